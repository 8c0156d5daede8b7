using System.Diagnostics;
using System.Globalization;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Runs;

/// <summary>
/// --bench SECONDS: every scene of the build list in turn (robots in every seat), each warmed up and then
/// drawn uncapped for SECONDS, in slices taken turn about with a bare window's (half as long in all), so that
/// a machine whose load comes and goes within seconds still gives fair ratios; prints the table.
/// </summary>
internal sealed class BenchRun(Session session, double seconds)
{
    private const double WarmUpShare = 0.2;

    /// <summary>How long one slice of a scene is; the bare window's slices are half as long.</summary>
    private const double Slice = 0.5;

    private readonly World _world = session.World;
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public int Run()
    {
        var bench = new RenderBench();
        var scenes = _world.Scenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            _world.OpenSceneNow(i);
            // Caches fill and the first frames' work settles before the clock starts: a fifth of the time
            // measured and at least the frames --stats leaves out (a second for the five seconds quoted).
            var warm = new Tally();
            if (!Frames(WarmUpShare * seconds, StatsRun.WarmFrames, warm)) return Startup.ExitFailed;
            var scene = new Tally();
            var bare = new Tally();
            while (scene.Seconds < seconds)
            {
                var slice = Math.Min(Slice, seconds - scene.Seconds);
                if (!Bare(slice / 2, bare)) return Startup.ExitFailed;
                // The bare window cleared the back buffer that partial frames draw over: a frame drawn whole, not
                // counted, puts the scene back, and the slice's frames then cost what they would in play.
                session.Renderer.Invalidate();
                if (!Frames(0, 1, warm)) return Startup.ExitFailed;
                if (!Frames(slice, 1, scene)) return Startup.ExitFailed;
            }
            bench.Add(scene.Row(scenes.NameAt(i), _world.ActiveSceneName, bare.Frames / bare.Seconds));
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var renderer = GlInfo.Renderer();
        Console.Write(bench.Format(string.Create(CultureInfo.InvariantCulture,
            $"{w}x{h}, {seconds:0.##} s per scene, multisampling {session.Multisampling}, renderer \"{(renderer.Length > 0 ? renderer : "unknown")}\"")));
        return Startup.ExitOk;
    }

    /// <summary>What the frames of a scene (or the bare window) added up to, over all their slices.</summary>
    private sealed class Tally
    {
        public long Frames;
        public double Seconds;
        public long Bytes;
        public DrawFigures Drawn;
        public double Share;
        public long Whole;

        public RenderBench.Row Row(string scene, string? endedIn, double bareFramesPerSecond) =>
            new(scene, endedIn, Frames, Seconds, Bytes / (double)Math.Max(1, Frames), bareFramesPerSecond, Drawn: Drawn,
                DrawnShare: Share / Math.Max(1, Frames), WholeShare: Whole / (double)Math.Max(1, Frames));
    }

    /// <summary>Frames of play and drawing for at least <paramref name="forSeconds"/> and <paramref name="minFrames"/>, added to <paramref name="tally"/>; false if the window closed.</summary>
    private bool Frames(double forSeconds, long minFrames, Tally tally)
    {
        var start = _wall.Elapsed;
        var last = start;
        long frames = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        while ((_wall.Elapsed - start).TotalSeconds < forSeconds || frames < minFrames)
        {
            if (Raylib.WindowShouldClose()) return false;
            var now = _wall.Elapsed;
            var frameTime = (float)(now - last).TotalSeconds;
            last = now;
            session.Input.Poll(_world);
            _world.Step(frameTime);
            session.Sound.Update(_world);
            Raylib.BeginDrawing();
            session.Renderer.Draw(_world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            tally.Drawn.Add(session.Renderer.Figures);
            tally.Share += session.Renderer.LastDrawnShare;
            if (session.Renderer.LastDrawnShare >= 1) tally.Whole++;
            frames++;
        }
        tally.Bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        tally.Frames += frames;
        tally.Seconds += (_wall.Elapsed - start).TotalSeconds;
        return true;
    }

    /// <summary>The reference: frames of a window that is only cleared and shown, for at least <paramref name="forSeconds"/>, added to <paramref name="tally"/>.</summary>
    private bool Bare(double forSeconds, Tally tally)
    {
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
        tally.Frames += frames;
        tally.Seconds += (_wall.Elapsed - start).TotalSeconds;
        return true;
    }
}
