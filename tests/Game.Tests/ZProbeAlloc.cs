/*
 * Measures the average bytes the current thread allocates per simulated frame, for two scenes with
 * four robots at three frame rates, and writes the figures to a text file without asserting
 * anything.
 */
namespace CouchClash.Game.Tests;
public class ZProbeAlloc
{
    [Fact]
    public void Probe()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ft in new[] { 1f / 60f, 1f / 45f, 1f / 37f })
        foreach (var scene in new[] { GameScenes.Boxing, GameScenes.TilePainting })
        {
            var sim = ShellSim.Create(ShellSim.Answered());
            sim.FrameTime = ft;
            RobotSeats.SetCount(sim.World, 4);
            sim.Open(scene);
            // Warm-up frames keep scene loading and first-use allocations out of the average.
            for (var i = 0; i < 400; i++) sim.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) sim.Step();
            var after = GC.GetAllocatedBytesForCurrentThread();
            sb.AppendLine($"{1 / ft:F0} fps {scene}: {(after - before) / 600.0:F1} B/frame");
        }
        File.WriteAllText("/tmp/lead-probe/alloc.txt", sb.ToString());
    }
}
