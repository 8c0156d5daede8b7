using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// A runner's big tap button. A finger that presses and lifts on it is one tap; a lift that is
/// cancelled (the scene was paused) or that ends off the button does nothing. Holding is not tapping.
/// Each tap gives a squash and a soft footstep.
/// </summary>
public sealed class TapButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<Action> _taps = new(1);
    private float _kick;

    public AudioSource? Source;
    public AudioClip? TapClip;

    /// <summary>Shrinks while held and on each tap.</summary>
    public UiRect? Face;

    public bool Pressed { get; private set; }

    public int Taps { get; private set; }

    public TapButton OnTap(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _taps.Add(action);
        return this;
    }

    public void OnPointerDown(PointerEvent e) => Pressed = true;

    public void OnPointerUp(PointerEvent e)
    {
        var was = Pressed;
        Pressed = false;
        if (!was || e.Cancelled || !e.IsOver) return;
        Taps++;
        _kick = 1f;
        if (Source != null && TapClip != null) Source.PlayOneShot(TapClip);
        for (var i = 0; i < _taps.Count; i++) _taps[i]();
    }

    protected override void OnFrame()
    {
        _kick = MathF.Max(0f, _kick - World.Time.DeltaTime * 7f);
        if (Face != null) Face.PressScale = 1f - 0.1f * MathF.Max(_kick, Pressed ? 0.6f : 0f);
    }
}
