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

    private static void Frame(Renderer renderer, World world)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 640, 360);
        Raylib.EndDrawing();
    }
}
