using CouchClash.Engine;

namespace CouchClash.Game.Shell;

/// <summary>
/// Where a finished mini-game leads when it is one of a run of games (a party) rather than played alone:
/// its final buttons and the pause card's way out ask the route instead of replaying or going to the menu.
/// </summary>
public interface IMatchRoute
{
    /// <summary>The final screen's first button ("Next").</summary>
    string NextText { get; }

    /// <summary>The way out, on the final screen and the pause card ("End party").</summary>
    string LeaveText { get; }

    /// <summary>What the pause card asks before it takes the way out.</summary>
    string LeaveQuestion { get; }

    void Next();

    void Leave();

    /// <summary>The pause card's replay: the same game again, as one step of the run.</summary>
    void Replay();

    /// <summary>Whether the game in <paramref name="scene"/> is the run's own game now (a game opened some other way is not).</summary>
    bool Covers(string scene);
}

/// <summary>The world's current route, if a run of games is on.</summary>
public static class MatchRoute
{
    private sealed class Slot
    {
        public IMatchRoute? Route;
    }

    /// <summary>The route of the run the active scene belongs to, or null for a game played alone.</summary>
    public static IMatchRoute? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<Slot>()?.Route is { } r && r.Covers(world.ActiveSceneName) ? r : null;
    }

    /// <summary>The run on now, whatever scene is open.</summary>
    public static IMatchRoute? Current(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Find<Slot>()?.Route;
    }

    public static void Set(World world, IMatchRoute? route)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get(static _ => new Slot()).Route = route;
    }
}
