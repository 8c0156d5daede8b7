using System.Globalization;
using CouchClash.Engine;

namespace CouchClash.Desktop.Platform;

/// <summary>
/// The debug log: every line to standard error and, when it can be opened, to the log file.
/// A log file that cannot be opened or written is given up on quietly; the game goes on.
/// </summary>
internal sealed class DesktopLog : ILog, IDisposable
{
    /// <summary>A log that has grown past this is moved aside to "couchclash.log.1" at start.</summary>
    internal const long RotateAt = 1 << 20;

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;

    public DesktopLog(string? filePath, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        FilePath = filePath;
        if (filePath == null) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var old = new FileInfo(filePath);
            if (old.Exists && old.Length > RotateAt) File.Move(filePath, filePath + ".1", overwrite: true);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            FileError = e.Message;
        }
    }

    /// <summary>The file asked for, whether or not it could be opened.</summary>
    public string? FilePath { get; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? FileError { get; }

    public bool WritesFile => _file != null;

    public void Write(string line)
    {
        lock (_gate)
        {
            // Written through a span: game events log lines in the middle of play, and a line must not allocate.
            Span<char> stamp = stackalloc char[32];
            if (!DateTime.Now.TryFormat(stamp, out var length, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) length = 0;
            try
            {
                _console.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed standard error must not stop the game.
            }
            if (_file == null) return;
            try
            {
                _file.Write(stamp[..length]);
                _file.Write(' ');
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _file.Dispose();
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
