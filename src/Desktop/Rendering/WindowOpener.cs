using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>Opens raylib's window, trying again for a moment when the display turns the connection away.</summary>
internal static class WindowOpener
{
    private const int Attempts = 3;

    /// <summary>True once the window is open with these flags.</summary>
    public static bool Open(int width, int height, ConfigFlags flags)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // Right after a window of ours has closed (Auto's renderer probe), the X server now and then
            // refuses the next connection ("failed to open display"); a short wait gets it.
            if (attempt > 0) Thread.Sleep(200 * attempt);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "CouchClash");
            if (Raylib.IsWindowReady()) return true;
        }
        return false;
    }
}
