using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>Where a control sits on the canvas, in design units with y up.</summary>
public readonly record struct UiLayout(Vector2 PivotPoint, Vector2 Scale, Vector2 Size, Vector2 Pivot)
{
    /// <summary>Lower-left corner on the canvas.</summary>
    public Vector2 Min => PivotPoint - Pivot * Size * Scale;

    /// <summary>Upper-right corner on the canvas.</summary>
    public Vector2 Max => PivotPoint + (Vector2.One - Pivot) * Size * Scale;

    public bool Contains(Vector2 canvasPoint)
    {
        var a = Min;
        var b = Max;
        return canvasPoint.X >= Math.Min(a.X, b.X) && canvasPoint.X <= Math.Max(a.X, b.X)
            && canvasPoint.Y >= Math.Min(a.Y, b.Y) && canvasPoint.Y <= Math.Max(a.Y, b.Y);
    }
}

/// <summary>
/// A control's rectangle: anchors on the parent's rectangle (0..1 each way), a pivot inside itself,
/// a size added to the anchored span, and an offset of the pivot from the anchor point, which is the
/// object's local position (x, y). The object's local scale scales it about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchored span; with equal anchors, the rectangle's size.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>A look-only squash (button presses) applied about the pivot, on top of the local scale.</summary>
    public float PressScale { get; set; } = 1f;

    /// <summary>The offset of the pivot from its anchor point (the object's local x and y).</summary>
    public Vector2 Position
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Anchors both corners at one point of the parent and sets pivot and size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        Size = size;
        Position = position;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Fill(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-2 * inset, -2 * inset);
        Position = Vector2.Zero;
        return this;
    }

    /// <summary>The canvas this control belongs to, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.Object.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rectangle on a canvas of the given extent (design units).</summary>
    public UiLayout Layout(Vector2 canvasExtent) => LayoutOf(Object, canvasExtent);

    /// <summary>The rectangle of this control in the current window.</summary>
    public UiLayout Layout()
    {
        var s = World.Platform.Screen;
        return Layout(Canvas.ExtentFor(s.Width, s.Height));
    }

    internal static UiLayout LayoutOf(SceneObject o, Vector2 extent)
    {
        var parent = o.Transform.Parent;
        UiLayout p;
        if (parent == null || o.GetComponent<Canvas>() != null)
        {
            return new UiLayout(Vector2.Zero, Vector2.One, extent, Vector2.Zero);
        }
        p = LayoutOf(parent.Object, extent);
        var r = o.GetComponent<UiRect>();
        var ls = o.Transform.LocalScale;
        var scale = p.Scale * new Vector2(ls.X, ls.Y);
        if (r == null)
        {
            // A plain object inside a canvas covers its parent and passes its own offset on.
            var lp = o.Transform.LocalPosition;
            var centreLocal = (new Vector2(0.5f, 0.5f) - p.Pivot) * p.Size + new Vector2(lp.X, lp.Y);
            return new UiLayout(p.PivotPoint + centreLocal * p.Scale, scale, p.Size, new Vector2(0.5f, 0.5f));
        }
        scale *= r.PressScale;
        var min = -p.Pivot * p.Size;
        var aMin = min + r.AnchorMin * p.Size;
        var aMax = min + r.AnchorMax * p.Size;
        var size = aMax - aMin + r.Size;
        var pivotLocal = Vector2.Lerp(aMin, aMax, r.Pivot) + r.Position;
        return new UiLayout(p.PivotPoint + pivotLocal * p.Scale, scale, size, r.Pivot);
    }

    /// <summary>
    /// Converts a window pixel (y down) into a point of this rectangle's plane measured from its pivot,
    /// in the rectangle's own units. Fails when the window has no area or the control is scaled flat.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        var s = World.Platform.Screen;
        var k = Canvas.ScaleFor(s.Width, s.Height);
        if (k <= 0 || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        var l = Layout(Canvas.ExtentFor(s.Width, s.Height));
        if (l.Scale.X == 0 || l.Scale.Y == 0) return false;
        var canvasPoint = new Vector2(screen.X / k, (s.Height - screen.Y) / k);
        local = (canvasPoint - l.PivotPoint) / l.Scale;
        return true;
    }

    /// <summary>The window pixel of a point given in this rectangle's units from its pivot.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var s = World.Platform.Screen;
        var k = Canvas.ScaleFor(s.Width, s.Height);
        var l = Layout(Canvas.ExtentFor(s.Width, s.Height));
        var c = l.PivotPoint + local * l.Scale;
        return new Vector2(c.X * k, s.Height - c.Y * k);
    }

    /// <summary>The window pixel at this rectangle's middle, where a tap on it lands.</summary>
    public Vector2 ScreenCentre()
    {
        var s = World.Platform.Screen;
        var k = Canvas.ScaleFor(s.Width, s.Height);
        var l = Layout(Canvas.ExtentFor(s.Width, s.Height));
        var c = l.PivotPoint + (new Vector2(0.5f, 0.5f) - l.Pivot) * l.Size * l.Scale;
        return new Vector2(c.X * k, s.Height - c.Y * k);
    }
}
