using System.Runtime.InteropServices;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// What raylib does not tell about the OpenGL context: the driver's renderer string, and entry points
/// it does not wrap. Needs a current context (an open window).
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>Renderer strings of drivers that draw on the CPU, where every sample costs processor time.</summary>
    internal static readonly string[] SoftwareMarks = ["llvmpipe", "softpipe", "Software Rasterizer", "SwiftShader", "GDI Generic", "Apple Software Renderer"];

    /// <summary>The current context's renderer string ("llvmpipe (LLVM 15.0.7, 256 bits)"), or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        // glGetString is OpenGL 1.1: exported by the system library itself on every platform.
        if (!NativeLibrary.TryLoad(SystemGl, out var gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out var get)) return "";
        var s = ((delegate* unmanaged<uint, byte*>)get)(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>Whether a renderer string names a software rasteriser.</summary>
    public static bool IsSoftware(string renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var mark in SoftwareMarks)
        {
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static string SystemGl =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>An OpenGL entry point of the current context, or 0.</summary>
    public static nint Proc(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl) || !NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var get)) return 0;
            var p = Marshal.StringToHGlobalAnsi(name);
            try
            {
                var f = ((delegate* unmanaged<nint, nint>)get)(p);
                // Some drivers answer small numbers for "not found"; OpenGL 1.1's own calls are exported by the system library instead.
                if (f is >= -1 and <= 3) return NativeLibrary.TryGetExport(gl, name, out var core) ? core : 0;
                return f;
            }
            finally
            {
                Marshal.FreeHGlobal(p);
            }
        }
        return NativeLibrary.TryLoad(SystemGl, out var h) && NativeLibrary.TryGetExport(h, name, out var fn) ? fn : 0;
    }
}
