using System.Text.RegularExpressions;
using CouchClash.Desktop.Rendering;
using CouchClash.Game;

namespace CouchClash.Desktop.Tests;

public sealed class RenderBenchTests
{
    [Fact]
    public void Ratios_are_against_the_mean_of_the_bare_runs()
    {
        var bench = new RenderBench();
        bench.Add(new RenderBench.Row(RenderBench.BareName, null, 1000, 10, 0));
        bench.Add(new RenderBench.Row("Boxing", "Boxing", 300, 10, 12.5));
        bench.Add(new RenderBench.Row("Loading", "GDPR", 50, 5, 0));
        bench.Add(new RenderBench.Row(RenderBench.BareName, null, 600, 10, 0));

        Assert.Equal(80, bench.BareFramesPerSecond, 6);
        Assert.Equal(30 / 80.0, bench.Ratio(bench.Rows[1]), 6);
        var text = bench.Format("1280x720");
        Assert.StartsWith("Render benchmark: 1280x720", text, StringComparison.Ordinal);
        Assert.Matches(@"\nBoxing +30\.0 +0\.375 +12\.5\r?\n", text);
        Assert.Contains("Loading (went on to GDPR)", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_bare_run_there_is_no_ratio()
    {
        var bench = new RenderBench();
        bench.Add(new RenderBench.Row("Boxing", null, 300, 10, 0));
        Assert.True(double.IsNaN(bench.Ratio(bench.Rows[0])));
    }

    [WindowFact]
    public void Bench_draws_every_scene_between_two_bare_runs()
    {
        var r = GameProcess.Run(["--bench", "0.1", "--size", "480x270"], timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Err);
        var rows = Regex.Matches(r.Out, @"^(\S.*?) +(\d+\.\d) +(\d+\.\d{3}) +(\d+\.\d)\r?$", RegexOptions.Multiline);
        var names = rows.Select(m => m.Groups[1].Value.Split(" (went on", 2)[0]).ToList();
        var scenes = GameScenes.Create();
        Assert.Equal([RenderBench.BareName, .. scenes.Names, RenderBench.BareName], names);
        Assert.All(rows, m => Assert.True(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, m.Value));
        Assert.Matches(@"Render benchmark: 480x270, 0\.1 s per scene, multisampling (on \(4x\)|off) \(.+\), renderer "".+""", r.Out);
    }
}
