/*
 * Paints the menu's sky pictures from formulas. Each painter gives Sprite.Paint a function that
 * turns a pixel's u and v, with v growing downwards, into a colour; apart from the sky gradients,
 * alpha carries the shape. A Lazy behind each property runs the painter on the first read and
 * hands out the same sprite afterwards, so users such as MenuDecor tint their Image and leave the
 * shared sprite alone.
 */
using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>The menu's sky pictures, painted once and shared by every menu that is built.</summary>
public static class AmbienceArt
{
    // Painting colours, parsed once rather than per pixel.
    private static readonly Rgba SunCore = Rgba.Hex("#fff7c2");
    private static readonly Rgba SunRim = Rgba.Hex("#ffc43a");
    private static readonly Rgba SunGlow = Rgba.Hex("#ffe27a");
    private static readonly Rgba RayColour = Rgba.Hex("#fff0a8");
    private static readonly Rgba MoonLight = Rgba.Hex("#fbf6d8");
    private static readonly Rgba MoonCrater = Rgba.Hex("#d9d2a6");
    private static readonly Rgba MoonHalo = Rgba.Hex("#dfe6ff");
    private static readonly Rgba CloudShade = Rgba.Hex("#cfdcec");

    /// <summary>
    /// The painters run only on first read, after the static fields are set, so PaintCloud can use
    /// Bumps although it is declared further down.
    /// </summary>
    private static readonly Lazy<Sprite> DaySkySprite = new(() => Gradient("sky-day", Rgba.Hex("#2f7fd8"), Rgba.Hex("#7cc1f2"), Rgba.Hex("#ffe6bf")));
    private static readonly Lazy<Sprite> NightSkySprite = new(() => Gradient("sky-night", Rgba.Hex("#060a22"), Rgba.Hex("#141b4a"), Rgba.Hex("#33306e")));
    private static readonly Lazy<Sprite> SunSprite = new(PaintSun);
    private static readonly Lazy<Sprite> RaysSprite = new(PaintRays);
    private static readonly Lazy<Sprite> MoonSprite = new(PaintMoon);
    private static readonly Lazy<Sprite> StarSprite = new(PaintStar);
    private static readonly Lazy<Sprite> CloudSprite = new(PaintCloud);
    private static readonly Lazy<Sprite> HillsSprite = new(PaintHills);

    public static Sprite DaySky => DaySkySprite.Value;
    public static Sprite NightSky => NightSkySprite.Value;
    public static Sprite Sun => SunSprite.Value;

    /// <summary>Soft warm rays fading outwards, to lie behind the sun.</summary>
    public static Sprite Rays => RaysSprite.Value;

    public static Sprite Moon => MoonSprite.Value;

    /// <summary>A white four-pointed sparkle.</summary>
    public static Sprite Star => StarSprite.Value;

    /// <summary>A white cloud with a flat, slightly shaded underside; tint it for the night.</summary>
    public static Sprite Cloud => CloudSprite.Value;

    /// <summary>Two rows of rolling hills in white (front) and grey (back); tint them.</summary>
    public static Sprite Hills => HillsSprite.Value;

    /// <summary>
    /// Colour depends on v alone, so four pixels of width are enough. Both branches give the middle
    /// colour at v = 0.55, so no seam shows there.
    /// </summary>
    private static Sprite Gradient(string name, Rgba top, Rgba middle, Rgba bottom) => Sprite.Paint(name, 4, 256, (_, v) =>
        v < 0.55f ? Rgba.Lerp(top, middle, Smooth(v / 0.55f)) : Rgba.Lerp(middle, bottom, Smooth((v - 0.55f) / 0.45f)));

    /// <summary>
    /// Eases in and out: 0.25 gives about 0.16, 0.5 gives 0.5. Callers pass values outside 0 to 1,
    /// and unclamped an input of 2 would give -4.
    /// </summary>
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage of a shape edge at signed distance <paramref name="d"/> (negative inside).</summary>
    private static float Edge(float d, float soft) => Math.Clamp(0.5f - d / soft, 0f, 1f);

    /// <summary>
    /// Maps the picture to -1..1 with y up: the top-left corner becomes (-1, 1), about 1.41 from
    /// the centre.
    /// </summary>
    private static Vector2 Centred(float u, float v) => new Vector2(u - 0.5f, 0.5f - v) * 2f;

    private static Sprite PaintSun() => Sprite.Paint("sun", 256, 256, (u, v) =>
    {
        var p = Centred(u, v);
        var r = p.Length();
        // Edge is half covered on the outline itself: the disc is full up to r = 0.605, half at
        // 0.62 and gone at 0.635.
        var disc = Edge(r - 0.62f, 0.03f);
        var core = Rgba.Lerp(SunCore, SunRim, Smooth(r / 0.62f));
        // Clamped before the power, because squaring a negative 1 - r would light the corners up
        // again.
        var halo = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2f) * 0.55f;
        var a = disc + (1f - disc) * halo;
        return (disc > 0 ? core : SunGlow).WithAlpha(a);
    });

    private static Sprite PaintRays() => Sprite.Paint("sun-rays", 384, 384, (u, v) =>
    {
        var p = Centred(u, v);
        var r = p.Length();
        var angle = MathF.Atan2(p.Y, p.X);
        // Twelve rays, one every 30 degrees. The fifth power narrows them: 7.5 degrees off a ray's
        // middle, 0.5 drops to about 0.03.
        var rays = MathF.Pow(0.5f + 0.5f * MathF.Cos(angle * 12f), 5f);
        var fade = Math.Clamp(1f - r, 0f, 1f);
        var glow = MathF.Pow(fade, 3f) * 0.5f;
        var a = Math.Clamp(rays * fade * fade * 0.55f + glow, 0f, 1f);
        return RayColour.WithAlpha(a);
    });

    private static Sprite PaintMoon() => Sprite.Paint("moon", 256, 256, (u, v) =>
    {
        var p = Centred(u, v);
        var r = p.Length();
        // A crescent: the disc of radius 0.6 minus one of radius 0.52 set up and to the right,
        // which leaves the left side lit.
        var lit = Edge(r - 0.6f, 0.03f) * (1f - Edge(Vector2.Distance(p, new Vector2(0.34f, 0.2f)) - 0.52f, 0.03f));
        var crater = Edge(Vector2.Distance(p, new Vector2(-0.3f, -0.15f)) - 0.09f, 0.04f)
            + Edge(Vector2.Distance(p, new Vector2(-0.12f, -0.42f)) - 0.06f, 0.04f);
        var face = Rgba.Lerp(MoonLight, MoonCrater, Math.Clamp(crater, 0f, 1f) * 0.8f);
        // Measured from the whole disc's centre, so the cut-out part keeps a faint glow. Without
        // the clamp, a negative base raised to 2.5 would give NaN.
        var halo = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.5f) * 0.35f;
        return (lit > 0 ? face : MoonHalo).WithAlpha(lit + (1f - lit) * halo);
    });

    private static Sprite PaintStar() => Sprite.Paint("star", 48, 48, (u, v) =>
    {
        var p = Centred(u, v);
        var x = MathF.Abs(p.X);
        var y = MathF.Abs(p.Y);
        var core = MathF.Exp(-(x * x + y * y) * 40f);
        // Each product falls fast along one axis and slowly along the other, making a vertical and
        // a horizontal spike: alpha is about 0.14 at (0, 0.5) but almost 0 at (0.35, 0.35).
        var spikes = MathF.Exp(-x * 16f) * MathF.Exp(-y * 3.2f) + MathF.Exp(-y * 16f) * MathF.Exp(-x * 3.2f);
        return Rgba.White.WithAlpha(Math.Clamp(core + spikes * 0.7f, 0f, 1f));
    });

    private static readonly (Vector2 Centre, float Radius)[] Bumps =
    [
        (new(-0.62f, -0.12f), 0.26f),
        (new(-0.3f, 0.02f), 0.36f),
        (new(0.08f, 0.12f), 0.42f),
        (new(0.46f, 0.0f), 0.32f),
        (new(0.72f, -0.14f), 0.22f),
    ];

    private static Sprite PaintCloud() => Sprite.Paint("cloud", 384, 192, (u, v) =>
    {
        // x from -1 to 1, y from -0.5 to 0.5 (the picture is twice as wide as tall), y up.
        var p = new Vector2((u - 0.5f) * 2f, 0.5f - v);
        var d = float.MaxValue;
        foreach (var (c, r) in Bumps) d = MathF.Min(d, Vector2.Distance(p, c) - r);
        // The minimum above joins the circles into one shape; this maximum cuts off what lies
        // below y = -0.3, giving the flat base.
        d = MathF.Max(d, -0.3f - p.Y);
        var a = Edge(d, 0.025f);
        var shade = Smooth((p.Y + 0.3f) / 0.55f);
        var c2 = Rgba.Lerp(CloudShade, Rgba.White, shade);
        return c2.WithAlpha(a);
    });

    private static Sprite PaintHills() => Sprite.Paint("hills", 512, 128, (u, v) =>
    {
        // Hill tops as heights from the picture's top edge; below a top is inside that row of hills.
        var x = u * MathF.PI * 2f;
        // A smaller value is a higher hill. The back row stays within 0.17 to 0.53 and the front
        // within 0.47 to 0.77, so the top stays clear and the bottom solid.
        var backTop = 0.35f + 0.12f * MathF.Sin(x * 1.5f + 0.8f) + 0.06f * MathF.Sin(x * 4f + 2f);
        var frontTop = 0.62f + 0.1f * MathF.Sin(x * 2f + 2.4f) + 0.05f * MathF.Sin(x * 5f);
        var back = Edge(backTop - v, 0.012f);
        var front = Edge(frontTop - v, 0.012f);
        // Taking the larger coverage keeps the front row's soft edge opaque where a back hill lies
        // behind it.
        return Rgba.Lerp(new Rgba(0.8f, 0.8f, 0.8f), Rgba.White, front).WithAlpha(MathF.Max(back, front));
    });
}
