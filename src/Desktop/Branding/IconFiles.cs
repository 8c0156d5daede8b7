using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using CouchClash.Engine;
using CouchClash.Game;

namespace CouchClash.Desktop.Branding;

/// <summary>
/// The application icon as the systems want it in a release: a PNG for Linux menus, an ICO for the
/// Windows executable, an ICNS for the macOS bundle. Written from the painted icon, so no picture is
/// kept in the repository.
/// </summary>
internal static class IconFiles
{
    public const string PngName = "couchclash.png";
    public const string IcoName = "couchclash.ico";
    public const string IcnsName = "couchclash.icns";

    public const int PngSize = 256;

    /// <summary>Sizes in the ICO: the small ones as bitmaps, which every Windows part reads, and 256 as PNG.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 256];

    /// <summary>The ICNS entries: type code and pixel size (all PNG).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>Writes the three files into <paramref name="directory"/> (made if missing); their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var painted = new Dictionary<int, Sprite>();
        Sprite At(int size) => painted.TryGetValue(size, out var s) ? s : painted[size] = AppIcon.Paint(size);

        var png = Path.Combine(directory, PngName);
        File.WriteAllBytes(png, Png(At(PngSize)));
        var ico = Path.Combine(directory, IcoName);
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(At).ToList()));
        var icns = Path.Combine(directory, IcnsName);
        File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.Type, At(e.Size))).ToList()));
        return [png, ico, icns];
    }

    /// <summary>An 8-bit RGBA PNG of the sprite.</summary>
    public static byte[] Png(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = sprite.Width * 4;
            for (var y = 0; y < sprite.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(sprite.Pixels, y * row, row);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, sprite.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), sprite.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A Windows icon holding each sprite (square, at most 256): PNG at 256, 32-bit bitmaps below.</summary>
    public static byte[] Ico(IReadOnlyList<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var images = sprites.Select(s => s.Width >= 256 ? Png(s) : Dib(s)).ToList();
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sprites.Count);
        var offset = 6 + 16 * sprites.Count;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Width != s.Height || s.Width > 256) throw new ArgumentException("icon images are square, at most 256 pixels", nameof(sprites));
            w.Write((byte)(s.Width & 0xFF)); // 0 means 256
            w.Write((byte)(s.Height & 0xFF));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon family of PNG entries.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, Sprite Sprite)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var pngs = entries.Select(e => (e.Type, Data: Png(e.Sprite))).ToList();
        using var icns = new MemoryStream();
        var length = 8 + pngs.Sum(p => 8 + p.Data.Length);
        Block(icns, "icns", length);
        foreach (var (type, data) in pngs)
        {
            Block(icns, type, 8 + data.Length);
            icns.Write(data);
        }
        return icns.ToArray();
    }

    /// <summary>An icon bitmap: a bottom-up 32-bit BGRA image of twice the height (colour, then the 1-bit mask).</summary>
    private static byte[] Dib(Sprite s)
    {
        var maskRow = (s.Width + 31) / 32 * 4;
        using var dib = new MemoryStream();
        using var w = new BinaryWriter(dib);
        w.Write(40); // header size
        w.Write(s.Width);
        w.Write(s.Height * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // uncompressed
        w.Write(s.Width * s.Height * 4 + maskRow * s.Height);
        w.Write(0L); // resolution
        w.Write(0L); // palette
        for (var y = s.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < s.Width; x++)
            {
                var i = (y * s.Width + x) * 4;
                w.Write(s.Pixels[i + 2]);
                w.Write(s.Pixels[i + 1]);
                w.Write(s.Pixels[i]);
                w.Write(s.Pixels[i + 3]);
            }
        }
        // The mask marks fully clear pixels, for the parts of Windows that ignore alpha.
        var mask = new byte[maskRow];
        for (var y = s.Height - 1; y >= 0; y--)
        {
            Array.Clear(mask);
            for (var x = 0; x < s.Width; x++)
            {
                if (s.Pixels[(y * s.Width + x) * 4 + 3] == 0) mask[x / 8] |= (byte)(0x80 >> (x % 8));
            }
            w.Write(mask);
        }
        w.Flush();
        return dib.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = Crc32.Append(Crc32.Append(0, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        png.Write(number);
    }

    private static void Block(Stream icns, string type, int length)
    {
        icns.Write(Encoding.ASCII.GetBytes(type));
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, length);
        icns.Write(number);
    }

    /// <summary>The PNG checksum (CRC-32, polynomial 0xEDB88320).</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Append(uint crc, ReadOnlySpan<byte> data)
        {
            var c = ~crc;
            foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
            return ~c;
        }

        private static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }
    }
}
