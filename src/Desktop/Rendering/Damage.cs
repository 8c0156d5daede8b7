using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels, x0 and y0 inside, x1 and y1 just outside.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    public PixelBox Union(in PixelBox o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelBox Intersect(in PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public bool Overlaps(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    /// <summary>Every pixel a drawing inside <paramref name="r"/> may touch, with <paramref name="margin"/> pixels round it for smoothing and filtering.</summary>
    public static PixelBox Around(in Rectangle r, float margin = 2f)
    {
        if (!(r.Width >= 0) || !(r.Height >= 0)) return Everything;
        return Around(r.X, r.Y, r.X + r.Width, r.Y + r.Height, margin);
    }

    public static PixelBox Around(float x0, float y0, float x1, float y1, float margin = 2f)
    {
        // NaN or an overflow spreads over the whole window rather than being lost.
        if (!(x0 <= x1) || !(y0 <= y1)) return Everything;
        return new(Clamp(MathF.Floor(x0 - margin)), Clamp(MathF.Floor(y0 - margin)), Clamp(MathF.Ceiling(x1 + margin)), Clamp(MathF.Ceiling(y1 + margin)));
    }

    /// <summary>Larger than any window: a drawing whose extent is not known.</summary>
    public static readonly PixelBox Everything = new(-(1 << 20), -(1 << 20), 1 << 20, 1 << 20);

    private static int Clamp(float v) => (int)Math.Clamp(v, -(1 << 20), 1 << 20);
}

/// <summary>
/// What was drawn in a frame, item by item in drawing order: where each item may touch and a digest of
/// everything that decides its pixels. Compared with the frame before, the items that differ mark the
/// parts of the window to draw again; the rest of the window already shows the same pixels.
/// </summary>
internal sealed class FrameItems
{
    // Room for a busy frame up front, so that recording does not allocate in play.
    private Item[] _now = new Item[2048];
    private Item[] _last = new Item[2048];
    private int _countNow;
    private int _countLast;

    private readonly record struct Item(PixelBox Box, ulong Digest);

    /// <summary>A new frame: what was recorded becomes the frame to compare with.</summary>
    public void Begin()
    {
        (_now, _last) = (_last, _now);
        _countLast = _countNow;
        _countNow = 0;
    }

    /// <summary>This frame's items are recorded again from the first.</summary>
    public void Restart() => _countNow = 0;

    public void Add(in PixelBox box, ulong digest)
    {
        if (_countNow == _now.Length) Array.Resize(ref _now, _now.Length * 2);
        _now[_countNow++] = new Item(box, digest);
    }

    /// <summary>
    /// Marks where this frame's items differ from the last frame's at the same place in the order. A pixel
    /// outside every mark is then covered by the same items, in the same order, as before: it is unchanged.
    /// </summary>
    public void MarkChanges(Damage damage)
    {
        var n = Math.Max(_countNow, _countLast);
        for (var i = 0; i < n; i++)
        {
            if (i >= _countNow)
            {
                damage.Add(_last[i].Box);
            }
            else if (i >= _countLast)
            {
                damage.Add(_now[i].Box);
            }
            else if (_now[i] != _last[i])
            {
                damage.Add(_now[i].Box);
                damage.Add(_last[i].Box);
            }
        }
    }
}

/// <summary>A digest of a drawing's parameters (64 bits, so that two different looks practically never agree).</summary>
internal struct Digest
{
    private ulong _h;

    public Digest(ulong seed) => _h = 0x9E3779B97F4A7C15UL ^ seed;

    public readonly ulong Value => Mix(_h);

    public void Add(ulong v) => _h = Mix(_h ^ v) + 0x632BE59BD9B4E019UL;

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    public void Add(System.Numerics.Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(in Rectangle r)
    {
        Add(r.X);
        Add(r.Y);
        Add(r.Width);
        Add(r.Height);
    }

    public void Add(Color c) => Add(c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24));

    public void Add(in System.Numerics.Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(ulong.MaxValue);
            return;
        }
        Add(s.Length);
        for (var i = 0; i < s.Length; i++) Add(s[i]);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        Add(bytes.Length);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        for (var i = 0; i < words.Length; i++) Add(words[i]);
        for (var i = words.Length * 8; i < bytes.Length; i++) Add(bytes[i]);
    }

    /// <summary>A thing by who it is (a sprite, a texture's owner), not by what it holds.</summary>
    public void AddIdentity(object? o) => Add(o == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));

    private static ulong Mix(ulong x)
    {
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return x;
    }
}

/// <summary>
/// The parts of the window to draw again this frame, gathered as rectangles and then planned into a few
/// passes: near or overlapping parts are joined while one pass over their union costs less than a pass
/// over each (every pass sends the moving figures' vertices again; every pixel is shaded once per layer).
/// </summary>
internal sealed class Damage
{
    // Sized once: a frame with more marks than this is drawn whole rather than growing them in play.
    private const int MaxBoxes = 1024;
    private readonly List<PixelBox> _boxes = new(MaxBoxes);
    private readonly List<PixelBox> _passes = new(MaxBoxes);
    private int _width;
    private int _height;

    /// <summary>The whole window is to be drawn again.</summary>
    public bool Full { get; private set; }

    /// <summary>The passes planned by the last <see cref="Plan"/>.</summary>
    public IReadOnlyList<PixelBox> Passes => _passes;

    public void Begin(int width, int height)
    {
        _width = width;
        _height = height;
        _boxes.Clear();
        _passes.Clear();
        Full = false;
    }

    public void Add(in PixelBox box)
    {
        if (Full) return;
        var b = box.Intersect(new PixelBox(0, 0, _width, _height));
        if (b.IsEmpty) return;
        if (b.Area * 2 >= (long)_width * _height || _boxes.Count == MaxBoxes)
        {
            Full = true;
            return;
        }
        _boxes.Add(b);
    }

    /// <summary>
    /// Joins the marked parts into passes. <paramref name="passCost"/> is what one more pass costs, counted in
    /// pixels drawn; false when drawing the whole window once costs no more (then <see cref="Full"/> is set).
    /// Passes may overlap: each draws everything within it from the bottom layer up, so a pixel drawn twice
    /// comes out the same.
    /// </summary>
    public bool Plan(long passCost)
    {
        _passes.Clear();
        if (Full) return false;
        // A part inside another (a twinkling star's old and new place) needs no pass of its own.
        for (var i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            var inside = false;
            for (var j = _passes.Count - 1; j >= 0 && !inside; j--)
            {
                if (Contains(_passes[j], b)) inside = true;
                else if (Contains(b, _passes[j])) _passes.RemoveAt(j);
            }
            if (!inside) _passes.Add(b);
        }
        // Then the pair whose union adds the least area is joined, while that is cheaper than a pass more.
        while (_passes.Count > 1)
        {
            var best = long.MaxValue;
            int bi = -1, bj = -1;
            for (var i = 0; i < _passes.Count; i++)
            {
                var pi = _passes[i];
                for (var j = i + 1; j < _passes.Count; j++)
                {
                    var pj = _passes[j];
                    var extra = pi.Union(pj).Area - pi.Area - pj.Area + pi.Intersect(pj).Area;
                    if (extra < best)
                    {
                        best = extra;
                        bi = i;
                        bj = j;
                    }
                }
            }
            if (best > passCost && _passes.Count <= 24) break;
            var joined = _passes[bi].Union(_passes[bj]);
            _passes.RemoveAt(bj);
            _passes[bi] = joined;
            // What the join now holds goes with it.
            for (var k = _passes.Count - 1; k >= 0; k--)
            {
                if (k != bi && Contains(joined, _passes[k]))
                {
                    _passes.RemoveAt(k);
                    if (k < bi) bi--;
                }
            }
        }
        long area = 0;
        for (var i = 0; i < _passes.Count; i++) area += _passes[i].Area;
        var whole = (long)_width * _height;
        if (area + (_passes.Count - 1) * passCost >= whole * 6 / 10)
        {
            _passes.Clear();
            Full = true;
            return false;
        }
        return true;
    }

    private static bool Contains(in PixelBox outer, in PixelBox inner) =>
        inner.X0 >= outer.X0 && inner.Y0 >= outer.Y0 && inner.X1 <= outer.X1 && inner.Y1 <= outer.Y1;
}
