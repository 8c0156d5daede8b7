using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// The overlay over the cut to the podium: darkens over the first 0.85 s it is shown, so the cut happens
/// unseen, then clears again before it is hidden. Each showing starts afresh.
/// </summary>
internal sealed class ShadowLook(Image cover) : AnimationLook
{
    public const float DarkBy = 0.85f;
    public const float ClearFrom = 0.95f;
    public const float ClearTime = 0.45f;

    private readonly Rgba _colour = cover.Colour;
    private double _lastTick = double.NegativeInfinity;
    private float _t;

    public override void Tick(Animator animator, float deltaTime)
    {
        // Scene time that passed without a tick means the overlay was hidden meanwhile (a pause stops the clock too).
        var now = animator.World.Time.Now;
        if (now - _lastTick > deltaTime + 0.05) _t = 0f;
        _lastTick = now;
        if (animator.GetBool("Move")) _t += deltaTime;
        var a = _t < ClearFrom ? Ease.OutCubic(_t / DarkBy) : 1f - Ease.InCubic((_t - ClearFrom) / ClearTime);
        cover.Colour = _colour.WithAlpha(_colour.A * Math.Clamp(a, 0f, 1f));
    }
}

/// <summary>The podium camera drifts in slowly and keeps a gentle sway while the final screen stands.</summary>
internal sealed class PodiumCameraLook(Transform camera, Vector3 nearPosition, Vector3 target) : AnimationLook
{
    private readonly Vector3 _farPosition = camera.Position;
    private float _t;
    private float _sway;

    public override void Tick(Animator animator, float deltaTime)
    {
        if (!animator.GetBool("Move")) return;
        _t = Math.Min(1f, _t + deltaTime / 2.2f);
        _sway += deltaTime;
        var p = Vector3.Lerp(_farPosition, nearPosition, Ease.OutCubic(_t)) + new Vector3(MathF.Sin(_sway * 0.5f) * 0.6f, 0, 0);
        camera.Position = p;
        camera.Rotation = Transform.LookRotation(target - p, Vector3.UnitY);
    }
}
