namespace CouchClash.Game.Tests;

public class ShellLinkTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/page.html")]
    [InlineData("relative/page.html")]
    [InlineData("https://")]
    [InlineData("http//missing-colon.example")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("\\\\server\\share\\x.exe")]
    public void OpenLink_refuses_anything_but_an_absolute_http_or_https_address(string? link)
    {
        var sim = ShellSim.Create(ShellSim.Answered()).Open(GameScenes.Menu);
        sim.Nav().OpenLink(link!);
        Assert.Empty(sim.Links.Opened);
        Assert.True(sim.Log.Contains("Link refused"));
    }

    [Fact]
    public void A_refused_link_is_logged_short_and_without_control_characters()
    {
        var sim = ShellSim.Create(ShellSim.Answered()).Open(GameScenes.Menu);
        sim.Nav().OpenLink("javascript:\u001b[2J\r\nFAKE LOG LINE\u202e" + new string('x', 500));
        var line = Assert.Single(sim.Log.Lines, l => l.StartsWith("Link refused", StringComparison.Ordinal));
        Assert.DoesNotContain(line, char.IsControl);
        Assert.DoesNotContain('\u202e', line);
        Assert.True(line.Length < 140, line);
    }

    [Theory]
    [InlineData("https://couchclash.example/privacy?lang=en")]
    [InlineData("http://example.com/a b")]
    public void An_http_or_https_link_is_handed_over_as_one_checked_address(string link)
    {
        var sim = ShellSim.Create(ShellSim.Answered()).Open(GameScenes.Menu);
        sim.Nav().OpenLink(link);
        Assert.Equal([new Uri(link)], sim.Links.Opened);
        Assert.False(sim.Log.Contains("Link refused"));
    }
}
