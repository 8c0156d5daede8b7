using System.Runtime.InteropServices;
using CouchClash.Engine;
using CouchClash.Engine.Render;
using UiImage = CouchClash.Engine.UI.Image;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// One texture per sprite, uploaded when a scene opens (<see cref="Preload"/>) or else the first time it is
/// drawn. Sprites are painted in code and may be made again for each scene, so textures of earlier scenes not
/// drawn for a while are let go; the open scene's stay, shown or not.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long IdleFrames = 600;

    // Room for a few scenes' pictures, so that a picture first shown late in a match allocates nothing.
    private const int Room = 512;

    private readonly Dictionary<Sprite, Entry> _entries = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _drop = new(Room);
    private int _scene;

    private struct Entry
    {
        public Texture2D Texture;
        public long LastUsed;
        public int Scene;
    }

    public Texture2D Get(Sprite sprite, long frame)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, sprite, out var known);
        if (!known) e.Texture = Upload(sprite.Pixels, sprite.Width, sprite.Height, premultiply: true);
        e.LastUsed = frame;
        return e.Texture;
    }

    /// <summary>
    /// Uploads every picture of the scene just opened, hidden parts included, so that an end screen's or a
    /// late panel's first frame neither waits for an upload nor allocates; they are kept while the scene lasts.
    /// </summary>
    public void Preload(World world, int scene, long frame)
    {
        _scene = scene;
        var images = world.All<UiImage>();
        for (var i = 0; i < images.Count; i++)
        {
            if (images[i] is { Removed: false, Sprite: { } sprite }) Keep(sprite, frame);
        }
        var displays = world.All<SpriteDisplay>();
        for (var i = 0; i < displays.Count; i++)
        {
            if (displays[i] is { Removed: false, Sprite: { } sprite }) Keep(sprite, frame);
        }
    }

    private void Keep(Sprite sprite, long frame)
    {
        Get(sprite, frame);
        CollectionsMarshal.GetValueRefOrNullRef(_entries, sprite).Scene = _scene;
    }

    /// <summary>Drops textures unused for a while; call now and then, not every frame.</summary>
    public void Sweep(long frame)
    {
        _drop.Clear();
        foreach (var (sprite, e) in _entries)
        {
            if (frame - e.LastUsed > IdleFrames && e.Scene != _scene) _drop.Add(sprite);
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
