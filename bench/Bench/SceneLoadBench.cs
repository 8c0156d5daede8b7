using BenchmarkDotNet.Attributes;
using CouchClash.Engine.Testing;
using CouchClash.Game;

namespace CouchClash.Bench;

/// <summary>
/// Opening a scene and running its first frame (the start-up hooks, sounds synthesized, first layout):
/// what a player waits for between pressing a game's button and seeing it.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private Simulation _sim = null!;

    [Params(GameScenes.Consent, GameScenes.Menu, GameScenes.Boxing, GameScenes.Playground)]
    public string Scene { get; set; } = GameScenes.Menu;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 3);
        _sim.Screen.Width = 1920;
        _sim.Screen.Height = 1080;
    }

    [Benchmark]
    public void OpenAndFirstFrame()
    {
        _sim.Open(Scene);
        _sim.Step();
    }
}
