namespace CouchClash.Desktop;

/// <summary>Opening a window without a display takes the whole process down, so look first.</summary>
internal static class DisplayCheck
{
    public static bool HasDisplay(Func<string, string?> env, out string error)
    {
        ArgumentNullException.ThrowIfNull(env);
        error = "";
        // Windows and macOS always have their window system.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        error = "CouchClash needs a display: none was found (DISPLAY is not set).";
        return false;
    }
}
