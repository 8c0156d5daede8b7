using System.Globalization;
using System.Text.Json;
using CouchClash.Engine;

namespace CouchClash.Game.Advertising;

/// <summary>
/// Where the advertising service's settings come from: the application key from the environment
/// variable COUCHCLASH_AD_APP_KEY or, failing that, the settings file shipped beside the program.
/// The key is a credential: it is handed to the service and never written to the log or the screen.
/// </summary>
public static class AdSettings
{
    public const string AppKeyVariable = "COUCHCLASH_AD_APP_KEY";

    /// <summary>Development aid: seconds the house service takes to "load" an advertisement.</summary>
    public const string LoadDelayVariable = "COUCHCLASH_AD_DELAY";

    public const string FileName = "couchclash.settings.json";

    public const float DefaultLoadDelay = 2f;

    private const int MaxFileBytes = 64 * 1024;

    private static readonly Lazy<(string Key, string? Problem)> Key = new(() =>
    {
        var key = ReadAppKey(Environment.GetEnvironmentVariable, AppContext.BaseDirectory, out var problem);
        return (key, problem);
    });

    /// <summary>The configured key, read once per run; empty when none is configured.</summary>
    public static string AppKey => Key.Value.Key;

    /// <summary>Why the settings file beside the program was not read (it is not a file), for the log; null when it was or is absent.</summary>
    public static string? FileProblem => Key.Value.Problem;

    /// <summary>Exactly 48 lowercase hexadecimal characters.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key is not { Length: 48 }) return false;
        foreach (var ch in key)
        {
            if (ch is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }

    /// <summary>The environment variable when it is set, else the settings file in <paramref name="programFolder"/>, else empty.</summary>
    public static string ReadAppKey(Func<string, string?> environment, string programFolder) => ReadAppKey(environment, programFolder, out _);

    public static string ReadAppKey(Func<string, string?> environment, string programFolder, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        var fromEnv = environment(AppKeyVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv.Trim();
        return ReadKeyFromFile(Path.Combine(programFolder ?? "", FileName), out problem) ?? "";
    }

    /// <summary>The "adAppKey" text of a settings file; null when the file is missing, too big or not such a file.</summary>
    public static string? ReadKeyFromFile(string path) => ReadKeyFromFile(path, out _);

    /// <param name="problem">Set when the name is there but is not a file (a pipe, a device): it is never opened.</param>
    public static string? ReadKeyFromFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            var bytes = FileFacts.ReadCapped(path, MaxFileBytes, out var notAFile, out var cut);
            if (notAFile != null) problem = $"The advertising settings {path} are {notAFile}, not a file; they are not read.";
            if (bytes == null || cut) return null;
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("adAppKey", out var v)
                && v.ValueKind == JsonValueKind.String
                ? v.GetString()?.Trim()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The house service's load delay: COUCHCLASH_AD_DELAY in seconds (0 to 60) when set, else 2.</summary>
    public static float LoadDelaySeconds() => ParseDelay(Environment.GetEnvironmentVariable(LoadDelayVariable));

    internal static float ParseDelay(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s)
            ? Math.Clamp(s, 0f, 60f)
            : DefaultLoadDelay;
}
