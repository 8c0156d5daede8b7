namespace CouchClash.Engine;

/// <summary>
/// A picture made in code: straight RGBA8 pixels, row 0 at the top.
/// The desktop uploads it once and keeps the texture for the sprite's lifetime.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Builds a sprite from a function of the pixel centre in 0..1 (u right, v down).</summary>
    public static Sprite Paint(string name, int width, int height, Func<float, float, Rgba> shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = shader((x + 0.5f) / width, (y + 0.5f) / height);
                var i = (y * width + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }
        return new Sprite(name, width, height, px);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => Name;
}
