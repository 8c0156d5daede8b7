using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game.Party;

/// <summary>The party's pictures and colours, painted in code once per run.</summary>
public static class PartyArt
{
    public static readonly Rgba Colour = Rgba.Hex("#b04fd6");
    public static readonly Rgba Dark = Rgba.Hex("#5b1f78");
    public static readonly Rgba Gold = Rgba.Hex("#ffd447");
    public static readonly Rgba Silver = Rgba.Hex("#d9dde6");
    public static readonly Rgba Bronze = Rgba.Hex("#e0945a");

    private const int Size = 160;
    private const float Aa = 1.5f / Size;

    private static readonly Lazy<Sprite> TrophySprite = new(() => Sprite.Paint("icon-trophy", Size, Size, Trophy));

    /// <summary>A gold cup with two handles on a stepped base.</summary>
    public static Sprite TrophyIcon => TrophySprite.Value;

    /// <summary>The colour of a podium place, 1 to 3; others are pale.</summary>
    public static Rgba PlaceColour(int place) => place switch
    {
        1 => Gold,
        2 => Silver,
        3 => Bronze,
        _ => UiKit.Paper.WithAlpha(0.6f),
    };

    private static float Cover(float d) => Math.Clamp(0.5f - d / Aa, 0f, 1f);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    private static Rgba Layer(Rgba under, float d, Rgba fill, float rim = 0.028f)
    {
        var outer = Cover(d - rim);
        if (outer <= 0f) return under;
        var c = Rgba.Lerp(UiKit.Ink, fill, Cover(d));
        return Over(under, c.WithAlpha(c.A * outer));
    }

    private static Rgba Over(Rgba under, Rgba top)
    {
        var a = top.A + under.A * (1 - top.A);
        if (a <= 0f) return Rgba.Clear;
        return new Rgba(
            (top.R * top.A + under.R * under.A * (1 - top.A)) / a,
            (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1 - top.A)) / a,
            a);
    }

    private static Rgba Trophy(float u, float v)
    {
        var p = new Vector2(u, v);
        // Handles: rings either side of the bowl, their inner halves hidden by it.
        var handles = MathF.Min(MathF.Abs(Circle(p, new Vector2(0.25f, 0.36f), 0.11f)) - 0.035f,
            MathF.Abs(Circle(p, new Vector2(0.75f, 0.36f), 0.11f)) - 0.035f);
        var c = Layer(Rgba.Clear, handles, Gold, 0.02f);
        // The bowl: a circle cut flat on top.
        var bowl = MathF.Max(Circle(p, new Vector2(0.5f, 0.3f), 0.26f), 0.14f - v);
        c = Layer(c, bowl, Gold);
        c = Layer(c, Box(p, new Vector2(0.5f, 0.62f), new Vector2(0.05f, 0.08f), 0.01f), Gold);
        c = Layer(c, Box(p, new Vector2(0.5f, 0.74f), new Vector2(0.17f, 0.045f), 0.02f), Gold);
        c = Layer(c, Box(p, new Vector2(0.5f, 0.85f), new Vector2(0.24f, 0.06f), 0.02f), PartyArt.Dark.Scaled(1.6f));
        // A star on the bowl and a shine.
        c = Layer(c, Circle(p, new Vector2(0.5f, 0.32f), 0.07f), UiKit.Paper, 0.015f);
        var shine = Cover(Box(p, new Vector2(0.38f, 0.26f), new Vector2(0.03f, 0.07f), 0.03f));
        return Over(c, Rgba.White.WithAlpha(0.5f * shine));
    }
}
