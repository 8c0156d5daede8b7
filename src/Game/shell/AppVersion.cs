using System.Reflection;

namespace CouchClash.Game.Shell;

/// <summary>
/// The version players see: the build's Version (a release tag when the build had one). Every assembly of
/// the game is built with the same Version, so this one's serves for all.
/// </summary>
public static class AppVersion
{
    public static string Text { get; } = Of(typeof(AppVersion).Assembly);

    /// <summary>An assembly's informational version without any "+build" part; "0.0.0" when it has none.</summary>
    internal static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
