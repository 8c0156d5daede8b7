using System.Text;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// The GL renderer that Auto's probe found, remembered per display and GL setting in a small file, so
/// that a start on the same display needs no hidden probe window (a fifth of a second under Mesa).
/// The game's own window reads the renderer again once it is open: when the driver has changed, the
/// answer is remembered anew and the next start follows it. A remembered display has also had a window
/// of ours open on it, so the OpenGL check before the window is skipped there (a tenth of a second more);
/// a mark beside the file, taken away once the window is open, brings the check back after a start that
/// never got its window.
/// </summary>
internal sealed class RendererMemory
{
    /// <summary>The variables that pick or steer the GL driver: a change in any of them probes again.</summary>
    internal static readonly string[] DriverVariables =
        ["DISPLAY", "WAYLAND_DISPLAY", "LIBGL_ALWAYS_SOFTWARE", "GALLIUM_DRIVER", "MESA_LOADER_DRIVER_OVERRIDE", "__GLX_VENDOR_LIBRARY_NAME", "DRI_PRIME",
         "MESA_GL_VERSION_OVERRIDE", "MESA_GLSL_VERSION_OVERRIDE", "LIBGL_DRIVERS_PATH", "LD_LIBRARY_PATH"];

    private const int MaxEntries = 16;

    /// <summary>Sixteen renderer names take a few hundred bytes.</summary>
    private const int MaxBytes = 64 << 10;

    private readonly string _path;
    private readonly string _key;

    public RendererMemory(string path, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        _path = path;
        _key = KeyFor(environment);
    }

    /// <summary>The file beside the log (state, not a setting), for this process's display.</summary>
    public static RendererMemory ForThisSystem() =>
        new(Path.Combine(Platform.AppFolders.LogDirectory(), "renderer.txt"), Environment.GetEnvironmentVariable);

    /// <summary>True when the last call of <see cref="Probe"/> answered from the file.</summary>
    public bool Remembered { get; private set; }

    /// <summary>What this display and GL setting are known by: the driver variables that are set, with their values.</summary>
    internal static string KeyFor(Func<string, string?> environment)
    {
        var sb = new StringBuilder();
        foreach (var name in DriverVariables)
        {
            var v = environment(name);
            if (string.IsNullOrEmpty(v)) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(name).Append('=').Append(v);
        }
        // Tabs and line breaks would break the file's lines.
        return sb.Length == 0 ? "default" : sb.ToString().Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
    }

    private string OpeningMark => _path + ".opening";

    /// <summary>
    /// True when a window of ours has opened on this display and GL setting before, and no start since has
    /// failed to open its own: the OpenGL check may be skipped.
    /// </summary>
    public bool OpenedBefore()
    {
        try
        {
            if (File.Exists(OpeningMark)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return Read().TryGetValue(_key, out var known) && known.Length > 0;
    }

    /// <summary>Marks that a window is being opened; <see cref="Opened"/> takes the mark away.</summary>
    public void Opening()
    {
        try
        {
            if (Engine.FileFacts.NotARegularFile(OpeningMark) != null) return;
            var dir = Path.GetDirectoryName(OpeningMark);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(OpeningMark, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the mark a failed start cannot be told; the check is skipped only where a window opened before.
        }
    }

    /// <summary>The window is open: the next start on this display may skip the OpenGL check again.</summary>
    public void Opened()
    {
        try
        {
            if (Engine.FileFacts.NotARegularFile(OpeningMark) == null) File.Delete(OpeningMark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The mark stays, and the next start checks once more.
        }
    }

    /// <summary>The remembered renderer for this display, or <paramref name="probe"/>'s answer (remembered when it gave one).</summary>
    public string? Probe(Func<string?> probe)
    {
        ArgumentNullException.ThrowIfNull(probe);
        var entries = Read();
        if (entries.TryGetValue(_key, out var known) && known.Length > 0)
        {
            Remembered = true;
            return known;
        }
        Remembered = false;
        var found = probe();
        if (!string.IsNullOrEmpty(found)) Write(entries, found);
        return found;
    }

    /// <summary>
    /// The renderer the game's window got: remembered when it differs from what was answered before, so the next
    /// start follows the new driver. True when it differed.
    /// </summary>
    public bool Confirm(string? answered, string actual)
    {
        if (string.IsNullOrEmpty(actual) || actual == answered) return false;
        Write(Read(), actual);
        return true;
    }

    private Dictionary<string, string> Read()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // A pipe or a device at this name would hold the start for ever: only a plain file is read, and only a little of it.
            if (!File.Exists(_path)) return entries;
            var bytes = Engine.FileFacts.ReadCapped(_path, MaxBytes, out _, out _);
            if (bytes == null) return entries;
            foreach (var raw in Encoding.UTF8.GetString(bytes).Split('\n').Take(MaxEntries))
            {
                var line = raw.TrimEnd('\r');
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                if (tab <= 0 || tab == line.Length - 1) continue;
                entries[line[..tab]] = line[(tab + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: probe as if nothing was remembered.
        }
        return entries;
    }

    private void Write(Dictionary<string, string> entries, string renderer)
    {
        entries.Remove(_key);
        var sb = new StringBuilder();
        sb.Append(_key).Append('\t').Append(renderer.Replace('\n', ' ').Replace('\r', ' ')).Append('\n');
        var kept = 1;
        foreach (var (k, v) in entries)
        {
            if (kept++ >= MaxEntries) break;
            sb.Append(k).Append('\t').Append(v).Append('\n');
        }
        try
        {
            if (Engine.FileFacts.NotARegularFile(_path) != null) return;
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A whole file or none: written aside, then moved over the old one.
            var temp = _path + ".tmp";
            File.WriteAllText(temp, sb.ToString());
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not remembered: the next start probes again.
        }
    }
}
