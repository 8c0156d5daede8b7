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
    public void Labels_drawn_from_the_cache_look_as_drawn_letter_by_letter_and_growing_ones_too()
    {
        Label? growing = null;
        var sim = new Simulation(new SceneList().Add("labels", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            UiKit.Text(canvas.Transform, "Title", "Red Win!\nПобеда", 90, UiKit.Top, new Vector2(0, -20), pivot: UiKit.Top, colour: PlayerColour.Red.Colour);
            var faded = UiKit.Text(canvas.Transform, "Faded", "half seen", 48, UiKit.Bottom, new Vector2(-150, 30), pivot: UiKit.Bottom);
            faded.Colour = faded.Colour.WithAlpha(0.5f);
            growing = UiKit.Text(canvas.Transform, "Growing", "3", 40, UiKit.Bottom, new Vector2(250, 30), pivot: UiKit.Bottom);
            // Wider than half the label texture, which is as wide as the window and a little more: a caption across the window.
            UiKit.Text(canvas.Transform, "Wide", "A caption as wide as a paragraph", 104, UiKit.Centre, new Vector2(0, 0), new Vector2(1800, 400));
        }));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "label cache test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            renderer.LabelsFromAtlas = false;
            var direct = Shot(renderer, sim.World);
            Assert.Equal(0, renderer.CachedLabels);
            // From the cache from a label's first frame on.
            renderer.LabelsFromAtlas = true;
            var cached = Shot(renderer, sim.World);
            Assert.Equal(4, renderer.CachedLabels);
            for (var i = 0; i < 3; i++) Frame(renderer, sim.World);
            Assert.Equal(4, renderer.CachedLabels);
            Compare(direct, cached, meanAtMost: 0.5, farAtMost: 10);

            // Growing every frame (as eased UI motion scales it): drawn from pictures made a step larger and shrunk, a new one only every tenth or so of
            // growth, and looking as drawn letter by letter.
            for (var i = 0; i < 60; i++)
            {
                growing!.Transform.LocalScale += new Vector3(0.025f, 0.025f, 0);
                Frame(renderer, sim.World);
            }
            Assert.InRange(renderer.CachedLabels, 4 + 8, 4 + 14);
            growing!.Transform.LocalScale += new Vector3(0.025f, 0.025f, 0);
            var grown = Shot(renderer, sim.World);
            renderer.LabelsFromAtlas = false;
            var grownDirect = Shot(renderer, sim.World);
            Compare(grownDirect, grown, meanAtMost: 0.5, farAtMost: 150);

            // Popping in, as a countdown's number does: large in one frame, then shrinking back. It is drawn from the picture
            // it popped to, shrunk, until that is nearly twice too large: a picture at every step down filled the label texture.
            renderer.LabelsFromAtlas = true;
            growing.Text = "2";
            growing.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
            Frame(renderer, sim.World);
            growing.Transform.LocalScale = new Vector3(3.4f, 3.4f, 1);
            Frame(renderer, sim.World);
            var (popped, poppedClears) = (renderer.CachedLabels, renderer.LabelClears);
            for (var i = 0; i < 40; i++)
            {
                growing.Transform.LocalScale -= new Vector3(0.05f, 0.05f, 0);
                Frame(renderer, sim.World);
            }
            Assert.Equal(poppedClears, renderer.LabelClears);
            Assert.InRange(renderer.CachedLabels - popped, 1, 2);
            growing.Transform.LocalScale -= new Vector3(0.05f, 0.05f, 0);
            var shrunk = Shot(renderer, sim.World);
            renderer.LabelsFromAtlas = false;
            var shrunkDirect = Shot(renderer, sim.World);
            Compare(shrunkDirect, shrunk, meanAtMost: 0.5, farAtMost: 150);

            // Glowing: another face colour every frame, and swelling a little as a score chip's number does. The face is
            // tinted from one white picture over its outline's, so no frame composes a picture of its own.
            renderer.LabelsFromAtlas = true;
            growing.Transform.LocalScale = Vector3.One;
            growing.OutlineWidth = 4;
            growing.OutlineColour = UiKit.Ink;
            for (var i = 0; i < 30; i++)
            {
                growing.Colour = Rgba.Lerp(UiKit.Paper, PlayerColour.Green.Colour, i / 30f);
                growing.Transform.LocalScale = new Vector3(1f + 0.003f * i, 1f + 0.003f * i, 1);
                Frame(renderer, sim.World);
            }
            var before = renderer.CachedLabels;
            for (var i = 0; i < 5; i++)
            {
                growing.Colour = Rgba.Lerp(PlayerColour.Green.Colour, PlayerColour.Red.Colour, i / 5f);
                Frame(renderer, sim.World);
            }
            Assert.Equal(before, renderer.CachedLabels);
            // Two quads for it (outline and face), where letter by letter would be a quad per letter and ring copy.
            var glowingVertices = renderer.Figures.Vertices;
            // Held (its own picture made once, the frame after it stops changing): one quad.
            Frame(renderer, sim.World);
            Frame(renderer, sim.World);
            Assert.Equal(glowingVertices - 4, renderer.Figures.Vertices);
            growing.Colour = PlayerColour.Yellow.Colour;
            var glowing = Shot(renderer, sim.World);
            renderer.LabelsFromAtlas = false;
            var glowingDirect = Shot(renderer, sim.World);
            Compare(glowingDirect, glowing, meanAtMost: 0.5, farAtMost: 150);

            // A window grown taller: the label texture is made again with the rows it needs, and the labels start over in it.
            renderer.LabelsFromAtlas = true;
            var (rows, clears) = (renderer.LabelRows, renderer.LabelClears);
            Frame(renderer, sim.World, 1080);
            Assert.True(renderer.LabelRows > rows && renderer.LabelClears == clears + 1, $"{rows} -> {renderer.LabelRows} rows, {renderer.LabelClears - clears} clears");
            var tall = Shot(renderer, sim.World, 1080);
            renderer.LabelsFromAtlas = false;
            var tallDirect = Shot(renderer, sim.World, 1080);
            Compare(tallDirect, tall, meanAtMost: 0.5, farAtMost: 10);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public unsafe void The_font_sheet_adds_white_letters_and_leaves_what_is_between_them_as_it_was()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "font sheet test");
        try
        {
            using var font = FontCache.Load(new RecordingLog());
            // Without a bold TTF there is no sheet of ours to look at.
            if (font.IsFallback) return;
            var grey = new Color(100, 100, 100, 255);
            var t = font.Font.Texture;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(grey);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 320, 180), Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
                var px = (byte*)shot.Data;
                int same = 0, lighter = 0, darker = 0;
                for (var i = 0; i < shot.Width * shot.Height; i++)
                {
                    var r = px[4 * i];
                    if (r == grey.R) same++;
                    else if (r > grey.R) lighter++;
                    else darker++;
                }
                // Premultiplied white: where there is no letter nothing is added, and nothing is ever darkened.
                Assert.True(darker == 0 && same > 5000 && lighter > 5000, $"same {same}, lighter {lighter}, darker {darker}");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The mean of the largest channel difference over the top-left width x height, the pixels that differ by more than <paramref name="farAbove"/>, and the expected picture's lit pixels.</summary>
    private static (double Mean, int Far, int Lit) Difference(Raylib_cs.Image expected, Raylib_cs.Image actual, int width, int height, int farAbove)
    {
        long sum = 0;
        var far = 0;
        var lit = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var a = Raylib.GetImageColor(expected, x, y);
                var b = Raylib.GetImageColor(actual, x, y);
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                sum += d;
                if (d > farAbove) far++;
                if (a.R > 100) lit++;
            }
        }
        return (sum / (double)(width * height), far, lit);
    }

    /// <summary>Two pictures of the window alike: a small mean difference, and few pixels far apart; both are unloaded.</summary>
    private static void Compare(Raylib_cs.Image expected, Raylib_cs.Image actual, double meanAtMost, int farAtMost)
    {
        try
        {
            var (mean, far, lit) = Difference(expected, actual, expected.Width, expected.Height, farAbove: 64);
            Assert.True(lit > 2000, $"{lit} lit pixels: nothing was drawn");
            Assert.True(mean <= meanAtMost, $"mean difference {mean:F2}");
            Assert.True(far <= farAtMost, $"{far} pixels far apart");
        }
        finally
        {
            Raylib.UnloadImage(expected);
            Raylib.UnloadImage(actual);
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
            shapes.StillFrames = false;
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
                var (mean, far, _) = Difference(plain, batched, 640, 360, farAbove: 40);
                Assert.True(mean < 0.3, $"mean difference {mean:F2}");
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
    public void While_the_camera_holds_the_still_set_is_put_back_as_a_picture_that_hides_what_moves_behind_it()
    {
        SceneObject? ball = null;
        SceneObject? cam = null;
        var sim = new Simulation(new SceneList().Add("wall", w =>
        {
            cam = w.Create("Camera");
            cam.Transform.Position = new Vector3(0, 2, 6);
            cam.Transform.Rotation = Transform.LookRotation(new Vector3(0, 1, 0) - cam.Transform.Position, Vector3.UnitY);
            cam.AddComponent<EngineCamera>(c =>
            {
                c.BackgroundTop = new Rgba(0.2f, 0.3f, 0.8f);
                c.Background = new Rgba(0.9f, 0.6f, 0.3f);
            });
            w.Create("Sun").AddComponent<DirectionalLight>();
            w.Create("Floor").AddComponent<Shape3D>(s =>
            {
                s.Size = new Vector3(10, 0.1f, 6);
                s.Offset = new Vector3(0, -0.05f, 0);
                s.Colour = new Rgba(0.3f, 0.5f, 0.3f);
            });
            // A low wall with a round post: the ball rolls behind it, half hidden.
            w.Create("Wall").AddComponent<Shape3D>(s =>
            {
                s.Size = new Vector3(3, 0.8f, 0.3f);
                s.Offset = new Vector3(0, 0.4f, 1);
                s.Colour = new Rgba(0.8f, 0.2f, 0.2f);
            });
            w.Create("Post").AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Cylinder;
                s.Size = new Vector3(0.4f, 2f, 0.4f);
                s.Offset = new Vector3(0.8f, 1, 1.2f);
                s.Lit = false;
                s.Colour = new Rgba(0.9f, 0.9f, 0.2f);
            });
            ball = w.Create("Ball");
            ball.Transform.Position = new Vector3(-1.5f, 0.6f, -0.5f);
            ball.AddComponent<Shape3D>(s =>
            {
                s.Kind = ShapeKind.Sphere;
                s.Size = new Vector3(1.2f);
                s.Colour = new Rgba(0.2f, 0.4f, 0.9f);
            });
        }));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "still frame test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            var shapes = renderer.Shapes;
            shapes.StillFrames = true;
            void Roll() => ball!.Transform.Position += new Vector3(0.05f, 0, 0);
            for (var i = 0; i <= ShapeRenderer.SettleFrames + 1; i++)
            {
                Roll();
                Frame(renderer, sim.World);
            }
            // Settled and held: the still set costs one quad now, only the ball's vertices go out.
            Roll();
            var kept = Shot(renderer, sim.World);
            Assert.Equal(0, renderer.Figures.StillVertices);
            Assert.True(renderer.Figures.Vertices < 1000, renderer.Figures.ToString());
            shapes.StillFrames = false;
            var direct = Shot(renderer, sim.World);
            Assert.True(renderer.Figures.StillVertices > 0, renderer.Figures.ToString());

            // The camera moves: drawn directly at once, and held again the frame after it stops.
            shapes.StillFrames = true;
            cam!.Transform.Position += new Vector3(0.3f, 0.2f, 0);
            var moved = Shot(renderer, sim.World);
            Assert.True(renderer.Figures.StillVertices > 0, renderer.Figures.ToString());
            Frame(renderer, sim.World);
            var heldAgain = Shot(renderer, sim.World);
            Assert.Equal(0, renderer.Figures.StillVertices);
            try
            {
                // raylib keeps the flags of windows made earlier in this process: a multisampled one smooths the edges drawn
                // directly, which the picture (one sample a pixel, and so never used with multisampling) cannot.
                var multisampled = Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
                foreach (var (a, b) in new[] { (kept, direct), (moved, heldAgain) })
                {
                    var far = 0;
                    for (var y = 0; y < 360; y++)
                    {
                        for (var x = 0; x < 640; x++)
                        {
                            var ca = Raylib.GetImageColor(a, x, y);
                            var cb = Raylib.GetImageColor(b, x, y);
                            if (Math.Max(Math.Abs(ca.R - cb.R), Math.Max(Math.Abs(ca.G - cb.G), Math.Abs(ca.B - cb.B))) > 2) far++;
                        }
                    }
                    if (multisampled) Assert.True(far < 2500, $"{far} pixels apart");
                    else Assert.Equal(0, far);
                }
                // The ball shows over the wall, its lower half hidden.
                var blue = 0;
                for (var y = 0; y < 360; y++)
                {
                    for (var x = 0; x < 640; x++)
                    {
                        var c = Raylib.GetImageColor(kept, x, y);
                        if (c.B > 150 && c.R < 90) blue++;
                    }
                }
                Assert.True(blue > 500, $"{blue} pixels of the ball");
            }
            finally
            {
                Raylib.UnloadImage(kept);
                Raylib.UnloadImage(direct);
                Raylib.UnloadImage(moved);
                Raylib.UnloadImage(heldAgain);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void The_3D_pass_is_skipped_behind_an_opaque_picture_over_the_whole_window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 180, "cover test");
        try
        {
            // The sky's alpha, whether its picture has a clear pixel, and whether the 3D behind it is left out.
            foreach (var (alpha, holed, skipped) in new[] { (1f, false, true), (0.9f, false, false), (1f, true, false) })
            {
                var sim = new Simulation(new SceneList().Add("covered", w =>
                {
                    var cam = w.Create("Camera");
                    cam.Transform.Position = new Vector3(0, 2, 5);
                    cam.Transform.Rotation = Transform.LookRotation(-cam.Transform.Position, Vector3.UnitY);
                    cam.AddComponent<EngineCamera>();
                    w.Create("Ball").AddComponent<Shape3D>(s => s.Kind = ShapeKind.Sphere);
                    var canvas = UiKit.Canvas(w, "Canvas");
                    var sky = UiKit.Cover(canvas.Transform, "Sky", Rgba.White.WithAlpha(alpha));
                    sky.Require<EngineImage>().Sprite = Sprite.Paint("sky", 4, 4, (u, v) => new Rgba(0.2f, 0.4f, 0.9f, holed && u < 0.25f && v < 0.25f ? 0f : 1f));
                    UiKit.Text(canvas.Transform, "Title", "Menu", 80, UiKit.Centre);
                }));
                sim.Open(0);
                using var renderer = new Renderer(sim.Log);
                Frame(renderer, sim.World);
                Frame(renderer, sim.World);
                // The sky's quad and the title's alone, or the 3D pass's gradient, ball and shadow under them as well.
                Assert.True(skipped == (renderer.Figures.Vertices == 8), $"alpha {alpha}, holed {holed}: {renderer.Figures}");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void A_crowd_past_what_16_bit_indices_reach_is_cut_into_chunks_that_look_as_shapes_drawn_one_by_one()
    {
        var sim = new Simulation(new SceneList().Add("crowd", w =>
        {
            var cam = w.Create("Camera");
            cam.Transform.Position = new Vector3(0, 2.5f, 4.5f);
            cam.Transform.Rotation = Transform.LookRotation(-cam.Transform.Position, Vector3.UnitY);
            cam.AddComponent<EngineCamera>();
            w.Create("Sun").AddComponent<DirectionalLight>();
            // Enough of them that the corners fill more than two chunks.
            for (var i = 0; i < 64; i++)
            {
                for (var j = 0; j < 24; j++)
                {
                    var o = w.Create("Head");
                    o.Transform.Position = new Vector3(-3.2f + i * 0.1f, 0.3f + 0.05f * (j % 3), -j * 0.2f);
                    o.AddComponent<Shape3D>(s =>
                    {
                        s.Kind = (i + j) % 3 == 0 ? ShapeKind.Capsule : ShapeKind.Sphere;
                        s.Size = new Vector3(0.3f, 0.5f, 0.3f);
                        s.Colour = PlayerColour.All[(i + j) % 4].Colour;
                    });
                }
            }
        }));
        sim.Open(0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "chunk test");
        try
        {
            using var renderer = new Renderer(sim.Log);
            var shapes = renderer.Shapes;
            shapes.Tolerance = ShapeRenderer.FacetTolerance;
            shapes.StillFrames = false;
            shapes.Batching = false;
            var plain = Shot(renderer, sim.World);
            shapes.Batching = true;
            // Moving (dynamic batch) first, then settled (static batch): both are cut the same way.
            var moving = Shot(renderer, sim.World);
            var vertices = renderer.Figures.Vertices;
            for (var i = 0; i <= ShapeRenderer.SettleFrames; i++) Frame(renderer, sim.World);
            var still = Shot(renderer, sim.World);
            try
            {
                Assert.True(vertices > 2 * ShapeBatch.ChunkVertices, $"{vertices} vertices");
                // The same corners either way; settled, all but the sky's and the shadows' quads are in the still meshes.
                Assert.Equal(vertices, renderer.Figures.Vertices);
                Assert.Equal(vertices - 4 * (1 + 64 * 24), renderer.Figures.StillVertices);
                // The sky, then at least three chunks.
                Assert.InRange(renderer.Figures.DrawCalls, 1 + vertices / ShapeBatch.ChunkVertices + 1, 1 + vertices / (ShapeBatch.ChunkVertices / 2) + 2);
                foreach (var batched in new[] { moving, still })
                {
                    var (mean, far, _) = Difference(plain, batched, 640, 360, farAbove: 40);
                    Assert.True(mean < 0.5, $"mean difference {mean:F2}");
                    Assert.True(far < 200, $"{far} pixels far apart");
                }
            }
            finally
            {
                Raylib.UnloadImage(plain);
                Raylib.UnloadImage(moving);
                Raylib.UnloadImage(still);
            }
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

    [WindowFact]
    public void Frames_drawn_only_where_they_changed_look_as_frames_drawn_whole()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 360, "partial redraw test");
        try
        {
            // Under Xvfb's software renderer the back buffer keeps the frame shown; elsewhere there is nothing to test.
            if (!GlInfo.IsSoftware(GlInfo.Renderer())) return;
            Assert.True(BackBuffer.KeepsFrames());
            // A small label texture makes the countdown's popping numbers start it over and over: pictures then move in it.
            foreach (var (scene, consented, labelSide) in new[]
                     {
                         (GameScenes.Consent, false, LabelAtlas.DefaultSide), (GameScenes.Menu, true, LabelAtlas.DefaultSide),
                         (GameScenes.Boxing, true, LabelAtlas.DefaultSide), (GameScenes.Darts, true, LabelAtlas.DefaultSide),
                         (GameScenes.MonsterSprint, true, LabelAtlas.DefaultSide), (GameScenes.TilePainting, true, LabelAtlas.DefaultSide),
                         (GameScenes.Boxing, true, 400),
                     })
            {
                // The same match twice from the same seed, drawn in part and drawn whole: the same pictures.
                var (inPart, partial, clears) = Play(scene, consented, labelSide, partialRedraw: true);
                var (whole, _, _) = Play(scene, consented, labelSide, partialRedraw: false);
                if (labelSide < LabelAtlas.DefaultSide) Assert.True(clears > 2, $"the label texture started over {clears} times");
                for (var i = 0; i < whole.Count; i++)
                {
                    var far = Differing(whole[i], inPart[i]);
                    Raylib.UnloadImage(inPart[i]);
                    Raylib.UnloadImage(whole[i]);
                    Assert.True(far == 0, $"{scene}, picture {i}: {far} pixels differ from the frame drawn whole");
                }
                // Most frames of every one of these screens hold still somewhere.
                Assert.True(partial > 150, $"{scene}: {partial} frames drawn in part");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>How many pixels of two pictures of the same size differ by more than 2 in a channel.</summary>
    private static unsafe int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        Assert.Equal((a.Width, a.Height, a.Format), (b.Width, b.Height, b.Format));
        Assert.Equal(PixelFormat.UncompressedR8G8B8, a.Format);
        var n = a.Width * a.Height;
        var pa = new ReadOnlySpan<byte>(a.Data, n * 3);
        var pb = new ReadOnlySpan<byte>(b.Data, n * 3);
        var far = 0;
        for (var i = 0; i < n; i++)
        {
            var j = 3 * i;
            if (Math.Abs(pa[j] - pb[j]) > 2 || Math.Abs(pa[j + 1] - pb[j + 1]) > 2 || Math.Abs(pa[j + 2] - pb[j + 2]) > 2) far++;
        }
        return far;
    }

    /// <summary>Nearly five seconds of a scene with robots in every seat, a picture every 40 frames; and how many frames were drawn in part.</summary>
    private static (List<Raylib_cs.Image> Pictures, int Partial, int Clears) Play(string scene, bool consented, int labelSide, bool partialRedraw)
    {
        var prefs = new MemoryPreferenceStore();
        if (consented)
        {
            prefs.SetInt(PrefKeys.ResultGdpr, 1);
            prefs.SetInt(PrefKeys.IfConsentV, 1);
        }
        var sim = new Simulation(GameScenes.Create(), prefs, seed: 7);
        RobotSeats.SetCount(sim.World, PlayerColour.All.Length);
        sim.Open(scene);
        using var renderer = new Renderer(sim.Log, labelSide: labelSide) { PartialRedraw = partialRedraw };
        var pictures = new List<Raylib_cs.Image>();
        var partial = 0;
        for (var frame = 1; frame <= 280; frame++)
        {
            sim.Step();
            if (frame % 40 == 0) pictures.Add(Shot(renderer, sim.World));
            else Frame(renderer, sim.World);
            if (renderer.LastDrawnShare < 1) partial++;
        }
        return (pictures, partial, renderer.LabelClears);
    }

    private static Raylib_cs.Image Shot(Renderer renderer, World world, int height = 360)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 640, height);
        var image = ScreenCapture.Capture(640, 360);
        Raylib.EndDrawing();
        return image;
    }

    private static void Frame(Renderer renderer, World world, int height = 360)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, 640, height);
        Raylib.EndDrawing();
    }
}
