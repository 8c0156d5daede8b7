using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

internal static class Colours
{
    public static Color Of(Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static Color Of(Rgba c, float alphaScale) => new(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));

    /// <summary>
    /// The colour with its alpha multiplied in, for the canvas: it is drawn with premultiplied blending so that
    /// cached labels, shapes and sprites share one blend mode (and raylib's batch).
    /// </summary>
    public static Color Premultiplied(Rgba c, float alphaScale = 1f)
    {
        var a = float.IsFinite(c.A * alphaScale) ? Math.Clamp(c.A * alphaScale, 0f, 1f) : 0f;
        return new Color(B(c.R * a), B(c.G * a), B(c.B * a), B(a));
    }

    /// <summary>A byte colour given straight, with its alpha multiplied in.</summary>
    public static Color Premultiplied(Color c)
    {
        var a = c.A / 255f;
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), c.A);
    }

    private static byte B(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255) : (byte)0;
}
