using System.Numerics;
using CouchClash.Engine;
using static CouchClash.Game.Shell.GameIcons;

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
