using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// Text read from a couch: the contrast of a text colour against what it sits on, in the usual relative-
/// luminance measure (1:1 to 21:1), and the smallest design size a hint may have.
/// </summary>
public static class Legibility
{
    /// <summary>Hints and labels that players must read reach at least this contrast with their background.</summary>
    public const float MinContrast = 4.5f;

    /// <summary>18 px on a 720-line window, in design units of the 1080-line canvas.</summary>
    public const float MinHintSize = 27f;

    public static float Luminance(Rgba c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    public static float Contrast(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="over"/> laid on <paramref name="under"/> by its alpha; the result is opaque.</summary>
    public static Rgba Over(Rgba over, Rgba under)
    {
        var a = Math.Clamp(over.A, 0f, 1f);
        return new Rgba(over.R * a + under.R * (1 - a), over.G * a + under.G * (1 - a), over.B * a + under.B * (1 - a));
    }

    /// <summary>
    /// <paramref name="back"/>, darkened as little as needed (in steps of 5%) for <paramref name="text"/> to reach
    /// <see cref="MinContrast"/> on it; a light text keeps the hue of its chip.
    /// </summary>
    public static Rgba DarkenedFor(Rgba back, Rgba text)
    {
        var c = back;
        for (var i = 0; i < 20 && Contrast(Over(c, Rgba.White), text) < MinContrast; i++) c = c.Scaled(0.95f);
        return c;
    }

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
