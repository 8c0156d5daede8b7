using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Game;

namespace SpriteWorld;

/// <summary>
/// The floor's counter: the 100 tiles' displays, the four colour pictures, and the four tile counts that
/// <see cref="Check"/> fills once at the end of play. A tile belongs to the colour whose very picture it
/// shows; there is no other record of who owns what.
/// </summary>
public sealed class CheckPlits : Behaviour
{
    private const int TileCount = 100;

    private readonly Sprite[] _picture = new Sprite[4];
    private readonly int[] _score = new int[4];

    public SpriteDisplay[] Plates = [];

    public Sprite Red { get => _picture[0]; set => _picture[0] = value; }
    public Sprite Blue { get => _picture[1]; set => _picture[1] = value; }
    public Sprite Green { get => _picture[2]; set => _picture[2] = value; }
    public Sprite Yellow { get => _picture[3]; set => _picture[3] = value; }

    public int RedScore { get => _score[0]; set => _score[0] = value; }
    public int BlueScore { get => _score[1]; set => _score[1] = value; }
    public int GreenScore { get => _score[2]; set => _score[2] = value; }
    public int YellowScore { get => _score[3]; set => _score[3] = value; }

    /// <summary>The counter of the world whose code runs; the tiles and the round reach it only through this.</summary>
    public static CheckPlits? Instance => World.SingletonOf<CheckPlits>();

    public void InitSingleton() => World.ClaimSingleton(this);

    // Before any tile or the round can look for it.
    protected override void OnSceneStart() => InitSingleton();

    /// <summary>A colour's tile picture.</summary>
    public Sprite Picture(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return _picture[colour.Index];
    }

    /// <summary>A colour's count as <see cref="Check"/> left it.</summary>
    public int Score(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return _score[colour.Index];
    }

    /// <summary>Adds every tile to the count of the colour whose picture it shows; tiles nobody painted count for nobody.</summary>
    public void Check()
    {
        var n = Math.Min(TileCount, Plates.Length);
        for (var i = 0; i < n; i++)
        {
            var shown = Plates[i]?.Sprite;
            if (shown == null) continue;
            if (ReferenceEquals(shown, Red)) RedScore++;
            else if (ReferenceEquals(shown, Blue)) BlueScore++;
            else if (ReferenceEquals(shown, Green)) GreenScore++;
            else if (ReferenceEquals(shown, Yellow)) YellowScore++;
        }
    }
}
