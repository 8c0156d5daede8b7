/*
 * Runs the game through GameProcess.Run and judges it by exit code, by its two output streams and
 * by the screenshot it leaves. The asserted exit codes are 0 for success, 1 for a bad option, 2
 * for an unknown scene, 3 for no usable display and 4 for too old an OpenGL. Tests that draw pass
 * a temporary PNG path, load the image with raylib after the process has ended, and release both
 * in a finally block. Tests about refusals mostly demand a single line on the error stream, so
 * extra noise fails them too. The driver version parser is the exception: it is called directly,
 * without a child process.
 */
using System.Diagnostics;
using System.Numerics;
using CouchClash.Engine.Testing;
using CouchClash.Game;
using CouchClash.Game.Shell;
using Raylib_cs;

namespace CouchClash.Desktop.Tests;

/// <summary>The built game in a child process: command line, exit codes, and what its window draws.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// The process id keeps test runs that overlap on one machine from writing to the same file.
    /// </summary>
    private static string TempPng(string name) => Path.Combine(Path.GetTempPath(), $"couchclash-test-{name}-{Environment.ProcessId}.png");

    [WindowFact]
    public void Timed_screenshot_shows_the_demo_scene_as_the_engine_places_it()
    {
        var png = TempPng("demo");
        // Removes a leftover from an earlier run, which could otherwise pass for this run's
        // screenshot. Delete does nothing when the file is not there.
        File.Delete(png);
        var r = GameProcess.Run(["--scene", "EngineDemo", "--screenshot", png, "--at", "2.5"]);
        // The error stream is the failure message, so a failed start explains itself in the test
        // report.
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("Screenshot saved", r.Err, StringComparison.Ordinal);

        var image = Raylib.LoadImage(png);
        try
        {
            // No --size was given, so this also fixes the default window size.
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // Where the engine's own camera maths puts the green pill (world +x) and the blue post (world -x):
            // the camera stands at +z looking toward -z, so +x must come out on the left.
            var sim = new Simulation(GameScenes.Create());
            // The simulated screen must match the screenshot's size, because the projected
            // positions are used below as pixel coordinates in that image.
            sim.Screen.Width = 1280;
            sim.Screen.Height = 720;
            sim.Open(GameScenes.EngineDemo);
            Assert.True(sim.World.TryWorldToScreen(sim.Find("Pill").Transform.Position, out var pill));
            Assert.True(sim.World.TryWorldToScreen(sim.Find("Post").Transform.Position, out var post));
            // 640 is the middle column. Checking the sides first shows a mirrored camera as such,
            // before the colour checks can fail for it.
            Assert.True(pill.X < 640 && post.X > 640);
            Assert.True(IsMostly(Raylib.GetImageColor(image, (int)pill.X, (int)pill.Y), green: true), $"no green at {pill}");
            Assert.True(IsMostly(Raylib.GetImageColor(image, (int)post.X, (int)post.Y), green: false), $"no blue at {post}");

            // The counter label ("Tick 2", orange) is drawn over the 3D scene near the bottom centre.
            Assert.True(CountOrange(image, new Rectangle(440, 540, 400, 160)) > 400, "no orange counter text at the bottom");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void Size_option_sets_the_window_stats_are_printed_and_the_log_opens_with_the_version()
    {
        var png = TempPng("size");
        File.Delete(png);
        var r = GameProcess.Run(["--scene", "0", "--size", "800x450", "--screenshot", png, "--at", "0.3", "--stats"]);
        Assert.True(r.ExitCode == 0, r.Err);
        // StartsWith makes the version line the very first thing on the error stream, ahead of any
        // message from a library.
        Assert.StartsWith($"CouchClash {AppVersion.Text} (", r.Err, StringComparison.Ordinal);
        // Counts and times vary from run to run and are matched by pattern; the size must be the
        // one requested.
        Assert.Matches(@"Frames drawn: \d+ in [\d.]+ s, average [\d.]+ frames per second \(800x450", r.Out);
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((800, 450), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void Started_in_full_screen_the_window_line_gives_the_size_the_game_draws_at()
    {
        var png = TempPng("full");
        File.Delete(png);
        var r = GameProcess.Run(["--scene", "EngineDemo", "--size", "640x360", "--fullscreen", "--screenshot", png, "--at", "0.5"]);
        Assert.True(r.ExitCode == 0, r.Err);
        // Reads the size from the log instead of expecting 640x360, because full screen may draw
        // at another size that depends on the monitor.
        var line = System.Text.RegularExpressions.Regex.Match(r.Err, @"Window (\d+)x(\d+) \(full screen\),");
        Assert.True(line.Success, r.Err);
        var image = Raylib.LoadImage(png);
        try
        {
            // Whatever the size is, the logged one and the one actually drawn must agree.
            Assert.Equal((image.Width, image.Height), (int.Parse(line.Groups[1].Value), int.Parse(line.Groups[2].Value)));
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(png);
        }
    }

    [WindowFact]
    public void Without_a_sound_card_the_terminal_gets_our_one_line_and_none_of_the_sound_librarys()
    {
        // ALSA is the Linux sound layer, so elsewhere there is nothing to provoke and the test
        // passes without doing anything.
        if (!OperatingSystem.IsLinux()) return;
        // ALSA's only device is a card that is not there, as on a machine without one.
        var conf = Path.Combine(Path.GetTempPath(), $"couchclash-test-nocard-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default {\n  type hw\n  card 99\n}\n");
        var png = TempPng("silent");
        try
        {
            // ALSA reads its configuration from the file this variable names, so the missing card
            // affects the child process alone.
            var r = GameProcess.Run(["--scene", "EngineDemo", "--screenshot", png], env: new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf });
            Assert.True(r.ExitCode == 0, r.Err);
            // Both streams are joined because a native library may write to either.
            var all = r.Out + r.Err;
            Assert.DoesNotContain("ALSA lib", all, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", all, StringComparison.Ordinal);
            // A desktop sound server may still play where ALSA cannot; silent or not, it is said at most once.
            Assert.InRange(all.Split('\n').Count(l => l.Contains("runs silent", StringComparison.Ordinal)), 0, 1);
        }
        finally
        {
            File.Delete(conf);
            File.Delete(png);
        }
    }

    [Theory]
    [InlineData(null, null, "CouchClash needs a display: none was found (DISPLAY is not set).")]
    [InlineData(null, "wayland-0", "CouchClash needs an X11 display: DISPLAY is not set (under Wayland, XWayland provides one).")]
    [InlineData(":unused", null, "CouchClash could not open the display :unused: no X server answers there.")]
    public void Without_a_reachable_display_the_game_says_so_in_one_line_and_exits_with_3(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The marker stands for a display number that can only be chosen at run time, so it is
        // replaced in the argument and in the expected text alike.
        if (display == ":unused")
        {
            // Walks up from 90 until neither the socket nor the lock file of an X server exists.
            // If X90 is taken and 91 is free, the display becomes ":91".
            var n = 90;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            display = $":{n}";
            expected = expected.Replace(":unused", display, StringComparison.Ordinal);
        }
        var r = GameProcess.Run(["--scene", "EngineDemo"], env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(3, r.ExitCode);
        // Compares the whole trimmed stream, so a second line or a library's own message would
        // fail the test.
        Assert.Equal(expected, r.Err.Trim());
    }

    [Fact]
    public void A_display_that_never_answers_is_given_up_on_in_a_few_seconds_with_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Accepts the connection and says nothing, as a hung or firewalled X server does.
        System.Net.Sockets.TcpListener? silent = null;
        // An X server reached over TCP listens on port 6000 plus the display number, so display 50
        // means port 6050. The loop tries 50 to 99 until a port can be bound.
        var n = 50;
        for (; n < 100 && silent == null; n++)
        {
            try
            {
                silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + n);
                silent.Start();
            }
            catch (System.Net.Sockets.SocketException)
            {
                // The constructor has already assigned the variable when Start throws. Without
                // this reset the loop would end with a listener that is not listening.
                silent = null;
            }
        }
        Assert.NotNull(silent);
        // Keeps the accepted connections referenced, so they are not collected and closed while
        // the game waits for an answer.
        var held = new List<System.Net.Sockets.TcpClient>();
        // Accepts in the background without ever replying. Stopping the listener makes the pending
        // accept throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            while (true) held.Add(await silent.AcceptTcpClientAsync());
        });
        try
        {
            var display = $"127.0.0.1:{n - 1}";
            var watch = Stopwatch.StartNew();
            // The process limit lies well above the 15 seconds asserted below, so a slow exit is
            // reported by that assertion with its measured time.
            var r = GameProcess.Run(["--scene", "EngineDemo"], env: new Dictionary<string, string?> { ["DISPLAY"] = display }, timeoutSeconds: 60);
            Assert.Equal(3, r.ExitCode);
            Assert.InRange(watch.Elapsed.TotalSeconds, 0, 15);
            var line = Assert.Single(r.Err.Trim().Split('\n'));
            Assert.Contains($"the display {display} did not answer", line, StringComparison.Ordinal);
        }
        finally
        {
            silent.Stop();
        }
    }

    [WindowFact]
    public void OpenGL_older_than_3_3_gets_one_line_and_exit_4_not_a_crash()
    {
        // Mesa's override makes its driver offer the old version; other drivers ignore it.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0")) return;
        var r = GameProcess.Run(["--scene", "EngineDemo", "--quit-after", "0.2"], env: new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.Equal(4, r.ExitCode);
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        Assert.StartsWith("CouchClash needs OpenGL 3.3: this display offers OpenGL 2.1", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2.1 Mesa 22.3.6", false)]
    [InlineData("3.0 Mesa 22.3.6", false)]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("4.6.0 NVIDIA 535.54.03", true)]
    [InlineData("10.0", true)]
    [InlineData("", null)]
    [InlineData("unknown", null)]
    public void The_version_a_driver_reports_is_read_against_3_3(string version, bool? enough)
    {
        // Null means no version could be read, which is kept apart from too old. The 10.0 case
        // needs a comparison by number: compared as text, "10.0" would sort before "3.3".
        Assert.Equal(enough, GlCheck.MeetsMinimum(version));
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("99")]
    public void Unknown_scene_exits_with_2(string scene)
    {
        // Run without a display, so getting 2 and not 3 shows that the scene is checked before a
        // display is needed.
        var r = GameProcess.Run(["--scene", scene], withoutDisplay: true);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        Assert.Contains($"Unknown scene \"{scene}\"", line, StringComparison.Ordinal);
        // The line also offers valid names, so the player can correct the command from it.
        Assert.Contains("EngineDemo", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_version_prints_the_version()
    {
        var help = GameProcess.Run(["--help"], withoutDisplay: true);
        Assert.Equal(0, help.ExitCode);
        foreach (var o in new[] { "--scene", "--prefs", "--size", "--fullscreen", "--screenshot", "--at", "--quit-after", "--seed", "--stats", "--version" })
        {
            Assert.Contains(o, help.Out, StringComparison.Ordinal);
        }
        // The release script's option is not one for players.
        Assert.DoesNotContain("--write-icons", help.Out, StringComparison.Ordinal);
        // The build's version alone (no commit suffix), the same text the log and the settings screen show.
        var version = GameProcess.Run(["--version"], withoutDisplay: true);
        Assert.Equal(0, version.ExitCode);
        // Allows a prerelease part but no build metadata: 1.2.0-beta.1 matches, 1.2.0+abc does
        // not.
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$", version.Out.Trim());
        Assert.Equal(AppVersion.Text, version.Out.Trim());
    }

    [Theory]
    [InlineData("--screenshot", "x.png", "--at", "abc")]
    [InlineData("--quit-after", "abc")]
    [InlineData("--bench", "abc")]
    [InlineData("--prefs", "")]
    public void A_bad_option_gets_one_line_and_exit_1_never_a_stack_trace(params string[] args)
    {
        var r = GameProcess.Run(args, withoutDisplay: true);
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Err.Trim().Split('\n'));
        // The second-last argument is the option whose value is bad. In the first case that is
        // --at, so the message must not blame --screenshot, which is fine.
        Assert.StartsWith(args[^2], line, StringComparison.Ordinal);
        // This is how .NET begins the frames of a stack trace.
        Assert.DoesNotContain("   at ", r.Err + r.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_names_every_scene_that_scene_takes()
    {
        var help = GameProcess.Run(["--help"], withoutDisplay: true).Out;
        // The names come from the scene list itself, so a newly added scene is checked without
        // editing this test.
        foreach (var scene in Game.GameScenes.Create().Names) Assert.Contains(scene, help, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_size_is_refused_before_any_window_opens()
    {
        var r = GameProcess.Run(["--size", "big"], withoutDisplay: true);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--size must be WIDTHxHEIGHT", r.Err, StringComparison.Ordinal);
        // The complaint must stand alone and not be buried under the full help text.
        Assert.DoesNotContain("Usage:", r.Err + r.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lighting changes the exact colour, so the channels are compared with margins instead of
    /// fixed values. For example (60, 160, 90) is green, since 160 exceeds both 60 + 40 and 90 +
    /// 20. The sums are ints, so bright channels cannot wrap around.
    /// </summary>
    private static bool IsMostly(Color c, bool green) =>
        green ? c.G > c.R + 40 && c.G > c.B + 20 : c.B > c.R + 60 && c.B > c.G + 20;

    /// <summary>
    /// Counts pixels with high red, middling green and low blue. The right and bottom edges are
    /// excluded, so the 400 by 160 area used above covers 64,000 pixels, of which more than 400
    /// must match.
    /// </summary>
    private static int CountOrange(Image image, Rectangle area)
    {
        var n = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = (int)area.X; x < area.X + area.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G is > 80 and < 160 && c.B < 90) n++;
            }
        }
        return n;
    }
}
