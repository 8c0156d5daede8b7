using System.Globalization;
using CouchClash.Desktop.Platform;
using CouchClash.Desktop.Rendering;
using Raylib_cs;

namespace CouchClash.Desktop;

/// <summary>Screenshots: the frame drawn so far saved as a PNG, and names for those taken with the screenshot key.</summary>
internal static class Screenshots
{
    /// <summary>"couchclash-YYYYMMDD-HHMMSS.png" in the folder, with "-2", "-3" added when that name is taken.</summary>
    public static string NextPath(string folder, DateTime localTime)
    {
        var stem = "couchclash-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>Saves the frame drawn so far (before it is shown) as a PNG; false, with a log line, when it cannot.</summary>
    public static bool Save(string path, DesktopLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = ScreenCapture.Capture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            log.Write(ok ? $"Screenshot saved: {full}" : $"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Write($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
