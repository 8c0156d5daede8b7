using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>How well every robot plays: how fast it reacts and how often it slips.</summary>
public enum RobotSkill
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>
/// Which seats robots play, read when a mini-game builds its seats. Normally the players' stored choice
/// from the menu's seat strip: a robot in each colour marked Robot among those the player count plays,
/// and, when "Robots run the idle colours" is on, in every colour a game keeps although nobody plays it.
/// The desktop's --robots N overrides that for the run: robots in the last N seats, Red, Blue, Green,
/// Yellow order, and nowhere else. A scene can also offer a seat to a robot mid-match (a pulled pad).
/// </summary>
public static class RobotSeats
{
    /// <summary>What a robot's seat shows where a person's keys would be named.</summary>
    public const string Hint = "Robot";

    /// <summary>Writes a robot's hold and press into its seat, over whatever the seat's keys and pad said, and names it a robot's.</summary>
    public static void Drive(SeatState seat, Vector2 direction, bool press)
    {
        ArgumentNullException.ThrowIfNull(seat);
        seat.Direction = direction;
        seat.ActionHeld = press;
        seat.ActionPressed = press;
        seat.Device = DeviceKind.Robot;
        seat.DeviceNumber = 0;
        seat.KeyHint = Hint;
        seat.ActionHint = "";
        // A robot holds the joystick as keys do, even where a phone came back to the seat meanwhile.
        seat.HasThumb = false;
    }

    private sealed class State
    {
        public int Override = -1;
        public Func<PlayerColour, bool>? TakeOver;
        public int TakeOverLoad = -1;
    }

    private static State Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static _ => new State());
    }

    /// <summary>Robots play the last <paramref name="count"/> seats (clamped to 0..4) for this world's lifetime, whatever is stored.</summary>
    public static void SetCount(World world, int count) => Of(world).Override = Math.Clamp(count, 0, PlayerColour.All.Length);

    /// <summary>Whether a robot plays this colour's seat in the game being built.</summary>
    public static bool Plays(World world, PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var s = Of(world);
        if (s.Override >= 0) return colour.Index >= PlayerColour.All.Length - s.Override;
        var prefs = world.Prefs;
        var players = prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        if (!Shell.ShellLook.Plays(colour, players)) return IdleRobots(prefs);
        return StoredRobot(prefs, colour);
    }

    /// <summary>The menu's choice for one colour: a robot plays it rather than a person.</summary>
    public static bool StoredRobot(IPreferenceStore prefs, PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(colour);
        return (prefs.GetInt(PrefKeys.RobotSeats, PrefKeys.RobotSeatsDefault) & (1 << colour.Index)) != 0;
    }

    public static void StoreRobot(IPreferenceStore prefs, PlayerColour colour, bool robot)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(colour);
        var mask = prefs.GetInt(PrefKeys.RobotSeats, PrefKeys.RobotSeatsDefault) & 0xF;
        mask = robot ? mask | (1 << colour.Index) : mask & ~(1 << colour.Index);
        prefs.SetInt(PrefKeys.RobotSeats, mask);
    }

    public static bool IdleRobots(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.RobotsIdle, PrefKeys.RobotsIdleDefault) != 0;
    }

    public static void StoreIdleRobots(IPreferenceStore prefs, bool on)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(PrefKeys.RobotsIdle, on ? 1 : 0);
    }

    /// <summary>The stored skill of every robot; a value out of range reads as Normal.</summary>
    public static RobotSkill Skill(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var v = prefs.GetInt(PrefKeys.RobotSkill, (int)RobotSkill.Normal);
        return v is >= (int)RobotSkill.Easy and <= (int)RobotSkill.Hard ? (RobotSkill)v : RobotSkill.Normal;
    }

    public static void StoreSkill(IPreferenceStore prefs, RobotSkill skill)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(PrefKeys.RobotSkill, (int)skill);
    }

    /// <summary>The scene being built can put a robot in a seat mid-match: the hook adds it and says whether it did.</summary>
    public static void OfferTakeOver(World world, Func<PlayerColour, bool> addRobot)
    {
        ArgumentNullException.ThrowIfNull(addRobot);
        var s = Of(world);
        s.TakeOver = addRobot;
        s.TakeOverLoad = world.SceneLoads;
    }

    /// <summary>Whether the running scene can hand a seat to a robot now.</summary>
    public static bool CanTakeOver(World world, PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var s = Of(world);
        if (s.TakeOver == null || s.TakeOverLoad != world.SceneLoads) return false;
        return world.Input.Seats[colour.Index].Driver == null;
    }

    /// <summary>A robot takes the seat from now on, in this match only; false when the scene has no robot for it.</summary>
    public static bool TakeOver(World world, PlayerColour colour) => CanTakeOver(world, colour) && Of(world).TakeOver!(colour);
}
