using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;
using DartsGame;

namespace CouchClash.Game;

/// <summary>The board: nothing until the intro, then it swings in and settles; at the closing it sinks back a little.</summary>
internal sealed class BoardLook(Transform holder) : AnimationLook
{
    private readonly Vector3 _home = holder.LocalPosition;
    private bool _shown;
    private float _in;
    private float _out;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _shown = true;
        if (_shown) _in = Math.Min(1f, _in + deltaTime / 0.55f);
        if (animator.GetBool("Move2")) _out = Math.Min(1f, _out + deltaTime / 0.7f);
        var s = Ease.OutBack(_in) * (1f - 0.18f * Ease.InOutCubic(_out));
        holder.LocalScale = new Vector3(s, s, s);
        holder.LocalPosition = _home + new Vector3(0, 14f * (1f - Ease.OutCubic(_in)), 0);
    }
}

/// <summary>A gun: slides in along its aim in the intro ("Move2"), kicks back on each shot ("Move"), slides away at the closing ("Move3").</summary>
internal sealed class GunLook(Transform body) : AnimationLook
{
    private const float Away = 48f;
    private float _in;
    private float _out;
    private float _kick;
    private bool _wasFiring;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move2") || _in > 0f) _in = Math.Min(1f, _in + deltaTime / 0.35f);
        if (animator.GetBool("Move3")) _out = Math.Min(1f, _out + deltaTime / 0.45f);
        var firing = animator.GetBool("Move");
        if (firing && !_wasFiring) _kick = 1f;
        _wasFiring = firing;
        _kick = Math.Max(0f, _kick - deltaTime / 0.18f);
        var back = Away * (1f - Ease.OutBack(_in)) + Away * Ease.InCubic(_out) + 1.4f * Ease.OutCubic(_kick);
        body.LocalPosition = new Vector3(0, -back, 0);
        // A slight twist with each kick, as the stock rides up.
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * _kick);
    }
}

/// <summary>The muzzle flash: bursts large and shrinks over the 0.2 s it is shown, a little turned each time.</summary>
internal sealed class FlashLook(Transform flash) : AnimationLook
{
    private float _t = 1f;
    private bool _was;
    private float _turn;

    public override void Tick(Animator animator, float deltaTime)
    {
        var on = animator.GetBool("Move");
        if (on && !_was)
        {
            _t = 0f;
            _turn += 0.9f;
        }
        _was = on;
        _t = Math.Min(1f, _t + deltaTime / 0.2f);
        var s = 0.4f + 1.1f * (1f - _t) * (0.6f + 0.4f * Ease.OutBack(Math.Min(1f, _t * 4f)));
        flash.LocalScale = new Vector3(s, s, s);
        flash.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _turn);
    }
}

/// <summary>A knocked-off dart tumbles as it drops: its look spins about the dart's middle.</summary>
public sealed class DartSpin : Behaviour
{
    public Transform Look = null!;
    private Body2D? _body;
    private float _spin;

    protected override void OnFirstRun() => _body = Object.GetComponent<Body2D>();

    protected override void OnFrame()
    {
        if (_body == null || _body.GravityScale <= 0f) return;
        // Spin away from the board, faster the longer it falls.
        _spin = Math.Min(_spin + World.Time.DeltaTime * 40f, 26f);
        Look.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _spin * World.Time.DeltaTime);
    }
}

/// <summary>
/// A seat's mark: its score beside its fire button, and once it is out, the button greys over with
/// "OUT" across it and the gun darkens.
/// </summary>
public sealed class DartsSeatLook : Behaviour
{
    public PlayerColour Colour = PlayerColour.Red;
    public KnifeController KC = null!;
    public Label Score = null!;
    public Image ButtonFace = null!;
    public SceneObject OutMark = null!;
    public List<Shape3D> GunShapes = new();
    private int _shown = -1;
    private bool _out;

    protected override void OnFrame()
    {
        var score = KC.Score(Colour);
        if (score != _shown)
        {
            _shown = score;
            Score.Text = NumberText.Int(score);
        }
        if (_out || !KC.IsOver(Colour)) return;
        _out = true;
        OutMark.SetActive(true);
        ButtonFace.Colour = new Rgba(0.42f, 0.42f, 0.46f);
        foreach (var s in GunShapes) s.Colour = s.Colour.Scaled(0.4f);
    }
}

/// <summary>
/// Keeps the whole play field in view whatever the window's shape: the camera backs off along its axis
/// until both the field's half height and its half width fit.
/// </summary>
public sealed class DartsCameraFit : Behaviour
{
    public float HalfHeight = 21.8f;
    public float HalfWidth = 39f;
    public float FieldOfView = 44f;

    protected override void OnFrame()
    {
        var screen = World.Platform.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var aspect = screen.Width / (float)screen.Height;
        var tan = MathF.Tan(FieldOfView * 0.5f * (MathF.PI / 180f));
        var distance = MathF.Max(HalfHeight, HalfWidth / aspect) / tan;
        var p = Transform.Position;
        if (MathF.Abs(p.Z + distance) > 1e-3f) Transform.Position = new Vector3(p.X, p.Y, -distance);
    }
}
