namespace CouchClash.Engine;

/// <summary>Local wall-clock time of the device.</summary>
public interface ILocalClock
{
    LocalTime Now { get; }
}

public readonly record struct LocalTime(int Hour, int Minute, int Second = 0);

/// <summary>Battery charge from 0 to 1, or -1 when the device cannot tell.</summary>
public interface IBattery
{
    float Level { get; }
}

/// <summary>The drawable size of the window in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);
}

/// <summary>The target frame rate of the display loop.</summary>
public interface IFrameRateCap
{
    int TargetFrameRate { get; set; }
}

/// <summary>Hands a web link to the system's handler.</summary>
public interface ILinkOpener
{
    /// <summary>Opens an address that has already been checked; false when the system could not.</summary>
    bool Open(Uri link);
}

/// <summary>Uniform random integers.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [0, 1).</summary>
    float Value();
}

/// <summary>The debug log: one line per call.</summary>
public interface ILog
{
    void Write(string line);
}

/// <summary>
/// Phones as controllers, where the platform has them. Only while <see cref="On"/> does anything listen on
/// the network; a phone then plays a seat as a pad does, through the seat input.
/// </summary>
public interface IPhoneLink
{
    bool On { get; set; }

    /// <summary>How a phone joins now; null while off or still starting.</summary>
    PhoneJoin? Join { get; }
}

/// <summary>
/// What the menu's join card shows: the page's addresses ("http://192.168.1.20:47420/"), the room code, and
/// the QR code of the first address with the code (<paramref name="QrModules"/> row by row, true for dark,
/// <paramref name="QrSize"/> on a side). <paramref name="Problem"/> says why nobody can join, when so.
/// </summary>
public sealed record PhoneJoin(IReadOnlyList<string> Addresses, string Room, string Link, int QrSize, bool[] QrModules, string? Problem = null);

/// <summary>Every service the game reaches outside itself.</summary>
public sealed class Platform
{
    public required IPreferenceStore Prefs { get; init; }
    public required ILocalClock Clock { get; init; }
    public required IBattery Battery { get; init; }
    public required IScreen Screen { get; init; }
    public required IFrameRateCap FrameRate { get; init; }
    public required ILinkOpener Links { get; init; }
    public required IRandomSource Random { get; init; }
    public required ILog Log { get; init; }

    /// <summary>Phones as controllers; null where the platform has none (tests, benchmarks).</summary>
    public IPhoneLink? Phones { get; init; }
}
