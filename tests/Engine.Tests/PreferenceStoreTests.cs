/*
 * Checks FilePreferenceStore against real files on disk: values are set, saved by Flush, and read
 * back by a second store opened on the same path. A typical test plants a file with Write, opens
 * it with Open, and then looks at three things: the values, the bytes left in the folder, and the
 * lines in the shared _log. Planting comes before Open, because a store takes in the file when it
 * starts. Several tests set the BeforeReplace hook to act between writing the temporary file and
 * renaming it into place. Two more tests cover how XdgFolders.Resolve and
 * UserFolders.ChooseStandIn pick a folder, and tests that need pipes, links or Unix permissions
 * return early on Windows.
 */
using System.Text;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The names handed to the store as known. They matter when a file holds too many keys, since
    /// these are kept while the others are capped. A key outside the list, such as "Odd", is still
    /// saved and read back.
    /// </summary>
    private static readonly string[] Known = ["PlayerKolvo", "Ads", "ifconsent", "ifConsentV", "result_gdpr", "result_gdpr_sdk", "Sound", "FPS"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own and leftovers from one cannot reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cc-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores a test opens, so an empty log at the end speaks for all of them and not
    /// just the last one.
    /// </summary>
    private readonly RecordingLog _log = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Windows refuses to delete a file marked read-only, and one test marks its file that way,
        // so the attributes are reset before the folder goes.
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)) File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The constructor creates _dir but not "sub", so a test that saves without calling Write first
    /// also shows that the store creates its own folder.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "sub", "prefs.txt");

    private string Folder => Path.GetDirectoryName(FilePath)!;

    /// <summary>
    /// A second call acts like a restart of the game: the new store shares only the path and the
    /// log with the first, so what it returns must have come from disk.
    /// </summary>
    private FilePreferenceStore Open() => new(FilePath, _log, Known);

    /// <summary>
    /// GetBytes adds no byte order mark, so the file holds exactly the text given.
    /// </summary>
    private void Write(string content) => Write(Encoding.UTF8.GetBytes(content));

    private void Write(byte[] content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(FilePath, content);
    }

    /// <summary>
    /// GetFiles throws when the folder does not exist, so call this only after a Write or a save
    /// has created it.
    /// </summary>
    private string[] DamagedCopies() => Directory.GetFiles(Folder, "prefs.txt.damaged-*");

    /// <summary>Every key of the store as "KEY=VALUE", ints and floats alike, sorted.</summary>
    private static string Survivors(FilePreferenceStore store, params string[] keys)
    {
        var found = new List<string>();
        // The result follows the order of the keys argument, and an absent key leaves nothing
        // behind, so a single string shows both what survived and what did not.
        foreach (var k in keys)
        {
            if (!store.HasKey(k)) continue;
            // int.MinValue marks "no int under this key". A key held as a float gives that default
            // back and is then read as a float, so "float Sound 0.5" comes out as "Sound=0.5".
            var i = store.GetInt(k, int.MinValue);
            found.Add(i != int.MinValue ? $"{k}={i}" : FormattableString.Invariant($"{k}={store.GetFloat(k, float.NaN)}"));
        }
        return string.Join(' ', found);
    }

    [Fact]
    public void Values_survive_a_new_store_on_the_same_file_and_missing_keys_give_the_default()
    {
        var a = Open();
        a.SetInt("PlayerKolvo", 3);
        a.SetInt("Ads", -7);
        a.SetFloat("Sound", 0.125f);
        a.SetFloat("FPS", 59.5f);
        // One third has no short decimal form, so exact equality below shows that the text in the
        // file carries enough digits to give back the same float.
        a.SetFloat("Odd", 1f / 3f);
        a.Flush();

        var b = Open();
        Assert.Equal(3, b.GetInt("PlayerKolvo", 4));
        Assert.Equal(-7, b.GetInt("Ads", 0));
        Assert.Equal(0.125f, b.GetFloat("Sound", 1));
        Assert.Equal(59.5f, b.GetFloat("FPS", 60));
        Assert.Equal(1f / 3f, b.GetFloat("Odd", 0));
        Assert.Equal(4, b.GetInt("ifconsent", 4));
        Assert.Equal(60f, b.GetFloat("Missing", 60f));
        // The first store opened before the file existed, so this also shows that a missing file
        // is no cause for complaint.
        Assert.Empty(_log.Lines);
    }

    // Good lines around one bad one: the bad line costs only itself.
    private const string Good = "# CouchClash preferences v1\nint result_gdpr 1\nint PlayerKolvo 3\n";

    /// <summary>
    /// Rows with a null last argument are accepted as they stand: extra spaces and tabs, CRLF, a
    /// decimal comma, notes, no header, an empty file. In the others, Good fills three lines, so
    /// the added line is number 4. The number of fields decides before the kind does: "{"Ads": 3}"
    /// splits into two fields and is reported as too few, while "string Name Bob" has three and
    /// gets as far as the unknown kind.
    /// </summary>
    [Theory]
    [InlineData(Good + "float Sound 0.5 \n", "result_gdpr=1 PlayerKolvo=3 Sound=0.5", null)]
    [InlineData(Good + "float  Sound\t 0.5\r\n", "result_gdpr=1 PlayerKolvo=3 Sound=0.5", null)]
    [InlineData(Good + "float Sound 0,5\n", "result_gdpr=1 PlayerKolvo=3 Sound=0.5", null)]
    [InlineData(Good + "# set by hand\n  # indented note\n\n", "result_gdpr=1 PlayerKolvo=3", null)]
    [InlineData("int Ads 2\n", "Ads=2", null)]
    [InlineData("", "", null)]
    [InlineData(Good + "int Ads 99999999999\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: whole number out of range")]
    [InlineData(Good + "int Ads 2.5\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: not a whole number")]
    [InlineData(Good + "float Sound 0,5,1\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: not a number")]
    [InlineData(Good + "string Name Bob\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: unknown kind")]
    [InlineData(Good + "int Ads\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: too few fields")]
    [InlineData(Good + "int Ads 2 3\n", "result_gdpr=1 PlayerKolvo=3", "line 4 skipped: too many fields")]
    [InlineData("int result_gdpr 1\nint Ads 4\nint PlayerKo", "result_gdpr=1 Ads=4", "line 3 skipped: too few fields")]
    [InlineData("int result_gdpr 1\n\u0001\u0002\u0000junk\u0007 \u0003 x\nint Ads 4\n", "result_gdpr=1 Ads=4", "line 2 skipped: not a key")]
    [InlineData("{\"Ads\": 3}\nint result_gdpr 1\n", "result_gdpr=1", "line 1 skipped: too few fields")]
    public void Every_readable_line_keeps_its_value_and_a_bad_one_is_named_and_kept_aside(string content, string survivors, string? logged)
    {
        Write(content);

        var store = Open();

        Assert.Equal(survivors, Survivors(store, "result_gdpr", "PlayerKolvo", "Ads", "Sound", "Name"));
        // A file with nothing wrong must leave no trace at all, neither a log line nor a copy.
        if (logged == null)
        {
            Assert.Empty(_log.Lines);
            Assert.Empty(DamagedCopies());
            return;
        }
        Assert.True(_log.Contains(logged), string.Join(" | ", _log.Lines));
        // The line's number and reason, never what it held.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("99999999999", StringComparison.Ordinal) || l.Contains("Bob", StringComparison.Ordinal));
        // The copy holds the whole file, good lines included, and is compared as bytes so that
        // control characters and line ends count too.
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(copy));
        // The file itself stays until the next save rewrites it clean.
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void Binary_junk_yields_no_keys_and_the_same_damage_is_kept_aside_only_once()
    {
        var junk = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        Write(junk);

        var first = Open();
        Assert.False(first.HasKey("Ads"));
        Assert.Single(DamagedCopies());
        // At most a handful of lines in the log, however many were bad.
        Assert.InRange(_log.Lines.Count, 2, 13);

        // Started again without a save in between: the same damage is not copied again.
        Open();
        Assert.Single(DamagedCopies());

        // A save writes a clean file that raises nothing next time.
        first.SetInt("Ads", 5);
        first.Flush();
        // The lines about the junk are dropped here, so the check below sees only what opening the
        // rewritten file logs.
        _log.Clear();
        Assert.Equal(5, Open().GetInt("Ads", 0));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_file_stuffed_with_keys_keeps_the_games_own_and_carries_only_a_few_others()
    {
        Directory.CreateDirectory(Folder);
        using (var w = new StreamWriter(FilePath))
        {
            w.Write("int PlayerKolvo 2\n");
            // StreamWriter buffers, so BaseStream.Position trails behind the text written so far.
            // Stopping 1024 bytes short of the cap leaves room for the last buffered lines and for
            // the FPS line, which has to fall inside the part that is read.
            var line = 0;
            while (w.BaseStream.Position < FilePreferenceStore.MaxFileBytes - 1024) w.Write($"int junk{line++} 1\n");
            w.Write("float FPS 120\n");
        }

        var store = Open();
        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.Equal(120f, store.GetFloat("FPS", 60));
        Assert.True(store.HasKey("junk0"));
        // Numbering starts at 0, so the last junk key carried has the number MaxUnknownKeys - 1
        // and the first one dropped has MaxUnknownKeys itself. The log text below ties that limit
        // to 200, so changing the constant means changing this test.
        Assert.True(store.HasKey($"junk{FilePreferenceStore.MaxUnknownKeys - 1}"));
        Assert.False(store.HasKey($"junk{FilePreferenceStore.MaxUnknownKeys}"));
        Assert.True(_log.Contains("first dropped: \"junk200\""));
        // Dropping keys counts as a loss, so the stuffed file is kept aside even though each of
        // its lines is well formed.
        Assert.Single(DamagedCopies());

        store.SetInt("Ads", 1);
        store.Flush();
        // The save writes only the carried keys. Two hundred lines like "int junk199 1" at 14
        // bytes each come to about 2,800 bytes, well under the 16,384 allowed here.
        Assert.InRange(new FileInfo(FilePath).Length, 1, 16 << 10);
    }

    [Fact]
    public void A_line_far_too_long_is_skipped_unread()
    {
        // The good line after the long one matters: skipping has to pick up again at the next line
        // break and still count the long line as one, or PlayerKolvo would be lost.
        Write("int Ads 1\nint " + new string('k', 100_000) + " 5\nint PlayerKolvo 2\n");
        var store = Open();
        Assert.Equal("PlayerKolvo=2 Ads=1", Survivors(store, "PlayerKolvo", "Ads"));
        Assert.True(_log.Contains("line 2 skipped: too long"));
    }

    [Fact]
    public void Writes_of_one_frame_reach_the_file_as_one_replace()
    {
        var store = Open();
        store.SetFloat("Sound", 0.25f);
        store.SetFloat("FPS", 30f);
        store.Flush();

        var replaces = 0;
        // The hook runs once for each attempt to put a temporary file in place, so counting its
        // calls counts the saves. It is set after the first Flush, which is therefore not counted.
        store.BeforeReplace = _ => replaces++;
        store.SetFloat("Sound", 0.75f);
        // Before Flush the new value lives only in this store's memory, so another store on the
        // same file still reads 0.25.
        Assert.Equal(0.25f, Open().GetFloat("Sound", 1));
        store.SetFloat("FPS", 120f);
        store.Flush();
        // Nothing has changed since the Flush before it, so this one must not replace the file
        // again.
        store.Flush();

        Assert.Equal(1, replaces);
        var again = Open();
        Assert.Equal(0.75f, again.GetFloat("Sound", 1));
        Assert.Equal(120f, again.GetFloat("FPS", 60));
    }

    [Fact]
    public void A_save_cut_off_before_the_rename_keeps_both_old_values_and_leaves_no_temporary_file()
    {
        var a = Open();
        a.SetFloat("Sound", 0.25f);
        a.SetFloat("FPS", 30f);
        a.Flush();
        // The hook throws when the new values exist only in the temporary file. Flush has to catch
        // this itself, since the call below expects it to return normally, and then remove that
        // file.
        a.BeforeReplace = _ => throw new IOException("power cut");
        a.SetFloat("Sound", 0.75f);
        a.SetFloat("FPS", 120f);
        a.Flush();
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));

        // A process killed mid-save leaves its temporary file; the next start clears it away.
        File.WriteAllText(FilePath + ".tmp", "int Ads 9\nint PlayerKo");
        var b = Open();
        Assert.Equal(0.25f, b.GetFloat("Sound", 1));
        Assert.Equal(30f, b.GetFloat("FPS", 60));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_written_over()
    {
        const string content = "int result_gdpr 1\nint PlayerKolvo 3\n";
        Write(content);
        // The fourth argument supplies the file's content in place of the normal read. Throwing
        // from it gives a denied read whichever user runs the test, where real permissions would
        // not stop root.
        var store = new FilePreferenceStore(FilePath, _log, Known, _ => throw new UnauthorizedAccessException("denied"));

        store.SetInt("PlayerKolvo", 2);
        store.Flush();
        store.SetInt("Ads", 1);
        store.Flush();

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        // The store never got to see result_gdpr, so a save from its own values would have wiped
        // that key. The changes stay in memory instead.
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Single(_log.Lines, l => l.Contains("could not be read", StringComparison.Ordinal));
        // Together with the line above, this says that the failed read is the only thing logged:
        // two further Flush calls add nothing.
        Assert.Single(_log.Lines);
        Assert.NotNull(store.KeptInMemoryBecause);
    }

    [Fact]
    public void A_read_only_file_is_read_kept_as_it_is_and_the_session_lives_in_memory()
    {
        const string content = "int result_gdpr 1\nint PlayerKolvo 3\n";
        Write(content);
        // On Unix a rename needs write permission on the folder and not on the file, so a
        // temporary file could replace this one without any error. The store has to respect the
        // mode by itself.
        if (OperatingSystem.IsWindows()) File.SetAttributes(FilePath, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var store = Open();
        Assert.Equal(3, store.GetInt("PlayerKolvo", 4));
        store.SetInt("PlayerKolvo", 2);
        store.Flush();
        store.SetInt("Ads", 1);
        store.Flush();

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Single(_log.Lines);
        Assert.Contains("read-only", _log.Lines[0], StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_save_keeps_the_permissions_the_player_gave_the_file()
    {
        if (OperatingSystem.IsWindows()) return;
        Write("int Ads 1\n");
        // A save puts a new file in place of the old one, and a new file gets default permissions.
        // Unless the mode is carried over, a file only its owner could read might open up to
        // others after the first save.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var store = Open();
        store.SetInt("Ads", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("Ads", 0));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_does_not_stop_the_game()
    {
        // A regular file where the folder should be: creating the folder fails even for root.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "x");
        var store = new FilePreferenceStore(Path.Combine(blocker, "prefs.txt"), _log);

        store.SetInt("PlayerKolvo", 2);
        store.Flush();
        store.SetFloat("Sound", 0.5f);
        store.Flush();

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.Equal(0.5f, store.GetFloat("Sound", 1));
        // Both Flush calls fail for the same reason, but only one line is logged for the session.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_key_written_with_the_other_kind_reads_as_that_kind_only()
    {
        var a = Open();
        a.SetInt("Sound", 1);
        // The later write replaces both value and kind, so the key is not held twice. Reading it
        // as an int then gives the caller's default, 9, and not 0.25 cut down to 0.
        a.SetFloat("Sound", 0.25f);
        a.Flush();
        var b = Open();
        Assert.Equal(0.25f, b.GetFloat("Sound", 1));
        Assert.Equal(9, b.GetInt("Sound", 9));
    }

    [Fact]
    public void The_frame_loop_saves_what_a_frame_wrote()
    {
        var store = Open();
        var sim = new Simulation(new SceneList().Add("Empty", _ => { }), store);
        sim.Open(0);
        store.SetInt("Ads", 4);
        Assert.True(store.HasPendingWrites);
        // The test never calls Flush on this store, so it is Step that must save the pending
        // write.
        sim.Step();
        Assert.False(store.HasPendingWrites);
        Assert.Equal(4, Open().GetInt("Ads", 0));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("relative/home", true)]
    [InlineData("/", true)]
    [InlineData("/nonexistent", true)]
    [InlineData("HOME", false)]
    public void Without_a_home_folder_settings_go_to_an_absolute_folder_of_the_users_own(string? home, bool fellBack)
    {
        // _dir is known only at run time and an attribute takes only constants, so the row carries
        // a word that is swapped for the path here.
        if (home == "HOME") home = _dir;
        // The lambda plays the environment lookup and finds nothing, which leaves the home
        // argument to decide. An empty, relative, root or nonexistent home counts as none.
        var dir = XdgFolders.Resolve("XDG_CONFIG_HOME", ".config", out var noHome, _ => null, home ?? "");
        Assert.Equal(fellBack, noHome);
        Assert.True(Path.IsPathRooted(dir), dir);
        if (fellBack) Assert.StartsWith(Path.GetTempPath(), dir, StringComparison.Ordinal);
        else Assert.Equal(Path.Combine(_dir, ".config"), dir);

        // A set base-directory variable needs no home at all.
        Assert.Equal("/xdg/config", XdgFolders.Resolve("XDG_CONFIG_HOME", ".config", out noHome, _ => "/xdg/config", ""));
        Assert.False(noHome);
    }

    /// <summary>Runs <paramref name="open"/> on its own thread: a store that hangs must fail the test, not the run.</summary>
    private static FilePreferenceStore OpensWithin(TimeSpan limit, Func<FilePreferenceStore> open)
    {
        // If opening blocks for good, its thread stays stuck, but Wait gives up after the limit
        // and the assertion reports it.
        var task = Task.Factory.StartNew(open, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(limit), $"the store did not open within {limit.TotalSeconds} s");
        return task.Result;
    }

    [Theory]
    [InlineData("fifo", "a named pipe")]
    [InlineData("/dev/zero", "a device")]
    [InlineData("folder", "a folder")]
    public void Only_a_regular_file_is_read_and_anything_else_is_left_alone_with_one_line(string what, string named)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        switch (what)
        {
            case "fifo":
                // Opening a pipe for reading normally blocks until someone writes to it, so the
                // store has to find out what the path is before it opens it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", FilePath)) mk.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            default:
                // The path is a link whose target never ends when read. The log must say "a
                // device", so the store has to judge what the link leads to, while the link itself
                // must still be there afterwards.
                File.CreateSymbolicLink(FilePath, what);
                break;
        }

        var store = OpensWithin(TimeSpan.FromSeconds(1), Open);
        store.SetInt("Ads", 3);
        store.Flush();

        Assert.Equal(3, store.GetInt("Ads", 0));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.NotNull(store.KeptInMemoryBecause);
        // Still what it was: nothing was renamed over it and nothing was left beside it.
        Assert.Equal(what == "folder", Directory.Exists(FilePath));
        if (what == "/dev/zero") Assert.Equal("/dev/zero", new FileInfo(FilePath).LinkTarget);
        Assert.Empty(DamagedCopies());
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void A_file_that_turns_into_a_pipe_during_a_save_is_not_renamed_over()
    {
        if (OperatingSystem.IsWindows()) return;
        Write("int Ads 1\n");
        var store = Open();
        // The file is regular when the store opens and becomes a pipe only after the temporary
        // file is written. A check made at the start is not enough, so the kind has to be looked
        // at again just before the rename.
        store.BeforeReplace = _ =>
        {
            File.Delete(FilePath);
            using var mk = System.Diagnostics.Process.Start("mkfifo", FilePath);
            mk.WaitForExit();
        };
        store.SetInt("Ads", 2);
        store.Flush();

        Assert.Equal(FileKind.Pipe, FileFacts.Of(FilePath).Kind);
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        Assert.NotNull(store.KeptInMemoryBecause);
    }

    [Fact]
    public void A_huge_file_is_read_only_up_to_the_cap_and_only_that_part_is_kept_aside()
    {
        Directory.CreateDirectory(Folder);
        using (var w = new StreamWriter(FilePath))
        {
            w.Write("int PlayerKolvo 2\n");
            while (w.BaseStream.Position < FilePreferenceStore.MaxFileBytes + (1 << 20)) w.Write("# " + new string('x', 200) + "\n");
            // This lies about 1 MiB past the cap, behind filler made of valid comment lines, so
            // Ads can be missing only because reading stopped and not because of bad lines.
            w.Write("int Ads 7\n");
        }

        var store = Open();

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.False(store.HasKey("Ads"));
        Assert.True(_log.Contains("larger than"), string.Join(" | ", _log.Lines));
        var copy = Assert.Single(DamagedCopies());
        // The copy is bounded as well, so a huge file does not take up its size on disk a second
        // time.
        Assert.InRange(new FileInfo(copy).Length, 1, FilePreferenceStore.MaxFileBytes);
        store.SetInt("Ads", 1);
        store.Flush();
        Assert.InRange(new FileInfo(FilePath).Length, 1, FilePreferenceStore.MaxFileBytes);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("full")]
    public void A_damaged_file_whose_copy_cannot_be_made_stays_byte_for_byte(string blocker)
    {
        // "two" is not a number, so the file counts as damaged and a copy is due before any save
        // may replace it.
        var content = Encoding.UTF8.GetBytes("int PlayerKolvo 3\nint Ads two\nfloat Sound 0.5\n");
        Write(content);
        if (blocker == "folder")
        {
            // A folder sits on the first copy name, and the test expects that alone to make the
            // copy fail.
            Directory.CreateDirectory(FilePath + ".damaged-1");
        }
        else
        {
            // Names 1 to 999 are all taken, each by different content, so none of them can pass
            // for an existing copy of this damage.
            for (var n = 1; n < 1000; n++) File.WriteAllText($"{FilePath}.damaged-{n}", "other damage " + n);
        }

        var store = Open();
        store.SetInt("PlayerKolvo", 2);
        store.Flush();

        Assert.Equal(2, store.GetInt("PlayerKolvo", 4));
        Assert.Equal(0.5f, store.GetFloat("Sound", 1));
        // A save would drop the line "int Ads two" with no copy of it anywhere, so the file stays
        // and the session runs from memory. The good lines are still read, as Sound shows.
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.NotNull(store.KeptInMemoryBecause);
        Assert.True(_log.Contains("could not be kept aside"), string.Join(" | ", _log.Lines));
    }

    [Fact]
    public void A_copy_cut_off_by_a_full_disk_is_removed_and_the_file_is_left_alone()
    {
        var content = Encoding.UTF8.GetBytes("int PlayerKolvo 3\nint Ads two\n");
        Write(content);

        // The null leaves reading as it normally is, and the last argument creates the file for
        // the copy. The content is 30 bytes, so a write of all of it at once stores 8 and then
        // fails.
        var store = new FilePreferenceStore(FilePath, _log, Known, null, path => new DiskFullAfter(8, path));
        store.SetInt("PlayerKolvo", 2);
        store.Flush();

        // A partial copy must not stay behind, where it would look like a full one.
        Assert.Empty(DamagedCopies());
        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.NotNull(store.KeptInMemoryBecause);
        Assert.True(_log.Contains("could not be kept aside"), string.Join(" | ", _log.Lines));
    }

    /// <summary>A new file on a disk that fills up after a few bytes.</summary>
    private sealed class DiskFullAfter(int room, string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1)
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The part that fits is written and flushed before the exception, so a cut-off file
            // really exists on disk for the store to clean up. The limit applies to each call, not
            // to the total.
            base.Write(buffer, offset, Math.Min(room, count));
            base.Flush();
            if (count > room) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Sends the span overload through the one above, so the limit holds whichever of the two
        /// the caller uses.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void Comment_lines_stay_where_the_player_wrote_them()
    {
        Write("# CouchClash preferences v1\n# volume set for the flat\nfloat Sound 0.5\n\n# four of us on Fridays\nint PlayerKolvo 4\n");

        var store = Open();
        store.SetInt("PlayerKolvo", 2);
        store.SetInt("Ads", 1);
        store.Flush();

        // A changed key is rewritten on its own line and a new one goes to the end, so each note
        // stays above the setting it belongs to.
        Assert.Equal(
            "# CouchClash preferences v1\n# volume set for the flat\nfloat Sound 0.5\n\n# four of us on Fridays\nint PlayerKolvo 2\nint Ads 1\n",
            File.ReadAllText(FilePath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys()
    {
        Write("int PlayerKolvo 3\n");
        // Both stores open before either one saves, so neither start-up view holds the other's
        // later keys. Writing such a view back whole would lose them, so a save must start from
        // what the file holds now and add only its own changes.
        var a = Open();
        var b = Open();

        a.SetInt("Ads", 1);
        a.Flush();
        b.SetFloat("Sound", 0.25f);
        b.Flush();
        // What a wrote after b started is not undone by b's start-up view.
        a.SetInt("PlayerKolvo", 2);
        a.Flush();
        b.SetInt("result_gdpr", 1);
        b.Flush();

        Assert.Equal("PlayerKolvo=2 Ads=1 Sound=0.25 result_gdpr=1", Survivors(Open(), "PlayerKolvo", "Ads", "Sound", "result_gdpr"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_save_in_the_middle_of_another_neither_fails_nor_leaves_the_file_empty()
    {
        var a = Open();
        var b = Open();
        string? seenByA = null;
        a.BeforeReplace = temp =>
        {
            seenByA = temp;
            // b saves completely while a's temporary file is written and not yet in place.
            b.SetFloat("Sound", 0.25f);
            b.Flush();
            // Opening a store clears away a leftover temporary file, and this one opens while a's
            // save is still under way, so that save has to come through this too.
            Assert.Equal(0.25f, Open().GetFloat("Sound", 1));
        };
        a.SetInt("Ads", 1);
        a.Flush();

        Assert.NotNull(seenByA);
        Assert.Empty(_log.Lines);
        // The temporary file that a wrote first was made before b saved, so renaming it unchanged
        // would lose Sound. Both values can be here only if a took in b's save before finishing.
        Assert.Equal("Ads=1 Sound=0.25", Survivors(Open(), "Ads", "Sound"));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Theory]
    [InlineData("missing", true, null)]
    [InlineData("ours, open to read", true, null)]
    [InlineData("writable by others", false, "others can write to it")]
    [InlineData("another user's", false, "it belongs to another user")]
    [InlineData("a link", false, "it is a link")]
    public void A_shared_temporary_folder_is_used_only_when_it_is_this_users_alone(string planted, bool used, string? why)
    {
        if (OperatingSystem.IsWindows()) return;
        if (planted == "another user's" && FileFacts.CurrentUser != 0) return; // only root can hand a folder to someone else
        var wanted = Path.Combine(_dir, "CouchClash-player");
        switch (planted)
        {
            case "ours, open to read":
                Directory.CreateDirectory(wanted);
                // The bits are rwxr-xr-x. Others can look but not write, so the folder is
                // accepted, and the mode check below requires it to be narrowed to the owner
                // alone.
                File.SetUnixFileMode(wanted, (UnixFileMode)0b111_101_101);
                break;
            case "writable by others":
                Directory.CreateDirectory(wanted);
                File.SetUnixFileMode(wanted, (UnixFileMode)0b111_111_111);
                File.WriteAllText(Path.Combine(wanted, "planted.txt"), "int result_gdpr 1\n");
                break;
            case "another user's":
                Directory.CreateDirectory(wanted);
                File.SetUnixFileMode(wanted, (UnixFileMode)0b111_000_000);
                // Only root gets this far, so any user id other than 0 makes the folder someone
                // else's.
                using (var chown = System.Diagnostics.Process.Start("chown", ["65534", wanted])) chown.WaitForExit();
                break;
            case "a link":
                Directory.CreateDirectory(Path.Combine(_dir, "players-documents"));
                // The target belongs to this user and would pass the other checks, so the link has
                // to be refused for being a link.
                Directory.CreateSymbolicLink(wanted, Path.Combine(_dir, "players-documents"));
                break;
        }

        var chosen = UserFolders.ChooseStandIn(_dir, "CouchClash-player", out var note);

        Assert.Equal(used, chosen == wanted);
        // Links are not followed, so a link cannot pass on the strength of its target. These
        // checks hold for the replacement folder too, and in the "missing" row they show that the
        // folder was created.
        var facts = FileFacts.Of(chosen, followLinks: false);
        Assert.Equal(FileKind.Directory, facts.Kind);
        Assert.Equal(FileFacts.CurrentUser, facts.Owner);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, facts.Mode);
        if (why == null)
        {
            Assert.Null(note);
            return;
        }
        Assert.NotNull(note);
        Assert.Contains(why, note, StringComparison.Ordinal);
        Assert.Contains(chosen, note, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', note);
    }
}
