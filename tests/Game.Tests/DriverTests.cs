/*
 * Checks how a stick's deflection becomes movement, facing and the running flag of a body. Scene
 * builds a small world with a joystick wired to a body, and both tests step it by chosen frame
 * lengths. The theory sets the input axes directly, while the last test drags the joystick on
 * screen, so the knob's own mapping is covered as well.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using SpriteWorld;

namespace CouchClash.Game.Tests;

public class DriverTests
{
    private static Simulation Scene(float speed, float startYaw)
    {
        var scenes = new SceneList().Add("Test", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            var stick = JoystickKit.Build(canvas.Transform, PlayerColour.Red, UiKit.BottomRight);
            var body = w.Create("Body");
            body.Transform.Rotation = Transform.Yaw(startYaw);
            var mover = body.AddComponent<CharacterMover>();
            var anim = body.AddComponent<Animator>();
            JoystickKit.Drive(body, stick.Controller, mover, anim, speed);
        });
        return new Simulation(scenes).Open("Test");
    }

    /// <summary>
    /// Yaw 0 faces +z and 90 faces +x, hence X before Z in the arctangent.
    /// </summary>
    private static float YawOf(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * (180f / MathF.PI);

    /// <summary>The difference of two yaws in degrees, -180 to 180.</summary>
    private static float YawGap(float a, float b) => MathF.IEEERemainder(a - b, 360f);

    // name, speedMove, H, V, frame, start yaw, disable after a frame  =>  dx, dz, "Run Forward", yaw after
    public static IEnumerable<object[]> Cases =>
    [
        ["frozen", 0f, 1f, 0.5f, 0.1f, 30f, false, 0f, 0f, false, 30f],
        ["straight up faces +z", 5f, 0f, 1f, 0.1f, 90f, false, 0f, 0.5f, true, 0f],
        ["within a degree of +z keeps the facing", 5f, 0.005f, 1f, 0.1f, 90f, false, 0.0025f, 0.5f, true, 90f],
        ["straight down faces -z", 5f, 0f, -1f, 0.1f, 0f, false, 0f, -0.5f, true, 180f],
        ["half deflection, half speed", 4f, -0.5f, 0f, 0.1f, -90f, false, -0.2f, 0f, true, -90f],
        ["turn limited per frame", 1f, 1f, 0f, 0.1f, 0f, false, 0.1f, 0f, true, 57.29578f],
        ["long frame moves further, turns no more", 1f, 1f, 0f, 0.3f, 0f, false, 0.3f, 0f, true, 57.29578f],
        ["disabled keeps running flag and stands", 5f, 0f, 1f, 0.1f, 90f, true, 0f, 0f, true, 0f],
    ];

    /// <summary>
    /// The expected move is speed × axis × frame: 4 × -0.5 × 0.1 gives dx -0.2. The turn does not
    /// grow with the frame: at speed 1 it is 57.29578 degrees, one radian, for 0.1 s and 0.3 s
    /// alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void One_frame_of_driving(string name, float speed, float h, float v, float frame, float startYaw, bool disable,
        float dx, float dz, bool running, float yaw)
    {
        var sim = Scene(speed, startYaw);
        sim.World.Input.SetAxis("Horizontal", h);
        sim.World.Input.SetAxis("Vertical", v);
        var body = sim.Find("Body");
        var mover = body.Require<CharacterMover>();
        if (disable)
        {
            // One driven frame first sets the running flag and turns the body to yaw 0; the
            // disabled driver must then leave both as they are.
            sim.Step(0.1f);
            body.Require<JostickControllerRed>().Enabled = false;
            sim.World.Input.SetAxis("Vertical", 0f);
        }
        // Position and call count are read after that extra frame, so only the next step is
        // measured.
        var before = body.Transform.Position;
        var calls = mover.MoveCount;
        sim.Step(frame);
        var moved = body.Transform.Position - before;
        Assert.True(MathF.Abs(dx - moved.X) < 1e-4f, $"{name}: dx {moved.X}");
        Assert.True(MathF.Abs(dz - moved.Z) < 1e-4f, $"{name}: dz {moved.Z}");
        Assert.Equal(0f, moved.Y);
        Assert.True(running == body.Require<Animator>().GetBool("Run Forward"), name);
        // The gap wraps around, so an expected 180 also matches a measured -180.
        Assert.True(MathF.Abs(YawGap(yaw, YawOf(body.Transform))) < 0.01f, $"{name}: yaw {YawOf(body.Transform)}");
        // The mover is called every frame the driver runs, with a zero move when frozen.
        Assert.Equal(disable ? calls : calls + 1, mover.MoveCount);
    }

    [Fact]
    public void A_joystick_pushed_diagonally_to_the_rim_runs_at_speedMove()
    {
        var sim = Scene(3f, 0f);
        var stick = sim.Find("JoystickRed");
        sim.Press(1, sim.ScreenPointOf(stick));
        // The drag goes equally far on both axes, so the knob points along the diagonal.
        sim.Drag(1, sim.ScreenPointOf(stick, new Vector2(500, 500)));
        sim.Step(0.1f);
        var start = sim.Find("Body").Transform.Position;
        sim.Step(0.1f);
        var moved = sim.Find("Body").Transform.Position - start;
        // 3 × 0.1 s gives 0.3 in total, about 0.21 on each axis; a diagonal push is no faster than
        // a straight one.
        Assert.Equal(0.3f, moved.Length(), 4);
        // Knob up and right moves toward world -x and -z, and the body faces that way.
        Assert.True(moved.X < 0 && moved.Z < 0);
        Assert.Equal(0f, YawGap(-135f, YawOf(sim.Find("Body").Transform)), 2);
    }
}
