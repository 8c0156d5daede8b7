using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

internal static class Colours
{
    public static Color Of(Rgba c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public static Color Of(Rgba c, float alphaScale) => new(B(c.R), B(c.G), B(c.B), B(c.A * alphaScale));

    private static byte B(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255) : (byte)0;
}
