/*
 * Checks how an on-screen joystick turns finger input into a deflection, a knob position, axis
 * readings and an attack trigger. The tests build their scene with Sticks, send presses, drags and
 * releases through the Simulation and step it before they read the controllers; the attack test
 * relies on Tap alone. The colour's index ties the parts together, as it picks a stick's anchor,
 * its finger and its expected direction.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;
using SpriteWorld;

namespace CouchClash.Game.Tests;

public class JoystickTests
{
    /// <summary>A scene of the given name with one joystick per colour, 200 x 200 each, in the four quarters of the canvas.</summary>
    internal static Simulation Sticks(string sceneName = "Test", bool withBoxing = false)
    {
        var scenes = new SceneList().Add(sceneName, w =>
        {
            var canvas = w.Create("Canvas");
            canvas.AddComponent<Canvas>();
            // Indexed by colour.Index. Yellow and Red share an x and lie half the canvas apart in
            // y, which the four-finger test uses to drag Yellow's finger onto Red's joystick.
            var anchors = new[] { new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), new Vector2(0.75f, 0.25f), new Vector2(0.25f, 0.75f) };
            foreach (var colour in PlayerColour.All)
            {
                var stick = JoystickKit.Build(canvas.Transform, colour, anchors[colour.Index], 200f);
                stick.Root.Require<UiRect>().Place(anchors[colour.Index], UiKit.Centre, new Vector2(200, 200), Vector2.Zero);
                var anim = w.Create(colour.Name + "Boxer").AddComponent<Animator>();
                // RedAnim is set for all four colours, not just Red, and the attack test finds
                // this Animator again by the name given here.
                stick.Controller.RedAnim = anim;
                if (withBoxing) stick.Controller.BX = w.Create("Boxing").AddComponent<BoxingController>();
            }
        });
        var sim = new Simulation(scenes).Open(sceneName);
        // One step lets the new scene's objects run before a test touches them.
        sim.Step();
        return sim;
    }

    private static MobileController Red(Simulation sim) => sim.Get<MobileControllerRed>("JoystickRed");

    private static Vector2 Knob(MobileController c) => c.joystick!.Object.Require<UiRect>().Position;

    /// <summary>
    /// The deflection is the finger's offset divided by 50, a quarter of the background, and cut to
    /// length 1; the knob sits at 50 times that. So 25 gives 0.5, 100 is held at 1, and (50, 50)
    /// becomes (0.7071, 0.7071) with the knob at 35.355 on both axes.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 0.5f, 0f, 25f, 0f)]
    [InlineData(50f, 0f, 1f, 0f, 50f, 0f)]
    [InlineData(100f, 0f, 1f, 0f, 50f, 0f)]
    [InlineData(50f, 50f, 0.70710677f, 0.70710677f, 35.355339f, 35.355339f)]
    [InlineData(0f, 50f, 0f, 1f, 0f, 50f)]
    [InlineData(-10f, -5f, -0.2f, -0.1f, -10f, -5f)]
    public void A_finger_on_a_200_background_deflects_and_reads_reversed(float fx, float fy, float ix, float iy, float kx, float ky)
    {
        var sim = Sticks();
        sim.World.Input.SetAxis("Horizontal", 0.3f);
        sim.World.Input.SetAxis("Vertical", -0.7f);
        var red = Red(sim);
        sim.Press(1, sim.ScreenPointOf(red.Object, new Vector2(fx, fy)));
        sim.Step();
        Assert.Equal(ix, red.InputVector.X, 4);
        Assert.Equal(iy, red.InputVector.Y, 4);
        Assert.Equal(kx, Knob(red).X, 3);
        Assert.Equal(ky, Knob(red).Y, 3);
        // Each reader falls back to its platform axis, unreversed, where its component is exactly 0.
        Assert.Equal(ix != 0 ? -ix : 0.3f, red.Horizontal(), 4);
        // For the finger at (25, 0), Horizontal gives -0.5 while Vertical gives the platform's
        // -0.7, so one stick can mix both sources.
        Assert.Equal(iy != 0 ? -iy : -0.7f, red.Vertical(), 4);
    }

    [Fact]
    public void A_press_on_the_pivot_leaves_both_readers_on_the_platform_axes_and_a_release_rests_the_knob()
    {
        var sim = Sticks();
        sim.World.Input.SetAxis("Horizontal", -1f);
        sim.World.Input.SetAxis("Vertical", 0.25f);
        var red = Red(sim);
        var pivot = sim.ScreenPointOf(red.Object);
        sim.Press(1, pivot);
        sim.Step();
        Assert.Equal(Vector2.Zero, red.InputVector);
        Assert.Equal(Vector2.Zero, Knob(red));
        Assert.Equal(-1f, red.Horizontal());
        Assert.Equal(0.25f, red.Vertical());

        sim.Drag(1, pivot + new Vector2(30, 0));
        // No step comes between the drag and the release, so the checks see only the state after
        // both.
        sim.Release(1, pivot + new Vector2(30, 0));
        sim.Step();
        Assert.Equal(Vector2.Zero, red.InputVector);
        Assert.Equal(Vector2.Zero, Knob(red));
    }

    /// <summary>
    /// The scene's name alone decides the count: having a BoxingController adds no attack in Test,
    /// and lacking one loses none in Boxing.
    /// </summary>
    [Theory]
    [InlineData("Test", false, 0)]
    [InlineData("Test", true, 0)]
    [InlineData("Boxing", false, 1)]
    [InlineData("Boxing", true, 1)]
    public void Only_a_release_in_Boxing_sets_the_attack_trigger(string scene, bool withBoxing, int attacks)
    {
        var sim = Sticks(scene, withBoxing);
        foreach (var colour in PlayerColour.All)
        {
            var stick = sim.Find("Joystick" + colour.Name);
            // A tap on the rest point is a punch all the same.
            sim.Tap(stick, finger: 1 + colour.Index);
            Assert.Equal(attacks, sim.Get<Animator>(colour.Name + "Boxer").TriggerCount("Attack 01"));
        }
        // Covers the rows where Sticks leaves BX alone: a release must not log a failure there
        // either.
        Assert.DoesNotContain(sim.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Four_fingers_steer_four_joysticks_each_followed_after_leaving_it()
    {
        var sim = Sticks();
        var sticks = new MobileController[4];
        foreach (var colour in PlayerColour.All)
        {
            var o = sim.Find("Joystick" + colour.Name);
            // Finding the controller by its drag interface avoids naming each colour's own
            // subclass.
            sticks[colour.Index] = (MobileController)o.Require<IDragHandler>();
            sim.Press(10 + colour.Index, sim.ScreenPointOf(o));
        }
        sim.Step();
        // Every finger drags far out of its joystick, each its own way; Yellow's ends on Red's joystick.
        var outward = new[] { new Vector2(-400, 0), new Vector2(0, 400), new Vector2(400, 0), new Vector2(0, -540) };
        for (var i = 0; i < 4; i++) sim.Drag(10 + i, sim.ScreenPointOf(sticks[i].Object, outward[i]));
        sim.Step();
        for (var i = 0; i < 4; i++)
        {
            // The drags of 400 and 540 are far past the 50 that gives full deflection, so only the
            // direction is left: (-400, 0) reads as (-1, 0).
            var expect = Vector2.Normalize(outward[i]);
            Assert.Equal(expect.X, sticks[i].InputVector.X, 4);
            Assert.Equal(expect.Y, sticks[i].InputVector.Y, 4);
        }
        // Finger 12 is Green's, index 2. Yellow's finger 13 stays down and must keep its full
        // deflection.
        sim.Release(12, Vector2.Zero);
        sim.Step();
        Assert.Equal(Vector2.Zero, sticks[2].InputVector);
        Assert.Equal(1f, sticks[3].InputVector.Length(), 4);
    }
}
