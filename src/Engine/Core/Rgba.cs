/*
 * Carries a colour as a value that each operation answers with a new one, built from floats, bytes
 * or hex text. Only Scaled clamps; the other arithmetic can leave 0..1.
 */
using System.Globalization;

namespace CouchClash.Engine;

/// <summary>A colour of four floats in 0..1, as scenes give them.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // A span, so painting code that names colours per pixel allocates nothing.
        var s = hex.AsSpan().TrimStart('#');
        // Counted after all leading '#' are gone, so "ff8000" passes too.
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        // "#ff8000" gives bytes 255, 128, 0, so G is about 0.502; without a fourth pair alpha is
        // opaque.
        return FromBytes(HexByte(s, 0), HexByte(s, 2), HexByte(s, 4), s.Length == 8 ? HexByte(s, 6) : (byte)255);
    }

    private static byte HexByte(ReadOnlySpan<char> s, int at) =>
        byte.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public Rgba WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Alpha stays as it is, so brightening never changes opacity.
    /// </summary>
    public Rgba Scaled(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
    /// <summary>
    /// t is not limited: from 0 to 1, a t of 1.5 gives 1.5.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
