using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Lets seats without a mouse reach on-screen buttons. The candidates are the buttons marked
/// <see cref="Button.Focusable"/> that are shown, interactable and really reachable: their centre lies
/// in the window and a press there would reach the button itself (so a cover on top takes focus away,
/// and while the scene is paused only the application's overlays count).
/// <list type="bullet">
/// <item>When the candidates change, focus goes to the one marked <see cref="Button.DefaultFocus"/>,
/// else the first in draw order, and arms after <see cref="ArmDelay"/> unscaled seconds, so a player
/// still mashing punch when a match ends clicks nothing.</item>
/// <item>A seat's direction pushed past half way moves focus to the nearest candidate that way (left,
/// right, up or down, whichever the push leans to most); with none that way focus stays.</item>
/// <item>A seat's action press clicks the focused button once armed; one click a frame.</item>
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

    private readonly World _world;
    private readonly List<Button> _candidates = new(16);
    private readonly List<Button> _previous = new(16);
    private readonly bool[] _pushed = new bool[InputState.SeatCount];
    private double _armedAt;

    internal FocusNavigator(World world) => _world = world;

    /// <summary>The button an action press would click, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focused button takes action presses now.</summary>
    public bool Armed => Focused != null && _world.Time.UnscaledNow + 1e-9 >= _armedAt;

    /// <summary>This frame's candidates in draw order.</summary>
    public ListView<Button> Candidates => new(_candidates);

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
            var len = seat.Direction.Length();
            var push = !_pushed[s] && len >= PushAt;
            if (len >= PushAt) _pushed[s] = true;
            else if (len < ReleaseAt) _pushed[s] = false;
            if (Focused == null || DrivesJoystick(s, paused)) continue;
            if (push) Move(seat.Direction);
            if (seat.ActionPressed && !clicked && Armed)
            {
                clicked = true;
                Focused.Click();
            }
        }
    }

    private void SetFocus(Button? next)
    {
        if (next == Focused) return;
        // A paused scene's button runs no frame code, so its look is put back here.
        Focused?.ClearFocusLook();
        Focused = next;
    }

    private static Button? DefaultOf(List<Button> candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].DefaultFocus) return candidates[i];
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
        var all = _world.All<Button>();
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Focusable && b.Interactable && b.IsActiveAndEnabled) return true;
        }
        return false;
    }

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
            if (comps[i] is Button { Focusable: true, Interactable: true } b && b.IsActiveAndEnabled && o.GetComponent<UiRect>() != null)
            {
                _candidates.Add(b);
                break;
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].Object, isRoot: false);
    }

    private bool Reachable(Button b, bool paused)
    {
        var p = ScreenCentre(b);
        var s = _world.Platform.Screen;
        if (!(p.X >= 0 && p.X <= s.Width && p.Y >= 0 && p.Y <= s.Height)) return false;
        return _world.Ui.HitHandler(p, paused, out _, out _) == b.Object;
    }

    private static Vector2 ScreenCentre(Button b)
    {
        var rect = b.Object.GetComponent<UiRect>()!;
        var l = rect.Layout();
        return rect.LocalToScreen((new Vector2(0.5f, 0.5f) - l.Pivot) * l.Size);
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
            if (paused && !o.Persistent) continue;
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
        var axis = MathF.Abs(direction.X) >= MathF.Abs(direction.Y)
            ? new Vector2(MathF.Sign(direction.X), 0)
            : new Vector2(0, MathF.Sign(direction.Y));
        var from = ScreenCentre(Focused!);
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == Focused) continue;
            // Window pixels run y down; the direction's y runs up.
            var d = ScreenCentre(b) - from;
            d.Y = -d.Y;
            var along = Vector2.Dot(d, axis);
            if (along < 1f) continue;
            var across = MathF.Abs(axis.X * d.Y - axis.Y * d.X);
            // Within about 60 degrees of the push: a button far off to the side is not "that way".
            if (across > 2f * along) continue;
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) SetFocus(best);
    }
}
