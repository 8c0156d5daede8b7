using System.Numerics;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// "Screenshot saved" and the file's name at the top of the window for a moment after F9. It is drawn
/// after the capture in the frame, so it never shows in the picture it announces.
/// </summary>
internal sealed class ScreenshotToast
{
    public const string SavedText = "Screenshot saved";
    public const string FailedText = "Screenshot could not be saved";
    public const double ShownFor = 1.5;

    private static readonly Color Back = new(27, 29, 43, 235);
    private static readonly Color Edge = new(255, 248, 236, 255);
    private static readonly Color Ink = new(255, 248, 236, 255);

    private string _text = "";
    private double _until = double.NegativeInfinity;

    /// <summary>The line shown now, or null.</summary>
    public string? Showing(double now) => now < _until ? _text : null;

    /// <summary>Starts the toast for a capture to <paramref name="path"/> at <paramref name="now"/> seconds.</summary>
    public void Saved(string path, bool ok, double now)
    {
        _text = ok ? $"{SavedText}: {Path.GetFileName(path)}" : FailedText;
        _until = now + ShownFor;
    }

    /// <summary>Draws it when it is showing; call after any capture of this frame and before the frame is shown. Gives the part of the window drawn over.</summary>
    public PixelBox Draw(Font font, int width, int height, double now)
    {
        if (now >= _until || width <= 0 || height <= 0) return default;
        // 24 px at 720p, scaled with the window, so it reads from the couch at any size.
        var size = MathF.Max(16f, height * (24f / 720f));
        var measured = Raylib.MeasureTextEx(font, _text, size, 0);
        var pad = size * 0.6f;
        // Near the top, where titles stand rather than the buttons a player may be about to press.
        var box = new Rectangle((width - measured.X) / 2 - pad, height * 0.03f, measured.X + pad * 2, measured.Y + pad * 1.4f);
        Raylib.DrawRectangleRounded(box, 0.45f, 8, Back);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.45f, 8, MathF.Max(2f, size / 10f), Edge);
        Raylib.DrawTextEx(font, _text, new Vector2(box.X + pad, box.Y + pad * 0.7f), size, 0, Ink);
        // The edge line lies outside the box.
        return PixelBox.Around(box, MathF.Max(2f, size / 10f) + 2f);
    }
}
