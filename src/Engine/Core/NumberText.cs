using System.Globalization;

namespace CouchClash.Engine;

/// <summary>
/// Number texts as the game writes them, cached so that per-frame labels allocate nothing:
/// integers in plain decimal; floats in the general format with at most seven significant digits.
/// </summary>
public static class NumberText
{
    private const int CacheLow = -256;
    private const int CacheHigh = 1024;
    private static readonly string[] Small = BuildSmall();
    private static readonly Dictionary<(string, int), string> Prefixed = new();
    private static readonly Dictionary<(string, int), string> Suffixed = new();
    private static readonly object Gate = new();

    private static string[] BuildSmall()
    {
        var a = new string[CacheHigh - CacheLow + 1];
        for (var i = 0; i < a.Length; i++) a[i] = (i + CacheLow).ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>An integer in plain decimal, no leading zeros.</summary>
    public static string Int(int value) =>
        value is >= CacheLow and <= CacheHigh ? Small[value - CacheLow] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A prefix followed by an integer, e.g. "Tick 3"; cached per pair.</summary>
    public static string Int(string prefix, int value)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        return Cached(Prefixed, prefix, value, before: true);
    }

    /// <summary>An integer followed by a suffix, e.g. "75%"; cached per pair.</summary>
    public static string IntThen(int value, string suffix)
    {
        ArgumentNullException.ThrowIfNull(suffix);
        return Cached(Suffixed, suffix, value, before: false);
    }

    private static string Cached(Dictionary<(string, int), string> cache, string text, int value, bool before)
    {
        lock (Gate)
        {
            if (cache.TryGetValue((text, value), out var s)) return s;
            if (cache.Count > 4096) cache.Clear();
            s = before ? text + Int(value) : Int(value) + text;
            cache[(text, value)] = s;
            return s;
        }
    }

    /// <summary>A 32-bit float in the general format: at most seven significant digits, trailing zeros dropped.</summary>
    public static string Float(float value, IFormatProvider? culture = null) =>
        value.ToString("G7", culture ?? CultureInfo.CurrentCulture);

    /// <summary>A float written as a whole number, halves rounded away from zero.</summary>
    public static int RoundAwayFromZero(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>A float converted to a whole frame rate, halves rounded to even.</summary>
    public static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
