using System.Diagnostics;
using CouchClash.Desktop.Platform;
using CouchClash.Desktop.Runs;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using CouchClash.Game;
using CouchClash.Game.Shell;
using Raylib_cs;

namespace CouchClash.Desktop;

/// <summary>
/// The frame loop: devices, world step, sounds, drawing, once a frame until the window closes, the game
/// quits or the run's time is up. A timed screenshot and --stats ride along as modes (see Runs/);
/// <see cref="Startup"/> builds what it runs.
/// </summary>
internal sealed class Host(Session session, DesktopLog log)
{
    /// <summary>Our screenshot key; raylib itself may take F12 for its own.</summary>
    public const KeyboardKey ScreenshotKey = KeyboardKey.F9;

    /// <summary>Shows and hides the developer overlay (frame rate, scene, window size, screen ratio).</summary>
    public const KeyboardKey DevOverlayKey = KeyboardKey.F3;

    private readonly World _world = session.World;
    private readonly ScreenshotToast _toast = new();
    private readonly Stopwatch _wall = new();
    private bool _shown;

    public int Run(double? quitAfter, TimedShot? shot, StatsRun? stats)
    {
        var wall = _wall;
        wall.Start();
        var last = wall.Elapsed;
        var closedByWindow = false;
        while (!(closedByWindow = Raylib.WindowShouldClose()))
        {
            var now = wall.Elapsed;
            // Measured here rather than taken from raylib: the frame time must keep counting while drawing is skipped.
            var frameTime = (float)(now - last).TotalSeconds;
            last = now;

            stats?.BeginFrame(_world, frameTime);
            session.Input.Poll(_world);
            var keyShot = HostKeys();
            stats?.Mark(AllocationWatch.Phase.Devices);
            _world.Step(shot != null ? TimedShot.FixedFrame : frameTime);
            stats?.Mark(AllocationWatch.Phase.Step);
            session.Sound.Update(_world);
            stats?.Mark(AllocationWatch.Phase.Sound);
            Draw(shot, keyShot, stats);
            stats?.EndFrame();

            if (shot is { Taken: true }) break;
            if (_world.QuitRequested)
            {
                log.Write("Quit from the menu.");
                break;
            }
            if (quitAfter is { } q && _world.Time.UnscaledNow + 1e-6 >= q) break;
        }
        // The close button (or the system closing the window) ends the loop without a word otherwise.
        if (closedByWindow) log.Write("Window closed.");
        stats?.Print(_world, session.Renderer, wall.Elapsed.TotalSeconds);
        return shot?.Finish() ?? Startup.ExitOk;
    }

    private void Draw(TimedShot? shot, bool keyShot, StatsRun? stats)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        // A scene opened at the end of this step has not set itself up yet: the last picture stays one frame more.
        if ((shot != null && !shot.DrawsNow(_world)) || _world.SceneOpenedInLastStep)
        {
            Raylib.PollInputEvents();
        }
        else if (w > 0 && h > 0 && !Raylib.IsWindowMinimized())
        {
            Raylib.BeginDrawing();
            session.Renderer.Draw(_world, w, h);
            shot?.TakeIfDue(_world, log);
            if (keyShot)
            {
                var path = Screenshots.NextPath(AppFolders.ScreenshotDirectory(), DateTime.Now);
                _toast.Saved(path, Screenshots.Save(path, log), _wall.Elapsed.TotalSeconds);
            }
            // After the capture, so the toast is not in the picture.
            session.Renderer.DrawnOver(_toast.Draw(session.Renderer.Font, w, h, _wall.Elapsed.TotalSeconds));
            Raylib.EndDrawing();
            stats?.Drawn();
            if (!_shown) FirstFrameShown();
        }
        else
        {
            // Nothing to draw into: keep the game and its devices going at a gentle pace. What the window holds when it
            // comes back is not known, so its first frame is drawn whole.
            session.Renderer.Invalidate();
            Raylib.PollInputEvents();
            Raylib.WaitTime(1.0 / 60.0);
        }
    }

    /// <summary>How long a player waited for the first picture, from the program's start: kept in the log.</summary>
    private void FirstFrameShown()
    {
        _shown = true;
        using var self = Process.GetCurrentProcess();
        var waited = DateTime.Now - self.StartTime;
        log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame shown {waited.TotalSeconds:F2} s after the program started."));
    }

    /// <summary>Full screen (Alt+Enter, F11), the developer overlay (F3) and the screenshot key; true when a screenshot was asked for.</summary>
    private bool HostKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var taps = session.Input.Taps;
        if (taps.Pressed(KeyboardKey.F11) || (alt && (taps.Pressed(KeyboardKey.Enter) || taps.Pressed(KeyboardKey.KpEnter))))
        {
            // A key of the window, not of the settings screen: the choice is kept at once.
            FullscreenSwitch.ToggleAndStore(_world);
            log.Write(session.Screen.IsFullscreen ? "Full screen on." : "Full screen off.");
        }
        if (taps.Pressed(DevOverlayKey)) DevOverlay.Toggle(_world);
        return taps.Pressed(ScreenshotKey);
    }
}
