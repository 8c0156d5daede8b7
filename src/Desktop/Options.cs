using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CouchClash.Desktop;

/// <summary>What the command line asks of one run of the game.</summary>
internal sealed record DesktopOptions
{
    /// <summary>The scene to open first, by name or build index, as typed; null for build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>The preference file; null for the system's usual place.</summary>
    public string? PrefsPath { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Save the frame drawn at <see cref="ScreenshotAt"/> seconds of game time here, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAt { get; init; }

    /// <summary>Quit once this much game time has passed.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Seed for the game's random numbers; null for a fresh one.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Print frames drawn and frames per second at exit (and draw uncapped).</summary>
    public bool Stats { get; init; }

    /// <summary>Robots play the last this many seats (Red, Blue, Green, Yellow order) in every mini-game; null keeps the menu's choice.</summary>
    public int? Robots { get; init; }

    /// <summary>The local time the game's clock starts at, running on from there; null for the system's own.</summary>
    public TimeSpan? Clock { get; init; }

    /// <summary>Write the application icon files here and quit, without a window (for the release script).</summary>
    public string? WriteIconsTo { get; init; }

    /// <summary>Run the render benchmark instead of the game: this many seconds of drawing per scene.</summary>
    public double? Bench { get; init; }

    /// <summary>Multisampling for this run, over the stored setting; null for the stored one.</summary>
    public Game.Multisampling? Multisampling { get; init; }
}

/// <summary>
/// The command line: every option is declared here, next to the record field it fills, so a new
/// option is one field, one declaration and one line in <see cref="Read"/>.
/// </summary>
internal sealed class CommandLine
{
    public const int MinSide = 160;
    public const int MaxSide = 8192;

    /// <summary>Characters of a typed value that a message repeats; the rest is cut.</summary>
    private const int ShownLength = 40;

    private readonly Option<string?> _scene = new("--scene")
    {
        Description = "Scene to open first, by name (any letter case) or build index (default: index 0)",
        HelpName = "NAME|INDEX",
    };

    private readonly Option<string?> _prefs = new("--prefs")
    {
        Description = "Preference file to use (default: the system's settings folder)",
        HelpName = "PATH",
    };

    private readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        Description = "Window size in pixels (default: 1280x720; at most 8192 a side, and the screen's size)",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    private readonly Option<bool> _fullscreen = new("--fullscreen") { Description = "Start in full screen" };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save the frame drawn at the time given by --at as a PNG, then quit",
        HelpName = "PATH",
    };

    private readonly Option<double> _at = new("--at")
    {
        Description = "Game time in seconds of the --screenshot frame (default: 0, the first frame)",
        HelpName = "SECONDS",
        CustomParser = r => ParseSeconds(r, "--at must be a number of seconds, 0 or more", min: 0, above: false, max: double.MaxValue) ?? 0,
    };

    private readonly Option<double?> _quitAfter = new("--quit-after")
    {
        Description = "Quit after this many seconds of game time",
        HelpName = "SECONDS",
        CustomParser = r => ParseSeconds(r, "--quit-after must be a number of seconds above 0", min: 0, above: true, max: double.MaxValue),
    };

    private readonly Option<ulong?> _seed = new("--seed")
    {
        Description = "Seed for the game's random numbers (default: a fresh one, written to the log)",
        HelpName = "N",
        CustomParser = ParseSeed,
    };

    private readonly Option<bool> _stats = new("--stats")
    {
        Description = "Draw without a frame-rate cap; at exit print frames per second, bytes allocated per frame on the main thread, the longest frame, the frames that allocated most, and the last frame's vertices, triangles and draw calls",
    };

    private readonly Option<int?> _robots = new("--robots")
    {
        Description = "Robots play the last N seats, Red, Blue, Green, Yellow order, for this run (4: a robots' match; 1: Yellow; 0: none), whatever the menu's seat strip says",
        HelpName = "N",
        CustomParser = ParseRobots,
    };

    private readonly Option<TimeSpan?> _clock = new("--clock")
    {
        Description = "Start the game's clock at this local time, e.g. 21:30 to see the menu by night",
        HelpName = "HH:MM",
        CustomParser = ParseClock,
    };

    // Not for players: the release script takes the icon files for the packages from here.
    private readonly Option<string?> _writeIcons = new("--write-icons")
    {
        Description = "Write the application icon as PNG, ICO and ICNS into DIR, then quit",
        HelpName = "DIR",
        Hidden = true,
    };

    private readonly Option<double?> _bench = new("--bench")
    {
        Description = "Draw each scene (robots in every seat) uncapped for this long, print frames per second beside a bare window and vertices, triangles and draw calls per frame, then quit",
        HelpName = "SECONDS",
        CustomParser = r => ParseSeconds(r, "--bench must be a number of seconds above 0 (at most 3600)", min: 0, above: true, max: 3600),
    };

    private readonly Option<Game.Multisampling?> _msaa = new("--msaa")
    {
        Description = "Multisampling for this run: auto (off under a software GL renderer), on or off (default: the stored setting)",
        HelpName = "auto|on|off",
        CustomParser = ParseMultisampling,
    };

    /// <param name="sceneNames">The build list's scenes, named in the help of --scene.</param>
    public CommandLine(Func<DesktopOptions, int> run, IEnumerable<string>? sceneNames = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (sceneNames != null) _scene.Description += ": " + string.Join(", ", sceneNames);
        Root = new RootCommand("CouchClash: a party game for two to four players on one screen.")
        {
            _scene, _prefs, _size, _fullscreen, _screenshot, _at, _quitAfter, _seed, _stats, _robots, _clock, _writeIcons, _bench, _msaa,
        };
        NeedsPath(_prefs, "--prefs needs a file path");
        NeedsPath(_screenshot, "--screenshot needs a file path");
        NeedsPath(_writeIcons, "--write-icons needs a folder path");
        Root.Validators.Add(r =>
        {
            if (r.GetResult(_at) != null && r.GetResult(_screenshot) == null) r.AddError("--at only goes with --screenshot.");
            if (r.GetResult(_bench) != null && (r.GetResult(_screenshot) != null || r.GetResult(_quitAfter) != null || r.GetResult(_scene) != null))
            {
                r.AddError("--bench opens every scene itself: it does not go with --scene, --screenshot or --quit-after.");
            }
        });
        Root.SetAction(result => run(Read(result)));
    }

    public RootCommand Root { get; }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>Parses and runs: the game's exit code, or the parser's for --help, --version and mistakes.</summary>
    public int Invoke(IReadOnlyList<string> args)
    {
        var result = Parse(args);
        if (result.Errors.Count > 0)
        {
            // A mistake gets its own line with a pointer to the help, not the whole help page around it.
            var lines = ErrorLines(result);
            lines[^1] += " Run CouchClash --help for the options.";
            foreach (var line in lines) Console.Error.WriteLine(line);
            return 1;
        }
        return result.Invoke();
    }

    /// <summary>The parser's complaints, one line each, with whatever was typed escaped and cut short.</summary>
    public static List<string> ErrorLines(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var lines = new List<string>();
        foreach (var e in result.Errors) lines.Add(Printable(e.Message, 240));
        return lines;
    }

    /// <summary>A typed value as a message repeats it: quoted, control characters escaped, cut at a few dozen characters.</summary>
    public static string Shown(string? text) => "\"" + Printable(text ?? "", ShownLength) + "\"";

    private static string Printable(string text, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var ch in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            if (char.IsControl(ch) || char.IsSurrogate(ch) || ch is '\u2028' or '\u2029') sb.Append(CultureInfo.InvariantCulture, $"\\x{(int)ch:X2}");
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    private static void NeedsPath(Option<string?> option, string message)
    {
        option.Validators.Add(r =>
        {
            var path = r.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(path) || path.Any(char.IsControl)) r.AddError($"{message}, not {Shown(path)}.");
        });
    }

    /// <summary>Seconds written with a point as the decimal sign, in any language the system is set to; nothing else.</summary>
    private static double? ParseSeconds(ArgumentResult result, string rule, double min, bool above, double max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        const NumberStyles plain = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        if (double.TryParse(text, plain, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && (above ? v > min : v >= min) && v <= max) return v;
        result.AddError($"{rule}, not {Shown(text)}.");
        return null;
    }

    public DesktopOptions Read(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var defaults = new DesktopOptions();
        var (w, h) = result.GetValue(_size) ?? (defaults.Width, defaults.Height);
        return new DesktopOptions
        {
            Scene = result.GetValue(_scene),
            PrefsPath = result.GetValue(_prefs),
            Width = w,
            Height = h,
            Fullscreen = result.GetValue(_fullscreen),
            ScreenshotPath = result.GetValue(_screenshot),
            ScreenshotAt = result.GetValue(_at),
            QuitAfter = result.GetValue(_quitAfter),
            Seed = result.GetValue(_seed),
            Stats = result.GetValue(_stats),
            Robots = result.GetValue(_robots),
            Clock = result.GetValue(_clock),
            WriteIconsTo = result.GetValue(_writeIcons),
            Bench = result.GetValue(_bench),
            Multisampling = result.GetValue(_msaa),
        };
    }

    private static int? ParseRobots(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 4) return n;
        result.AddError($"--robots must be a number of seats from 0 to 4, not {Shown(text)}.");
        return null;
    }

    private static ulong? ParseSeed(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) return seed;
        result.AddError($"--seed must be a whole number from 0 to {ulong.MaxValue.ToString(CultureInfo.InvariantCulture)} (the log shows the seed of every run), not {Shown(text)}.");
        return null;
    }

    private static Game.Multisampling? ParseMultisampling(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        switch (text.ToLowerInvariant())
        {
            case "auto":
                return Game.Multisampling.Auto;
            case "on":
                return Game.Multisampling.On;
            case "off":
                return Game.Multisampling.Off;
        }
        result.AddError($"--msaa must be auto, on or off, not {Shown(text)}.");
        return null;
    }

    private static TimeSpan? ParseClock(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TimeSpan.TryParseExact(text, ["h\\:mm", "hh\\:mm"], CultureInfo.InvariantCulture, out var t) && t < TimeSpan.FromDays(1)) return t;
        result.AddError($"--clock must be a time of day as HH:MM (for example 21:30), not {Shown(text)}.");
        return null;
    }

    private static (int, int)? ParseSize(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseSize(text, out var w, out var h)) return (w, h);
        result.AddError($"--size must be WIDTHxHEIGHT in pixels, each from {MinSide} to {MaxSide} (for example 1280x720), not {Shown(text)}.");
        return default;
    }

    /// <summary>Reads "1280x720" (an x or X between two whole numbers in range).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var cut = text.IndexOfAny(['x', 'X']);
        if (cut <= 0) return false;
        const NumberStyles digits = NumberStyles.None;
        if (!int.TryParse(text.AsSpan(0, cut), digits, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(text.AsSpan(cut + 1), digits, CultureInfo.InvariantCulture, out var h)) return false;
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide) return false;
        width = w;
        height = h;
        return true;
    }
}
