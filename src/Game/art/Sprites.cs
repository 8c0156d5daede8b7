using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>Pictures painted in code once and shared.</summary>
public static class Sprites
{
    private static readonly Lazy<Sprite>[] Symbols =
    [
        new(() => PaintSymbol(SeatSymbol.Circle)),
        new(() => PaintSymbol(SeatSymbol.Triangle)),
        new(() => PaintSymbol(SeatSymbol.Square)),
        new(() => PaintSymbol(SeatSymbol.Diamond)),
    ];

    /// <summary>A white seat symbol with a dark rim on a clear ground; tint it with the seat's colour.</summary>
    public static Sprite Symbol(SeatSymbol s) => Symbols[(int)s].Value;

    private static Sprite PaintSymbol(SeatSymbol s) => Sprite.Paint("symbol-" + s, 96, 96, (u, v) =>
    {
        var d = SymbolDistance(s, new Vector2(u - 0.5f, 0.5f - v) * 2f);
        const float aa = 0.03f;
        var inside = Math.Clamp(0.5f - d / aa, 0f, 1f);
        var rim = Math.Clamp(0.5f - (d - 0.1f) / aa, 0f, 1f);
        // White face, dark rim so the symbol reads on any colour.
        var c = Rgba.Lerp(new Rgba(0.1f, 0.1f, 0.12f), Rgba.White, inside);
        return c.WithAlpha(rim);
    });

    /// <summary>Signed distance to a seat symbol's edge at p (-1..1 across the symbol's square, y up); negative inside.</summary>
    internal static float SymbolDistance(SeatSymbol s, Vector2 p) => s switch
    {
        SeatSymbol.Circle => p.Length() - 0.78f,
        SeatSymbol.Square => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) - 0.68f,
        SeatSymbol.Diamond => (MathF.Abs(p.X) + MathF.Abs(p.Y)) * 0.7071f - 0.62f,
        _ => Triangle(p),
    };

    private static float Triangle(Vector2 p)
    {
        // Equilateral triangle pointing up, centred.
        const float k = 1.7320508f;
        var q = new Vector2(MathF.Abs(p.X) * 1.0f, p.Y + 0.25f);
        var edge = MathF.Max(q.X * k * 0.5f + q.Y * 0.5f, -q.Y);
        return edge - 0.45f;
    }
}
