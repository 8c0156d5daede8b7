using System.Text;
using CouchClash.Engine;

namespace CouchClash.Game.Shell;

/// <summary>Links the game offers, and the one safe way it hands a link to the system.</summary>
public static class SafeLink
{
    private const int MaxLength = 2048;
    private const int LoggedLength = 60;

    /// <summary>The link as an absolute http or https address without user information, or null.</summary>
    public static Uri? Check(string? link)
    {
        if (string.IsNullOrWhiteSpace(link) || link.Length > MaxLength) return null;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.UserInfo.Length > 0 || uri.Host.Length == 0) return null;
        return uri;
    }

    /// <summary>Hands a checked link to the platform's opener; refuses anything else with one log line.</summary>
    public static bool Open(World world, string? link)
    {
        ArgumentNullException.ThrowIfNull(world);
        var uri = Check(link);
        if (uri == null)
        {
            world.Log.Write("Link refused (only http and https addresses open): " + Sanitise(link));
            return false;
        }
        if (world.Platform.Links.Open(uri)) return true;
        world.Log.Write("The system could not open the link to " + Sanitise(uri.Host));
        return false;
    }

    /// <summary>A short, printable rendering of untrusted text for the log.</summary>
    public static string Sanitise(string? text)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, LoggedLength) + 3);
        foreach (var ch in text)
        {
            if (sb.Length >= LoggedLength)
            {
                sb.Append("...");
                break;
            }
            sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) || ch is '\u2028' or '\u2029' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') ? '?' : ch);
        }
        return "\"" + sb + "\"";
    }
}
