using BenchmarkDotNet.Attributes;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using DartsGame;

namespace CouchClash.Bench;

/// <summary>
/// One frame of the darts match in full play: four robots watching the turning board and firing through
/// their seats, darts flying, sticking and being knocked off, the clock ticking, the looks running.
/// <see cref="Frame"/> is the average frame, shots included; <see cref="QuietFrame"/> a frame in which
/// nobody fires (every dart in flight or stuck, the board turning, the robots looking), which is what
/// most frames of a match are.
/// </summary>
[MemoryDiagnoser]
public class DartsFrameBench
{
    private Simulation _sim = null!;
    private KnifeController _kc = null!;
    private Simulation _quiet = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = Open(out _kc);
        // Past the intro and into play, so every kind of event has happened once.
        _sim.Run(12f);
        _shotsAtStart = Shots(_sim);
        if (!_kc.Timerbool) throw new InvalidOperationException("the match clock should be running");
        if (_kc.RedScore + _kc.BlueScore + _kc.GreenScore + _kc.YellowScore == 0) throw new InvalidOperationException("the robots should have scored");

        _quiet = Open(out var quietKc);
        _quiet.Run(12f);
        // The robots stop pressing; darts already fired finish their flights.
        foreach (var r in _quiet.World.All<DartsRobot>()) r.Enabled = false;
        _quiet.Run(3f);
        if (!quietKc.Timerbool) throw new InvalidOperationException("the quiet match's clock should be running");
    }

    private static Simulation Open(out KnifeController kc)
    {
        var sim = new Simulation(GameScenes.Create(), seed: 3);
        RobotSeats.SetCount(sim.World, 4);
        sim.Open(GameScenes.Darts);
        kc = sim.Get<KnifeController>();
        return sim;
    }

    private long _shotsAtStart;

    private static long Shots(Simulation sim)
    {
        long n = 0;
        foreach (var r in sim.World.All<DartsRobot>()) n += r.Presses;
        return n;
    }

    [GlobalCleanup]
    public void Report() =>
        Console.WriteLine($"// robot presses during the run: {Shots(_sim) - _shotsAtStart} over {_sim.World.Time.FrameCount} frames; darts in the scene: {_sim.World.Objects.Count}");

    [Benchmark]
    public void Frame()
    {
        KeepInPlay(_sim, _kc);
        _sim.Step(1f / 60f);
    }

    [Benchmark]
    public void QuietFrame()
    {
        var kc = _quiet.Get<KnifeController>();
        if (kc.TimerInt < 5) kc.TimerInt = 40;
        _quiet.Step(1f / 60f);
    }

    /// <summary>
    /// However many frames the harness runs: the clock never ends, players who were put out come back,
    /// and the oldest darts leave a crowded board, so the frame stays one of a match in full play.
    /// </summary>
    private static void KeepInPlay(Simulation sim, KnifeController kc)
    {
        if (kc.TimerInt < 5) kc.TimerInt = 40;
        kc.OverBoolRed = kc.OverBoolBlue = kc.OverBoolGreen = kc.OverBoolYellow = false;
        kc.Players = 4;
        // Darts stick in at the front of the board's children, so the oldest stand at the back, before its face.
        var board = sim.World.FindWithTag("DartsTable")!.Transform;
        if (board.ChildCount <= 20) return;
        for (var i = board.ChildCount - 1; i >= 0; i--)
        {
            var o = board.Children[i].Object;
            if (!o.Alive || o.Tag == "Untagged") continue;
            sim.World.Remove(o);
            return;
        }
    }
}
