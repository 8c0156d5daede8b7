using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Routes fingers to controls. A finger's press goes to the topmost control under it; that finger's
/// drags and its release go to the same control, even outside it, until the finger lifts.
/// While the scene is paused only the application's own overlays (persistent objects) get input, and
/// while a card is open (see <see cref="IInputCard"/>) only that card's controls do.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Capture> _captures = new(16);
    private readonly List<Canvas> _sorted = new(8);
    private bool _paused;

    internal UiSystem(World world)
    {
        _world = world;
        SeatFingers = new SeatFingers(world);
        Focus = new FocusNavigator(world);
    }

    /// <summary>Which focusable button seats' keys and pads would press.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>What answers clicks, focus moves and slider steps with a sound; null for silence.</summary>
    public IUiFeedback? Feedback { get; set; }

    /// <summary>The seats' virtual fingers on their on-screen controls.</summary>
    public SeatFingers SeatFingers { get; }

    private struct Capture
    {
        public int Finger;
        public SceneObject Target;
        public SceneObject Element;
        public Canvas? Canvas;
    }

    /// <summary>The control the mouse hovers this frame, if any.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>Controls held by fingers now (finger, control).</summary>
    public int HeldCount => _captures.Count;

    public bool IsHeld(SceneObject target)
    {
        foreach (var c in _captures)
        {
            if (c.Target == target) return true;
        }
        return false;
    }

    /// <summary>The control a finger holds, or null.</summary>
    public SceneObject? HeldBy(int finger)
    {
        foreach (var c in _captures)
        {
            if (c.Finger == finger) return c.Target;
        }
        return null;
    }

    internal void ProcessInput(bool paused)
    {
        _paused = paused;
        SeatFingers.Update(paused);
        var events = _world.Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Phase)
            {
                case FingerPhase.Down:
                    Down(e, paused);
                    break;
                case FingerPhase.Move:
                    Move(e);
                    break;
                case FingerPhase.Up:
                    Up(e);
                    break;
            }
        }
        DropDeadCaptures();
        var hover = _world.Input.HoverPosition;
        Hovered = hover.HasValue ? HitHandler(hover.Value, paused, out _, out _) : null;
        Focus.Update(paused);
    }

    /// <summary>Lifts the fingers that hold controls of the scene being left, without events.</summary>
    internal void ReleaseSceneFingers()
    {
        _captures.RemoveAll(static c => !c.Target.Persistent);
        Focus.Reset();
    }

    /// <summary>The topmost control with a pointer handler under a window pixel (null when none, or when a plain image blocks it).</summary>
    public SceneObject? HitHandler(Vector2 screen, bool paused, out SceneObject? element, out Canvas? canvas)
    {
        element = HitElement(screen, out canvas);
        if (element == null) return null;
        for (var t = element.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Canvas>() != null && t.Object != element) break;
            if (HasHandler(t.Object))
            {
                if ((paused && !t.Object.Persistent) || OutsideCard(t.Object)) return null;
                return t.Object;
            }
        }
        return null;
    }

    /// <summary>The topmost shown graphic that catches pointers under a window pixel.</summary>
    public SceneObject? HitElement(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        var s = _world.Platform.Screen;
        var k = Canvas.ScaleFor(s.Width, s.Height);
        if (k <= 0 || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return null;
        var extent = Canvas.ExtentFor(s.Width, s.Height);
        var point = new Vector2(screen.X / k, (s.Height - screen.Y) / k);
        SortCanvases();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            if (!c.Object.ActiveInHierarchy) continue;
            var hit = HitTree(c.Object, point, extent);
            if (hit != null)
            {
                canvas = c;
                return hit;
            }
        }
        return null;
    }

    private static SceneObject? HitTree(SceneObject o, Vector2 point, Vector2 extent)
    {
        if (!o.ActiveSelf) return null;
        var children = o.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var h = HitTree(children[i].Object, point, extent);
            if (h != null) return h;
        }
        foreach (var comp in o.Components)
        {
            if (comp is Graphic { RaycastTarget: true } g && !g.Removed)
            {
                if (UiRect.LayoutOf(o, extent).Contains(point)) return o;
                break;
            }
        }
        return null;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        var all = _world.All<Canvas>();
        for (var i = 0; i < all.Count; i++) _sorted.Add(all[i]);
        // Insertion sort: stable (creation order breaks ties) and allocation-free.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            var j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > x.SortOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = x;
        }
    }

    /// <summary>Canvases in draw order (lowest first); the list is reused, do not keep it.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder()
    {
        SortCanvases();
        return _sorted;
    }

    private static bool HasHandler(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is IPointerDownHandler or IPointerUpHandler or IDragHandler && c is Behaviour b && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

    private void Down(FingerEvent e, bool paused)
    {
        var existing = IndexOf(e.Finger);
        if (existing >= 0) Up(new FingerEvent(e.Finger, FingerPhase.Up, e.Position));
        var target = HitHandler(e.Position, paused, out var element, out var canvas);
        if (target == null || element == null) return;
        Begin(e.Finger, e.Position, target, element, canvas);
    }

    private void Begin(int finger, Vector2 position, SceneObject target, SceneObject element, Canvas? canvas)
    {
        _captures.Add(new Capture { Finger = finger, Target = target, Element = element, Canvas = canvas });
        var ev = new PointerEvent(finger, position, canvas, true);
        foreach (var c in target.Components)
        {
            if (c is IPointerDownHandler h && c is Behaviour b && b.IsActiveAndEnabled) CallDown(b, h, ev);
        }
    }

    /// <summary>
    /// Presses a finger straight onto a control, whatever lies on top of it (seat fingers). False when
    /// the control is hidden, has no pointer handler, or belongs to a paused scene.
    /// </summary>
    internal bool PressOn(int finger, Vector2 position, SceneObject target, bool paused)
    {
        if (!target.Alive || !target.ActiveInHierarchy || !HasHandler(target)) return false;
        if ((paused && !target.Persistent) || OutsideCard(target)) return false;
        if (IndexOf(finger) >= 0) Up(new FingerEvent(finger, FingerPhase.Up, position));
        Begin(finger, position, target, target, target.GetComponent<UiRect>()?.Canvas);
        return true;
    }

    /// <summary>An open card owns the input and <paramref name="o"/> is not one of its controls.</summary>
    internal bool OutsideCard(SceneObject o)
    {
        var card = _world.Input.Card;
        if (card == null) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object == card.Object) return false;
        }
        return true;
    }

    internal void MoveFinger(int finger, Vector2 position) => Move(new FingerEvent(finger, FingerPhase.Move, position));

    internal void LiftFinger(int finger, Vector2 position) => Up(new FingerEvent(finger, FingerPhase.Up, position));

    /// <summary>Lifts a finger so that its control lets go without acting (a device that went away).</summary>
    internal void CancelFinger(int finger, Vector2 position) => Up(new FingerEvent(finger, FingerPhase.Up, position), cancel: true);

    private void Move(FingerEvent e)
    {
        var i = IndexOf(e.Finger);
        if (i < 0) return;
        var cap = _captures[i];
        if (!Usable(cap)) return;
        var ev = new PointerEvent(e.Finger, e.Position, cap.Canvas, IsOver(cap, e.Position));
        foreach (var c in cap.Target.Components)
        {
            if (c is IDragHandler h && c is Behaviour b && b.IsActiveAndEnabled) CallDrag(b, h, ev);
        }
    }

    private void Up(FingerEvent e, bool cancel = false)
    {
        var i = IndexOf(e.Finger);
        if (i < 0) return;
        var cap = _captures[i];
        _captures.RemoveAt(i);
        if (!Usable(cap)) return;
        // A lift under the pause card lets the scene's control go without its action: nobody meant it.
        var cancelled = cancel || (_paused && !cap.Target.Persistent);
        var ev = new PointerEvent(e.Finger, e.Position, cap.Canvas, IsOver(cap, e.Position), cancelled);
        foreach (var c in cap.Target.Components)
        {
            if (c is IPointerUpHandler h && c is Behaviour b && b.IsActiveAndEnabled) CallUp(b, h, ev);
        }
    }

    private bool IsOver(Capture cap, Vector2 screen)
    {
        var s = _world.Platform.Screen;
        var k = Canvas.ScaleFor(s.Width, s.Height);
        if (k <= 0) return false;
        var point = new Vector2(screen.X / k, (s.Height - screen.Y) / k);
        return UiRect.LayoutOf(cap.Element, Canvas.ExtentFor(s.Width, s.Height)).Contains(point);
    }

    private static bool Usable(Capture cap) => cap.Target.Alive && cap.Target.ActiveInHierarchy;

    private void DropDeadCaptures()
    {
        for (var i = _captures.Count - 1; i >= 0; i--)
        {
            if (_captures[i].Target.Removed) _captures.RemoveAt(i);
        }
    }

    private int IndexOf(int finger)
    {
        for (var i = 0; i < _captures.Count; i++)
        {
            if (_captures[i].Finger == finger) return i;
        }
        return -1;
    }

    // One method per handler kind rather than a shared one taking a lambda: a closure per press would allocate.
    private void CallDown(Behaviour b, IPointerDownHandler h, PointerEvent ev)
    {
        try
        {
            h.OnPointerDown(ev);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _world.Log.Write($"{b.GetType().Name} on {b.Object.Name} failed in pointer down: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void CallDrag(Behaviour b, IDragHandler h, PointerEvent ev)
    {
        try
        {
            h.OnDrag(ev);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _world.Log.Write($"{b.GetType().Name} on {b.Object.Name} failed in drag: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void CallUp(Behaviour b, IPointerUpHandler h, PointerEvent ev)
    {
        try
        {
            h.OnPointerUp(ev);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _world.Log.Write($"{b.GetType().Name} on {b.Object.Name} failed in pointer up: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
