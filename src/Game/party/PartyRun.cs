using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Party;

/// <summary>
/// One party: its games in order, the tally, and the way from each game's final screen to the standings,
/// the next game and the champion. It lives in memory only, beside the world, for as long as the party
/// runs: ending it, the menu opening, or the window closing leaves nothing of it behind. A party counts
/// as one return to the menu for the advertisement pacing, counted when it ends.
/// </summary>
public sealed class PartyRun : IMatchRoute
{
    public const string Standings = "PartyStandings";
    public const string Champion = "PartyChampion";

    private readonly World _world;
    private readonly Action<MatchResult> _listener;
    private bool _resultIn;

    private PartyRun(World world, int length, bool shuffled, bool sample)
    {
        _world = world;
        Length = length;
        Shuffled = shuffled;
        IsSample = sample;
        Order = PartyOrder.Make(length, shuffled, world.Random);
        Tally = new PartyTally(length);
        _listener = Heard;
    }

    public int Length { get; }

    public bool Shuffled { get; }

    /// <summary>A made-up party shown by the standings or champion scene opened on its own; it leads to the menu.</summary>
    public bool IsSample { get; }

    public MiniGame[] Order { get; }

    public PartyTally Tally { get; }

    /// <summary>The game being played, or the next one between games (0-based).</summary>
    public int GameIndex => Tally.Recorded;

    /// <summary>Every game has its result.</summary>
    public bool Over => Tally.Recorded >= Length;

    public MiniGame? NextGame => Over ? null : Order[Tally.Recorded];

    public string NextText => "Next";

    public string LeaveText => "End party";

    public string LeaveQuestion => "End the party?";

    /// <summary>The party running in this world, or null.</summary>
    public static PartyRun? Current(World world) => MatchRoute.Current(world) as PartyRun;

    /// <summary>Starts a party from zero (any party before it is dropped) and opens its first game.</summary>
    public static PartyRun Start(World world, int length, bool shuffled)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clear(world);
        var run = new PartyRun(world, length, shuffled, sample: false);
        MatchRoute.Set(world, run);
        MatchResult.Subscribe(world, run._listener);
        world.Log.Write(string.Concat("Party started: ", NumberText.Int(length), shuffled ? " games, shuffled" : " games, in turn"));
        run.OpenGame();
        return run;
    }

    /// <summary>Drops any party without navigating: the menu does this as it opens, so none is left half run.</summary>
    public static void Clear(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (MatchRoute.Current(world) is not PartyRun run) return;
        MatchResult.Unsubscribe(world, run._listener);
        MatchRoute.Set(world, null);
    }

    /// <summary>A made-up party with <paramref name="recorded"/> games played, for a standings or champion scene opened on its own.</summary>
    public static PartyRun Sample(World world, int length, int recorded)
    {
        ArgumentNullException.ThrowIfNull(world);
        var run = new PartyRun(world, length, shuffled: true, sample: true);
        Span<int> places = stackalloc int[PartyTally.Colours];
        Span<int> order = stackalloc int[PartyTally.Colours];
        for (var g = 0; g < recorded && g < length; g++)
        {
            for (var c = 0; c < order.Length; c++) order[c] = c;
            for (var i = order.Length - 1; i > 0; i--)
            {
                var j = world.Random.Range(0, i + 1);
                (order[i], order[j]) = (order[j], order[i]);
            }
            for (var k = 0; k < order.Length; k++) places[order[k]] = k + 1;
            run.Tally.Record(places);
        }
        return run;
    }

    /// <summary>
    /// The game being played gave its verdict: its places, one per colour (Red to Yellow, 0 for a colour
    /// nobody played). Counted once per game; a result from any other scene is ignored.
    /// </summary>
    public void Report(ReadOnlySpan<int> places)
    {
        if (_resultIn || Over || IsSample || !IsCurrentGame(_world.ActiveSceneName)) return;
        _resultIn = Tally.Record(places);
        if (_resultIn) _world.Log.Write(string.Concat("Party game ", NumberText.Int(Tally.Recorded), " counted: ", Order[Tally.Recorded - 1].Title));
    }

    private void Heard(MatchResult result)
    {
        if (!string.Equals(result.Scene, _world.ActiveSceneName, StringComparison.Ordinal)) return;
        Span<int> places = stackalloc int[PartyTally.Colours];
        foreach (var c in PlayerColour.All) places[c.Index] = result.Played(c) ? result.Place(c) : PartyTally.NoPlace;
        Report(places);
    }

    /// <summary>Whether <paramref name="scene"/> is the game the party is on and has no result for yet.</summary>
    public bool IsCurrentGame(string scene) => !Over && !_resultIn && string.Equals(Order[Tally.Recorded].Scene, scene, StringComparison.Ordinal);

    public bool Covers(string scene)
    {
        if (IsSample) return false;
        var game = _resultIn ? Tally.Recorded - 1 : Tally.Recorded;
        return game >= 0 && game < Length && string.Equals(Order[game].Scene, scene, StringComparison.Ordinal);
    }

    /// <summary>A game's final "Next": the standings, or after the last game the champion.</summary>
    public void Next()
    {
        // A game that ended without a result (none should) still moves the party on, with no points.
        if (!_resultIn && !Over)
        {
            Span<int> none = stackalloc int[PartyTally.Colours];
            _resultIn = Tally.Record(none);
        }
        _world.LoadScene(Over ? Champion : Standings);
    }

    /// <summary>The standings' "Next": the next game, or the champion once all are played.</summary>
    public void Continue()
    {
        if (IsSample)
        {
            _world.LoadScene(0);
            return;
        }
        if (Over) _world.LoadScene(Champion);
        else OpenGame();
    }

    /// <summary>Ends the party and goes back to the menu: the one count towards the next advertisement.</summary>
    public void Leave()
    {
        Clear(_world);
        if (IsSample)
        {
            _world.LoadScene(0);
            return;
        }
        _world.Log.Write("Party ended");
        if (Navigation() is { } nav) nav.ToMenu();
        else _world.LoadScene(0);
    }

    /// <summary>The champion's "New party": this one ends (and counts once), the next starts from zero with the same settings.</summary>
    public PartyRun? NewParty()
    {
        Clear(_world);
        if (IsSample)
        {
            _world.LoadScene(0);
            return null;
        }
        _world.Log.Write("Party ended");
        Navigation()?.PaceAdvertisement();
        return Start(_world, Length, Shuffled);
    }

    public void Replay()
    {
        if (!IsSample) _world.LoadScene(_world.ActiveSceneName);
    }

    private void OpenGame()
    {
        _resultIn = false;
        _world.LoadScene(Order[Tally.Recorded].Scene);
    }

    private SceneManagerScript? Navigation()
    {
        var all = _world.All<SceneManagerScript>();
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].Object.Alive && !all[i].Object.Persistent) return all[i];
        }
        return null;
    }
}
