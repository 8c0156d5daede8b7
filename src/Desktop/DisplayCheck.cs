using System.Runtime.InteropServices;

namespace CouchClash.Desktop;

/// <summary>
/// Opening a window without a reachable display takes the whole process down inside raylib, so look
/// first. raylib's Linux build speaks X11 only: under Wayland it needs XWayland's DISPLAY.
/// </summary>
internal static class DisplayCheck
{
    public const string NoDisplay = "CouchClash needs a display: none was found (DISPLAY is not set).";

    /// <summary>Whether the environment names a display at all.</summary>
    public static bool HasDisplay(Func<string, string?> env, out string error)
    {
        ArgumentNullException.ThrowIfNull(env);
        error = "";
        // Windows and macOS always have their window system.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(env("DISPLAY"))) return true;
        error = string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
            ? NoDisplay
            : "CouchClash needs an X11 display: DISPLAY is not set (under Wayland, XWayland provides one).";
        return false;
    }

    /// <summary>Whether an X server answers on DISPLAY (Linux); true elsewhere.</summary>
    public static unsafe bool CanOpen(string? display, out string error)
    {
        error = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            error = "CouchClash cannot open a window: the X11 client library (libX11.so.6) is not installed.";
            return false;
        }
        // The library stays loaded: the window opens through it next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openPtr) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closePtr)) return true;
        var open = (delegate* unmanaged<sbyte*, nint>)openPtr;
        var close = (delegate* unmanaged<nint, int>)closePtr;
        // A server that takes the connection and never speaks (hung, or a tunnel to nowhere) holds
        // XOpenDisplay for ever: it is asked on a thread of its own and given a few seconds.
        nint d = 0;
        var asking = new Thread(() => d = open(null)) { IsBackground = true, Name = "Display check" };
        asking.Start();
        if (!asking.Join(AnswerWithin))
        {
            error = $"CouchClash could not open a window: the display {display} did not answer within {AnswerWithin.TotalSeconds:0} seconds.";
            return false;
        }
        if (d == 0)
        {
            error = $"CouchClash could not open the display {display}: no X server answers there.";
            return false;
        }
        close(d);
        return true;
    }

    /// <summary>How long an X server may take to answer a new connection; a working one answers at once.</summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(5);

    /// <summary>The window size asked for, each side cut to the screen's; as asked when the screen's size is not known.</summary>
    public static (int Width, int Height) FitToScreen(int width, int height, int screenWidth, int screenHeight) =>
        (screenWidth > 0 ? Math.Min(width, screenWidth) : width, screenHeight > 0 ? Math.Min(height, screenHeight) : height);

    /// <summary>A --size larger than the screen would only make a window nobody can see whole: it is cut to the screen.</summary>
    public static void FitWindowToScreen(int width, int height, Engine.ILog log)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var (w, h) = FitToScreen(width, height, Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
        if (w == width && h == height) return;
        Raylib_cs.Raylib.SetWindowSize(w, h);
        log.Write($"The window size {width}x{height} is larger than the screen; the window opens at {w}x{h}.");
    }
}
