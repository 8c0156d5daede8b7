using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Turns each seat's keys or pad into fingers on that seat's on-screen controls, in the input phase
/// of the frame, before the real fingers are handled. A seat holds its joystick (the first shown
/// <see cref="SeatTarget"/> of kind joystick) like a resting thumb:
/// <list type="bullet">
/// <item>The first push of the direction puts finger <see cref="JoystickFinger"/> down at pivot +
/// direction x size x reach; it follows the direction while it changes, and when the direction returns
/// to zero the knob goes back to the pivot with the finger still down, so a player who stops does not
/// release anything.</item>
/// <item>Only the action lifts it (one release, as a player lifting a thumb: the punch in boxing); the
/// finger goes down again next frame if the direction is still held. With no finger down the action taps
/// the joystick at its pivot. The action also taps every shown button target of the seat, with finger
/// <see cref="ButtonFinger"/>.</item>
/// <item>A seat with a real thumb (a phone, <see cref="SeatState.HasThumb"/>) puts the finger down while the
/// thumb is down and lifts it when the thumb comes off, as a finger on the screen would.</item>
/// <item>A pad pulled out lifts its seat's finger without the control's action, as does any lift while
/// the scene is paused (<see cref="PointerEvent.Cancelled"/>).</item>
/// </list>
/// Presses go straight to the target control, not to whatever lies on top of it. Like real fingers, no
/// new press reaches a scene control while the scene is paused, and a held finger does not drag the
/// scene's joystick under the pause card (the direction steers the card's focus then).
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

        if (state.DeviceLost && held.On != null)
        {
            _world.Ui.CancelFinger(finger, held.At);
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
            else if (held.On == null)
            {
                if (state.HasThumb ? state.ThumbDown : dir != Vector2.Zero)
                {
                    var p = PointFor(joystick, dir);
                    if (_world.Ui.PressOn(finger, p, joystick.Object, paused))
                    {
                        held.On = joystick;
                        held.At = p;
                    }
                }
            }
            else if (state.HasThumb && !state.ThumbDown)
            {
                // A real thumb came off: the finger lifts, with the joystick's own release.
                if (paused) _world.Ui.CancelFinger(finger, held.At);
                else _world.Ui.LiftFinger(finger, held.At);
                held.On = null;
            }
            else if ((!paused || joystick.Object.Persistent) && !_world.Ui.OutsideCard(joystick.Object))
            {
                // A resting thumb: no direction puts the knob back in the middle, still held.
                var p = PointFor(joystick, dir);
                if (p != held.At)
                {
                    _world.Ui.MoveFinger(finger, p);
                    held.At = p;
                }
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
