/*
 * Checks ShelfPacker's placements by geometry on a crowded sheet, then by exact coordinates on a
 * small one.
 */
using CouchClash.Desktop.Rendering;

namespace CouchClash.Desktop.Tests;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_keep_their_gap_stay_inside_and_never_overlap()
    {
        var packer = new ShelfPacker(512, 512, top: 10, gap: 2);
        // The fixed seed repeats the same sizes on each run; Next excludes its upper bound, so
        // widths are 1 to 199.
        var random = new Random(5);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < 400; i++)
        {
            var w = random.Next(1, 200);
            var h = random.Next(1, 90);
            if (!packer.TryPlace(w, h, out var x, out var y)) continue;
            Assert.InRange(x, 0, 512 - w);
            Assert.InRange(y, 10, 512 - h);
            foreach (var p in placed)
            {
                // One axis clear by the gap is enough: beside a 40-wide rectangle at x 0, the next
                // may start at 42.
                var apart = x >= p.X + p.W + 2 || p.X >= x + w + 2 || y >= p.Y + p.H + 2 || p.Y >= y + h + 2;
                Assert.True(apart, $"({x},{y},{w},{h}) touches {p}");
            }
            placed.Add((x, y, w, h));
        }
        // Without this, a packer that refused everything would pass the loop.
        Assert.True(placed.Count > 20, $"only {placed.Count} placed");
    }

    [Fact]
    public void Like_heights_share_a_shelf_and_a_full_sheet_takes_more_after_clearing()
    {
        var packer = new ShelfPacker(100, 60, top: 0, gap: 2);
        Assert.True(packer.TryPlace(40, 20, out var x1, out var y1));
        Assert.True(packer.TryPlace(40, 19, out var x2, out var y2));
        Assert.Equal((0, 0, 42, 0), (x1, y1, x2, y2));
        // Far shorter: a shelf of its own rather than wasting the tall one.
        Assert.True(packer.TryPlace(10, 5, out _, out var y3));
        // Width is not the reason: 10 would still fit at x 84. The new shelf starts at 20 + 2 =
        // 22.
        Assert.Equal(22, y3);
        Assert.True(packer.TryPlace(90, 30, out _, out _));
        // The shelf at 22 ends at 27, so the first 90x30 fits from 29 to 59, leaving no room for
        // another.
        Assert.False(packer.TryPlace(90, 30, out _, out _));
        Assert.False(packer.TryPlace(101, 1, out _, out _));
        packer.Clear();
        Assert.True(packer.TryPlace(90, 30, out var x4, out var y4));
        Assert.Equal((0, 0), (x4, y4));
    }
}
