/*
 * Follows seat input from device readings to pointer events. SeatDevices.Apply turns a
 * DeviceReadings into per-seat state and commands on an InputState, and Simulation.Step then lets
 * each seat's finger press, drag and lift the controls that carry a SeatTarget for that seat. Some
 * tests set the seat by hand and compare the strings recorded by Stick; others call Apply on a
 * bare InputState and look at the seats and commands, and a few run the whole path. A recorded
 * string gives the event, the finger and the point from the pivot, so "drag1000 0,37.5" is finger
 * 1000 at 37.5 units along y.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;

namespace CouchClash.Engine.Tests;

public class SeatInputTests
{
    /// <summary>Writes down each pointer event with its point in the control's own units, from its pivot.</summary>
    private sealed class Stick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Add("down", e);
        public void OnDrag(PointerEvent e) => Add("drag", e);
        /// <summary>
        /// A cancelled lift is written down under its own name, because it must let go of the
        /// control without acting, while "up" is a real release.
        /// </summary>
        public void OnPointerUp(PointerEvent e) => Add(e.Cancelled ? "cancel" : "up", e);

        private void Add(string what, PointerEvent e)
        {
            Object.Require<UiRect>().TryScreenToLocal(e.Position, out var p);
            // Rounding to two decimals removes float noise and the invariant format keeps the
            // decimal point, so events can be compared as exact strings on any machine.
            Events.Add(FormattableString.Invariant($"{what}{e.Finger} {MathF.Round(p.X, 2)},{MathF.Round(p.Y, 2)}"));
        }
    }

    private static SceneObject Control(World w, Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var o = w.Create(name, parent);
        // The pivot is in the middle of the control, so a finger at rest is recorded as 0,0.
        o.AddComponent<UiRect>().Place(anchor, new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Static because the static Scene method builds the button that counts into it. It carries
    /// over between tests, so a test that checks it sets it to 0 first; xUnit does not run the
    /// tests of one class in parallel.
    /// </summary>
    private static int _clicks;

    /// <summary>Red's joystick (200 x 300) at the bottom left, Blue's at the top right, Red's button in the middle under a cover.</summary>
    private static Simulation Scene() => TestWorld.With(w =>
    {
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        // Full deflection is a quarter of the control's size on each axis: 200 / 4 = 50 across and
        // 300 / 4 = 75 up. The unequal sides make mixed-up axes show, as with direction (-0.6,
        // -0.8), which lands on -30,-60.
        var red = Control(w, canvas.Transform, "Red", new Vector2(0.2f, 0.2f), new Vector2(200, 300));
        red.AddComponent<Stick>();
        red.AddComponent<SeatTarget>().Seat = 0;
        var blue = Control(w, canvas.Transform, "Blue", new Vector2(0.8f, 0.8f), new Vector2(200, 200));
        blue.AddComponent<Stick>();
        blue.AddComponent<SeatTarget>().Seat = 1;
        // The button has the same seat as Red's joystick, so one action both releases the joystick
        // and clicks here.
        var button = Control(w, canvas.Transform, "Fire", new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        button.AddComponent<Button>().OnClick(() => _clicks++);
        button.AddComponent<SeatTarget>(t =>
        {
            t.Seat = 0;
            t.Kind = SeatTargetKind.Button;
        });
        // Something on top of the button: seat fingers press their own control all the same.
        Control(w, canvas.Transform, "Cover", new Vector2(0.5f, 0.5f), new Vector2(400, 200));
    });

    [Fact]
    public void A_held_direction_holds_a_finger_at_the_matching_deflection_and_rests_it_in_the_middle_when_let_go()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var seat = sim.World.Input.Seats[0];
        seat.Direction = new Vector2(1, 0);
        sim.Step();
        Assert.Equal(sim.Find("Red"), sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
        seat.Direction = new Vector2(0, 0.5f);
        sim.Step();
        // The direction has not changed since the last step, so this one must add no event. In
        // all, six steps give only the four events listed below.
        sim.Step();
        seat.Direction = new Vector2(-0.6f, -0.8f);
        sim.Step();
        seat.Direction = Vector2.Zero;
        sim.Step();
        sim.Step();
        // Letting go is no release: the knob goes back to the pivot and the finger stays down.
        Assert.Equal(["down1000 50,0", "drag1000 0,37.5", "drag1000 -30,-60", "drag1000 0,0"], red.Events);
        Assert.Equal(sim.Find("Red"), sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
        seat.Direction = new Vector2(1, 0);
        sim.Step();
        // The finger never left the control, so a new direction arrives as a drag and not as a
        // second press.
        Assert.Equal("drag1000 50,0", red.Events[^1]);
        Assert.Empty(sim.Get<Stick>("Blue").Events);
    }

    [Fact]
    public void Under_a_pause_every_lift_lets_go_without_acting_and_the_joystick_is_not_dragged()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var blue = sim.Get<Stick>("Blue");
        var seats = sim.World.Input.Seats;
        seats[0].Direction = new Vector2(1, 0);
        var blueCentre = sim.ScreenPointOf(sim.Find("Blue"));
        // The mouse takes hold of Blue's joystick before the pause, so that both a seat finger and
        // a mouse finger are down when the pause begins.
        sim.Press(0, blueCentre);
        sim.Step();
        _clicks = 0;
        sim.World.Pause("test");

        // The key finger: the direction moves focus, not the knob; the action lifts it without a punch.
        seats[0].Direction = new Vector2(0, 1);
        sim.Step();
        seats[0].ActionPressed = true;
        // The mouse lets go of Blue's joystick.
        sim.Release(0, blueCentre);
        sim.Step();
        // The cancel comes at 50,0 although the direction is now (0, 1): under the pause the new
        // direction did not move the finger.
        Assert.Equal(["down1000 50,0", "cancel1000 50,0"], red.Events);
        Assert.Equal(["down0 0,0", "cancel0 0,0"], blue.Events);
        Assert.Equal(0, _clicks);
        Assert.Equal(0, sim.World.Ui.HeldCount);

        // Nothing left over acts on resume; a held direction takes the joystick again.
        sim.World.Resume("test");
        // The direction is still (0, 1), so the joystick is taken again at 0,75. The action
        // pressed during the pause is used up and clicks nothing.
        sim.Step();
        Assert.Equal(["down1000 50,0", "cancel1000 50,0", "down1000 0,75"], red.Events);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_pulled_pad_lets_its_seats_joystick_go_without_acting()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        r.Pads[0] = new PadReading { Connected = true, DpadRight = true };
        devices.Apply(r, sim.World.Input);
        sim.Step();
        // An empty reading has Connected set to false, which is what a pulled pad looks like. The
        // seat's finger must then be cancelled, since an ordinary release would count as a punch.
        r.Pads[0] = default;
        devices.Apply(r, sim.World.Input);
        sim.Step();
        Assert.Equal(["down1000 50,0", "cancel1000 50,0"], red.Events);
        Assert.Null(sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
    }

    [Fact]
    public void The_action_taps_the_rest_point_or_lifts_a_held_finger_and_clicks_the_seats_button()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var seat = sim.World.Input.Seats[0];
        _clicks = 0;
        // ActionPressed lasts for one frame and Step uses it up, so a test sets it again for each
        // press.
        seat.ActionPressed = true;
        sim.Step();
        // No finger was down, so the action makes its own press and release at the rest point
        // within one step.
        Assert.Equal(["down1000 0,0", "up1000 0,0"], red.Events);
        Assert.Equal(1, _clicks);

        red.Events.Clear();
        seat.Direction = new Vector2(1, 0);
        sim.Step();
        seat.ActionPressed = true;
        sim.Step();
        sim.Step();
        // One release for the action (the punch), then the held direction presses again.
        Assert.Equal(["down1000 50,0", "up1000 50,0", "down1000 50,0"], red.Events);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void Seat_fingers_and_the_mouse_work_side_by_side()
    {
        var sim = Scene();
        var seats = sim.World.Input.Seats;
        seats[0].Direction = new Vector2(0, 1);
        var blueCentre = sim.ScreenPointOf(sim.Find("Blue"));
        sim.Press(0, blueCentre);
        sim.Step();
        // The point is far outside Blue's control, which is 200 wide, yet Blue still gets the
        // drag: a control keeps the finger that pressed it until the lift.
        sim.Drag(0, blueCentre + new Vector2(900, 0));
        sim.Release(0, blueCentre);
        sim.Step();
        // Red shows its one press and nothing more, so the mouse events did not reach the seat's
        // control.
        Assert.Equal(["down1000 0,75"], sim.Get<Stick>("Red").Events);
        Assert.Equal(["down0 0,0", "drag0 900,0", "up0 0,0"], sim.Get<Stick>("Blue").Events);

        // The mouse on Red's joystick takes nothing from the seat's finger.
        var redCentre = sim.ScreenPointOf(sim.Find("Red"));
        sim.Press(0, redCentre);
        sim.Release(0, redCentre);
        sim.Step();
        Assert.Equal(sim.Find("Red"), sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
    }

    [Fact]
    public void A_hidden_joystick_drops_the_finger_and_a_paused_scene_takes_no_new_press()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var seat = sim.World.Input.Seats[0];
        seat.Direction = new Vector2(1, 0);
        sim.Step();
        // The hidden control loses its finger with no "up" or "cancel", so the final list holds
        // two presses and nothing between them.
        red.Object.SetActive(false);
        sim.Step();
        Assert.Null(sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
        red.Object.SetActive(true);
        sim.World.Pause("test");
        // The direction is still held, but a paused scene takes no new press, so the second "down"
        // can only come from the step after Resume.
        sim.Step();
        Assert.Null(sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
        sim.World.Resume("test");
        sim.Step();
        Assert.Equal(["down1000 50,0", "down1000 50,0"], red.Events);
    }

    // ---------------------------------------------------------------- devices to seats

    private static readonly KeyClusterHint[] Hints =
        [new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")];

    [Fact]
    public void Pads_take_free_seats_not_in_use_by_keys_and_give_them_up_when_pulled()
    {
        var input = new InputState();
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        // A key held in the first cluster marks seat 0 as in use, so the pad goes to seat 1. Pads
        // are counted from 0 in code and from 1 in the hint, hence "Pad 3" for index 2.
        r.Clusters[0].Left = true;
        r.Pads[2].Connected = true;
        devices.Apply(r, input);
        Assert.Equal(1, devices.SeatOfPad(2));
        Assert.Equal("Pad 3", input.Seats[1].KeyHint);
        Assert.Equal("A", input.Seats[1].ActionHint);
        Assert.Equal((DeviceKind.Pad, 2), (input.Seats[1].Device, input.Seats[1].DeviceNumber));
        Assert.Equal("W A S D", input.Seats[0].KeyHint);
        Assert.Equal(DeviceKind.Keys, input.Seats[0].Device);

        r.Clusters[0].Left = false;
        r.Pads[0].Connected = true;
        // With its key let go, seat 0 is free, and the second pad takes it while the first stays
        // on seat 1.
        devices.Apply(r, input);
        Assert.Equal(0, devices.SeatOfPad(0));

        r.Pads[2] = default;
        devices.Apply(r, input);
        Assert.Equal([SeatCommand.SeatLost(1)], input.Commands);
        Assert.Equal(-1, devices.SeatOfPad(2));
        // A seat without a pad falls back to the key cluster of its own index, which for seat 1 is
        // "Arrows" with "Enter".
        Assert.Equal("Arrows", input.Seats[1].KeyHint);
        Assert.Equal("Enter", input.Seats[1].ActionHint);
        Assert.Equal(DeviceKind.Keys, input.Seats[1].Device);

        // The seat is free for whichever pad comes next.
        r.Pads[3].Connected = true;
        devices.Apply(r, input);
        Assert.Equal(1, devices.SeatOfPad(3));
    }

    /// <summary>
    /// A stick at 0.1 is inside the dead zone and gives nothing. Past it the range is stretched to
    /// start from zero, so 0.6 gives 0.5, as a dead zone of 0.2 does: (0.6 - 0.2) / (1 - 0.2). A
    /// stick at (3, 4) has length 5 and is cut to length 1, giving (0.6, 0.8). In the last row the
    /// D-pad wins over a stick pushed the other way.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, false, false, 0f, 0f)]
    [InlineData(0.6f, 0f, false, false, 0.5f, 0f)]
    [InlineData(0f, 1f, false, false, 0f, 1f)]
    [InlineData(3f, 4f, false, false, 0.6f, 0.8f)]
    [InlineData(-1f, 0f, true, true, 0.70710677f, 0.70710677f)]
    public void A_pad_steers_with_its_stick_past_the_dead_zone_or_its_dpad(float sx, float sy, bool up, bool right, float x, float y)
    {
        var input = new InputState();
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        r.Pads[0] = new PadReading { Connected = true, Stick = new Vector2(sx, sy), DpadUp = up, DpadRight = right };
        devices.Apply(r, input);
        Assert.Equal(x, input.Seats[0].Direction.X, 4);
        Assert.Equal(y, input.Seats[0].Direction.Y, 4);
    }

    [Theory]
    // Held across the frame, tapped and let go inside it, and both: each is one press.
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_key_press_counts_once_however_short(bool held, bool tapped)
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        _clicks = 0;
        // ActionTapped reports a press that may have begun and ended between two readings, which
        // Action alone would miss. When both are set they describe the same press, so they must
        // not add up to two.
        r.Clusters[0] = new ClusterKeys { Action = held, ActionTapped = tapped };
        r.PauseTapped = tapped;
        r.Pause = held;
        devices.Apply(r, sim.World.Input);
        Assert.Equal([SeatCommand.Pause()], sim.World.Input.Commands);
        sim.Step();
        // The next reading has no new tap, but in two of the rows the key is still held. Holding
        // it must not count as another press or another pause.
        r.Clusters[0].ActionTapped = false;
        r.PauseTapped = false;
        devices.Apply(r, sim.World.Input);
        Assert.Empty(sim.World.Input.Commands);
        sim.Step();
        Assert.Equal(["down1000 0,0", "up1000 0,0"], red.Events);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Keys_give_unit_directions_actions_once_per_press_and_pause_commands()
    {
        var input = new InputState();
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        r.Clusters[2] = new ClusterKeys { Up = true, Left = true, Action = true };
        r.Pause = true;
        // The pad sits on seat 0, the first free one, whatever its own number, so its Start gives
        // Pause(0), while the pause key belongs to no seat and gives Pause().
        r.Pads[1] = new PadReading { Connected = true, Start = true };
        devices.Apply(r, input);
        // Up and left together are scaled to length 1, so each part is 1 / √2, about 0.7071, and a
        // diagonal is no faster than a straight line.
        Assert.Equal(-0.7071f, input.Seats[2].Direction.X, 4);
        Assert.Equal(0.7071f, input.Seats[2].Direction.Y, 4);
        Assert.True(input.Seats[2].ActionPressed);
        Assert.Equal([SeatCommand.Pause(), SeatCommand.Pause(0)], input.Commands);

        // Still held next frame: no new press, no new pause.
        input.EndFrame();
        devices.Apply(r, input);
        Assert.False(input.Seats[2].ActionPressed);
        Assert.True(input.Seats[2].ActionHeld);
        Assert.Empty(input.Commands);
    }

    [Fact]
    public void A_phone_plays_its_seat_with_the_pads_dead_zone_keeps_pads_off_it_and_is_lost_like_a_pad()
    {
        var input = new InputState();
        var devices = new SeatDevices(Hints);
        var r = new DeviceReadings();
        r.Phones[0] = new PhoneReading { Connected = true, Stick = new Vector2(0.1f, 0), Thumb = true };
        r.Pads[0].Connected = true;
        devices.Apply(r, input);
        // Inside the dead zone: no direction, but the thumb is down.
        Assert.Equal(Vector2.Zero, input.Seats[0].Direction);
        Assert.True(input.Seats[0] is { HasThumb: true, ThumbDown: true, Device: DeviceKind.Phone, KeyHint: SeatDevices.PhoneHint, ActionHint: "" });
        // The phone has seat 0, so the pad moves on to seat 1. PadSeats has one bit for each seat,
        // which makes seat 1 alone 0b0010.
        Assert.Equal(1, devices.SeatOfPad(0));
        Assert.Equal(0b0010, devices.PadSeats);

        r.Phones[0].Stick = new Vector2(0.6f, 0);
        // A tap with no held action gives ActionPressed for this frame and leaves ActionHeld
        // false.
        r.Phones[0].ActionTapped = true;
        input.EndFrame();
        devices.Apply(r, input);
        Assert.Equal(0.5f, input.Seats[0].Direction.X, 4);
        Assert.True(input.Seats[0].ActionPressed);
        Assert.False(input.Seats[0].ActionHeld);

        r.Phones[0] = default;
        input.EndFrame();
        devices.Apply(r, input);
        Assert.Equal([SeatCommand.SeatLost(0)], input.Commands);
        // LostPhone tells a lost phone from a lost pad, while the seat itself goes straight back
        // to its keys.
        Assert.True(input.Seats[0] is { DeviceLost: true, LostPhone: true, Device: DeviceKind.Keys });
        Assert.Equal("W A S D", input.Seats[0].KeyHint);
        Assert.False(input.Seats[0].HasThumb);
    }

    [Fact]
    public void A_real_thumb_holds_the_joystick_while_down_and_lifting_it_is_the_release()
    {
        var sim = Scene();
        var red = sim.Get<Stick>("Red");
        var seat = sim.World.Input.Seats[0];
        // Without a thumb, a zero direction leaves the finger resting on the stick. With one,
        // ThumbDown alone decides when the finger is down, so lifting the thumb is a real release.
        seat.HasThumb = true;
        seat.ThumbDown = true;
        sim.Step();
        // Down in the middle: a thumb at rest on the stick still holds it.
        Assert.Equal(["down1000 0,0"], red.Events);
        seat.Direction = new Vector2(1, 0);
        sim.Step();
        // The direction returns to zero in the same frame as the lift. The release must still come
        // at 50,0, the last point held, with no drag to the middle before it.
        seat.Direction = Vector2.Zero;
        seat.ThumbDown = false;
        sim.Step();
        sim.Step();
        Assert.Equal(["down1000 0,0", "drag1000 50,0", "up1000 50,0"], red.Events);
        Assert.Null(sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
    }
}
