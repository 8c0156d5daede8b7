using System.Runtime.InteropServices;
using CouchClash.Game;
using Raylib_cs;

namespace CouchClash.Desktop.Branding;

/// <summary>Gives the open window the application icon, at several sizes for title bar and task bar.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        // macOS takes a window's icon from its bundle, and GLFW ignores the call there.
        if (OperatingSystem.IsMacOS()) return;
        var sizes = AppIcon.WindowSizes;
        var pins = new GCHandle[sizes.Length];
        var images = stackalloc Image[sizes.Length];
        try
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var sprite = AppIcon.Paint(sizes[i]);
                pins[i] = GCHandle.Alloc(sprite.Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var pin in pins)
            {
                if (pin.IsAllocated) pin.Free();
            }
        }
    }
}
