/*
 * Implements the platform interfaces in memory: a test sets what the engine reads, then inspects
 * what it asked for. State belongs to each instance, so a new one starts from the defaults.
 */
namespace CouchClash.Engine.Testing;

/// <summary>A clock that reads what the test sets.</summary>
public sealed class FixedClock : ILocalClock
{
    public LocalTime Now { get; set; } = new(12, 0);
}

public sealed class FixedBattery : IBattery
{
    /// <summary>
    /// Starts as a device that cannot tell its charge.
    /// </summary>
    public float Level { get; set; } = -1f;
}

public sealed class FixedScreen : IScreen
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public bool IsFullscreen { get; private set; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
}

public sealed class RecordingFrameRateCap : IFrameRateCap
{
    public int TargetFrameRate { get; set; } = -1;
}

public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = new();

    public bool Open(Uri link)
    {
        Opened.Add(link);
        return true;
    }
}

/// <summary>Keeps every line, for tests that read the log back.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line) => _lines.Add(line);

    public void Clear() => _lines.Clear();

    /// <summary>
    /// Case-sensitive, and matched within one line at a time.
    /// </summary>
    public bool Contains(string fragment) => _lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>Hands out the numbers a test lines up, then repeats the last one.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    /// <summary>
    /// Unclamped; 0 until the first dequeue.
    /// </summary>
    private int _last;

    public ScriptedRandom(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
    }

    public void Enqueue(int v) => _ints.Enqueue(v);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (_ints.Count > 0) _last = _ints.Dequeue();
        // Clamped per call: a last value of 9 gives 5 for Range(0, 6), then 9 for Range(0, 10).
        // The inner Max makes an empty range return minInclusive, where Clamp would otherwise
        // throw.
        return Math.Clamp(_last, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
    }

    /// <summary>
    /// Takes nothing from the queue, so float draws never shift the scripted integers.
    /// </summary>
    public float Value() => 0.5f;
}
