using System.Numerics;

namespace CouchClash.Engine.UI;

/// <summary>
/// Root of on-screen controls. Laid out on a design size of 1920 x 1080 that is scaled to fit the
/// window's smaller ratio and stretched along the other, so anchored corners stay in the corners.
/// </summary>
public sealed class Canvas : Component
{
    public const float DesignWidth = 1920f;
    public const float DesignHeight = 1080f;

    /// <summary>Higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Design units to pixels for a window; 0 for a window with no area.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        screenWidth <= 0 || screenHeight <= 0 ? 0f : Math.Min(screenWidth / DesignWidth, screenHeight / DesignHeight);

    /// <summary>The canvas extent in design units for a window (at least 1920 x 1080).</summary>
    public static Vector2 ExtentFor(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        return s <= 0 ? new Vector2(DesignWidth, DesignHeight) : new Vector2(screenWidth / s, screenHeight / s);
    }
}
