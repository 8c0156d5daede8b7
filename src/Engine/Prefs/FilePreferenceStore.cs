using System.Globalization;
using System.Text;

namespace CouchClash.Engine;

/// <summary>
/// Preferences kept in one small text file, one entry a line: "int KEY VALUE" or "float KEY VALUE".
/// Every write replaces the file atomically (temporary file, then rename), so a crash leaves the old
/// or the new file. A file that cannot be read is kept aside and the store starts from defaults;
/// a folder that cannot be written keeps the values in memory for this run.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private const string Header = "# CouchClash preferences v1";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private bool _writeFailureLogged;

    public FilePreferenceStore(string path, ILog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Where each system keeps such files: XDG config on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static string DefaultPath()
    {
        string dir;
        if (OperatingSystem.IsWindows())
        {
            dir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            dir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            dir = XdgFolders.Resolve("XDG_CONFIG_HOME", ".config");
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
        Save();
    }

    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        _ints.Remove(key);
        _floats[key] = value;
        Save();
    }

    private static void CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        foreach (var ch in key)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) throw new ArgumentException("a preference key has no spaces or control characters", nameof(key));
        }
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return;
            text = File.ReadAllText(Path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences could not be read ({e.GetType().Name}); using defaults.");
            return;
        }

        if (!TryParse(text))
        {
            _ints.Clear();
            _floats.Clear();
            var aside = KeepAside();
            _log.Write(aside != null
                ? $"Preferences file was damaged; kept it as {aside} and started from defaults."
                : "Preferences file was damaged and could not be kept aside; started from defaults.");
        }
    }

    private bool TryParse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header) return false;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var parts = line.Split(' ');
            if (parts.Length != 3 || parts[1].Length == 0) return false;
            switch (parts[0])
            {
                case "int" when int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var iv):
                    _ints[parts[1]] = iv;
                    break;
                case "float" when float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var fv):
                    _floats[parts[1]] = fv;
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    private string? KeepAside()
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = $"{Path}.damaged-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(Path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private void Save()
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("int ").Append(k).Append(' ').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append("float ").Append(k).Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }

        var temp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Write($"Preferences could not be saved to {Path} ({e.GetType().Name}); changes last until the game closes.");
            }
        }
    }
}
