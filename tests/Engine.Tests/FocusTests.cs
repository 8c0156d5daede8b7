/*
 * Steers button and slider focus with directions and action presses from several seats, as players
 * without a pointer would. A test sets a seat's Direction or ActionPressed, steps the simulation,
 * then reads the focused object, click counts or slider values. Focus must also arm before it
 * accepts an action, so tests that click run the simulation for a while first. Push() lets go
 * after pushing, because a direction that stays held counts only once for moving focus. Scene()
 * supplies the button layout and SliderScene() the one with sliders, with positions measured from
 * the middle and y pointing up.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;

namespace CouchClash.Engine.Tests;

public class FocusTests
{
    private static readonly Vector2 Right = new(1, 0);
    private static readonly Vector2 Left = new(-1, 0);
    private static readonly Vector2 Up = new(0, 1);
    private static readonly Vector2 Down = new(0, -1);

    /// <summary>
    /// Position is measured from the parent's middle and the size is 200 by 100, which the
    /// distances in the tests rely on. The Image carries the highlight that some tests read.
    /// </summary>
    private static Button Btn(World w, Transform parent, string name, Vector2 at, bool focusable = true, bool asDefault = false)
    {
        var o = w.Create(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100), at);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.Focusable = focusable;
        b.DefaultFocus = asDefault;
        return b;
    }

    /// <summary>
    /// Canvas positions from the middle:      Top (0, 300)
    ///   A (-400, 0)   B (0, 0)   C (400, 0)   and Far (420, -300), a little right of C, lower down.
    /// Plain (0, -300) is not focusable; Offscreen sits beyond the right edge; a hidden cover with its own
    /// button (Ok) lies over everything.
    /// </summary>
    private static Simulation Scene(bool defaultOnC = false) => TestWorld.With(w =>
    {
        // Creation order matters here, since the first test expects the candidates in exactly this
        // order.
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var t = canvas.Transform;
        Btn(w, t, "A", new Vector2(-400, 0));
        Btn(w, t, "B", new Vector2(0, 0));
        Btn(w, t, "C", new Vector2(400, 0), asDefault: defaultOnC);
        Btn(w, t, "Top", new Vector2(0, 300));
        Btn(w, t, "Far", new Vector2(420, -300));
        Btn(w, t, "Plain", new Vector2(0, -300), focusable: false);
        Btn(w, t, "Offscreen", new Vector2(1500, 0));
        var cover = w.Create("Cover", t);
        cover.AddComponent<UiRect>().Fill();
        cover.AddComponent<Image>();
        Btn(w, cover.Transform, "Ok", new Vector2(0, -200));
        // Starts hidden, so Ok is no candidate until a test opens the cover.
        cover.SetActive(false);
    });

    /// <summary>
    /// Gives null when nothing has focus, so a comparison fails with a readable message and not
    /// with an exception.
    /// </summary>
    private static string? FocusedName(Simulation sim) => sim.World.Ui.Focus.Focused?.Object.Name;

    /// <summary>Holds a direction for one frame, then lets go for one.</summary>
    private static void Push(Simulation sim, int seat, Vector2 dir)
    {
        sim.World.Input.Seats[seat].Direction = dir;
        sim.Step();
        sim.World.Input.Seats[seat].Direction = Vector2.Zero;
        // The idle frame releases the direction; without it a second push the same way would count
        // as still held and not move focus.
        sim.Step();
    }

    private static void Action(Simulation sim, int seat)
    {
        // Set for the coming step and not cleared here; the exact click counts in the tests depend
        // on a press lasting a single step.
        sim.World.Input.Seats[seat].ActionPressed = true;
        sim.Step();
    }

    [Fact]
    public void Focus_starts_on_the_default_or_the_first_in_draw_order_and_takes_actions_only_once_armed()
    {
        var sim = Scene();
        sim.Step();
        Assert.Equal("A", FocusedName(sim));
        // Plain is missing because it is not focusable, Offscreen because it lies outside the
        // screen, and Ok because its cover is hidden.
        Assert.Equal(["A", "B", "C", "Top", "Far"], Names(sim.World.Ui.Focus.Candidates));
        Assert.Equal("C", FocusedName(Stepped(Scene(defaultOnC: true))));

        var a = sim.Get<Button>("A");
        // Stops a tenth of a second short of the delay, so the press below comes too early and
        // must be lost, not saved up for later.
        sim.Run(FocusNavigator.ArmDelay - 0.1f);
        Assert.False(sim.World.Ui.Focus.Armed);
        Action(sim, 0);
        Assert.Equal(0, a.ClickCount);

        // Together with the time already run this passes the delay.
        sim.Run(0.15f);
        Assert.True(sim.World.Ui.Focus.Armed);
        // Two seats pressing in one frame still click once; holding the button presses nothing more.
        sim.World.Input.Seats[1].ActionPressed = true;
        sim.World.Input.Seats[2].ActionPressed = true;
        sim.Step();
        Assert.Equal(1, a.ClickCount);
        sim.World.Input.Seats[1].ActionHeld = true;
        sim.Steps(10);
        Assert.Equal(1, a.ClickCount);
    }

    private static Simulation Stepped(Simulation sim)
    {
        sim.Step();
        return sim;
    }

    /// <summary>
    /// Start, direction x and y, expected target. Far to C shows the choice by the larger part: in
    /// (-0.2, 0.8) up wins, and C lies above Far and only 20 to its left.
    /// </summary>
    public static TheoryData<string, float, float, string> Moves => new()
    {
        { "A", 1, 0, "B" },
        { "B", 1, 0, "C" },
        { "C", 1, 0, "C" },     // nothing further right on screen: stay
        { "B", -1, 0, "A" },
        { "A", 0, 1, "Top" },
        { "C", 0, -1, "Far" },
        { "B", 0, -1, "Far" },  // the only one below; Plain is not focusable
        { "Top", 0, 1, "Top" },
        { "B", 0.9f, 0.3f, "C" },  // diagonal: the larger part decides
        { "Far", -0.2f, 0.8f, "C" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_direction_moves_focus_to_the_nearest_candidate_that_way(string from, float x, float y, string to)
    {
        var sim = Scene();
        sim.Step();
        // Pushes that lead from A, where focus starts, to the wanted start button. The default arm
        // reaches Far by going to C and then down.
        var path = from switch
        {
            "A" => Array.Empty<Vector2>(),
            "B" => [Right],
            "C" => [Right, Right],
            "Top" => [Up],
            _ => [Right, Right, Down],
        };
        foreach (var d in path) Push(sim, 0, d);
        // Confirms the route worked, so a failure on the way is not mistaken for one in the move
        // under test.
        Assert.Equal(from, FocusedName(sim));
        // A different seat makes the tested move, which shows that focus is shared and not owned
        // by the seat that moved it last.
        Push(sim, 3, new Vector2(x, y));
        Assert.Equal(to, FocusedName(sim));
    }

    [Fact]
    public void A_held_direction_moves_once_until_it_falls_back_below_half_way()
    {
        var sim = Scene();
        sim.Step();
        var seat = sim.World.Input.Seats[0];
        // Too weak to count as a push from rest.
        seat.Direction = new Vector2(0.4f, 0);
        sim.Step();
        Assert.Equal("A", FocusedName(sim));
        seat.Direction = Right;
        // Thirty frames of holding move focus one place, to B; repeated moves would have reached
        // C.
        sim.Steps(30);
        Assert.Equal("B", FocusedName(sim));
        // A push that has already counted is not over at 0.45, so going back to full must not move
        // focus again. Returning to zero does end it.
        seat.Direction = new Vector2(0.45f, 0);  // eased off, but not let go
        sim.Step();
        seat.Direction = Right;
        sim.Step();
        Assert.Equal("B", FocusedName(sim));
        seat.Direction = Vector2.Zero;
        sim.Step();
        seat.Direction = Right;
        sim.Step();
        Assert.Equal("C", FocusedName(sim));
    }

    [Fact]
    public void A_cover_takes_focus_and_rearms_and_gives_it_back_when_it_closes()
    {
        var sim = Scene();
        sim.Run(1f);
        // Focus is on B before the cover opens, so the later checks can tell keeping the old place
        // from starting over.
        Push(sim, 0, Right);
        var cover = sim.Find("Cover");
        cover.SetActive(true);
        sim.Step();
        Assert.Equal(["Ok"], Names(sim.World.Ui.Focus.Candidates));
        Assert.Equal("Ok", FocusedName(sim));
        // The new focus has to arm afresh, so a press meant for the screen below cannot hit Ok the
        // moment it appears.
        Assert.False(sim.World.Ui.Focus.Armed);
        Push(sim, 0, Left);
        // Left has no other candidate to go to, as the buttons under the cover are out of reach.
        Assert.Equal("Ok", FocusedName(sim));

        sim.Run(1f);
        Action(sim, 0);
        Assert.Equal(1, sim.Get<Button>("Ok").ClickCount);
        Assert.Equal(0, sim.Get<Button>("B").ClickCount);

        cover.SetActive(false);
        sim.Step();
        // Focus starts over on A, the first in draw order, and does not return to B where it was
        // before the cover.
        Assert.Equal("A", FocusedName(sim));
    }

    [Fact]
    public void While_the_scene_is_paused_only_persistent_buttons_take_focus_and_the_old_one_loses_its_ring()
    {
        var sim = Scene();
        // Persistent objects keep working while the scene is paused, so Resume has to be one to be
        // reachable at all.
        var overlay = sim.World.Create("Overlay", persistent: true);
        overlay.AddComponent<Canvas>().SortOrder = 10;
        var resume = Btn(sim.World, overlay.Transform, "Resume", new Vector2(0, -400));
        // Hidden at first so that A gets focus and its highlight, which the pause must then take
        // away.
        overlay.SetActive(false);
        sim.Run(1f);
        var a = sim.Find("A").Require<Image>();
        Assert.True(a.Highlight > 0);

        overlay.SetActive(true);
        sim.World.Pause("test");
        sim.Step();
        Assert.Equal(["Resume"], Names(sim.World.Ui.Focus.Candidates));
        // The highlight is gone after a single step even though A itself is paused, so A cannot be
        // what clears it.
        Assert.Equal(0f, a.Highlight);
        // Arming goes on during the pause; otherwise the press below would never reach Resume.
        sim.Run(1f);
        Assert.True(resume.Object.Require<Image>().Highlight > 0);
        Action(sim, 1);
        Assert.Equal(1, resume.ClickCount);
        Assert.Equal(0, sim.Get<Button>("A").ClickCount);
    }

    [Fact]
    public void A_seat_driving_a_joystick_on_screen_is_left_to_it_and_one_slid_off_screen_is_not()
    {
        var sim = Scene();
        var stick = sim.World.Create("Stick", sim.Find("Canvas").Transform);
        var rect = stick.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(200, 200));
        stick.AddComponent<Image>();
        // Ties the stick to seat 0, whose direction and action should then go to the stick and not
        // to focus.
        stick.AddComponent<SeatTarget>().Seat = 0;
        sim.Run(1f);

        Push(sim, 0, Right);
        Action(sim, 0);
        Assert.Equal("A", FocusedName(sim));
        Assert.Equal(0, sim.Get<Button>("A").ClickCount);

        // The other seats are not affected by seat 0's stick and still move focus.
        Push(sim, 1, Right);
        Assert.Equal("B", FocusedName(sim));

        // Centred at -300 and 200 wide, the stick ends 200 short of the screen's corner on both
        // axes. From then on seat 0 steers focus again.
        rect.Position = new Vector2(-300, -300);
        sim.Step();
        Push(sim, 0, Right);
        Assert.Equal("C", FocusedName(sim));
        Action(sim, 0);
        Assert.Equal(1, sim.Get<Button>("C").ClickCount);
    }

    [Fact]
    public void Hidden_disabled_and_unfocusable_buttons_never_take_focus()
    {
        // Three different ways to drop out: not interactable, inactive object and disabled
        // component. A holds focus at first, so focus also has to leave a button that stops
        // qualifying.
        var sim = Scene();
        sim.Step();
        sim.Get<Button>("A").Interactable = false;
        sim.Find("B").SetActive(false);
        sim.Get<Button>("C").Enabled = false;
        sim.Step();
        Assert.Equal(["Top", "Far"], Names(sim.World.Ui.Focus.Candidates));
        Assert.Equal("Top", FocusedName(sim));
    }

    // ---------------------------------------------------------------- sliders

    private static Slider NewSlider(World w, Transform parent, string name, Vector2 at, float min, float max, bool whole, float start)
    {
        var o = w.Create(name, parent);
        o.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 80), at);
        // Fully transparent, but present because the focus highlight is read from the Image.
        o.AddComponent<Image>().Colour = Rgba.Clear;
        var s = o.AddComponent<Slider>(s =>
        {
            s.Min = min;
            s.Max = max;
            s.WholeNumbers = whole;
            s.Focusable = true;
        });
        // Comes after the range is set and stays silent, so listeners hear about steps and not
        // about the setup.
        s.SetWithoutNotify(start);
        return s;
    }

    /// <summary>
    /// With step size 0 the step is a twentieth of the range: -5 to 5 gives 10 / 20 = 0.5.
    /// Whole-number sliders use 1 instead, and 0.3 is raised to 1 because it would round to 0.
    /// Results are held to the range, so 239 plus 3 steps ends at 240.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, int, float> Steps => new()
    {
        // min, max, whole numbers, step size (0: default), start, steps, expected
        { 0, 1, false, 0, 1, -1, 0.95f },          // a twentieth of the range
        { 0, 1, false, 0, 0.5f, -10, 0f },         // lands on the end exactly
        { 0, 1, false, 0, 0.04f, -1, 0f },         // clamped at the bottom
        { 0, 1, false, 0, 0.98f, 1, 1f },          // and at the top
        { 0, 1, false, 0, 0.537f, -1, 0.487f },    // off the grid it moves by a step
        { 0, 1, false, 0.25f, 0.5f, 1, 0.75f },
        { 30, 240, true, 0, 60, 1, 61 },           // whole numbers step by one
        { 30, 240, true, 0, 239, 3, 240 },
        { 30, 240, true, 0.3f, 60, -1, 59 },       // a step that would round to nothing still moves one
        { 30, 240, true, 10, 60, 2, 80 },
        { -5, 5, false, 0, 0, 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_moves_the_value_by_the_step_within_the_range_and_tells_the_listeners(
        float min, float max, bool whole, float step, float start, int steps, float expected)
    {
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            NewSlider(w, canvas.Transform, "S", Vector2.Zero, min, max, whole, start).StepSize = step;
        });
        var s = sim.Get<Slider>("S");
        var heard = new List<float>();
        s.OnValueChanged(heard.Add);
        s.StepBy(steps);
        Assert.Equal(expected, s.Value, 1e-5f);
        // One StepBy call tells listeners once, with the final value, however many steps it
        // covers; ten steps down are one report.
        Assert.Equal([s.Value], heard);
        // At the end a further step changes nothing and tells no one.
        s.StepBy(steps > 0 ? 1000 : -1000);
        // Taken after 1000 steps have pushed the value to its limit, so the next step has nothing
        // left to change.
        var end = heard.Count;
        s.StepBy(steps > 0 ? 1 : -1);
        Assert.Equal(end, heard.Count);
    }

    /// <summary>
    /// Volume (0..1) above Rate (30..240, whole), both 600 wide; End, a small button under Rate's right end
    /// (its centre far off Rate's), then Ok below the middle.
    /// </summary>
    private static Simulation SliderScene() => TestWorld.With(w =>
    {
        var canvas = w.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var t = canvas.Transform;
        NewSlider(w, t, "Volume", new Vector2(0, 250), 0, 1, false, 0.5f);
        NewSlider(w, t, "Rate", new Vector2(0, 50), 30, 240, true, 60);
        // Spans 150 to 350 sideways and so overlaps Rate, which spans -300 to 300, although the
        // two centres are 250 apart.
        Btn(w, t, "End", new Vector2(250, -60));
        Btn(w, t, "Ok", new Vector2(0, -250));
    });

    [Fact]
    public void Left_and_right_step_a_focused_slider_and_repeat_while_held_while_up_and_down_still_move_focus()
    {
        var sim = SliderScene();
        var rate = sim.Get<Slider>("Rate");
        var heard = new List<float>();
        rate.OnValueChanged(heard.Add);
        sim.Run(1f);
        Assert.Equal("Volume", FocusedName(sim));
        Assert.True(sim.Find("Volume").Require<Image>().Highlight > 0);
        Push(sim, 0, Left);
        // One push is one default step: 0.5 - 0.05 = 0.45. Focus stays where it is, because the
        // slider uses up the sideways direction.
        Assert.Equal(0.45f, sim.Get<Slider>("Volume").Value, 1e-5f);
        Assert.Equal("Volume", FocusedName(sim));

        Push(sim, 0, Down);
        Assert.Equal("Rate", FocusedName(sim));
        Assert.Equal(0f, sim.Find("Volume").Require<Image>().Highlight);

        // Held: one step at once, the next after the delay, then one every repeat interval.
        var seat = sim.World.Input.Seats[1];
        seat.Direction = Right;
        sim.Step();
        Assert.Equal([61f], heard);
        // Ends just before the first repeat is due, so the single step from the push must still be
        // the only one.
        sim.Run(FocusNavigator.RepeatDelay - 0.05f);
        Assert.Single(heard);
        // The 0.05 reaches the first repeat, five intervals add five more, and 0.01 absorbs frame
        // rounding. Six repeats take the value from 61 to 67.
        sim.Run(0.05f + 5 * FocusNavigator.RepeatEvery + 0.01f);
        Assert.Equal([61f, 62f, 63f, 64f, 65f, 66f, 67f], heard);

        // Swinging straight to the other side steps nothing until the stick is let go.
        seat.Direction = Left;
        sim.Run(1f);
        Assert.Equal(67f, rate.Value);
        seat.Direction = Vector2.Zero;
        // Lets the navigator see the stick at rest, which frees seat 1 before other seats go on.
        sim.Step();

        // The action press does nothing to a slider.
        Action(sim, 0);
        Assert.Equal(67f, rate.Value);
        Assert.Equal("Rate", FocusedName(sim));

        // Sideways distance counts between rectangles: End lies under the slider's end, so it is next down.
        string[] path = ["End", "Ok", "End", "Rate", "Volume"];
        // Focus starts on Rate. Two moves down reach End and Ok, and three up return through End
        // and Rate to Volume.
        for (var i = 0; i < path.Length; i++)
        {
            Push(sim, 0, i < 2 ? Down : Up);
            Assert.Equal(path[i], FocusedName(sim));
        }
        Assert.Equal(67f, rate.Value);
    }

    /// <summary>
    /// Copies the names into an array, so a candidate list can be compared in one assertion that
    /// checks both members and order.
    /// </summary>
    private static string[] Names(ListView<Behaviour> buttons)
    {
        var names = new string[buttons.Count];
        for (var i = 0; i < names.Length; i++) names[i] = buttons[i].Object.Name;
        return names;
    }

    [Fact]
    public void Sideways_a_button_in_the_same_row_beats_a_wide_one_just_above_between_them()
    {
        // Two answers 600 apart with a wide link just above the gap between them, as a consent card has.
        var sim = TestWorld.With(w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var t = canvas.Transform;
            Btn(w, t, "Yes", new Vector2(-300, 0));
            Btn(w, t, "No", new Vector2(300, 0), asDefault: true);
            // The link spans -300 to 300 and sits 40 above the buttons, so it overlaps both
            // sideways. It is much nearer to No than Yes is, as the gap between the two answers is
            // 400.
            Btn(w, t, "Link", new Vector2(0, 120)).Object.Require<UiRect>().Size = new Vector2(600, 60);
        });
        sim.Step();
        Assert.Equal("No", FocusedName(sim));
        Push(sim, 0, Left);
        // Yes wins in spite of that, because it is in the same row as No. Judged by distance
        // alone, Left would land on Link.
        Assert.Equal("Yes", FocusedName(sim));
        Push(sim, 0, Up);
        // Link is still reachable, by pushing up.
        Assert.Equal("Link", FocusedName(sim));
    }
}
