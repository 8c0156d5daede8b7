using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CouchClash.Desktop;

/// <summary>
/// The game draws with OpenGL 3.3. When the driver cannot make such a context, raylib's window set-up
/// carries on regardless and the process dies in the first GL call, so on X11 the context is tried here
/// first, with GLX, the way the window layer will ask for it.
/// </summary>
internal static unsafe class GlCheck
{
    public const int NeededMajor = 3;
    public const int NeededMinor = 3;

    /// <summary>Whether a GL_VERSION string ("2.1 Mesa 22.3.6", "4.6.0 NVIDIA 535.54") is 3.3 or later; null when it cannot be read.</summary>
    public static bool? MeetsMinimum(string? glVersion)
    {
        if (!TryReadVersion(glVersion, out var major, out var minor)) return null;
        return major > NeededMajor || (major == NeededMajor && minor >= NeededMinor);
    }

    /// <summary>"3.3" from the start of a GL_VERSION string (an "OpenGL ES" prefix is skipped).</summary>
    internal static bool TryReadVersion(string? glVersion, out int major, out int minor)
    {
        major = minor = 0;
        if (string.IsNullOrWhiteSpace(glVersion)) return false;
        var text = glVersion.AsSpan().Trim();
        var space = text.LastIndexOf("ES ");
        if (space >= 0) text = text[(space + 3)..];
        var dot = text.IndexOf('.');
        if (dot <= 0) return false;
        var end = dot + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return int.TryParse(text[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out major)
            && int.TryParse(text[(dot + 1)..end], NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }

    /// <summary>The one line to show when this display's OpenGL is too old for the game; null when it will do or cannot be told.</summary>
    public static string? Problem(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "CouchClash cannot draw: the OpenGL library (libGL.so.1) is not installed (Debian and Ubuntu: apt-get install libgl1 libglx-mesa0).";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var result = Probe(gl, x11);
        if (result.CoreContext != false) return null;
        var offered = result.Version is { } v && TryReadVersion(v, out var major, out var minor)
            ? string.Create(CultureInfo.InvariantCulture, $"this display offers OpenGL {major}.{minor}")
            : "this display's driver could not make such a context";
        var by = string.IsNullOrEmpty(result.Renderer) ? "" : $" ({result.Renderer})";
        return $"CouchClash needs OpenGL {NeededMajor}.{NeededMinor}: {offered}{by} on {display}. A newer graphics driver, or Mesa's, provides it.";
    }

    /// <summary>What GLX said: whether a 3.3 core context could be made (null: could not be asked), and the version and renderer it offers otherwise.</summary>
    internal readonly record struct ProbeResult(bool? CoreContext, string? Version, string? Renderer);

    private static int _errors;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        // Without a handler of our own, Xlib ends the process on the error a refused context raises.
        _errors++;
        return 0;
    }

    private static ProbeResult Probe(nint gl, nint x11)
    {
        if (!Get(x11, "XOpenDisplay", out var openDisplay) || !Get(x11, "XCloseDisplay", out var closeDisplay)
            || !Get(x11, "XDefaultScreen", out var defaultScreen) || !Get(x11, "XSetErrorHandler", out var setErrorHandler)
            || !Get(x11, "XSync", out var sync) || !Get(x11, "XFree", out var free)
            || !Get(gl, "glXChooseFBConfig", out var chooseConfig) || !Get(gl, "glXGetProcAddressARB", out var getProc)
            || !Get(gl, "glXDestroyContext", out var destroyContext))
        {
            return new ProbeResult(null, null, null);
        }
        var dpy = ((delegate* unmanaged<sbyte*, nint>)openDisplay)(null);
        if (dpy == 0) return new ProbeResult(null, null, null);
        var previous = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, nint>)setErrorHandler)(&OnXError);
        try
        {
            var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(dpy);
            // Window and pbuffer, RGBA: what the game's window needs, and a 1x1 surface to read a version with.
            int* attribs = stackalloc int[] { 0x8011, 0x1, 0x8010, 0x1 | 0x4, 0 };
            int count = 0;
            var configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)chooseConfig)(dpy, screen, attribs, &count);
            if (configs == null || count == 0) return new ProbeResult(null, null, null);
            try
            {
                var config = configs[0];
                fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
                {
                    var createAttribs = ((delegate* unmanaged<byte*, nint>)getProc)(name);
                    if (createAttribs == 0) return Legacy(gl, dpy, config, sync, destroyContext);
                    // As the window layer asks: 3.3, core profile.
                    int* context = stackalloc int[] { 0x2091, NeededMajor, 0x2092, NeededMinor, 0x9126, 0x1, 0 };
                    _errors = 0;
                    var ctx = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)createAttribs)(dpy, config, 0, 1, context);
                    ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
                    if (ctx != 0)
                    {
                        ((delegate* unmanaged<nint, nint, void>)destroyContext)(dpy, ctx);
                        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
                        if (_errors == 0) return new ProbeResult(true, null, null);
                    }
                    return Legacy(gl, dpy, config, sync, destroyContext);
                }
            }
            finally
            {
                ((delegate* unmanaged<void*, int>)free)(configs);
            }
        }
        finally
        {
            ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
            ((delegate* unmanaged<nint, nint>)setErrorHandler)(previous);
            ((delegate* unmanaged<nint, int>)closeDisplay)(dpy);
        }
    }

    /// <summary>No 3.3 context: an old-style one on a 1x1 pbuffer says which version the driver does offer.</summary>
    private static ProbeResult Legacy(nint gl, nint dpy, nint config, nint sync, nint destroyContext)
    {
        if (!Get(gl, "glXCreateNewContext", out var createNew) || !Get(gl, "glXCreatePbuffer", out var createPbuffer)
            || !Get(gl, "glXDestroyPbuffer", out var destroyPbuffer) || !Get(gl, "glXMakeContextCurrent", out var makeCurrent)
            || !Get(gl, "glGetString", out var getString))
        {
            return new ProbeResult(false, null, null);
        }
        _errors = 0;
        var ctx = ((delegate* unmanaged<nint, nint, int, nint, int, nint>)createNew)(dpy, config, 0x8014, 0, 1);
        if (ctx == 0) return new ProbeResult(false, null, null);
        int* size = stackalloc int[] { 0x8041, 1, 0x8040, 1, 0 };
        var pbuffer = ((delegate* unmanaged<nint, nint, int*, nint>)createPbuffer)(dpy, config, size);
        ((delegate* unmanaged<nint, int, int>)sync)(dpy, 0);
        string? version = null;
        string? renderer = null;
        if (pbuffer != 0 && _errors == 0 && ((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(dpy, pbuffer, pbuffer, ctx) != 0)
        {
            var read = (delegate* unmanaged<uint, byte*>)getString;
            version = Marshal.PtrToStringUTF8((nint)read(0x1F02));
            renderer = Marshal.PtrToStringUTF8((nint)read(0x1F01));
            ((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(dpy, 0, 0, 0);
        }
        if (pbuffer != 0) ((delegate* unmanaged<nint, nint, void>)destroyPbuffer)(dpy, pbuffer);
        ((delegate* unmanaged<nint, nint, void>)destroyContext)(dpy, ctx);
        return new ProbeResult(false, version, renderer);
    }

    private static bool Get(nint library, string name, out nint function) => NativeLibrary.TryGetExport(library, name, out function);
}
