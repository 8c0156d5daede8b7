using BenchmarkDotNet.Attributes;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game;

namespace CouchClash.Bench;

/// <summary>
/// One frame of the boxing match in full play: four robots chasing, punching and being knocked out
/// through their joysticks, the clock ticking, the looks and physics running.
/// </summary>
[MemoryDiagnoser]
public class BoxingFrameBench
{
    private Simulation _sim = null!;
    private BoxingController _bx = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 3);
        RobotSeats.SetCount(_sim.World, 4);
        _sim.Open(GameScenes.Boxing);
        _bx = _sim.Get<BoxingController>();
        // Past the countdown and well into the fight, so every kind of event has happened once.
        _sim.Run(20f);
        if (!_bx.Timerbool) throw new InvalidOperationException("the match clock should be running");
        if (_bx.RedScore + _bx.BlueScore + _bx.GreenScore + _bx.YellowScore == 0) throw new InvalidOperationException("the robots should have scored");
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the match in play however many frames the harness runs.
        if (_bx.TimerInt < 5) _bx.TimerInt = 40;
        _sim.Step(1f / 60f);
    }
}
