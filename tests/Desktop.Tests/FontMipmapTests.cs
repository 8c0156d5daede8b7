using CouchClash.Desktop.Rendering;
using Raylib_cs;

namespace CouchClash.Desktop.Tests;

public sealed unsafe class FontMipmapTests
{
    [Fact]
    public void Each_halved_copy_is_the_mean_of_four_pixels_down_to_one_and_odd_sides_repeat_their_edge()
    {
        // 5 x 2: levels of 5x2, 2x1 and 1x1.
        var image = Raylib.GenImageColor(5, 2, Color.Blank);
        var px = (byte*)image.Data;
        for (var i = 0; i < 5 * 2; i++)
        {
            px[i * 4] = (byte)(i * 20);
            px[i * 4 + 3] = 200;
        }
        var m = FontCache.WithMipmaps(image);
        try
        {
            Assert.Equal((5, 2, 3), (m.Width, m.Height, m.Mipmaps));
            var d = (byte*)m.Data;
            var level1 = d + 5 * 2 * 4;
            // (0, 20, 100, 120) and (40, 60, 140, 160): means 60 and 100, alpha stays.
            Assert.Equal(new byte[] { 60, 0, 0, 200, 100, 0, 0, 200 }, new ReadOnlySpan<byte>(level1, 8).ToArray());
            var level2 = level1 + 2 * 1 * 4;
            Assert.Equal(new byte[] { 80, 0, 0, 200 }, new ReadOnlySpan<byte>(level2, 4).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(m);
        }
    }
}
