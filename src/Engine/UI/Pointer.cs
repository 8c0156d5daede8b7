using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// A finger's event as a control sees it: window pixel, the canvas it is seen through, and whether it is
/// over the control. <see cref="Cancelled"/> marks a lift that must not act: the finger came off while the
/// scene was paused, or its device went away. The control lets go (knob to centre, press look off) and
/// does nothing else: no punch, no shot, no click.
/// </summary>
public readonly record struct PointerEvent(int Finger, Vector2 Position, Canvas? Canvas, bool IsOver, bool Cancelled = false);

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent e);
}
