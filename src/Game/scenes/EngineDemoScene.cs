/*
 * Builds a small lit 3D set with a canvas over it, and the behaviour that keeps it moving. Build
 * places camera, light, shapes and labels, then hangs EngineDemo on the spinning box and hands it
 * the counter label, an audio source and a synthesised clip. From then on EngineDemo turns the box
 * each frame, while a separate sequence wakes once a second to advance the count, rewrite the
 * label and play the clip.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Shows the engine's pieces at work: a lit shape turning over a floor, a sprite, a label a sequence rewrites, a tick sound.</summary>
public static class EngineDemoScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.Create("Camera");
        cam.Transform.Position = new Vector3(0, 4.5f, 8f);
        // The direction is target minus position, so the camera looks at a point 1.2 above the
        // floor's middle.
        cam.Transform.Rotation = Transform.LookRotation(new Vector3(0, 1.2f, 0) - cam.Transform.Position, Vector3.UnitY);
        var camera = cam.AddComponent<Camera3D>();
        camera.Background = Rgba.Hex("#1d2740");
        camera.BackgroundTop = Rgba.Hex("#4a6fa5");

        var sun = world.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.4f, -1f, -0.3f), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        var floor = world.Create("Floor");
        // The box is 0.1 thick, so a centre at -0.05 puts its top at height 0, which the other
        // shapes are placed against.
        floor.Transform.Position = new Vector3(0, -0.05f, 0);
        floor.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(10, 0.1f, 10);
            s.Colour = Rgba.Hex("#e8d8b8");
            s.CastsShadow = false;
        });

        var spinner = world.Create("Spinner");
        spinner.Transform.Position = new Vector3(0, 1.4f, 0);
        spinner.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Box;
            s.Size = new Vector3(1.4f, 1.4f, 1.4f);
            s.Colour = PlayerColour.Red.Colour;
        });
        // A child of the spinner, so it is carried round as the box turns. The box reaches 0.7
        // above its centre and the ball 0.35 below its own, so at 1.1 a gap of 0.05 stays between
        // them.
        var ball = world.Create("Ball", spinner.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        ball.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Sphere;
            s.Size = new Vector3(0.7f);
            s.Colour = PlayerColour.Yellow.Colour;
        });
        var post = world.Create("Post");
        post.Transform.Position = new Vector3(-2.6f, 0.9f, -0.5f);
        post.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Cylinder;
            s.Size = new Vector3(0.6f, 1.8f, 0.6f);
            s.Colour = PlayerColour.Blue.Colour;
        });
        var pill = world.Create("Pill");
        pill.Transform.Position = new Vector3(2.6f, 0.9f, -0.5f);
        pill.AddComponent<Shape3D>(s =>
        {
            s.Kind = ShapeKind.Capsule;
            s.Size = new Vector3(0.7f, 1.8f, 0.7f);
            s.Colour = PlayerColour.Green.Colour;
        });

        var canvas = UiKit.Canvas(world, "Canvas");
        var title = UiKit.Text(canvas.Transform, "Title", "Engine demo", 72, UiKit.Top, new Vector2(0, -40), pivot: UiKit.Top);
        title.Colour = UiKit.Paper;
        var sprite = UiKit.Symbol(canvas.Transform, PlayerColour.Blue, UiKit.TopLeft, 160, new Vector2(140, -140));
        sprite.Object.Name = "Sprite";
        var counter = UiKit.Text(canvas.Transform, "Counter", "Tick 0", 96, UiKit.Bottom, new Vector2(0, 80), pivot: UiKit.Bottom, colour: UiKit.Accent);

        var demo = spinner.AddComponent<EngineDemo>();
        demo.Counter = counter;
        demo.Source = spinner.AddComponent<AudioSource>();
        demo.Tick = Synth.Clip("tick", Synth.Mix(
            (Synth.Tone(Waveform.Sine, 880, 660, 0.12f, 0.45f), 0f),
            (Synth.Tone(Waveform.Triangle, 1320, 1320, 0.05f, 0.2f), 0f)));
        world.Audio.Register(demo.Tick);
    }
}

/// <summary>Turns its object and rewrites the counter label once a second, with a tick.</summary>
public sealed class EngineDemo : Behaviour
{
    public Label? Counter;
    public AudioSource? Source;
    public AudioClip? Tick;
    private int _ticks;

    /// <summary>The counter goes round a minute, its texts made up front, so a long-running demo allocates nothing.</summary>
    public const int TicksPerRound = 60;

    /// <summary>
    /// The index is the number shown, hence one entry more than TicksPerRound: 0 to 60.
    /// </summary>
    private static readonly string[] TickTexts = Enumerable.Range(0, TicksPerRound + 1).Select(i => NumberText.Int("Tick ", i)).ToArray();

    protected override void OnFirstRun() => StartSequence(nameof(Count));

    protected override void OnFrame()
    {
        var dt = World.Time.DeltaTime;
        // The axis is normalised because CreateFromAxisAngle expects a unit vector. Scaling by the
        // frame time keeps the speed at 1.2 radians a second at any frame rate, a full turn in
        // about 5.2 seconds.
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.1f)), dt * 1.2f);
    }

    private IEnumerator<Wait> Count()
    {
        while (true)
        {
            // Waiting comes first, so the label's initial "Tick 0" stands for a second.
            yield return Wait.ForSeconds(1f);
            // Runs 1 to 60 and then back to 1: 59 gives 60, and 60 % 60 + 1 gives 1. The result
            // therefore stays inside TickTexts.
            _ticks = _ticks % TicksPerRound + 1;
            if (Counter != null) Counter.Text = TickTexts[_ticks];
            if (Tick != null) Source?.PlayOneShot(Tick);
        }
    }
}
