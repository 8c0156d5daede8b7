using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CouchClash.Engine;

namespace CouchClash.Desktop.Platform;

/// <summary>
/// Battery charge as 0..1, or -1 when the machine has no battery or cannot tell. The menu asks every frame;
/// the system is asked at most once a second, off the main thread, so a slow answer never holds up a frame
/// (the last answer is given meanwhile). Linux reads its power-supply folder, Windows its power status,
/// macOS its power sources; see <see cref="ForThisSystem"/>.
/// </summary>
internal sealed class BatteryReader : IBattery, IThreadPoolWorkItem
{
    public const string LinuxRoot = "/sys/class/power_supply";

    private static readonly TimeSpan ReadEvery = TimeSpan.FromSeconds(1);

    private readonly Func<float>? _probe;
    private readonly Func<TimeSpan> _now;
    private readonly Action<Action>? _schedule;
    private readonly Action _read;
    private TimeSpan _lastRead = TimeSpan.MinValue;
    private float _level = -1f;
    private int _busy;
    private volatile bool _unavailable;

    /// <param name="probe">Asks the system once; null where there is nothing to ask.</param>
    /// <param name="now">A monotonic clock (tests move it by hand).</param>
    /// <param name="schedule">Runs a read away from the caller; tests run it in place.</param>
    public BatteryReader(Func<float>? probe, Func<TimeSpan>? now = null, Action<Action>? schedule = null)
    {
        _probe = probe;
        if (now == null)
        {
            var sw = Stopwatch.StartNew();
            now = () => sw.Elapsed;
        }
        _now = now;
        _schedule = schedule;
        _read = ReadOnce;
    }

    /// <summary>The reader for this system, with its first answer already in (read at start-up, before any frame).</summary>
    public static BatteryReader ForThisSystem()
    {
        BatteryReader reader;
        if (OperatingSystem.IsLinux()) reader = new BatteryReader(new LinuxPowerSupply(LinuxRoot).Read);
        else if (OperatingSystem.IsWindows()) reader = new BatteryReader(WindowsPowerStatus.Read);
        else if (OperatingSystem.IsMacOS()) reader = new BatteryReader(MacPowerSources.Read);
        else reader = new BatteryReader(null);
        reader.ReadFirst();
        // The thread pool sets up its queues for a thread on that thread's first hand-over: here, at start-up,
        // rather than at the first read a second into the menu.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => { }, null);
        return reader;
    }

    /// <summary>Asks the system once, here and now, so the menu's first frame has a reading rather than none.</summary>
    public void ReadFirst()
    {
        if (_probe == null || Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return;
        _lastRead = _now();
        ReadOnce();
    }

    public float Level
    {
        get
        {
            if (_probe == null || _unavailable) return -1f;
            var now = _now();
            if ((_lastRead == TimeSpan.MinValue || now - _lastRead >= ReadEvery) && Interlocked.CompareExchange(ref _busy, 1, 0) == 0)
            {
                _lastRead = now;
                // The reader is its own work item: asking once a second allocates nothing on the game's thread.
                if (_schedule != null) _schedule(_read);
                else ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
            return Volatile.Read(ref _level);
        }
    }

    void IThreadPoolWorkItem.Execute() => ReadOnce();

    private void ReadOnce()
    {
        try
        {
            var level = _probe!();
            Volatile.Write(ref _level, float.IsFinite(level) && level >= 0f ? Math.Min(level, 1f) : -1f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // The system's library is not there: the battery stays hidden for this run.
            _unavailable = true;
            Volatile.Write(ref _level, -1f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Volatile.Write(ref _level, -1f);
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }
}

/// <summary>
/// Linux's power-supply folder: the mean "capacity" of the entries whose "type" is "Battery"; -1 when there
/// is none or it cannot be read. The entries are looked for again every 30 reads (batteries come and go).
/// </summary>
internal sealed class LinuxPowerSupply(string root)
{
    private const int RescanEvery = 30;

    private readonly List<string> _batteries = new();
    private int _reads;

    public float Read()
    {
        if (_reads++ % RescanEvery == 0) Scan();
        var sum = 0;
        var count = 0;
        foreach (var dir in _batteries)
        {
            var text = ReadText(Path.Combine(dir, "capacity"));
            if (text == null || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pct)) continue;
            sum += Math.Clamp(pct, 0, 100);
            count++;
        }
        return count == 0 ? -1f : sum / (count * 100f);
    }

    private void Scan()
    {
        _batteries.Clear();
        try
        {
            // Entries in /sys are links to folders: list every entry and keep those that lead to one.
            foreach (var entry in Directory.EnumerateFileSystemEntries(root))
            {
                if (!Directory.Exists(entry)) continue;
                if (string.Equals(ReadText(Path.Combine(entry, "type")), "Battery", StringComparison.Ordinal)) _batteries.Add(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _batteries.Clear();
        }
        _batteries.Sort(StringComparer.Ordinal);
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
