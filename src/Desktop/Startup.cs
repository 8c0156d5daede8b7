using System.Runtime.InteropServices;
using CouchClash.Desktop.Branding;
using CouchClash.Desktop.Platform;
using CouchClash.Desktop.Runs;
using CouchClash.Engine;
using CouchClash.Game.Shell;
using Raylib_cs;

namespace CouchClash.Desktop;

/// <summary>
/// From the command line to a running game: checks the scene and the display, opens the log, builds the
/// session (window, world, devices) and runs it as the options ask: a render benchmark, or the frame loop
/// with its timed screenshot, stats and time limit.
/// </summary>
internal static class Startup
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUnknownScene = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitNoOpenGl = 4;

    /// <summary>raylib's own lines that reach the terminal: warnings and errors.</summary>
    public const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    /// <summary>Runs the game with these options; the process's exit code.</summary>
    public static int Run(DesktopOptions options, SceneList scenes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(scenes);
        if (options.WriteIconsTo is { } iconDirectory) return WriteIcons(iconDirectory);
        var index = ResolveScene(options.Scene, scenes, out var sceneError);
        if (index < 0)
        {
            Console.Error.WriteLine(sceneError);
            return ExitUnknownScene;
        }
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable, out var displayError)
            || !DisplayCheck.CanOpen(Environment.GetEnvironmentVariable("DISPLAY"), out displayError))
        {
            Console.Error.WriteLine(displayError);
            return ExitNoDisplay;
        }
        // The check makes a GL context of its own, a tenth of a second under Mesa: not where a window of ours opened before.
        if (!Rendering.RendererMemory.ForThisSystem().OpenedBefore() && GlCheck.Problem(Environment.GetEnvironmentVariable("DISPLAY")) is { } glProblem)
        {
            Console.Error.WriteLine(glProblem);
            return ExitNoOpenGl;
        }
        using var log = new DesktopLog(AppFolders.LogFile(out var noHome));
        // First, so every run in the log file starts by saying which build wrote it.
        log.Write($"CouchClash {AppVersion.Text} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSDescription})");
        if (log.FileError != null) log.Write($"The log file {log.FilePath} could not be opened ({log.FileError}); logging to standard error only.");
        if (noHome) log.Write($"No home folder is set; the log is kept in {Path.GetDirectoryName(log.FilePath)}.");
        if (UserFolders.StandInNote is { } standInNote) log.Write(standInNote);
        if (Game.Advertising.AdSettings.FileProblem is { } adSettingsProblem) log.Write(adSettingsProblem);
        try
        {
            using var session = Session.Open(options, scenes, index, log, out var alreadyRunning);
            if (alreadyRunning) return ExitOk;
            if (session == null) return ExitNoDisplay;
            if (options.Bench is { } seconds) return new BenchRun(session, seconds).Run();
            var shot = options.ScreenshotPath is { } path ? new TimedShot(path, options.ScreenshotAt) : null;
            return new Host(session, log).Run(options.QuitAfter, shot, options.Stats ? new StatsRun() : null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Into the log file too, where a player can find it and send it.
            log.Write($"CouchClash stopped: {e}");
            return ExitFailed;
        }
    }

    private static int WriteIcons(string directory)
    {
        try
        {
            foreach (var path in IconFiles.WriteAll(directory)) Console.WriteLine(path);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The icon files could not be written to {directory}: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>The build index for "--scene"; -1 with a one-line reason when it names no scene.</summary>
    internal static int ResolveScene(string? nameOrIndex, SceneList scenes, out string error)
    {
        error = "";
        if (scenes.Count == 0)
        {
            error = "The game has no scenes to open.";
            return -1;
        }
        if (nameOrIndex == null) return 0;
        var i = scenes.Resolve(nameOrIndex);
        if (i < 0) i = scenes.IndexOfAnyCase(nameOrIndex);
        if (i >= 0) return i;
        error = $"Unknown scene {CommandLine.Shown(nameOrIndex)}: use a name or build index (0 to {scenes.Count - 1}) from {string.Join(", ", scenes.Names)}.";
        return -1;
    }
}
