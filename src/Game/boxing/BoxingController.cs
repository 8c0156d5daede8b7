using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.UI;
using CouchClash.Game;
using CouchClash.Game.Shell;
using SpriteWorld;

/// <summary>
/// The boxing match: countdown, 45-second clock, closing and verdict; the four scores and the hit-zone
/// state the zones write; the four punches and the knock-outs they cause. Every game sound plays on
/// <see cref="AS"/> as a one-shot.
///
/// Each colour's fields are named for the colour, but they sit in per-colour tables so the punch and
/// knock-out logic is written once.
/// </summary>
public sealed class BoxingController : Behaviour
{
    private const string Move = "Move";
    private const string Move2 = "Move2";
    private const string MoveInt = "MoveInt";
    private const int Red = 0, Blue = 1, Green = 2, Yellow = 3;

    /// <summary>Knock-out sequences by victim; each victim gets its corner back (<see cref="BoxingScene.Corners"/>).</summary>
    private static readonly string[] RipNames = ["RedRip", "BlueRip", "GreenRip", "YellowRip"];

    private readonly bool[] _check = new bool[4];
    private readonly string[] _zone = ["", "", "", ""];
    private readonly SceneObject[] _obj = new SceneObject[4];
    private readonly Animator[] _anim = new Animator[4];
    private readonly CharacterMover[] _cc = new CharacterMover[4];
    private readonly SceneObject[] _box = new SceneObject[4];
    private readonly Behaviour[] _jc = new Behaviour[4];
    private readonly Rgba[] _winColour = new Rgba[4];
    private readonly int[] _score = new int[4];

    // ---------------------------------------------------------------- hit-zone state (run-time)

    public bool RedCheck { get => _check[Red]; set => _check[Red] = value; }
    public string RedZone { get => _zone[Red]; set => _zone[Red] = value; }
    public bool BlueCheck { get => _check[Blue]; set => _check[Blue] = value; }
    public string BlueZone { get => _zone[Blue]; set => _zone[Blue] = value; }
    public bool GreenCheck { get => _check[Green]; set => _check[Green] = value; }
    public string GreenZone { get => _zone[Green]; set => _zone[Green] = value; }
    public bool YellowCheck { get => _check[Yellow]; set => _check[Yellow] = value; }
    public string YellowZone { get => _zone[Yellow]; set => _zone[Yellow] = value; }

    // ---------------------------------------------------------------- boxers (scene)

    public SceneObject RedObj { get => _obj[Red]; set => _obj[Red] = value; }
    public SceneObject BlueObj { get => _obj[Blue]; set => _obj[Blue] = value; }
    public SceneObject GreenObj { get => _obj[Green]; set => _obj[Green] = value; }
    public SceneObject YellowObj { get => _obj[Yellow]; set => _obj[Yellow] = value; }

    /// <summary>Green's and Yellow's joysticks; Red's and Blue's always play.</summary>
    public SceneObject ContrGreenObj = null!;
    public SceneObject ContrYellowObj = null!;

    public Animator RedAnim { get => _anim[Red]; set => _anim[Red] = value; }
    public Animator BlueAnim { get => _anim[Blue]; set => _anim[Blue] = value; }
    public Animator GreenAnim { get => _anim[Green]; set => _anim[Green] = value; }
    public Animator YellowAnim { get => _anim[Yellow]; set => _anim[Yellow] = value; }

    public CharacterMover RedCC { get => _cc[Red]; set => _cc[Red] = value; }
    public CharacterMover BlueCC { get => _cc[Blue]; set => _cc[Blue] = value; }
    public CharacterMover GreenCC { get => _cc[Green]; set => _cc[Green] = value; }
    public CharacterMover YellowCC { get => _cc[Yellow]; set => _cc[Yellow] = value; }

    public SceneObject RedBox { get => _box[Red]; set => _box[Red] = value; }
    public SceneObject BlueBox { get => _box[Blue]; set => _box[Blue] = value; }
    public SceneObject GreenBox { get => _box[Green]; set => _box[Green] = value; }
    public SceneObject YellowBox { get => _box[Yellow]; set => _box[Yellow] = value; }

    public JostickControllerRed JCred { get => (JostickControllerRed)_jc[Red]; set => _jc[Red] = value; }
    public JostickControllerBlue JCblue { get => (JostickControllerBlue)_jc[Blue]; set => _jc[Blue] = value; }
    public JostickControllerGreen JCgreen { get => (JostickControllerGreen)_jc[Green]; set => _jc[Green] = value; }
    public JostickControllerYellow JCyellow { get => (JostickControllerYellow)_jc[Yellow]; set => _jc[Yellow] = value; }

    // ---------------------------------------------------------------- screens (scene)

    public Animator StartAnim = null!;
    public Animator JostikAnim = null!;
    public Label StartText = null!;
    public SceneObject StartTextObj = null!;
    public SceneObject JostikObj = null!;
    public SceneObject TimerPanelObj = null!;
    public Animator TimerPanel = null!;
    public SceneObject TimerTextObj = null!;
    public Animator TimerAnim = null!;
    public Label TimerTxt = null!;
    public Animator Camera = null!;

    /// <summary>The clock is running.</summary>
    public bool Timerbool;

    /// <summary>Seconds left on the clock.</summary>
    public int TimerInt = 45;

    public Label FinalWinText = null!;
    public SceneObject TextWinObj = null!;
    public Animator FinalWinTextAnim = null!;
    public SceneObject ButtonWinObj = null!;
    public Animator FinalButtonAnim = null!;

    public Rgba TextTieRed { get => _winColour[Red]; set => _winColour[Red] = value; }
    public Rgba TextTieBlue { get => _winColour[Blue]; set => _winColour[Blue] = value; }
    public Rgba TextTieGreen { get => _winColour[Green]; set => _winColour[Green] = value; }
    public Rgba TextTieYellow { get => _winColour[Yellow]; set => _winColour[Yellow] = value; }
    public Rgba TextTie;

    // ---------------------------------------------------------------- scores (run-time)

    public int RedScore { get => _score[Red]; set => _score[Red] = value; }
    public int BlueScore { get => _score[Blue]; set => _score[Blue] = value; }
    public int GreenScore { get => _score[Green]; set => _score[Green] = value; }
    public int YellowScore { get => _score[Yellow]; set => _score[Yellow] = value; }

    /// <summary>The player count read at the start.</summary>
    public int Players;

    /// <summary>The verdict has read the scores; knock-outs after it still count but decide nothing.</summary>
    public bool VerdictGiven { get; private set; }

    /// <summary>The result the verdict reported, or null before it.</summary>
    public MatchResult? Result { get; private set; }

    public AudioSource AS = null!;
    public List<AudioClip> Audios = new();

    // ---------------------------------------------------------------- class-wide instance

    /// <summary>The class-wide instance of this world; nothing in the match relies on it.</summary>
    public static BoxingController? Instance => World.SingletonOf<BoxingController>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>Hands the controller one colour's boxer, as the scene builds it (the colour's named fields read the same).</summary>
    internal void SetSeat(PlayerColour colour, SceneObject boxer, Animator animator, CharacterMover mover, SceneObject zone, Behaviour driver)
    {
        var i = colour.Index;
        _obj[i] = boxer;
        _anim[i] = animator;
        _cc[i] = mover;
        _box[i] = zone;
        _jc[i] = driver;
    }

    // ---------------------------------------------------------------- per-colour reads for the zones, robots and looks

    /// <summary>Whether a colour's zone holds an opponent.</summary>
    public bool Check(PlayerColour colour) => _check[colour.Index];

    /// <summary>The opponent a colour's zone holds, or empty text.</summary>
    public string Zone(PlayerColour colour) => _zone[colour.Index];

    public int Score(PlayerColour colour) => _score[colour.Index];

    public SceneObject Boxer(PlayerColour colour) => _obj[colour.Index];

    /// <summary>False while the colour is knocked out (its driver is off).</summary>
    public bool InPlay(PlayerColour colour) => _jc[colour.Index] is { } jc && jc.Enabled && _obj[colour.Index].ActiveInHierarchy;

    /// <summary>An opponent's body entered a zone: the first one stays recorded until the zone is cleared.</summary>
    internal void ZoneEntered(PlayerColour owner, PlayerColour opponent)
    {
        var i = owner.Index;
        if (!_check[i]) _zone[i] = opponent.Name;
        _check[i] = true;
    }

    /// <summary>A body left a zone: it forgets whatever it held.</summary>
    internal void ZoneLeft(PlayerColour owner)
    {
        _check[owner.Index] = false;
        _zone[owner.Index] = "";
    }

    // ---------------------------------------------------------------- match start

    protected override void OnFirstRun()
    {
        Players = World.Prefs.GetInt(PrefKeys.PlayerKolvo, PrefKeys.PlayerKolvoDefault);
        if (Players == 2)
        {
            YellowObj.SetActive(false);
            GreenObj.SetActive(false);
            ContrYellowObj.SetActive(false);
            ContrGreenObj.SetActive(false);
        }
        else if (Players == 3)
        {
            GreenObj.SetActive(false);
            ContrGreenObj.SetActive(false);
        }
        StartSequence(nameof(StartGame));
    }

    private void Play(int clip) => AS.PlayOneShot(Audios[clip]);

    private IEnumerator<Wait> StartGame()
    {
        yield return Wait.ForSeconds(1f);
        StartAnim.SetBool(Move, true);
        StartText.Text = "3";
        Play(6);
        yield return Wait.ForSeconds(1f);
        StartText.Text = "2";
        Play(7);
        yield return Wait.ForSeconds(1f);
        StartText.Text = "1";
        Play(8);
        yield return Wait.ForSeconds(1f);
        StartText.FontSize = 190;
        StartText.Text = "FIGHT!";
        Play(9);
        yield return Wait.ForSeconds(0.95f);
        StartAnim.SetBool(Move, false);
        StartTextObj.SetActive(false);
        JostikObj.SetActive(true);
        JostikAnim.SetBool(Move2, true);
        TimerPanelObj.SetActive(true);
        TimerPanel.SetBool(Move, true);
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
                StartSequence(nameof(FinalGame));
                Timerbool = false;
                StopSequence(nameof(Timer));
                yield break;
            }
        }
    }

    private IEnumerator<Wait> FinalGame()
    {
        TimerAnim.SetInt(Move, 0);
        TimerPanel.SetInt(MoveInt, 1);
        JostikAnim.SetBool(Move, true);
        yield return Wait.ForSeconds(2f);
        Camera.SetBool(Move, true);
        yield return Wait.ForSeconds(1f);
        StartSequence(nameof(FinalCheck));
    }

    private IEnumerator<Wait> FinalCheck()
    {
        VerdictGiven = true;
        var winner = FinalScreen.WriteVerdict(FinalWinText, _score, _winColour, TextTie);
        Span<bool> played = [true, true, Players is not (2 or 3), Players != 2];
        Result = MatchResult.ByScore(GameScenes.Boxing, played, _score);
        MatchResult.Report(World, Result);
        FinalScreen.ShowVerdict(TextWinObj, FinalWinTextAnim);
        if (winner >= 0)
        {
            AS.Volume = 0.45f;
            Play(10);
        }
        else
        {
            Play(11);
        }
        yield return Wait.ForSeconds(0.3f);
        FinalScreen.ShowButtons(FinalWinTextAnim, ButtonWinObj, FinalButtonAnim);
    }

    // ---------------------------------------------------------------- punches

    public void RedAttack() => Attack(Red);

    public void BlueAttack() => Attack(Blue);

    public void GreenAttack() => Attack(Green);

    public void YellowAttack() => Attack(Yellow);

    private void Attack(int puncher)
    {
        if (!_check[puncher])
        {
            StartSequence(AudioNoShot());
            return;
        }
        StartSequence(AudioShot());
        var victim = PlayerColour.FromName(_zone[puncher])?.Index ?? -1;
        // The victim's step one runs inside this call, so a counter-punch in the same frame misses.
        if (victim >= 0 && victim != puncher) StartSequence(Rip(victim), RipNames[victim]);
        _check[puncher] = false;
        _score[puncher]++;
        _zone[puncher] = "";
    }

    private IEnumerator<Wait> AudioShot()
    {
        yield return Wait.ForSeconds(0.2f);
        Play(World.Random.Range(0, 4));
    }

    private IEnumerator<Wait> AudioNoShot()
    {
        yield return Wait.ForSeconds(0.15f);
        Play(5);
    }

    /// <summary>A knock-out: the victim drops out of the fight, falls, and comes back in its corner.</summary>
    private IEnumerator<Wait> Rip(int victim)
    {
        _jc[victim].Enabled = false;
        _box[victim].SetActive(false);
        _cc[victim].Enabled = false;
        _check[victim] = false;
        _zone[victim] = "";
        yield return Wait.ForSeconds(0.2f);
        _anim[victim].SetTrigger("Die");
        yield return Wait.ForSeconds(2.5f);
        var t = _obj[victim].Transform;
        var (feet, yaw) = BoxingScene.Corners[victim];
        t.Position = feet;
        t.Rotation = Transform.Yaw(yaw);
        _anim[victim].SetTrigger("Respawn");
        _box[victim].SetActive(true);
        _cc[victim].Enabled = true;
        _jc[victim].Enabled = true;
    }
}
