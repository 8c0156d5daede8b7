using System.Numerics;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The game's one font: a bold TTF with Latin and Cyrillic letters from the system's font folders,
/// rasterised once at a large size and scaled down smoothly; raylib's own font when none is found.
/// Its glyph texture is kept with premultiplied alpha, as the canvas draws everything that way: white letters,
/// so one channel, the coverage, holds all of it (a quarter of the memory of RGBA); the texture reads that
/// channel into all four.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const int BaseSize = 96;

    /// <summary>Bold faces with Cyrillic, best first.</summary>
    internal static readonly string[] PreferredFiles =
    [
        "DejaVuSans-Bold.ttf",
        "LiberationSans-Bold.ttf",
        "NotoSans-Bold.ttf",
        "FreeSansBold.ttf",
        "Ubuntu-B.ttf",
        "OpenSans-Bold.ttf",
        "arialbd.ttf",
        "Arial Bold.ttf",
        "segoeuib.ttf",
        "verdanab.ttf",
        "Verdana Bold.ttf",
    ];

    private bool _ownsFont;
    private bool _ownsTexture;

    private FontCache(Font font, bool ownsFont, string? path, bool premultiplied = false)
    {
        _ownsFont = ownsFont;
        Path = path;
        // raylib's own font keeps its texture; ours is a premultiplied copy of it.
        var copy = premultiplied ? default : Premultiplied(font.Texture);
        if (copy.Id != 0)
        {
            if (ownsFont) Raylib.UnloadTexture(font.Texture);
            else _ownsTexture = true;
            font.Texture = copy;
        }
        // Text is drawn from 96 px down to a few dozen: mipmaps keep small text from shimmering.
        // (The worker makes them for our own font, so the window's thread does not wait for the driver's.)
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
    }

    public Font Font { get; }

    /// <summary>The TTF in use, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    public bool IsFallback => Path == null;

    /// <summary>
    /// The processor's part of loading the font: finding the file, rasterising its glyphs and packing them into a
    /// premultiplied picture. It needs no window, so it runs on a worker while the window opens.
    /// </summary>
    public sealed class Glyphs
    {
        internal Glyphs(string? path, GlyphInfo* glyphs, int count, Rectangle* recs, Image atlas, IReadOnlyList<string>? skipped = null)
        {
            Skipped = skipped ?? [];
            Path = path;
            Info = glyphs;
            Count = count;
            Recs = recs;
            Atlas = atlas;
        }

        /// <summary>The TTF found, or null when there is none.</summary>
        public string? Path { get; }

        /// <summary>Log lines for the font files passed over as damaged, best first.</summary>
        public IReadOnlyList<string> Skipped { get; }

        internal GlyphInfo* Info { get; }
        internal int Count { get; }
        internal Rectangle* Recs { get; }
        internal Image Atlas { get; }
        internal bool Valid => Info != null && Recs != null && Count > 0 && Raylib.IsImageValid(Atlas);
    }

    /// <summary>Starts <see cref="Glyphs"/> on a worker.</summary>
    public static Task<Glyphs> Prepare() => Task.Run(Rasterise);

    private static Glyphs Rasterise()
    {
        var skipped = new List<string>();
        string? path = null;
        byte[]? data = null;
        foreach (var candidate in FindAll(SystemFontFolders(), PreferredFiles))
        {
            // The rasteriser trusts the file: a damaged one would crash the game, so it is looked at first.
            var problem = FontFileCheck.Problem(candidate, out data);
            if (problem == null)
            {
                path = candidate;
                break;
            }
            skipped.Add($"Font {candidate} is skipped: {problem}.");
        }
        if (path == null || data == null) return new Glyphs(null, null, 0, null, default, skipped);
        var cps = Codepoints();
        var glyphs = RasteriseInParts(data, cps);
        if (glyphs == null) return new Glyphs(path, null, 0, null, default, skipped);
        Rectangle* recs = null;
        // raylib's own padding for TTF glyphs, as LoadFontEx packs them.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        // Text is drawn from the sheet alone: the glyphs' own pictures would only take memory.
        for (var i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Cut and given its mipmaps in one copy: a second large temporary picture would stay resident in this
        // worker's malloc arena for the rest of the run.
        return new Glyphs(path, glyphs, cps.Length, recs, WithMipmaps(atlas, UsedRows(atlas, recs, cps.Length), coverage: true), skipped);
    }

    /// <summary>
    /// The rows of the sheet its glyphs use, rounded up to a power of two: raylib makes the sheet square, and a
    /// bold face's few hundred letters fill half of it or less.
    /// </summary>
    internal static int UsedRows(Image atlas, Rectangle* recs, int count)
    {
        var used = 1;
        for (var i = 0; i < count; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
        return (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)used), (uint)atlas.Height);
    }

    /// <summary>
    /// A one-channel sheet as premultiplied white: its channel read into red, green, blue and alpha alike. False
    /// where the driver offers no way to say so; raylib itself gives such a texture an alpha of one.
    /// </summary>
    private static bool CoverageInEveryChannel(Texture2D texture)
    {
        if (texture.Format != PixelFormat.UncompressedGrayscale) return false;
        var f = GlInfo.Proc("glTexParameteri");
        if (f == 0) return false;
        var set = (delegate* unmanaged<uint, uint, int, void>)f;
        const uint texture2D = 0x0DE1, swizzleR = 0x8E42, red = 0x1903;
        Rlgl.EnableTexture(texture.Id);
        for (var channel = 0u; channel < 4; channel++) set(texture2D, swizzleR + channel, (int)red);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>The same sheet as grey and alpha, both the coverage: for a driver that cannot read one channel into four.</summary>
    private static Image GreyAndAlpha(Image one)
    {
        var levels = 0L;
        for (int w = one.Width, h = one.Height, l = 0; l < one.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels += (long)w * h;
        var data = (byte*)Raylib.MemAlloc((uint)(levels * 2));
        if (data == null) return default;
        var px = (byte*)one.Data;
        for (long i = 0; i < levels; i++) data[2 * i] = data[2 * i + 1] = px[i];
        return new Image { Data = data, Width = one.Width, Height = one.Height, Mipmaps = one.Mipmaps, Format = PixelFormat.UncompressedGrayAlpha };
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// The premultiplied picture (RGBA, grey and alpha, or one channel) with its chain of halved copies, each pixel the mean of
    /// four (what the driver's own mipmaps do), made of its top <paramref name="rows"/> (all when 0); the picture given
    /// is let go. Unchanged when the memory cannot be had. With <paramref name="coverage"/>, a white sheet in grey and
    /// alpha keeps only its alpha: premultiplied, the grey is the alpha, so one channel says it all.
    /// </summary>
    internal static Image WithMipmaps(Image image, int rows = 0, bool coverage = false)
    {
        var bpp = image.Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        var height = rows > 0 ? Math.Min(rows, image.Height) : image.Height;
        if (bpp == 0 || image.Mipmaps != 1 || image.Width <= 1 || height <= 1) return image;
        var alphaOnly = coverage && image.Format == PixelFormat.UncompressedGrayAlpha;
        var srcBpp = bpp;
        if (alphaOnly) bpp = 1;
        long total = 0;
        var levels = 0;
        for (int w = image.Width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bpp;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return image;
        var size = (long)image.Width * height * bpp;
        if (alphaOnly)
        {
            var from = (byte*)image.Data;
            for (long i = 0; i < size; i++) data[i] = from[i * srcBpp + 1];
        }
        else
        {
            Buffer.MemoryCopy(image.Data, data, size, size);
        }
        var src = data;
        int sw = image.Width, sh = height;
        for (var level = 1; level < levels; level++)
        {
            var dst = src + (long)sw * sh * bpp;
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                var y0 = Math.Min(2 * y, sh - 1);
                var y1 = Math.Min(2 * y + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1);
                    var x1 = Math.Min(2 * x + 1, sw - 1);
                    for (var c = 0; c < bpp; c++)
                    {
                        var sum = src[((long)y0 * sw + x0) * bpp + c] + src[((long)y0 * sw + x1) * bpp + c] + src[((long)y1 * sw + x0) * bpp + c] + src[((long)y1 * sw + x1) * bpp + c];
                        dst[((long)y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        var result = new Image { Data = data, Width = image.Width, Height = height, Mipmaps = levels, Format = alphaOnly ? PixelFormat.UncompressedGrayscale : image.Format };
        Raylib.UnloadImage(image);
        return result;
    }

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> in one array as raylib's loader makes it, rasterised in a few parts
    /// at once (each glyph alone is independent work); null when a part fails.
    /// </summary>
    private static GlyphInfo* RasteriseInParts(byte[] data, int[] codepoints)
    {
        var parts = Math.Clamp(Environment.ProcessorCount, 1, 4);
        var each = (codepoints.Length + parts - 1) / parts;
        var results = new nint[parts];
        Parallel.For(0, parts, part =>
        {
            var from = part * each;
            var count = Math.Min(each, codepoints.Length - from);
            if (count <= 0) return;
            fixed (byte* d = data)
            fixed (int* c = &codepoints[from])
            {
                results[part] = (nint)Raylib.LoadFontData(d, data.Length, BaseSize, c, count, FontType.Default);
            }
        });
        var failed = false;
        for (var part = 0; part < parts; part++) failed |= part * each < codepoints.Length && results[part] == 0;
        var all = failed ? null : (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        for (var part = 0; part < parts; part++)
        {
            var from = part * each;
            var count = Math.Min(each, codepoints.Length - from);
            var got = (GlyphInfo*)results[part];
            if (count <= 0 || got == null) continue;
            // The glyphs' pictures move over to the whole array; only the part's own array is let go.
            if (all != null) Buffer.MemoryCopy(got, all + from, (long)count * sizeof(GlyphInfo), (long)count * sizeof(GlyphInfo));
            else Raylib.UnloadFontData(got, count);
            Raylib.MemFree(got);
        }
        return all;
    }

    /// <summary>Loads the best font found (from <paramref name="prepared"/> when started early); needs an open window.</summary>
    public static FontCache Load(ILog log, Task<Glyphs>? prepared = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var g = (prepared ?? Prepare()).GetAwaiter().GetResult();
        foreach (var line in g.Skipped) log.Write(line);
        if (g.Path != null)
        {
            if (g.Valid)
            {
                var font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = g.Count,
                    GlyphPadding = GlyphPadding,
                    Glyphs = g.Info,
                    Recs = g.Recs,
                    Texture = Raylib.LoadTextureFromImage(g.Atlas),
                };
                if (font.Texture.Id != 0 && font.Texture.Format == PixelFormat.UncompressedGrayscale && !CoverageInEveryChannel(font.Texture))
                {
                    Raylib.UnloadTexture(font.Texture);
                    var wide = GreyAndAlpha(g.Atlas);
                    font.Texture = default;
                    if (Raylib.IsImageValid(wide))
                    {
                        font.Texture = Raylib.LoadTextureFromImage(wide);
                        Raylib.UnloadImage(wide);
                    }
                }
                Raylib.UnloadImage(g.Atlas);
                if (font.Texture.Id != 0)
                {
                    log.Write($"Font: {g.Path}");
                    return new FontCache(font, ownsFont: true, g.Path, premultiplied: true);
                }
                Raylib.UnloadFont(font);
            }
            log.Write($"Font {g.Path} could not be loaded; using the built-in font (Latin letters only).");
        }
        else
        {
            log.Write(g.Skipped.Count > 0
                ? "No bold TTF font with Cyrillic letters could be used; using the built-in font (Latin letters only)."
                : "No bold TTF font with Cyrillic letters was found in the system's font folders; using the built-in font (Latin letters only).");
        }
        return new FontCache(Raylib.GetFontDefault(), ownsFont: false, null);
    }

    /// <summary>The first of <paramref name="names"/> (in their order) found anywhere under the folders.</summary>
    internal static string? Find(IEnumerable<string> folders, IReadOnlyList<string> names) => FindAll(folders, names).FirstOrDefault();

    /// <summary>Each of <paramref name="names"/> found anywhere under the folders, in the order of the names.</summary>
    internal static IEnumerable<string> FindAll(IEnumerable<string> folders, IReadOnlyList<string> names)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive };
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.ttf", options)) found.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder just has no fonts for us.
            }
        }
        var all = new List<string>();
        foreach (var name in names)
        {
            if (found.TryGetValue(name, out var path)) all.Add(path);
        }
        return all;
    }

    internal static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return System.IO.Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            yield return System.IO.Path.Combine(XdgFolders.Resolve("XDG_DATA_HOME", System.IO.Path.Combine(".local", "share")), "fonts");
            yield return System.IO.Path.Combine(home, ".fonts");
        }
    }

    /// <summary>Latin, Latin-1, Cyrillic (Russian and Ukrainian), and the punctuation and arrows the screens use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>(400);
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.Add(0x490);
        list.Add(0x491);
        int[] extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2116, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7];
        foreach (var c in extra)
        {
            if (!list.Contains(c)) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>A copy of the glyph texture with its colour multiplied by its alpha (0 when it cannot be read back).</summary>
    private static Texture2D Premultiplied(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (!Raylib.IsImageValid(image)) return default;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref image);
            return Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(Font);
        else if (_ownsTexture) Raylib.UnloadTexture(Font.Texture);
        _ownsFont = _ownsTexture = false;
    }
}
