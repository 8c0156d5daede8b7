using System.Diagnostics;

namespace CouchClash.Desktop.Tests;

/// <summary>A test that opens a window: skipped where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display: DISPLAY and WAYLAND_DISPLAY are not set (CI runs these under Xvfb with .ci/run).";
    }
}

/// <summary>Runs the built game as a child process, so a crashing window cannot take the test run with it.</summary>
internal static class GameProcess
{
    public static bool HasDisplay =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public sealed record Result(int ExitCode, string Out, string Err);

    /// <summary>The game's own build output (it carries its runtime config and native libraries).</summary>
    public static string GameDll
    {
        get
        {
            var baseDir = AppContext.BaseDirectory;
            var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(baseDir)).Parent?.Name ?? "Debug";
            for (var d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "CouchClash.slnx"))) continue;
                var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "CouchClash.dll");
                if (File.Exists(dll)) return dll;
            }
            var beside = Path.Combine(baseDir, "CouchClash.dll");
            if (File.Exists(beside) && File.Exists(Path.Combine(baseDir, "CouchClash.runtimeconfig.json"))) return beside;
            throw new FileNotFoundException("The game's build output (CouchClash.dll) was not found; build the solution first.");
        }
    }

    /// <summary>Runs the game; <paramref name="env"/> sets variables for it (null removes one).</summary>
    public static Result Run(IEnumerable<string> args, bool withoutDisplay = false, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var config = FreshConfigHome();
        try
        {
            using var p = Start(args, withoutDisplay, env, config);
            return Finish(p, args, timeoutSeconds);
        }
        finally
        {
            if (Directory.Exists(config)) Directory.Delete(config, recursive: true);
        }
    }

    private static string FreshConfigHome() => Path.Combine(Path.GetTempPath(), "couchclash-tests", "config", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Starts the game without waiting, its output redirected. Each run gets settings of its own (one copy
    /// runs per settings file), unless <paramref name="env"/> or a --prefs argument names them.
    /// </summary>
    public static Process Start(IEnumerable<string> args, bool withoutDisplay = false, IReadOnlyDictionary<string, string?>? env = null, string? configHome = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Keep the test run's own settings and logs out of the user's folders.
        var home = Path.Combine(Path.GetTempPath(), "couchclash-tests");
        info.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        info.Environment["XDG_CONFIG_HOME"] = configHome ?? FreshConfigHome();
        if (withoutDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>Waits for a started game to exit and collects what it wrote.</summary>
    public static Result Finish(Process p, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
