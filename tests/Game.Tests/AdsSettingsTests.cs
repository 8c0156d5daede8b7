/*
 * Checks where the ad key and the load delay come from, and that bad input gives a fallback and
 * not an exception or a hang. The file tests write a settings file into a private temporary
 * directory and pass that directory to the reader.
 */
using CouchClash.Game.Advertising;

namespace CouchClash.Game.Tests;

public sealed class AdsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own directory and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("couchclash-settings").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private void WriteSettings(string text) => File.WriteAllText(Path.Combine(_dir, AdSettings.FileName), text);

    [Fact]
    public void The_shipped_settings_file_beside_the_program_holds_a_valid_development_key()
    {
        var key = AdSettings.ReadKeyFromFile(Path.Combine(AppContext.BaseDirectory, AdSettings.FileName));
        Assert.True(AdSettings.IsValidKey(key));
    }

    [Fact]
    public void The_environment_variable_wins_over_the_settings_file()
    {
        // The two letters show which source answered: b from the variable, then a from the file
        // once the variable holds no key.
        WriteSettings("{ \"adAppKey\": \"" + new string('a', 48) + "\" }");
        var env = new Dictionary<string, string?> { [AdSettings.AppKeyVariable] = new string('b', 48) };
        Assert.Equal(new string('b', 48), AdSettings.ReadAppKey(n => env.GetValueOrDefault(n), _dir));
        env[AdSettings.AppKeyVariable] = "";
        Assert.Equal(new string('a', 48), AdSettings.ReadAppKey(n => env.GetValueOrDefault(n), _dir));
    }

    /// <summary>
    /// In order: no file, text that isn't JSON, an array at the root, a number as the value, and a
    /// well-formed key under another name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("[\"adAppKey\"]")]
    [InlineData("{ \"adAppKey\": 12 }")]
    [InlineData("{ \"otherKey\": \"0123456789abcdef0123456789abcdef0123456789abcdef\" }")]
    public void A_missing_or_foreign_settings_file_gives_no_key(string? contents)
    {
        if (contents != null) WriteSettings(contents);
        Assert.Equal("", AdSettings.ReadAppKey(_ => null, _dir));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task A_pipe_or_a_device_beside_the_program_gives_no_key_at_once(string what)
    {
        // Neither mkfifo nor /dev/zero exists on Windows, so the case passes there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, AdSettings.FileName);
        if (what == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }
        // Opening a pipe with no writer blocks, and /dev/zero never ends. The read therefore gets
        // its own thread and races a 1 s delay, which turns a hang into a failed assertion.
        var read = Task.Factory.StartNew(() => AdSettings.ReadKeyFromFile(path, out var problem) ?? problem, TaskCreationOptions.LongRunning);
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(1))));
        Assert.Contains("not a file", await read, StringComparison.Ordinal);
    }

    /// <summary>
    /// Missing text, words and NaN give the default of 2 s, while real numbers are clamped to 0 to
    /// 60: -3 becomes 0 and 1e9 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(null, 2f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("-3", 0f)]
    [InlineData("1e9", 60f)]
    [InlineData("NaN", 2f)]
    [InlineData("soon", 2f)]
    public void The_development_load_delay_is_read_with_a_safe_range(string? text, float seconds) =>
        Assert.Equal(seconds, AdSettings.ParseDelay(text));
}
