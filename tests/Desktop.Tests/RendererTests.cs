using System.Numerics;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;
using Raylib_cs;
using EngineCamera = CouchClash.Engine.Render.Camera3D;
using EngineImage = CouchClash.Engine.UI.Image;
using Transform = CouchClash.Engine.Transform;

namespace CouchClash.Desktop.Tests;

/// <summary>The renderer in a hidden window of this process (the only test that opens one here).</summary>
public sealed class RendererTests
{
    private static void Fixture(World w)
    {
        var cam = w.Create("Camera");
        cam.Transform.Position = new Vector3(0, 3, 6);
        cam.Transform.Rotation = Transform.LookRotation(-cam.Transform.Position, Vector3.UnitY);
        cam.AddComponent<EngineCamera>();
        w.Create("Sun").AddComponent<DirectionalLight>();
        var x = -3f;
        foreach (var kind in new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Capsule })
        {
            var o = w.Create(kind.ToString());
            o.Transform.Position = new Vector3(x += 1.5f, 1, 0);
            o.AddComponent<Shape3D>(s => s.Kind = kind);
        }
        w.Create("Glass").AddComponent<Shape3D>(s => s.Colour = new Rgba(1, 1, 1, 0.4f));
        // A flat picture standing above the shapes, in a colour nothing else has.
        var picture = w.Create("Picture");
        picture.Transform.Position = new Vector3(0, 2.3f, 0);
        picture.AddComponent<SpriteDisplay>(d =>
        {
            d.Sprite = Sprite.Paint("magenta", 8, 8, (_, _) => new Rgba(1, 0, 1));
            d.Size = new Vector2(1.6f, 0.8f);
        });
        var canvas = UiKit.Canvas(w, "Canvas");
        UiKit.Text(canvas.Transform, "Title", "Победа! Red Win!\nTIE!", 96, UiKit.Top, new Vector2(0, -40), pivot: UiKit.Top);
        UiKit.Symbol(canvas.Transform, PlayerColour.Blue, UiKit.TopLeft, 160, new Vector2(140, -140));
        UiKit.Button(canvas.Transform, "Replay", "Replay", UiKit.Bottom, new Vector2(400, 120), new Vector2(0, 60), PlayerColour.Green.Colour, () => { });
        foreach (var shape in new[] { ImageShape.Rectangle, ImageShape.Rounded, ImageShape.Circle })
        {
            var g = UiKit.Group(canvas.Transform, "Gauge" + shape, UiKit.Centre, new Vector2(200, 200), new Vector2(((int)shape - 1) * 300, 0));
            var img = g.AddComponent<EngineImage>();
            img.Shape = shape;
            img.FillAmount = 0.6f;
            img.FillDirection = FillDirection.BottomToTop;
            img.OutlineWidth = 4;
            img.OutlineColour = UiKit.Ink;
        }
    }

    [WindowFact]
    public void Steady_frames_draw_without_allocating()
    {
        var sim = new Simulation(new SceneList().Add("fixture", Fixture));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(640, 360, "renderer test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            for (var i = 0; i < 30; i++) Frame(renderer, sim.World);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++) Frame(renderer, sim.World);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // What was drawn reaches the picture: the title's letters are light on the dark background.
            Raylib.BeginDrawing();
            renderer.Draw(sim.World, 640, 360);
            var image = ScreenCapture.Capture(640, 360);
            Raylib.EndDrawing();
            try
            {
                Assert.Equal((640, 360), (image.Width, image.Height));
                var light = 0;
                for (var y = 10; y < 50; y++)
                {
                    for (var px = 200; px < 440; px++)
                    {
                        if (Raylib.GetImageColor(image, px, y).R > 230) light++;
                    }
                }
                Assert.True(light > 200, $"{light} light pixels where the title should be");
                var magenta = 0;
                for (var y = 0; y < 360; y++)
                {
                    for (var px = 0; px < 640; px++)
                    {
                        var c = Raylib.GetImageColor(image, px, y);
                        if (c.R > 220 && c.G < 40 && c.B > 220) magenta++;
                    }
                }
                Assert.True(magenta > 1500, $"{magenta} pixels of the picture");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void Labels_drawn_from_the_cache_look_as_drawn_letter_by_letter_and_animated_ones_stay_direct()
    {
        Label? growing = null;
        var sim = new Simulation(new SceneList().Add("labels", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            UiKit.Text(canvas.Transform, "Title", "Red Win!\nПобеда", 90, UiKit.Top, new Vector2(0, -20), pivot: UiKit.Top, colour: PlayerColour.Red.Colour);
            var faded = UiKit.Text(canvas.Transform, "Faded", "half seen", 48, UiKit.Bottom, new Vector2(-150, 30), pivot: UiKit.Bottom);
            faded.Colour = faded.Colour.WithAlpha(0.5f);
            growing = UiKit.Text(canvas.Transform, "Growing", "3", 40, UiKit.Bottom, new Vector2(250, 30), pivot: UiKit.Bottom);
            // Wider than half the label texture at this size: a paragraph across a big window.
            UiKit.Text(canvas.Transform, "Wide", "A caption as wide as a paragraph", 300, UiKit.Centre, new Vector2(0, 0), new Vector2(1800, 400));
        }));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "label cache test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            // A label's first frame is drawn directly; from its second on, from the cache.
            var direct = Shot(renderer, sim.World);
            Assert.Equal(0, renderer.CachedLabels);
            for (var i = 0; i < 3; i++) Frame(renderer, sim.World);
            var cached = Shot(renderer, sim.World);
            Assert.Equal(4, renderer.CachedLabels);
            try
            {
                long sum = 0;
                var far = 0;
                var lit = 0;
                for (var y = 0; y < 360; y++)
                {
                    for (var x = 0; x < 640; x++)
                    {
                        var a = Raylib.GetImageColor(direct, x, y);
                        var b = Raylib.GetImageColor(cached, x, y);
                        var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                        sum += d;
                        if (d > 64) far++;
                        if (a.R > 100) lit++;
                    }
                }
                Assert.True(lit > 2000, $"{lit} lit pixels: the labels were not drawn");
                Assert.True(sum / (640.0 * 360) < 0.5, $"mean difference {sum / (640.0 * 360):F2}");
                Assert.True(far < 10, $"{far} pixels far apart");
            }
            finally
            {
                Raylib.UnloadImage(direct);
                Raylib.UnloadImage(cached);
            }

            // Growing every frame: drawn directly, not composed anew each frame.
            for (var i = 0; i < 60; i++)
            {
                growing!.FontSize += 1;
                Frame(renderer, sim.World);
            }
            Assert.Equal(4, renderer.CachedLabels);
            Frame(renderer, sim.World);
            Assert.Equal(5, renderer.CachedLabels);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void Still_shapes_settle_into_one_static_mesh_that_looks_as_shapes_drawn_one_by_one_and_a_moved_one_leaves_it_for_good()
    {
        SceneObject? mover = null;
        var sim = new Simulation(new SceneList().Add("shapes", w =>
        {
            var cam = w.Create("Camera");
            cam.Transform.Position = new Vector3(0, 4, 7);
            cam.Transform.Rotation = Transform.LookRotation(-cam.Transform.Position, Vector3.UnitY);
            cam.AddComponent<EngineCamera>();
            w.Create("Sun").AddComponent<DirectionalLight>();
            var x = -4f;
            foreach (var kind in new[] { ShapeKind.Box, ShapeKind.Sphere, ShapeKind.Cylinder, ShapeKind.Capsule })
            {
                var o = w.Create(kind.ToString());
                o.Transform.Position = new Vector3(x += 1.6f, 1, 0);
                o.Transform.Rotation = Transform.Euler(20, 35, 10);
                o.AddComponent<Shape3D>(s =>
                {
                    s.Kind = kind;
                    s.Size = new Vector3(0.9f, 1.4f, 0.6f);
                    s.Colour = PlayerColour.All[(int)kind].Colour;
                });
            }
            // A mirrored parent and a stretched child: winding and normals must survive both.
            var mirror = w.Create("Mirror");
            mirror.Transform.Position = new Vector3(-2, 2.5f, -1);
            mirror.Transform.LocalScale = new Vector3(-1, 1, 1);
            mirror.AddComponent<Shape3D>(s => s.Kind = ShapeKind.Capsule);
            var child = w.Create("Stretched", mirror.Transform);
            child.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
            child.Transform.LocalScale = new Vector3(0.5f, 1.5f, 1);
            child.AddComponent<Shape3D>(s => s.Kind = ShapeKind.Sphere);
            w.Create("Flat").AddComponent<Shape3D>(s =>
            {
                s.Lit = false;
                s.Offset = new Vector3(2, 2.5f, -1);
                s.Colour = new Rgba(0.9f, 0.8f, 0.2f);
            });
            w.Create("Floor").AddComponent<Shape3D>(s =>
            {
                s.Size = new Vector3(12, 0.1f, 8);
                s.Offset = new Vector3(0, -0.05f, 0);
                s.Colour = new Rgba(0.3f, 0.35f, 0.5f);
                s.CastsShadow = false;
            });
            w.Create("Glass").AddComponent<Shape3D>(s =>
            {
                s.Offset = new Vector3(0, 1, 1.5f);
                s.Colour = new Rgba(1, 1, 1, 0.4f);
            });
            mover = w.Create("Mover");
            mover.Transform.Position = new Vector3(3, 0.5f, 1);
            mover.AddComponent<Shape3D>(s => s.Colour = new Rgba(0.8f, 0.3f, 0.6f));
        }));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "batch test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            var shapes = renderer.Shapes;
            shapes.Batching = false;
            var plain = Shot(renderer, sim.World);
            var calls = shapes.DrawCalls;
            shapes.Batching = true;
            for (var i = 0; i <= ShapeRenderer.SettleFrames; i++) Frame(renderer, sim.World);
            var batched = Shot(renderer, sim.World);
            try
            {
                // Nine opaque shapes (a capsule of three meshes, a round one of two) and the glass; then two batches and the glass.
                Assert.Equal(13, calls);
                Assert.Equal(9, shapes.StaticShapes);
                Assert.Equal(3, shapes.DrawCalls);
                long sum = 0;
                var far = 0;
                for (var y = 0; y < 360; y++)
                {
                    for (var x = 0; x < 640; x++)
                    {
                        var a = Raylib.GetImageColor(plain, x, y);
                        var b = Raylib.GetImageColor(batched, x, y);
                        var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                        sum += d;
                        if (d > 40) far++;
                    }
                }
                Assert.True(sum / (640.0 * 360) < 0.3, $"mean difference {sum / (640.0 * 360):F2}");
                Assert.True(far < 40, $"{far} pixels far apart");
            }
            finally
            {
                Raylib.UnloadImage(plain);
                Raylib.UnloadImage(batched);
            }

            mover!.Transform.Position += new Vector3(0, 0, -0.5f);
            Frame(renderer, sim.World);
            Assert.Equal(8, shapes.StaticShapes);
            // Still again, it stays out: something that moved once is likely to move again.
            for (var i = 0; i < 3 * ShapeRenderer.SettleFrames; i++) Frame(renderer, sim.World);
            Assert.Equal(8, shapes.StaticShapes);
            Assert.Equal(4, shapes.DrawCalls);
            mover.SetActive(false);
            sim.World.Find("Floor")!.SetActive(false);
            Frame(renderer, sim.World);
            Assert.Equal(7, shapes.StaticShapes);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void The_game_window_made_after_the_renderer_probe_is_shown()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.False(string.IsNullOrEmpty(MultisamplingPolicy.ProbeRenderer()));
        Assert.True(Session.OpenGameWindow(320, 180, multisampling: false));
        try
        {
            Assert.False(Raylib.IsWindowHidden());
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Raylib_cs.Image Shot(Renderer renderer, World world)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 640, 360);
        var image = ScreenCapture.Capture(640, 360);
        Raylib.EndDrawing();
        return image;
    }

    private static void Frame(Renderer renderer, World world)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 640, 360);
        Raylib.EndDrawing();
    }
}
