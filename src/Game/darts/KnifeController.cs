using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game;
using CouchClash.Game.Shell;

namespace DartsGame;

/// <summary>
/// The darts match: intro, 45-second clock, closing and verdict; the four scores and the per-colour
/// gun-ready, flight and out flags that the darts and the board work on; the four guns' shots. Every
/// game sound plays on <see cref="BamsSound"/> as a one-shot.
///
/// Each colour's fields are named for the colour, but they sit in per-colour tables so the firing and
/// verdict logic is written once.
/// </summary>
public sealed class KnifeController : Behaviour
{
    private const string Move = "Move";
    private const string Move2 = "Move2";
    private const string Move3 = "Move3";
    private const string MoveInt = "MoveInt";
    private const int Red = 0, Blue = 1, Green = 2, Yellow = 3;

    private readonly int[] _score = new int[4];
    private readonly SceneObject[] _prefab = new SceneObject[4];
    private readonly bool[] _ifBam = [true, true, true, true];
    private readonly Vector3[] _spawn = new Vector3[4];
    private readonly bool[] _dartFin = [true, true, true, true];
    private readonly bool[] _over = new bool[4];
    private readonly Animator[] _bams = new Animator[4];
    private readonly Animator[] _gunAnim = new Animator[4];
    private readonly SceneObject[] _gunObj = new SceneObject[4];
    private readonly SceneObject[] _bamsObj = new SceneObject[4];
    private readonly SceneObject[] _button = new SceneObject[4];
    private readonly Rgba[] _winColour = new Rgba[4];
    private bool _closed;

    // ---------------------------------------------------------------- class-wide instance

    /// <summary>The live controller of this world: the darts and the board reach it through this.</summary>
    public static KnifeController? Instance => World.SingletonOf<KnifeController>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>The controller a world's darts and board answer to; the same as <see cref="Instance"/> while that world runs.</summary>
    internal static KnifeController? Of(World world) =>
        world.Singletons.TryGetValue(typeof(KnifeController), out var o) ? o as KnifeController : null;

    // ---------------------------------------------------------------- scores (run-time)

    public int RedScore { get => _score[Red]; set => _score[Red] = value; }
    public int BlueScore { get => _score[Blue]; set => _score[Blue] = value; }
    public int GreenScore { get => _score[Green]; set => _score[Green] = value; }
    public int YellowScore { get => _score[Yellow]; set => _score[Yellow] = value; }

    /// <summary>The parent of every dart fired; found by tag when the scene starts.</summary>
    public SceneObject KnifeBase = null!;

    public SceneObject KnifePrefabRed { get => _prefab[Red]; set => _prefab[Red] = value; }
    public SceneObject KnifePrefabBlue { get => _prefab[Blue]; set => _prefab[Blue] = value; }
    public SceneObject KnifePrefabGreen { get => _prefab[Green]; set => _prefab[Green] = value; }
    public SceneObject KnifePrefabYellow { get => _prefab[Yellow]; set => _prefab[Yellow] = value; }

    public bool IfBamRed { get => _ifBam[Red]; set => _ifBam[Red] = value; }
    public bool IfBamBlue { get => _ifBam[Blue]; set => _ifBam[Blue] = value; }
    public bool IfBamGreen { get => _ifBam[Green]; set => _ifBam[Green] = value; }
    public bool IfBamYellow { get => _ifBam[Yellow]; set => _ifBam[Yellow] = value; }

    public Vector3 SpawnRed { get => _spawn[Red]; set => _spawn[Red] = value; }
    public Vector3 SpawnBlue { get => _spawn[Blue]; set => _spawn[Blue] = value; }
    public Vector3 SpawnGreen { get => _spawn[Green]; set => _spawn[Green] = value; }
    public Vector3 SpawnYellow { get => _spawn[Yellow]; set => _spawn[Yellow] = value; }

    /// <summary>The scale every new dart gets, whatever its colour.</summary>
    public Vector3 Scale = Vector3.One;

    public bool DartFinRed { get => _dartFin[Red]; set => _dartFin[Red] = value; }
    public bool DartFinBlue { get => _dartFin[Blue]; set => _dartFin[Blue] = value; }
    public bool DartFinGreen { get => _dartFin[Green]; set => _dartFin[Green] = value; }
    public bool DartFinYellow { get => _dartFin[Yellow]; set => _dartFin[Yellow] = value; }

    public bool OverBoolRed { get => _over[Red]; set => _over[Red] = value; }
    public bool OverBoolBlue { get => _over[Blue]; set => _over[Blue] = value; }
    public bool OverBoolGreen { get => _over[Green]; set => _over[Green] = value; }
    public bool OverBoolYellow { get => _over[Yellow]; set => _over[Yellow] = value; }

    public Animator BamsGunRed { get => _bams[Red]; set => _bams[Red] = value; }
    public Animator BamsGunBlue { get => _bams[Blue]; set => _bams[Blue] = value; }
    public Animator BamsGunGreen { get => _bams[Green]; set => _bams[Green] = value; }
    public Animator BamsGunYellow { get => _bams[Yellow]; set => _bams[Yellow] = value; }

    public Animator GunRedAnim { get => _gunAnim[Red]; set => _gunAnim[Red] = value; }
    public Animator GunBlueAnim { get => _gunAnim[Blue]; set => _gunAnim[Blue] = value; }
    public Animator GunGreenAnim { get => _gunAnim[Green]; set => _gunAnim[Green] = value; }
    public Animator GunYellowAnim { get => _gunAnim[Yellow]; set => _gunAnim[Yellow] = value; }

    public SceneObject GunRedObj { get => _gunObj[Red]; set => _gunObj[Red] = value; }
    public SceneObject GunBlueObj { get => _gunObj[Blue]; set => _gunObj[Blue] = value; }
    public SceneObject GunGreenObj { get => _gunObj[Green]; set => _gunObj[Green] = value; }
    public SceneObject GunYellowObj { get => _gunObj[Yellow]; set => _gunObj[Yellow] = value; }

    public SceneObject BamsGunRedObj { get => _bamsObj[Red]; set => _bamsObj[Red] = value; }
    public SceneObject BamsGunBlueObj { get => _bamsObj[Blue]; set => _bamsObj[Blue] = value; }
    public SceneObject BamsGunGreenObj { get => _bamsObj[Green]; set => _bamsObj[Green] = value; }
    public SceneObject BamsGunYellowObj { get => _bamsObj[Yellow]; set => _bamsObj[Yellow] = value; }

    public SceneObject RedButton { get => _button[Red]; set => _button[Red] = value; }
    public SceneObject GreenButton { get => _button[Green]; set => _button[Green] = value; }
    public SceneObject YellowButton { get => _button[Yellow]; set => _button[Yellow] = value; }
    public SceneObject BlueButton { get => _button[Blue]; set => _button[Blue] = value; }

    // ---------------------------------------------------------------- board and screens (scene)

    public Animator DartsTableAnim = null!;
    public SceneObject DartsTableObj = null!;
    public Animator ControllersBthAnim = null!;
    public SceneObject ControllersBthObj = null!;
    public Label FinalWinText = null!;
    public Animator FinalWinTextAnim = null!;
    public Animator FinalButtonAnim = null!;
    public SceneObject TextWinObj = null!;
    public SceneObject ButtonWinObj = null!;
    public Rgba TextTie;
    public Rgba TextTieRed { get => _winColour[Red]; set => _winColour[Red] = value; }
    public Rgba TextTieBlue { get => _winColour[Blue]; set => _winColour[Blue] = value; }
    public Rgba TextTieGreen { get => _winColour[Green]; set => _winColour[Green] = value; }
    public Rgba TextTieYellow { get => _winColour[Yellow]; set => _winColour[Yellow] = value; }
    public Label TimerTxt = null!;
    public Animator TimerAnim = null!;
    public Animator TimerPanel = null!;
    public SceneObject TimerPanelObj = null!;
    public SceneObject TimerTextObj = null!;

    /// <summary>The player count read at the start, lowered by one per player put out, down to 1.</summary>
    public int Players;

    public AudioSource BamsSound = null!;
    public List<AudioClip> BamsClip = new();

    /// <summary>Index of the shot sound played last.</summary>
    public int BamNum;

    /// <summary>Seconds left on the clock.</summary>
    public int TimerInt = 45;

    /// <summary>The clock is running.</summary>
    public bool Timerbool;

    // ---------------------------------------------------------------- per-colour reads for the darts, board, robots and looks

    public int Score(PlayerColour colour) => _score[colour.Index];

    public bool IsOver(PlayerColour colour) => _over[colour.Index];

    public bool GunReady(PlayerColour colour) => _ifBam[colour.Index];

    internal bool DartFin(int colour) => _dartFin[colour];

    internal bool Over(int colour) => _over[colour];

    internal void SetDartFin(int colour, bool value) => _dartFin[colour] = value;

    internal void SetOver(int colour) => _over[colour] = true;

    /// <summary>The board's point for a dart of that colour that entered it; none for a colour that is out.</summary>
    /// <summary>
    /// Whether a dart touches anything besides the board in the step being reported: then it is knocked
    /// off rather than stuck, so it neither scores nor stays on the board while it falls.
    /// </summary>
    internal static bool StruckElse(SceneObject dart)
    {
        var box = dart.GetComponent<CouchClash.Engine.Physics.Collider2D>();
        return box != null && dart.World.Physics2D.TouchesOtherThan(box, "DartsTable");
    }

    internal void Scored(int colour)
    {
        if (!_over[colour]) _score[colour]++;
    }

    public SceneObject Gun(PlayerColour colour) => _gunObj[colour.Index];

    public SceneObject FireButton(PlayerColour colour) => _button[colour.Index];

    /// <summary>Where a colour's darts start, relative to <see cref="KnifeBase"/>.</summary>
    public Vector3 Spawn(PlayerColour colour) => _spawn[colour.Index];

    public SceneObject Prefab(PlayerColour colour) => _prefab[colour.Index];

    /// <summary>The result the verdict reported, or null before it.</summary>
    public MatchResult? Result { get; private set; }

    /// <summary>The closing has begun; it runs once a match.</summary>
    public bool Closed => _closed;

    // ---------------------------------------------------------------- scene start and match start

    protected override void OnSceneStart()
    {
        InitSingleton();
        KnifeBase = World.FindWithTag("KnifeBase")!;
    }

    protected override void OnFirstRun()
    {
        Players = World.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        MakeReadyDarts();
        StartSequence(StartGame());
    }

    private void Play(int clip) => BamsSound.PlayOneShot(BamsClip[clip]);

    private void ShowGun(int colour)
    {
        _button[colour].SetActive(true);
        _gunObj[colour].SetActive(true);
        Play(5);
        _gunAnim[colour].SetBool(Move2, true);
    }

    private IEnumerator<Wait> StartGame()
    {
        yield return Wait.ForSeconds(1f);
        DartsTableObj.SetActive(true);
        Play(4);
        DartsTableAnim.SetBool(Move, true);
        yield return Wait.ForSeconds(0.5f);
        DartsTableAnim.SetBool(Move, false);
        ShowGun(Red);
        if (Players is 3 or 4)
        {
            yield return Wait.ForSeconds(0.2f);
            ShowGun(Yellow);
        }
        yield return Wait.ForSeconds(0.2f);
        ShowGun(Blue);
        if (Players == 4)
        {
            yield return Wait.ForSeconds(0.2f);
            ShowGun(Green);
        }
        yield return Wait.ForSeconds(0.3f);
        TimerPanelObj.SetActive(true);
        TimerPanel.SetBool(Move, true);
        for (var i = 0; i < 4; i++) _gunAnim[i].SetBool(Move2, false);
        ControllersBthObj.SetActive(true);
        ControllersBthAnim.SetBool(Move, true);
        yield return Wait.ForSeconds(0.5f);
        TimerTextObj.SetActive(true);
        TimerAnim.SetInt(Move, 1);
        Timerbool = true;
        StartSequence(nameof(Timer));
    }

    private IEnumerator<Wait> Timer()
    {
        while (Timerbool)
        {
            yield return Wait.ForSeconds(1f);
            if (TimerInt > 0)
            {
                TimerInt--;
                TimerTxt.Text = NumberText.Int(TimerInt);
                TimerAnim.SetInt(Move, 2);
                TimerPanel.SetBool(Move, false);
            }
            else
            {
                Close();
                yield break;
            }
        }
    }

    /// <summary>
    /// Starts the closing, once a match: a clock end or a knock-off after it changes nothing, and an
    /// early end (every player out) stops the clock where it stands.
    /// </summary>
    private void Close()
    {
        if (_closed) return;
        _closed = true;
        StartSequence(nameof(FinalGame));
        Timerbool = false;
        StopSequence(nameof(Timer));
    }

    // ---------------------------------------------------------------- players put out

    /// <summary>A dart was knocked off: its player is out.</summary>
    public void Gameover()
    {
        Play(3);
        CheckPlayers();
    }

    public void CheckPlayers()
    {
        if (Players > 1) Players--;
        else Close();
    }

    // ---------------------------------------------------------------- closing and verdict

    private IEnumerator<Wait> FinalGame()
    {
        Players = World.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        TimerAnim.SetInt(Move, 0);
        TimerPanel.SetInt(MoveInt, 1);
        for (var i = 0; i < 4; i++) _ifBam[i] = false;
        var board = Rotate.Of(World);
        if (board != null)
        {
            board.Stoping();
            board.A = 0f;
            board.B = 5f;
        }
        yield return Wait.ForSeconds(1f);
        DartsTableAnim.SetBool(Move2, true);
        ControllersBthAnim.SetBool(Move, false);
        ControllersBthAnim.SetBool(Move3, true);
        if (Players == 4)
        {
            yield return Wait.ForSeconds(0.2f);
            HideGun(Green);
        }
        yield return Wait.ForSeconds(0.2f);
        HideGun(Blue);
        if (Players is 3 or 4)
        {
            yield return Wait.ForSeconds(0.2f);
            HideGun(Yellow);
        }
        yield return Wait.ForSeconds(0.2f);
        HideGun(Red);
        yield return Wait.ForSeconds(0.35f);
        StartSequence(nameof(FinalCheck));
    }

    private void HideGun(int colour)
    {
        Play(6);
        _gunAnim[colour].SetBool(Move3, true);
    }

    private IEnumerator<Wait> FinalCheck()
    {
        var winner = FinalScreen.WriteVerdict(FinalWinText, _score, _winColour, TextTie);
        Span<bool> played = [InPlay(Red), InPlay(Blue), InPlay(Green), InPlay(Yellow)];
        Result = MatchResult.ByScore(GameScenes.Darts, played, _score);
        MatchResult.Report(World, Result);
        FinalScreen.ShowVerdict(TextWinObj, FinalWinTextAnim);
        if (winner >= 0)
        {
            BamsSound.Volume = 0.45f;
            Play(7);
        }
        else
        {
            Play(8);
        }
        yield return Wait.ForSeconds(0.3f);
        FinalScreen.ShowButtons(FinalWinTextAnim, ButtonWinObj, FinalButtonAnim);
    }

    // ---------------------------------------------------------------- firing

    public void SpawnKnifeRed() => SpawnKnife(Red);

    public void SpawnKnifeBlue() => SpawnKnife(Blue);

    public void SpawnKnifeGreen() => SpawnKnife(Green);

    public void SpawnKnifeYellow() => SpawnKnife(Yellow);

    private void SpawnKnife(int colour)
    {
        if (_over[colour] || !_ifBam[colour]) return;
        _gunAnim[colour].SetBool(Move, false);
        StartSequence(GunBams(colour), GunBamsNames[colour]);
        GunBum();
        var dart = TakeDart(colour);
        dart.Transform.LocalPosition = _spawn[colour];
        dart.Transform.LocalScale = Scale;
        _dartFin[colour] = false;
        StartSequence(TimerBam(colour), TimerBamNames[colour]);
    }

    /// <summary>One of the two shot sounds, at random.</summary>
    public void GunBum()
    {
        BamNum = World.Random.Range(0, 2);
        BamsSound.PlayOneShot(BamsClip[BamNum]);
    }

    // ---------------------------------------------------------------- darts made before play

    /// <summary>Darts made per colour in play before the first shot; a match that throws more copies its template then.</summary>
    public const int ReadyDarts = 24;

    private readonly ReadyCopies?[] _ready = new ReadyCopies?[4];

    // A shot takes a dart made while the scene opened rather than copying the whole template in the middle of play.
    private void MakeReadyDarts()
    {
        var darts = 0;
        for (var colour = 0; colour < 4; colour++)
        {
            if (!InPlay(colour) || _prefab[colour] is not { } prefab) continue;
            _ready[colour] = new ReadyCopies(World, prefab, ReadyDarts, "ReadyDarts");
            darts += ReadyDarts;
        }
        // Where the darts go in play: in flight and knocked off under the base, stuck in the board.
        KnifeBase.Transform.ReserveChildren(KnifeBase.Transform.ChildCount + darts);
        if (World.FindWithTag("DartsTable") is { } board) board.Transform.ReserveChildren(board.Transform.ChildCount + darts);
    }

    private bool InPlay(int colour) => colour switch
    {
        Yellow => Players is 3 or 4,
        Green => Players == 4,
        _ => true,
    };

    /// <summary>A dart for a shot, placed under <see cref="KnifeBase"/> at its template's local placement, and shown.</summary>
    private SceneObject TakeDart(int colour) =>
        _ready[colour] is { } ready ? ready.Take(KnifeBase.Transform) : World.Clone(_prefab[colour], KnifeBase.Transform);

    // ---------------------------------------------------------------- a shot's gun kick and cooldown

    // Started by every shot, named as the per-colour sequences.
    private static readonly string[] GunBamsNames = ["GunBamsRed", "GunBamsBlue", "GunBamsGreen", "GunBamsYellow"];
    private static readonly string[] TimerBamNames = ["TimerBamRed", "TimerBamBlue", "TimerBamGreen", "TimerBamYellow"];

    /// <summary>The gun's kick and its muzzle flash.</summary>
    private IEnumerator<Wait> GunBams(int colour)
    {
        _bamsObj[colour].SetActive(true);
        _bams[colour].SetBool(Move, true);
        _gunAnim[colour].SetBool(Move, true);
        yield return Wait.ForSeconds(0.2f);
        _bams[colour].SetBool(Move, false);
        _gunAnim[colour].SetBool(Move, false);
        _bamsObj[colour].SetActive(false);
    }

    /// <summary>The cooldown between shots.</summary>
    private IEnumerator<Wait> TimerBam(int colour)
    {
        _ifBam[colour] = false;
        yield return Wait.ForSeconds(0.25f);
        // The closing disarms the guns for good; a cooldown that ends after it does not re-arm one.
        if (!_closed) _ifBam[colour] = true;
    }
}
