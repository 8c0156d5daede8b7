namespace CouchClash.Desktop.Platform;

/// <summary>
/// One running copy per settings file. The lock is the operating system's own lock on "NAME.lock" beside the
/// settings file, held open for the program's life: a copy that crashes or is killed lets it go with its
/// process, so nothing stale ever keeps the next start out. The file itself is left in place, since removing it
/// would let a copy that opened the old file and one that made a new one both believe they held the lock.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string AlreadyRunning = "CouchClash is already running";

    private FileStream? _held;

    private InstanceLock(FileStream held, string path)
    {
        _held = held;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    public static string LockPathFor(string settingsFile) => System.IO.Path.GetFullPath(settingsFile) + ".lock";

    /// <summary>
    /// Takes the lock for <paramref name="settingsFile"/>; null when another copy holds it. A lock file that
    /// cannot be made at all (a read-only folder) is no reason to refuse the game: <paramref name="error"/>
    /// says why, and the game runs unguarded.
    /// </summary>
    public static InstanceLock? TryTake(string settingsFile, out bool heldElsewhere, out string? error)
    {
        ArgumentNullException.ThrowIfNull(settingsFile);
        heldElsewhere = false;
        error = null;
        var path = LockPathFor(settingsFile);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileShare.None is an exclusive lock: a sharing lock on Windows, flock on Linux and macOS.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(stream, path);
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    // A lock held elsewhere shows as a sharing violation (Windows) or flock's "would block" (EWOULDBLOCK: 11 on
    // Linux, 35 on macOS and the BSDs); anything else (a file in the folder's place, no permission) is a real failure.
    private static bool HeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    public void Dispose()
    {
        _held?.Dispose();
        _held = null;
    }
}
