using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace MosnterSptint;

/// <summary>
/// The race: the countdown "3", "2", "1", "GO!" that brings up the tap buttons, and the finish that cuts
/// to the podium camera, places the runners and brings up the final buttons. Every sound has a source
/// of its own and is started from the beginning.
/// </summary>
public sealed class MosnterSptintManager : Behaviour
{
    private const string Move = "Move";
    private const string Move2 = "Move2";

    public AudioSource FinishHoge = null!;
    public AudioSource FinalSound = null!;
    public SceneObject ShadowPer = null!;
    public Animator ShadowPerAnim = null!;
    public Animator CameraFinal = null!;
    public SceneObject CameraFinalObj = null!;
    public SceneObject MainCameraObj = null!;
    public Controller ConrlRed = null!;
    public Controller ConrlBlue = null!;
    public Controller ConrlGreen = null!;
    public Controller ConrlYellow = null!;
    public TriggerFinish TrigFin = null!;
    public SceneObject FinalDoska = null!;
    public SceneObject ControllersBth = null!;
    public Animator ControllersAnim = null!;
    public SceneObject FinalButton = null!;
    public Animator FinaButtonAnim = null!;
    public Animator StartAnim = null!;
    public Label StartText = null!;
    public AudioSource treeSound = null!;
    public AudioSource twoSound = null!;
    public AudioSource oneSound = null!;
    public AudioSource goSound = null!;
    public SceneObject PanelStartText = null!;

    /// <summary>How many finish sequences have started; later crossings start more.</summary>
    public int FinishesStarted { get; private set; }

    public static MosnterSptintManager? Instance => World.SingletonOf<MosnterSptintManager>();

    public void InitSingleton() => World.ClaimSingleton(this);

    protected override void OnFirstRun() => StartSequence(nameof(StartGame));

    /// <summary>Ends the race: the finish sequence, from its horn to the final buttons.</summary>
    public void FinishStart() => StartSequence(nameof(Finish));

    private IEnumerator<Wait> StartGame()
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
        PanelStartText.SetActive(false);
        StartAnim.SetBool(Move, false);
        ControllersBth.SetActive(true);
        ControllersAnim.SetBool(Move2, true);
    }

    private IEnumerator<Wait> Finish()
    {
        FinishesStarted++;
        FinishHoge.Play();
        yield return Wait.ForSeconds(1.1f);
        ShadowPer.SetActive(true);
        ShadowPerAnim.SetBool(Move, true);
        yield return Wait.ForSeconds(0.9f);
        ControllersBth.SetActive(false);
        FinalDoska.SetActive(true);
        FinalSound.Play();
        TrigFin.FinshPlace();
        ConrlRed.speedMove = 0f;
        ConrlBlue.speedMove = 0f;
        ConrlGreen.speedMove = 0f;
        ConrlYellow.speedMove = 0f;
        MainCameraObj.SetActive(false);
        CameraFinalObj.SetActive(true);
        CameraFinal.SetBool(Move, true);
        yield return Wait.ForSeconds(0.45f);
        ShadowPer.SetActive(false);
        yield return Wait.ForSeconds(1.45f);
        FinalButton.SetActive(true);
        FinaButtonAnim.SetBool(Move, true);
    }
}
