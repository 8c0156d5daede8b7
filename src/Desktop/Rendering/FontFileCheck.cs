using System.Buffers.Binary;

namespace CouchClash.Desktop.Rendering;

/// <summary>
/// raylib reads TrueType files with stb_truetype, which trusts every offset in them: a truncated or
/// damaged font takes the process down. Before a font is handed over, the tables that the rasteriser
/// walks are checked to lie inside the file and to agree with each other.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>Larger files are not fonts the game would use.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>Null when the file looks whole; otherwise what is wrong, in a few words.</summary>
    public static string? Problem(string path) => Problem(path, out _);

    /// <param name="data">The file's bytes when it was read, for the rasteriser to use as they were checked.</param>
    public static string? Problem(string path, out byte[]? data)
    {
        data = null;
        try
        {
            var bytes = Engine.FileFacts.ReadCapped(path, MaxBytes, out var notAFile, out var cut);
            if (notAFile != null) return $"it is {notAFile}";
            if (cut) return "it is too large";
            data = bytes!;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read";
        }
        var problem = Problem(data);
        if (problem != null) data = null;
        return problem;
    }

    internal static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short";
        var version = U32(f, 0);
        // TrueType outlines: 0x00010000 or "true". (OpenType CFF and collections are not what stb reads here.)
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";
        var numTables = U16(f, 4);
        if (numTables == 0 || 12 + 16 * numTables > f.Length) return "its table directory is cut off";
        Span<(int Offset, int Length)> found = stackalloc (int, int)[Needed.Length];
        found.Clear();
        for (var i = 0; i < numTables; i++)
        {
            var entry = 12 + 16 * i;
            var tag = U32(f, entry);
            var offset = U32(f, entry + 8);
            var length = U32(f, entry + 12);
            if ((ulong)offset + length > (ulong)f.Length) return "a table reaches past the end of the file";
            var which = Array.IndexOf(Needed, tag);
            if (which >= 0) found[which] = ((int)offset, (int)length);
        }
        for (var i = 0; i < Needed.Length; i++)
        {
            if (found[i].Length == 0) return $"it has no {TagName(Needed[i])} table";
        }
        var (head, headLength) = found[0];
        var (maxp, maxpLength) = found[1];
        var (hhea, hheaLength) = found[2];
        var (hmtx, hmtxLength) = found[3];
        var (loca, locaLength) = found[4];
        var (glyf, glyfLength) = found[5];
        var (cmap, cmapLength) = found[6];

        if (headLength < 54 || maxpLength < 6 || hheaLength < 36) return "a header table is too short";
        var longLoca = U16(f, head + 50);
        if (longLoca > 1) return "its glyph index format is unknown";
        var glyphs = U16(f, maxp + 4);
        if (glyphs == 0) return "it has no glyphs";
        var metrics = U16(f, hhea + 34);
        if (metrics == 0 || metrics > glyphs || (long)4 * metrics > hmtxLength) return "its glyph metrics do not match its glyphs";

        // Every glyph's place in the outline table must lie inside it, in order.
        var entrySize = longLoca == 1 ? 4 : 2;
        if ((long)(glyphs + 1) * entrySize > locaLength) return "its glyph index is cut off";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = longLoca == 1 ? U32(f, loca + 4 * g) : 2L * U16(f, loca + 2 * g);
            if (at < previous || at > glyfLength) return "its glyph index points outside the outlines";
            if (g > 0 && !GlyphFits(f.Slice(glyf + (int)previous, (int)(at - previous)), glyphs)) return $"glyph {g - 1} is damaged";
            previous = at;
        }

        return CmapProblem(f.Slice(cmap, cmapLength));
    }

    // head, maxp, hhea, hmtx, loca, glyf, cmap: what the rasteriser reads.
    private static readonly uint[] Needed = [0x68656164, 0x6D617870, 0x68686561, 0x686D7478, 0x6C6F6361, 0x676C7966, 0x636D6170];

    /// <summary>A simple glyph's points, or a composite's parts, lie inside its bytes.</summary>
    private static bool GlyphFits(ReadOnlySpan<byte> g, int glyphs)
    {
        if (g.Length == 0) return true;
        if (g.Length < 10) return false;
        var contours = (short)U16(g, 0);
        if (contours < 0)
        {
            var at = 10;
            while (true)
            {
                if (at + 4 > g.Length) return false;
                var flags = U16(g, at);
                if (U16(g, at + 2) >= glyphs) return false;
                at += 4 + ((flags & 0x1) != 0 ? 4 : 2);
                at += (flags & 0x8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                if (at > g.Length) return false;
                if ((flags & 0x20) == 0) return true;
            }
        }
        var p = 10 + 2 * contours;
        if (p + 2 > g.Length) return false;
        var points = contours == 0 ? 0 : U16(g, p - 2) + 1;
        for (var c = 1; c < contours; c++)
        {
            if (U16(g, 10 + 2 * c) < U16(g, 10 + 2 * (c - 1))) return false;
        }
        p += 2 + U16(g, p);
        long xBytes = 0;
        long yBytes = 0;
        for (var i = 0; i < points;)
        {
            if (p >= g.Length) return false;
            var flag = g[p++];
            var repeat = 1;
            if ((flag & 0x8) != 0)
            {
                if (p >= g.Length) return false;
                repeat += g[p++];
            }
            xBytes += repeat * ((flag & 0x2) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2);
            yBytes += repeat * ((flag & 0x4) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
            i += repeat;
        }
        return p + xBytes + yBytes <= g.Length;
    }

    /// <summary>The character map's subtables lie inside it, and the one the rasteriser uses is whole.</summary>
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its character map is too short";
        var count = U16(cmap, 2);
        if (4 + 8 * count > cmap.Length) return "its character map is cut off";
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            var offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 4L > cmap.Length) return "its character map points outside itself";
            var sub = cmap[(int)offset..];
            var format = U16(sub, 0);
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(sub, 2),
                8 or 10 or 12 or 13 => sub.Length >= 8 ? U32(sub, 4) : long.MaxValue,
                _ => 0,
            };
            if (length > sub.Length) return "its character map is cut off";
            if (format == 4)
            {
                if (length < 14) return "its character map is cut off";
                var segments = U16(sub, 6) / 2;
                if (16 + 8L * segments > length) return "its character map is cut off";
                usable = true;
            }
            else if (format == 12)
            {
                if (length < 16 || 16 + 12L * U32(sub, 12) > length) return "its character map is cut off";
                usable = true;
            }
            else if (format is 0 or 6)
            {
                usable = true;
            }
        }
        return usable ? null : "its character map has no Unicode table";
    }

    private static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    private static ushort U16(ReadOnlySpan<byte> f, int at) => at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[at..]) : (ushort)0;

    private static uint U32(ReadOnlySpan<byte> f, int at) => at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[at..]) : 0;
}
