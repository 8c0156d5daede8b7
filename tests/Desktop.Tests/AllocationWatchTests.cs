/*
 * Checks how AllocationWatch ranks frames by bytes allocated and prints them. Each frame is driven
 * as BeginFrame, Add for its phases, then EndFrame, and Worst or Format is read only once the
 * frames are closed.
 */
using CouchClash.Desktop.Runs;

namespace CouchClash.Desktop.Tests;

public sealed class AllocationWatchTests
{
    [Theory]
    [InlineData(new long[] { 10, 0, 50, 20, 30, 40, 5 }, new long[] { 50, 40, 30 })]
    [InlineData(new long[] { 0, 0, 7 }, new long[] { 7 })]
    [InlineData(new long[] { 0, 0 }, new long[0])]
    [InlineData(new long[] { 5, 5, 5, 5 }, new long[] { 5, 5, 5 })]
    public void Keeps_the_frames_that_allocated_most_and_none_that_allocated_nothing(long[] totals, long[] kept)
    {
        // With room for three, the early 10 has to give way to later, larger totals, and the
        // survivors come out largest first.
        var watch = new AllocationWatch(keep: 3);
        for (var i = 0; i < totals.Length; i++)
        {
            watch.BeginFrame(i, i / 60.0);
            watch.Add(AllocationWatch.Phase.Step, totals[i]);
            watch.EndFrame();
        }
        Assert.Equal(kept, watch.Worst.ToArray().Select(f => f.Total));
    }

    [Fact]
    public void A_frame_reads_as_its_number_time_and_phases_that_allocated()
    {
        var watch = new AllocationWatch();
        watch.BeginFrame(1473, 42.2);
        watch.Add(AllocationWatch.Phase.Step, 280);
        watch.Add(AllocationWatch.Phase.Drawing, 40);
        watch.Add(AllocationWatch.Phase.Sound, -8); // a counter never runs backwards; a negative reading counts as nothing
        watch.EndFrame();
        // The total is 280 + 40: the -8 is neither subtracted nor listed as a phase.
        Assert.Equal("  frame 1473 at 42.20 s: 320 bytes (step 280, drawing 40)\n", watch.Format());
    }
}
