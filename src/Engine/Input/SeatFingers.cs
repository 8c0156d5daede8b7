using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Turns each seat's keys or pad into fingers on that seat's on-screen controls, in the input phase
/// of the frame, before the real fingers are handled:
/// <list type="bullet">
/// <item>While the seat's direction is not zero, finger <see cref="JoystickFinger"/> holds its joystick
/// (the first shown <see cref="SeatTarget"/> of kind joystick) at pivot + direction x size x reach,
/// moves when the direction changes and lifts when it returns to zero.</item>
/// <item>The action taps the joystick at its pivot; when the finger is already down, the action lifts it
/// instead (one release, as a player lifting a thumb) and the finger goes down again next frame if the
/// direction is still held. The action also taps every shown button target of the seat, with finger
/// <see cref="ButtonFinger"/>.</item>
/// </list>
/// Presses go straight to the target control, not to whatever lies on top of it. Like real fingers, no
/// new press reaches a scene control while the scene is paused, but moves and lifts still do.
/// </summary>
public sealed class SeatFingers
{
    private const int FirstFinger = 1000;

    private readonly World _world;
    private readonly Held[] _held = new Held[InputState.SeatCount];

    private struct Held
    {
        public SeatTarget? On;
        public Vector2 At;
    }

    internal SeatFingers(World world) => _world = world;

    /// <summary>The virtual finger a seat holds its joystick with.</summary>
    public static int JoystickFinger(int seat) => FirstFinger + seat;

    /// <summary>The virtual finger a seat taps its buttons with.</summary>
    public static int ButtonFinger(int seat) => FirstFinger + InputState.SeatCount + seat;

    /// <summary>True for the fingers this router makes up.</summary>
    public static bool IsSeatFinger(int finger) => finger >= FirstFinger && finger < FirstFinger + 2 * InputState.SeatCount;

    /// <summary>The joystick a seat's finger holds now, or null.</summary>
    public SeatTarget? HeldBy(int seat) => _held[seat].On;

    internal void Update(bool paused)
    {
        var seats = _world.Input.Seats;
        for (var seat = 0; seat < seats.Length; seat++) UpdateSeat(seat, seats[seat], paused);
    }

    private void UpdateSeat(int seat, SeatState state, bool paused)
    {
        ref var held = ref _held[seat];
        var finger = JoystickFinger(seat);
        var joystick = FirstShown(seat, SeatTargetKind.Joystick);
        if (held.On != null && held.On != joystick)
        {
            // Its control was hidden, removed or replaced: the finger comes off it.
            _world.Ui.LiftFinger(finger, held.At);
            held.On = null;
        }

        var dir = state.Direction;
        if (joystick != null)
        {
            if (state.ActionPressed)
            {
                if (held.On != null)
                {
                    _world.Ui.LiftFinger(finger, held.At);
                    held.On = null;
                }
                else
                {
                    var rest = joystick.Object.GetComponent<UiRect>()!.LocalToScreen(Vector2.Zero);
                    if (_world.Ui.PressOn(finger, rest, joystick.Object, paused)) _world.Ui.LiftFinger(finger, rest);
                }
            }
            else if (dir != Vector2.Zero)
            {
                var p = PointFor(joystick, dir);
                if (held.On == null)
                {
                    if (_world.Ui.PressOn(finger, p, joystick.Object, paused))
                    {
                        held.On = joystick;
                        held.At = p;
                    }
                }
                else if (p != held.At)
                {
                    _world.Ui.MoveFinger(finger, p);
                    held.At = p;
                }
            }
            else if (held.On != null)
            {
                _world.Ui.LiftFinger(finger, held.At);
                held.On = null;
            }
        }

        if (state.ActionPressed) TapButtons(seat, paused);
    }

    private static Vector2 PointFor(SeatTarget target, Vector2 dir)
    {
        var rect = target.Object.GetComponent<UiRect>()!;
        var size = rect.Layout().Size;
        return rect.LocalToScreen(dir * size * target.Reach);
    }

    private void TapButtons(int seat, bool paused)
    {
        var all = _world.All<SeatTarget>();
        var finger = ButtonFinger(seat);
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.Seat != seat || t.Kind != SeatTargetKind.Button || !Usable(t)) continue;
            var centre = t.Object.GetComponent<UiRect>()!.ScreenCentre();
            if (_world.Ui.PressOn(finger, centre, t.Object, paused)) _world.Ui.LiftFinger(finger, centre);
        }
    }

    private SeatTarget? FirstShown(int seat, SeatTargetKind kind)
    {
        var all = _world.All<SeatTarget>();
        for (var i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (t.Seat == seat && t.Kind == kind && Usable(t)) return t;
        }
        return null;
    }

    private static bool Usable(SeatTarget t) =>
        !t.Removed && t.Object.Alive && t.Object.ActiveInHierarchy && t.Object.GetComponent<UiRect>() != null;
}
