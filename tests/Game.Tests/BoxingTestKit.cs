using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using SpriteWorld;

namespace CouchClash.Game.Tests;

/// <summary>The real boxing scene in a simulation at 60 frames per second, and ways to play it.</summary>
internal static class BoxingSim
{
    /// <summary>Opens "Boxing" with a stored player count (none when null) and robots on the last seats, and runs its first frame.</summary>
    public static Simulation Open(int? players = null, int robots = 0, ulong seed = 1)
    {
        var prefs = new MemoryPreferenceStore();
        if (players is { } p) prefs.SetInt(PrefKeys.PlayerKolvo, p);
        var sim = new Simulation(GameScenes.Create(), prefs, seed);
        RobotSeats.SetCount(sim.World, robots);
        sim.Open(GameScenes.Boxing);
        sim.Step();
        return sim;
    }

    public static BoxingController Bx(this Simulation sim) => sim.Get<BoxingController>();

    /// <summary>Runs until the joysticks are shown, when fingers and seats start to steer.</summary>
    public static void UntilFight(this Simulation sim)
    {
        var bx = sim.Bx();
        Assert.True(sim.RunUntil(() => bx.JostikObj.ActiveInHierarchy, 6f));
    }

    public static MobileController Stick(this Simulation sim, PlayerColour colour) =>
        sim.Find("Joystick" + colour.Name).Require<MobileController>();

    /// <summary>The window pixel of a point of a colour's joystick, given as a deflection (length up to 1).</summary>
    public static Vector2 StickPoint(this Simulation sim, PlayerColour colour, Vector2 deflection)
    {
        var stick = sim.Find("Joystick" + colour.Name);
        var size = stick.Require<CouchClash.Engine.UI.UiRect>().Layout().Size;
        return sim.ScreenPointOf(stick, deflection * size * 0.25f);
    }

    /// <summary>A finger that holds a colour's joystick so that its boxer runs along a ground direction (x, z).</summary>
    public static void Hold(this Simulation sim, int finger, PlayerColour colour, Vector2 groundDirection, bool first = true)
    {
        // The joystick reverses both axes on the way to the world.
        var d = -Vector2.Normalize(groundDirection);
        var p = sim.StickPoint(colour, d);
        if (first) sim.Press(finger, p);
        else sim.Drag(finger, p);
    }

    /// <summary>Presses and lifts a finger on a joystick's middle in one frame: a punch with the knob at rest.</summary>
    public static void TapStick(this Simulation sim, int finger, PlayerColour colour)
    {
        var p = sim.StickPoint(colour, Vector2.Zero);
        sim.Press(finger, p);
        sim.Release(finger, p);
    }

    public static Vector3 Feet(this Simulation sim, PlayerColour colour) => sim.Bx().Boxer(colour).Transform.Position;

    /// <summary>Moves a boxer at once (between frames), as a test set-up; the next physics step sees it there.</summary>
    public static void Place(this Simulation sim, PlayerColour colour, float x, float z, float yaw)
    {
        var t = sim.Bx().Boxer(colour).Transform;
        t.Position = new Vector3(x, BoxingScene.FloorHeight, z);
        t.Rotation = Transform.Yaw(yaw);
    }

    /// <summary>Clip indexes played on the match's source since a mark.</summary>
    public static List<int> ClipsSince(this Simulation sim, long mark)
    {
        var bx = sim.Bx();
        var list = new List<int>();
        foreach (var s in sim.SoundsSince(mark))
        {
            if (s.Source == bx.AS) list.Add(bx.Audios.IndexOf(s.Clip));
        }
        return list;
    }

    public static double Now(this Simulation sim) => sim.World.Time.Now;
}
