using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The match clock under the top edge: a panel with the seconds, both hidden until the match shows them.</summary>
public sealed record MatchClock(SceneObject Panel, Animator PanelAnim, Label Seconds, Animator SecondsAnim)
{
    public static MatchClock Build(Transform canvas, string startText)
    {
        var panel = UiKit.Panel(canvas, "TimerPanel", UiKit.Top, new Vector2(250, 170), new Vector2(0, -118), pivot: UiKit.Centre);
        var img = panel.Require<Image>();
        img.OutlineColour = UiKit.Paper.WithAlpha(0.9f);
        img.OutlineWidth = 6;
        img.RaycastTarget = false;
        var seconds = UiKit.Text(panel.Transform, "TimerText", startText, 128, UiKit.Centre, new Vector2(0, 4), new Vector2(240, 160), UiKit.Paper);
        seconds.OutlineWidth = 10;
        var textAnim = seconds.Object.AddComponent<Animator>();
        textAnim.Look = new TimerTextLook(seconds);
        seconds.Object.SetActive(false);
        var panelAnim = panel.AddComponent<Animator>();
        panelAnim.Look = new TimerPanelLook(panel.Require<UiRect>(), seconds);
        // Its look sizes it from its first frame on; until then it is nothing, not a full-size empty box.
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        return new MatchClock(panel, panelAnim, seconds, textAnim);
    }
}

/// <summary>Easing curves for the screens' motion.</summary>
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

/// <summary>The timer panel: pops in with the seconds, pulses on every tick, rises out of view when the match closes.</summary>
internal sealed class TimerPanelLook(UiRect panel, Label seconds) : AnimationLook
{
    private readonly Vector2 _home = panel.Position;
    private float _in;
    private float _pulse = 1f;
    private float _out;
    private string? _shown = seconds.Text;

    public override void Tick(Animator animator, float deltaTime)
    {
        // The box pops in with its first value: shown before the seconds are, it waits for them rather than stand empty.
        if (!seconds.Object.ActiveSelf)
        {
            _in = 0f;
            panel.Transform.LocalScale = Vector3.Zero;
            return;
        }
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

/// <summary>
/// Controls in the screen's corners (joysticks, fire buttons) slide in when play starts and out again when
/// it closes, each set by its own boolean.
/// </summary>
internal sealed class CornerSlideLook(UiRect[] corners, Vector2[] outward, string inParam = "Move2", string outParam = "Move",
    float inTime = 0.45f, float outTime = 0.6f) : AnimationLook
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
        if (animator.GetBool(inParam)) _in = Math.Min(1f, _in + deltaTime / inTime);
        if (animator.GetBool(outParam)) _out = Math.Min(1f, _out + deltaTime / outTime);
        // The bounce is sideways only: the hints of the two controls on one side face each other, and an
        // upward overshoot would push them together.
        var gone = Ease.InCubic(_out);
        var away = new Vector2(1f - Ease.OutBack(_in), 1f - Ease.OutCubic(_in)) + new Vector2(gone, gone);
        for (var i = 0; i < corners.Length; i++) corners[i].Position = _home[i] + outward[i] * away;
    }
}
