using BenchmarkDotNet.Attributes;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using SpriteWorld;

namespace CouchClash.Bench;

/// <summary>
/// One frame of the painting round in full play: four robots roaming the floor through their joysticks,
/// a hundred tile volumes checked against four bodies every physics step, tiles repainted and popping,
/// the timer ticking.
/// </summary>
[MemoryDiagnoser]
public class PaintingFrameBench
{
    private Simulation _sim = null!;
    private SpriteWorld.Game _round = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 3);
        RobotSeats.SetCount(_sim.World, 4);
        _sim.Open(GameScenes.TilePainting);
        _round = _sim.Get<SpriteWorld.Game>();
        // Past the countdown and well into play, so tiles have changed hands and every path has run.
        _sim.Run(15f);
        if (!_round.TimerCheckBool) throw new InvalidOperationException("the round timer should be running");
        var counter = _sim.Get<CheckPlits>();
        var painted = 0;
        foreach (var p in counter.Plates)
        {
            if (!ReferenceEquals(p.Sprite, TilePictures.Blank)) painted++;
        }
        if (painted < 50) throw new InvalidOperationException("the robots should have painted the floor");
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the round in play however many frames the harness runs.
        if (_round.Timer < 5) _round.Timer = 25;
        _sim.Step(1f / 60f);
    }
}
