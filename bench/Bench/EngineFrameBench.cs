/*
 * Times the engine's frame loop on a scene built in code rather than one of the game's. Setup
 * fills it and warms it up, then each benchmark call steps that same simulation once, so angles,
 * positions and waits carry over between calls.
 */
using BenchmarkDotNet.Attributes;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Bench;

/// <summary>One frame of the loop with 500 behaviours and 50 timed sequences running.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Simulation _sim = null!;

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void OnFrame()
        {
            _angle += World.Time.DeltaTime;
            Transform.LocalRotation = Transform.Yaw(_angle);
        }

        protected override void OnFixedStep() => Transform.LocalPosition += new System.Numerics.Vector3(0.001f, 0, 0);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void OnFirstRun() => StartSequence(nameof(Tick));

        private IEnumerator<Wait> Tick()
        {
            // Never returns, so each ticker's sequence keeps running and the count checked in
            // Setup holds; the loop alternates a timed wait with a one-frame wait.
            while (true)
            {
                yield return Wait.ForSeconds(0.05f);
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new SceneList().Add("Bench", w =>
        {
            for (var i = 0; i < 450; i++) w.Create("s" + i).AddComponent<Spinner>();
            for (var i = 0; i < 50; i++) w.Create("t" + i).AddComponent<Ticker>();
        });
        _sim = new Simulation(scenes).Open("Bench");
        // Sequences start from OnFirstRun, so frames must run before they can be counted.
        _sim.Steps(120);
        if (_sim.World.Sequences.Count != 50) throw new InvalidOperationException("expected 50 running sequences");
    }

    [Benchmark]
    public void Frame() => _sim.Step(1f / 60f);
}
