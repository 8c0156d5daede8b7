/*
 * Checks how sequences, which are iterators that yield Wait values, start, wait, stop, end and
 * allocate. Each test opens a one-scene simulation through Setup or StepperWorld, which also run
 * one frame, then starts sequences on the behaviour they return. From there the test steps the
 * simulation and compares what the iterators logged or counted. Time is the simulation's own
 * clock, so results depend on the frame time and not on the speed of the machine.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// The longest frame, 0.25 s, is longer than the 0.1 s and 0.2 s waits used below, so waits
    /// that end in the middle of a frame are covered too.
    /// </summary>
    public static TheoryData<float> FrameTimes => new() { 1f / 60f, 1f / 30f, 0.25f };

    private sealed class Probe : Behaviour
    {
        public readonly List<string> Log = new();
        public readonly List<double> Times = new();
        public float WaitSeconds = 1f;

        private double Now => World.Time.Now;

        public IEnumerator<Wait> Waiter()
        {
            Log.Add("first");
            Times.Add(Now);
            yield return Wait.ForSeconds(WaitSeconds);
            Log.Add("after");
            Times.Add(Now);
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return Wait.ForSeconds(0.1f);
            }
        }

        /// <summary>
        /// Two entries stand between the yields, so another sequence cutting into a step would show
        /// up between who2 and who3.
        /// </summary>
        public IEnumerator<Wait> Pair(string who)
        {
            Log.Add(who + "1");
            yield return Wait.NextFrame;
            Log.Add(who + "2");
            Log.Add(who + "3");
            yield return Wait.NextFrame;
            Log.Add(who + "4");
        }

        public IEnumerator<Wait> Outer()
        {
            Log.Add("outer-a");
            StartSequence(Inner());
            Log.Add("outer-b");
            yield return Wait.ForSeconds(0.5f);
            Log.Add("outer-c");
        }

        /// <summary>
        /// The loop has no end of its own, so the finally block runs only when the iterator is
        /// disposed from outside.
        /// </summary>
        public IEnumerator<Wait> Guarded(string who)
        {
            try
            {
                while (true) yield return Wait.ForSeconds(0.1f);
            }
            finally
            {
                Log.Add(who + " cleaned up");
            }
        }

        /// <summary>
        /// The counterpart to Guarded: this iterator runs to its end, and its finally block runs as
        /// it finishes.
        /// </summary>
        public IEnumerator<Wait> GuardedShort()
        {
            try
            {
                yield return Wait.ForSeconds(0.1f);
            }
            finally
            {
                Log.Add("short cleaned up");
            }
        }

        private IEnumerator<Wait> Inner()
        {
            Log.Add("inner-a");
            yield return Wait.ForSeconds(0.2f);
            Log.Add("inner-b");
        }
    }

    /// <summary>
    /// The build callback runs while the scene is opened, so probe is set by the time With returns.
    /// The frame stepped here uses dt, so the behaviour has already run once when a test gets it.
    /// </summary>
    private static (Simulation Sim, Probe Probe) Setup(float dt)
    {
        Probe? probe = null;
        var sim = TestWorld.With(w => probe = w.Create("P").AddComponent<Probe>());
        sim.FrameTime = dt;
        sim.Step();
        return (sim, probe!);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void First_step_runs_inside_the_starting_call(float dt)
    {
        var (_, p) = Setup(dt);
        p.StartSequence(p.Waiter());
        // No frame has been stepped since the start, so the entry can only come from inside
        // StartSequence.
        Assert.Equal(["first"], p.Log);
        p.StartSequence(nameof(Probe.Waiter));
        Assert.Equal(["first", "first"], p.Log);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Wait_ends_on_the_first_frame_at_which_its_time_has_passed(float dt)
    {
        foreach (var wait in new[] { 0.3f, 1f, 2.5f })
        {
            var (sim, p) = Setup(dt);
            p.WaitSeconds = wait;
            p.StartSequence(nameof(Probe.Waiter));
            var frames = 0;
            while (p.Log.Count < 2 && frames++ < 1000) sim.Step();
            var elapsed = p.Times[1] - p.Times[0];
            Assert.True(elapsed >= wait - 1e-5, $"resumed early: {elapsed} < {wait} at dt {dt}");
            // One frame earlier the wait must still have been open. With dt 0.25 and a wait of
            // 0.3, the sequence resumes at 0.5, and 0.5 - 0.25 = 0.25 is below 0.3. The 1e-5
            // allows for rounding in the summed frame times.
            Assert.True(elapsed - dt < wait - 1e-5, $"resumed a frame late: {elapsed} for {wait} at dt {dt}");
        }
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Stop_by_name_ends_sequences_started_by_name_and_by_direct_call(float dt)
    {
        var (sim, p) = Setup(dt);
        p.StartSequence(nameof(Probe.Forever));
        // This start passes only the iterator, yet the stop by method name below must find it as
        // well.
        p.StartSequence(p.Forever());
        Assert.Equal(2, p.Log.Count);
        p.StopSequence(nameof(Probe.Forever));
        sim.Steps(20);
        Assert.Equal(2, p.Log.Count);
        Assert.Equal(0, sim.World.Sequences.Count);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Removing_the_behaviour_or_its_object_ends_its_sequences(float dt)
    {
        var (sim, p) = Setup(dt);
        p.StartSequence(nameof(Probe.Forever));
        p.Object.RemoveComponent(p);
        // Ten frames last at least 0.167 s, longer than the 0.1 s wait, so a surviving sequence
        // would have logged a second tick.
        sim.Steps(10);
        Assert.Single(p.Log);

        var (sim2, p2) = Setup(dt);
        p2.StartSequence(nameof(Probe.Forever));
        sim2.World.Remove(p2.Object);
        sim2.Steps(10);
        Assert.Single(p2.Log);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void Two_sequences_interleave_only_at_frame_boundaries(float dt)
    {
        var (sim, p) = Setup(dt);
        p.StartSequence(p.Pair("a"));
        p.StartSequence(p.Pair("b"));
        sim.Step();
        sim.Step();
        // Each step runs whole; the order between them follows start order at each frame.
        Assert.Equal(["a1", "b1", "a2", "a3", "b2", "b3", "a4", "b4"], p.Log);
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_sequence_can_start_another(float dt)
    {
        var (sim, p) = Setup(dt);
        p.StartSequence(nameof(Probe.Outer));
        // Inner runs up to its first yield within the nested StartSequence call, so its entry
        // falls between the two of Outer.
        Assert.Equal(["outer-a", "inner-a", "outer-b"], p.Log);
        // Even at 0.25 s a frame the two waits end on different frames, Inner at 0.25 and Outer at
        // 0.5, so the order below holds for each frame time.
        sim.Run(1f);
        Assert.Equal(["outer-a", "inner-a", "outer-b", "inner-b", "outer-c"], p.Log);
    }

    [Fact]
    public void Ended_stopped_and_orphaned_sequences_are_disposed_once()
    {
        // Pooled routines rely on this to return themselves; iterators rely on it to run their finally blocks.
        var (sim, p) = Setup(1f / 60f);
        p.StartSequence(p.GuardedShort());
        p.StartSequence(p.Guarded("stopped"));
        p.StartSequence(p.Guarded("orphaned"));
        sim.Run(0.5f);
        // Both Guarded sequences carry the method's name, so this one call ends the two, and they
        // clean up in start order. The short one finished by itself during the run.
        p.StopSequence(nameof(Probe.Guarded));
        sim.Step();
        Assert.Equal(["short cleaned up", "stopped cleaned up", "orphaned cleaned up"], p.Log);

        var (sim2, p2) = Setup(1f / 60f);
        p2.StartSequence(p2.Guarded("removed"));
        sim2.World.Remove(p2.Object);
        sim2.Steps(5);
        Assert.Equal(["removed cleaned up"], p2.Log);
    }

    [Fact]
    public void A_sequence_that_stops_itself_by_name_runs_no_further()
    {
        var (sim, p) = Setup(1f / 60f);
        var stopper = p.Object.AddComponent<SelfStopper>();
        stopper.StartSequence(nameof(SelfStopper.Clock));
        // One second has room for about ten waits of 0.1 s, so a count of 3 shows that the stop
        // held.
        sim.Run(1f);
        Assert.Equal(3, stopper.Ticks);
    }

    private sealed class SelfStopper : Behaviour
    {
        public int Ticks;

        public IEnumerator<Wait> Clock()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                Ticks++;
                // The stop comes while this iterator is itself running. Control still returns to
                // the loop and reaches the next yield, and the sequence must not be resumed after
                // that.
                if (Ticks == 3) StopSequence(nameof(Clock));
            }
        }
    }

    /// <summary>Two sequences with arguments: a two-step beep and a countdown from <c>steps</c>.</summary>
    private sealed class Stepper : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Skips building the log text, which would allocate and spoil the allocation test.
        /// </summary>
        public bool Quiet;
        /// <summary>
        /// Counted even when Quiet, so a test without a log can still tell that steps ran.
        /// </summary>
        public int StepsRun;

        public IEnumerator<Wait> Late()
        {
            yield return Wait.ForSeconds(0.1f);
        }

        public IEnumerator<Wait> Beep()
        {
            Note(0, 0, 0);
            yield return Wait.ForSeconds(0.5f);
            Note(0, 0, 1);
        }

        /// <summary>
        /// Notes steps 0 to steps inclusive: Count(2) notes 0, 1 and 2 with two waits between them,
        /// 0.5 s in all.
        /// </summary>
        public IEnumerator<Wait> Count(int steps)
        {
            for (var step = 0; ; step++)
            {
                Note(1, steps, step);
                if (step >= steps) yield break;
                yield return Wait.ForSeconds(0.25f);
            }
        }

        private void Note(int kind, int arg, int step)
        {
            StepsRun++;
            if (!Quiet) Log.Add($"{kind}:{arg}:{step}@{World.Time.Now:0.00}");
        }
    }

    private static (Simulation Sim, Stepper S) StepperWorld()
    {
        Stepper? s = null;
        var sim = TestWorld.With(w => s = w.Create("S").AddComponent<Stepper>());
        sim.FrameTime = 0.05f;
        sim.Step();
        return (sim, s!);
    }

    [Fact]
    public void Sequences_with_arguments_wait_between_steps_run_side_by_side_and_stop_by_the_name_given()
    {
        var (sim, s) = StepperWorld();
        s.StartSequence(s.Beep());
        var countdown = s.StartSequence(s.Count(2), "Count");
        sim.Run(1f);
        // The frame stepped in StepperWorld puts the clock at 0.05. The countdown then notes at
        // 0.05, 0.30 and 0.55, the beep at 0.05 and 0.55. On the shared frame the beep comes first
        // because it was started first.
        Assert.Equal(["0:0:0@0.05", "1:2:0@0.05", "1:2:1@0.30", "0:0:1@0.55", "1:2:2@0.55"], s.Log);
        Assert.False(countdown.Running);

        s.Log.Clear();
        s.StartSequence(s.Count(5), "Count");
        sim.Step();
        s.StopSequence("Count");
        sim.Run(1f);
        Assert.Single(s.Log);
    }

    [Fact]
    public void A_sequence_started_in_play_allocates_its_iterator_alone_and_nothing_while_it_runs()
    {
        var (sim, s) = StepperWorld();
        s.Quiet = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 100 rounds of three starts give the 300 iterators in the bound below.
        for (var i = 0; i < 100; i++)
        {
            s.StartSequence(s.Count(1));
            s.StartSequence(s.Beep());
            s.StartSequence(nameof(Stepper.Late));
            sim.Step();
        }
        // A game event may cost a few hundred bytes: here each start is one small iterator.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 1, 300 * 128);
        // Count and Beep each note their first step inside the start, which makes 200. Late notes
        // nothing.
        Assert.True(s.StepsRun >= 200);

        // 1000 waits of 0.25 s far outlast the two seconds measured, so the sequence is still
        // active throughout.
        s.StartSequence(s.Count(1000));
        sim.Step();
        var running = GC.GetAllocatedBytesForCurrentThread();
        sim.Run(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - running);
        // The sequences from the loop last half a second at most and are gone by now, which leaves
        // the long countdown.
        Assert.Equal(1, sim.World.Sequences.Count);
    }
}
