using System.Diagnostics;
using System.Globalization;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Runs;

/// <summary>
/// --bench SECONDS: every scene of the build list in turn (robots in every seat), each warmed up and then
/// drawn uncapped for SECONDS, each just after a bare window measured for half as long, so that a machine
/// whose load comes and goes still gives fair ratios; prints the table.
/// </summary>
internal sealed class BenchRun(Session session, double seconds)
{
    private const double WarmUpShare = 0.2;

    private readonly World _world = session.World;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public int Run()
    {
        var bench = new RenderBench();
        var scenes = _world.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (!Bare(seconds / 2, out var bare)) return Startup.ExitFailed;
            _world.OpenSceneNow(i);
            // Caches fill and the first frames' work settles before the clock starts: a fifth of the time
            // measured and at least the frames --stats leaves out (a second for the five seconds quoted).
            if (!Frames(WarmUpShare * seconds, StatsRun.WarmFrames, out _)) return Startup.ExitFailed;
            if (!Frames(seconds, 1, out var row)) return Startup.ExitFailed;
            bench.Add(row with { Scene = scenes.NameAt(i), EndedIn = _world.ActiveSceneName, BareFramesPerSecond = bare });
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var renderer = GlInfo.Renderer();
        Console.Write(bench.Format(string.Create(CultureInfo.InvariantCulture,
            $"{w}x{h}, {seconds:0.##} s per scene, multisampling {session.Multisampling}, renderer \"{(renderer.Length > 0 ? renderer : "unknown")}\"")));
        return Startup.ExitOk;
    }

    /// <summary>Frames of play and drawing for at least <paramref name="forSeconds"/> and <paramref name="minFrames"/>; false if the window closed.</summary>
    private bool Frames(double forSeconds, long minFrames, out RenderBench.Row row)
    {
        var start = _wall.Elapsed;
        var last = start;
        long frames = 0;
        DrawFigures drawn = default;
        double share = 0;
        long whole = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        while ((_wall.Elapsed - start).TotalSeconds < forSeconds || frames < minFrames)
        {
            if (Raylib.WindowShouldClose())
            {
                row = default;
                return false;
            }
            var now = _wall.Elapsed;
            var frameTime = (float)(now - last).TotalSeconds;
            last = now;
            session.Input.Poll(_world);
            _world.Step(frameTime);
            session.Sound.Update(_world);
            Raylib.BeginDrawing();
            session.Renderer.Draw(_world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            drawn.Add(session.Renderer.Figures);
            share += session.Renderer.LastDrawnShare;
            if (session.Renderer.LastDrawnShare >= 1) whole++;
            frames++;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        row = new RenderBench.Row("", null, frames, (_wall.Elapsed - start).TotalSeconds, bytes / (double)frames, Drawn: drawn,
            DrawnShare: share / Math.Max(1, frames), WholeShare: whole / (double)Math.Max(1, frames));
        return true;
    }

    /// <summary>The reference: frames per second of a window that is only cleared and shown.</summary>
    private bool Bare(double forSeconds, out double framesPerSecond)
    {
        framesPerSecond = 0;
        var start = _wall.Elapsed;
        long frames = 0;
        while ((_wall.Elapsed - start).TotalSeconds < forSeconds || frames < 2)
        {
            if (Raylib.WindowShouldClose()) return false;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            frames++;
        }
        framesPerSecond = frames / (_wall.Elapsed - start).TotalSeconds;
        return true;
    }
}
