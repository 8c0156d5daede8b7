using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Lets seats without a mouse reach on-screen buttons and sliders. The candidates are the buttons and
/// sliders marked focusable that are shown, interactable and really reachable: their centre lies
/// in the window and a press there would reach the control itself (so a cover on top takes focus away,
/// and while the scene is paused only the application's overlays count).
/// <list type="bullet">
/// <item>When the candidates change, focus goes to the one marked <see cref="Button.DefaultFocus"/>,
/// else the first in draw order, and arms after <see cref="ArmDelay"/> unscaled seconds, so a player
/// still mashing punch when a match ends clicks nothing.</item>
/// <item>A seat's direction pushed past half way moves focus to the nearest candidate that way (left,
/// right, up or down, whichever the push leans to most): one whose centre lies past the focused control's
/// edge, sideways distance counted between the rectangles, for left and right one in the same row first;
/// with none that way focus stays.</item>
/// <item>On a focused slider, left and right step its value instead (see <see cref="Slider.StepBy"/>),
/// repeating while held; up and down still move focus.</item>
/// <item>A seat's action press clicks the focused button once armed; one click a frame. It does nothing to a slider.
/// A button with <see cref="Button.SeatQuietBefore"/> takes it only from a seat whose previous action press
/// is at least that long ago; every press counts, wherever it went (a joystick, a tap button).</item>
/// </list>
/// A seat whose keys drive a joystick on screen is left to that joystick.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Unscaled seconds after the candidates change before an action clicks.</summary>
    public const float ArmDelay = 0.6f;

    /// <summary>Direction length that counts as a push; it must fall below <see cref="ReleaseAt"/> before the next.</summary>
    public const float PushAt = 0.5f;

    public const float ReleaseAt = 0.35f;

    /// <summary>Unscaled seconds a direction is held on a slider before it steps again, then between steps.</summary>
    public const float RepeatDelay = 0.4f;

    public const float RepeatEvery = 0.08f;

    /// <summary>Added to the score of a sideways candidate that does not share the focused control's row.</summary>
    private const float OffLine = 100_000f;

    private readonly World _world;
    private readonly List<Behaviour> _candidates = new(16);
    private readonly List<Behaviour> _previous = new(16);
    private readonly bool[] _pushed = new bool[InputState.SeatCount];
    // The side (-1 or 1) each seat holds on the focused slider, 0 for none, and when it steps next.
    private readonly int[] _sliding = new int[InputState.SeatCount];
    private readonly double[] _nextStep = new double[InputState.SeatCount];
    // Unscaled time of each seat's last action press, wherever it went.
    private readonly double[] _lastAction = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    private double _armedAt;
    private ListView<FocusOrder> _orders;

    internal FocusNavigator(World world) => _world = world;

    /// <summary>The focused button (which an action press would click) or slider, or null.</summary>
    public Behaviour? Focused { get; private set; }

    /// <summary>The focused control takes action presses now (a button that is not yet usable does not).</summary>
    public bool Armed => Focused != null && _world.Time.UnscaledNow + 1e-9 >= _armedAt && Focused is not Button { Usable: false };

    /// <summary>This frame's candidates in draw order.</summary>
    public ListView<Behaviour> Candidates => new(_candidates);

    /// <summary>The focus ring's strength for a control: faint until armed, then a gentle pulse; 0 unless focused.</summary>
    internal float RingFor(Behaviour control) =>
        Focused != control ? 0f : Armed ? 0.8f + 0.2f * MathF.Sin((float)(_world.Time.UnscaledNow * 5.0 % Math.Tau)) : 0.4f;

    internal void Reset()
    {
        Focused = null;
        _candidates.Clear();
        _previous.Clear();
    }

    internal void Update(bool paused)
    {
        Collect(paused);
        if (!SameAsBefore())
        {
            SetFocus(DefaultOf(_candidates));
            _armedAt = _world.Time.UnscaledNow + ArmDelay;
            _previous.Clear();
            for (var i = 0; i < _candidates.Count; i++) _previous.Add(_candidates[i]);
        }

        var seats = _world.Input.Seats;
        var clicked = false;
        for (var s = 0; s < seats.Length; s++)
        {
            var seat = seats[s];
            var quietFor = double.PositiveInfinity;
            if (seat.ActionPressed)
            {
                var now = _world.Time.UnscaledNow;
                quietFor = now - _lastAction[s];
                _lastAction[s] = now;
            }
            var len = seat.Direction.Length();
            var push = !_pushed[s] && len >= PushAt;
            if (len >= PushAt) _pushed[s] = true;
            else if (len < ReleaseAt) _pushed[s] = false;
            if (Focused == null || DrivesJoystick(s, paused))
            {
                _sliding[s] = 0;
                continue;
            }
            if (Focused is Slider slider && Slide(s, slider, seat.Direction, push)) continue;
            if (push) Move(seat.Direction);
            if (seat.ActionPressed && !clicked && Armed && Focused is Button button && quietFor + 1e-9 >= button.SeatQuietBefore)
            {
                clicked = true;
                button.Click();
            }
        }
    }

    /// <summary>Steps a focused slider for a seat leaning left or right; false when the seat leans neither way.</summary>
    private bool Slide(int s, Slider slider, Vector2 direction, bool push)
    {
        var side = MathF.Abs(direction.X) >= MathF.Abs(direction.Y) && _pushed[s] ? Math.Sign(direction.X) : 0;
        if (side == 0)
        {
            _sliding[s] = 0;
            return false;
        }
        var now = _world.Time.UnscaledNow;
        if (push)
        {
            _sliding[s] = side;
            _nextStep[s] = now + RepeatDelay;
            Step(slider, side);
        }
        else if (side != _sliding[s])
        {
            // A lean that began elsewhere (held into this screen, or swung round) steps nothing until let go.
            _sliding[s] = 0;
        }
        else if (now + 1e-9 >= _nextStep[s])
        {
            _nextStep[s] = Math.Max(_nextStep[s] + RepeatEvery, now);
            Step(slider, side);
        }
        return true;
    }

    private void Step(Slider slider, int side)
    {
        var before = slider.Value;
        slider.StepBy(side);
        if (!slider.Value.Equals(before)) _world.Ui.Feedback?.Stepped(slider);
    }

    /// <summary>Moves focus to a candidate of this frame (false when it is none); arming is not restarted.</summary>
    public bool FocusOn(Behaviour control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (!_candidates.Contains(control)) return false;
        SetFocus(control);
        return true;
    }

    private void SetFocus(Behaviour? next)
    {
        if (next == Focused) return;
        // A paused scene's control runs no frame code, so its look is put back here.
        (Focused as IFocusable)?.ClearFocusLook();
        Focused = next;
        Array.Clear(_sliding);
    }

    private static Behaviour? DefaultOf(List<Behaviour> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is IFocusable { DefaultFocus: true }) return candidates[i];
        }
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private bool SameAsBefore()
    {
        if (_candidates.Count != _previous.Count) return false;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] != _previous[i]) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- candidates

    private void Collect(bool paused)
    {
        _candidates.Clear();
        // Looked up every frame, so the first up or down on a screen with an order costs no allocation.
        _orders = _world.All<FocusOrder>();
        if (!AnyFocusable()) return;
        // Draw order first (the canvas list is shared with hit tests), reachability after.
        var canvases = _world.Ui.CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Removed && c.Object.ActiveInHierarchy) Walk(c.Object, isRoot: true);
        }
        var w = 0;
        for (var r = 0; r < _candidates.Count; r++)
        {
            var b = _candidates[r];
            if (Reachable(b, paused)) _candidates[w++] = b;
        }
        _candidates.RemoveRange(w, _candidates.Count - w);
    }

    private bool AnyFocusable()
    {
        var buttons = _world.All<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            if (IsFocusable(buttons[i])) return true;
        }
        var sliders = _world.All<Slider>();
        for (var i = 0; i < sliders.Count; i++)
        {
            if (IsFocusable(sliders[i])) return true;
        }
        return false;
    }

    private static bool IsFocusable(Component c) =>
        c is IFocusable { Focusable: true, Interactable: true } && ((Behaviour)c).IsActiveAndEnabled;

    private void Walk(SceneObject o, bool isRoot)
    {
        if (!o.ActiveSelf || o.Removed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // A canvas inside another has its own turn in the draw order.
            if (!isRoot && comps[i] is Canvas { Removed: false }) return;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (IsFocusable(comps[i]) && o.GetComponent<UiRect>() != null)
            {
                _candidates.Add((Behaviour)comps[i]);
                break;
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].Object, isRoot: false);
    }

    private bool Reachable(Behaviour b, bool paused)
    {
        var p = b.Object.GetComponent<UiRect>()!.ScreenCentre();
        var s = _world.Platform.Screen;
        if (!(p.X >= 0 && p.X <= s.Width && p.Y >= 0 && p.Y <= s.Height)) return false;
        return _world.Ui.HitHandler(p, paused, out _, out _) == b.Object;
    }

    /// <summary>The seat's keys hold a joystick that is on screen and takes presses now.</summary>
    private bool DrivesJoystick(int seat, bool paused)
    {
        var all = _world.All<SeatTarget>();
        var s = _world.Platform.Screen;
        var extent = Canvas.ExtentFor(s.Width, s.Height);
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.Seat != seat || t.Kind != SeatTargetKind.Joystick || t.Removed) continue;
            var o = t.Object;
            if (!o.Alive || !o.ActiveInHierarchy || o.GetComponent<UiRect>() == null) continue;
            if ((paused && !o.Persistent) || _world.Ui.OutsideCard(o)) continue;
            // A joystick slid off the screen (a match's end) steers nothing anyone can see.
            var l = UiRect.LayoutOf(o, extent);
            var a = l.Min;
            var c = l.Max;
            if (MathF.Max(a.X, c.X) > 0 && MathF.Min(a.X, c.X) < extent.X && MathF.Max(a.Y, c.Y) > 0 && MathF.Min(a.Y, c.Y) < extent.Y) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- moving

    private void Move(Vector2 direction)
    {
        var horizontal = MathF.Abs(direction.X) >= MathF.Abs(direction.Y);
        var sign = horizontal ? MathF.Sign(direction.X) : MathF.Sign(direction.Y);
        if (!horizontal && InOrder(Focused!, sign, out var listed))
        {
            if (listed != null) MoveTo(listed);
            return;
        }
        Bounds(Focused!, out var fromMin, out var fromMax);
        var from = (fromMin + fromMax) * 0.5f;
        Behaviour? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == Focused) continue;
            // Canvas units, y up like the direction.
            Bounds(b, out var min, out var max);
            var centre = (min + max) * 0.5f;
            var d = centre - from;
            var along = sign * (horizontal ? d.X : d.Y);
            // Its centre must lie past the focused control's edge: one overlapping it that way is beside it, not beyond.
            var edge = horizontal ? (sign > 0 ? fromMax.X : fromMin.X) : (sign > 0 ? fromMax.Y : fromMin.Y);
            if (sign * ((horizontal ? centre.X : centre.Y) - edge) < 1f) continue;
            // Sideways distance is the gap between the rectangles, so a wide slider and a small switch
            // under its end line up even though their centres do not.
            var across = horizontal
                ? MathF.Max(0f, MathF.Max(min.Y - fromMax.Y, fromMin.Y - max.Y))
                : MathF.Max(0f, MathF.Max(min.X - fromMax.X, fromMin.X - max.X));
            // Within about 60 degrees of the push: a control far off to the side is not "that way".
            if (across > 2f * along) continue;
            // Nearness that way counts from edge to edge too, so a wide control next door beats a small one
            // further along whose centre happens to be nearer. Sideways, one in the focused control's row
            // (overlapping it in height) beats any above or below, so left from a button goes to its
            // neighbour, not to a wide link just above them both.
            var gap = MathF.Max(0f, horizontal
                ? (sign > 0 ? min.X - fromMax.X : fromMin.X - max.X)
                : (sign > 0 ? min.Y - fromMax.Y : fromMin.Y - max.Y));
            var score = gap + 0.25f * along + 2f * across + (horizontal && across > 0f ? OffLine : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) MoveTo(best);
    }

    private void MoveTo(Behaviour next)
    {
        SetFocus(next);
        _world.Ui.Feedback?.FocusMoved(next);
    }

    /// <summary>
    /// Whether a shown <see cref="FocusOrder"/> lists the focused control; if so, <paramref name="next"/> is the
    /// nearest candidate before it (up, <paramref name="sign"/> &gt; 0) or after it (down), or null at that end.
    /// </summary>
    private bool InOrder(Behaviour focused, float sign, out Behaviour? next)
    {
        next = null;
        var orders = _orders;
        for (var i = 0; i < orders.Count; i++)
        {
            var order = orders[i];
            if (order.Removed || !order.Object.ActiveInHierarchy) continue;
            var list = order.Controls;
            var at = list.IndexOf(focused);
            if (at < 0) continue;
            var step = sign > 0 ? -1 : 1;
            for (var j = at + step; j >= 0 && j < list.Count; j += step)
            {
                if (!_candidates.Contains(list[j])) continue;
                next = list[j];
                break;
            }
            return true;
        }
        return false;
    }

    private static void Bounds(Behaviour b, out Vector2 min, out Vector2 max)
    {
        var l = b.Object.GetComponent<UiRect>()!.Layout();
        min = Vector2.Min(l.Min, l.Max);
        max = Vector2.Max(l.Min, l.Max);
    }
}
