using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Game;

namespace MosnterSptint;

/// <summary>
/// The finish volume: counts every body that enters it, hands first, second and third place to the
/// first runners over the line, and starts the race's finish once <see cref="KolvoPlayers"/> crossings
/// have been counted. <see cref="FinshPlace"/> puts the placed runners on the podium.
/// </summary>
public sealed class TriggerFinish : Behaviour
{
    private const int Red = 0, Blue = 1, Green = 2, Yellow = 3;

    private static readonly string[] NoPlaceLines =
    [
        "Красный не вошёл в топ 3 игроков",
        "Синий не вошёл в топ 3 игроков",
        "Зелёный не вошёл в топ 3 игроков",
        "Жёлтый не вошёл в топ 3 игроков",
    ];

    private static readonly string[] PlayerTags = ["RedPlayer", "BluePlayer", "GreenPlayer", "YellowPlayer"];

    private readonly int[] _win = new int[4];
    private readonly SceneObject[] _player = new SceneObject[4];
    private readonly Controller[] _move = new Controller[4];

    public int RedWin { get => _win[Red]; set => _win[Red] = value; }
    public int BlueWin { get => _win[Blue]; set => _win[Blue] = value; }
    public int GreenWin { get => _win[Green]; set => _win[Green] = value; }
    public int YellowWin { get => _win[Yellow]; set => _win[Yellow] = value; }

    public SceneObject RedPlayer { get => _player[Red]; set => _player[Red] = value; }
    public SceneObject BluePlayer { get => _player[Blue]; set => _player[Blue] = value; }
    public SceneObject GreenPlayer { get => _player[Green]; set => _player[Green] = value; }
    public SceneObject YellowPlayer { get => _player[Yellow]; set => _player[Yellow] = value; }

    public Controller RedMove { get => _move[Red]; set => _move[Red] = value; }
    public Controller BlueMove { get => _move[Blue]; set => _move[Blue] = value; }
    public Controller GreenMove { get => _move[Green]; set => _move[Green] = value; }
    public Controller YellowMove { get => _move[Yellow]; set => _move[Yellow] = value; }

    public Vector3 OnePoss;
    public Vector3 TwoPoss;
    public Vector3 TreePoss;

    public bool OnePlace;
    public bool TwoPlace;
    public bool TreePlace;

    /// <summary>Crossings counted so far.</summary>
    public int PlacePlayer;

    public MosnterSptintManager MSM = null!;

    /// <summary>Crossings counted before the next one ends the race.</summary>
    public int KolvoPlayers;

    public static TriggerFinish? Instance => World.SingletonOf<TriggerFinish>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>The place a colour holds (0 none, else 1 to 3), by index Red, Blue, Green, Yellow.</summary>
    public int Place(int colour) => _win[colour];

    protected override void OnTriggerEnter(Component other)
    {
        // Every body counts as a crossing, runner or not.
        if (PlacePlayer == KolvoPlayers) MSM.FinishStart();
        else PlacePlayer++;

        var colour = Array.IndexOf(PlayerTags, other.Object.Tag);
        if (colour < 0) return;
        if (!OnePlace)
        {
            OnePlace = true;
            _win[colour] = 1;
        }
        else if (!TwoPlace)
        {
            TwoPlace = true;
            _win[colour] = 2;
        }
        else if (!TreePlace)
        {
            TreePlace = true;
            _win[colour] = 3;
        }
    }

    /// <summary>Stops every runner and moves the placed ones onto their podium steps; the others stay where they stopped.</summary>
    /// <summary>World z of the finish line: runners without a place are ranked by how far they still had to it.</summary>
    public float LineZ;

    /// <summary>The result the last podium placement reported, or null before the race ended.</summary>
    public MatchResult? Result { get; private set; }

    public void FinshPlace()
    {
        for (var i = 0; i < 4; i++) _move[i].speedMove = 0f;
        Report();
        for (var i = 0; i < 4; i++)
        {
            switch (_win[i])
            {
                case 1:
                    _player[i].Transform.Position = OnePoss;
                    break;
                case 2:
                    _player[i].Transform.Position = TwoPoss;
                    break;
                case 3:
                    _player[i].Transform.Position = TreePoss;
                    break;
                case 0:
                    World.Log.Write(NoPlaceLines[i]);
                    break;
            }
        }
    }

    // Read where the runners stopped, before the placed ones are moved onto the podium.
    private void Report()
    {
        Span<bool> played = stackalloc bool[4];
        Span<float> toLine = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            played[i] = MatchResult.Seated(World, PlayerColour.All[i]);
            toLine[i] = _player[i].Transform.Position.Z - LineZ;
        }
        Result = MatchResult.ByFinish(GameScenes.MonsterSprint, played, _win, toLine);
        MatchResult.Report(World, Result);
    }
}
