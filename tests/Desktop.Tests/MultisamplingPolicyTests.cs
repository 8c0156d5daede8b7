/*
 * Covers the choice of multisampling and the memory that saves asking the driver again. The policy
 * tests feed MultisamplingPolicy.Decide a choice, an environment lookup and a probe, then start
 * the real game and check its reported decision. The RendererMemory tests build several instances
 * over one file, so whatever a later instance knows has travelled through that file. Entries are
 * kept apart by display and driver settings.
 */
using CouchClash.Desktop.Rendering;
using CouchClash.Game;

namespace CouchClash.Desktop.Tests;

public sealed class MultisamplingPolicyTests
{
    /// <summary>
    /// The last two columns are the expected result and whether the probe may run. On and Off never
    /// need it. Auto skips it only when a variable already forces software rendering;
    /// LIBGL_ALWAYS_SOFTWARE=0 or a hardware GALLIUM_DRIVER settles nothing, so the probe runs. A
    /// null renderer counts as hardware: on.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.On, null, "llvmpipe (LLVM 15.0.6, 256 bits)", true, false)]
    [InlineData(Multisampling.Off, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    [InlineData(Multisampling.Auto, null, "llvmpipe (LLVM 15.0.6, 256 bits)", false, true)]
    [InlineData(Multisampling.Auto, null, "softpipe", false, true)]
    [InlineData(Multisampling.Auto, null, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true, true)]
    [InlineData(Multisampling.Auto, null, "Google SwiftShader", false, true)]
    [InlineData(Multisampling.Auto, null, null, true, true)]
    [InlineData(Multisampling.Auto, "LIBGL_ALWAYS_SOFTWARE=1", "AMD Radeon RX 6600", false, false)]
    [InlineData(Multisampling.Auto, "LIBGL_ALWAYS_SOFTWARE=0", "AMD Radeon RX 6600", true, true)]
    [InlineData(Multisampling.Auto, "GALLIUM_DRIVER=llvmpipe", "AMD Radeon RX 6600", false, false)]
    [InlineData(Multisampling.Auto, "GALLIUM_DRIVER=radeonsi", "AMD Radeon RX 6600", true, true)]
    public void Auto_is_off_only_under_a_software_renderer_and_asks_the_driver_only_when_it_must(
        Multisampling choice, string? variable, string? renderer, bool on, bool probed)
    {
        var env = new Dictionary<string, string>();
        // The row's "NAME=value" becomes a single variable; any other name looks up as null,
        // meaning unset.
        if (variable != null) env[variable.Split('=')[0]] = variable.Split('=')[1];
        var asked = false;
        var d = MultisamplingPolicy.Decide(choice, n => env.GetValueOrDefault(n), () =>
        {
            asked = true;
            return renderer;
        });
        Assert.Equal(on, d.On);
        Assert.Equal(probed, asked);
        Assert.StartsWith(on ? "on (4x) (" : "off (", d.ToString(), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_is_made_as_auto_decides_for_this_display()
    {
        var r = GameProcess.Run(["--scene", "EngineDemo", "--quit-after", "0.2"]);
        Assert.True(r.ExitCode == 0, r.Err);
        // Group 1 is the decision, group 2 the kind of renderer, group 3 its name. The literal
        // "Auto" means the match fails if the run used another setting.
        var m = System.Text.RegularExpressions.Regex.Match(r.Err, @"Multisampling (on \(4x\)|off) \(Auto, (software|hardware) renderer\): (.+)");
        Assert.True(m.Success, r.Err);
        // The renderer depends on the machine, so the test checks that the parts agree with each
        // other and expects no fixed answer.
        Assert.Equal(GlInfo.IsSoftware(m.Groups[3].Value), m.Groups[1].Value == "off");
        Assert.Equal(m.Groups[2].Value == "software", m.Groups[1].Value == "off");
    }
}

public sealed class RendererMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("renderer-memory").FullName;

    /// <summary>
    /// The "sub" folder does not exist at first, so remembering anything requires RendererMemory to
    /// create it.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "sub", "renderer.txt");

    /// <summary>
    /// Each call gives a fresh instance, as a new start of the game would, with only these two
    /// variables set.
    /// </summary>
    private RendererMemory On(string display, string? gallium = null) =>
        new(FilePath, n => n switch { "DISPLAY" => display, "GALLIUM_DRIVER" => gallium, _ => null });

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_probe_runs_once_per_display_and_driver_setting_and_again_after_the_driver_changed()
    {
        var probes = 0;
        // Counts real probes. An answer of "never asked" would also show up in the compared result
        // if the probe ran by mistake.
        string? Probe(string answer)
        {
            probes++;
            return answer;
        }

        Assert.Equal("llvmpipe", On(":1").Probe(() => Probe("llvmpipe")));
        var again = On(":1");
        Assert.Equal("llvmpipe", again.Probe(() => Probe("never asked")));
        Assert.True(again.Remembered);
        Assert.Equal(1, probes);

        // Another display, or the same one with the driver forced, is asked anew; the first is still known.
        Assert.Equal("Radeon", On(":2").Probe(() => Probe("Radeon")));
        Assert.Equal("softpipe", On(":1", "softpipe").Probe(() => Probe("softpipe")));
        Assert.Equal(3, probes);
        Assert.Equal("llvmpipe", On(":1").Probe(() => Probe("never asked")));

        // The window got another renderer than remembered (a new driver): the next start follows it.
        Assert.False(On(":1").Confirm("llvmpipe", "llvmpipe"));
        Assert.True(On(":1").Confirm("llvmpipe", "Mesa Intel(R) UHD Graphics 620"));
        Assert.Equal("Mesa Intel(R) UHD Graphics 620", On(":1").Probe(() => Probe("never asked")));
        Assert.Equal(3, probes);
    }

    [Fact]
    public void The_OpenGL_check_is_skipped_only_where_a_window_opened_and_again_after_a_start_that_got_none()
    {
        Assert.False(On(":1").OpenedBefore());
        var first = On(":1");
        first.Probe(() => "llvmpipe");
        // Opening sets a mark and Opened clears it. OpenedBefore needs an entry without a mark, so
        // both calls are required, in this order.
        first.Opening();
        first.Opened();
        Assert.True(On(":1").OpenedBefore());
        Assert.False(On(":2").OpenedBefore());

        // A start that never got its window (it died in the driver) leaves the mark: the next one checks.
        On(":1").Opening();
        Assert.False(On(":1").OpenedBefore());
        On(":1").Opened();
        Assert.True(On(":1").OpenedBefore());

        // An override that changes the OpenGL version on offer is another setting.
        var overridden = new RendererMemory(FilePath, n => n switch { "DISPLAY" => ":1", "MESA_GL_VERSION_OVERRIDE" => "2.1", _ => null });
        Assert.False(overridden.OpenedBefore());
    }

    [Fact]
    public void A_damaged_file_or_a_probe_without_answer_is_not_remembered()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Three kinds of damage: a line without a tab, a line with an empty key, and a key with an
        // empty value. None may count as a remembered answer.
        File.WriteAllText(FilePath, "no tab here\n\tno key\nDISPLAY=:1\t\n");
        var probes = 0;
        var m = On(":1");
        Assert.Null(m.Probe(() =>
        {
            probes++;
            return null;
        }));
        Assert.False(m.Remembered);
        Assert.Equal("llvmpipe", On(":1").Probe(() =>
        {
            probes++;
            return "llvmpipe";
        }));
        Assert.Equal(2, probes);
        // The answer from the second probe was stored despite the damage, so this third instance
        // does not ask.
        Assert.True(On(":1").Probe(() => "never asked") == "llvmpipe");
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task A_pipe_or_a_device_at_the_files_name_is_neither_read_nor_replaced(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        if (what == "fifo")
        {
            // Opening a pipe for reading blocks until somebody writes, and /dev/zero never ends,
            // so a careless read would hang.
            using var mk = System.Diagnostics.Process.Start("mkfifo", FilePath);
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(FilePath, what);
        }
        // Runs on its own thread and races a one-second delay, so a hang fails the test instead of
        // stalling the run.
        var probe = Task.Factory.StartNew(() => On(":1").Probe(() => "llvmpipe"), TaskCreationOptions.LongRunning);
        Assert.Same(probe, await Task.WhenAny(probe, Task.Delay(TimeSpan.FromSeconds(1))));
        Assert.Equal("llvmpipe", await probe);
        // Links are not followed here, so the symbolic link itself is judged. A regular file would
        // mean the name had been overwritten.
        Assert.NotEqual(CouchClash.Engine.FileKind.Regular, CouchClash.Engine.FileFacts.Of(FilePath, followLinks: false).Kind);
    }
}
