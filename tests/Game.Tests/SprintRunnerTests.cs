/*
 * Drives the sprint scene frame by frame and checks how a runner's speedMove becomes movement and
 * animator flags. Runners race toward lower Z, so speed is negative: a tap takes 0.35 off it, and
 * a timed decay gives 0.25 back until it reaches zero. Tests that count taps call UntilGo and then
 * AfterDecay, in that order, so that the buttons are live and no decay step lands among the taps.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using MosnterSptint;

namespace CouchClash.Game.Tests;

public class SprintRunnerTests
{
    [Fact]
    public void One_key_press_from_rest_taps_its_own_runner_to_a_walk()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        var red = sim.Runner(PlayerColour.Red);
        sim.AfterDecay(red);
        var startZ = red.Transform.Position.Z;
        sim.PressKey(PlayerColour.Red);
        sim.Step();

        // Speed, flag and movement all show after one step, so the tap has to reach speedMove
        // before the runner updates in that same frame.
        Assert.Equal(-0.35f, red.speedMove);
        Assert.True(red.Walks());
        Assert.False(red.Runs());
        Assert.Equal(-0.35f, red.MoveVector.Z);
        Assert.True(red.Transform.Position.Z < startZ);
        foreach (var other in new[] { PlayerColour.Blue, PlayerColour.Green, PlayerColour.Yellow })
        {
            Assert.Equal(0f, sim.Runner(other).speedMove);
            Assert.Equal(0f, sim.Runner(other).Transform.Position.Z);
        }
    }

    [Fact]
    public void Eight_quick_taps_run_and_the_decay_takes_a_fixed_step()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        var blue = sim.Runner(PlayerColour.Blue);
        sim.AfterDecay(blue);
        // Eight frames fit in the ten decay-free ones, and 8 × 0.35 = 2.8 passes the run limit of
        // 2.5; seven taps would give 2.45, still a walk.
        for (var i = 0; i < 8; i++)
        {
            sim.PressKey(PlayerColour.Blue);
            sim.Step();
        }
        Assert.Equal(-2.8f, blue.speedMove, 5);
        Assert.True(blue.Runs());
        Assert.False(blue.Walks());

        // The next decay step takes a fixed 0.25, not a share of the speed.
        Assert.True(sim.RunUntil(() => blue.speedMove > -2.79f, 0.25f));
        // 15/60 is 0.25, which leaves -2.55: still beyond -2.5, so the run flag holds.
        Assert.Equal(-2.8f + 15f / 60f, blue.speedMove, 4);
        Assert.True(blue.Runs());
    }

    /// <summary>
    /// Four steps of 0.25 take -1.05 to -0.05; the fifth would overshoot to 0.2, so it stops at 0.
    /// </summary>
    public static TheoryData<float, float[]> Decays => new()
    {
        // frame time, the speeds seen after each decay step from -1.05: the same steps at every frame rate
        { 1f / 60f, [-0.8f, -0.55f, -0.3f, -0.05f, 0f] },
        { 1f / 30f, [-0.8f, -0.55f, -0.3f, -0.05f, 0f] },
        { 1f / 144f, [-0.8f, -0.55f, -0.3f, -0.05f, 0f] },
    };

    [Fact]
    public void The_taps_a_second_that_hold_speed_are_the_same_at_every_frame_rate()
    {
        var needed = new List<double>();
        foreach (var fps in new[] { 30f, 60f, 144f })
        {
            var sim = SprintSim.Open(frameTime: 1f / fps);
            var red = sim.Runner(PlayerColour.Red);
            // Five seconds of decay cost about 6.25, so from -10 the speed never reaches zero,
            // where the clamp would spoil the measured rate.
            red.speedMove = -10f;
            var start = sim.World.Time.Now;
            sim.Run(5f);
            var lostPerSecond = (red.speedMove + 10f) / (sim.World.Time.Now - start);
            // Each tap gives back 0.35.
            needed.Add(lostPerSecond / 0.35);
        }
        // About 1.25 lost a second, divided by 0.35, is roughly 3.6 taps; the 60 fps result then
        // serves as the yardstick for the others.
        Assert.InRange(needed[0], 3.3, 3.9);
        foreach (var n in needed) Assert.InRange(n / needed[1], 0.95, 1.05);
    }

    [Theory]
    [MemberData(nameof(Decays))]
    public void Without_taps_the_speed_steps_back_to_exactly_zero_and_never_past_it(float frameTime, float[] steps)
    {
        var sim = SprintSim.Open(frameTime: frameTime);
        var green = sim.Runner(PlayerColour.Green);
        green.speedMove = -1.05f;
        sim.Step();
        Assert.True(green.Walks());

        var seen = new List<float>();
        var lastChange = sim.World.Time.Now;
        var gaps = new List<double>();
        var last = green.speedMove;
        for (var frame = 0; frame < 3f / frameTime; frame++)
        {
            sim.Step();
            Assert.True(green.speedMove <= 0f);
            if (green.speedMove == last) continue;
            seen.Add(green.speedMove);
            gaps.Add(sim.World.Time.Now - lastChange);
            lastChange = sim.World.Time.Now;
            last = green.speedMove;
            // The runner reads its speed on the next frame: between -0.1 and 0 the walk stays as it was; at 0 both flags clear.
            sim.Step();
            // The extra step uses up simulated time too, so it counts toward the three seconds.
            frame++;
            Assert.Equal(green.speedMove < 0f, green.Walks());
            Assert.False(green.Runs());
        }
        Assert.Equal(steps.Length, seen.Count);
        for (var i = 0; i < steps.Length; i++) Assert.Equal(steps[i], seen[i], 4);
        Assert.Equal(0f, green.speedMove);
        // The first gap is skipped because its measurement began partway through a decay period;
        // later ones may run over 0.2 s by up to one frame.
        for (var i = 1; i < gaps.Count; i++) Assert.InRange(gaps[i], 0.2 - 1e-6, 0.2 + frameTime);
    }

    /// <summary>
    /// Exactly -2.5, speeds between -0.1 and 0, and positive speeds leave both flags as they were,
    /// hence the rows with different starting flags; -0.1 itself already sets the walk.
    /// </summary>
    [Theory]
    // speed, walking and running before, walking and running after
    [InlineData(-2.5f, true, false, true, false)]
    [InlineData(-2.5f, false, true, false, true)]
    [InlineData(-2.5f, false, false, false, false)]
    [InlineData(-0.1f, false, false, true, false)]
    [InlineData(-0.05f, false, true, false, true)]
    [InlineData(0.5f, true, false, true, false)]
    [InlineData(-2.6f, true, false, false, true)]
    [InlineData(0f, true, true, false, false)]
    public void The_flags_follow_the_speed_bands(float speed, bool walkBefore, bool runBefore, bool walkAfter, bool runAfter)
    {
        var sim = SprintSim.Open();
        var yellow = sim.Runner(PlayerColour.Yellow);
        // With a decay step just past, the speed set by hand survives the single step below.
        sim.AfterDecay(yellow);
        yellow.ch_Animator.SetBool("Walk Forward", walkBefore);
        yellow.ch_Animator.SetBool("Run Forward", runBefore);
        yellow.speedMove = speed;
        sim.Step();
        Assert.Equal(speed, yellow.speedMove);
        Assert.Equal(walkAfter, yellow.Walks());
        Assert.Equal(runAfter, yellow.Runs());
    }

    [Fact]
    public void A_runner_nobody_taps_never_moves()
    {
        var sim = SprintSim.Open();
        var red = sim.Runner(PlayerColour.Red);
        var at = red.Transform.Position;
        sim.Run(12f);
        Assert.Equal(at, red.Transform.Position);
        Assert.Equal(0f, red.speedMove);
        Assert.False(red.Walks() || red.Runs());
        // Twelve seconds are about 720 frames, so this count shows the controller kept being moved
        // and the runner stood still through zero speed, not through being skipped.
        Assert.True(red.ch_Controller.MoveCount > 600);
    }
}
