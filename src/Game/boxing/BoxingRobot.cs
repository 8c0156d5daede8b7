using System.Numerics;
using System.Runtime.CompilerServices;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// Plays one seat the way a person on the keys would: it holds the seat's direction, which the joystick
/// reads as a held finger, to chase the nearest opponent in play, and throws a punch by pressing the
/// seat's action (the finger lifts: the release) when an opponent is in its zone, after a short reaction
/// time. It never touches the match's state itself.
/// </summary>
public sealed class BoxingRobot : Behaviour, ISeatDriver
{
    private const float CloseRange = 1.7f;

    public PlayerColour Colour = PlayerColour.Red;
    public BoxingController BX = null!;

    /// <summary>How fast it reacts to an opponent in its zone and how often it fumbles the chance.</summary>
    public RobotSkill Skill = RobotSkill.Normal;

    // By skill, Easy, Normal, Hard: reaction (least, spread), pause after a punch (least, spread), time
    // between jabs at thin air (least, spread), the chance of fumbling a ready punch, and how far off its
    // line it wanders while closing in.
    private static readonly (float Least, float Spread)[] Reaction = [(0.15f, 0.38f), (0.12f, 0.3f), (0.1f, 0.24f)];
    private static readonly (float Least, float Spread)[] Recover = [(0.45f, 0.5f), (0.35f, 0.4f), (0.3f, 0.3f)];
    private static readonly (float Least, float Spread)[] Jabs = [(0.7f, 1.2f), (1.2f, 2f), (2.5f, 3f)];
    private static readonly float[] Fumble = [0.18f, 0.12f, 0.08f];
    private static readonly float[] Wander = [0.9f, 0.55f, 0.3f];

    private Vector2 _knob;
    private bool _punch;
    private float _reaction = -1f;
    private float _cooldown;
    private float _whiff = 2f;
    private float _phase;
    private float _wobble = 1f;

    /// <summary>Punches this robot has thrown (landed or not).</summary>
    public int Punches { get; private set; }

    // The seat is the robot's from the scene's start, so its hint says "Robot" on the first frame.
    protected override void OnSceneStart() => World.Input.Seats[Colour.Index].Driver = this;

    protected override void OnFirstRun()
    {
        // One that takes a seat mid-match (a pulled pad) claims it here.
        World.Input.Seats[Colour.Index].Driver = this;
        // Each robot circles at its own pace, so four of them do not move as one.
        _phase = World.Random.Value() * MathF.Tau;
        _wobble = 0.6f + World.Random.Value() * 0.8f;
    }

    protected override void OnFrame()
    {
        _punch = false;
        if (!Playing())
        {
            _knob = Vector2.Zero;
        }
        else if (BX.InPlay(Colour))
        {
            Think(World.Time.DeltaTime, out var knob, out var punch);
            if (punch) Punches++;
            // The action is the punch, as on the keys; the next frame's input phase presses it.
            _punch = punch;
            _knob = knob;
        }
        // While knocked down the robot keeps its hold, so getting up throws no stray punch.
        // The seat shows the new hold at once; the next frame's input phase writes it again over the devices.
        DriveSeat(World.Input.Seats[Colour.Index]);
    }

    /// <summary>Writes the robot's hold into its seat, over whatever its keys said this frame.</summary>
    public void DriveSeat(SeatState seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        if (!IsActiveAndEnabled) return;
        RobotSeats.Drive(seat, _knob, _punch);
    }

    /// <summary>One frame's decision: where to push the knob (x right, y up) and whether to punch.</summary>
    internal void Think(float dt, out Vector2 knob, out bool punch)
    {
        knob = _knob;
        punch = false;
        _cooldown -= dt;
        _whiff -= dt;
        _phase += dt * _wobble;
        var me = BX.Boxer(Colour).Transform.Position;
        var target = Nearest(me);
        Vector2 towards;
        if (target == null)
        {
            // Nobody to fight: drift back to the middle of the ring.
            towards = new Vector2(-me.X, -me.Z);
            if (towards.Length() < 1f) return;
        }
        else
        {
            var p = target.Transform.Position;
            towards = new Vector2(p.X - me.X, p.Z - me.Z);
        }
        var distance = towards.Length();
        if (distance < 1e-4f) return;
        var dir = towards / distance;

        if (BX.Check(Colour))
        {
            var k = (int)Skill;
            if (_reaction < 0f) _reaction = Draw(Reaction[k]);
            _reaction -= dt;
            if (_reaction <= 0f && _cooldown <= 0f)
            {
                if (World.Random.Value() < Fumble[k])
                {
                    // Hesitated: the chance may be gone by the time it looks again.
                    _reaction = Draw(Reaction[k]);
                }
                else
                {
                    punch = true;
                    _reaction = -1f;
                    _cooldown = Draw(Recover[k]);
                }
            }
        }
        else
        {
            _reaction = -1f;
            // Now and then a jab at thin air when close, as people do.
            if (target != null && distance < 3f && _whiff <= 0f && _cooldown <= 0f)
            {
                punch = true;
                _cooldown = 0.5f;
                _whiff = Draw(Jabs[(int)Skill]);
            }
        }

        // Far off, come in on a curve; close in, square up.
        if (distance > CloseRange + 0.6f)
        {
            var (s, c) = MathF.SinCos(MathF.Sin(_phase) * Wander[(int)Skill]);
            dir = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
        }
        var strength = distance > CloseRange ? 1f : 0.5f;
        // The joystick reverses both axes on the way to the world (Horizontal drives x, Vertical drives z).
        knob = new Vector2(-dir.X, -dir.Y) * strength;
    }

    private float Draw((float Least, float Spread) range) => range.Least + range.Spread * World.Random.Value();

    private bool Playing() =>
        BX.JostikObj.ActiveInHierarchy && !BX.JostikAnim.GetBool("Move");

    private SceneObject? Nearest(Vector3 me)
    {
        SceneObject? best = null;
        var bestD = float.MaxValue;
        foreach (var c in PlayerColour.All)
        {
            if (c == Colour || !BX.InPlay(c)) continue;
            var o = BX.Boxer(c);
            var p = o.Transform.Position;
            var d = (p.X - me.X) * (p.X - me.X) + (p.Z - me.Z) * (p.Z - me.Z);
            if (d < bestD)
            {
                bestD = d;
                best = o;
            }
        }
        return best;
    }
}
