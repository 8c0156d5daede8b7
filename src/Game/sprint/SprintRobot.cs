using CouchClash.Engine;
using MosnterSptint;

namespace CouchClash.Game;

/// <summary>
/// Plays one seat of the sprint the way a person would: presses the seat's action key at a tapping
/// rate of its own, each gap a little different, with a short reaction after "GO!" and now and then a
/// breath. The press goes through the seat like a key, so it taps the seat's button and nothing else.
/// </summary>
public sealed class SprintRobot : Behaviour, ISeatDriver
{
    // By skill, Easy, Normal, Hard: the range each robot's own tapping rate is drawn from (taps a second),
    // and the chance of a breath after a tap.
    private static readonly (float Slowest, float Fastest)[] Rates = [(5f, 6.8f), (5.8f, 8.4f), (7.2f, 9.4f)];
    private static readonly float[] Breath = [0.06f, 0.03f, 0.015f];

    public PlayerColour Colour = PlayerColour.Red;
    public MosnterSptintManager MSM = null!;
    public RobotSkill Skill = RobotSkill.Normal;

    private float _rate;
    private float _next = -1f;
    private bool _pending;

    /// <summary>Presses this robot has made.</summary>
    public int Presses { get; private set; }

    /// <summary>This robot's own tapping rate, taps a second.</summary>
    public float Rate => _rate;

    // The seat is the robot's from the scene's start, so its hint says "Robot" on the first frame.
    protected override void OnSceneStart() => World.Input.Seats[Colour.Index].Driver = this;

    protected override void OnFirstRun()
    {
        // One that takes a seat mid-race (a pulled pad) claims it here.
        World.Input.Seats[Colour.Index].Driver = this;
        var (slowest, fastest) = RateRange(Skill);
        _rate = slowest + (fastest - slowest) * World.Random.Value();
    }

    /// <summary>The tapping rates, taps a second, that robots of a skill draw their own from.</summary>
    public static (float Slowest, float Fastest) RateRange(RobotSkill skill) => Rates[(int)skill];

    protected override void OnFrame()
    {
        if (!MSM.ControllersBth.ActiveInHierarchy)
        {
            // Before "GO!" and after the finish there is no button of its own to tap: a press would reach the final buttons.
            _pending = false;
            _next = -1f;
            return;
        }
        var dt = World.Time.DeltaTime;
        if (_next < 0f)
        {
            _next = 0.15f + 0.3f * World.Random.Value();
            return;
        }
        _next -= dt;
        if (_next > 0f) return;
        _pending = true;
        var gap = 1f / _rate * (0.7f + 0.6f * World.Random.Value());
        // Now and then a breath, as people do.
        if (World.Random.Value() < Breath[(int)Skill]) gap += 0.25f + 0.3f * World.Random.Value();
        // After a long frame it presses on the next one, not several times over.
        _next = MathF.Max(_next + gap, 0f);
    }

    /// <summary>Writes this frame's press into the seat, over whatever its keys said.</summary>
    public void DriveSeat(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!IsActiveAndEnabled) return;
        var press = _pending && !World.Paused;
        if (press)
        {
            _pending = false;
            Presses++;
        }
        RobotSeats.Drive(seat, default, press);
    }
}
