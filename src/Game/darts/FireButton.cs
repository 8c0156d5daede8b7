using CouchClash.Engine;
using CouchClash.Engine.UI;
using DartsGame;

namespace CouchClash.Game;

/// <summary>
/// A seat's fire button: the shot is bound to the press, so it fires the moment a finger (or the seat's
/// action key, through its seat target) goes down. The lift only lets the button go; a lift under the
/// pause card is no different, it never shoots.
/// </summary>
public sealed class FireButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private List<Action> _pressed = new(1);
    private float _press;

    /// <summary>The bound shot; the scene wires it to the colour's firing method.</summary>
    public FireButton OnPress(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pressed.Add(action);
        return this;
    }

    /// <summary>Presses that reached the button (shots or not: the controller decides).</summary>
    public int Presses { get; private set; }

    public bool Held { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        Held = true;
        Presses++;
        _press = 1f;
        for (var i = 0; i < _pressed.Count; i++) _pressed[i]();
    }

    public void OnPointerUp(PointerEvent e) => Held = false;

    protected override void OnFrame()
    {
        // A short squash on every press, held while the finger stays down.
        var goal = Held ? 0.6f : 0f;
        _press += (goal - _press) * Math.Min(1f, World.Time.UnscaledDeltaTime * 14f);
        if (Object.GetComponent<UiRect>() is { } rect) rect.PressScale = 1f - 0.1f * _press;
    }

    protected override void OnCloned(CloneMap map)
    {
        _pressed = new List<Action>(_pressed);
    }
}
