using CouchClash.Engine;

namespace CouchClash.Game.Tests;

public class AppIconTests
{
    [Theory]
    [InlineData(32)]
    [InlineData(256)]
    public void Each_seat_symbol_sits_in_its_corner_in_its_colour_on_a_tile_with_clear_corners(int size)
    {
        var icon = AppIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Rgba At(float u, float v)
        {
            var i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return new Rgba(icon.Pixels[i] / 255f, icon.Pixels[i + 1] / 255f, icon.Pixels[i + 2] / 255f, icon.Pixels[i + 3] / 255f);
        }
        // Red top left, Blue top right, Green bottom left, Yellow bottom right: the seat order, read like text.
        var places = new[] { (0.29f, 0.29f), (0.71f, 0.31f), (0.29f, 0.71f), (0.71f, 0.71f) };
        for (var i = 0; i < 4; i++)
        {
            var want = PlayerColour.All[i].Colour;
            var got = At(places[i].Item1, places[i].Item2);
            Assert.True(Close(want, got), $"{PlayerColour.All[i]}: {got} instead of {want}");
        }
        Assert.Equal(0f, At(0, 0).A);
        Assert.Equal(0f, At(0.999f, 0.999f).A);
        // The tile between the symbols is opaque paper, not the seat colours.
        var middle = At(0.5f, 0.5f);
        Assert.Equal(1f, middle.A);
        Assert.True(middle.R > 0.9f && middle.G > 0.8f, middle.ToString());
    }

    private static bool Close(Rgba a, Rgba b) =>
        Math.Abs(a.R - b.R) < 0.03f && Math.Abs(a.G - b.G) < 0.03f && Math.Abs(a.B - b.B) < 0.03f && b.A > 0.99f;
}
