/*
 * Checks the images behind the text: the halved copies made by WithMipmaps, and the glyph sheet
 * from Prepare. The first test uses an image small enough to work out by hand, the second whatever
 * sheet this machine's fonts give. Both read raw native memory through pointers and release it in
 * a finally block.
 */
using CouchClash.Desktop.Rendering;
using Raylib_cs;

namespace CouchClash.Desktop.Tests;

public sealed class FontMipmapTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 4)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 2)]
    public unsafe void Each_halved_copy_is_the_mean_of_four_pixels_down_to_one_and_odd_sides_repeat_their_edge(PixelFormat format, int bpp)
    {
        // 5 x 2: levels of 5x2, 2x1 and 1x1.
        var image = Raylib.GenImageColor(5, 2, Color.Blank);
        Raylib.ImageFormat(ref image, format);
        var px = (byte*)image.Data;
        for (var i = 0; i < 5 * 2; i++)
        {
            // Pixel i gets 20 * i in its first byte, so the top row runs from 0 to 80 and the
            // bottom from 100 to 180. The last byte is alpha in both formats.
            px[i * bpp] = (byte)(i * 20);
            px[i * bpp + bpp - 1] = 200;
        }
        var m = FontCache.WithMipmaps(image);
        try
        {
            Assert.Equal((5, 2, 3), (m.Width, m.Height, m.Mipmaps));
            var d = (byte*)m.Data;
            // The levels lie back to back in one buffer, so the second starts after 5 * 2 pixels:
            // 40 bytes in at four bytes each.
            var level1 = d + 5 * 2 * bpp;
            // (0, 20, 100, 120) and (40, 60, 140, 160): means 60 and 100, alpha stays.
            Assert.Equal(new byte[] { 60, 200, 100, 200 }, new[] { level1[0], level1[bpp - 1], level1[bpp], level1[2 * bpp - 1] });
            var level2 = level1 + 2 * 1 * bpp;
            // This level has only one row above it to read, so that row counts twice: (60 + 100 +
            // 60 + 100) / 4 = 80.
            Assert.Equal(new byte[] { 80, 200 }, new[] { level2[0], level2[bpp - 1] });
        }
        finally
        {
            Raylib.UnloadImage(m);
        }
    }

    /// <summary>
    /// The pointer work sits in Check because await is not allowed in an unsafe context.
    /// </summary>
    [Fact]
    public async Task The_sheet_is_one_channel_of_coverage_cut_to_its_glyphs_and_keeps_every_one() => Check(await FontCache.Prepare());

    private static unsafe void Check(FontCache.Glyphs g)
    {
        // Without a bold TTF there is no sheet of ours to look at.
        if (!g.Valid) return;
        try
        {
            var atlas = g.Atlas;
            // One channel, the coverage: the texture reads it into all four as premultiplied white.
            Assert.Equal(PixelFormat.UncompressedGrayscale, atlas.Format);
            // A height ANDed with itself less one is zero only for a power of two, such as 512 &
            // 511.
            Assert.True(atlas.Height <= atlas.Width && (atlas.Height & (atlas.Height - 1)) == 0, $"{atlas.Width}x{atlas.Height}");
            Assert.True(atlas.Mipmaps > 1);
            var px = (byte*)atlas.Data;
            var lit = 0;
            for (long i = 0; i < (long)atlas.Width * atlas.Height; i++)
            {
                if (px[i] > 0) lit++;
            }
            // Guards against a sheet that has the right shape but is blank.
            Assert.True(lit > 10_000, $"{lit} lit pixels");
            for (var i = 0; i < g.Count; i++)
            {
                var r = g.Recs[i];
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"glyph {i} at {r.X},{r.Y} {r.Width}x{r.Height}");
                // Drawing reads the sheet alone; the glyph's own picture is let go.
                Assert.True(g.Info[i].Image.Data == null);
            }
        }
        finally
        {
            // The sheet, the glyph data and the rectangles are separate native allocations, each
            // with its own release call.
            Raylib.UnloadImage(g.Atlas);
            Raylib.UnloadFontData(g.Info, g.Count);
            Raylib.MemFree(g.Recs);
        }
    }
}
