using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>A finger's event as a control sees it: window pixel, the canvas it is seen through, and whether it is over the control.</summary>
public readonly record struct PointerEvent(int Finger, Vector2 Position, Canvas? Canvas, bool IsOver);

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
