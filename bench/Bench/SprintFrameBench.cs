using BenchmarkDotNet.Attributes;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using MosnterSptint;

namespace CouchClash.Bench;

/// <summary>
/// One frame of the monster sprint in full race: four robots tapping through their seats' buttons, the
/// runners moving and decaying, the race camera and progress strip following, the looks and physics running.
/// </summary>
[MemoryDiagnoser]
public class SprintFrameBench
{
    private Simulation _sim = null!;
    private Controller[] _runners = null!;
    private TriggerFinish _finish = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 5);
        RobotSeats.SetCount(_sim.World, 4);
        _sim.Open(GameScenes.MonsterSprint);
        _finish = _sim.Get<TriggerFinish>();
        _runners = new Controller[4];
        foreach (var colour in PlayerColour.All) _runners[colour.Index] = _sim.Find(colour.Name + "Runner").Require<Controller>();
        // Past "GO!" and a few seconds into the race, so every runner walks or runs.
        _sim.Run(8f);
        foreach (var r in _runners)
        {
            if (r.speedMove >= 0f) throw new InvalidOperationException("every robot should be running");
        }
        if (_finish.PlacePlayer != 0) throw new InvalidOperationException("nobody should have finished yet");
    }

    [Benchmark]
    public void Frame()
    {
        // Keep the race on the track however many frames the harness runs: back to the start before the line.
        foreach (var r in _runners)
        {
            var t = r.Transform;
            if (t.Position.Z < SprintScene.FinishZ + 6f) t.Position = t.Position with { Z = -2f };
        }
        _sim.Step(1f / 60f);
    }
}

/// <summary>Opening the sprint and running its first frame: the wait between pressing its tile and seeing the track.</summary>
[MemoryDiagnoser]
public class SprintLoadBench
{
    private Simulation _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 5);
        RobotSeats.SetCount(_sim.World, 4);
    }

    [Benchmark]
    public void OpenAndFirstFrame()
    {
        _sim.Open(GameScenes.MonsterSprint);
        _sim.Step();
    }
}

/// <summary>One frame of the sprint's final screen: the podium camera drifting, confetti falling, the board and buttons up.</summary>
[MemoryDiagnoser]
public class SprintPodiumFrameBench
{
    private Simulation _sim = null!;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation(GameScenes.Create(), seed: 5);
        RobotSeats.SetCount(_sim.World, 4);
        _sim.Open(GameScenes.MonsterSprint);
        var msm = _sim.Get<MosnterSptintManager>();
        if (!_sim.RunUntil(() => msm.FinalButton.ActiveSelf, 40f)) throw new InvalidOperationException("the race should have ended");
        _sim.Run(1f);
    }

    [Benchmark]
    public void Frame() => _sim.Step(1f / 60f);
}
