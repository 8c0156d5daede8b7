using CouchClash.Desktop.Rendering;
using CouchClash.Game;

namespace CouchClash.Desktop.Tests;

public sealed class MultisamplingPolicyTests
{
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
        var m = System.Text.RegularExpressions.Regex.Match(r.Err, @"Multisampling (on \(4x\)|off) \(Auto, (software|hardware) renderer\): (.+)");
        Assert.True(m.Success, r.Err);
        Assert.Equal(GlInfo.IsSoftware(m.Groups[3].Value), m.Groups[1].Value == "off");
        Assert.Equal(m.Groups[2].Value == "software", m.Groups[1].Value == "off");
    }
}
