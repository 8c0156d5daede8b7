using System.Globalization;
using System.Text;

namespace CouchClash.Engine;

/// <summary>
/// Preferences kept in one small text file, one entry a line: "int KEY VALUE" or "float KEY VALUE".
/// <list type="bullet">
/// <item>Writes are gathered and reach the file at <see cref="Flush"/> (the frame loop calls it once a
/// frame) as one atomic replace: temporary file, then rename, so a crash leaves the old or the new file.</item>
/// <item>Reading goes line by line: every readable line keeps its value; a line that cannot be read is
/// skipped and named in the log (number and reason, never its content), and the file as it was is copied
/// aside once.</item>
/// <item>A file that could not be read, or that is marked read-only, is never written: this run's values
/// stay in memory. So does everything when the folder cannot be written.</item>
/// <item>Keys the game does not know are carried over only up to <see cref="MaxUnknownKeys"/>, so a file
/// stuffed with keys cannot make every save slow.</item>
/// </list>
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string Header = "# CouchClash preferences v1";

    /// <summary>Entries under names the game does not use that are kept; the rest are dropped with a log line.</summary>
    public const int MaxUnknownKeys = 200;

    /// <summary>Longer lines are not preference entries (a key and a number); they are skipped unread.</summary>
    public const int MaxLineLength = 300;

    /// <summary>Skipped lines named one by one in the log; the rest are counted.</summary>
    private const int LoggedSkips = 10;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _known;
    private readonly ILog _log;
    private readonly Func<string, Stream> _openRead;
    private bool _dirty;
    private bool _writeFailureLogged;
    private string? _keepOut;
    private int _unknownKept;

    /// <param name="path">The file; its folder is made on the first save.</param>
    /// <param name="log">Where damage and failures are reported.</param>
    /// <param name="knownKeys">Keys the game uses: always kept, never counted against <see cref="MaxUnknownKeys"/>.</param>
    public FilePreferenceStore(string path, ILog log, IEnumerable<string>? knownKeys = null)
        : this(path, log, knownKeys, null)
    {
    }

    /// <summary>Test seam: <paramref name="openRead"/> opens the file for reading in place of the file system.</summary>
    internal FilePreferenceStore(string path, ILog log, IEnumerable<string>? knownKeys, Func<string, Stream>? openRead)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _known = new HashSet<string>(knownKeys ?? [], StringComparer.Ordinal);
        _openRead = openRead ?? (p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        RemoveStaleTemp();
        Load();
    }

    public string Path { get; }

    /// <summary>Why this run's values are not written to the file, or null when they are.</summary>
    public string? KeptInMemoryBecause => _keepOut;

    /// <summary>Values written since the last <see cref="Flush"/> wait to reach the file.</summary>
    public bool HasPendingWrites => _dirty;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    private string TempPath => Path + ".tmp";

    /// <summary>Where each system keeps such files: XDG config on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string DefaultPath() => DefaultPath(out _);

    /// <param name="noHome">True when the system names no home folder and a per-user temporary folder stands in.</param>
    public static string DefaultPath(out bool noHome)
    {
        string dir;
        if (OperatingSystem.IsWindows())
        {
            dir = UserFolders.Rooted(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), out noHome);
        }
        else if (OperatingSystem.IsMacOS())
        {
            dir = System.IO.Path.Combine(UserFolders.Home(out noHome), "Library", "Application Support");
        }
        else
        {
            dir = XdgFolders.Resolve("XDG_CONFIG_HOME", ".config", out noHome);
        }
        return System.IO.Path.Combine(dir, "CouchClash", "prefs.txt");
    }

    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        _floats.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        _ints.Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    /// <summary>Writes what changed since the last flush as one replace of the file; nothing when nothing changed.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_keepOut != null) return;
        var temp = TempPath;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(Render()));
                fs.Flush(flushToDisk: true);
            }
            KeepModeOf(Path, temp);
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Write($"Preferences could not be saved to {Path} ({e.GetType().Name}); changes last until the game closes.");
            }
        }
    }

    private static void CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!IsKey(key)) throw new ArgumentException("a preference key has no spaces or control characters", nameof(key));
    }

    private static bool IsKey(ReadOnlySpan<char> key)
    {
        if (key.Length == 0) return false;
        foreach (var ch in key)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch == '\uFFFD') return false;
        }
        return true;
    }

    private string Render()
    {
        var sb = new StringBuilder(64 + 40 * (_ints.Count + _floats.Count));
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("int ").Append(k).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("float ").Append(k).Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- reading

    private void RemoveStaleTemp()
    {
        // Left by a save that was cut off; the real file still holds the last whole save.
        if (File.Exists(TempPath)) TryDelete(TempPath);
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        var skipped = 0;
        var dropped = 0;
        string? firstDropped = null;
        try
        {
            using var stream = _openRead(Path);
            using var reader = new StreamReader(stream, new UTF8Encoding(false, false), detectEncodingFromByteOrderMarks: true);
            var lines = new LineReader(reader, MaxLineLength);
            while (lines.Next(out var line, out var tooLong))
            {
                var reason = tooLong ? "too long" : ReadLine(line.AsSpan(), ref dropped, ref firstDropped);
                if (reason == null) continue;
                skipped++;
                if (skipped <= LoggedSkips) _log.Write($"Preferences line {lines.Number} skipped: {reason}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever was read stays, but a file we could not read through is never written over.
            _keepOut = "the file could not be read";
            _log.Write($"Preferences file {Path} could not be read ({e.GetType().Name}); settings are kept for this session only and the file is left as it is.");
            return;
        }

        if (skipped > LoggedSkips) _log.Write($"Preferences: {skipped - LoggedSkips} more lines skipped.");
        if (dropped > 0)
        {
            _log.Write($"Preferences: {dropped} entries under names the game does not use were dropped (kept the first {MaxUnknownKeys}; first dropped: "
                + Printable(firstDropped!) + "), so that saving stays quick.");
        }
        if (skipped > 0 || dropped > 0) KeepDamagedCopy();

        if (IsReadOnly(Path))
        {
            _keepOut = "the file is read-only";
            _log.Write($"Preferences file {Path} is read-only; settings changed in this session are kept in memory only.");
        }
    }

    /// <summary>Reads one line into the store; null when it was read or had nothing to read, else why it was skipped.</summary>
    private string? ReadLine(ReadOnlySpan<char> line, ref int dropped, ref string? firstDropped)
    {
        line = line.Trim();
        if (line.Length == 0 || line[0] == '#') return null;

        Span<Range> fields = stackalloc Range[4];
        var n = SplitFields(line, fields);
        if (n != 3) return n < 3 ? "too few fields" : "too many fields";
        var kind = line[fields[0]];
        var key = line[fields[1]];
        var value = line[fields[2]];
        if (!IsKey(key)) return "not a key";

        var isInt = kind.Equals("int", StringComparison.OrdinalIgnoreCase);
        var isFloat = kind.Equals("float", StringComparison.OrdinalIgnoreCase);
        if (!isInt && !isFloat) return "unknown kind";

        int iv = 0;
        float fv = 0;
        if (isInt)
        {
            if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var lv)) return "not a whole number";
            if (lv is < int.MinValue or > int.MaxValue) return "whole number out of range";
            iv = (int)lv;
        }
        else if (!TryParseFloat(value, out fv))
        {
            return "not a number";
        }

        var name = key.ToString();
        if (!_known.Contains(name) && !HasKey(name))
        {
            if (_unknownKept >= MaxUnknownKeys)
            {
                dropped++;
                firstDropped ??= name;
                return null;
            }
            _unknownKept++;
        }
        if (isInt)
        {
            _floats.Remove(name);
            _ints[name] = iv;
        }
        else
        {
            _ints.Remove(name);
            _floats[name] = fv;
        }
        return null;
    }

    /// <summary>Fields separated by runs of spaces or tabs; counts up to one more than fits.</summary>
    private static int SplitFields(ReadOnlySpan<char> line, Span<Range> fields)
    {
        var n = 0;
        var i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && line[i] is ' ' or '\t') i++;
            if (i == line.Length) break;
            var start = i;
            while (i < line.Length && line[i] is not (' ' or '\t')) i++;
            if (n == fields.Length) return n + 1;
            fields[n++] = new Range(start, i);
        }
        return n;
    }

    /// <summary>A float as we write it, or with one decimal comma as a hand or another locale writes it.</summary>
    private static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        const NumberStyles style = NumberStyles.Float;
        if (float.TryParse(text, style, CultureInfo.InvariantCulture, out value)) return true;
        var comma = text.IndexOf(',');
        if (comma < 0 || text.LastIndexOf(',') != comma || text.Contains('.')) return false;
        Span<char> dotted = stackalloc char[text.Length];
        text.CopyTo(dotted);
        dotted[comma] = '.';
        return float.TryParse(dotted, style, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Copies the damaged file aside, unless the newest copy already holds the same bytes.</summary>
    private void KeepDamagedCopy()
    {
        try
        {
            string? newest = null;
            var free = -1;
            for (var n = 1; n < 1000; n++)
            {
                var aside = $"{Path}.damaged-{n}";
                if (File.Exists(aside))
                {
                    newest = aside;
                    continue;
                }
                free = n;
                break;
            }
            if (newest != null && SameBytes(newest, Path))
            {
                _log.Write($"Preferences: the damaged file is already kept as {newest}.");
                return;
            }
            if (free < 0)
            {
                _log.Write("Preferences: the damaged file could not be kept aside (too many copies).");
                return;
            }
            var target = $"{Path}.damaged-{free}";
            File.Copy(Path, target);
            _log.Write($"Preferences: the damaged file is kept as {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences: the damaged file could not be kept aside ({e.GetType().Name}).");
        }
    }

    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        using var sa = fa.OpenRead();
        using var sb = fb.OpenRead();
        var ba = new byte[81920];
        var bb = new byte[81920];
        while (true)
        {
            var ra = sa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            var rb = sb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (ra != rb || !ba.AsSpan(0, ra).SequenceEqual(bb.AsSpan(0, rb))) return false;
            if (ra == 0) return true;
        }
    }

    /// <summary>The player (or the system) marked the file read-only; even a user who could replace it should not.</summary>
    private static bool IsReadOnly(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;
            const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            return (File.GetUnixFileMode(path) & anyWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The replacement keeps the permissions the player gave the file.</summary>
    private static void KeepModeOf(string original, string replacement)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(original)) return;
        try
        {
            File.SetUnixFileMode(replacement, File.GetUnixFileMode(original));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The defaults for new files are the fallback.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed at the next start at the latest.
        }
    }

    private static string Printable(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 40) + 5);
        sb.Append('"');
        foreach (var ch in text)
        {
            if (sb.Length > 40)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Lines of at most a given length; a longer one is read through and reported as too long.</summary>
    private sealed class LineReader(TextReader reader, int maxLength)
    {
        private readonly StringBuilder _line = new(64);

        public int Number { get; private set; }

        public bool Next(out string line, out bool tooLong)
        {
            _line.Clear();
            tooLong = false;
            var any = false;
            int c;
            while ((c = reader.Read()) >= 0)
            {
                any = true;
                if (c == '\n') break;
                if (_line.Length < maxLength) _line.Append((char)c);
                else tooLong = true;
            }
            line = _line.ToString();
            if (!any) return false;
            Number++;
            return true;
        }
    }
}
