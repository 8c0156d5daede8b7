using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>
/// The floor's pictures, painted in code once per run: a pale tile nobody has painted yet, and one tile
/// per colour carrying that colour's symbol, so the floor reads without telling colours apart.
/// </summary>
public static class TilePictures
{
    private const int Size = 96;
    private const float Aa = 1.5f / Size;

    private static readonly Rgba Grout = Rgba.Hex("#2b2745");
    private static readonly Rgba Bare = Rgba.Hex("#e8e2d4");

    private static readonly Lazy<Sprite> BlankTile = new(() => Sprite.Paint("tile-blank", Size, Size, (u, v) => Tile(u, v, Bare, null)));

    private static readonly Lazy<Sprite>[] ColourTiles =
    [
        new(() => Painted(PlayerColour.Red)),
        new(() => Painted(PlayerColour.Blue)),
        new(() => Painted(PlayerColour.Green)),
        new(() => Painted(PlayerColour.Yellow)),
    ];

    /// <summary>What every tile shows before anyone steps on it: none of the four colours' pictures.</summary>
    public static Sprite Blank => BlankTile.Value;

    /// <summary>A colour's tile: the colour with its symbol in the middle.</summary>
    public static Sprite Of(PlayerColour colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        return ColourTiles[colour.Index].Value;
    }

    private static Sprite Painted(PlayerColour colour) =>
        Sprite.Paint("tile-" + colour.Name, Size, Size, (u, v) => Tile(u, v, colour.Colour, colour));

    private static float Cover(float d) => Math.Clamp(0.5f - d / Aa, 0f, 1f);

    private static float RoundBox(Vector2 p, Vector2 half, float round)
    {
        var d = Vector2.Abs(p) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>A rounded tile on dark grout, lighter toward its top edge; the symbol, if any, in white with a dark rim.</summary>
    private static Rgba Tile(float u, float v, Rgba face, PlayerColour? colour)
    {
        var p = new Vector2(u - 0.5f, v - 0.5f);
        var d = RoundBox(p, new Vector2(0.45f, 0.45f), 0.09f);
        var inside = Cover(d);
        if (inside <= 0f) return Grout;
        // A bevel: the rim a little darker, the upper half a little brighter.
        var rim = Math.Clamp(-d / 0.06f, 0f, 1f);
        var shade = 0.86f + 0.14f * rim + 0.06f * (0.5f - v);
        var c = face.Scaled(shade);
        if (colour != null)
        {
            var s = Symbol(new Vector2(p.X, -p.Y) / 0.24f, colour.Symbol);
            var ring = Cover(s - 0.028f);
            c = Rgba.Lerp(c, colour.Dark.Scaled(0.7f), ring);
            c = Rgba.Lerp(c, Rgba.White, Cover(s));
        }
        return Rgba.Lerp(Grout, c, inside);
    }

    /// <summary>Signed distance to a seat symbol in units where the symbol spans about -1..1 (y up).</summary>
    private static float Symbol(Vector2 p, SeatSymbol symbol)
    {
        const float k = 0.24f;
        var d = symbol switch
        {
            SeatSymbol.Circle => p.Length() - 0.74f,
            SeatSymbol.Square => RoundBox(p, new Vector2(0.66f, 0.66f), 0.03f),
            SeatSymbol.Diamond => (MathF.Abs(p.X) + MathF.Abs(p.Y)) * 0.7071f - 0.68f,
            _ => Triangle(p),
        };
        // Back to picture units, where the anti-aliasing width is measured.
        return d * k;
    }

    private static float Triangle(Vector2 p)
    {
        const float sqrt3 = 1.7320508f;
        var q = new Vector2(MathF.Abs(p.X), p.Y + 0.3f);
        return MathF.Max(q.X * sqrt3 * 0.5f + q.Y * 0.5f, -q.Y) - 0.5f;
    }
}
