using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// What a mini-game decided at its verdict, per colour (Red, Blue, Green, Yellow): whether the colour
/// played (a person or a robot), its score and its place. Places are 1-based among the colours that
/// played, best first, and tied colours share a place (two firsts make the next one third); a colour
/// that did not play has place 0. Boxing ranks knock-outs, darts points and painting tiles, higher
/// first; the sprint ranks its finish places, then the runners without one by their distance to the line.
/// </summary>
public sealed class MatchResult
{
    private readonly bool[] _played = new bool[4];
    private readonly int[] _score = new int[4];
    private readonly int[] _place = new int[4];
    private readonly float[] _toLine = new float[4];

    private MatchResult(string scene) => Scene = scene;

    /// <summary>The scene name of the game that was played ("Boxing", "Darts", "MonsterSprint", "TilePainting").</summary>
    public string Scene { get; }

    public bool Played(PlayerColour colour) => _played[Index(colour)];

    /// <summary>Knock-outs, points or tiles; in the sprint the finish place (0: over the line too late, or not at all).</summary>
    public int Score(PlayerColour colour) => _score[Index(colour)];

    /// <summary>1 for the best (shared on a tie); 0 for a colour that did not play.</summary>
    public int Place(PlayerColour colour) => _place[Index(colour)];

    /// <summary>Sprint only: how far the runner still had to the finish line when the race ended (0 once over it).</summary>
    public float ToLine(PlayerColour colour) => _toLine[Index(colour)];

    /// <summary>The colours that share first place; more than one is a tie.</summary>
    public int Firsts
    {
        get
        {
            var n = 0;
            for (var i = 0; i < 4; i++)
            {
                if (_place[i] == 1) n++;
            }
            return n;
        }
    }

    private static int Index(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return colour.Index;
    }

    /// <summary>A result ranked by score, higher first: boxing, darts, painting.</summary>
    public static MatchResult ByScore(string scene, ReadOnlySpan<bool> played, ReadOnlySpan<int> scores)
    {
        var r = Fill(scene, played, scores);
        for (var i = 0; i < 4; i++)
        {
            if (!r._played[i]) continue;
            var place = 1;
            for (var j = 0; j < 4; j++)
            {
                if (r._played[j] && r._score[j] > r._score[i]) place++;
            }
            r._place[i] = place;
        }
        return r;
    }

    /// <summary>
    /// A sprint result: <paramref name="finishPlaces"/> holds each colour's place over the line (0 for
    /// none); the placed come first by place, then the others by <paramref name="toLine"/>, nearest first.
    /// </summary>
    public static MatchResult ByFinish(string scene, ReadOnlySpan<bool> played, ReadOnlySpan<int> finishPlaces, ReadOnlySpan<float> toLine)
    {
        var r = Fill(scene, played, finishPlaces);
        for (var i = 0; i < 4; i++) r._toLine[i] = MathF.Max(0f, toLine[i]);
        for (var i = 0; i < 4; i++)
        {
            if (!r._played[i]) continue;
            var place = 1;
            for (var j = 0; j < 4; j++)
            {
                if (r._played[j] && FinishesAhead(r, j, i)) place++;
            }
            r._place[i] = place;
        }
        return r;
    }

    private static bool FinishesAhead(MatchResult r, int a, int b)
    {
        int pa = r._score[a], pb = r._score[b];
        if (pa > 0 && pb > 0) return pa < pb;
        if (pa > 0 || pb > 0) return pa > 0;
        return r._toLine[a] < r._toLine[b];
    }

    private static MatchResult Fill(string scene, ReadOnlySpan<bool> played, ReadOnlySpan<int> scores)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (played.Length != 4 || scores.Length != 4) throw new ArgumentException("A result holds the four colours.");
        var r = new MatchResult(scene);
        for (var i = 0; i < 4; i++)
        {
            r._played[i] = played[i];
            r._score[i] = scores[i];
        }
        return r;
    }

    // ---------------------------------------------------------------- the run's latest result

    private sealed class Board
    {
        public MatchResult? Latest;
        public event Action<MatchResult>? Reported;

        public void Raise(MatchResult result) => Reported?.Invoke(result);
    }

    private static Board Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.Get(static _ => new Board());
    }

    /// <summary>The result a game of this run reported last, or null before the first verdict.</summary>
    public static MatchResult? Latest(World world) => Of(world).Latest;

    /// <summary>Calls <paramref name="listener"/> with every result reported in this run from now on.</summary>
    public static void Subscribe(World world, Action<MatchResult> listener) => Of(world).Reported += listener;

    public static void Unsubscribe(World world, Action<MatchResult> listener) => Of(world).Reported -= listener;

    /// <summary>A game's verdict: becomes the run's latest result and goes to every listener (none when a game is played alone).</summary>
    public static void Report(World world, MatchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var board = Of(world);
        board.Latest = result;
        board.Raise(result);
    }

    /// <summary>Whether a person or a robot plays a colour in the sprint or painting, which keep all four characters.</summary>
    public static bool Seated(World world, PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(world);
        var players = world.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        return Shell.ShellLook.Plays(colour, players) || RobotSeats.Plays(world, colour);
    }
}
