namespace CouchClash.Engine;

/// <summary>The freedesktop base folders on Linux and the like.</summary>
public static class XdgFolders
{
    /// <summary>
    /// The folder a base-directory variable names ("XDG_CONFIG_HOME"), or its usual place under the home
    /// folder when it is unset. The rules say a relative value is to be ignored.
    /// </summary>
    public static string Resolve(string variable, string fallbackUnderHome, Func<string, string?>? env = null) =>
        Resolve(variable, fallbackUnderHome, out _, env);

    /// <param name="noHome">True when there is no home folder either and a per-user temporary folder stands in.</param>
    public static string Resolve(string variable, string fallbackUnderHome, out bool noHome, Func<string, string?>? env = null, string? home = null)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(fallbackUnderHome);
        var value = (env ?? Environment.GetEnvironmentVariable)(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
        {
            noHome = false;
            return value;
        }
        return Path.Combine(UserFolders.Rooted(home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), out noHome), fallbackUnderHome);
    }
}

/// <summary>Per-user folders that are always absolute, so nothing lands in whatever folder the game was started from.</summary>
public static class UserFolders
{
    /// <summary>The home folder, or the stand-in of <see cref="Rooted"/>.</summary>
    public static string Home(out bool noHome) => Rooted(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), out noHome);

    /// <summary>
    /// <paramref name="folder"/> when it is an absolute path to a folder that exists; otherwise (unset, empty,
    /// relative, missing, or the file system's root, which is what a user without a home gets) a folder of
    /// this user's own under the system's temporary folder.
    /// </summary>
    public static string Rooted(string? folder, out bool fellBack)
    {
        fellBack = string.IsNullOrEmpty(folder) || !Path.IsPathRooted(folder)
            || Path.TrimEndingDirectorySeparator(folder) == Path.TrimEndingDirectorySeparator(Path.GetPathRoot(folder) ?? "")
            || !Directory.Exists(folder);
        return fellBack ? StandIn() : folder!;
    }

    private static readonly Lazy<(string Path, string? Note)> Chosen = new(() =>
    {
        var user = new string(Array.FindAll(Environment.UserName.ToCharArray(), c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.'));
        var path = ChooseStandIn(Path.GetTempPath(), "CouchClash-" + (user.Length > 0 ? user : "user"), out var note);
        return (path, note);
    });

    /// <summary>One line for the log when the usual temporary folder could not be trusted and another was taken; null otherwise.</summary>
    public static string? StandInNote => Chosen.IsValueCreated ? Chosen.Value.Note : null;

    private static string StandIn() => Chosen.Value.Path;

    /// <summary>
    /// A folder of this user's alone under <paramref name="tempRoot"/>: <paramref name="baseName"/> when it can be
    /// made, or already is a folder (not a link) that belongs to this user and that nobody else can write to;
    /// otherwise the next free name. The system's temporary folder is shared, and another local user could have
    /// made the folder first, to plant settings in it or a link that turns the log onto one of the player's files.
    /// The folder is left readable by this user only, as the rules for XDG_RUNTIME_DIR ask.
    /// </summary>
    /// <param name="note">Why the first name was passed over and which was taken, or null when it was used.</param>
    public static string ChooseStandIn(string tempRoot, string baseName, out string? note)
    {
        ArgumentNullException.ThrowIfNull(tempRoot);
        ArgumentNullException.ThrowIfNull(baseName);
        note = null;
        var first = Path.Combine(tempRoot, baseName);
        string? firstWhy = null;
        for (var n = 1; n <= 9; n++)
        {
            var candidate = n == 1 ? first : $"{first}-{n}";
            var why = Untrusted(candidate);
            firstWhy ??= why;
            if (why != null) continue;
            if (n > 1) note = $"The temporary folder {first} is not used ({firstWhy}); settings and log are kept in {candidate}.";
            return candidate;
        }
        // Every name is taken: a fresh one of this run's own (made for this user only).
        string fresh;
        try
        {
            fresh = Directory.CreateTempSubdirectory(baseName + "-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fresh = Directory.CreateTempSubdirectory().FullName;
        }
        note = $"The temporary folder {first} is not used ({firstWhy}); settings and log are kept in {fresh} for this run.";
        return fresh;
    }

    /// <summary>Null when the folder is (now) this user's alone; otherwise why not.</summary>
    private static string? Untrusted(string path)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // The temporary folder there is under the user's own profile.
                Directory.CreateDirectory(path);
                return null;
            }
            var facts = FileFacts.Of(path, followLinks: false);
            if (facts.Kind == FileKind.Missing)
            {
                Directory.CreateDirectory(path, ownerOnly);
                facts = FileFacts.Of(path, followLinks: false);
            }
            if (facts.Kind == FileKind.Unknown) return Directory.Exists(path) ? null : "it is not a folder";
            if (facts.Kind == FileKind.Link) return "it is a link";
            if (facts.Kind != FileKind.Directory) return "it is not a folder";
            if (facts.Owner != FileFacts.CurrentUser) return "it belongs to another user";
            if ((facts.Mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0) return "others can write to it";
            // Ours and written by us alone; what others could read stops now.
            if ((facts.Mode & ~ownerOnly) != 0) File.SetUnixFileMode(path, facts.Mode & ownerOnly);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be made";
        }
    }
}
