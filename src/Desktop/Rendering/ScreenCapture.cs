using Raylib_cs;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// Reads the frame drawn so far, before it is shown. The window's framebuffer is multisampled, and
/// reading it directly gives one sample per pixel on some drivers (Mesa's among them): jagged edges
/// the window itself does not show. So the frame is first resolved into a plain texture with
/// glBlitFramebuffer, which raylib does not wrap usably; without that function the direct read is used.
/// </summary>
internal static unsafe class ScreenCapture
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const uint ColourBufferBit = 0x4000;
    private const int Nearest = 0x2600;

    private static bool _looked;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> _blit;
    private static delegate* unmanaged<int, uint, void> _bind;

    /// <summary>The current frame as an image (unload it after use).</summary>
    public static Image Capture(int width, int height)
    {
        // What was drawn may still sit in raylib's batch: send it to the framebuffer first.
        Rlgl.DrawRenderBatchActive();
        if (!Resolver() || width <= 0 || height <= 0) return Raylib.LoadImageFromScreen();
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            _bind(ReadFramebuffer, 0);
            _bind(DrawFramebuffer, target.Id);
            _blit(0, 0, width, height, 0, 0, width, height, ColourBufferBit, Nearest);
            _bind(Framebuffer, 0);
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Textures keep their rows bottom up; and blending leaves partial alpha in the window's
            // framebuffer that the screen ignores, so the picture drops it too.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static bool Resolver()
    {
        if (_looked) return _blit != null && _bind != null;
        _looked = true;
        var blit = GlInfo.Proc("glBlitFramebuffer");
        var bind = GlInfo.Proc("glBindFramebuffer");
        if (blit == 0 || bind == 0) return false;
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
        _bind = (delegate* unmanaged<int, uint, void>)bind;
        return true;
    }
}
