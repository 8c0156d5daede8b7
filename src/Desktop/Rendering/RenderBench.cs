using System.Globalization;
using System.Text;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The figures of one --bench run: frames per second of every scene beside a bare window (clear and
/// present only) measured just before it in the same run, so that runs on a busy or different machine
/// compare by ratio.
/// </summary>
internal sealed class RenderBench
{
    private readonly List<Row> _rows = new();

    /// <summary>
    /// One scene's stretch: <paramref name="Scene"/> as opened, the scene shown at its end when that differs,
    /// the bare window's rate measured next to it, and what its frames sent to the GPU, summed; the mean share
    /// of the window a frame drew again (<paramref name="DrawnShare"/>) and the share of frames drawn whole.
    /// </summary>
    public readonly record struct Row(string Scene, string? EndedIn, long Frames, double Seconds, double BytesPerFrame, double BareFramesPerSecond = double.NaN,
        DrawFigures Drawn = default, double DrawnShare = 1, double WholeShare = 1)
    {
        public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;

        /// <summary>Vertices, still vertices, triangles and draw calls per frame.</summary>
        public (double Vertices, double Still, double Triangles, double DrawCalls) PerFrame => Frames > 0
            ? ((double)Drawn.Vertices / Frames, (double)Drawn.StillVertices / Frames, (double)Drawn.Triangles / Frames, (double)Drawn.DrawCalls / Frames)
            : default;

        /// <summary>The scene's rate as a share of the bare window's; NaN without one.</summary>
        public double Ratio => BareFramesPerSecond > 0 ? FramesPerSecond / BareFramesPerSecond : double.NaN;
    }

    public IReadOnlyList<Row> Rows => _rows;

    public void Add(Row row) => _rows.Add(row);

    /// <summary>The table printed at the end, one row per scene, after a line saying what was measured.</summary>
    public string Format(string setting)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"Render benchmark: {setting}").AppendLine();
        sb.Append(inv, $"{"scene",-28} {"frames/s",10} {"bare/s",8} {"ratio",7} {"bytes/frame",12} {"vertices",9} {"still",9} {"triangles",9} {"draws",6} {"drawn",6} {"whole",6}").AppendLine();
        foreach (var r in _rows)
        {
            var name = r.EndedIn is { } end && end != r.Scene ? $"{r.Scene} (went on to {end})" : r.Scene;
            var f = r.PerFrame;
            sb.Append(inv, $"{name,-28} {r.FramesPerSecond,10:F1} {r.BareFramesPerSecond,8:F1} {r.Ratio,7:F3} {r.BytesPerFrame,12:F1} {f.Vertices,9:F0} {f.Still,9:F0} {f.Triangles,9:F0} {f.DrawCalls,6:F1} {r.DrawnShare,6:F3} {r.WholeShare,6:F3}").AppendLine();
        }
        sb.Append("vertices, still (of them in meshes built once), triangles and draws: per frame, as the renderer sent them").AppendLine();
        sb.Append("drawn: the mean share of the window a frame drew again; whole: the share of frames drawn whole (1 where every frame is)").AppendLine();
        return sb.ToString();
    }
}
