/*
 * Measures a run through hooks called in order within each frame: BeginFrame, Mark after a phase,
 * Drawn, EndFrame; Print reports once the frames are over. Byte counts are differences of the
 * runtime's per-thread allocation counter, so the hooks must share one thread. Until the warm-up
 * is drawn, frames are counted but nothing is booked.
 */
using System.Globalization;
using CouchClash.Desktop.Rendering;
using CouchClash.Engine;
using Raylib_cs;

namespace CouchClash.Desktop.Runs;

/// <summary>
/// --stats: counts frames, the main thread's allocation and the longest frame from the
/// <see cref="WarmFrames"/>th frame drawn on (once caches have filled), keeps the frames that allocated most
/// split by phase, and prints it all when the run ends.
/// </summary>
internal sealed class StatsRun
{
    /// <summary>
    /// BenchRun also takes this as its minimum of warm-up frames, so a change here alters
    /// benchmarks too.
    /// </summary>
    public const long WarmFrames = 60;

    private readonly AllocationWatch _watch = new();
    private long _framesDrawn;
    private long _allocatedAtWarm;
    private long _mark;
    private bool _watching;
    private double _longest;
    private double _longestAt;

    public void BeginFrame(World world, float frameTime)
    {
        // Settled once per frame: the 60th frame drawn (number 59) stays unwatched to its end
        // although Drawn raises the count to 60, and number 60 is the first recorded.
        _watching = _framesDrawn >= WarmFrames;
        _mark = _watching ? GC.GetAllocatedBytesForCurrentThread() : 0;
        _watch.BeginFrame(_framesDrawn, world.Time.UnscaledNow);
        if (_watching && frameTime > _longest)
        {
            _longest = frameTime;
            _longestAt = world.Time.UnscaledNow;
        }
    }

    /// <summary>Books what the main thread allocated since the last mark to <paramref name="phase"/>.</summary>
    public void Mark(AllocationWatch.Phase phase)
    {
        if (!_watching) return;
        var now = GC.GetAllocatedBytesForCurrentThread();
        _watch.Add(phase, now - _mark);
        // The next phase counts from here, so no byte is booked twice.
        _mark = now;
    }

    public void Drawn()
    {
        Mark(AllocationWatch.Phase.Drawing);
        _framesDrawn++;
        // Baseline for Print's average, which therefore also takes in allocation outside the
        // marked phases.
        if (_framesDrawn == WarmFrames) _allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        if (_watching) _watch.EndFrame();
    }

    public void Print(World world, Renderer renderer, double seconds)
    {
        var fps = seconds > 0 ? _framesDrawn / seconds : 0;
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Frames drawn: {_framesDrawn} in {seconds:F2} s, average {fps:F1} frames per second ({w}x{h}, scene {world.ActiveSceneName}, no frame-rate cap)"));
        if (_framesDrawn > WarmFrames)
        {
            // With 100 frames drawn the divisor is 40; the check above rules out zero at exactly
            // 60.
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarm) / (double)(_framesDrawn - WarmFrames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated on the main thread: {perFrame:F1} bytes per frame after the first {WarmFrames} frames"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Longest frame after the first {WarmFrames}: {_longest * 1000:F1} ms at {_longestAt:F2} s"));
        }
        // Empty when no watched frame allocated, and the heading is then left out too.
        if (_watch.Worst.Length > 0) Console.Write($"Frames that allocated most after the first {WarmFrames}:\n{_watch.Format()}");
        var shapes = renderer.Shapes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"3D in the last frame: {shapes.DrawCalls} mesh draw calls, {shapes.StaticShapes} shapes in the static mesh, {shapes.DynamicVertices} vertices placed that frame"));
        Console.WriteLine($"Sent to the GPU in the last frame: {renderer.Figures}");
    }
}
