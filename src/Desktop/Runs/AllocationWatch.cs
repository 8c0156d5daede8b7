using System.Globalization;
using System.Text;

namespace CouchClash.Desktop.Runs;

/// <summary>
/// Where the main thread allocates once warm: for --stats, the frames that allocated most, split into
/// the frame's phases, so a stray allocation can be traced to its part of the loop. Allocates nothing
/// itself while frames are recorded.
/// </summary>
internal sealed class AllocationWatch
{
    public enum Phase { Devices, Step, Sound, Drawing }

    private static readonly string[] PhaseNames = ["devices", "step", "sound", "drawing"];
    private const int PhaseCount = 4;

    public readonly record struct Frame(long Number, double Time, long Bytes0, long Bytes1, long Bytes2, long Bytes3)
    {
        public long Total => Bytes0 + Bytes1 + Bytes2 + Bytes3;

        public long this[Phase p] => p switch
        {
            Phase.Devices => Bytes0,
            Phase.Step => Bytes1,
            Phase.Sound => Bytes2,
            _ => Bytes3,
        };
    }

    private readonly Frame[] _worst;
    private int _count;
    private readonly long[] _phase = new long[PhaseCount];
    private long _frameNumber;
    private double _frameTime;

    public AllocationWatch(int keep = 5) => _worst = new Frame[Math.Max(1, keep)];

    /// <summary>The frames kept, most bytes first.</summary>
    public ReadOnlySpan<Frame> Worst => _worst.AsSpan(0, _count);

    public void BeginFrame(long number, double time)
    {
        _frameNumber = number;
        _frameTime = time;
        Array.Clear(_phase);
    }

    public void Add(Phase phase, long bytes) => _phase[(int)phase] += Math.Max(0, bytes);

    /// <summary>Keeps the frame if it is among the largest so far; frames that allocated nothing are not kept.</summary>
    public void EndFrame()
    {
        var f = new Frame(_frameNumber, _frameTime, _phase[0], _phase[1], _phase[2], _phase[3]);
        if (f.Total <= 0) return;
        var at = _count;
        while (at > 0 && _worst[at - 1].Total < f.Total) at--;
        if (at >= _worst.Length) return;
        var last = Math.Min(_count, _worst.Length - 1);
        for (var i = last; i > at; i--) _worst[i] = _worst[i - 1];
        _worst[at] = f;
        if (_count < _worst.Length) _count++;
    }

    /// <summary>One line per kept frame, for the stats report.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var f in Worst)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  frame {f.Number} at {f.Time:F2} s: {f.Total} bytes (");
            var first = true;
            for (var p = 0; p < PhaseCount; p++)
            {
                var b = f[(Phase)p];
                if (b == 0) continue;
                if (!first) sb.Append(", ");
                sb.Append(CultureInfo.InvariantCulture, $"{PhaseNames[p]} {b}");
                first = false;
            }
            sb.Append(")\n");
        }
        return sb.ToString();
    }
}
