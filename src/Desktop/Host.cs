using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using CouchClash.Desktop.Audio;
using CouchClash.Desktop.Branding;
using CouchClash.Desktop.Input;
using CouchClash.Desktop.Platform;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using CouchClash.Game;
using CouchClash.Game.Shell;
using Raylib_cs;

namespace CouchClash.Desktop;

/// <summary>
/// The desktop game: opens the window, builds the world with the desktop's services, and runs the
/// frame loop (devices, world step, sounds, drawing) until the window closes.
/// </summary>
internal sealed class Host : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUnknownScene = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>raylib's own lines that reach the terminal: warnings and errors.</summary>
    public const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    /// <summary>Our screenshot key; raylib itself may take F12 for its own.</summary>
    public const KeyboardKey ScreenshotKey = KeyboardKey.F9;

    /// <summary>Seconds of frames drawn before a timed screenshot, so the renderer is warm when it is taken.</summary>
    private const double ShotLeadIn = 0.25;

    /// <summary>The frame step used while taking a timed screenshot, so the picture shows exactly that game time.</summary>
    public const float FixedFrame = 1f / 60f;

    /// <summary>Allocation in --stats is counted from this frame on, once caches have filled.</summary>
    private const long WarmFrames = 60;

    private readonly DesktopOptions _options;
    private readonly DesktopLog _log;
    private readonly int _sceneIndex;
    private readonly SceneList _scenes;
    private Renderer? _renderer;
    private SoundOutput? _sound;
    private DesktopInput? _input;
    private WindowScreen? _screen;
    private FilePreferenceStore? _prefs;
    private bool _windowOpen;
    private MultisamplingPolicy.Decision _multisampling;
    private Task<FontCache.Glyphs>? _font;

    private Host(DesktopOptions options, SceneList scenes, int sceneIndex, DesktopLog log)
    {
        _options = options;
        _scenes = scenes;
        _sceneIndex = sceneIndex;
        _log = log;
    }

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
        using var log = new DesktopLog(AppFolders.LogFile(out var noHome));
        // First, so every run in the log file starts by saying which build wrote it.
        log.Write($"CouchClash {AppVersion.Text} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.OSDescription})");
        if (log.FileError != null) log.Write($"The log file {log.FilePath} could not be opened ({log.FileError}); logging to standard error only.");
        if (noHome) log.Write($"No home folder is set; the log is kept in {Path.GetDirectoryName(log.FilePath)}.");
        using var host = new Host(options, scenes, index, log);
        try
        {
            return host.RunLoop();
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
        if (i >= 0) return i;
        error = $"Unknown scene \"{nameOrIndex}\": use a name or build index (0 to {scenes.Count - 1}) from {string.Join(", ", scenes.Names)}.";
        return -1;
    }

    private int RunLoop()
    {
        // A benchmark plays from fresh settings and leaves the player's own alone.
        IPreferenceStore prefs = _options.Bench != null ? new MemoryPreferenceStore() : _prefs = OpenPrefs();
        // The font's glyphs are rasterised while the window opens.
        _font = FontCache.Prepare();
        if (!OpenWindow(prefs)) return ExitNoDisplay;
        var world = BuildWorld(prefs);
        if (_options.Bench is { } benchSeconds) return RunBench(world, benchSeconds);
        var o = _options;
        var timedShot = o.ScreenshotPath != null;
        var shotPending = timedShot;
        var exit = ExitOk;
        long framesDrawn = 0;
        long allocatedAtWarm = 0;
        var watch = o.Stats ? new AllocationWatch() : null;
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed;
        while (!Raylib.WindowShouldClose())
        {
            var now = wall.Elapsed;
            // Measured here rather than taken from raylib: the frame time must keep counting while drawing is skipped.
            var frameTime = (float)(now - last).TotalSeconds;
            last = now;

            var watching = watch != null && framesDrawn >= WarmFrames;
            var mark = watching ? GC.GetAllocatedBytesForCurrentThread() : 0;
            watch?.BeginFrame(framesDrawn, world.Time.UnscaledNow);
            _input!.Poll(world);
            var keyShot = HostKeys();
            if (watching) Mark(watch!, AllocationWatch.Phase.Devices, ref mark);
            world.Step(timedShot ? FixedFrame : frameTime);
            if (watching) Mark(watch!, AllocationWatch.Phase.Step, ref mark);
            _sound!.Update(world);
            if (watching) Mark(watch!, AllocationWatch.Phase.Sound, ref mark);

            var w = Raylib.GetRenderWidth();
            var h = Raylib.GetRenderHeight();
            // A timed screenshot needs only the last frames before it drawn; the game runs the same without the others.
            // A scene opened at the end of this step has not set itself up yet: the last picture stays one frame more.
            if ((shotPending && world.Time.UnscaledNow + ShotLeadIn < o.ScreenshotAt) || world.SceneOpenedInLastStep)
            {
                Raylib.PollInputEvents();
            }
            else if (w > 0 && h > 0 && !Raylib.IsWindowMinimized())
            {
                Raylib.BeginDrawing();
                _renderer!.Draw(world, w, h);
                if (shotPending && world.Time.UnscaledNow + 1e-6 >= o.ScreenshotAt)
                {
                    shotPending = false;
                    if (!SaveScreen(o.ScreenshotPath!)) exit = ExitFailed;
                }
                if (keyShot) SaveScreen(Screenshots.NextPath(AppFolders.ScreenshotDirectory(), DateTime.Now));
                Raylib.EndDrawing();
                if (watching) Mark(watch!, AllocationWatch.Phase.Drawing, ref mark);
                framesDrawn++;
                if (framesDrawn == WarmFrames) allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
            }
            else
            {
                // Nothing to draw into: keep the game and its devices going at a gentle pace.
                Raylib.PollInputEvents();
                Raylib.WaitTime(1.0 / 60.0);
            }
            if (watching) watch!.EndFrame();

            if (timedShot && !shotPending) break;
            if (world.QuitRequested)
            {
                _log.Write("Quit from the menu.");
                break;
            }
            if (o.QuitAfter is { } q && world.Time.UnscaledNow + 1e-6 >= q) break;
        }
        wall.Stop();
        if (shotPending)
        {
            Console.Error.WriteLine("The window closed before the screenshot was taken.");
            exit = ExitFailed;
        }
        if (o.Stats)
        {
            var perFrame = framesDrawn > WarmFrames ? (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm) / (double)(framesDrawn - WarmFrames) : double.NaN;
            PrintStats(world, framesDrawn, wall.Elapsed.TotalSeconds, perFrame);
            if (watch!.Worst.Length > 0) Console.Write($"Frames that allocated most after the first {WarmFrames}:\n{watch.Format()}");
            var shapes = _renderer!.Shapes;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"3D in the last frame: {shapes.DrawCalls} mesh draw calls, {shapes.StaticShapes} shapes in the static mesh, {shapes.DynamicVertices} vertices placed that frame"));
            Console.WriteLine($"Sent to the GPU in the last frame: {_renderer.Figures}");
        }
        return exit;
    }

    private string _prefsPath = "";

    private FilePreferenceStore OpenPrefs()
    {
        var noHome = false;
        _prefsPath = _options.PrefsPath ?? FilePreferenceStore.DefaultPath(out noHome);
        if (noHome) _log.Write($"No home folder is set; settings are kept in {Path.GetDirectoryName(_prefsPath)}.");
        return new FilePreferenceStore(_prefsPath, _log, PrefKeys.All);
    }

    private bool OpenWindow(IPreferenceStore prefs)
    {
        var o = _options;
        Raylib.SetTraceLogLevel(RaylibLogLevel);
        var choice = o.Multisampling ?? MultisamplingSwitch.Read(prefs);
        var memory = RendererMemory.ForThisSystem();
        _multisampling = MultisamplingPolicy.Decide(choice, Environment.GetEnvironmentVariable, () => memory.Probe(MultisamplingPolicy.ProbeRenderer));
        _log.Write(_multisampling.Renderer is { } r ? $"Multisampling {_multisampling}: {r}" : $"Multisampling {_multisampling}");
        if (memory.Remembered) _log.Write("The GL renderer was remembered from an earlier start on this display; no probe window.");
        if (!OpenGameWindow(o.Width, o.Height, _multisampling.On))
        {
            Console.Error.WriteLine("CouchClash could not open a window on this display (is the display running and reachable?).");
            return false;
        }
        _windowOpen = true;
        if (_multisampling.Renderer is { } answered && memory.Confirm(answered, GlInfo.Renderer()))
            _log.Write($"The GL renderer is now {GlInfo.Renderer()}, not {answered}: remembered for the next start.");
        WindowIcon.Apply();
        // Escape belongs to the game (pause), not to raylib (quit).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        return true;
    }

    /// <summary>Makes the game's window, shown and resizable, multisampled or not; false when none opens.</summary>
    internal static bool OpenGameWindow(int width, int height, bool multisampling)
    {
        if (!WindowOpener.Open(width, height, ConfigFlags.ResizableWindow | (multisampling ? ConfigFlags.Msaa4xHint : 0))) return false;
        // raylib keeps the hidden flag of Auto's probe window among its config flags: show this one.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private World BuildWorld(IPreferenceStore prefs)
    {
        var o = _options;
        var seed = o.Seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        _screen = new WindowScreen();
        // Timed screenshots and benchmarks run as fast as the machine allows.
        var cap = new RaylibFrameRateCap(applies: o.ScreenshotPath == null && !o.Stats && o.Bench == null);
        var platform = new Engine.Platform
        {
            Prefs = prefs,
            Clock = new DesktopClock(o.Clock),
            Battery = BatteryReader.ForThisSystem(),
            Screen = _screen,
            FrameRate = cap,
            Links = new SystemLinkOpener(_log),
            Random = new SeededRandom(seed),
            Log = _log,
        };
        _log.Write(string.Create(CultureInfo.InvariantCulture, $"Window {o.Width}x{o.Height}, random seed {seed}, preferences {(o.Bench != null ? "fresh, not kept" : _prefsPath)}"));
        cap.Apply();
        // --fullscreen wins for this run; otherwise the window opens as it was saved.
        if (SettingsPanel.FullscreenAtStart(platform.Prefs, o.Fullscreen)) _screen.SetFullscreen(true);

        _renderer = new Renderer(_log, _font);
        _sound = new SoundOutput(_log);
        _input = new DesktopInput(_log);
        var world = new World(platform, _scenes);
        if (o.Bench != null) RobotSeats.SetCount(world, PlayerColour.All.Length);
        else if (o.Robots is { } robots) RobotSeats.SetCount(world, robots);
        if (o.Bench == null) world.OpenSceneNow(_sceneIndex);
        return world;
    }

    /// <summary>
    /// The render benchmark: every scene of the build list in turn (robots in every seat), each warmed up
    /// and then drawn uncapped for <paramref name="seconds"/>, each just after a bare window measured for half
    /// as long, so that a machine whose load comes and goes still gives fair ratios; prints the table and quits.
    /// </summary>
    private int RunBench(World world, double seconds)
    {
        var bench = new RenderBench();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < _scenes.Count; i++)
        {
            if (!BenchBare(wall, seconds / 2, out var bare)) return ExitFailed;
            world.OpenSceneNow(i);
            // Caches fill and the first frames' work settles before the clock starts.
            if (!BenchFrames(world, wall, Math.Max(BenchWarmUp, 0.2 * seconds), WarmFrames, out _)) return ExitFailed;
            if (!BenchFrames(world, wall, seconds, 1, out var row)) return ExitFailed;
            bench.Add(row with { Scene = _scenes.NameAt(i), EndedIn = world.ActiveSceneName, BareFramesPerSecond = bare });
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var renderer = GlInfo.Renderer();
        Console.Write(bench.Format(string.Create(CultureInfo.InvariantCulture,
            $"{w}x{h}, {seconds:0.##} s per scene, multisampling {_multisampling}, renderer \"{(renderer.Length > 0 ? renderer : "unknown")}\"")));
        return ExitOk;
    }

    private const double BenchWarmUp = 1.0;

    /// <summary>Frames of play and drawing for at least <paramref name="seconds"/> and <paramref name="minFrames"/>; false if the window closed.</summary>
    private bool BenchFrames(World world, Stopwatch wall, double seconds, long minFrames, out RenderBench.Row row)
    {
        var start = wall.Elapsed;
        var last = start;
        long frames = 0;
        DrawFigures drawn = default;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        while ((wall.Elapsed - start).TotalSeconds < seconds || frames < minFrames)
        {
            if (Raylib.WindowShouldClose())
            {
                row = default;
                return false;
            }
            var now = wall.Elapsed;
            var frameTime = (float)(now - last).TotalSeconds;
            last = now;
            _input!.Poll(world);
            world.Step(frameTime);
            _sound!.Update(world);
            Raylib.BeginDrawing();
            _renderer!.Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            drawn.Add(_renderer.Figures);
            frames++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        row = new RenderBench.Row("", null, frames, (wall.Elapsed - start).TotalSeconds, bytes / (double)frames, Drawn: drawn);
        return true;
    }

    /// <summary>The reference: frames per second of a window that is only cleared and shown.</summary>
    private static bool BenchBare(Stopwatch wall, double seconds, out double framesPerSecond)
    {
        framesPerSecond = 0;
        var start = wall.Elapsed;
        long frames = 0;
        while ((wall.Elapsed - start).TotalSeconds < seconds || frames < 2)
        {
            if (Raylib.WindowShouldClose()) return false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            frames++;
        }
        framesPerSecond = frames / (wall.Elapsed - start).TotalSeconds;
        return true;
    }

    /// <summary>Full screen (Alt+Enter, F11) and the screenshot key; true when a screenshot was asked for.</summary>
    private bool HostKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var taps = _input!.Taps;
        if (taps.Pressed(KeyboardKey.F11) || (alt && (taps.Pressed(KeyboardKey.Enter) || taps.Pressed(KeyboardKey.KpEnter))))
        {
            _screen!.Toggle();
            _log.Write(_screen.IsFullscreen ? "Full screen on." : "Full screen off.");
        }
        return taps.Pressed(ScreenshotKey);
    }

    /// <summary>Saves the frame drawn so far (before it is shown) as a PNG.</summary>
    private bool SaveScreen(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = ScreenCapture.Capture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            _log.Write(ok ? $"Screenshot saved: {full}" : $"Screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Write($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static void Mark(AllocationWatch watch, AllocationWatch.Phase phase, ref long mark)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        watch.Add(phase, now - mark);
        mark = now;
    }

    private static void PrintStats(World world, long frames, double seconds, double bytesPerFrame)
    {
        var fps = seconds > 0 ? frames / seconds : 0;
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Frames drawn: {frames} in {seconds:F2} s, average {fps:F1} frames per second ({w}x{h}, scene {world.ActiveSceneName}, no frame-rate cap)"));
        if (!double.IsNaN(bytesPerFrame)) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated on the main thread: {bytesPerFrame:F1} bytes per frame after the first {WarmFrames} frames"));
    }

    public void Dispose()
    {
        _prefs?.Flush();
        _renderer?.Dispose();
        _sound?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
