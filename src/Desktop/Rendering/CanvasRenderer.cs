using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using Raylib_cs;
using EngineImage = CouchClash.Engine.UI.Image;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Draws the on-screen controls: every shown canvas in draw order, each tree depth first in sibling
/// order. Canvas space is design units with y up; the window is pixels with y down.
/// A frame is first recorded as a list of drawing operations (labels composed into the label texture on
/// the way), then played into the window: whole, or only where it differs from the frame before.
/// </summary>
internal sealed unsafe class CanvasRenderer
{
    private enum OpKind : byte
    {
        Texture,
        Rect,
        Rounded,
        Sector,
        Ring,
        Lines,
        RoundedLines,
        Text,
    }

    /// <summary>One raylib drawing call with its arguments, the part of the window it may touch and its clip.</summary>
    private struct Op
    {
        public OpKind Kind;
        public Texture2D Texture;
        public Rectangle A;
        public Rectangle B;
        public Vector2 P;
        public float F1;
        public float F2;
        public int N;
        public Color Colour;
        /// <summary>A label line's NUL-terminated bytes, held by the text cache for the frame.</summary>
        public nint Text;
        public bool Clipped;
        public PixelBox Clip;
        public PixelBox Bounds;
        public uint CountTexture;
        public long Quads;

        /// <summary>For an outline: the thickness of its edges and the size of its corner squares in pixels (0 for other operations).</summary>
        public int Edge;
        public int Corner;

        /// <summary>Whether the operation may touch <paramref name="b"/>: for an outline, only its edges and corners count.</summary>
        public readonly bool Touches(in PixelBox b)
        {
            if (!Bounds.Overlaps(b)) return false;
            if (Edge <= 0) return true;
            var o = Bounds;
            // Inside the outline's hole it draws nothing.
            var hole = new PixelBox(o.X0 + Edge, o.Y0 + Edge, o.X1 - Edge, o.Y1 - Edge);
            if (b.X0 >= hole.X0 && b.X1 <= hole.X1 && b.Y0 >= hole.Y0 && b.Y1 <= hole.Y1)
            {
                // Unless it reaches into a corner square, where the arc runs.
                var inCornerX = b.X0 < o.X0 + Corner || b.X1 > o.X1 - Corner;
                var inCornerY = b.Y0 < o.Y0 + Corner || b.Y1 > o.Y1 - Corner;
                return inCornerX && inCornerY;
            }
            return true;
        }
    }

    private Op[] _ops = new Op[1024];
    private int _opCount;

    /// <summary>While a label is composed into the label texture, operations are drawn at once instead of recorded.</summary>
    private bool _immediate;

    private bool _clipOn;
    private PixelBox _clip;

    /// <summary>What each recorded operation drew, for telling the parts of the window that changed.</summary>
    internal FrameItems Items { get; } = new();

    private const float LineHeight = 1.12f;

    private static readonly Vector2[] Ring8 = RingOf(8);
    private static readonly Vector2[] Ring16 = RingOf(16);

    private readonly FontCache _font;
    private readonly TextCache _texts;
    private readonly TextureCache _textures;
    private readonly LabelAtlas _atlas;
    private int _height;
    private float _k;
    private Vector2 _extent;
    private long _frame;
    private DrawFigures _figures;
    private uint _texture;

    /// <summary>What the last frame's canvases sent: quads of raylib's 2D batch, and its draw calls (one per change of texture or clip).</summary>
    internal DrawFigures Figures => _figures;

    public CanvasRenderer(FontCache font, TextCache texts, TextureCache textures, LabelAtlas atlas)
    {
        _font = font;
        _texts = texts;
        _textures = textures;
        _atlas = atlas;
    }

    private bool _warm;

    /// <summary>
    /// Works out this frame's drawing without drawing into the window: the operations to play, labels not yet in
    /// the label texture composed there, and <see cref="Items"/> for the comparison with the last frame.
    /// </summary>
    public void Record(World world, int width, int height, long frame)
    {
        _opCount = 0;
        _figures = default;
        Items.Begin();
        _k = Canvas.ScaleFor(width, height);
        if (_k <= 0) return;
        if (!_warm) WarmCalls();
        _height = height;
        _extent = Canvas.ExtentFor(width, height);
        _frame = frame;
        _clipOn = false;
        var cleared = _atlas.Clears;
        // Labels are composed into the label texture as they are met, premultiplied like the rest.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Walk(world);
        if (_atlas.Clears != cleared)
        {
            // The label texture started over partway: looks recorded before that point are gone from it. Recorded
            // again, the labels find their looks where they are now (the texture starts over once a frame at most).
            _opCount = 0;
            Items.Restart();
            Walk(world);
        }
        Raylib.EndBlendMode();
    }

    private void Walk(World world)
    {
        var canvases = world.Ui.CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Removed || !c.Object.ActiveInHierarchy) continue;
            DrawTree(c.Object, isRoot: true);
        }
    }

    /// <summary>
    /// Draws the recorded operations that touch <paramref name="pass"/> (all of them when null), clipped to it.
    /// Adds to <see cref="Figures"/> what it sent.
    /// </summary>
    public void Play(PixelBox? pass)
    {
        _texture = 0;
        // Everything on the canvas is premultiplied: colours, sprites, the font and the label atlas.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var scissorOn = pass != null;
        var scissor = pass ?? default;
        if (scissorOn) Scissor(scissor);
        for (var i = 0; i < _opCount; i++)
        {
            ref var op = ref _ops[i];
            var wantOn = pass != null || op.Clipped;
            var want = pass is { } p ? (op.Clipped ? op.Clip.Intersect(p) : p) : op.Clip;
            if (pass is { } q && !op.Touches(q)) continue;
            if (wantOn && want.IsEmpty) continue;
            if (wantOn != scissorOn || (wantOn && want != scissor))
            {
                if (wantOn) Scissor(want);
                else Raylib.EndScissorMode();
                scissorOn = wantOn;
                scissor = want;
                Flush();
            }
            Send(op);
            Count(op.CountTexture, op.Quads);
        }
        if (scissorOn) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    private static void Scissor(in PixelBox b) => Raylib.BeginScissorMode(b.X0, b.Y0, Math.Max(0, b.Width), Math.Max(0, b.Height));

    private void Send(in Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Texture:
                Raylib.DrawTexturePro(op.Texture, op.B, op.A, Vector2.Zero, 0, op.Colour);
                break;
            case OpKind.Rect:
                Raylib.DrawRectangleRec(op.A, op.Colour);
                break;
            case OpKind.Rounded:
                Raylib.DrawRectangleRounded(op.A, op.F1, op.N, op.Colour);
                break;
            case OpKind.Sector:
                Raylib.DrawCircleSector(op.P, op.F1, 0, 360, op.N, op.Colour);
                break;
            case OpKind.Ring:
                Raylib.DrawRing(op.P, op.F1, op.F2, 0, 360, op.N, op.Colour);
                break;
            case OpKind.Lines:
                Raylib.DrawRectangleLinesEx(op.A, op.F1, op.Colour);
                break;
            case OpKind.RoundedLines:
                Raylib.DrawRectangleRoundedLinesEx(op.A, op.F1, op.N, op.F2, op.Colour);
                break;
            case OpKind.Text:
                Raylib.DrawTextEx(_font.Font, (sbyte*)op.Text, op.P, op.F1, op.F2, op.Colour);
                break;
        }
    }

    /// <summary>Records an operation (or, while composing a label, draws it), with the part of the window it may touch.</summary>
    /// <param name="band">For an outline: how thick its line is, so that a changed ring (a pulsing focus ring) marks only its band, not what it surrounds.</param>
    /// <param name="corner">For a rounded outline: the size of the corner squares its arcs stay in.</param>
    /// <param name="content">For a picture of the label texture: a digest of the look it shows, as the texture may hold another look at the same place after it starts over.</param>
    private void Put(ref Op op, in PixelBox bounds, object? source, uint countTexture, long quads, ReadOnlySpan<byte> text = default, float band = 0,
        float corner = 0, ulong content = 0)
    {
        if (quads <= 0) return;
        op.CountTexture = countTexture;
        op.Quads = quads;
        if (_immediate)
        {
            Send(op);
            Count(countTexture, quads);
            return;
        }
        op.Clipped = _clipOn;
        op.Clip = _clip;
        op.Bounds = _clipOn ? bounds.Intersect(_clip) : bounds;
        if (op.Bounds.IsEmpty) return;
        var d = new Digest((ulong)op.Kind);
        d.Add(op.Texture.Id);
        d.AddIdentity(source);
        d.Add(op.A);
        d.Add(op.B);
        d.Add(op.P);
        d.Add(op.F1);
        d.Add(op.F2);
        d.Add(op.N);
        d.Add(op.Colour);
        d.Add(text);
        d.Add(content);
        if (op.Clipped)
        {
            d.Add(op.Clip.X0);
            d.Add(op.Clip.Y0);
            d.Add(op.Clip.X1);
            d.Add(op.Clip.Y1);
        }
        var b = op.Bounds;
        // Four edges as thick as the line and four corner squares holding the arcs, each with a margin.
        var t = (int)MathF.Ceiling(band) + 3;
        var c = Math.Max(t, (int)MathF.Ceiling(corner) + 3);
        if (band > 0 && !op.Clipped && 2 * c < Math.Min(b.Width, b.Height))
        {
            op.Edge = t;
            op.Corner = c;
            var digest = d.Value;
            Items.Add(new PixelBox(b.X0, b.Y0, b.X0 + c, b.Y0 + c), digest);
            Items.Add(new PixelBox(b.X1 - c, b.Y0, b.X1, b.Y0 + c), digest);
            Items.Add(new PixelBox(b.X0, b.Y1 - c, b.X0 + c, b.Y1), digest);
            Items.Add(new PixelBox(b.X1 - c, b.Y1 - c, b.X1, b.Y1), digest);
            Items.Add(new PixelBox(b.X0 + c, b.Y0, b.X1 - c, b.Y0 + t), digest);
            Items.Add(new PixelBox(b.X0 + c, b.Y1 - t, b.X1 - c, b.Y1), digest);
            Items.Add(new PixelBox(b.X0, b.Y0 + c, b.X0 + t, b.Y1 - c), digest);
            Items.Add(new PixelBox(b.X1 - t, b.Y0 + c, b.X1, b.Y1 - c), digest);
        }
        else
        {
            Items.Add(b, d.Value);
        }
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        _ops[_opCount++] = op;
    }

    private void PutShape(OpKind kind, in Rectangle a, Vector2 p, float f1, float f2, int n, Color colour, in PixelBox bounds, long quads, float band = 0,
        float corner = 0)
    {
        var op = new Op { Kind = kind, A = a, P = p, F1 = f1, F2 = f2, N = n, Colour = colour };
        Put(ref op, bounds, null, _atlas.Valid ? _atlas.Texture.Id : 0, quads, band: band, corner: corner);
    }

    /// <summary>
    /// Whether the first thing the canvases draw is an opaque picture or fill over the whole window (the menu's
    /// sky): then nothing drawn before it can be seen, and the 3D pass behind (its sky gradient) is skipped.
    /// </summary>
    public bool CoversWindow(World world, int width, int height)
    {
        _k = Canvas.ScaleFor(width, height);
        if (_k <= 0) return false;
        _height = height;
        _extent = Canvas.ExtentFor(width, height);
        var canvases = world.Ui.CanvasesInDrawOrder();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Removed || !c.Object.ActiveInHierarchy) continue;
            var first = FirstDrawn(c.Object, isRoot: true, out var found);
            if (found) return first is EngineImage img && Covers(img, width, height);
        }
        return false;
    }

    /// <summary>The first image or label <see cref="DrawTree"/> would draw under <paramref name="o"/>, in its order.</summary>
    private static Component? FirstDrawn(SceneObject o, bool isRoot, out bool found)
    {
        found = false;
        if (!o.ActiveSelf || o.Removed) return null;
        var comps = o.Components;
        if (!isRoot)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { Removed: false }) return null;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is EngineImage { Removed: false } or Label { Removed: false })
            {
                found = true;
                return comps[i];
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = FirstDrawn(children[i].Object, isRoot: false, out found);
            if (found) return c;
        }
        return null;
    }

    // Sized for a scene's pictures up front; a sprite's pixels do not change once made.
    private readonly Dictionary<Sprite, bool> _opaque = new(64, ReferenceEqualityComparer.Instance);

    private bool Covers(EngineImage img, int width, int height)
    {
        if (img.Colour.A < 1f || img.FillAmount < 1f || img.Shape != ImageShape.Rectangle || img.PreserveAspect) return false;
        var r = ScreenRect(img.Object, out _);
        if (r.X > 0.5f || r.Y > 0.5f || r.X + r.Width < width - 0.5f || r.Y + r.Height < height - 0.5f) return false;
        if (img.Sprite is not { } sprite) return true;
        if (!_opaque.TryGetValue(sprite, out var opaque))
        {
            opaque = true;
            var px = sprite.Pixels;
            for (var i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
            _opaque.Add(sprite, opaque);
        }
        return opaque;
    }

    private void DrawTree(SceneObject o, bool isRoot)
    {
        if (!o.ActiveSelf || o.Removed) return;
        var comps = o.Components;
        // A canvas inside another draws in its own turn.
        if (!isRoot)
        {
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas { Removed: false }) return;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case EngineImage { Removed: false } img:
                    DrawImage(img);
                    break;
                case Label { Removed: false } label:
                    DrawLabel(label);
                    break;
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i].Object, isRoot: false);
    }

    /// <summary>
    /// Calls each drawing function of the canvas once, drawing nothing (no area, no colour): the first call of a
    /// native function makes its call stub, which allocated on the game's thread the first time a round panel or a
    /// ring showed, seconds into a match.
    /// </summary>
    private void WarmCalls()
    {
        _warm = true;
        var none = new Color(0, 0, 0, 0);
        var empty = new Rectangle(-10, -10, 0, 0);
        Raylib.DrawRectangleRec(empty, none);
        Raylib.DrawRectangleRounded(empty, 0.5f, 6, none);
        Raylib.DrawRectangleRoundedLinesEx(empty, 0.5f, 6, 1f, none);
        Raylib.DrawRectangleLinesEx(empty, 1f, none);
        Raylib.DrawCircleSector(new Vector2(-10, -10), 0f, 0, 360, 6, none);
        Raylib.DrawRing(new Vector2(-10, -10), 0f, 0f, 0, 360, 6, none);
        Raylib.DrawTexturePro(default, empty, empty, Vector2.Zero, 0, none);
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.EndScissorMode();
    }

    /// <summary>Counts quads drawn with <paramref name="texture"/>: a new draw call whenever the texture changes.</summary>
    private void Count(uint texture, long quads)
    {
        if (quads <= 0) return;
        if (texture != _texture)
        {
            _texture = texture;
            _figures.DrawCalls++;
        }
        _figures.Quads(quads);
    }

    /// <summary>The batch is sent (a clip or a target changed): what follows starts a new draw call.</summary>
    private void Flush() => _texture = uint.MaxValue;

    /// <summary>A control's rectangle in window pixels, and how much it is scaled (for radii and outlines).</summary>
    private Rectangle ScreenRect(SceneObject o, out float scale)
    {
        var l = UiRect.LayoutOf(o, _extent);
        scale = MathF.Abs(l.Scale.Y);
        return ToScreen(l, _k, _height);
    }

    internal static Rectangle ToScreen(UiLayout l, float k, int windowHeight)
    {
        var a = l.Min;
        var b = l.Max;
        var x0 = MathF.Min(a.X, b.X) * k;
        var x1 = MathF.Max(a.X, b.X) * k;
        var top = windowHeight - MathF.Max(a.Y, b.Y) * k;
        var bottom = windowHeight - MathF.Min(a.Y, b.Y) * k;
        return new Rectangle(x0, top, x1 - x0, bottom - top);
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(EngineImage img)
    {
        var hasOutline = img.OutlineWidth > 0 && img.OutlineColour.A > 0;
        var highlight = img.Highlight > 0 && img.HighlightColour.A > 0;
        if (img.Colour.A <= 0 && !hasOutline && !highlight) return;
        var rect = ScreenRect(img.Object, out var scale);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var radius = Math.Max(0f, img.CornerRadius * _k * scale);
        if (highlight) DrawHighlight(img, rect, scale, radius);
        var colour = Colours.Premultiplied(img.Colour);
        var fill = img.FillAmount;

        if (img.Sprite is { } sprite)
        {
            var dest = rect;
            if (img.PreserveAspect) dest = Fit(rect, sprite.Width / (float)sprite.Height);
            if (fill > 0 && img.Colour.A > 0)
            {
                var tex = _textures.Get(sprite, _frame);
                var src = new Rectangle(0, 0, sprite.Width, sprite.Height);
                Cut(ref dest, ref src, fill, img.FillDirection);
                var op = new Op { Kind = OpKind.Texture, Texture = tex, A = dest, B = src, Colour = colour };
                Put(ref op, PixelBox.Around(dest), sprite, tex.Id, 1);
            }
            if (hasOutline) Ring(img, rect, 0f, img.OutlineWidth * _k * scale, radius, Colours.Premultiplied(img.OutlineColour));
            return;
        }

        var roundness = Roundness(rect, radius);
        if (fill > 0 && img.Colour.A > 0)
        {
            var part = rect;
            var ignored = rect;
            Cut(ref part, ref ignored, fill, img.FillDirection);
            switch (img.Shape)
            {
                case ImageShape.Rectangle:
                    PutShape(OpKind.Rect, part, default, 0, 0, 0, colour, PixelBox.Around(part), 1);
                    break;
                case ImageShape.Rounded:
                    WithClip(part, fill < 1f);
                    PutShape(OpKind.Rounded, rect, default, roundness, 0, Segments(radius), colour, PixelBox.Around(rect),
                        roundness > 0 ? 4 * ((Segments(radius) + 1) / 2) + 5 : 1);
                    EndClip(fill < 1f);
                    break;
                case ImageShape.Circle:
                    WithClip(part, fill < 1f);
                    var r = Math.Min(rect.Width, rect.Height) * 0.5f;
                    var c = Centre(rect);
                    PutShape(OpKind.Sector, default, c, r, 0, Segments(r) * 4, colour, PixelBox.Around(c.X - r, c.Y - r, c.X + r, c.Y + r),
                        (Segments(r) * 4 + 1) / 2);
                    EndClip(fill < 1f);
                    break;
            }
        }
        if (hasOutline) Ring(img, rect, 0f, img.OutlineWidth * _k * scale, radius, Colours.Premultiplied(img.OutlineColour));
    }

    /// <summary>The focus ring: a thick light band just outside the image's own outline, edged dark so it reads on light floors too.</summary>
    private void DrawHighlight(EngineImage img, Rectangle rect, float scale, float radius)
    {
        var px = _k * scale;
        var gap = (Math.Max(0f, img.OutlineWidth) + 3f) * px;
        var w = (7f + 5f * img.Highlight) * px;
        var strength = Math.Clamp(img.Highlight, 0f, 1f);
        var edge = Math.Max(1f, 3f * px);
        Ring(img, rect, gap + w, edge, radius, Colours.Premultiplied(new Color((byte)20, (byte)22, (byte)34, (byte)(220 * strength))));
        Ring(img, rect, gap, w, radius, Colours.Premultiplied(img.HighlightColour, strength));
    }

    /// <summary>A band <paramref name="width"/> wide starting <paramref name="gap"/> outside the image's rectangle.</summary>
    private void Ring(EngineImage img, Rectangle rect, float gap, float width, float radius, Color colour)
    {
        var inner = Grow(rect, gap);
        switch (img.Sprite != null ? ImageShape.Rectangle : img.Shape)
        {
            case ImageShape.Rectangle:
                var outer = Grow(inner, width);
                PutShape(OpKind.Lines, outer, default, width, 0, 0, colour, PixelBox.Around(outer), 4, band: width);
                break;
            case ImageShape.Rounded:
                // The line lies outside the rectangle given.
                // The corners' arcs stay within their outer radius of the outer edge.
                var roundness = Roundness(inner, radius + gap);
                PutShape(OpKind.RoundedLines, inner, default, roundness, width, Segments(radius + gap), colour,
                    PixelBox.Around(Grow(inner, width)), roundness > 0 ? 4 * Segments(radius + gap) + 4 : 4,
                    band: width, corner: width + roundness * Math.Min(inner.Width, inner.Height) * 0.5f);
                break;
            case ImageShape.Circle:
                var r = Math.Min(rect.Width, rect.Height) * 0.5f + gap;
                var c = Centre(rect);
                var o = r + width;
                PutShape(OpKind.Ring, default, c, r, o, Segments(r + width) * 4, colour, PixelBox.Around(c.X - o, c.Y - o, c.X + o, c.Y + o),
                    Segments(r + width) * 4);
                break;
        }
    }

    private static float Roundness(Rectangle rect, float radius) =>
        Math.Clamp(2f * radius / Math.Max(1f, Math.Min(rect.Width, rect.Height)), 0f, 1f);

    /// <summary>
    /// Segments a quarter circle of this radius is drawn with: as few as keep each flat within half a pixel of the true
    /// curve (so none is seen), for every one costs vertices, drawn again in each part of the window redrawn.
    /// </summary>
    internal static int Segments(float radius)
    {
        if (!(radius > 0.5f)) return 2;
        var needed = MathF.PI / 4f / MathF.Acos(1f - 0.5f / radius);
        return Math.Clamp((int)MathF.Ceiling(needed), 2, 32);
    }

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>The largest rectangle of the given width-to-height ratio centred in <paramref name="r"/>.</summary>
    internal static Rectangle Fit(Rectangle r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>Keeps the filled part of a window rectangle and the matching part of the texture.</summary>
    internal static void Cut(ref Rectangle dest, ref Rectangle src, float fill, FillDirection direction)
    {
        if (fill >= 1f) return;
        switch (direction)
        {
            case FillDirection.LeftToRight:
                dest.Width *= fill;
                src.Width *= fill;
                break;
            case FillDirection.RightToLeft:
                dest.X += dest.Width * (1f - fill);
                dest.Width *= fill;
                src.X += src.Width * (1f - fill);
                src.Width *= fill;
                break;
            case FillDirection.BottomToTop:
                // Window and texture rows both run downward: keep the bottom part of each.
                dest.Y += dest.Height * (1f - fill);
                dest.Height *= fill;
                src.Y += src.Height * (1f - fill);
                src.Height *= fill;
                break;
        }
    }

    private void WithClip(Rectangle r, bool on)
    {
        if (!on) return;
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        _clipOn = true;
        _clip = new PixelBox(x, y, Math.Max(x, (int)MathF.Ceiling(r.X + r.Width)), Math.Max(y, (int)MathF.Ceiling(r.Y + r.Height)));
    }

    private void EndClip(bool on)
    {
        if (!on) return;
        _clipOn = false;
    }

    // ---------------------------------------------------------------- labels

    private void DrawLabel(Label label)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text) || label.Colour.A <= 0) return;
        var rect = ScreenRect(label.Object, out var scale);
        var size = label.FontSize * _k * scale;
        if (!(size >= 1f) || size > 4096f) return;
        var entry = _texts.Get(text, _frame);
        var font = _font.Font;
        var spacing = SpacingFor(size);
        var ratio = size / font.BaseSize;
        var lines = entry.LineCount;
        var step = size * LineHeight;
        var blockHeight = step * (lines - 1) + size;
        var blockTop = rect.Y + rect.Height * 0.5f - blockHeight * 0.5f;
        var blockWidth = 0f;
        for (var line = 0; line < lines; line++) blockWidth = MathF.Max(blockWidth, LineWidth(entry, line, ratio, spacing));
        var blockLeft = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - blockWidth,
            _ => rect.X + (rect.Width - blockWidth) * 0.5f,
        };

        var outline = label.OutlineWidth * _k * scale;
        if (!(outline >= 0.5f && label.OutlineColour.A > 0)) outline = 0;
        var shadow = label.Shadow * (_k * scale);
        if (shadow.LengthSquared() < 0.25f) shadow = Vector2.Zero;
        var alpha = Math.Clamp(label.Colour.A, 0f, 1f);

        // Composed once at full strength, at the same fraction of a pixel as on screen (to an eighth), so the
        // picture matches the letters drawn directly; the label's alpha fades the finished picture.
        var snapped = new Vector2(MathF.Round(blockLeft * 8f), MathF.Round(blockTop * 8f)) / 8f;
        var whole = new Vector2(MathF.Floor(snapped.X), MathF.Floor(snapped.Y));
        var look = new LabelLook(text, size, outline, shadow, Colours.Premultiplied(label.Colour.WithAlpha(1f)), Colours.Premultiplied(label.OutlineColour),
            label.Align, snapped - whole);
        var change = _atlas.Valid && LabelsFromAtlas ? _atlas.Compare(label, look, _frame) : LabelAtlas.Change.Other;
        if (change == LabelAtlas.Change.None)
        {
            if (FromAtlas(entry, look, blockWidth, blockHeight, ratio, spacing, step, whole, 1f, alpha)) return;
        }
        else if (change == LabelAtlas.Change.Resized)
        {
            // Made once a step larger, at no fraction of a pixel, and drawn scaled down to this frame's size and spot.
            var made = _atlas.MadeFor(label, size);
            var k = made / size;
            // Outline and shadow to a quarter pixel, so rounding in the scale of an animation does not make a new picture each frame.
            var big = new LabelLook(text, made, Quarter(outline * k), new Vector2(Quarter(shadow.X * k), Quarter(shadow.Y * k)), look.Face, look.OutlineColour,
                label.Align);
            if (FromAtlas(entry, big, blockWidth * k, blockHeight * k, ratio * k, SpacingFor(made), step * k, new Vector2(blockLeft, blockTop), k, alpha)) return;
        }
        else if (change == LabelAtlas.Change.Recoloured)
        {
            // Glowing or changing colour (and maybe size): the face composed in white and tinted, over the shadow and outline
            // composed apart; both a step larger, like a growing label.
            var made = _atlas.MadeFor(label, size);
            var k = made / size;
            var o = Quarter(outline * k);
            var sh = new Vector2(Quarter(shadow.X * k), Quarter(shadow.Y * k));
            var face = new LabelLook(text, made, o, sh, Color.White, look.OutlineColour, label.Align, layer: LabelLayer.Face);
            var under = new LabelLook(text, made, o, sh, Color.White, look.OutlineColour, label.Align, layer: LabelLayer.Under);
            var needsUnder = o > 0 || sh != Vector2.Zero;
            var (bw, bh, r, sp, st) = (blockWidth * k, blockHeight * k, ratio * k, SpacingFor(made), step * k);
            var underAt = default(LabelAtlas.Region);
            if (Compose(entry, face, bw, bh, r, sp, st, out var faceAt, out var pad) && (!needsUnder || Compose(entry, under, bw, bh, r, sp, st, out underAt, out _)))
            {
                var at = new Vector2(blockLeft, blockTop);
                var a = (byte)(alpha * 255f + 0.5f);
                if (needsUnder) PutFromAtlas(under, underAt, pad, at, k, new Color(a, a, a, a));
                PutFromAtlas(face, faceAt, pad, at, k, Scale(look.Face, alpha));
                return;
            }
        }
        DrawPasses(entry, look, new Vector2(blockLeft, blockTop), blockWidth, ratio, spacing, step, alpha);
    }

    /// <summary>Off: every label is drawn letter by letter, the plain way the cached pictures must look like.</summary>
    internal bool LabelsFromAtlas { get; set; } = true;

    /// <summary>
    /// Draws <paramref name="look"/> from the label texture, composing it first if it is not there, with its text's
    /// block placed at <paramref name="at"/> in the window and the picture shrunk by <paramref name="shrink"/>;
    /// false when it could not be kept (too large, or the texture is full of this frame's looks).
    /// </summary>
    private bool FromAtlas(TextCache.Entry entry, in LabelLook look, float blockWidth, float blockHeight, float ratio, float spacing, float step,
        Vector2 at, float shrink, float alpha)
    {
        if (!Compose(entry, look, blockWidth, blockHeight, ratio, spacing, step, out var region, out var pad)) return false;
        var a = (byte)(alpha * 255f + 0.5f);
        PutFromAtlas(look, region, pad, at, shrink, new Color(a, a, a, a));
        return true;
    }

    /// <summary>Finds <paramref name="look"/> in the label texture, composing it there first if it is not; false when it cannot be kept.</summary>
    private bool Compose(TextCache.Entry entry, in LabelLook look, float blockWidth, float blockHeight, float ratio, float spacing, float step,
        out LabelAtlas.Region region, out int pad)
    {
        // The picture's margin: the outline ring, the shadow's offset (with its own ring) and glyphs that overhang.
        pad = (int)MathF.Ceiling(look.Outline + MathF.Max(MathF.Abs(look.Shadow.X), MathF.Abs(look.Shadow.Y)) + look.Size * 0.15f) + 2;
        var w = (int)MathF.Ceiling(blockWidth) + 2 * pad + 1;
        var h = (int)MathF.Ceiling(blockHeight) + 2 * pad + 1;
        if (_atlas.TryFind(look, out region)) return true;
        if (!_atlas.TryBeginFill(look, w, h, _frame, out region)) return false;
        Flush();
        _immediate = true;
        DrawPasses(entry, look, new Vector2(region.X + pad, region.Y + pad) + look.Fraction, blockWidth, ratio, spacing, step, 1f);
        _immediate = false;
        _atlas.EndFill();
        Flush();
        return true;
    }

    /// <summary>A picture of the label texture with its text's block at <paramref name="at"/>, shrunk by <paramref name="shrink"/>, in <paramref name="colour"/> (premultiplied).</summary>
    private void PutFromAtlas(in LabelLook look, in LabelAtlas.Region region, int pad, Vector2 at, float shrink, Color colour)
    {
        // At full size in whole pixels, so the picture lands texel for pixel.
        var dest = new Rectangle(at.X - pad / shrink, at.Y - pad / shrink, region.Width / shrink, region.Height / shrink);
        var op = new Op { Kind = OpKind.Texture, Texture = _atlas.Texture, A = dest, B = region.Source, Colour = colour };
        Put(ref op, PixelBox.Around(dest), _atlas, _atlas.Texture.Id, 1, content: look.Digest());
    }

    private float LineWidth(TextCache.Entry entry, int line, float ratio, float spacing)
    {
        var count = entry.Codepoints(line);
        if (count == 0) return 0;
        var width = entry.Width(line);
        if (float.IsNaN(width))
        {
            var font = _font.Font;
            width = Raylib.MeasureTextEx(font, entry.Line(line), font.BaseSize, 0).X;
            entry.SetWidth(line, width);
        }
        return width * ratio + spacing * (count - 1);
    }

    /// <summary>
    /// The label's lines at <paramref name="at"/> (the block's top left): shadows of every line first, then
    /// outlines, then the letters, so no line covers another's face. Colours come premultiplied and are
    /// scaled by <paramref name="alpha"/>.
    /// </summary>
    private void DrawPasses(TextCache.Entry entry, in LabelLook look, Vector2 at, float blockWidth, float ratio, float spacing, float step, float alpha)
    {
        var font = _font.Font;
        var size = look.Size;
        var outline = look.Outline;
        var hasOutline = outline > 0;
        var hasShadow = look.Shadow != Vector2.Zero;
        var colour = Scale(look.Face, alpha);
        var outlineColour = Scale(look.OutlineColour, alpha);
        var shadowColour = Scale(ShadowColour, alpha);
        var ring = outline > 2.5f ? Ring16 : Ring8;
        for (var pass = 0; pass < 3; pass++)
        {
            if (pass == 0 && !hasShadow) continue;
            if (pass == 1 && !hasOutline) continue;
            // A layered look holds its passes under the face, or the face alone.
            if (look.Layer == LabelLayer.Under && pass == 2) continue;
            if (look.Layer == LabelLayer.Face && pass < 2) continue;
            for (var line = 0; line < entry.LineCount; line++)
            {
                if (entry.Codepoints(line) == 0) continue;
                var w = LineWidth(entry, line, ratio, spacing);
                var x = look.Align switch
                {
                    TextAlign.Left => at.X,
                    TextAlign.Right => at.X + blockWidth - w,
                    _ => at.X + (blockWidth - w) * 0.5f,
                };
                var p = new Vector2(x, at.Y + line * step);
                var t = entry.Line(line);
                var glyphs = entry.Glyphs(line);
                switch (pass)
                {
                    case 0:
                        var s = p + look.Shadow;
                        if (hasOutline)
                        {
                            for (var i = 0; i < Ring8.Length; i++) PutText(entry, line, s + Ring8[i] * outline, size, spacing, shadowColour, glyphs, w);
                        }
                        else
                        {
                            PutText(entry, line, s, size, spacing, shadowColour, glyphs, w);
                        }
                        break;
                    case 1:
                        for (var i = 0; i < ring.Length; i++) PutText(entry, line, p + ring[i] * outline, size, spacing, outlineColour, glyphs, w);
                        break;
                    default:
                        PutText(entry, line, p, size, spacing, colour, glyphs, w);
                        break;
                }
            }
        }
    }

    /// <summary>One line of letters at <paramref name="at"/> (its top left), <paramref name="width"/> pixels wide.</summary>
    private void PutText(TextCache.Entry entry, int line, Vector2 at, float size, float spacing, Color colour, int glyphs, float width)
    {
        var op = new Op { Kind = OpKind.Text, Text = (nint)entry.Line(line), P = at, F1 = size, F2 = spacing, Colour = colour };
        // Glyphs overhang their advance and drop below the line a little; a third of the size covers both.
        var pad = size * 0.35f + 2f;
        Put(ref op, PixelBox.Around(at.X - pad, at.Y - pad, at.X + width + pad, at.Y + size * LineHeight + pad), _font, _font.Font.Texture.Id, glyphs,
            entry.Bytes(line));
    }

    private static float Quarter(float v) => MathF.Round(v * 4f) / 4f;

    /// <summary>The drop shadow: black at about a third, premultiplied.</summary>
    private static readonly Color ShadowColour = new((byte)0, (byte)0, (byte)0, (byte)90);

    private static Color Scale(Color c, float alpha)
    {
        if (alpha >= 1f) return c;
        return new Color((byte)(c.R * alpha + 0.5f), (byte)(c.G * alpha + 0.5f), (byte)(c.B * alpha + 0.5f), (byte)(c.A * alpha + 0.5f));
    }

    /// <summary>Letter spacing in pixels for a text size: a hair of air for bold faces, a pixel for the tiny built-in font.</summary>
    private float SpacingFor(float size) => _font.IsFallback ? size / 10f : size * 0.01f;

    private static Vector2[] RingOf(int n)
    {
        var a = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            a[i] = new Vector2(MathF.Cos(t), MathF.Sin(t));
        }
        return a;
    }
}
