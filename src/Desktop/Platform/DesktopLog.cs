using System.Globalization;
using System.Text;
using CouchClash.Engine;

namespace CouchClash.Desktop.Platform;

/// <summary>
/// The debug log: every line to standard error and, when it can be opened, to the log file.
/// Logging never stops the game: a log file that cannot be opened is given up on, and a line that cannot
/// be written (a full disk) is dropped; the first line written after that says how many were lost.
/// </summary>
internal sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>A log that has grown past this is moved aside to "couchclash.log.1" at start.</summary>
    internal const long RotateAt = 1 << 20;

    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private Stream? _file;
    private byte[] _bytes = new byte[512];
    private char[] _chars = new char[256];
    private int _dropped;

    public DesktopLog(string? filePath, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        FilePath = filePath;
        if (filePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var notAFile = FileFacts.NotARegularFile(filePath);
            if (notAFile is "a named pipe" or "a folder" or "a socket") throw new IOException($"it is {notAFile}");
            var old = new FileInfo(filePath);
            if (old.Exists && old.Length > RotateAt) File.Move(filePath, filePath + ".1", overwrite: true);
            // Unbuffered: a line that fails is gone whole, and nothing half-written waits to fail again.
            _file = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            FileError = e.Message;
        }
    }

    /// <summary>Test seam: the log file as a stream.</summary>
    internal DesktopLog(Stream file, TextWriter console)
    {
        _console = console;
        _file = file;
    }

    /// <summary>The file asked for, whether or not it could be opened.</summary>
    public string? FilePath { get; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? FileError { get; }

    public bool WritesFile => _file != null;

    public void Write(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate)
        {
            try
            {
                _console.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A closed standard error must not stop the game.
            }
            if (_file == null) return;
            if (_dropped > 0 && TryWrite($"({_dropped} lines could not be written to the log file: the disk was full or failed)")) _dropped = 0;
            if (!TryWrite(line)) _dropped++;
        }
    }

    /// <summary>One stamped line to the file; false when it could not be written (and nothing of it was kept).</summary>
    private bool TryWrite(string line)
    {
        // Written through reused buffers: game events log lines in the middle of play, and a line must not allocate.
        var need = 32 + line.Length;
        if (_chars.Length < need) _chars = new char[Math.Max(need, 2 * _chars.Length)];
        var chars = _chars.AsSpan();
        if (!DateTime.Now.TryFormat(chars, out var length, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) length = 0;
        chars[length++] = ' ';
        line.AsSpan().CopyTo(chars[length..]);
        length += line.Length;
        chars[length++] = '\n';
        var bytes = Utf8.GetMaxByteCount(length);
        if (_bytes.Length < bytes) _bytes = new byte[Math.Max(bytes, 2 * _bytes.Length)];
        var n = Utf8.GetBytes(chars[..length], _bytes);
        try
        {
            _file!.Write(_bytes, 0, n);
            _file.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            _file = null;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                // Nothing is buffered; a device may still complain on closing.
            }
            _file = null;
        }
    }
}
