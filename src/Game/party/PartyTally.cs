namespace CouchClash.Game.Party;

/// <summary>
/// A party's running score: each game's places per colour, and the points they are worth. 1st earns 3,
/// 2nd 2, 3rd 1, anything lower 0; a shared place is worth its own (the higher) points to each who share
/// it. A colour nobody played in a game has no place there and earns nothing.
/// </summary>
public sealed class PartyTally
{
    /// <summary>No place: the colour did not play that game (or it has not been played yet).</summary>
    public const int NoPlace = 0;

    public const int Colours = 4;

    private readonly int[,] _places;
    private readonly int[] _totals = new int[Colours];
    private readonly int[] _firsts = new int[Colours];
    private readonly bool[] _everPlayed = new bool[Colours];

    public PartyTally(int games)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(games);
        Games = games;
        _places = new int[games, Colours];
    }

    /// <summary>How many games the party has.</summary>
    public int Games { get; }

    /// <summary>How many games have a result so far.</summary>
    public int Recorded { get; private set; }

    /// <summary>Points for a place: 3, 2, 1 for the podium, 0 below it and for no place.</summary>
    public static int PointsFor(int place) => place switch
    {
        1 => 3,
        2 => 2,
        3 => 1,
        _ => 0,
    };

    /// <summary>
    /// Records the next game's places, one per colour (Red, Blue, Green, Yellow), <see cref="NoPlace"/> for
    /// a colour nobody played. Returns false, changing nothing, once every game has its result.
    /// </summary>
    public bool Record(ReadOnlySpan<int> places)
    {
        if (places.Length != Colours) throw new ArgumentException("one place per colour", nameof(places));
        if (Recorded >= Games) return false;
        for (var c = 0; c < Colours; c++)
        {
            var p = Math.Max(NoPlace, places[c]);
            _places[Recorded, c] = p;
            _totals[c] += PointsFor(p);
            if (p == 1) _firsts[c]++;
            if (p != NoPlace) _everPlayed[c] = true;
        }
        Recorded++;
        return true;
    }

    /// <summary>A colour's place in a recorded game, or <see cref="NoPlace"/>.</summary>
    public int Place(int game, int colour) => game < Recorded ? _places[game, colour] : NoPlace;

    /// <summary>What a colour earned in one recorded game.</summary>
    public int PointsIn(int game, int colour) => PointsFor(Place(game, colour));

    public int Total(int colour) => _totals[colour];

    public int Firsts(int colour) => _firsts[colour];

    /// <summary>The colour took part in at least one recorded game.</summary>
    public bool Played(int colour) => _everPlayed[colour];

    /// <summary>
    /// Where a colour stands on points so far: one more than the number of colours with more points;
    /// equal points share a place. A colour that never played has none.
    /// </summary>
    public int Standing(int colour)
    {
        if (!_everPlayed[colour]) return NoPlace;
        var above = 0;
        for (var c = 0; c < Colours; c++)
        {
            if (c != colour && _everPlayed[c] && _totals[c] > _totals[colour]) above++;
        }
        return above + 1;
    }

    /// <summary>
    /// The final place: by points, then, between equal points, by the most first places. Colours equal on
    /// both share the place. A colour that never played has none.
    /// </summary>
    public int FinalPlace(int colour)
    {
        if (!_everPlayed[colour]) return NoPlace;
        var above = 0;
        for (var c = 0; c < Colours; c++)
        {
            if (c == colour || !_everPlayed[c]) continue;
            if (_totals[c] > _totals[colour] || (_totals[c] == _totals[colour] && _firsts[c] > _firsts[colour])) above++;
        }
        return above + 1;
    }
}
