using System.Globalization;
using System.Security.Cryptography;
using CouchClash.Desktop.Audio;
using CouchClash.Desktop.Branding;
using CouchClash.Desktop.Input;
using CouchClash.Desktop.Phones;
using CouchClash.Desktop.Platform;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using CouchClash.Game;
using CouchClash.Game.Shell;
using Raylib_cs;

namespace CouchClash.Desktop;

/// <summary>
/// What a run plays with: the window, the world built with the desktop's services, and the devices that
/// feed and show it (input, renderer, sound output). Disposing it saves the settings and closes the window.
/// </summary>
internal sealed class Session : IDisposable
{
    private readonly FilePreferenceStore? _prefs;
    private InstanceLock? _instance;
    private bool _windowOpen;
    private Task<FontCache.Glyphs>? _font;
    private Task<Engine.Sprite[]>? _icon;

    private Session(FilePreferenceStore? prefs) => _prefs = prefs;

    public World World { get; private set; } = null!;
    public Renderer Renderer { get; private set; } = null!;
    public SoundOutput Sound { get; private set; } = null!;
    public DesktopInput Input { get; private set; } = null!;

    /// <summary>Phones as controllers; null in a benchmark.</summary>
    public PhoneLink? Phones { get; private set; }
    public WindowScreen Screen { get; private set; } = null!;
    public MultisamplingPolicy.Decision Multisampling { get; private set; }

    /// <summary>
    /// Opens the window and builds the world, at scene <paramref name="sceneIndex"/> unless benchmarking; null
    /// when no window opens, or when another copy already runs on the same settings file
    /// (<paramref name="alreadyRunning"/>, told in the log).
    /// </summary>
    public static Session? Open(DesktopOptions options, SceneList scenes, int sceneIndex, DesktopLog log, out bool alreadyRunning)
    {
        alreadyRunning = false;
        // A benchmark plays from fresh settings and leaves the player's own alone.
        var prefsPath = "";
        InstanceLock? instance = null;
        if (options.Bench == null)
        {
            prefsPath = PrefsPath(options, log);
            if (!TakeInstanceLock(prefsPath, log, out instance))
            {
                alreadyRunning = true;
                return null;
            }
        }
        FilePreferenceStore? file;
        try
        {
            file = options.Bench != null ? null : new FilePreferenceStore(prefsPath, log, PrefKeys.All);
        }
        catch
        {
            instance?.Dispose();
            throw;
        }
        IPreferenceStore prefs = file != null ? file : new MemoryPreferenceStore();
        var session = new Session(file) { _instance = instance };
        try
        {
            // The font's glyphs are rasterised, and the icon painted, while the window opens.
            session._font = FontCache.Prepare();
            session._icon = WindowIcon.Paint();
            if (!session.OpenWindow(options, prefs, log))
            {
                session.Dispose();
                return null;
            }
            session.Build(options, scenes, sceneIndex, prefs, prefsPath, log);
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    private static string PrefsPath(DesktopOptions options, DesktopLog log)
    {
        var noHome = false;
        var path = options.PrefsPath ?? FilePreferenceStore.DefaultPath(out noHome);
        if (noHome) log.Write($"No home folder is set; settings are kept in {Path.GetDirectoryName(path)}.");
        return path;
    }

    /// <summary>One copy per settings file: false when another copy runs on it (it has been told in the log).</summary>
    private static bool TakeInstanceLock(string prefsPath, DesktopLog log, out InstanceLock? instance)
    {
        instance = InstanceLock.TryTake(prefsPath, out var elsewhere, out var error);
        if (elsewhere)
        {
            log.Write($"{InstanceLock.AlreadyRunning} with the settings file {Path.GetFullPath(prefsPath)}; this copy closes.");
            return false;
        }
        if (error != null) log.Write($"The lock beside the settings file could not be taken ({error}); a second copy on it would not be stopped.");
        return true;
    }

    private bool OpenWindow(DesktopOptions o, IPreferenceStore prefs, DesktopLog log)
    {
        Raylib.SetTraceLogLevel(Startup.RaylibLogLevel);
        var choice = o.Multisampling ?? MultisamplingSwitch.Read(prefs);
        var memory = RendererMemory.ForThisSystem();
        Multisampling = MultisamplingPolicy.Decide(choice, Environment.GetEnvironmentVariable, () => memory.Probe(MultisamplingPolicy.ProbeRenderer));
        log.Write(Multisampling.Renderer is { } r ? $"Multisampling {Multisampling}: {r}" : $"Multisampling {Multisampling}");
        if (memory.Remembered) log.Write("The GL renderer was remembered from an earlier start on this display; no probe window.");
        memory.Opening();
        if (!OpenGameWindow(o.Width, o.Height, Multisampling.On))
        {
            Console.Error.WriteLine("CouchClash could not open a window on this display (is the display running and reachable?).");
            return false;
        }
        _windowOpen = true;
        memory.Opened();
        DisplayCheck.FitWindowToScreen(o.Width, o.Height, log);
        if (Multisampling.Renderer is { } answered && memory.Confirm(answered, GlInfo.Renderer()))
            log.Write($"The GL renderer is now {GlInfo.Renderer()}, not {answered}: remembered for the next start.");
        WindowIcon.Apply(_icon);
        _icon = null;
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

    private void Build(DesktopOptions o, SceneList scenes, int sceneIndex, IPreferenceStore prefs, string prefsPath, DesktopLog log)
    {
        var seed = o.Seed ?? BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        Screen = new WindowScreen();
        // Timed screenshots and benchmarks run as fast as the machine allows.
        var cap = new RaylibFrameRateCap(applies: o.ScreenshotPath == null && !o.Stats && o.Bench == null);
        // A benchmark plays without phones; otherwise they follow the stored switch.
        Phones = o.Bench == null ? new PhoneLink(log) : null;
        var platform = new Engine.Platform
        {
            Prefs = prefs,
            Clock = new DesktopClock(o.Clock),
            Battery = BatteryReader.ForThisSystem(),
            Screen = Screen,
            FrameRate = cap,
            Links = new SystemLinkOpener(log),
            Random = new SeededRandom(seed),
            Log = log,
            Phones = Phones,
        };
        cap.Apply();
        // --fullscreen wins for this run; otherwise the window opens as it was saved.
        if (SettingsPanel.FullscreenAtStart(platform.Prefs, o.Fullscreen)) Screen.SetFullscreen(true);
        // After full screen, so the line gives the size the game really draws at: the window takes its
        // monitor's size only once the system has answered, so in full screen that size is the monitor's.
        var (shownW, shownH) = Screen.IsFullscreen ? MonitorSize() : (Screen.Width, Screen.Height);
        log.Write(string.Create(CultureInfo.InvariantCulture,
            $"Window {shownW}x{shownH}{(Screen.IsFullscreen ? " (full screen)" : "")}, random seed {seed}, preferences {(o.Bench != null ? "fresh, not kept" : prefsPath)}"));

        Renderer = new Renderer(log, _font);
        // Under a software renderer, draw only what changed when the window keeps its last frame.
        if (GlInfo.IsSoftware(GlInfo.Renderer()) && !Raylib.IsWindowState(ConfigFlags.Msaa4xHint))
        {
            // The probe's frames are shown unpaced: the frame-rate cap held each for a sixtieth of a second.
            Raylib.SetTargetFPS(0);
            Renderer.PartialRedraw = BackBuffer.KeepsFrames();
            cap.Apply();
        }
        Sound = new SoundOutput(log);
        Input = new DesktopInput(log, Phones);
        PhonesSwitch.Apply(platform);
        World = new World(platform, scenes);
        if (o.Bench != null) RobotSeats.SetCount(World, PlayerColour.All.Length);
        else if (o.Robots is { } robots) RobotSeats.SetCount(World, robots);
        if (o.Bench == null) World.OpenSceneNow(sceneIndex);
    }

    private static (int, int) MonitorSize()
    {
        var m = Raylib.GetCurrentMonitor();
        var w = Raylib.GetMonitorWidth(m);
        var h = Raylib.GetMonitorHeight(m);
        return w > 0 && h > 0 ? (w, h) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        _prefs?.Flush();
        Phones?.Dispose();
        Renderer?.Dispose();
        Sound?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        // Last, after the settings are written: the next copy may start the moment it goes.
        _instance?.Dispose();
        _instance = null;
    }
}
