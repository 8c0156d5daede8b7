using CouchClash.Engine;
using System.Text;
using Raylib_cs;

namespace CouchClash.Desktop.Input;

/// <summary>
/// Game-controller mappings (SDL's text format) for pads that report raw buttons and axes. The window
/// layer already knows many pads. A line given here replaces the window layer's own for the same
/// device, so only layouts we are sure of are built in: wired Xbox pads on the Linux xpad driver.
/// A "gamecontrollerdb.txt" beside the executable (or the file named by COUCHCLASH_PAD_MAPPINGS) adds more.
/// Lines are checked here, so the log counts the mappings the window layer takes, and a file is read
/// only up to <see cref="MaxBytes"/> so a huge one cannot hold up the first frame.
/// </summary>
internal static class PadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "COUCHCLASH_PAD_MAPPINGS";

    /// <summary>Several times the community's whole database for every system.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The window layer checks each new mapping against all before it, so their number is kept sane too.</summary>
    public const int MaxMappings = 5000;

    // The kernel's xpad driver numbers an Xbox pad's buttons A B X Y LB RB Back Start Guide LS RS.
    private const string XpadLayout =
        "a:b0,b:b1,x:b2,y:b3,leftshoulder:b4,rightshoulder:b5,back:b6,start:b7,guide:b8,leftstick:b9,rightstick:b10," +
        "leftx:a0,lefty:a1,lefttrigger:a2,rightx:a3,righty:a4,righttrigger:a5,dpup:h0.1,dpright:h0.2,dpdown:h0.4,dpleft:h0.8,platform:Linux,";

    // GUIDs: bus, vendor, product and version, each as two little-endian bytes followed by two zero bytes.
    public static readonly string Builtin = string.Join('\n',
        "030000005e0400008e02000010010000,Xbox 360 Controller," + XpadLayout,
        "030000005e0400008e02000014010000,Xbox 360 Controller," + XpadLayout,
        "030000005e040000ea02000001030000,Xbox One Controller," + XpadLayout,
        "030000005e040000ea02000008040000,Xbox One Controller," + XpadLayout) + "\n";

    private static readonly HashSet<string> Elements = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "start", "guide", "leftshoulder", "rightshoulder", "leftstick", "rightstick",
        "dpup", "dpright", "dpdown", "dpleft", "lefttrigger", "righttrigger", "leftx", "lefty", "rightx", "righty",
    };

    /// <summary>The name the window layer gives this system in a mapping's "platform:" field.</summary>
    public static string ThisPlatform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    public static void Load(CouchClash.Engine.ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Apply(Builtin, "built-in", log);
        var named = Environment.GetEnvironmentVariable(Variable);
        var path = string.IsNullOrWhiteSpace(named) ? Path.Combine(AppContext.BaseDirectory, FileName) : named;
        var text = Read(path, log, quietIfMissing: string.IsNullOrWhiteSpace(named));
        if (text != null) Apply(text, path, log);
    }

    /// <summary>The file's text up to <see cref="MaxBytes"/>; null with a log line when it is missing (unless expected to be) or unreadable.</summary>
    internal static string? Read(string path, CouchClash.Engine.ILog log, bool quietIfMissing)
    {
        try
        {
            if (!File.Exists(path))
            {
                if (!quietIfMissing) log.Write($"Pad mappings: {Variable} names {path}, which does not exist.");
                return null;
            }
            // A pipe would hold the first frame for ever and a device would read for ever.
            using var stream = FileFacts.OpenRegular(path, out var notAFile, FileShare.Read);
            if (stream == null)
            {
                log.Write($"Pad mappings: {path} is {notAFile}, not a file; it is not read.");
                return null;
            }
            var buffer = new byte[(int)Math.Min(stream.Length, MaxBytes)];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (stream.Length > MaxBytes)
            {
                // Cut at the last whole line.
                var end = Array.LastIndexOf(buffer, (byte)'\n', read - 1);
                read = end < 0 ? 0 : end + 1;
                log.Write($"Pad mappings: {path} is larger than {MaxBytes >> 20} MiB; only its first {MaxBytes >> 20} MiB were read.");
            }
            return Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Pad mappings {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static void Apply(string text, string from, CouchClash.Engine.ILog log)
    {
        var accepted = Select(text, ThisPlatform, out var rejected, out var beyond);
        if (beyond > 0) log.Write($"Pad mappings: {from} holds {accepted.Count + beyond} mappings for this system; only the first {MaxMappings} are used.");
        // One call for the whole set: the window layer looks every pad up once, not once per line.
        if (accepted.Count > 0) Raylib.SetGamepadMappings(string.Join('\n', accepted) + "\n");
        log.Write(rejected == 0
            ? $"Pad mappings: {accepted.Count} from {from}"
            : $"Pad mappings: {accepted.Count} from {from} ({rejected} lines not mappings for this system were left out)");
    }

    /// <summary>
    /// The lines that are mappings the window layer takes on <paramref name="platform"/>, at most <see cref="MaxMappings"/>;
    /// comments and blank lines are not counted as left out.
    /// </summary>
    internal static List<string> Select(string text, string platform, out int rejected, out int beyondLimit)
    {
        ArgumentNullException.ThrowIfNull(text);
        var accepted = new List<string>();
        rejected = 0;
        beyondLimit = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (!IsMapping(line, platform)) rejected++;
            else if (accepted.Count < MaxMappings) accepted.Add(line);
            else beyondLimit++;
        }
        return accepted;
    }

    /// <summary>GUID (32 hex digits), a name, then element:input pairs such as "a:b0", "leftx:a0", "dpup:h0.1", "+righty:-a4~".</summary>
    internal static bool IsMapping(string line, string platform)
    {
        var fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != 32 || !IsHex(fields[0]) || fields[1].Length == 0) return false;
        var elements = 0;
        for (var i = 2; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.Length == 0) continue;
            var colon = f.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) return false;
            var key = f[..colon];
            var value = f[(colon + 1)..];
            if (key == "platform")
            {
                if (!string.Equals(value, platform, StringComparison.Ordinal)) return false;
                continue;
            }
            if (!Elements.Contains(key.TrimStart('+', '-'))) continue;
            if (!IsInput(value)) return false;
            elements++;
        }
        return elements > 0;
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    private static bool IsInput(string v)
    {
        if (v.Length > 0 && v[0] is '+' or '-') v = v[1..];
        if (v.EndsWith('~')) v = v[..^1];
        if (v.Length < 2) return false;
        var digits = v.AsSpan(1);
        return v[0] switch
        {
            'a' or 'b' => AllDigits(digits),
            'h' => digits.IndexOf('.') is var dot and > 0 && AllDigits(digits[..dot]) && AllDigits(digits[(dot + 1)..]),
            _ => false,
        };
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s)
        {
            if (!char.IsAsciiDigit(c)) return false;
        }
        return true;
    }
}
