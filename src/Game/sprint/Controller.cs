using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;

namespace MosnterSptint;

/// <summary>
/// A tap-driven runner. Every <see cref="Click"/> makes it faster toward -z; every 0.2 s the speed
/// bleeds back toward 0, so it keeps going only while its player keeps tapping. Walking and running
/// are told to its animator from the speed alone.
/// </summary>
public sealed class Controller : Behaviour
{
    private const string RunForward = "Run Forward";
    private const string WalkForward = "Walk Forward";
    private const float Tap = 0.35f;
    private const float RunBelow = -2.5f;
    private const double WalkBelow = -0.1;
    // 15 times a 60 Hz frame: the same bleed on every machine, rather than one that doubles at 30 frames a second.
    private const float Decay = 15f / 60f;

    /// <summary>World units a second along z; negative runs forward, toward the finish.</summary>
    public float speedMove;

    private Vector3 moveVector;
    public CharacterMover ch_Controller = null!;
    public Animator ch_Animator = null!;

    /// <summary>This frame's velocity, (0, 0, <see cref="speedMove"/>).</summary>
    public Vector3 MoveVector => moveVector;

    public static Controller? Instance => World.SingletonOf<Controller>();

    public void InitSingleton() => World.ClaimSingleton(this);

    /// <summary>One tap of the runner's button. There is no top speed.</summary>
    public void Click() => speedMove -= Tap;

    protected override void OnFirstRun() => StartSequence(nameof(TimerGame));

    protected override void OnFrame()
    {
        moveVector = new Vector3(0, 0, speedMove);
        // The walking test is made in double on purpose: a float of exactly -0.1 lies below the double -0.1.
        if (speedMove > RunBelow && speedMove < WalkBelow)
        {
            ch_Animator.SetBool(RunForward, false);
            ch_Animator.SetBool(WalkForward, true);
        }
        else if (speedMove < RunBelow)
        {
            ch_Animator.SetBool(WalkForward, false);
            ch_Animator.SetBool(RunForward, true);
        }
        else if (speedMove == 0f)
        {
            ch_Animator.SetBool(RunForward, false);
            ch_Animator.SetBool(WalkForward, false);
        }
        ch_Controller.Move(moveVector * World.Time.DeltaTime);
    }

    /// <summary>Every 0.2 s the speed moves toward 0 by a fixed 0.25: a fixed step, not a share, at any frame rate.</summary>
    private IEnumerator<Wait> TimerGame()
    {
        while (true)
        {
            yield return Wait.ForSeconds(0.2f);
            speedMove = speedMove < 0f ? MathF.Min(speedMove + Decay, 0f) : MathF.Max(speedMove - Decay, 0f);
        }
    }
}
