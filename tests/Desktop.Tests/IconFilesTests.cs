/*
 * Checks the PNG, ICO and ICNS bytes that IconFiles builds from the sprites AppIcon paints. The
 * container tests walk each file by its own lengths and offsets and require the walk to end
 * exactly at the last byte. Embedded PNGs go through AssertPngShows, which decodes them and
 * compares each pixel with the sprite. The last test writes the files to disk and reads the PNG
 * back.
 */
using System.Buffers.Binary;
using System.Text;
using CouchClash.Desktop.Branding;
using CouchClash.Engine;
using CouchClash.Game;
using Raylib_cs;

namespace CouchClash.Desktop.Tests;

/// <summary>The icon files a release carries, read back by an independent reader (raylib's PNG loader) and by their layouts.</summary>
public sealed class IconFilesTests
{
    private static void AssertPngShows(byte[] png, Sprite expected)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((expected.Width, expected.Height), (image.Width, image.Height));
            for (var y = 0; y < expected.Height; y++)
            {
                for (var x = 0; x < expected.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Sprite pixels are four bytes each in R, G, B, A order, row by row from the
                    // top.
                    var i = (y * expected.Width + x) * 4;
                    var want = (expected.Pixels[i], expected.Pixels[i + 1], expected.Pixels[i + 2], expected.Pixels[i + 3]);
                    Assert.True(want == (c.R, c.G, c.B, c.A), $"pixel {x},{y}: {c} instead of {want}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void A_png_reads_back_pixel_for_pixel(int size)
    {
        var sprite = AppIcon.Paint(size);
        var png = IconFiles.Png(sprite);
        AssertPngShows(png, sprite);
        // raylib's reader skips checksums: the closing chunk's is the same in every PNG.
        Assert.Equal([0xAE, 0x42, 0x60, 0x82], png[^4..]);
    }

    [Fact]
    public void The_ico_directory_points_at_bitmaps_below_256_and_a_png_at_256()
    {
        var sprites = IconFiles.IcoSizes.Select(AppIcon.Paint).ToList();
        var ico = IconFiles.Ico(sprites);
        // The ICO header is three 16-bit numbers: a reserved 0, the type 1 for icons, and the
        // number of images.
        Assert.Equal((0, 1, sprites.Count), (U16(ico, 0), U16(ico, 2), U16(ico, 4)));
        // Tracks where the next image must begin. The first comes right after the 6-byte header
        // and the 16-byte directory entries.
        var end = 6 + 16 * sprites.Count;
        for (var i = 0; i < sprites.Count; i++)
        {
            var e = 6 + 16 * i;
            var s = sprites[i];
            // The width has a single byte in the directory, so 256 is stored as 0.
            Assert.Equal(s.Width & 0xFF, ico[e]);
            // One colour plane and 32 bits per pixel.
            Assert.Equal((1, 32), (U16(ico, e + 4), U16(ico, e + 6)));
            var length = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 8));
            var offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(e + 12));
            // Images follow the directory back to back.
            Assert.Equal(end, offset);
            end = offset + length;
            var image = ico.AsSpan(offset, length);
            if (s.Width == 256)
            {
                AssertPngShows(image.ToArray(), s);
                continue;
            }
            // The bitmap header is 40 bytes long, and its height is doubled because it counts the
            // colour rows and the mask rows together.
            Assert.Equal((40, s.Width, s.Height * 2), (I32(image, 0), I32(image, 4), I32(image, 8)));
            // Bottom-up BGRA: the first stored pixel is the sprite's bottom-left one.
            var bottomLeft = (s.Height - 1) * s.Width * 4;
            Assert.Equal([s.Pixels[bottomLeft + 2], s.Pixels[bottomLeft + 1], s.Pixels[bottomLeft], s.Pixels[bottomLeft + 3]], image.Slice(40, 4).ToArray());
            // The mask has one bit per pixel and its rows are padded to four bytes: a width of 16
            // takes 4 bytes, and 48 takes 8 rather than 6.
            var maskRow = (s.Width + 31) / 32 * 4;
            Assert.Equal(40 + s.Width * s.Height * 4 + maskRow * s.Height, length);
            // The corners are clear, so the mask's first bit (bottom-left) is set.
            Assert.Equal(0, s.Pixels[bottomLeft + 3]);
            // The mask follows the header and the colour rows, and the top bit of a byte is its
            // leftmost pixel.
            Assert.Equal(0x80, image[40 + s.Width * s.Height * 4] & 0x80);
        }
        // Nothing may follow the last image.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_is_a_run_of_typed_pngs_whose_lengths_add_up()
    {
        // Entries above 128 are left out, so only the smaller sizes are painted and compared here.
        var entries = IconFiles.IcnsEntries.Where(e => e.Size <= 128).Select(e => (e.Type, AppIcon.Paint(e.Size))).ToList();
        var icns = IconFiles.Icns(entries);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the file header covers the whole file, its own 8 bytes included, and is
        // big-endian, unlike the numbers in an ICO.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (type, sprite) in entries)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            // An entry's length includes its 8 bytes of type and length, so the PNG is 8 shorter
            // and adding the full length reaches the next entry.
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            AssertPngShows(icns.AsSpan(at + 8, length - 8).ToArray(), sprite);
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void Write_all_puts_the_three_files_in_a_new_folder()
    {
        // The process id keeps parallel runs apart, and the extra level means WriteAll has to
        // create the parent folder too.
        var dir = Path.Combine(Path.GetTempPath(), $"couchclash-icons-{Environment.ProcessId}", "nested");
        try
        {
            var paths = IconFiles.WriteAll(dir);
            // The order matters as well as the names, since the next check takes the first path to
            // be the PNG.
            Assert.Equal([IconFiles.PngName, IconFiles.IcoName, IconFiles.IcnsName], paths.Select(p => Path.GetFileName(p)).ToArray());
            AssertPngShows(File.ReadAllBytes(paths[0]), AppIcon.Paint(IconFiles.PngSize));
            Assert.All(paths, p => Assert.True(new FileInfo(p).Length > 1000, p));
        }
        finally
        {
            // Removes the parent folder, which takes the nested one with it.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    /// <summary>
    /// Both helpers read little-endian, as ICO files store their numbers; the ICNS test reads
    /// big-endian directly.
    /// </summary>
    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static int I32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
}
