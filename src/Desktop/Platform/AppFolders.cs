using CouchClash.Engine;

namespace CouchClash.Desktop.Platform;

/// <summary>Where the game keeps its log and screenshots on each system.</summary>
internal static class AppFolders
{
    /// <summary>
    /// Linux: $XDG_STATE_HOME/CouchClash or ~/.local/state/CouchClash; Windows: %LOCALAPPDATA%\CouchClash;
    /// macOS: ~/Library/Logs/CouchClash.
    /// </summary>
    public static string LogDirectory() => LogDirectory(Environment.GetEnvironmentVariable, out _);

    /// <param name="noHome">True when the system names no home folder and a per-user temporary folder stands in.</param>
    internal static string LogDirectory(Func<string, string?> env, out bool noHome, string? home = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = env("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local) || !Path.IsPathRooted(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return Path.Combine(UserFolders.Rooted(local, out noHome), "CouchClash");
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(UserFolders.Rooted(home, out noHome), "Library", "Logs", "CouchClash");
        return Path.Combine(XdgFolders.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), out noHome, env, home), "CouchClash");
    }

    public static string LogFile() => LogFile(out _);

    public static string LogFile(out bool noHome) => Path.Combine(LogDirectory(Environment.GetEnvironmentVariable, out noHome), "couchclash.log");

    /// <summary>The user's Pictures folder when it exists, else the log folder.</summary>
    public static string ScreenshotDirectory()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : LogDirectory();
    }
}
