using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Easing curves for the boxing screens' motion.</summary>
internal static class Ease
{
    public static float OutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f) - 1f;
        return t * t * t + 1f;
    }

    public static float InCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * t;
    }

    public static float InOutCubic(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
    }

    /// <summary>Overshoots a little and settles: things that pop in.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        t = Math.Clamp(t, 0f, 1f) - 1f;
        return 1f + c3 * t * t * t + c1 * t * t;
    }
}

/// <summary>The countdown: every new text pops in from large to its size and fades up.</summary>
internal sealed class CountdownLook(Label text) : AnimationLook
{
    private const float PopTime = 0.4f;
    private string? _shown;
    private float _t = PopTime;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (!ReferenceEquals(text.Text, _shown))
        {
            _shown = text.Text;
            _t = 0f;
        }
        _t += deltaTime;
        var k = _t / PopTime;
        var s = animator.GetBool("Move") ? 2.4f + (1f - 2.4f) * Ease.OutBack(k) : 1f;
        text.Transform.LocalScale = new Vector3(s, s, 1f);
        text.Colour = text.Colour.WithAlpha(Math.Clamp(_t / 0.12f, 0f, 1f));
    }
}

/// <summary>The timer panel: pops in, pulses on every tick, rises out of view when the match closes.</summary>
internal sealed class TimerPanelLook(UiRect panel, Label seconds) : AnimationLook
{
    private readonly Vector2 _home = panel.Position;
    private float _in;
    private float _pulse = 1f;
    private float _out;
    private string? _shown = seconds.Text;

    public override void Tick(Animator animator, float deltaTime)
    {
        _in = Math.Min(1f, _in + deltaTime / 0.35f);
        if (!ReferenceEquals(seconds.Text, _shown))
        {
            _shown = seconds.Text;
            _pulse = 0f;
        }
        _pulse = Math.Min(1f, _pulse + deltaTime / 0.3f);
        if (animator.GetInt("MoveInt") == 1) _out = Math.Min(1f, _out + deltaTime / 0.5f);
        var s = Ease.OutBack(_in) * (1f + 0.16f * (1f - Ease.OutCubic(_pulse)));
        panel.Transform.LocalScale = new Vector3(s, s, 1f);
        panel.Position = _home + new Vector2(0, 320f * Ease.InCubic(_out));
    }
}

/// <summary>The seconds: fade in when the clock starts, glow warm over the last ten seconds.</summary>
internal sealed class TimerTextLook(Label seconds) : AnimationLook
{
    private readonly Rgba _normal = seconds.Colour;
    private float _alpha;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetInt("Move") >= 1) _alpha = Math.Min(1f, _alpha + deltaTime / 0.25f);
        var late = animator.GetInt("Move") == 2 && seconds.Text.Length == 1;
        seconds.Colour = (late ? UiKit.Accent : _normal).WithAlpha(_alpha);
    }
}

/// <summary>The joysticks slide in from their corners when play starts and out again when it closes.</summary>
internal sealed class JoystickPanelLook(UiRect[] corners, Vector2[] outward) : AnimationLook
{
    private readonly Vector2[] _home = HomesOf(corners);
    private float _in;
    private float _out;

    private static Vector2[] HomesOf(UiRect[] rects)
    {
        var h = new Vector2[rects.Length];
        for (var i = 0; i < rects.Length; i++) h[i] = rects[i].Position;
        return h;
    }

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move2")) _in = Math.Min(1f, _in + deltaTime / 0.45f);
        if (animator.GetBool("Move")) _out = Math.Min(1f, _out + deltaTime / 0.6f);
        // The bounce is sideways only: the hints of the two sticks on one side face each other, and an
        // upward overshoot would push them together.
        var gone = Ease.InCubic(_out);
        var away = new Vector2(1f - Ease.OutBack(_in), 1f - Ease.OutCubic(_in)) + new Vector2(gone, gone);
        for (var i = 0; i < corners.Length; i++) corners[i].Position = _home[i] + outward[i] * away;
    }
}

/// <summary>The verdict text drops in with a bounce, then rises to make room for the buttons.</summary>
internal sealed class VerdictLook(UiRect rect) : AnimationLook
{
    private readonly Vector2 _home = rect.Position;
    private float _in;
    private float _up;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _in = Math.Min(1f, _in + deltaTime / 0.5f);
        if (animator.GetBool("Move2")) _up = Math.Min(1f, _up + deltaTime / 0.4f);
        var s = 0.3f + 0.7f * Ease.OutBack(_in);
        rect.Transform.LocalScale = new Vector3(s, s, 1f);
        rect.Position = _home + new Vector2(0, 700f * (1f - Ease.OutCubic(_in)) + 120f * Ease.OutCubic(_up));
    }
}

/// <summary>The final buttons slide up from below the screen.</summary>
internal sealed class ButtonsLook(UiRect rect) : AnimationLook
{
    private readonly Vector2 _home = rect.Position;
    private float _in;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (animator.GetBool("Move")) _in = Math.Min(1f, _in + deltaTime / 0.45f);
        rect.Position = _home - new Vector2(0, 600f * (1f - Ease.OutBack(_in)));
    }
}

/// <summary>The camera closes in on the ring at the end of the match.</summary>
internal sealed class CameraMoveLook(Transform camera, Vector3 nearPosition, Vector3 nearTarget) : AnimationLook
{
    private readonly Vector3 _farPosition = camera.Position;
    private readonly Quaternion _farRotation = camera.Rotation;
    private readonly Quaternion _nearRotation = Transform.LookRotation(nearTarget - nearPosition, Vector3.UnitY);
    private float _t;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (!animator.GetBool("Move")) return;
        _t = Math.Min(1f, _t + deltaTime / 1.4f);
        var k = Ease.InOutCubic(_t);
        camera.Position = Vector3.Lerp(_farPosition, nearPosition, k);
        camera.Rotation = Quaternion.Slerp(_farRotation, _nearRotation, k);
    }
}
