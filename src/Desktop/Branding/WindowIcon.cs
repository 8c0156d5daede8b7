using System.Runtime.InteropServices;
using CouchClash.Engine;
using CouchClash.Game;
using Raylib_cs;

namespace CouchClash.Desktop.Branding;

/// <summary>Gives the open window the application icon, at several sizes for title bar and task bar.</summary>
internal static unsafe class WindowIcon
{
    /// <summary>
    /// Paints the icon at every size on a worker, so the window need not wait for it once open; null where the
    /// window system takes no icon from the program.
    /// </summary>
    public static Task<Sprite[]>? Paint()
    {
        // macOS takes a window's icon from its bundle, and GLFW ignores the call there.
        if (OperatingSystem.IsMacOS()) return null;
        return Task.Run(() => Array.ConvertAll(AppIcon.WindowSizes, AppIcon.Paint));
    }

    /// <param name="painted">What <see cref="Paint"/> started.</param>
    public static void Apply(Task<Sprite[]>? painted)
    {
        if (painted == null) return;
        var sprites = painted.GetAwaiter().GetResult();
        var pins = new GCHandle[sprites.Length];
        var images = stackalloc Image[sprites.Length];
        try
        {
            for (var i = 0; i < sprites.Length; i++)
            {
                var sprite = sprites[i];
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
            Raylib.SetWindowIcons(images, sprites.Length);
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
