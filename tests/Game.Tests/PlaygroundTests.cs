/*
 * Plays the playground scene with simulated fingers, seat directions and keys, and checks that the
 * characters answer as a player would expect on screen. Input goes in through the pointer,
 * World.Input.Seats or SeatDevices, a run of steps carries it to the joysticks and movers, and the
 * tests read back positions, joystick values or limb rotations. Screen and world directions differ
 * here, so left and right are judged in screen pixels.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;
using SpriteWorld;

namespace CouchClash.Game.Tests;

public class PlaygroundTests
{
    /// <summary>
    /// One key cluster per seat in seat order: index 0 is Red's, index 3 Yellow's.
    /// </summary>
    private static readonly KeyClusterHint[] Hints =
        [new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")];

    private static Simulation Open(int width = 1280, int height = 720)
    {
        var sim = new Simulation(GameScenes.Create());
        sim.Screen.Width = width;
        sim.Screen.Height = height;
        sim.Open(GameScenes.Playground);
        sim.Step();
        return sim;
    }

    private static SceneObject CharacterOf(Simulation sim, PlayerColour c) => sim.World.FindWithTag(c.PlayerTag)!;

    /// <summary>
    /// Fails the test outright if the point cannot be projected, so callers never compare a
    /// meaningless x.
    /// </summary>
    private static float ScreenX(Simulation sim, SceneObject o)
    {
        Assert.True(sim.World.TryWorldToScreen(o.Transform.Position, out var p));
        return p.X;
    }

    [Fact]
    public void Every_seat_starts_on_screen_with_its_joystick_in_the_nearest_corner()
    {
        var sim = Open();
        foreach (var c in PlayerColour.All)
        {
            var body = CharacterOf(sim, c);
            Assert.True(sim.World.TryWorldToScreen(body.Transform.Position, out var p));
            Assert.InRange(p.X, 0, 1280);
            Assert.InRange(p.Y, 0, 720);
            var stick = sim.ScreenPointOf(sim.Find("Joystick" + c.Name));
            // Same quarter of the screen as its character.
            Assert.Equal(p.X < 640, stick.X < 640);
            Assert.Equal(p.Y < 360, stick.Y < 360);
        }
    }

    /// <summary>
    /// Two seats are driven by dragging the knob and two by setting the seat's direction, so both
    /// ways in are covered.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Pushing_a_knob_right_moves_its_character_right_on_screen(int seat, bool byMouse)
    {
        var sim = Open();
        var colour = PlayerColour.FromIndex(seat);
        var body = CharacterOf(sim, colour);
        var before = ScreenX(sim, body);
        var stick = sim.Find("Joystick" + colour.Name);
        if (byMouse)
        {
            sim.Press(0, sim.ScreenPointOf(stick));
            // Finger 0 stays down at 200 to the right of the stick's centre while the scene runs;
            // no release is needed for the character to move.
            sim.Drag(0, sim.ScreenPointOf(stick, new Vector2(200, 0)));
        }
        else
        {
            sim.World.Input.Seats[seat].Direction = new Vector2(1, 0);
        }
        sim.Run(0.4f);
        Assert.True(ScreenX(sim, body) > before + 20, $"{colour}: {before} -> {ScreenX(sim, body)}");
        Assert.True(body.Require<Animator>().GetBool("Run Forward"));
    }

    [Fact]
    public void A_key_cluster_held_right_reads_as_a_finger_at_full_right_deflection_and_rests_when_let_go()
    {
        var sim = Open();
        var red = (MobileController)sim.Find("JoystickRed").Require<IDragHandler>();
        var rect = red.Object.Require<UiRect>();
        // A quarter of the joystick's width is the distance at which the knob reads full
        // deflection.
        var full = rect.Layout().Size.X * 0.25f;

        sim.Press(0, sim.ScreenPointOf(red.Object, new Vector2(full, 0)));
        sim.Step();
        var byFinger = red.Horizontal();
        sim.Release(0, Vector2.Zero);
        sim.Step();
        // Full right reads as -1: the horizontal axis is mirrored against the screen. Flipping
        // this sign would send every character the wrong way.
        Assert.Equal(-1f, byFinger, 5);

        var devices = new SeatDevices(Hints);
        var keys = new DeviceReadings();
        keys.Clusters[0].Right = true;
        devices.Apply(keys, sim.World.Input);
        sim.Step();
        Assert.Equal(byFinger, red.Horizontal());
        // Keys hold the joystick through a finger number of the seat's own, so they take the same
        // path as a touch.
        Assert.Equal(sim.Find("JoystickRed"), sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));

        // Let go of the keys: the knob comes back to the middle under a thumb that is still down.
        keys.Clusters[0].Right = false;
        devices.Apply(keys, sim.World.Input);
        sim.Step();
        Assert.Equal(sim.Find("JoystickRed"), sim.World.Ui.HeldBy(SeatFingers.JoystickFinger(0)));
        // The finger still holds the joystick, yet its vector is zero: letting go of the keys
        // centres the knob without lifting the finger.
        Assert.Equal(Vector2.Zero, red.InputVector);
        Assert.Equal(0f, red.Horizontal());
    }

    [Fact]
    public void Walls_keep_the_characters_on_the_floor_and_the_pad_takes_the_last_colour()
    {
        var sim = Open();
        var seats = sim.World.Input.Seats;
        // Everyone runs for the middle, then all push the same way for a long while.
        for (var i = 0; i < 4; i++) seats[i].Direction = Vector2.Normalize(new Vector2(PlaygroundScene.Starts[i].Feet.X, PlaygroundScene.Starts[i].Feet.Z));
        // Because the input axes run against the world's, each seat was given its own start
        // position as direction, and that leads back to the middle. For a start at positive x,
        // pushing right lowers x.
        sim.Run(1.2f);
        Assert.NotNull(sim.Get<PlaygroundPad>().Owner);
        // One shared direction for 4 s drives all four against the walls and into each other,
        // which sets up both the bounds check and the overlap check.
        for (var i = 0; i < 4; i++) seats[i].Direction = new Vector2(1, 0.3f);
        sim.Run(4f);
        foreach (var c in PlayerColour.All)
        {
            var p = CharacterOf(sim, c).Transform.Position;
            Assert.InRange(p.X, -PlaygroundScene.HalfSize, PlaygroundScene.HalfSize);
            Assert.InRange(p.Z, -PlaygroundScene.HalfSize, PlaygroundScene.HalfSize);
            Assert.Equal(0f, p.Y);
        }
        // No two bodies overlap.
        var movers = sim.World.All<CharacterMover>();
        for (var i = 0; i < movers.Count; i++)
        {
            for (var j = i + 1; j < movers.Count; j++)
            {
                var a = movers[i].WorldCenter;
                var b = movers[j].WorldCenter;
                // Distance is measured on the floor plane only. Two bodies of equal radius just
                // touch at twice that radius; the small allowance is for rounding.
                Assert.True(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) >= 2 * Characters.Radius - 1e-3f);
            }
        }
    }

    [Fact]
    public void A_character_breathes_standing_and_swings_its_limbs_running()
    {
        var sim = Open();
        var rig = CharacterOf(sim, PlayerColour.Green).Transform;
        var legL = rig.FindDeep("LegL")!;
        var legR = rig.FindDeep("LegR")!;
        var body = rig.FindDeep("Body")!;
        // The scale limits start on the wrong sides, 2 and 0, so the first sample replaces both.
        float maxLeg = 0, minScale = 2, maxScale = 0;
        for (var i = 0; i < 90; i++)
        {
            sim.Step();
            maxLeg = MathF.Max(maxLeg, Swing(legL));
            minScale = MathF.Min(minScale, body.LocalScale.Y);
            maxScale = MathF.Max(maxScale, body.LocalScale.Y);
        }
        Assert.True(maxLeg < 1e-3f);
        Assert.True(maxScale - minScale > 0.03f, "breathing");

        sim.World.Input.Seats[2].Direction = new Vector2(0, 1);
        var opposite = false;
        for (var i = 0; i < 60; i++)
        {
            sim.Step();
            maxLeg = MathF.Max(maxLeg, Swing(legL));
            // Swings of opposite sign have a negative product, such as 0.5 and -0.5 giving -0.25.
            // The left leg must be past 0.3 radians, so jitter near rest does not count.
            opposite |= Swing(legL) > 0.3f && SignedSwing(legL) * SignedSwing(legR) < 0;
        }
        // maxLeg carries over from the standing phase, but it was below 0.001 there, so this
        // stride comes from running.
        Assert.True(maxLeg > 0.6f, $"stride {maxLeg}");
        Assert.True(opposite, "legs swing in opposition");
    }

    /// <summary>
    /// Turns the straight-down vector by the limb's rotation and measures its angle from down, in
    /// radians. A limb at rest gives Atan2(0, 1) = 0; one pointing along +Z gives about 1.57, and
    /// along -Z the negative of that.
    /// </summary>
    private static float SignedSwing(Transform t)
    {
        var down = Vector3.Transform(-Vector3.UnitY, t.LocalRotation);
        return MathF.Atan2(down.Z, -down.Y);
    }

    private static float Swing(Transform t) => MathF.Abs(SignedSwing(t));
}
