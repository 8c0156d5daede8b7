/*
 * Checks the battery level as read on Linux, Windows and macOS, and the BatteryReader that caches
 * it. A level is a fraction from 0 to 1, and -1 means there is nothing to show. The platform tests
 * turn made-up system data straight into a level. The BatteryReader tests pass in the probe, the
 * clock and the way work is run, so they move time by hand and decide when a read finishes.
 */
using CouchClash.Desktop.Platform;

namespace CouchClash.Desktop.Tests;

public sealed class BatteryReaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row starts with an empty folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("couchclash-power-").FullName;
    private TimeSpan _now = TimeSpan.FromSeconds(100);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Lays out one supply as Linux does: a folder holding a type file and a capacity file, each
    /// ending in a newline the reader has to cope with. A null capacity leaves that file out.
    /// </summary>
    private void Supply(string name, string type, string? capacity)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        if (capacity != null) File.WriteAllText(Path.Combine(dir, "capacity"), capacity + "\n");
    }

    /// <summary>A reader whose reads run in place, at the time the test sets.</summary>
    private BatteryReader Reader(Func<float> probe) => new(probe, () => _now, work => work());

    /// <summary>
    /// Capacities of 80 and 40 average to 0.6, with the mains supply not counted. In the 250 row
    /// the value is capped at 1, and the UPS at 10 must stay out or it would pull the mean down.
    /// </summary>
    [Theory]
    [InlineData(new[] { "BAT0:Battery:80" }, 0.8f)]
    [InlineData(new[] { "AC:Mains:", "BAT0:Battery:80", "BAT1:Battery:40" }, 0.6f)]
    [InlineData(new[] { "AC:Mains:", "hidpp_battery_0:Battery:" }, -1f)]
    [InlineData(new[] { "BAT0:Battery:full" }, -1f)]
    [InlineData(new[] { "BAT0:Battery:250", "BAT1:UPS:10" }, 1f)]
    [InlineData(new string[0], -1f)]
    public void Linux_reads_the_mean_capacity_of_the_batteries(string[] supplies, float expected)
    {
        foreach (var s in supplies)
        {
            var p = s.Split(':');
            Supply(p[0], p[1], p[2].Length == 0 ? null : p[2]);
        }
        Assert.Equal(expected, new LinuxPowerSupply(_root).Read(), 3);
        Assert.Equal(-1f, new LinuxPowerSupply(Path.Combine(_root, "absent")).Read());
    }

    /// <summary>
    /// The flag is a set of bits, so 128 rules out a level even when combined with 8 and a
    /// percentage of 100. A percentage of 0 is a real reading, while 101 and 255 are out of range
    /// and give -1.
    /// </summary>
    [Theory]
    // BatteryFlag, BatteryLifePercent -> level: 128 is "no system battery", 255 "cannot tell".
    [InlineData(1, 80, 0.8f)]
    [InlineData(8 | 1, 100, 1f)]
    [InlineData(4, 3, 0.03f)]
    [InlineData(0, 0, 0f)]
    [InlineData(128, 255, -1f)]
    [InlineData(128 | 8, 100, -1f)]
    [InlineData(255, 50, -1f)]
    [InlineData(2, 255, -1f)]
    [InlineData(2, 101, -1f)]
    public void Windows_power_status_maps_to_a_level(int batteryFlag, int percent, float expected)
    {
        Assert.Equal(expected, WindowsPowerStatus.LevelOf((byte)batteryFlag, (byte)percent), 3);
    }

    /// <summary>
    /// A source counts only if it is internal, present and has a positive maximum and a current
    /// charge that is not negative. 4200/5600 gives 0.75, and 120/100 is capped at 1.
    /// </summary>
    [Theory]
    // Each source as KIND PRESENT CURRENT/MAX: B an internal battery, U anything else (a UPS on USB).
    [InlineData(new[] { "B + 4200/5600" }, 0.75f)]
    [InlineData(new[] { "B + 50/100", "B + 100/100" }, 0.75f)]
    [InlineData(new[] { "U + 10/100", "B + 90/100" }, 0.9f)]
    [InlineData(new[] { "B - 90/100" }, -1f)]
    [InlineData(new[] { "B + 90/0", "B + -1/100" }, -1f)]
    [InlineData(new[] { "B + 120/100" }, 1f)]
    [InlineData(new string[0], -1f)]
    public void Mac_power_sources_map_to_a_level(string[] sources, float expected)
    {
        var list = Array.ConvertAll(sources, text =>
        {
            var f = text.Split(' ');
            var cap = f[2].Split('/');
            return new PowerSource(f[0] == "B", f[1] == "+", int.Parse(cap[0], System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(cap[1], System.Globalization.CultureInfo.InvariantCulture));
        });
        Assert.Equal(expected, MacPowerSources.LevelOf(list), 3);
    }

    [Fact]
    public void The_system_is_asked_at_most_once_a_second()
    {
        var answer = 0.5f;
        var asked = 0;
        var reader = Reader(() =>
        {
            asked++;
            return answer;
        });
        Assert.Equal(0.5f, reader.Level, 3);
        answer = 0.49f;
        // At 900 ms the old 0.5 still stands although the probe would now say 0.49; the next 200
        // ms pass the one-second mark and cause the second read.
        _now += TimeSpan.FromMilliseconds(900);
        Assert.Equal(0.5f, reader.Level, 3);
        _now += TimeSpan.FromMilliseconds(200);
        Assert.Equal(0.49f, reader.Level, 3);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_slow_answer_never_holds_up_the_caller_and_is_not_asked_twice_at_once()
    {
        var pending = new List<Action>();
        // Passing pending.Add as the runner only queues the read, so it stays unfinished until the
        // test invokes it.
        var reader = new BatteryReader(() => 0.3f, () => _now, pending.Add);
        Assert.Equal(-1f, reader.Level);
        _now += TimeSpan.FromSeconds(5);
        Assert.Equal(-1f, reader.Level);
        // Five seconds would normally be due for another read, but the first is still outstanding,
        // so nothing more is queued.
        Assert.Single(pending);

        pending[0]();
        Assert.Equal(0.3f, reader.Level, 3);

        // Read once at start-up, the first frame already has a reading; later ones go away again.
        pending.Clear();
        var primed = new BatteryReader(() => 0.6f, () => _now, pending.Add);
        // ReadFirst runs the probe on the spot instead of through the runner, which is why the
        // queue stays empty.
        primed.ReadFirst();
        Assert.Equal(0.6f, primed.Level, 3);
        Assert.Empty(pending);
        _now += TimeSpan.FromSeconds(1);
        // A reading exactly one second old is due again: the caller gets the old 0.6 at once while
        // a new read is queued.
        Assert.Equal(0.6f, primed.Level, 3);
        Assert.Single(pending);
    }

    [Fact]
    public void A_missing_system_library_or_no_system_to_ask_hides_the_battery()
    {
        var asked = 0;
        var reader = Reader(() =>
        {
            asked++;
            throw new DllNotFoundException("IOKit");
        });
        Assert.Equal(-1f, reader.Level);
        _now += TimeSpan.FromSeconds(5);
        Assert.Equal(-1f, reader.Level);
        // After the library fails to load, the reader gives up for good, so five seconds later the
        // probe has still run just once.
        Assert.Equal(1, asked);
        Assert.Equal(-1f, new BatteryReader(null).Level);
    }
}
