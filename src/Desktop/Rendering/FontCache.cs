using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The game's one font: a bold TTF with Latin and Cyrillic letters from the system's font folders,
/// rasterised once at a large size and scaled down smoothly; raylib's own font when none is found.
/// Its glyph texture is kept with premultiplied alpha, as the canvas draws everything that way.
/// </summary>
internal sealed class FontCache : IDisposable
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

    private FontCache(Font font, bool ownsFont, string? path)
    {
        _ownsFont = ownsFont;
        Path = path;
        // raylib's own font keeps its texture; ours is a premultiplied copy of it.
        var premultiplied = Premultiplied(font.Texture);
        if (premultiplied.Id != 0)
        {
            if (ownsFont) Raylib.UnloadTexture(font.Texture);
            else _ownsTexture = true;
            font.Texture = premultiplied;
        }
        // Text is drawn from 96 px down to a few dozen: mipmaps keep small text from shimmering.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
    }

    public Font Font { get; }

    /// <summary>The TTF in use, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    public bool IsFallback => Path == null;

    /// <summary>Loads the best font found that is whole; needs an open window.</summary>
    public static FontCache Load(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var any = false;
        foreach (var path in FindAll(SystemFontFolders(), PreferredFiles))
        {
            any = true;
            // The rasteriser trusts the file: a damaged one would crash the game, so it is looked at first.
            if (FontFileCheck.Problem(path) is { } problem)
            {
                log.Write($"Font {path} is skipped: {problem}.");
                continue;
            }
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                log.Write($"Font: {path}");
                return new FontCache(font, ownsFont: true, path);
            }
            log.Write($"Font {path} could not be loaded.");
        }
        log.Write(any
            ? "No bold TTF font with Cyrillic letters could be used; using the built-in font (Latin letters only)."
            : "No bold TTF font with Cyrillic letters was found in the system's font folders; using the built-in font (Latin letters only).");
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
