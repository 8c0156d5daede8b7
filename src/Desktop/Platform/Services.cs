using System.Diagnostics;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Platform;

/// <summary>The computer's local time of day.</summary>
internal sealed class DesktopClock : ILocalClock
{
    private readonly TimeSpan _shift;

    /// <param name="startAt">A local time to start from (for looking at the menu by day or night); null for the system's.</param>
    public DesktopClock(TimeSpan? startAt = null)
    {
        _shift = startAt is { } t ? t - DateTime.Now.TimeOfDay : TimeSpan.Zero;
    }

    public LocalTime Now
    {
        get
        {
            var n = DateTime.Now + _shift;
            return new LocalTime(n.Hour, n.Minute, n.Second);
        }
    }
}

/// <summary>The window's drawable size and its full-screen state (borderless, at the monitor's own resolution).</summary>
internal sealed class WindowScreen : IScreen
{
    public int Width => Raylib.IsWindowReady() ? Raylib.GetRenderWidth() : 0;
    public int Height => Raylib.IsWindowReady() ? Raylib.GetRenderHeight() : 0;

    public bool IsFullscreen => Raylib.IsWindowReady() && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowReady() && on != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void Toggle() => SetFullscreen(!IsFullscreen);
}

/// <summary>
/// The frame-rate cap. While <see cref="Applies"/> is off (screenshots and benchmarks) the value is kept
/// but the loop runs as fast as it can.
/// </summary>
internal sealed class RaylibFrameRateCap : IFrameRateCap
{
    public const int Highest = 1000;
    private int _target = 60;

    public RaylibFrameRateCap(bool applies) => Applies = applies;

    public bool Applies { get; }

    /// <summary>Frames per second; 0 or less for no cap.</summary>
    public int TargetFrameRate
    {
        get => _target;
        set
        {
            _target = value;
            Apply();
        }
    }

    public void Apply() => Raylib.SetTargetFPS(Applies ? Math.Clamp(_target, 0, Highest) : 0);
}

/// <summary>
/// Hands a web address to the system's browser: xdg-open on Linux, open on macOS, the shell's URL
/// handler on Windows. The address goes as one argument, never through a shell command line.
/// </summary>
internal sealed class SystemLinkOpener : ILinkOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public SystemLinkOpener(ILog log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    public bool Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!link.IsAbsoluteUri || (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps))
        {
            _log.Write($"Not opening {link.OriginalString}: only http and https addresses are opened.");
            return false;
        }
        var info = StartInfoFor(link);
        try
        {
            if (_start(info)) return true;
            _log.Write($"Could not open {link.AbsoluteUri}: {info.FileName} did not start.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            _log.Write($"Could not open {link.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    internal static ProcessStartInfo StartInfoFor(Uri link)
    {
        var url = link.AbsoluteUri;
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}
