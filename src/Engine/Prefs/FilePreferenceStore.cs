using System.Globalization;
using System.Text;

namespace CouchClash.Engine;

/// <summary>
/// Preferences kept in one small text file, one entry a line: "int KEY VALUE" or "float KEY VALUE".
/// <list type="bullet">
/// <item>Writes are gathered and reach the file at <see cref="Flush"/> (the frame loop calls it once a
/// frame) as one atomic replace: a temporary file of this save's own, then rename, so a crash leaves the
/// old or the new file, and two programs saving at once never rename each other's half-written file.</item>
/// <item>A save writes the keys this copy changed over what is on disk at that moment, so another copy
/// or a tool that edited the file keeps what it wrote. Comment lines stay where they were.</item>
/// <item>Only a regular file is read (a pipe or a device would hang the game), and at most
/// <see cref="MaxFileBytes"/> of it.</item>
/// <item>Reading goes line by line: every readable line keeps its value; a line that cannot be read is
/// skipped and named in the log (number and reason, never its content), and the file as it was is copied
/// aside once. When that copy cannot be made, the file is never replaced.</item>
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

    /// <summary>A settings file is a few hundred bytes; beyond this much a file is not read on.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Comment and blank lines carried from one save to the next; more are dropped like unknown keys.</summary>
    public const int MaxKeptComments = 200;

    /// <summary>Skipped lines named one by one in the log; the rest are counted.</summary>
    private const int LoggedSkips = 10;

    /// <summary>Saves retried when the file changed on disk while this one was being written.</summary>
    private const int SaveAttempts = 3;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _known;
    private readonly ILog _log;
    private readonly Func<string, Stream> _openRead;
    private readonly Func<string, Stream> _createCopy;
    private readonly string _tempTag = $"{Environment.ProcessId}-{Guid.NewGuid():N}"[..24];
    private bool _dirty;
    private bool _writeFailureLogged;
    private string? _keepOut;

    /// <param name="path">The file; its folder is made on the first save.</param>
    /// <param name="log">Where damage and failures are reported.</param>
    /// <param name="knownKeys">Keys the game uses: always kept, never counted against <see cref="MaxUnknownKeys"/>.</param>
    public FilePreferenceStore(string path, ILog log, IEnumerable<string>? knownKeys = null)
        : this(path, log, knownKeys, null)
    {
    }

    /// <summary>
    /// Test seams: <paramref name="openRead"/> opens the file for reading and <paramref name="createCopy"/>
    /// makes the damaged copy, in place of the file system.
    /// </summary>
    internal FilePreferenceStore(string path, ILog log, IEnumerable<string>? knownKeys, Func<string, Stream>? openRead, Func<string, Stream>? createCopy = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _known = new HashSet<string>(knownKeys ?? [], StringComparer.Ordinal);
        // Unbuffered: the file is read and written whole, in one call each.
        _openRead = openRead ?? (p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0));
        _createCopy = createCopy ?? (p => new FileStream(p, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0));
        RemoveStaleTemps();
        Load();
    }

    public string Path { get; }

    /// <summary>Why this run's values are not written to the file, or null when they are.</summary>
    public string? KeptInMemoryBecause => _keepOut;

    /// <summary>Values written since the last <see cref="Flush"/> wait to reach the file.</summary>
    public bool HasPendingWrites => _dirty;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The shared name every save used before saves had names of their own; cleared at start.</summary>
    private string LegacyTempPath => Path + ".tmp";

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
        _changed.Add(key);
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        _ints.Remove(key);
        _floats[key] = value;
        _changed.Add(key);
        _dirty = true;
    }

    /// <summary>
    /// Writes the keys changed since the last save over the file as it is on disk now, as one replace;
    /// nothing when nothing changed.
    /// </summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_keepOut != null) return;
        string? temp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            for (var attempt = 1; ; attempt++)
            {
                if (!ReadDisk(out var onDisk, out var cut)) return;
                var doc = Document.Parse(onDisk, cut, _known);
                if (doc.Damaged && !KeepDamagedCopy(onDisk!, announce: false)) return;
                temp = NewTempPath();
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    fs.Write(Encoding.UTF8.GetBytes(Render(doc)));
                    fs.Flush(flushToDisk: true);
                }
                KeepModeOf(Path, temp);
                BeforeReplace?.Invoke(temp);
                // Someone else saved meanwhile: write over their file, not over the one read before it.
                if (attempt < SaveAttempts)
                {
                    var stillFile = ReadDisk(out var now, out _);
                    if (!stillFile || !SameBytes(now, onDisk))
                    {
                        TryDelete(temp);
                        temp = null;
                        if (!stillFile) return;
                        continue;
                    }
                }
                File.Move(temp, Path, overwrite: true);
                temp = null;
                _changed.Clear();
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (temp != null) TryDelete(temp);
            // Kept for the next save.
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Write($"Preferences could not be saved to {Path} ({e.GetType().Name}); changes last until the game closes.");
            }
        }
    }

    /// <summary>The file's bytes as they are now (null when there is none); false when it must not be written.</summary>
    private bool ReadDisk(out byte[]? bytes, out bool cut)
    {
        bytes = null;
        cut = false;
        var notAFile = FileFacts.NotARegularFile(Path);
        if (notAFile != null)
        {
            KeepOut($"the file is {notAFile}", $"Preferences: {Path} is {notAFile}, not a file; settings are kept for this session only and it is left as it is.");
            return false;
        }
        if (!File.Exists(Path)) return true;
        using var stream = _openRead(Path);
        // Sized by the file (a few hundred bytes), so a save does not allocate the whole cap; one byte more
        // tells a file that grew meanwhile, or one past the cap.
        var buffer = new byte[(int)Math.Min(MaxFileBytes + 1L, (stream.CanSeek ? stream.Length : MaxFileBytes) + 1)];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read == buffer.Length && buffer.Length <= MaxFileBytes)
        {
            Array.Resize(ref buffer, MaxFileBytes + 1);
            read += stream.ReadAtLeast(buffer.AsSpan(read), buffer.Length - read, throwOnEndOfStream: false);
        }
        cut = read > MaxFileBytes;
        bytes = buffer.AsSpan(0, Math.Min(read, MaxFileBytes)).ToArray();
        return true;
    }

    private string NewTempPath() => $"{Path}.{_tempTag}-{Guid.NewGuid().ToString("N")[..8]}.tmp";

    private void KeepOut(string why, string line)
    {
        if (_keepOut != null) return;
        _keepOut = why;
        _log.Write(line);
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

    /// <summary>The file on disk with this copy's changes written over it: its lines in their order, new keys after them.</summary>
    private string Render(Document disk)
    {
        var sb = new StringBuilder(64 + 40 * (disk.Lines.Count + _changed.Count));
        if (disk.Lines.Count == 0 || disk.Lines[0].Text != Header) sb.Append(Header).Append('\n');
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in disk.Lines)
        {
            if (line.Key == null)
            {
                sb.Append(line.Text).Append('\n');
                continue;
            }
            if (!written.Add(line.Key)) continue;
            if (_changed.Contains(line.Key)) AppendEntry(sb, line.Key, _ints, _floats);
            else AppendEntry(sb, line.Key, disk.Ints, disk.Floats);
        }
        foreach (var k in _changed.Where(k => !written.Contains(k)).OrderBy(k => _ints.ContainsKey(k) ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal))
        {
            AppendEntry(sb, k, _ints, _floats);
        }
        return sb.ToString();
    }

    private static void AppendEntry(StringBuilder sb, string key, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        if (ints.TryGetValue(key, out var i)) sb.Append("int ").Append(key).Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
        else if (floats.TryGetValue(key, out var f)) sb.Append("float ").Append(key).Append(' ').Append(f.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
    }

    // ---------------------------------------------------------------- reading

    private void RemoveStaleTemps()
    {
        // Left by saves that were cut off; the real file still holds the last whole save. A temporary file
        // of a program that still runs may be in the middle of its save and is left to it.
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            if (File.Exists(LegacyTempPath)) TryDelete(LegacyTempPath);
            var prefix = System.IO.Path.GetFileName(Path) + ".";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var tag = System.IO.Path.GetFileName(temp).AsSpan(prefix.Length);
                var dash = tag.IndexOf('-');
                if (dash > 0 && int.TryParse(tag[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !IsRunning(pid)) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next start.
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private void Load()
    {
        byte[]? bytes;
        bool cut;
        try
        {
            if (!ReadDisk(out bytes, out cut) || bytes == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file we could not read through is never written over.
            KeepOut("the file could not be read",
                $"Preferences file {Path} could not be read ({e.GetType().Name}); settings are kept for this session only and the file is left as it is.");
            return;
        }

        var doc = Document.Parse(bytes, cut, _known);
        foreach (var (k, v) in doc.Ints) _ints[k] = v;
        foreach (var (k, v) in doc.Floats) _floats[k] = v;
        for (var i = 0; i < doc.Skips.Count && i < LoggedSkips; i++) _log.Write($"Preferences line {doc.Skips[i].Line} skipped: {doc.Skips[i].Reason}.");
        if (doc.Skips.Count > LoggedSkips) _log.Write($"Preferences: {doc.Skips.Count - LoggedSkips} more lines skipped.");
        if (cut) _log.Write($"Preferences file {Path} is larger than {MaxFileBytes >> 20} MiB; only its first {MaxFileBytes >> 20} MiB were read.");
        if (doc.DroppedKeys > 0)
        {
            _log.Write($"Preferences: {doc.DroppedKeys} entries under names the game does not use were dropped (kept the first {MaxUnknownKeys}; first dropped: "
                + Printable(doc.FirstDropped!) + "), so that saving stays quick.");
        }
        if (doc.DroppedComments > 0) _log.Write($"Preferences: {doc.DroppedComments} comment lines beyond the first {MaxKeptComments} are not kept.");
        if (doc.Damaged && !KeepDamagedCopy(bytes, announce: true)) return;

        if (IsReadOnly(Path))
        {
            KeepOut("the file is read-only", $"Preferences file {Path} is read-only; settings changed in this session are kept in memory only.");
        }
    }

    /// <summary>
    /// Keeps the damaged bytes aside as "FILE.damaged-N", unless the newest copy already holds them; false
    /// (and nothing more is ever written) when no copy could be made.
    /// </summary>
    private bool KeepDamagedCopy(byte[] bytes, bool announce)
    {
        string? target = null;
        try
        {
            string? newest = null;
            for (var n = 1; n < 1000 && target == null; n++)
            {
                var aside = $"{Path}.damaged-{n}";
                if (File.Exists(aside) && FileFacts.NotARegularFile(aside) == null)
                {
                    newest = aside;
                    continue;
                }
                if (File.Exists(aside) || Directory.Exists(aside) || FileFacts.Of(aside, followLinks: false).Kind != FileKind.Missing)
                {
                    return CopyFailed($"{aside} is in the way");
                }
                target = aside;
            }
            if (newest != null && SameBytes(ReadCopy(newest), bytes))
            {
                if (announce) _log.Write($"Preferences: the damaged file is already kept as {newest}.");
                return true;
            }
            if (target == null) return CopyFailed("999 copies are kept already");
            using (var fs = _createCopy(target))
            {
                fs.Write(bytes);
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            _log.Write($"Preferences: the damaged file is kept as {target}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written copy is no copy.
            if (target != null && File.Exists(target)) TryDelete(target);
            return CopyFailed(e.GetType().Name);
        }
    }

    private bool CopyFailed(string why)
    {
        KeepOut("the damaged file could not be kept aside",
            $"Preferences: the damaged file could not be kept aside ({why}); settings are kept for this session only and the file is left as it is.");
        return false;
    }

    private static byte[]? ReadCopy(string path)
    {
        var info = new FileInfo(path);
        return info.Length > MaxFileBytes ? null : File.ReadAllBytes(path);
    }

    private static bool SameBytes(byte[]? a, byte[]? b) => a == null ? b == null : b != null && a.AsSpan().SequenceEqual(b);

    /// <summary>One file's lines as read: entries and comments in order, the values, and what was skipped.</summary>
    private sealed class Document
    {
        public readonly record struct Line(string? Key, string? Text);

        public readonly record struct Skip(int Line, string Reason);

        public List<Line> Lines { get; } = new();
        public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
        public List<Skip> Skips { get; } = new();
        public int DroppedKeys { get; private set; }
        public string? FirstDropped { get; private set; }
        public int DroppedComments { get; private set; }
        public bool Cut { get; private set; }

        /// <summary>Something of the file will not be written back: it must be kept aside first.</summary>
        public bool Damaged => Skips.Count > 0 || DroppedKeys > 0 || DroppedComments > 0 || Cut;

        private int _unknownKept;
        private int _comments;

        public static Document Parse(byte[]? bytes, bool cut, HashSet<string> known)
        {
            var doc = new Document { Cut = cut };
            if (bytes == null) return doc;
            // Buffers as small as the file: a save parses it again each time.
            var block = (int)Math.Clamp(bytes.Length + 1, 128, 1 << 13);
            using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, false), detectEncodingFromByteOrderMarks: true, bufferSize: block);
            var lines = new LineReader(reader, MaxLineLength, block);
            while (lines.Next(out var line, out var tooLong, out var ended))
            {
                // The line the cap cut through is not read: the rest of it was never seen.
                if (cut && !ended) break;
                var reason = tooLong ? "too long" : doc.Read(line, known);
                if (reason != null) doc.Skips.Add(new Skip(lines.Number, reason));
            }
            return doc;
        }

        /// <summary>Reads one line; null when it was read or had nothing to read, else why it was skipped.</summary>
        private string? Read(ReadOnlySpan<char> raw, HashSet<string> known)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                if (_comments++ < MaxKeptComments) Lines.Add(new Line(null, raw.TrimEnd().ToString()));
                else DroppedComments++;
                return null;
            }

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

            // Looked up as text first, so a file of thousands of unknown keys makes no string for each.
            var seen = Ints.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key) || Floats.GetAlternateLookup<ReadOnlySpan<char>>().ContainsKey(key);
            if (!known.GetAlternateLookup<ReadOnlySpan<char>>().Contains(key) && !seen)
            {
                if (_unknownKept >= MaxUnknownKeys)
                {
                    DroppedKeys++;
                    FirstDropped ??= key.ToString();
                    return null;
                }
                _unknownKept++;
            }
            var name = key.ToString();
            if (!seen) Lines.Add(new Line(name, null));
            if (isInt)
            {
                Floats.Remove(name);
                Ints[name] = iv;
            }
            else
            {
                Ints.Remove(name);
                Floats[name] = fv;
            }
            return null;
        }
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

    /// <summary>Lines of at most a given length, read in blocks; a longer one is read through and reported as too long.</summary>
    private sealed class LineReader(TextReader reader, int maxLength, int blockSize)
    {
        private readonly char[] _block = new char[blockSize];
        private readonly char[] _line = new char[maxLength];
        private int _at;
        private int _filled;

        public int Number { get; private set; }

        public bool Next(out ReadOnlySpan<char> line, out bool tooLong, out bool ended)
        {
            var length = 0;
            var any = false;
            tooLong = false;
            ended = false;
            while (true)
            {
                if (_at == _filled)
                {
                    _filled = reader.Read(_block, 0, _block.Length);
                    _at = 0;
                    if (_filled <= 0)
                    {
                        _filled = 0;
                        break;
                    }
                }
                any = true;
                var rest = _block.AsSpan(_at, _filled - _at);
                var nl = rest.IndexOf('\n');
                var piece = nl < 0 ? rest : rest[..nl];
                var room = Math.Min(piece.Length, maxLength - length);
                piece[..room].CopyTo(_line.AsSpan(length));
                length += room;
                if (room < piece.Length) tooLong = true;
                _at += nl < 0 ? rest.Length : nl + 1;
                if (nl >= 0)
                {
                    ended = true;
                    break;
                }
            }
            line = _line.AsSpan(0, length);
            if (!any) return false;
            Number++;
            return true;
        }
    }
}
