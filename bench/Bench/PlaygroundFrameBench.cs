using System.Numerics;
using BenchmarkDotNet.Attributes;
using CouchClash.Engine.Testing;
using CouchClash.Game;

namespace CouchClash.Bench;

/// <summary>
/// One frame of the Playground with all four seats held: their directions sweep round so the seat
/// fingers drag, the drivers turn and the movers collide with walls, crates and each other.
/// </summary>
[MemoryDiagnoser]
public class PlaygroundFrameBench
{
    private const int Steps = 240;
    private readonly Vector2[] _directions = new Vector2[Steps];
    private Simulation _sim = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Steps; i++)
        {
            var a = i * (MathF.PI * 2f / Steps);
            _directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        _sim = new Simulation(GameScenes.Create());
        _sim.Screen.Width = 1920;
        _sim.Screen.Height = 1080;
        _sim.Open(GameScenes.Playground);
        // Warm up: every seat finger down, every list at its working size.
        for (var i = 0; i < Steps * 2; i++) Frame();
        if (_sim.World.Ui.HeldCount != 4) throw new InvalidOperationException("expected four seat fingers held");
    }

    [Benchmark]
    public void Frame()
    {
        var seats = _sim.World.Input.Seats;
        for (var s = 0; s < seats.Length; s++) seats[s].Direction = _directions[(_frame + s * 60) % Steps];
        _frame++;
        _sim.Step(1f / 60f);
    }
}
