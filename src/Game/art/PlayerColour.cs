using CouchClash.Engine;

namespace CouchClash.Game;

/// <summary>The four seats' colours, in the order Red, Blue, Green, Yellow wherever all four are handled.</summary>
public abstract class PlayerColour
{
    public static readonly PlayerColour Red = new RedColour();
    public static readonly PlayerColour Blue = new BlueColour();
    public static readonly PlayerColour Green = new GreenColour();
    public static readonly PlayerColour Yellow = new YellowColour();

    /// <summary>Red, Blue, Green, Yellow.</summary>
    public static readonly PlayerColour[] All = [Red, Blue, Green, Yellow];

    private protected PlayerColour(int index, string name, Rgba colour, Rgba dark, SeatSymbol symbol)
    {
        Index = index;
        Name = name;
        Colour = colour;
        Dark = dark;
        Symbol = symbol;
        PlayerTag = name + "Player";
    }

    /// <summary>0 Red, 1 Blue, 2 Green, 3 Yellow; also the seat number.</summary>
    public int Index { get; }

    /// <summary>"Red", "Blue", "Green" or "Yellow".</summary>
    public string Name { get; }

    public Rgba Colour { get; }

    /// <summary>A darker shade for outlines and shading.</summary>
    public Rgba Dark { get; }

    /// <summary>A shape of its own, so that players who cannot tell the colours apart can tell the seats.</summary>
    public SeatSymbol Symbol { get; }

    /// <summary>"RedPlayer" and its siblings.</summary>
    public string PlayerTag { get; }

    public static PlayerColour FromIndex(int index) => All[index];

    /// <summary>The colour named exactly so ("Red"), or null.</summary>
    public static PlayerColour? FromName(string name)
    {
        foreach (var c in All)
        {
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    /// <summary>The colour whose player tag this is ("RedPlayer"), or null.</summary>
    public static PlayerColour? FromPlayerTag(string tag)
    {
        foreach (var c in All)
        {
            if (string.Equals(c.PlayerTag, tag, StringComparison.Ordinal)) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    private sealed class RedColour() : PlayerColour(0, "Red", Rgba.Hex("#ff4b4b"), Rgba.Hex("#a31d2a"), SeatSymbol.Circle);
    private sealed class BlueColour() : PlayerColour(1, "Blue", Rgba.Hex("#3d8bff"), Rgba.Hex("#1a4aa8"), SeatSymbol.Triangle);
    private sealed class GreenColour() : PlayerColour(2, "Green", Rgba.Hex("#35d46a"), Rgba.Hex("#168a3d"), SeatSymbol.Square);
    private sealed class YellowColour() : PlayerColour(3, "Yellow", Rgba.Hex("#ffd23d"), Rgba.Hex("#b8860b"), SeatSymbol.Diamond);
}

public enum SeatSymbol
{
    Circle,
    Triangle,
    Square,
    Diamond,
}
