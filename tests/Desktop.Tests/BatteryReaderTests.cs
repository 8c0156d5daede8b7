using CouchClash.Desktop.Platform;

namespace CouchClash.Desktop.Tests;

public sealed class BatteryReaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("couchclash-power-").FullName;
    private TimeSpan _now = TimeSpan.FromSeconds(100);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Supply(string name, string type, string? capacity)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "type"), type + "\n");
        if (capacity != null) File.WriteAllText(Path.Combine(dir, "capacity"), capacity + "\n");
    }

    private BatteryReader Reader() => new(_root, () => _now);

    [Theory]
    [InlineData(new[] { "BAT0:Battery:80" }, 0.8f)]
    [InlineData(new[] { "AC:Mains:", "BAT0:Battery:80", "BAT1:Battery:40" }, 0.6f)]
    [InlineData(new[] { "AC:Mains:", "hidpp_battery_0:Battery:" }, -1f)]
    [InlineData(new[] { "BAT0:Battery:full" }, -1f)]
    [InlineData(new[] { "BAT0:Battery:250", "BAT1:UPS:10" }, 1f)]
    [InlineData(new string[0], -1f)]
    public void Reads_the_mean_capacity_of_the_batteries(string[] supplies, float expected)
    {
        foreach (var s in supplies)
        {
            var p = s.Split(':');
            Supply(p[0], p[1], p[2].Length == 0 ? null : p[2]);
        }
        Assert.Equal(expected, Reader().Level, 3);
    }

    [Fact]
    public void A_missing_folder_reads_as_no_battery()
    {
        Assert.Equal(-1f, new BatteryReader(Path.Combine(_root, "absent"), () => _now).Level);
        Assert.Equal(-1f, new BatteryReader(null).Level);
    }

    [Fact]
    public void Reads_at_most_once_a_second()
    {
        Supply("BAT0", "Battery", "50");
        var reader = Reader();
        Assert.Equal(0.5f, reader.Level, 3);
        File.WriteAllText(Path.Combine(_root, "BAT0", "capacity"), "49\n");
        _now += TimeSpan.FromMilliseconds(900);
        Assert.Equal(0.5f, reader.Level, 3);
        _now += TimeSpan.FromMilliseconds(200);
        Assert.Equal(0.49f, reader.Level, 3);
    }
}
