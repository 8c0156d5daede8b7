using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using DartsGame;

namespace CouchClash.Game.Tests;

/// <summary>The real darts scene in a simulation at 60 frames per second, and ways to play and read it.</summary>
internal static class DartsSim
{
    /// <summary>Opens "Darts" with a stored player count (none when null) and robots on the last seats, and runs its first frame.</summary>
    public static Simulation Open(int? players = null, int robots = 0, ulong seed = 1)
    {
        var prefs = new MemoryPreferenceStore();
        if (players is { } p) prefs.SetInt(PrefKeys.PlayerKolvo, p);
        var sim = new Simulation(GameScenes.Create(), prefs, seed);
        RobotSeats.SetCount(sim.World, robots);
        sim.Open(GameScenes.Darts);
        sim.Step();
        return sim;
    }

    public static KnifeController Kc(this Simulation sim) => sim.Get<KnifeController>();

    public static Rotate Board(this Simulation sim) => sim.Get<Rotate>();

    /// <summary>Runs until the clock has started (the whole intro has run).</summary>
    public static void UntilPlay(this Simulation sim)
    {
        var kc = sim.Kc();
        Assert.True(sim.RunUntil(() => kc.Timerbool, 4f));
    }

    /// <summary>The darts of a colour in the scene (flying, held, stuck or falling), templates left out.</summary>
    public static List<SceneObject> Darts(this Simulation sim, PlayerColour colour)
    {
        var list = new List<SceneObject>();
        sim.World.FindAllWithTag(colour.PlayerTag, list);
        return list;
    }

    /// <summary>Stops the board's programme and holds it still (or at a chosen turn), so a test can aim.</summary>
    public static void HoldBoard(this Simulation sim, float speed = 0f)
    {
        var board = sim.Board();
        board.Stoping();
        board.Speed = speed;
        board.A = speed;
        board.B = 0f;
    }

    /// <summary>Clip indexes played on the match's source since a mark.</summary>
    public static List<int> DartsClipsSince(this Simulation sim, long mark)
    {
        var kc = sim.Kc();
        var list = new List<int>();
        foreach (var s in sim.SoundsSince(mark))
        {
            if (s.Source == kc.BamsSound) list.Add(kc.BamsClip.IndexOf(s.Clip));
        }
        return list;
    }

    /// <summary>The angle of a point about the board's middle, in degrees.</summary>
    public static float AngleOf(Vector3 p) => MathF.Atan2(p.Y, p.X) * (180f / MathF.PI);
}

/// <summary>Firing and aiming helpers on the darts scene.</summary>
internal static class DartsPlay
{
    /// <summary>Presses a seat's action key for one frame, as its keys or pad would.</summary>
    public static void PressAction(this Simulation sim, PlayerColour colour)
    {
        sim.World.Input.Seats[colour.Index].ActionPressed = true;
        sim.Step();
    }

    /// <summary>The darts of a colour hanging under the dart parent (in flight, held or falling).</summary>
    public static List<SceneObject> Loose(this Simulation sim, PlayerColour colour)
    {
        var list = new List<SceneObject>();
        foreach (var t in sim.Kc().KnifeBase.Transform.Children)
        {
            if (t.Object.Alive && t.Object.Tag == colour.PlayerTag) list.Add(t.Object);
        }
        return list;
    }

    /// <summary>The darts stuck in the board, of every colour.</summary>
    public static List<SceneObject> Stuck(this Simulation sim)
    {
        var list = new List<SceneObject>();
        foreach (var t in sim.Board().Transform.Children)
        {
            if (t.Object.Alive && PlayerColour.FromPlayerTag(t.Object.Tag) != null) list.Add(t.Object);
        }
        return list;
    }

    /// <summary>Steps one frame of one physics step's length: exactly one step runs, its contacts reported.</summary>
    public static void StepPhysicsOnce(this Simulation sim) => sim.Step(GameTime.FixedStep);

    /// <summary>Runs until the colour's darts in flight have all stuck or fallen (or the time is up).</summary>
    public static void UntilLanded(this Simulation sim, PlayerColour colour, float maxSeconds = 1.5f)
    {
        var kc = sim.Kc();
        sim.RunUntil(() => kc.DartFin(colour.Index) || kc.IsOver(colour), maxSeconds);
        sim.Step();
    }
}
