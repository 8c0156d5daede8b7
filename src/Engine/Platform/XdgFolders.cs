namespace CouchClash.Engine;

/// <summary>The freedesktop base folders on Linux and the like.</summary>
public static class XdgFolders
{
    /// <summary>
    /// The folder a base-directory variable names ("XDG_CONFIG_HOME"), or its usual place under the home
    /// folder when it is unset. The rules say a relative value is to be ignored.
    /// </summary>
    public static string Resolve(string variable, string fallbackUnderHome, Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(variable);
        ArgumentNullException.ThrowIfNull(fallbackUnderHome);
        var value = (env ?? Environment.GetEnvironmentVariable)(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value)
            ? value
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
