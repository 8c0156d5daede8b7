using System.Globalization;
using System.Text;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The figures of one --bench run: frames per second of every scene beside a bare window (clear and
/// present only) measured in the same run, so that runs on a busy or different machine compare by ratio.
/// </summary>
internal sealed class RenderBench
{
    public const string BareName = "bare window";

    private readonly List<Row> _rows = new();

    /// <summary>One measured stretch: <paramref name="Scene"/> as opened, and the scene shown at its end when that differs.</summary>
    public readonly record struct Row(string Scene, string? EndedIn, long Frames, double Seconds, double BytesPerFrame)
    {
        public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
    }

    public IReadOnlyList<Row> Rows => _rows;

    public void Add(Row row) => _rows.Add(row);

    /// <summary>The bare window's rate: the mean of its runs (one at the start, one at the end).</summary>
    public double BareFramesPerSecond
    {
        get
        {
            double sum = 0;
            var n = 0;
            foreach (var r in _rows)
            {
                if (r.Scene != BareName) continue;
                sum += r.FramesPerSecond;
                n++;
            }
            return n > 0 ? sum / n : 0;
        }
    }

    /// <summary>A scene's rate as a share of the bare window's; NaN without a bare run.</summary>
    public double Ratio(Row row)
    {
        var bare = BareFramesPerSecond;
        return bare > 0 ? row.FramesPerSecond / bare : double.NaN;
    }

    /// <summary>The table printed at the end, one row per stretch, after a line saying what was measured.</summary>
    public string Format(string setting)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"Render benchmark: {setting}").AppendLine();
        sb.Append(inv, $"{"scene",-28} {"frames/s",10} {"ratio",7} {"bytes/frame",12}").AppendLine();
        foreach (var r in _rows)
        {
            var name = r.EndedIn is { } end && end != r.Scene ? $"{r.Scene} (went on to {end})" : r.Scene;
            sb.Append(inv, $"{name,-28} {r.FramesPerSecond,10:F1} {Ratio(r),7:F3} {r.BytesPerFrame,12:F1}").AppendLine();
        }
        return sb.ToString();
    }
}
