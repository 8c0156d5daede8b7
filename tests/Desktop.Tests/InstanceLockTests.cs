/*
 * Checks that only one copy of the game at a time can hold a given settings file. The first two
 * tests call InstanceLock.TryTake inside this process; the last starts real game processes and
 * reads their error output. TryTake answers in three parts: the lock itself or null, a flag for
 * "held elsewhere", and an error when the lock could not be made. The tests pin which combination
 * belongs to which case.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using CouchClash.Desktop.Platform;

namespace CouchClash.Desktop.Tests;

/// <summary>One running copy per settings file, held by an operating-system lock that dies with its process.</summary>
public sealed class InstanceLockTests
{
    /// <summary>
    /// Only builds a path; the folder is not created here. The process id and GUID keep parallel
    /// runs apart.
    /// </summary>
    private static string TempSettings(string name) =>
        Path.Combine(Path.GetTempPath(), $"couchclash-lock-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}", "prefs.txt");

    [Fact]
    public void A_second_taker_of_one_settings_file_is_refused_until_the_first_lets_go_and_another_file_is_free()
    {
        var settings = TempSettings("inproc");
        var first = InstanceLock.TryTake(settings, out var elsewhere, out var error);
        Assert.NotNull(first);
        Assert.False(elsewhere);
        Assert.Null(error);

        // Leaving this block disposes the lock, which is what lets the take after it succeed.
        using (first)
        {
            Assert.Null(InstanceLock.TryTake(settings, out elsewhere, out error));
            Assert.True(elsewhere);
            Assert.Null(error);
            // Same folder, different file name: the lock belongs to the file, not to its folder.
            using var other = InstanceLock.TryTake(Path.Combine(Path.GetDirectoryName(settings)!, "other.txt"), out elsewhere, out _);
            Assert.NotNull(other);
        }
        using (var again = InstanceLock.TryTake(settings, out elsewhere, out _))
        {
            Assert.NotNull(again);
            Assert.False(elsewhere);
        }
        Directory.Delete(Path.GetDirectoryName(settings)!, recursive: true);
    }

    [Fact]
    public void A_lock_that_cannot_be_made_is_no_reason_to_refuse_the_game()
    {
        // A settings "folder" that is a file: the lock cannot be made, and nobody else holds it.
        var file = Path.Combine(Path.GetTempPath(), $"couchclash-lock-blocker-{Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllText(file, "");
        try
        {
            Assert.Null(InstanceLock.TryTake(Path.Combine(file, "prefs.txt"), out var elsewhere, out var error));
            Assert.False(elsewhere);
            Assert.NotNull(error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [WindowFact]
    public void A_second_program_on_the_same_settings_is_refused_and_one_opens_after_the_first_is_killed()
    {
        var settings = TempSettings("window");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        var lines = new ConcurrentQueue<string>();
        using var first = GameProcess.Start(["--prefs", settings, "--scene", "AdDemo"]);
        // Attached before reading begins so that no line is missed. The handler runs on other
        // threads, hence the concurrent queue, and null data marks the end of the stream.
        first.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Enqueue(e.Data);
        };
        first.BeginErrorReadLine();
        try
        {
            var up = Stopwatch.StartNew();
            // The second copy must not start before the first is up, or the two would race for the
            // lock.
            while (!lines.Any(l => l.StartsWith("Window ", StringComparison.Ordinal)))
            {
                Assert.False(first.HasExited, "the first copy exited: " + string.Join('\n', lines));
                Assert.True(up.Elapsed < TimeSpan.FromSeconds(60), "the first copy opened no window");
                Thread.Sleep(50);
            }

            var second = GameProcess.Run(["--prefs", settings, "--scene", "AdDemo", "--quit-after", "0.5"]);
            Assert.Equal(0, second.ExitCode);
            var refusal = second.Err.Split('\n').Where(l => l.Contains(InstanceLock.AlreadyRunning, StringComparison.Ordinal)).ToList();
            Assert.Single(refusal);
            Assert.Contains(Path.GetFullPath(settings), refusal[0], StringComparison.Ordinal);
            // It went no further than the refusal: no window of its own.
            Assert.DoesNotContain("Window ", second.Err, StringComparison.Ordinal);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Serves both as cleanup after a failed assertion and as the kill that the third run
            // depends on. Waiting for the exit matters, since the system frees the lock only as
            // the process ends.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Killed, not closed: the lock went with the process.
        var third = GameProcess.Run(["--prefs", settings, "--scene", "AdDemo", "--quit-after", "0.3"]);
        Assert.True(third.ExitCode == 0, third.Err);
        Assert.DoesNotContain(InstanceLock.AlreadyRunning, third.Err, StringComparison.Ordinal);
        Assert.Contains("Window ", third.Err, StringComparison.Ordinal);
        Directory.Delete(Path.GetDirectoryName(settings)!, recursive: true);
    }
}
