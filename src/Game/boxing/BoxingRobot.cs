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

    /// <summary>What the seat's key hint says while a robot plays it.</summary>
    public const string RobotHint = "Robot";

    public PlayerColour Colour = PlayerColour.Red;
    public BoxingController BX = null!;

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
        seat.Direction = _knob;
        seat.ActionHeld = _punch;
        seat.ActionPressed = _punch;
        seat.KeyHint = RobotHint;
        seat.ActionHint = "";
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
            if (_reaction < 0f) _reaction = 0.1f + 0.3f * World.Random.Value();
            _reaction -= dt;
            if (_reaction <= 0f && _cooldown <= 0f)
            {
                punch = true;
                _reaction = -1f;
                _cooldown = 0.35f + 0.4f * World.Random.Value();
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
                _whiff = 1.2f + 2f * World.Random.Value();
            }
        }

        // Far off, come in on a curve; close in, square up.
        if (distance > CloseRange + 0.6f)
        {
            var (s, c) = MathF.SinCos(MathF.Sin(_phase) * 0.55f);
            dir = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
        }
        var strength = distance > CloseRange ? 1f : 0.5f;
        // The joystick reverses both axes on the way to the world (Horizontal drives x, Vertical drives z).
        knob = new Vector2(-dir.X, -dir.Y) * strength;
    }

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
