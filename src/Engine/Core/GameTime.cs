namespace CouchClash.Engine;

/// <summary>Frame and scene clocks. Scene time stops while the scene is paused; unscaled time does not.</summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A stall counts as at most this long, so one bad frame cannot fling objects across the world.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Fixed steps per frame at most; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 10;

    /// <summary>Seconds of the current frame on the scene's clock (0 while paused; the fixed step inside fixed hooks).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, paused or not.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scene clock since the application started, in seconds; stops while paused.</summary>
    public double Now { get; internal set; }

    /// <summary>Seconds since the application started, paused or not.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Scene clock at the moment the active scene opened.</summary>
    public double SceneStartedAt { get; internal set; }

    public double SinceSceneStart => Now - SceneStartedAt;

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }
}
