/*
 * Plays the painting round through its input layers instead of setting painter movement directly.
 * Keys holds one set of device readings; each frame it applies them to the world's input, steps
 * the simulation and clears the one-shot taps, while direction keys stay held until a test lets
 * them go. Most tests start from UntilPlay, which uses the same frame loop to reach play, then
 * compare painter positions before and after an input. Screen positions are used where direction
 * matters, so the camera's view is part of what is checked.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;
using SpriteWorld;

namespace CouchClash.Game.Tests;

/// <summary>The painting round played as people play it: key clusters through the device layer, the mouse, the pause card.</summary>
public class PaintingPlayTests
{
    /// <summary>
    /// Ordered by seat index, which is also the order of the clusters in the readings.
    /// </summary>
    private static readonly KeyClusterHint[] Hints =
        [new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")];

    /// <summary>The four clusters and the pause key, read into the world before each frame as the desktop does.</summary>
    private sealed class Keys(Simulation sim)
    {
        private readonly SeatDevices _devices = new(Hints);
        public readonly DeviceReadings Readings = new();

        /// <summary>
        /// Returned by reference so that a test can set a key in place in Readings, with no copy to
        /// write back.
        /// </summary>
        public ref ClusterKeys this[PlayerColour c] => ref Readings.Clusters[c.Index];

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The readings must go in before the step, or the frame would run on the previous
                // frame's keys.
                _devices.Apply(Readings, sim.World.Input);
                sim.Step();
                // A tap lasts a single frame. Left set, it would count as a new press on each
                // following frame, and a pause tap would keep toggling the card.
                for (var s = 0; s < 4; s++) Readings.Clusters[s].ActionTapped = false;
                Readings.PauseTapped = false;
            }
        }

        /// <summary>
        /// Rounds up to whole frames at 60 a second, so 0.5 s is 30 frames and a part of a frame
        /// still gets one.
        /// </summary>
        public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

        public void TogglePause()
        {
            Readings.PauseTapped = true;
            Frames(1);
        }
    }

    private static (Simulation Sim, Keys Keys) UntilPlay(int robots = 0)
    {
        var sim = PaintingSim.Open(robots);
        var keys = new Keys(sim);
        var round = sim.Round();
        // Stops after 400 frames, about 6.7 s, so a round that never starts fails the assertion
        // below instead of hanging. Play is due just before 5 s.
        for (var i = 0; i < 400 && !round.InPlay; i++) keys.Frames(1);
        Assert.True(round.InPlay);
        return (sim, keys);
    }

    private static Vector2 OnScreen(Simulation sim, PlayerColour colour)
    {
        // A point that cannot be projected fails at once, so later distances are not measured from
        // a meaningless position.
        Assert.True(sim.World.TryWorldToScreen(sim.Painter(colour).Transform.Position, out var p));
        return p;
    }

    public static TheoryData<string, float, float> Pushes => new()
    {
        // key, screen direction expected (x right, y down)
        { "Right", 1, 0 },
        { "Left", -1, 0 },
        { "Up", 0, -1 },
        { "Down", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Each_seats_keys_move_its_painter_the_way_they_point_on_screen(string key, float dx, float dy)
    {
        var (sim, keys) = UntilPlay();
        foreach (var colour in PlayerColour.All)
        {
            // From the middle of the floor, so no wall is in the way.
            sim.Place(colour, Vector2.Zero);
            foreach (var other in PlayerColour.All)
            {
                // Sends the other three to separate corners, out of the runner's path: seat 0 to
                // (4.8, 4.8), seat 1 to (-4.8, 4.8), seat 2 to (4.8, -4.8) and seat 3 to (-4.8,
                // -4.8).
                if (other != colour) sim.Place(other, new Vector2(4.8f * (other.Index % 2 == 0 ? 1 : -1), 4.8f * (other.Index < 2 ? 1 : -1)));
            }
            keys.Frames(1);
            var before = OnScreen(sim, colour);
            ref var k = ref keys[colour];
            (k.Right, k.Left, k.Up, k.Down) = (key == "Right", key == "Left", key == "Up", key == "Down");
            keys.Seconds(0.5f);
            (k.Right, k.Left, k.Up, k.Down) = (false, false, false, false);
            var moved = OnScreen(sim, colour) - before;
            // Checked before normalising, since a painter that had not moved would give a
            // direction without a usable value.
            Assert.True(moved.Length() > 40f, $"{colour} moved {moved} pixels on {key}");
            var along = Vector2.Normalize(moved);
            // Both vectors have length 1, so a dot product above 0.9 allows the path to stray
            // about 26 degrees from the key's direction.
            Assert.True(Vector2.Dot(along, new Vector2(dx, dy)) > 0.9f, $"{colour} went {along} on {key}");

            // Letting go stops it without lifting the thumb; the painter stands facing where it ran.
            keys.Frames(2);
            var stop = sim.Painter(colour).Transform.Position;
            keys.Seconds(0.3f);
            Assert.Equal(stop, sim.Painter(colour).Transform.Position);
            // The seat's virtual finger is still down after the keys are up: the stick has gone
            // back to the middle without being released.
            Assert.NotNull(sim.World.Ui.SeatFingers.HeldBy(colour.Index));
        }
    }

    [Fact]
    public void Keys_do_nothing_before_the_joysticks_come_in_and_the_action_key_does_nothing_in_play()
    {
        var sim = PaintingSim.Open();
        var keys = new Keys(sim);
        var red = sim.Painter(PlayerColour.Red);
        var start = red.Transform.Position;
        keys[PlayerColour.Red].Up = true;
        // Three seconds end well before play begins, so the held key meets joysticks that are not
        // yet in.
        keys.Seconds(3f);
        Assert.Equal(start, red.Transform.Position);

        // The key stays down while the start is awaited, so the movement checked next comes from a
        // press made before play, with no new one needed.
        Assert.True(sim.RunUntil(() => sim.Round().InPlay, 3f));
        keys.Seconds(0.4f);
        Assert.NotEqual(start, red.Transform.Position);
        var floor = sim.Counter().Plates.Select(p => p.Sprite).ToArray();
        // The action lifts the thumb (a release) and it goes straight down again: no punch, nothing breaks.
        keys[PlayerColour.Red].ActionTapped = true;
        keys.Frames(1);
        keys[PlayerColour.Red].Up = false;
        keys.Frames(5);
        Assert.DoesNotContain(sim.Log.Lines, l => l.Contains("failed", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(floor.Length, sim.Counter().Plates.Length);
    }

    [Fact]
    public void The_mouse_drags_any_joystick_and_its_painter_follows_until_it_lets_go()
    {
        var (sim, keys) = UntilPlay();
        var yellow = PlayerColour.Yellow;
        var stick = sim.Find("JoystickYellow");
        var size = stick.Require<UiRect>().Layout().Size;
        var before = OnScreen(sim, yellow);
        // Down and to the right of the knob's rest: the painter runs down-right on screen.
        sim.Press(0, sim.ScreenPointOf(stick, new Vector2(0.18f, -0.18f) * size));
        keys.Seconds(0.6f);
        var moved = OnScreen(sim, yellow) - before;
        Assert.True(moved.X > 30f && moved.Y > 30f, $"Yellow moved {moved}");
        sim.Release(0, sim.ScreenPointOf(stick, new Vector2(0.18f, -0.18f) * size));
        keys.Frames(2);
        var stop = sim.Painter(yellow).Transform.Position;
        keys.Seconds(0.3f);
        Assert.Equal(stop, sim.Painter(yellow).Transform.Position);
        Assert.Equal(Vector2.Zero, stick.Require<MobileControllerYellow>().InputVector);
    }

    [Fact]
    public void Escape_pauses_the_round_and_letting_go_under_the_card_leaves_the_painter_standing()
    {
        var (sim, keys) = UntilPlay();
        var round = sim.Round();
        keys[PlayerColour.Blue].Left = true;
        keys.Seconds(0.3f);
        keys.TogglePause();
        Assert.True(sim.Get<PauseMenu>().Shown);
        var at = sim.Painter(PlayerColour.Blue).Transform.Position;
        var timer = round.Timer;
        // Two seconds would take the clock down if it ran under the card, so an equal timer shows
        // that the pause holds time as well as movement.
        keys.Seconds(2f);
        Assert.Equal(at, sim.Painter(PlayerColour.Blue).Transform.Position);
        Assert.Equal(timer, round.Timer);
        keys[PlayerColour.Blue].Left = false;
        // The release is read while the game is still paused. If it were lost there, Blue would
        // run on after the card closes.
        keys.Frames(3);
        keys.TogglePause();
        Assert.False(sim.World.Paused);
        keys.Seconds(1.2f);
        // Just one count comes off in the 1.2 s after the pause, for example from 30 to 29; the
        // two paused seconds are not made up.
        Assert.Equal(timer - 1, round.Timer);
        Assert.Equal(at, sim.Painter(PlayerColour.Blue).Transform.Position);
    }

    [Fact]
    public void Every_joystick_shows_its_seats_keys_without_an_action_and_robots_say_so()
    {
        var (sim, keys) = UntilPlay(robots: 2);
        keys.Frames(2);
        // Robots fill seats from the end, so with two of them seats 2 and 3 show the robot hint in
        // place of their keys.
        string[] expected = ["W A S D", "Arrows", RobotSeats.Hint, RobotSeats.Hint];
        foreach (var colour in PlayerColour.All)
        {
            // Looks at direct children and demands exactly one KeyHint, so a missing or doubled
            // hint fails here.
            var hint = sim.Find("Joystick" + colour.Name).Transform.Children.Select(c => c.Object).Single(o => o.Name == "KeyHint");
            Assert.Equal(expected[colour.Index], hint.Require<Label>().Text);
        }
    }
}
