/*
 * Checks the user interface through simulated input: placement in the window, routing of fingers
 * to controls, buttons, sliders, focus by action keys, and allocation per frame. Scenes are built
 * with Control or by hand, each under an object with a Canvas. Input is given to the simulation
 * first and takes effect in the step that follows, so a test gives it, steps, then looks at the
 * controls. ScreenPointOf supplies the window positions, which keeps most tests free of fixed
 * pixel coordinates.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;

namespace CouchClash.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Records pointer events with their finger number. For a drag it also records whether the
    /// finger was over the control, which shows a finger being followed outside it.
    /// </summary>
    private sealed class Pad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add($"down{e.Finger}");
        public void OnDrag(PointerEvent e) => Events.Add($"drag{e.Finger}:{(e.IsOver ? "in" : "out")}");
        public void OnPointerUp(PointerEvent e) => Events.Add($"up{e.Finger}");
    }

    /// <summary>
    /// Passes the same vector for the first two arguments of Place, so the control's pivot sits on
    /// its anchor point. With (1, 0) its bottom-right corner lies in the canvas's bottom-right
    /// corner, and pos is the offset from there.
    /// </summary>
    private static SceneObject Control(World w, Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var o = w.Create(name, parent);
        o.AddComponent<UiRect>().Place(anchor, anchor, size, pos);
        o.AddComponent<Image>();
        return o;
    }

    private static Simulation Scene() => TestWorld.With(w =>
    {
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        Control(w, canvas.Transform, "Corner", new Vector2(1, 0), new Vector2(200, 200), Vector2.Zero).AddComponent<Pad>();
        var under = Control(w, canvas.Transform, "Under", new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        under.AddComponent<Pad>();
        // Shares its centre with Under but is created after it, so it lies on top where the two
        // overlap.
        Control(w, canvas.Transform, "Over", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero).AddComponent<Pad>();
    });

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void Anchored_corners_stay_in_the_window_corners(int w, int h)
    {
        var sim = Scene();
        sim.Screen.Width = w;
        // No step follows the resize, so the points below must come from the window size as it
        // stands now.
        sim.Screen.Height = h;
        // The corner control's pivot is its bottom-right corner, anchored to the canvas's bottom-right.
        var p = sim.ScreenPointOf(sim.Find("Corner"));
        Assert.Equal(w, p.X, 2);
        // Anchors count up from the bottom and window points down from the top, so an anchor with
        // y = 0 lands at h.
        Assert.Equal(h, p.Y, 2);
        var centre = sim.ScreenPointOf(sim.Find("Under"));
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
    }

    [Fact]
    public void A_press_goes_to_the_topmost_control_and_its_finger_stays_with_it_outside()
    {
        var sim = Scene();
        sim.Step();
        var centre = sim.ScreenPointOf(sim.Find("Over"));
        sim.Press(1, centre);
        // Over reaches 50 units out from the shared centre and Under 200, so a finger 150 to the
        // right misses the first and lands on the second.
        sim.Press(2, centre + new Vector2(150, 0));
        sim.Step();
        sim.Drag(1, new Vector2(5, 5));
        sim.Release(1, new Vector2(5, 5));
        // The finger comes up over the topmost control, yet the event must go to Under, where it
        // went down.
        sim.Release(2, centre);
        sim.Step();
        Assert.Equal(["down1", "drag1:out", "up1"], sim.Get<Pad>("Over").Events);
        Assert.Equal(["down2", "up2"], sim.Get<Pad>("Under").Events);
    }

    [Fact]
    public void Screen_to_local_measures_from_the_pivot_and_fails_without_a_window()
    {
        var sim = Scene();
        var rect = sim.Get<UiRect>("Under");
        // Goes from a local offset to the window and back again, so the conversion is checked
        // against its own inverse.
        var p = sim.ScreenPointOf(sim.Find("Under"), new Vector2(25, 50));
        Assert.True(rect.TryScreenToLocal(p, out var local));
        Assert.Equal(25, local.X, 3);
        Assert.Equal(50, local.Y, 3);
        // A window without height has no mapping to local space. The call must report that by
        // returning false, and the press below must reach no control.
        sim.Screen.Height = 0;
        Assert.False(rect.TryScreenToLocal(p, out _));
        sim.Press(0, p);
        sim.Step();
        Assert.Empty(sim.Get<Pad>("Under").Events);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_not_when_disabled()
    {
        var clicks = 0;
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Control(w, canvas.Transform, "B", new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero)
                .AddComponent<Button>().OnClick(() => clicks++);
        });
        sim.Step();
        sim.Tap(sim.Find("B"));
        // Tap is not followed by a step here, so the click has been delivered by the time it
        // returns.
        Assert.Equal(1, clicks);
        var c = sim.ScreenPointOf(sim.Find("B"));
        sim.Press(0, c);
        sim.Step();
        // The button reaches 150 units from its centre, so 900 to the right is well outside it.
        sim.Release(0, c + new Vector2(900, 0));
        sim.Step();
        Assert.Equal(1, clicks);
        sim.Get<Button>("B").Interactable = false;
        sim.Tap(sim.Find("B"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_follows_the_finger_along_it_clamped_and_in_whole_numbers()
    {
        var seen = new List<float>();
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var s = Control(w, canvas.Transform, "S", new Vector2(0.5f, 0.5f), new Vector2(1000, 60), Vector2.Zero).AddComponent<Slider>();
            s.Min = 30;
            s.Max = 240;
            s.WholeNumbers = true;
            s.SetWithoutNotify(60);
            // Added after the starting value is set, so seen holds only the later changes.
            s.OnValueChanged(seen.Add);
        });
        sim.Step();
        var s = sim.Get<Slider>("S");
        sim.Press(0, sim.ScreenPointOf(s.Object, new Vector2(0, 0)));
        sim.Step();
        // The slider's centre is halfway along its range: 30 + (240 - 30) / 2 = 135.
        Assert.Equal(135, s.Value);
        // The slider ends 500 units from its centre, so this point lies far past the end and the
        // value is clamped to 240.
        sim.Drag(0, sim.ScreenPointOf(s.Object, new Vector2(2000, 0)));
        sim.Step();
        Assert.Equal(240, s.Value);
        sim.Release(0, Vector2.Zero);
        sim.Step();
        s.Value = 59.5f;
        Assert.Equal(60, s.Value);
        // Each change is reported once, as the final whole number: 59.5 set from code arrives as
        // 60. The release adds no entry.
        Assert.Equal([135f, 240f, 60f], seen);
    }

    /// <summary>
    /// Does not reset the flag after the step, so callers that run on afterwards rely on the step
    /// using the press up.
    /// </summary>
    private static void PressAction(Simulation sim, int seat)
    {
        sim.World.Input.Seats[seat].ActionPressed = true;
        sim.Step();
    }

    /// <summary>A focusable button that waits one second, hidden until the test shows it.</summary>
    private static (Simulation Sim, Button Button) Waiting()
    {
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var o = Control(w, canvas.Transform, "Final", new Vector2(0.5f, 0.5f), new Vector2(300, 120), Vector2.Zero);
            var b = o.AddComponent<Button>();
            b.Focusable = true;
            b.UsableAfter = 1f;
            // Hidden before the first frame, so the wait has to be counted from the moment of
            // showing and not from the opening of the scene.
            o.SetActive(false);
        });
        sim.Step();
        return (sim, sim.Get<Button>("Final"));
    }

    [Theory]
    // Seconds after showing that the finger goes down and comes up; whether that is a click.
    [InlineData(0.2f, 0.3f, false)]
    [InlineData(0.9f, 1.2f, false)]
    [InlineData(1.05f, 1.2f, true)]
    public void A_waiting_button_counts_only_a_press_that_began_once_it_was_usable(float down, float up, bool clicks)
    {
        var (sim, button) = Waiting();
        button.Object.SetActive(true);
        var p = sim.ScreenPointOf(button.Object);
        // With 0.9 and 1.2 the finger goes down before the one second is over and comes up after
        // it, which must not count: the start of the press decides.
        sim.Run(down);
        sim.Press(0, p);
        sim.Step();
        sim.Run(up - down);
        sim.Release(0, p);
        sim.Step();
        Assert.Equal(clicks ? 1 : 0, button.ClickCount);
    }

    [Fact]
    public void A_waiting_button_ignores_action_keys_until_usable_and_waits_again_when_shown_again()
    {
        var (sim, button) = Waiting();
        button.Object.SetActive(true);
        // The focus moves to the newly shown button during a frame, so one must pass before it is
        // checked.
        sim.Step();
        Assert.Same(button, sim.World.Ui.Focus.Focused);
        sim.Run(0.9f);
        Assert.False(button.Usable);
        Assert.False(sim.World.Ui.Focus.Armed);
        PressAction(sim, 0);
        Assert.Equal(0, button.ClickCount);

        // Held from before: letting go and holding on does nothing; a fresh press does.
        sim.World.Input.Seats[0].ActionHeld = true;
        // Takes the time since showing to about 1.2 s, past the one second wait, with the key held
        // all along.
        sim.Run(0.3f);
        Assert.True(button.Usable);
        Assert.Equal(0, button.ClickCount);
        PressAction(sim, 0);
        Assert.Equal(1, button.ClickCount);

        // Hiding and showing starts the wait afresh: the press after 0.5 s is ignored and the one
        // after 1.1 s counts. It comes from another seat, so the wait holds for the button and not
        // for one player.
        button.Object.SetActive(false);
        sim.Step();
        button.Object.SetActive(true);
        sim.Run(0.5f);
        PressAction(sim, 1);
        Assert.Equal(1, button.ClickCount);
        sim.Run(0.6f);
        PressAction(sim, 1);
        Assert.Equal(2, button.ClickCount);
    }
}

/// <summary>
/// Runs a full scene with hover, focus moves, clicks and a repeating slider, and requires that the
/// frames allocate no bytes at all on this thread.
/// </summary>
public class UiAllocationTests
{
    [Fact]
    public void Hovering_holding_moving_focus_and_stepping_a_slider_allocates_nothing_per_frame()
    {
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 10; i++)
            {
                var o = w.Create("B" + i, canvas.Transform);
                // Buttons 100 wide stand 120 apart from -600 to 480, a row for the focus to walk
                // along. The slider lies 300 above and spans it.
                o.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), new(i * 120 - 600, 0));
                o.AddComponent<Image>();
                o.AddComponent<Button>().Focusable = true;
            }
            var slider = w.Create("S", canvas.Transform);
            slider.AddComponent<UiRect>().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), new(1400, 80), new(0, 300));
            slider.AddComponent<Image>();
            slider.AddComponent<Slider>().Focusable = true;
        });
        sim.World.Input.HoverPosition = sim.ScreenPointOf(sim.Find("B3"));
        var seat = sim.World.Input.Seats[2];
        // Warm-up frames, so that what is allocated only on first use falls before the
        // measurement.
        sim.Steps(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Five frames at rest and five held right make ten separate pushes, enough to carry
            // the focus to the last button. The action press on frame 7 of each ten falls into a
            // hold.
            seat.Direction = i % 10 < 5 ? Vector2.Zero : new Vector2(1, 0);
            seat.ActionPressed = i % 10 == 7;
            sim.Step();
        }
        // Stands within the measured stretch, so this check must not allocate either.
        Assert.Same(sim.Find("B9"), sim.World.Ui.Focus.Focused?.Object);
        // Up onto the slider, then held right (so it repeats) and let go, over and over.
        for (var i = 0; i < 100; i++)
        {
            // Frames 1 and 3 push up to the slider. Right is then held during frames 10 to 49 and
            // 60 to 99, with a rest between.
            seat.Direction = i < 5 ? new Vector2(0, i % 2) : i % 50 < 10 ? Vector2.Zero : new Vector2(1, 0);
            sim.Step();
        }
        // Read before the remaining checks, so that their own work is not counted.
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Same(sim.Find("B3"), sim.World.Ui.Hovered);
        Assert.Same(sim.Find("S"), sim.World.Ui.Focus.Focused?.Object);
        Assert.InRange(sim.Get<Slider>("S").Value, 0.3f, 0.95f);
        Assert.Equal(0, after - before);
    }
}
