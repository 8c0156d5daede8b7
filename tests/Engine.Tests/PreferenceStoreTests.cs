using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLog _log = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "sub", "prefs.txt");

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file_and_missing_keys_give_the_default()
    {
        var a = new FilePreferenceStore(FilePath, _log);
        a.SetInt("PlayerKolvo", 3);
        a.SetInt("Ads", -7);
        a.SetFloat("Sound", 0.125f);
        a.SetFloat("FPS", 59.5f);
        a.SetFloat("Odd", 1f / 3f);

        var b = new FilePreferenceStore(FilePath, _log);
        Assert.Equal(3, b.GetInt("PlayerKolvo", 4));
        Assert.Equal(-7, b.GetInt("Ads", 0));
        Assert.Equal(0.125f, b.GetFloat("Sound", 1));
        Assert.Equal(59.5f, b.GetFloat("FPS", 60));
        Assert.Equal(1f / 3f, b.GetFloat("Odd", 0));
        Assert.Equal(4, b.GetInt("ifconsent", 4));
        Assert.Equal(60f, b.GetFloat("Missing", 60f));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_value()
    {
        var a = new FilePreferenceStore(FilePath, _log);
        a.SetInt("Ads", 1);
        a.BeforeReplace = _ => throw new IOException("power cut");
        a.SetInt("Ads", 2);

        var b = new FilePreferenceStore(FilePath, _log);
        Assert.Equal(1, b.GetInt("Ads", 0));

        // The next write succeeds over the stale temporary file and leaves the new value.
        b.SetInt("Ads", 3);
        Assert.Equal(3, new FilePreferenceStore(FilePath, _log).GetInt("Ads", 0));
    }

    [Theory]
    [InlineData("garbage \u0000\u0001")]
    [InlineData("# CouchClash preferences v1\nint Ads notanumber\n")]
    [InlineData("# CouchClash preferences v1\nstring Ads 3\n")]
    [InlineData("{\"Ads\": 3}")]
    public void A_damaged_file_is_kept_aside_logged_once_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = new FilePreferenceStore(FilePath, _log);

        Assert.Equal(0, store.GetInt("Ads", 0));
        Assert.Single(_log.Lines);
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "prefs.txt.damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.False(File.Exists(FilePath));

        store.SetInt("Ads", 5);
        Assert.Equal(5, new FilePreferenceStore(FilePath, _log).GetInt("Ads", 0));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_does_not_stop_the_game()
    {
        // A regular file where the folder should be: creating the folder fails even for root.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "x");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.txt"), _log);

        store.SetInt("PlayerKolvo", 2);
        store.SetFloat("Sound", 0.5f);

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.Equal(0.5f, store.GetFloat("Sound", 1));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_key_written_with_the_other_kind_reads_as_that_kind_only()
    {
        var a = new FilePreferenceStore(FilePath, _log);
        a.SetInt("Sound", 1);
        a.SetFloat("Sound", 0.25f);
        var b = new FilePreferenceStore(FilePath, _log);
        Assert.Equal(0.25f, b.GetFloat("Sound", 1));
        Assert.Equal(9, b.GetInt("Sound", 9));
    }
}
