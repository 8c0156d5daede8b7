/*
 * Checks how command-line arguments become DesktopOptions, how bad ones are refused, and two
 * start-up helpers. The argument tests go through the local Parse, which gives either the options
 * or the error text. FitToScreen and ResolveScene are called directly, because they work on values
 * that have already been read. Messages are compared by fragment where only the reason matters,
 * and in full where the wording is fixed.
 */
using CouchClash.Engine;

namespace CouchClash.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Returns null options with the messages joined by " | " when parsing finds errors, and
    /// otherwise the options with an empty string. Read is reached only after a parse without
    /// errors.
    /// </summary>
    private static (DesktopOptions? Options, string Errors) Parse(params string[] args)
    {
        DesktopOptions? seen = null;
        var cl = new CommandLine(o =>
        {
            seen = o;
            return 0;
        });
        var result = cl.Parse(args);
        if (result.Errors.Count > 0) return (null, string.Join(" | ", CommandLine.ErrorLines(result)));
        return (cl.Read(result), "");
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var (o, errors) = Parse();
        Assert.Equal("", errors);
        // Equality covers the whole record, so a changed default in any property needs no
        // assertion of its own here as long as both sides come from the same initialisers.
        Assert.Equal(new DesktopOptions(), o);
        Assert.Equal((1280, 720), (o!.Width, o.Height));
        Assert.Null(o.Scene);
        Assert.Null(o.Seed);
    }

    [Fact]
    public void Every_option_reaches_the_record()
    {
        // The capital X shows that the size separator ignores case, and the seed is the largest
        // value a ulong can hold. --at is accepted because --screenshot is given too.
        var (o, errors) = Parse("--scene", "Boxing", "--prefs", "/tmp/p.txt", "--size", "1920X1080", "--fullscreen",
            "--screenshot", "/tmp/s.png", "--at", "2.5", "--quit-after", "10", "--seed", "18446744073709551615", "--stats", "--clock", "21:30",
            "--write-icons", "/tmp/icons");
        Assert.Equal("", errors);
        // Comparing whole records also catches an option that lands in the wrong property, not
        // just one that is lost.
        Assert.Equal(new DesktopOptions
        {
            Scene = "Boxing",
            PrefsPath = "/tmp/p.txt",
            Width = 1920,
            Height = 1080,
            Fullscreen = true,
            ScreenshotPath = "/tmp/s.png",
            ScreenshotAt = 2.5,
            QuitAfter = 10,
            Seed = ulong.MaxValue,
            Stats = true,
            Clock = new TimeSpan(21, 30, 0),
            WriteIconsTo = "/tmp/icons",
        }, o);
    }

    [Fact]
    public void Bench_takes_its_seconds_and_the_window_size()
    {
        // --size, --robots and --msaa may accompany --bench, unlike --scene and --screenshot.
        // "OFF" shows that the value is matched without regard to case.
        var (o, errors) = Parse("--bench", "2.5", "--size", "1920x1080", "--robots", "2", "--msaa", "OFF");
        Assert.Equal("", errors);
        Assert.Equal(new DesktopOptions { Bench = 2.5, Width = 1920, Height = 1080, Robots = 2, Multisampling = Game.Multisampling.Off }, o);
        Assert.Equal(Game.Multisampling.Auto, Parse("--msaa", "auto").Options!.Multisampling);
    }

    /// <summary>
    /// Several rows sit just past a limit: 8193 is one above the largest side, 18446744073709551616
    /// is one above ulong.MaxValue, and 24:00 is one minute after 23:59. 1e999 is too large for a
    /// double and, like NaN, must not pass as a number of seconds.
    /// </summary>
    [Theory]
    [InlineData("--size 1280", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 0x720", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 1280x-5", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 99999x720", "--size must be WIDTHxHEIGHT")]
    [InlineData("--size 8193x720", "each from 160 to 8192")]
    [InlineData("--size wide", "--size must be WIDTHxHEIGHT")]
    [InlineData("--at 3", "--at only goes with --screenshot")]
    [InlineData("--screenshot a.png --at -1", "--at must be")]
    [InlineData("--quit-after 0", "--quit-after must be")]
    [InlineData("--seed -3", "--seed must be a whole number from 0 to 18446744073709551615")]
    [InlineData("--seed text", "--seed must be a whole number from 0 to 18446744073709551615")]
    [InlineData("--seed 18446744073709551616", "--seed must be a whole number")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--clock 24:00", "--clock must be")]
    [InlineData("--clock 7", "--clock must be")]
    [InlineData("--clock 7:5", "--clock must be")]
    [InlineData("--bench 0", "--bench must be")]
    [InlineData("--msaa 4x", "--msaa must be auto, on or off")]
    [InlineData("--bench 2 --scene Boxing", "--bench opens every scene itself")]
    [InlineData("--bench 2 --screenshot a.png", "--bench opens every scene itself")]
    [InlineData("--screenshot x.png --at abc", "--at must be a number of seconds, 0 or more, not \"abc\"")]
    [InlineData("--quit-after abc", "--quit-after must be a number of seconds above 0, not \"abc\"")]
    [InlineData("--bench abc", "--bench must be a number of seconds above 0 (at most 3600), not \"abc\"")]
    [InlineData("--quit-after 1,5", "--quit-after must be a number of seconds above 0, not \"1,5\"")]
    [InlineData("--quit-after 1e999", "--quit-after must be")]
    [InlineData("--quit-after NaN", "--quit-after must be")]
    [InlineData("--screenshot x.png --at 1,000", "--at must be")]
    [InlineData("--prefs |", "--prefs needs a file path")]
    [InlineData("--screenshot |", "--screenshot needs a file path")]
    public void Bad_values_are_refused_with_a_message(string line, string expected)
    {
        // "|" stands for an empty argument.
        var (o, errors) = Parse(line.Split(' ').Select(a => a == "|" ? "" : a).ToArray());
        Assert.Null(o);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
        // Said in the player's words, not the runtime's.
        Assert.DoesNotContain("System.", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Seconds_are_read_with_a_point_whatever_the_players_language()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and groups digits with a point, so a parse that
            // followed the culture would read "1.5" as 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var (o, errors) = Parse("--screenshot", "a.png", "--at", "1.5", "--quit-after", "2.25", "--bench", "0.5");
            // Here the refusal is about combining --bench with --screenshot, so the seconds are
            // checked below in separate calls.
            Assert.Contains("--bench opens every scene itself", errors, StringComparison.Ordinal);
            (o, errors) = Parse("--screenshot", "a.png", "--at", "1.5", "--quit-after", "2.25");
            Assert.Equal("", errors);
            Assert.Equal((1.5, 2.25), (o!.ScreenshotAt, o.QuitAfter));
            Assert.Equal(0.5, Parse("--bench", "0.5").Options!.Bench);
            // The comma is refused even where the player's language uses it, and the message
            // quotes the value as typed.
            Assert.Contains("not \"1,5\"", Parse("--quit-after", "1,5").Errors, StringComparison.Ordinal);
        }
        finally
        {
            // The culture belongs to the thread, which later tests may share, so it is put back
            // even when an assertion fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_long_or_unprintable_value_is_cut_and_escaped_in_its_message()
    {
        // Starts with a terminal sequence that clears the screen, then a line break that would
        // fake a second line of output, then 5000 characters to test the length limit.
        var hostile = "\u001b[2J\r\nfake line" + new string('x', 5000);
        // The last entry is a bare argument rather than an option's value, so the message for
        // unrecognised arguments is covered as well.
        foreach (var args in new[] { new[] { "--seed", hostile }, ["--quit-after", hostile], ["--size", hostile], [hostile] })
        {
            var errors = Parse(args).Errors;
            Assert.NotEqual("", errors);
            Assert.DoesNotContain('\u001b', errors);
            Assert.DoesNotContain('\n', errors);
            Assert.DoesNotContain('\r', errors);
            // The lower bound makes sure that cutting still leaves a message to read.
            Assert.InRange(errors.Length, 10, 300);
        }
        var scenes = new SceneList().Add("Boot", _ => { });
        // ResolveScene builds its own message from the argument, so the same cutting and escaping
        // has to hold there.
        Startup.ResolveScene(hostile, scenes, out var error);
        Assert.DoesNotContain('\u001b', error);
        Assert.InRange(error.Length, 10, 300);
    }

    /// <summary>
    /// Each side is limited on its own: 2560x720 on a 1920x1080 screen becomes 1920x720, without
    /// keeping the proportions. A screen size of 0 by 0 leaves the request as it is.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1920, 1080, 1920, 1080)]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(2560, 720, 1920, 1080, 1920, 720)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_asked_larger_than_the_screen_opens_at_the_screens_size(int w, int h, int screenW, int screenH, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), DisplayCheck.FitToScreen(w, h, screenW, screenH));
    }

    /// <summary>
    /// No argument means the first scene, but an empty one is an error. Numbers are build indices,
    /// here 0 to 2, and names ignore case but must be complete, so "Box" does not find Boxing.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("Menu", 1)]
    [InlineData("2", 2)]
    [InlineData("0", 0)]
    [InlineData("3", -1)]
    [InlineData("-1", -1)]
    [InlineData("menu", 1)]
    [InlineData("BOXING", 2)]
    [InlineData("Box", -1)]
    [InlineData("", -1)]
    public void Scenes_resolve_by_name_or_build_index(string? arg, int expected)
    {
        var scenes = new SceneList().Add("Boot", _ => { }).Add("Menu", _ => { }).Add("Boxing", _ => { });
        var index = Startup.ResolveScene(arg, scenes, out var error);
        Assert.Equal(expected, index);
        if (expected < 0) Assert.Equal($"Unknown scene \"{arg}\": use a name or build index (0 to 2) from Boot, Menu, Boxing.", error);
    }
}
