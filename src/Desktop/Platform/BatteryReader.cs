using System.Diagnostics;
using System.Globalization;
using CouchClash.Engine;

namespace CouchClash.Desktop.Platform;

/// <summary>
/// Battery charge from Linux's power-supply folder: the mean "capacity" of the entries whose "type"
/// is "Battery", as 0..1; -1 when there is none or it cannot be read (and on other systems).
/// Read at most once a second; the menu asks every frame.
/// </summary>
internal sealed class BatteryReader : IBattery
{
    public const string LinuxRoot = "/sys/class/power_supply";

    private static readonly TimeSpan ReadEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RescanEvery = TimeSpan.FromSeconds(30);

    private readonly string? _root;
    private readonly Func<TimeSpan> _now;
    private readonly List<string> _batteries = new();
    private TimeSpan _lastRead = TimeSpan.MinValue;
    private TimeSpan _lastScan = TimeSpan.MinValue;
    private float _level = -1f;

    /// <param name="root">The power-supply folder; null where the system has none.</param>
    /// <param name="now">A monotonic clock (tests move it by hand).</param>
    public BatteryReader(string? root, Func<TimeSpan>? now = null)
    {
        _root = root;
        if (now == null)
        {
            var sw = Stopwatch.StartNew();
            now = () => sw.Elapsed;
        }
        _now = now;
    }

    /// <summary>The reader for this system.</summary>
    public static BatteryReader ForThisSystem() => new(OperatingSystem.IsLinux() ? LinuxRoot : null);

    public float Level
    {
        get
        {
            if (_root == null) return -1f;
            var now = _now();
            if (_lastRead != TimeSpan.MinValue && now - _lastRead < ReadEvery) return _level;
            _lastRead = now;
            if (_lastScan == TimeSpan.MinValue || now - _lastScan >= RescanEvery)
            {
                _lastScan = now;
                Scan();
            }
            _level = ReadLevel();
            return _level;
        }
    }

    private void Scan()
    {
        _batteries.Clear();
        try
        {
            // Entries in /sys are links to folders: list every entry and keep those that lead to one.
            foreach (var entry in Directory.EnumerateFileSystemEntries(_root!))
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

    private float ReadLevel()
    {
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
