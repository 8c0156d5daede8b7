using System.Numerics;
using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// The application's icon: the four seat symbols in their colours on a paper tile, painted at any size,
/// so the window, the Windows executable, the Linux menu entry and the macOS bundle show the same picture.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the window is given; the system picks the one that fits its title bar and task bar.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128];

    // Where each seat sits on the tile (x right, y up), Red, Blue, Green, Yellow: red and yellow cross the blue and green.
    private static readonly Vector2[] Places = [new(-0.42f, 0.42f), new(0.42f, 0.42f), new(-0.42f, -0.42f), new(0.42f, -0.42f)];

    private const float SymbolScale = 0.4f;
    private const float TileHalf = 0.94f;
    private const float TileRound = 0.34f;

    private static readonly Rgba TileTop = UiKit.Paper;
    private static readonly Rgba TileBottom = Rgba.Hex("#ffe3bf");

    public static Sprite Paint(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        // Edges blur over about a pixel and rims stay at least a pixel wide, so small icons stay crisp.
        var aa = 2.4f / size;
        var rim = Math.Max(0.065f, 2f / size);
        return Sprite.Paint("app-icon-" + size, size, size, (u, v) => Shade(new Vector2(u - 0.5f, 0.5f - v) * 2f, aa, rim));
    }

    private static Rgba Shade(Vector2 p, float aa, float rim)
    {
        var tile = RoundedBox(p, TileHalf, TileRound);
        var c = Layer(Rgba.Clear, tile, Rgba.Lerp(TileTop, TileBottom, Math.Clamp(0.5f - p.Y * 0.5f, 0f, 1f)), rim, aa);
        for (var i = 0; i < PlayerColour.All.Length; i++)
        {
            var seat = PlayerColour.All[i];
            var d = Sprites.SymbolDistance(seat.Symbol, (p - Places[i]) / SymbolScale) * SymbolScale;
            c = Layer(c, d, seat.Colour, rim * 0.8f, aa);
        }
        return c;
    }

    private static float RoundedBox(Vector2 p, float half, float round)
    {
        var d = Vector2.Abs(p) - new Vector2(half - round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>A shape filled with <paramref name="fill"/> inside an ink rim, laid over what lies beneath.</summary>
    private static Rgba Layer(Rgba under, float d, Rgba fill, float rim, float aa)
    {
        var outer = Math.Clamp(0.5f - d / aa, 0f, 1f);
        if (outer <= 0f) return under;
        var inner = Math.Clamp(0.5f - (d + rim) / aa, 0f, 1f);
        var top = Rgba.Lerp(UiKit.Ink, fill, inner);
        return GameIcons.Over(under, top.WithAlpha(outer));
    }
}
