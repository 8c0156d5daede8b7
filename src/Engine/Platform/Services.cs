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
}
