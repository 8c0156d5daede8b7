using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CouchClash.Desktop.Audio;

/// <summary>
/// ALSA prints every failed lookup of a sound card to standard error, dozens of lines on a machine
/// without one, before the sound library gives up. The game says once that it runs silent instead, so
/// ALSA's own error printer is replaced by one that drops them.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _silenced;

    /// <summary>Drops ALSA's error lines for the rest of the run; false where there is no ALSA (not Linux, or not installed).</summary>
    public static bool Silence()
    {
        if (_silenced) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // The same library the sound library opens next, so the handler is the one it reports through.
        // It stays loaded: freeing it could drop the handler before the sound library loads it again.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return false;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return false;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        _silenced = setHandler(&Drop) == 0;
        return _silenced;
    }

    // ALSA's handler is variadic; the arguments after the format are never read, which the C calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}
