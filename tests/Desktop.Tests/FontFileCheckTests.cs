/*
 * Checks that FontFileCheck.Problem returns null for a sound font and a description for a broken
 * one. It starts from a real font found on the machine and then cuts it short, replaces it with
 * noise or spoils single glyph offsets.
 */
using System.Buffers.Binary;
using CouchClash.Desktop.Rendering;

namespace CouchClash.Desktop.Tests;

public sealed class FontFileCheckTests
{
    private static byte[]? SystemFont()
    {
        var path = FontCache.Find(FontCache.SystemFontFolders(), FontCache.PreferredFiles);
        return path == null ? null : File.ReadAllBytes(path);
    }

    [Fact]
    public void A_whole_font_passes_and_a_cut_or_damaged_one_is_named()
    {
        var font = SystemFont();
        if (font == null) return; // CI installs DejaVu; a machine without any preferred font has nothing to check
        Assert.Null(FontFileCheck.Problem(font));

        // 0 and 11 bytes cannot even hold the 12-byte header, while the last length loses only the
        // file's tail.
        foreach (var length in new[] { 0, 11, 100, font.Length / 3, font.Length - 1000 })
        {
            Assert.NotNull(FontFileCheck.Problem(font.AsSpan(0, length)));
        }

        var junk = new byte[font.Length];
        new Random(3).NextBytes(junk);
        Assert.NotNull(FontFileCheck.Problem(junk));

        // One glyph's place in the outlines turned to nonsense: the rest of the file is whole.
        var damaged = (byte[])font.Clone();
        var loca = TableOffset(damaged, "loca");
        // Entries in loca are 2 or 4 bytes wide depending on the font, so both places for glyph 40
        // are overwritten: byte 80 and byte 160.
        BinaryPrimitives.WriteUInt16BigEndian(damaged.AsSpan(loca + 2 * 40), 0xFFFF);
        BinaryPrimitives.WriteUInt32BigEndian(damaged.AsSpan(loca + 4 * 40), 0x7FFFFFFF);
        Assert.Contains("glyph", FontFileCheck.Problem(damaged), StringComparison.Ordinal);
    }

    private static int TableOffset(byte[] font, string tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // The table directory follows the 12-byte header with 16 bytes per table: the tag
            // comes first, the offset 8 bytes in.
            var entry = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, entry, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8));
        }
        throw new InvalidOperationException($"no {tag} table");
    }
}
