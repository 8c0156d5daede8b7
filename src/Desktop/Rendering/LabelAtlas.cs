using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CouchClash.Engine.UI;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Finished label looks (shadow, outline and face already composed) kept in one render texture, so a
/// label costs one quad a frame instead of its 17 to 25 offset copies. The texture holds premultiplied
/// alpha, and a white block in it serves raylib's shapes, so cached labels and the canvas's shapes
/// share one texture and one blend mode: raylib keeps them in one batch.
/// </summary>
internal sealed class LabelAtlas : IDisposable
{
    public const int DefaultSide = 2048;

    /// <summary>Clear pixels kept round every look, so filtering never picks up a neighbour.</summary>
    public const int Gap = 2;

    private const int WhiteBlock = 8;
    private const long IdleFrames = 300;

    // Sized for a busy screen up front, so that they do not grow in play.
    private readonly Dictionary<LabelLook, Region> _regions = new(512);
    private readonly Dictionary<Label, Track> _tracks = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<Label> _drop = new(512);
    private readonly ShelfPacker _packer;
    private RenderTexture2D _target;
    private readonly int _maxSide;
    private (int Columns, int Rows) _refused;
    private long _clearedAt = -1;
    private bool _filling;

    private struct Track
    {
        public LabelLook Look;
        public long LastSeen;

        /// <summary>The answer given this frame: a frame recorded twice gets it again.</summary>
        public Change Answer;

        /// <summary>The size of the picture a resizing label was drawn from last, or 0.</summary>
        public float Made;
    }

    /// <summary>Where a look sits in the texture, in drawing coordinates (y down from the texture's top).</summary>
    public readonly record struct Region(int X, int Y, int Width, int Height, int TextureRows)
    {
        /// <summary>The source rectangle for drawing it: render textures keep their rows bottom up.</summary>
        public Rectangle Source => new(X, TextureRows - Y - Height, Width, -Height);
    }

    /// <param name="side">The texture's largest width and height; smaller only to make a test start over often.</param>
    /// <param name="windowWidth">The window's width, which sets the texture's (0: all of <paramref name="side"/>).</param>
    /// <param name="windowHeight">The window's height, which sets the texture's (0: all of <paramref name="side"/>).</param>
    public LabelAtlas(int side = DefaultSide, int windowWidth = 0, int windowHeight = 0)
    {
        _maxSide = side;
        var (columns, rows) = (windowWidth > 0 ? ColumnsFor(windowWidth) : side, windowHeight > 0 ? RowsFor(windowHeight) : side);
        _packer = new ShelfPacker(columns, rows, WhiteBlock + Gap, Gap);
        Valid = Make(columns, rows);
    }

    /// <summary>Makes the texture at this size, its white block in the top corner; false when the driver could not.</summary>
    private bool Make(int columns, int rows)
    {
        var target = ColourOnly(columns, rows);
        // (raylib's own validity check asks for the depth buffer this one goes without.)
        if (target.Id == 0 || target.Texture.Id == 0) return false;
        _target = target;
        _packer.Resize(columns, rows);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_target);
        // Each shelf is cleared when it first opens, so a texture starting over needs no clear of its own.
        ClearRows(0, WhiteBlock + Gap);
        Raylib.DrawRectangle(0, 0, WhiteBlock, WhiteBlock, Color.White);
        Raylib.EndTextureMode();
        // The middle of the white block: no filtering reaches its edge.
        Raylib.SetShapesTexture(_target.Texture, new Rectangle(2, rows - WhiteBlock + 2, WhiteBlock - 4, WhiteBlock - 4));
        return true;
    }

    /// <summary>
    /// How wide the texture needs to be for a window this wide: a caption across the window, with its outline and shadow
    /// round it, must fit, or it would be drawn letter by letter every frame. A software renderer keeps the texture in
    /// main memory, zeroed whole when it is made, so a texture larger than the window can use holds memory for nothing:
    /// in a 1280x720 window, 8.1 MB where 2048x2048 held 16.8.
    /// </summary>
    public int ColumnsFor(int windowWidth) => Math.Clamp((int)(windowWidth * 1.15f + 63) / 64 * 64, Math.Min(MinSide, _maxSide), _maxSide);

    /// <summary>How many rows the texture needs for a window this high: about twice its height (the menu, the busiest screen, fills some 1.3 heights).</summary>
    public int RowsFor(int windowHeight) => Math.Clamp((int)(windowHeight * RowsPerWindowRow), Math.Min(MinSide, _maxSide), _maxSide);

    public const float RowsPerWindowRow = 1.9f;
    public const int MinSide = 512;

    /// <summary>The texture's width in pixels.</summary>
    public int Columns => _packer.Width;

    /// <summary>How many rows the texture has.</summary>
    public int Rows => _packer.Height;

    /// <summary>
    /// Gives a window grown wider or taller a texture large enough for it (the looks start over in it); a window grown
    /// smaller keeps the one it has.
    /// </summary>
    public void FitWindow(int windowWidth, int windowHeight)
    {
        if (!Valid) return;
        var (columns, rows) = (Math.Max(Columns, ColumnsFor(windowWidth)), Math.Max(Rows, RowsFor(windowHeight)));
        if ((columns == Columns && rows == Rows) || (columns, rows) == _refused) return;
        var old = _target;
        if (!Make(columns, rows))
        {
            // The driver would not make it: the texture it has serves, and the next frames do not ask again.
            _refused = (columns, rows);
            return;
        }
        Raylib.UnloadRenderTexture(old);
        Clear();
        Clears++;
    }

    /// <summary>
    /// A render texture without the depth buffer raylib would give it: labels need none, and at this size it
    /// would hold 16 MB for nothing.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return default;
        Rlgl.EnableFramebuffer(id);
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(id, texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = id, Texture = texture };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return default;
    }

    public bool Valid { get; }

    /// <summary>How many times the texture has started over: the looks in it moved.</summary>
    public int Clears { get; private set; }

    public Texture2D Texture => _target.Texture;

    /// <summary>How many looks the texture holds now.</summary>
    public int Count => _regions.Count;

    /// <summary>How a label's look compares with the one it showed last frame.</summary>
    public enum Change
    {
        /// <summary>The same look, or a label seen for the first time.</summary>
        None,

        /// <summary>The same text and colours at another size, outline, shadow or spot: an animation.</summary>
        Resized,

        /// <summary>The same text and outline in another face colour, at the same or another size: a glowing or fading-in-colour animation.</summary>
        Recoloured,

        /// <summary>Another text or outline colour.</summary>
        Other,
    }

    /// <summary>
    /// How <paramref name="label"/>'s look changed since last frame: one that grows, shrinks or slides every
    /// frame is drawn from a picture made a step larger and scaled, rather than composed again and again.
    /// </summary>
    public Change Compare(Label label, in LabelLook look, long frame)
    {
        // Kept in place in the dictionary: a new label costs no object of its own.
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, label, out var known);
        if (known && t.LastSeen == frame && t.Look.Equals(look)) return t.Answer;
        var change = !known || (t.LastSeen == frame - 1 && t.Look.Equals(look)) ? Change.None
            : t.Look.SameLetters(look) ? Change.Resized
            : t.Look.SameShape(look) ? Change.Recoloured
            : Change.Other;
        t.Look = look;
        t.LastSeen = frame;
        t.Answer = change;
        return change;
    }

    /// <summary>
    /// The size an animated label's picture is made at: the next of a ladder of sizes a tenth apart, a quarter apart
    /// above <see cref="LadderKnee"/> pixels, where a countdown's popping number would otherwise fill the texture with
    /// a dozen pictures the size of the window.
    /// </summary>
    public static float StepAbove(float size)
    {
        if (size > LadderKnee)
        {
            var big = MathF.Ceiling(MathF.Log(size / LadderKnee) / MathF.Log(1.25f) - 1e-4f);
            return MathF.Max(size, LadderKnee * MathF.Pow(1.25f, big));
        }
        var step = MathF.Ceiling(MathF.Log(size) / MathF.Log(1.1f) - 1e-4f);
        return MathF.Max(size, MathF.Pow(1.1f, step));
    }

    public const float LadderKnee = 160f;

    /// <summary>
    /// The size to make a resizing label's picture at: while it shrinks, the one it was drawn from last frame, for as long as
    /// that is at most <see cref="MaxShrink"/> times too large (a popping countdown number shrinking back made a picture
    /// at every step of the ladder, and filled half the texture); else the next step of the ladder.
    /// </summary>
    public float MadeFor(Label label, float size)
    {
        ref var t = ref CollectionsMarshal.GetValueRefOrNullRef(_tracks, label);
        var made = StepAbove(size);
        if (Unsafe.IsNullRef(ref t)) return made;
        if (t.Made >= size && t.Made <= size * MaxShrink) made = t.Made;
        t.Made = made;
        return made;
    }

    /// <summary>How far a picture is drawn shrunk while its label shrinks: bilinear filtering loses no detail worth seeing down to a little over half its size.</summary>
    public const float MaxShrink = 1.8f;

    public bool TryFind(in LabelLook look, out Region region) => _regions.TryGetValue(look, out region);

    /// <summary>
    /// Makes room for a look of this size and starts composing it there (end with <see cref="EndFill"/>);
    /// false when it cannot be kept: too large, or the texture is full of this frame's looks.
    /// </summary>
    public bool TryBeginFill(in LabelLook look, int width, int height, long frame, out Region region)
    {
        region = default;
        // As wide as the texture: a paragraph across a 1920-pixel window must fit, or it would be drawn letter by letter every frame.
        if (!Valid || width <= 0 || height <= 0 || width > Columns || height > Rows / 2) return false;
        if (!_packer.TryPlace(width, height, out var x, out var y, out var opened))
        {
            // Full: start over. Looks drawn earlier this frame are already out of raylib's batch (switching
            // to the texture sends it), but starting over twice in a frame would only go round in circles.
            if (_clearedAt == frame) return false;
            Clear();
            Clears++;
            _clearedAt = frame;
            if (!_packer.TryPlace(width, height, out x, out y, out opened)) return false;
        }
        region = new Region(x, y, width, height, Rows);
        _regions.Add(look, region);
        Raylib.BeginTextureMode(_target);
        // A new shelf is cleared across the whole width, gaps included: filtering reads a pixel past a look's edge.
        // A place on a shelf already open has been clear since it opened: each is used once until the texture starts over.
        if (opened > 0) ClearRows(y, opened);
        _filling = true;
        return true;
    }

    /// <summary>Clears rows of the texture, all across; inside <see cref="Raylib.BeginTextureMode"/>.</summary>
    private void ClearRows(int y, int rows)
    {
        Raylib.BeginScissorMode(0, y, Columns, Math.Min(rows, Rows - y));
        Raylib.ClearBackground(Color.Blank);
        Raylib.EndScissorMode();
    }

    public void EndFill()
    {
        if (!_filling) return;
        _filling = false;
        Raylib.EndTextureMode();
    }

    /// <summary>Forgets every look (the texture is reused from the top).</summary>
    public void Clear()
    {
        _regions.Clear();
        _packer.Clear();
    }

    /// <summary>Lets go of labels gone or unseen for a while; call now and then.</summary>
    public void Sweep(long frame)
    {
        _drop.Clear();
        foreach (var (label, t) in _tracks)
        {
            if (label.Removed || frame - t.LastSeen > IdleFrames) _drop.Add(label);
        }
        foreach (var label in _drop) _tracks.Remove(label);
    }

    public void Dispose()
    {
        if (!Valid) return;
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadRenderTexture(_target);
    }
}

/// <summary>
/// Rectangles packed into a sheet in shelves: each goes on the first shelf tall enough (and not much
/// taller) with room left, else on a new shelf below. Nothing is freed one by one; the sheet is cleared whole.
/// </summary>
internal sealed class ShelfPacker
{
    // As many shelves as the sheet can hold short ones, so that packing never allocates.
    private readonly List<(int Y, int Height, int X)> _shelves = new(256);
    /// <summary>How wide shelves are.</summary>
    public int Width { get; private set; }

    /// <summary>How far down shelves may open.</summary>
    public int Height { get; private set; }
    private readonly int _top;
    private readonly int _gap;
    private int _bottom;

    public ShelfPacker(int width, int height, int top, int gap)
    {
        Width = width;
        Height = height;
        _top = top;
        _gap = gap;
        _bottom = top;
    }

    public bool TryPlace(int width, int height, out int x, out int y) => TryPlace(width, height, out x, out y, out _);

    /// <param name="opened">The height of the shelf this placing opened (gap included), or 0 when it went on one already open.</param>
    public bool TryPlace(int width, int height, out int x, out int y, out int opened)
    {
        x = y = 0;
        opened = 0;
        if (width <= 0 || height <= 0) return false;
        var w = width + _gap;
        var h = height + _gap;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Height > h + h / 3 + 8 || s.X + width > Width) continue;
            (x, y) = (s.X, s.Y);
            _shelves[i] = (s.Y, s.Height, s.X + w);
            return true;
        }
        if (_bottom + height > Height || width > Width) return false;
        (x, y) = (0, _bottom);
        // A tall shelf is opened a little taller than its first picture: the same text a pixel taller (a "2" after a "3") then shares it.
        if (h >= 64) h = Math.Max(h, Math.Min(h + h / 32, Height - _bottom));
        _shelves.Add((_bottom, h, w));
        _bottom += h;
        opened = h;
        return true;
    }

    /// <summary>A sheet of another size, empty.</summary>
    public void Resize(int width, int height)
    {
        (Width, Height) = (width, height);
        Clear();
    }

    public void Clear()
    {
        _shelves.Clear();
        _bottom = _top;
    }
}

/// <summary>Which of a label's passes a picture holds.</summary>
internal enum LabelLayer : byte
{
    /// <summary>Shadow, outline and face.</summary>
    All,

    /// <summary>Shadow and outline: the face is drawn over it from its own picture.</summary>
    Under,

    /// <summary>The face alone, in white, to be tinted with the face colour when drawn.</summary>
    Face,
}

/// <summary>Everything that makes a label's picture, at window pixels; its alpha is left out and applied when drawn.</summary>
internal readonly struct LabelLook : IEquatable<LabelLook>
{
    public LabelLook(string text, float size, float outline, System.Numerics.Vector2 shadow, Color face, Color outlineColour, TextAlign align,
        System.Numerics.Vector2 fraction = default, LabelLayer layer = LabelLayer.All)
    {
        Layer = layer;
        Fraction = fraction;
        Text = text;
        Size = size;
        Outline = outline;
        Shadow = shadow;
        Face = face;
        OutlineColour = outlineColour;
        Align = align;
    }

    public string Text { get; }
    public float Size { get; }
    public float Outline { get; }
    public System.Numerics.Vector2 Shadow { get; }
    public Color Face { get; }
    public Color OutlineColour { get; }
    public TextAlign Align { get; }
    public LabelLayer Layer { get; }

    /// <summary>Where within its first pixel the text starts, in eighths: the picture is made for that spot.</summary>
    public System.Numerics.Vector2 Fraction { get; }

    public bool Equals(LabelLook other) =>
        Size.Equals(other.Size) && Outline.Equals(other.Outline) && Shadow.Equals(other.Shadow) && Align == other.Align && Fraction.Equals(other.Fraction)
        && Layer == other.Layer
        && Same(Face, other.Face) && Same(OutlineColour, other.OutlineColour) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is LabelLook l && Equals(l);

    public override int GetHashCode() =>
        HashCode.Combine(Text.GetHashCode(StringComparison.Ordinal), Size, Outline, Shadow, Pack(Face), Pack(OutlineColour), HashCode.Combine(Align, Layer), Fraction);

    /// <summary>The same text, colours and alignment: one picture, scaled, can stand for the other.</summary>
    public bool SameLetters(in LabelLook other) =>
        Align == other.Align && Same(Face, other.Face) && Same(OutlineColour, other.OutlineColour) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    /// <summary>A 64-bit digest of the look, for telling two pictures apart.</summary>
    public ulong Digest()
    {
        var d = new Digest((ulong)Layer + 101);
        d.Add(Text);
        d.Add(Size);
        d.Add(Outline);
        d.Add(Shadow);
        d.Add(Face);
        d.Add(OutlineColour);
        d.Add((int)Align);
        d.Add(Fraction);
        return d.Value;
    }

    /// <summary>The same text, outline colour and alignment, whatever the face colour: a picture of the face in white, tinted, can stand for the other's.</summary>
    public bool SameShape(in LabelLook other) =>
        Align == other.Align && Same(OutlineColour, other.OutlineColour) && string.Equals(Text, other.Text, StringComparison.Ordinal);

    private static bool Same(Color a, Color b) => Pack(a) == Pack(b);

    private static int Pack(Color c) => c.R | (c.G << 8) | (c.B << 16) | (c.A << 24);
}
