using CouchClash.Game;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Whether the window is made multisampled. Auto asks the GL renderer: where the CPU draws (Mesa's
/// llvmpipe and the like) four samples a pixel cost far more than the smoother edges are worth.
/// The window's framebuffer is fixed when it is made, so Auto looks at the renderer in a small hidden
/// window first, unless the environment already says that GL is drawn in software.
/// </summary>
internal static class MultisamplingPolicy
{
    /// <summary>The decision: on or off, in a few words why, and the renderer asked (null when none was).</summary>
    public readonly record struct Decision(bool On, string Why, string? Renderer = null)
    {
        public override string ToString() => $"{(On ? "on (4x)" : "off")} ({Why})";
    }

    public static Decision Decide(Multisampling choice, Func<string, string?> environment, Func<string?> probeRenderer)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(probeRenderer);
        switch (choice)
        {
            case Multisampling.On:
                return new Decision(true, "set to On");
            case Multisampling.Off:
                return new Decision(false, "set to Off");
        }
        if (SoftwareByEnvironment(environment) is { } variable) return new Decision(false, $"Auto, {variable}");
        var renderer = probeRenderer();
        if (string.IsNullOrEmpty(renderer)) return new Decision(true, "Auto, renderer unknown");
        return GlInfo.IsSoftware(renderer)
            ? new Decision(false, "Auto, software renderer", renderer)
            : new Decision(true, "Auto, hardware renderer", renderer);
    }

    /// <summary>The variable (with its value) that forces Mesa's software rasteriser, or null.</summary>
    internal static string? SoftwareByEnvironment(Func<string, string?> environment)
    {
        var always = environment("LIBGL_ALWAYS_SOFTWARE");
        if (always is { Length: > 0 } && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return $"LIBGL_ALWAYS_SOFTWARE={always}";
        var gallium = environment("GALLIUM_DRIVER");
        if (gallium is { Length: > 0 } && GlInfo.IsSoftware(gallium)) return $"GALLIUM_DRIVER={gallium}";
        return null;
    }

    /// <summary>The renderer string of a context made in a small hidden window, closed again; null when none opens.</summary>
    public static string? ProbeRenderer()
    {
        if (!WindowOpener.Open(64, 64, ConfigFlags.HiddenWindow)) return null;
        try
        {
            return GlInfo.Renderer();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
