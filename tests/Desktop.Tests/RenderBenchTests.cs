/*
 * Tests the render benchmark twice: its arithmetic and table layout on hand-made rows, then a real
 * run of the game with --bench. The first test needs no window and pins exact figures. The second
 * parses the printed table with a regular expression and checks only relations between columns,
 * since speeds differ by machine. Both depend on the column order of RenderBench.Format, so a
 * changed column means changing both sets of patterns.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CouchClash.Desktop.Rendering;
using CouchClash.Game;

namespace CouchClash.Desktop.Tests;

public sealed class RenderBenchTests
{
    [Fact]
    public void Each_scene_is_put_against_the_bare_window_measured_beside_it()
    {
        var bench = new RenderBench();
        // 300 frames in 10 seconds make 30.0 a second, and against the bare window's 80 that is
        // 0.375. The draw figures are totals over the 300 frames, so the table must divide them
        // back to 4500, 4000, 3000 and 7.0.
        bench.Add(new RenderBench.Row("Boxing", "Boxing", 300, 10, 12.5, 80,
            new DrawFigures { Vertices = 300 * 4500L, StillVertices = 300 * 4000L, Triangles = 300 * 3000L, DrawCalls = 300 * 7L }, DrawnShare: 0.25,
            WholeShare: 0.125));
        bench.Add(new RenderBench.Row("Loading", "GDPR", 50, 5, 0, 40));
        // No bare window rate is given, so the ratio must be NaN, and the shares left out must
        // print as 1.000.
        bench.Add(new RenderBench.Row("Menu", "Menu", 50, 5, 0));

        Assert.Equal(30 / 80.0, bench.Rows[0].Ratio, 6);
        Assert.Equal(0.25, bench.Rows[1].Ratio, 6);
        Assert.True(double.IsNaN(bench.Rows[2].Ratio));
        var text = bench.Format("1280x720");
        Assert.StartsWith("Render benchmark: 1280x720", text, StringComparison.Ordinal);
        Assert.Matches(@"\nBoxing +30\.0 +80\.0 +0\.375 +12\.5 +4500 +4000 +3000 +7\.0 +0\.250 +0\.125\r?\n", text);
        Assert.Matches(@"\nMenu +10\.0 +NaN +NaN +0\.0 +0 +0 +0 +0\.0 +1\.000 +1\.000\r?\n", text);
        Assert.Contains("Loading (went on to GDPR)", text, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Bench_draws_every_scene_beside_a_bare_window()
    {
        var r = GameProcess.Run(["--bench", "0.1", "--size", "480x270"], timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.Err);
        // The rate and ratio groups accept digits only, so a scene with a NaN rate would not match
        // and its name would be missing from the comparison below.
        var rows = Regex.Matches(r.Out, @"^(\S.*?) +(\d+\.\d) +(\d+\.\d) +(\d+\.\d{3}) +(\d+\.\d) +(\d+) +(\d+) +(\d+) +(\d+\.\d) +(\d\.\d{3}) +(\d\.\d{3})\r?$", RegexOptions.Multiline);
        // Cuts off the "(went on to ...)" suffix so that names compare equal, in the order
        // GameScenes lists them.
        Assert.Equal(GameScenes.Create().Names, rows.Select(m => m.Groups[1].Value.Split(" (went on", 2)[0]));
        Assert.All(rows, m =>
        {
            Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 0, m.Value);
            Assert.True(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 0, m.Value);
            // The still part is a part of what is drawn, and a frame drawn whole counts as the whole window in the mean share drawn.
            Assert.True(long.Parse(m.Groups[7].Value, CultureInfo.InvariantCulture) <= long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture), m.Value);
            var drawn = double.Parse(m.Groups[10].Value, CultureInfo.InvariantCulture);
            var whole = double.Parse(m.Groups[11].Value, CultureInfo.InvariantCulture);
            Assert.InRange(drawn, 0, 1);
            Assert.InRange(whole, 0, drawn);
            // A screen where nothing changes may draw nothing at all after its first frames; one that draws, sends something.
            Assert.True(drawn == 0 || long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture) > 0, m.Value);
        });
        // A match always moves: it draws every frame.
        var boxing = rows.Single(m => m.Groups[1].Value == GameScenes.Boxing);
        Assert.True(long.Parse(boxing.Groups[6].Value, CultureInfo.InvariantCulture) > 0, boxing.Value);
        Assert.True(double.Parse(boxing.Groups[9].Value, CultureInfo.InvariantCulture) >= 1, boxing.Value);
        // Either multisampling state passes, but a reason in brackets and a renderer name must be
        // printed.
        Assert.Matches(@"Render benchmark: 480x270, 0\.1 s per scene, multisampling (on \(4x\)|off) \(.+\), renderer "".+""", r.Out);
    }
}
