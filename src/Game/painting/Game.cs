/*
 * Runs one painting match as a chain of timed sequences, each starting the next as it finishes.
 * StartTime counts down and shows the joysticks, TimerCheck counts the seconds and ends play,
 * Score shows one colour's tiles and then hands over to the next colour, and FinalCorate gives the
 * verdict. The totals come from CheckPlits, which must have counted the floor before the first
 * Score runs. The per-colour tables share one index order, the one PlayerColour.Index uses.
 */
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game;

namespace SpriteWorld;

/// <summary>
/// The painting round: the "3", "2", "1", "GO!" countdown, the 30-second timer, the freeze at time-out,
/// the tile count shown counting up colour by colour (Yellow, Red, Blue, Green) with a rising tick, and
/// the verdict with the final buttons. It always plays all four colours and never reads the player count.
///
/// Each colour's fields are named for the colour, but they sit in per-colour tables so the count-up is
/// written once.
/// </summary>
public sealed class Game : Behaviour
{
    /// <summary>
    /// Animator parameter names. Move is a bool on most of the animators here but an int on
    /// TimerAnim: 1 when the timer appears, 2 after each counted second, 0 at the end.
    /// </summary>
    private const string Move = "Move";
    private const string Move2 = "Move2";
    private const string MoveInt = "MoveInt";
    /// <summary>
    /// Indexes into the per-colour tables and ScoreNames. They must agree with PlayerColour.Index,
    /// because Player and the verdict index by that instead.
    /// </summary>
    private const int Red = 0, Blue = 1, Green = 2, Yellow = 3;

    /// <summary>
    /// The entries of the reference tables start out null and are filled through the per-colour
    /// properties below. The sequences use them without a null check, so they must be set before
    /// the round reaches them.
    /// </summary>
    private readonly Label[] _scoreTxt = new Label[4];
    private readonly int[] _scoreFinal = new int[4];
    private readonly Animator[] _textScore = new Animator[4];
    private readonly Rgba[] _winColour = new Rgba[4];
    private readonly SceneObject[] _player = new SceneObject[4];

    /// <summary>The result the verdict reported, or null before it.</summary>
    public MatchResult? Result { get; private set; }

    public AudioSource treeSound = null!;
    public AudioSource twoSound = null!;
    public AudioSource oneSound = null!;
    public AudioSource goSound = null!;
    public Animator StartAnim = null!;
    public Label StartText = null!;
    public SceneObject PanelTime = null!;

    /// <summary>Seconds left on the round timer.</summary>
    public int Timer = 30;

    public Label TimerTxt = null!;
    public Animator TimerAnim = null!;
    public Animator TimerPanel = null!;
    public SceneObject TimerPanelObj = null!;
    public SceneObject TimerTextObj = null!;
    public Animator JostikAnim = null!;
    public SceneObject JostikObj = null!;
    public SceneObject ShadowPanel = null!;
    public SceneObject FinalScoreObj = null!;
    public Animator FinalScoreAnim = null!;

    public Label ScoreRedtxt { get => _scoreTxt[Red]; set => _scoreTxt[Red] = value; }
    public Label ScoreBluetxt { get => _scoreTxt[Blue]; set => _scoreTxt[Blue] = value; }
    public Label ScoreGreentxt { get => _scoreTxt[Green]; set => _scoreTxt[Green] = value; }
    public Label ScoreYellowtxt { get => _scoreTxt[Yellow]; set => _scoreTxt[Yellow] = value; }

    /// <summary>The counts shown so far during the count-up.</summary>
    public int ScoreFinalRed { get => _scoreFinal[Red]; set => _scoreFinal[Red] = value; }
    public int ScoreFinalBlue { get => _scoreFinal[Blue]; set => _scoreFinal[Blue] = value; }
    public int ScoreFinalGreen { get => _scoreFinal[Green]; set => _scoreFinal[Green] = value; }
    public int ScoreFinalYellow { get => _scoreFinal[Yellow]; set => _scoreFinal[Yellow] = value; }

    /// <summary>Ticks once per counted tile; its pitch climbs through a colour's count.</summary>
    public AudioSource ScoreSound = null!;

    public Animator TextScoreRed { get => _textScore[Red]; set => _textScore[Red] = value; }
    public Animator TextScoreBlue { get => _textScore[Blue]; set => _textScore[Blue] = value; }
    public Animator TextScoreGreen { get => _textScore[Green]; set => _textScore[Green] = value; }
    public Animator TextScoreYellow { get => _textScore[Yellow]; set => _textScore[Yellow] = value; }

    /// <summary>The four character drivers, frozen at time-out.</summary>
    public JostickControllerRed ControllerFinalRed = null!;
    public JostickControllerBlue ControllerFinalBlue = null!;
    public JostickControllerGreen ControllerFinalGreen = null!;
    public JostickControllerYellow ControllerFinalYellow = null!;

    public Label FinalWinText = null!;
    public Animator FinalWinTextAnim = null!;
    public Animator FinalButtonAnim = null!;
    public AudioSource TieSound = null!;
    public AudioSource WinSound = null!;
    public SceneObject TextWinObj = null!;
    public SceneObject ButtonWinObj = null!;
    public Rgba TextTie;

    public Rgba TextTieRed { get => _winColour[Red]; set => _winColour[Red] = value; }
    public Rgba TextTieBlue { get => _winColour[Blue]; set => _winColour[Blue] = value; }
    public Rgba TextTieGreen { get => _winColour[Green]; set => _winColour[Green] = value; }
    public Rgba TextTieYellow { get => _winColour[Yellow]; set => _winColour[Yellow] = value; }

    public SceneObject PlayerRed { get => _player[Red]; set => _player[Red] = value; }
    public SceneObject PlayerBlue { get => _player[Blue]; set => _player[Blue] = value; }
    public SceneObject PlayerGreen { get => _player[Green]; set => _player[Green] = value; }
    public SceneObject PlayerYellow { get => _player[Yellow]; set => _player[Yellow] = value; }

    /// <summary>True while the round timer runs.</summary>
    public bool TimerCheckBool;

    /// <summary>The class-wide instance; nothing in the round relies on it.</summary>
    public static Game? Instance => World.SingletonOf<Game>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>A colour's character.</summary>
    public SceneObject Player(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return _player[colour.Index];
    }

    /// <summary>True from the moment the joysticks are shown until play ends.</summary>
    public bool InPlay => JostikObj.ActiveInHierarchy && !JostikAnim.GetBool(Move);

    protected override void OnFirstRun()
    {
        StartSequence(nameof(StartTime));
        // The order against the start above does not matter: StartTime sets this flag only after
        // 5.45 seconds of waits (four of 1, then 0.95 and 0.5).
        TimerCheckBool = false;
    }

    // ---------------------------------------------------------------- countdown and timer

    public IEnumerator<Wait> StartTime()
    {
        yield return Wait.ForSeconds(1f);
        StartAnim.SetBool(Move, true);
        StartText.Text = "3";
        treeSound.Play();
        yield return Wait.ForSeconds(1f);
        StartText.Text = "2";
        twoSound.Play();
        yield return Wait.ForSeconds(1f);
        StartText.Text = "1";
        oneSound.Play();
        yield return Wait.ForSeconds(1f);
        StartText.Text = "GO!";
        goSound.Play();
        yield return Wait.ForSeconds(0.95f);
        // Showing the joysticks makes InPlay true, half a second before the timer starts. The
        // animator gets Move2 here because InPlay reads Move on it as the end of play.
        JostikObj.SetActive(true);
        JostikAnim.SetBool(Move2, true);
        StartAnim.SetBool(Move, false);
        PanelTime.SetActive(false);
        TimerPanelObj.SetActive(true);
        TimerPanel.SetBool(Move, true);
        yield return Wait.ForSeconds(0.5f);
        TimerTextObj.SetActive(true);
        TimerAnim.SetInt(Move, 1);
        // Must be set before TimerCheck starts, since its loop tests the flag first and would
        // otherwise end at once.
        TimerCheckBool = true;
        StartSequence(nameof(TimerCheck));
    }

    private IEnumerator<Wait> TimerCheck()
    {
        while (TimerCheckBool)
        {
            // The wait comes before the test, so zero stays on display for a second. From 30, the
            // thirtieth wait brings the timer to 0 and the thirty-first ends play, about 31
            // seconds after this sequence began.
            yield return Wait.ForSeconds(1f);
            if (Timer > 0)
            {
                Timer--;
                TimerTxt.Text = NumberText.Int(Timer);
                TimerAnim.SetInt(Move, 2);
                TimerPanel.SetBool(Move, false);
                continue;
            }

            // Play ends: everyone stops where they stand.
            TimerAnim.SetInt(Move, 0);
            TimerPanel.SetInt(MoveInt, 1);
            // InPlay turns false here, before the waits and the count.
            JostikAnim.SetBool(Move, true);
            ShadowPanel.SetActive(true);
            // The drivers still run every frame. A speed of zero makes their move vector zero, so
            // the characters stop, keep their facing and no longer show as running.
            ControllerFinalRed.speedMove = 0;
            ControllerFinalBlue.speedMove = 0;
            ControllerFinalGreen.speedMove = 0;
            ControllerFinalYellow.speedMove = 0;
            yield return Wait.ForSeconds(1.5f);
            FinalScoreObj.SetActive(true);
            FinalScoreAnim.SetBool(Move, true);
            yield return Wait.ForSeconds(0.4f);
            PlayerRed.SetActive(false);
            PlayerBlue.SetActive(false);
            PlayerGreen.SetActive(false);
            PlayerYellow.SetActive(false);
            // Check adds to the counts instead of setting them, so it must run once a round, and
            // before the first Score reads them.
            CheckPlits.Instance!.Check();
            TimerCheckBool = false;
            // An iterator gives up control only at a yield, so the count-up below is still started
            // in this same step.
            StopSequence(nameof(TimerCheck));
            StartScore(Yellow);
            yield break;
        }
    }

    // ---------------------------------------------------------------- count-up, Yellow first

    // Each colour's count is its own named sequence, started afresh for every tile.
    private static readonly string[] ScoreNames = ["ScoreRed", "ScoreBlue", "ScoreGreen", "ScoreYellow"];

    private void StartScore(int colour) => StartSequence(Score(colour), ScoreNames[colour]);

    /// <summary>
    /// Any index other than the first three reads as Yellow, so callers must stay within 0 to 3.
    /// </summary>
    private static int TilesOf(CheckPlits counter, int colour) => colour switch
    {
        Red => counter.RedScore,
        Blue => counter.BlueScore,
        Green => counter.GreenScore,
        _ => counter.YellowScore,
    };

    /// <summary>One tick of a colour's count: a tile more and a fresh sequence for the next; at its end, the next colour.</summary>
    private IEnumerator<Wait> Score(int colour)
    {
        yield return Wait.ForSeconds(0.05f);
        var tiles = TilesOf(CheckPlits.Instance!, colour);
        // With 3 tiles, three passes show 1, 2 and 3, and a fourth finds the counts equal and
        // moves on. A colour without tiles moves on in its first pass, with no tick and its label
        // untouched.
        if (_scoreFinal[colour] < tiles)
        {
            _textScore[colour].SetBool(Move, true);
            ScoreSound.Play();
            // Raised after the tick, so it is heard from the next one. From a pitch of 1, 25 tiles
            // take it to 1.75.
            ScoreSound.Pitch += 0.03f;
            _scoreFinal[colour]++;
            _scoreTxt[colour].Text = NumberText.Int(_scoreFinal[colour]);
            StartScore(colour);
            yield break;
        }
        // Only an exact match hands over to the next colour.
        if (_scoreFinal[colour] != tiles) yield break;
        _textScore[colour].SetBool(Move, false);
        // Green is last, so its total stays up longer before the score board moves on.
        yield return Wait.ForSeconds(colour == Green ? 1.5f : 0.25f);
        if (colour == Green)
        {
            FinalScoreAnim.SetBool(Move2, true);
            yield return Wait.ForSeconds(0.9f);
            StartSequence(FinalCorate());
            yield break;
        }
        // Each following colour starts its climb from the normal pitch again.
        ScoreSound.Pitch = 1f;
        // Green never gets here, having left through the branch above.
        StartScore(colour switch
        {
            Yellow => Red,
            Red => Blue,
            _ => Green,
        });
    }

    // ---------------------------------------------------------------- verdict

    private IEnumerator<Wait> FinalCorate()
    {
        var counter = CheckPlits.Instance!;
        // A span cannot live across a yield, so all work on the two spans is done before the first
        // wait.
        Span<int> tiles = stackalloc int[4];
        for (var i = 0; i < 4; i++) tiles[i] = TilesOf(counter, i);
        // The result is the winning colour's index, or negative for a tie, which picks the sound
        // below.
        var winner = FinalScreen.WriteVerdict(FinalWinText, tiles, _winColour, TextTie);
        Span<bool> played = stackalloc bool[4];
        // The verdict text weighs all four colours, while the reported result is also told which
        // seats were taken.
        foreach (var colour in PlayerColour.All) played[colour.Index] = MatchResult.Seated(World, colour);
        Result = MatchResult.ByScore(GameScenes.TilePainting, played, tiles);
        MatchResult.Report(World, Result);
        FinalScreen.ShowVerdict(TextWinObj, FinalWinTextAnim);
        if (winner >= 0) WinSound.Play();
        else TieSound.Play();
        yield return Wait.ForSeconds(0.3f);
        FinalScreen.ShowButtons(FinalWinTextAnim, ButtonWinObj, FinalButtonAnim);
    }
}
