using CouchClash.Desktop.Platform;
using Raylib_cs;

namespace CouchClash.Desktop.Runs;

/// <summary>
/// --screenshot PATH --at SECONDS: the game runs on a fixed frame step, so the picture shows exactly that
/// game time, draws only the last frames before it (so the renderer is warm), saves it and ends the run.
/// </summary>
internal sealed class TimedShot(string path, double at)
{
    /// <summary>The frame step while taking a timed screenshot.</summary>
    public const float FixedFrame = 1f / 60f;

    /// <summary>Seconds of frames drawn before the picture.</summary>
    private const double LeadIn = 0.25;

    private bool _saved = true;

    public bool Taken { get; private set; }

    /// <summary>Whether this frame is drawn; the game runs the same without the frames long before the picture.</summary>
    public bool DrawsNow(Engine.World world) => world.Time.UnscaledNow + LeadIn >= at;

    /// <summary>Saves the frame drawn so far once its time has come; call before the frame is shown.</summary>
    public void TakeIfDue(Engine.World world, DesktopLog log)
    {
        if (Taken || world.Time.UnscaledNow + 1e-6 < at) return;
        Taken = true;
        _saved = Screenshots.Save(path, log);
    }

    /// <summary>The run's exit code: failed when the picture was not taken or not written.</summary>
    public int Finish()
    {
        if (!Taken) Console.Error.WriteLine("The window closed before the screenshot was taken.");
        return Taken && _saved ? Startup.ExitOk : Startup.ExitFailed;
    }
}
