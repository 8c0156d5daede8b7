/*
 * Paints four small pictures from signed distance shapes and sets them on a pale disc. Halo builds
 * the disc and asks Of for the sprite, which runs that picture's painter on first use and keeps
 * the result. A painter takes a point, starts from clear and stacks shapes from back to front:
 * Circle, Box or Segment measures the distance, Cover turns it into edge coverage, and Layer
 * blends the rimmed shape through Over. The order of the Layer calls therefore decides what hides
 * what.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// The numeric value indexes the Icons table, so the order here and there must match.
/// </summary>
public enum GameIcon
{
    Glove,
    Target,
    Monster,
    Tiles,
}

/// <summary>Each mini-game's little picture, painted in code from simple shapes once per run.</summary>
public static class GameIcons
{
    private const int Size = 160;
    /// <summary>
    /// Edge softness in icon units: one and a half pixels of the painted sprite, 1.5 / 160 =
    /// 0.0094.
    /// </summary>
    private const float Aa = 1.5f / Size;

    private static readonly Rgba Rim = UiKit.Ink;
    private static readonly Rgba Steel = Rgba.Hex("#c9ced8");

    // Seat colours of the painted floor, row by row.
    private static readonly int[] TilePattern = [0, 1, 3, 2, 0, 1, 3, 2, 0];

    /// <summary>
    /// A game's picture on a pale disc with a rim, as the menu, the placeholders and the house cards show it.
    /// Neither part takes pointer presses. <paramref name="icon"/> may be null and set later.
    /// </summary>
    public static Image Halo(Transform parent, string name, Vector2 anchor, float size, Vector2 position, Vector2? pivot,
        Rgba rim, float rimWidth, float paleness, GameIcon? icon)
    {
        var halo = UiKit.Group(parent, name, anchor, new Vector2(size, size), position, pivot);
        var disc = halo.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Colour = UiKit.Paper.WithAlpha(paleness);
        disc.OutlineColour = rim;
        disc.OutlineWidth = rimWidth;
        disc.RaycastTarget = false;
        // The inner picture is what the caller gets back, so a sprite set later lands on it and
        // not on the disc. At size 100 it measures 78.
        var picture = UiKit.Group(halo.Transform, name + "Icon", UiKit.Centre, new Vector2(size * 0.78f, size * 0.78f)).AddComponent<Image>();
        if (icon is { } which) picture.Sprite = Of(which);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        return picture;
    }

    /// <summary>
    /// Entries follow GameIcon's order. Being lazy, a painter runs only when its icon is first
    /// asked for, after the static colours and the tile pattern are set.
    /// </summary>
    private static readonly Lazy<Sprite>[] Icons =
    [
        new(() => Sprite.Paint("icon-glove", Size, Size, Glove)),
        new(() => Sprite.Paint("icon-target", Size, Size, Target)),
        new(() => Sprite.Paint("icon-monster", Size, Size, Monster)),
        new(() => Sprite.Paint("icon-tiles", Size, Size, Tiles)),
    ];

    public static Sprite Of(GameIcon icon) => Icons[(int)icon].Value;

    // Signed distances in icon units (0..1, y down); negative inside. The party's trophy paints with them too.
    internal static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    internal static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        // The corner radius is taken off the half size here and given back at the end, so half is
        // the full extent, rounding included.
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term measures points outside the shrunken box, the second is negative only
        // inside it.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    internal static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping the projection to 0..1 gives the line round ends. The points a and b must
        // differ, or this divides by zero.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Half covered exactly on the edge, fading to full or none within 0.75 pixel either side.
    /// </summary>
    internal static float Cover(float d) => Math.Clamp(0.5f - d / Aa, 0f, 1f);

    /// <summary>Lays a shape with a dark rim over what lies beneath.</summary>
    internal static Rgba Layer(Rgba under, float d, Rgba fill, float rim = 0.028f)
    {
        // The rim grows outward from the shape. With the default 0.028, a point at d = 0.014 is
        // fully covered but has no fill, so it shows pure rim.
        var outer = Cover(d - rim);
        if (outer <= 0f) return under;
        var c = Rgba.Lerp(Rim, fill, Cover(d));
        return Over(under, c.WithAlpha(c.A * outer));
    }

    /// <summary>Straight-alpha "over": top laid on under.</summary>
    internal static Rgba Over(Rgba under, Rgba top)
    {
        var a = top.A + under.A * (1 - top.A);
        // Nothing visible in either colour; returning here also avoids dividing by zero below.
        if (a <= 0f) return Rgba.Clear;
        return new Rgba(
            (top.R * top.A + under.R * under.A * (1 - top.A)) / a,
            (top.G * top.A + under.G * under.A * (1 - top.A)) / a,
            (top.B * top.A + under.B * under.A * (1 - top.A)) / a,
            a);
    }

    private static Rgba Glove(float u, float v)
    {
        var p = new Vector2(u, v);
        var red = PlayerColour.Red.Colour;
        // The smaller distance joins both shapes into one, so no rim is drawn where they overlap.
        var glove = MathF.Min(Circle(p, new Vector2(0.56f, 0.40f), 0.29f), Box(p, new Vector2(0.55f, 0.58f), new Vector2(0.24f, 0.14f), 0.1f));
        var c = Layer(Rgba.Clear, glove, red);
        c = Layer(c, Circle(p, new Vector2(0.27f, 0.52f), 0.12f), red);
        c = Layer(c, Box(p, new Vector2(0.55f, 0.82f), new Vector2(0.2f, 0.08f), 0.04f), UiKit.Paper);
        // A shine on the knuckles.
        var shine = Cover(Circle(p, new Vector2(0.62f, 0.28f), 0.08f));
        // The shine skips Layer because it must have no rim.
        return Over(c, Rgba.White.WithAlpha(0.55f * shine));
    }

    private static Rgba Target(float u, float v)
    {
        var p = new Vector2(u, v);
        var centre = new Vector2(0.46f, 0.54f);
        // Rings go from largest to smallest, since a later disc covers the middle of the one
        // before.
        var c = Layer(Rgba.Clear, Circle(p, centre, 0.40f), UiKit.Paper);
        c = Layer(c, Circle(p, centre, 0.30f), PlayerColour.Blue.Colour, 0.012f);
        c = Layer(c, Circle(p, centre, 0.20f), UiKit.Paper, 0.012f);
        c = Layer(c, Circle(p, centre, 0.10f), PlayerColour.Red.Colour, 0.012f);
        // A dart stuck near the middle, flights up and right.
        c = Layer(c, Segment(p, new Vector2(0.5f, 0.5f), new Vector2(0.8f, 0.2f), 0.025f), Steel, 0.02f);
        c = Layer(c, Box(p, new Vector2(0.84f, 0.16f), new Vector2(0.07f, 0.07f), 0.03f), PlayerColour.Yellow.Colour, 0.02f);
        return c;
    }

    private static Rgba Monster(float u, float v)
    {
        var p = new Vector2(u, v);
        var green = PlayerColour.Green.Colour;
        // Speed lines behind it.
        var c = Rgba.Clear;
        for (var i = 0; i < 3; i++)
        {
            var y = 0.42f + i * 0.14f;
            // Lines shorten downwards: their right ends lie at 0.22, 0.19 and 0.16.
            c = Layer(c, Segment(p, new Vector2(0.06f, y), new Vector2(0.22f - i * 0.03f, y), 0.025f), UiKit.Paper, 0.02f);
        }
        c = Layer(c, MathF.Min(Segment(p, new Vector2(0.42f, 0.2f), new Vector2(0.36f, 0.08f), 0.035f),
            Segment(p, new Vector2(0.72f, 0.2f), new Vector2(0.78f, 0.08f), 0.035f)), PlayerColour.Yellow.Colour);
        c = Layer(c, Box(p, new Vector2(0.57f, 0.55f), new Vector2(0.3f, 0.34f), 0.22f), green);
        c = Layer(c, Circle(p, new Vector2(0.47f, 0.45f), 0.09f), Rgba.White, 0.02f);
        c = Layer(c, Circle(p, new Vector2(0.69f, 0.45f), 0.09f), Rgba.White, 0.02f);
        // Pupils sit 0.03 right of the eye centres, so the monster looks ahead, away from its
        // speed lines.
        c = Layer(c, Circle(p, new Vector2(0.5f, 0.46f), 0.04f), Rim, 0f);
        c = Layer(c, Circle(p, new Vector2(0.72f, 0.46f), 0.04f), Rim, 0f);
        c = Layer(c, Box(p, new Vector2(0.58f, 0.68f), new Vector2(0.12f, 0.035f), 0.03f), Rim, 0f);
        return c;
    }

    private static Rgba Tiles(float u, float v)
    {
        var p = new Vector2(u, v);
        var c = Rgba.Clear;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Centres fall at 0.22, 0.50 and 0.78. Tiles 0.23 wide leave gaps of 0.05, which
                // two rims of 0.022 nearly fill.
                var centre = new Vector2(0.22f + col * 0.28f, 0.22f + row * 0.28f);
                c = Layer(c, Box(p, centre, new Vector2(0.115f, 0.115f), 0.04f), PlayerColour.All[TilePattern[row * 3 + col]].Colour, 0.022f);
            }
        }
        return c;
    }
}
