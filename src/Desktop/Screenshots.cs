using System.Globalization;

namespace CouchClash.Desktop;

/// <summary>Names for screenshots taken with the screenshot key.</summary>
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
}
