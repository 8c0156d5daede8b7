/*
 * Checks how controller mapping text is read and filtered. PadMappings.Read turns a path into
 * text, or into null plus a log line, and refuses anything that is not an ordinary file.
 * PadMappings.Select then keeps the lines that IsMapping accepts for the named system and counts
 * the rejected ones and those past the limit. Every test gets its own folder and recording log, so
 * exact line counts can be asserted.
 */
using CouchClash.Desktop.Input;
using CouchClash.Engine.Testing;

namespace CouchClash.Desktop.Tests;

public sealed class PadMappingsTests : IDisposable
{
    private const string Guid = "03000000de2800000112000001000000";
    private readonly string _dir = Directory.CreateTempSubdirectory("couchclash-pads-").FullName;
    private readonly RecordingLog _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A mapping needs an id, a non-empty name and at least one valid binding; a platform field, if
    /// present, must match. A hat needs its direction: h0.1 passes, h0 does not. Half axes and
    /// inversion (+righty:-a4~) are valid.
    /// </summary>
    [Theory]
    [InlineData(Guid + ",Steam Pad,a:b0,b:b1,leftx:a0,dpup:h0.1,", true)]
    [InlineData(Guid + ",Steam Pad,a:b0,+righty:-a4~,platform:Linux,", true)]
    [InlineData(Guid + ",Steam Pad,a:b0,platform:Windows,", false)]
    [InlineData(Guid + ",Steam Pad,", false)]
    [InlineData(Guid + ",Steam Pad,a:q7,", false)]
    [InlineData(Guid + ",Steam Pad,a:h0,", false)]
    [InlineData("xyz,Steam Pad,a:b0,", false)]
    [InlineData(Guid + ",,a:b0,", false)]
    [InlineData("not a mapping at all", false)]
    public void A_line_counts_only_when_it_is_a_mapping_for_this_system(string line, bool accepted)
    {
        Assert.Equal(accepted, PadMappings.IsMapping(line, "Linux"));
    }

    [Fact]
    public void The_count_is_of_mappings_taken_not_lines_read()
    {
        // The comment and the blank line are not counted at all. The first mapping is taken with
        // its carriage return removed; "broken line" and the Mac OS X mapping make the two
        // rejected.
        var text = "# a comment\n\n" + Guid + ",Pad,a:b0,\r\nbroken line\n" + Guid + ",Pad,a:b0,platform:Mac OS X,\n";
        var taken = PadMappings.Select(text, "Linux", out var rejected, out var beyond);
        Assert.Equal([Guid + ",Pad,a:b0,"], taken);
        Assert.Equal(2, rejected);
        Assert.Equal(0, beyond);
        // Tied to the built-in table: adding or removing a Linux mapping there changes this
        // number.
        Assert.Equal(4, PadMappings.Select(PadMappings.Builtin, "Linux", out _, out _).Count);
    }

    [Fact]
    public void A_named_file_that_is_missing_or_unreadable_is_logged_and_the_default_file_may_be_absent()
    {
        Assert.Null(PadMappings.Read(Path.Combine(_dir, "absent.txt"), _log, quietIfMissing: true));
        Assert.Empty(_log.Lines);

        Assert.Null(PadMappings.Read(Path.Combine(_dir, "absent.txt"), _log, quietIfMissing: false));
        Assert.Contains("does not exist", Assert.Single(_log.Lines), StringComparison.Ordinal);

        // A folder where the file should be cannot be read as one.
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "folder.txt")).FullName;
        Assert.Null(PadMappings.Read(folder, _log, quietIfMissing: false));
        // One line from the missing file above and one from the folder.
        Assert.Equal(2, _log.Lines.Count);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task A_pipe_or_a_device_is_refused_with_one_line_and_never_opened(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, "pads.txt");
        if (what == "fifo")
        {
            using var mk = System.Diagnostics.Process.Start("mkfifo", path);
            mk.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }
        // A separate thread and a one-second race turn a blocked read into a failure rather than a
        // hang.
        var read = Task.Factory.StartNew(() => PadMappings.Read(path, _log, quietIfMissing: false), TaskCreationOptions.LongRunning);
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(1))));
        Assert.Null(await read);
        Assert.Contains("not a file", Assert.Single(_log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_file_is_read_only_up_to_its_limit_and_cut_at_a_whole_line()
    {
        var path = Path.Combine(_dir, "huge.txt");
        var line = Guid + ",Pad,a:b0,\n";
        // The writer must be closed before the read so that its buffer reaches the disk. The file
        // ends about 1 MiB past the limit.
        using (var w = new StreamWriter(path))
        {
            while (w.BaseStream.Position < PadMappings.MaxBytes + (1 << 20)) w.Write(line);
        }
        var text = PadMappings.Read(path, _log, quietIfMissing: false)!;
        // The text is ASCII, so characters equal bytes, and cutting back to a line end loses at
        // most one line's length.
        Assert.InRange(text.Length, PadMappings.MaxBytes - line.Length, PadMappings.MaxBytes);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        Assert.Contains("only its first 4 MiB", Assert.Single(_log.Lines), StringComparison.Ordinal);
        var taken = PadMappings.Select(text, "Linux", out var rejected, out var beyond);
        Assert.Equal(0, rejected);
        // All lines are identical, yet the list fills to its limit, so Select does not merge
        // duplicates. Zero rejected above shows that the cut left no half line.
        Assert.Equal(PadMappings.MaxMappings, taken.Count);
        Assert.True(beyond > 0);
    }
}
