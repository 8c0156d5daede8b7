/*
 * Tests the desktop layer's link opener, log and log folder choice. The link tests hand
 * SystemLinkOpener a delegate in place of the real process start, so they can inspect the
 * ProcessStartInfo or make the start fail without a browser opening. The log tests give DesktopLog
 * a path that cannot be opened, a full device and a stream whose fullness is switched by hand, and
 * read a StringWriter as its standard error. Checks that hold on one system only return early
 * elsewhere, so a pass there says nothing about them.
 */
using System.Text;
using System.ComponentModel;
using System.Diagnostics;
using CouchClash.Desktop.Platform;
using CouchClash.Engine.Testing;

namespace CouchClash.Desktop.Tests;

public sealed class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy?a=1&b=$(reboot)")]
    [InlineData("http://example.org/")]
    public void Links_go_to_the_system_handler_as_one_argument(string url)
    {
        var log = new RecordingLog();
        ProcessStartInfo? started = null;
        var opener = new SystemLinkOpener(log, info =>
        {
            started = info;
            return true;
        });
        Assert.True(opener.Open(new Uri(url)));
        Assert.NotNull(started);
        // On Windows only the successful result and the call to the delegate are checked; what
        // follows describes starting open or xdg-open directly.
        if (OperatingSystem.IsWindows()) return;
        Assert.False(started.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
        // With no shell and a single list entry, the & and $(reboot) in the first case stay plain
        // text within one argument.
        Assert.Equal([new Uri(url).AbsoluteUri], started.ArgumentList);
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Other_schemes_are_refused_without_starting_anything(string url)
    {
        var log = new RecordingLog();
        var opener = new SystemLinkOpener(log, _ => throw new InvalidOperationException("must not start"));
        Assert.False(opener.Open(new Uri(url)));
        // Open could also return false for a start that failed, so the log text is what shows the
        // scheme was the reason.
        Assert.True(log.Contains("only http and https"));
    }

    [Fact]
    public void A_handler_that_cannot_start_is_logged_not_thrown()
    {
        var log = new RecordingLog();
        var opener = new SystemLinkOpener(log, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open(new Uri("https://example.org/")));
        Assert.True(log.Contains("Could not open https://example.org/: No such file or directory"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_standard_error()
    {
        // GetTempFileName creates a real file, and a file cannot have a folder "sub" beneath it,
        // so opening the log must fail whatever the user's rights.
        var blocker = Path.GetTempFileName();
        try
        {
            var err = new StringWriter();
            using var log = new DesktopLog(Path.Combine(blocker, "sub", "couchclash.log"), err);
            log.Write("still here");
            Assert.False(log.WritesFile);
            Assert.NotNull(log.FileError);
            Assert.Equal("still here", err.ToString().Trim());
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_log_on_a_full_disk_drops_lines_without_throwing_and_says_so_once_it_can()
    {
        // Where the device is missing the whole test ends here, including the FillingStream half
        // that does not need it.
        if (!File.Exists("/dev/full")) return;
        var err = new StringWriter();
        // The device answers every write with "no space left".
        using (var full = new DesktopLog("/dev/full", err))
        {
            full.Write("first");
            full.Write("second");
            // The using block disposes again right after, so this also requires a second Dispose
            // on a full device not to throw.
            full.Dispose();
        }
        Assert.Contains("second", err.ToString(), StringComparison.Ordinal);

        var disk = new FillingStream();
        using var log = new DesktopLog(disk, err);
        // Set only after the log is constructed, so the failure starts in the middle of a working
        // log.
        disk.Full = true;
        log.Write("lost one");
        log.Write("lost two");
        disk.Full = false;
        log.Write("back again");
        log.Write("and on");
        var text = Encoding.UTF8.GetString(disk.ToArray());
        Assert.DoesNotContain("lost", text, StringComparison.Ordinal);
        // Two lost lines must give one notice with the count 2, and "and on" must not bring it up
        // again.
        Assert.Single(text.Split('\n'), l => l.Contains("2 lines could not be written", StringComparison.Ordinal));
        Assert.True(text.IndexOf("2 lines could not", StringComparison.Ordinal) < text.IndexOf("back again", StringComparison.Ordinal));
        Assert.Contains("and on", text, StringComparison.Ordinal);
    }

    /// <summary>A disk that runs full and frees up again.</summary>
    private sealed class FillingStream : MemoryStream
    {
        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer);
        }

        /// <summary>
        /// MemoryStream's own Flush does nothing, so without this override a flush on the full disk
        /// would appear to succeed.
        /// </summary>
        public override void Flush()
        {
            if (Full) throw new IOException("No space left on device");
        }
    }

    [Theory]
    [InlineData("/custom/state", "/custom/state/CouchClash")]
    [InlineData("relative/state", null)]
    [InlineData(null, null)]
    public void The_log_lives_in_the_xdg_state_folder_on_linux(string? xdgState, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A relative XDG_STATE_HOME is expected to be ignored like an unset one: both cases expect
        // null, which becomes .local/state/CouchClash under the home folder.
        var dir = AppFolders.LogDirectory(name => name == "XDG_STATE_HOME" ? xdgState : null, out var noHome);
        Assert.Equal(expected ?? Path.Combine(home, ".local", "state", "CouchClash"), dir);
        Assert.False(noHome);

        // No home folder at all: still an absolute place, never the folder the game was started from.
        dir = AppFolders.LogDirectory(_ => null, out noHome, home: "");
        Assert.True(noHome);
        Assert.True(Path.IsPathRooted(dir), dir);
    }
}
