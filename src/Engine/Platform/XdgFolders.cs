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
    /// <paramref name="folder"/> when it is an absolute path; otherwise (unset, empty, relative) a folder of
    /// this user's own under the system's temporary folder.
    /// </summary>
    public static string Rooted(string? folder, out bool fellBack)
    {
        fellBack = string.IsNullOrEmpty(folder) || !Path.IsPathRooted(folder);
        return fellBack ? StandIn() : folder!;
    }

    private static string StandIn()
    {
        var user = new string(Array.FindAll(Environment.UserName.ToCharArray(), c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.'));
        return Path.Combine(Path.GetTempPath(), "CouchClash-" + (user.Length > 0 ? user : "user"));
    }
}
