using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// One texture per sprite, uploaded the first time it is drawn. Sprites are painted in code and may be
/// made again for each scene, so textures not drawn for a while are let go.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long IdleFrames = 600;

    private readonly Dictionary<Sprite, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _drop = new();

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    public Texture2D Get(Sprite sprite, long frame)
    {
        if (!_entries.TryGetValue(sprite, out var e))
        {
            e = new Entry { Texture = Upload(sprite.Pixels, sprite.Width, sprite.Height, premultiply: true) };
            _entries.Add(sprite, e);
        }
        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>Drops textures unused for a while; call now and then, not every frame.</summary>
    public void Sweep(long frame)
    {
        _drop.Clear();
        foreach (var (sprite, e) in _entries)
        {
            if (frame - e.LastUsed > IdleFrames) _drop.Add(sprite);
        }
        foreach (var sprite in _drop)
        {
            Raylib.UnloadTexture(_entries[sprite].Texture);
            _entries.Remove(sprite);
        }
    }

    /// <summary>
    /// Uploads straight RGBA8 pixels (row 0 on top), filtered bilinearly and clamped at the edges; with
    /// <paramref name="premultiply"/> the texture holds them with alpha multiplied in, as the canvas draws.
    /// </summary>
    public static Texture2D Upload(byte[] rgba, int width, int height, bool premultiply = false)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D tex;
            if (premultiply)
            {
                var copy = Raylib.ImageCopy(image);
                Raylib.ImageAlphaPremultiply(ref copy);
                tex = Raylib.LoadTextureFromImage(copy);
                Raylib.UnloadImage(copy);
            }
            else
            {
                tex = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
