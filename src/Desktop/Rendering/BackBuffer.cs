using System.Runtime.InteropServices;
using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Whether the window's back buffer still holds the frame just shown when the next frame starts. OpenGL
/// leaves it undefined: a driver that flips between buffers hands back an older frame or garbage, one that
/// copies to the screen (Mesa's software renderer under X among them) keeps it. Found by showing two frames
/// of near-black colours no one can tell from the black of a window opening, reading each back after it
/// was shown.
/// </summary>
internal static unsafe class BackBuffer
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    private static readonly Color[] Marks = [new(1, 2, 3, 255), new(3, 1, 2, 255)];

    /// <summary>Shows the probe frames and then a black one; needs the open window's context.</summary>
    public static bool KeepsFrames()
    {
        var read = GlInfo.Proc("glReadPixels");
        if (read == 0) return false;
        var readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)read;
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w < 4 || h < 4) return false;
        var kept = true;
        foreach (var mark in Marks)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(mark);
            Raylib.EndDrawing();
            kept &= Holds(readPixels, mark, w, h);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        return kept && Holds(readPixels, Color.Black, w, h);
    }

    /// <summary>Whether the corners and the middle of the back buffer show <paramref name="c"/>.</summary>
    private static bool Holds(delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels, Color c, int w, int h)
    {
        Span<int> xs = [0, w - 1, 0, w - 1, w / 2];
        Span<int> ys = [0, 0, h - 1, h - 1, h / 2];
        uint pixel = 0;
        for (var i = 0; i < xs.Length; i++)
        {
            readPixels(xs[i], ys[i], 1, 1, Rgba, UnsignedByte, &pixel);
            var bytes = MemoryMarshal.AsBytes(new Span<uint>(ref pixel));
            if (bytes[0] != c.R || bytes[1] != c.G || bytes[2] != c.B) return false;
        }
        return true;
    }
}
