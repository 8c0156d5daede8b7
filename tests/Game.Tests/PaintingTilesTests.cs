/*
 * Checks who owns a tile and how the floor is scored, on the real painting scene run frame by
 * frame through PaintingSim. Tests either move painters between frames and let the physics notice
 * them, or write pictures straight onto the plates. Ownership is read from the Sprite instance a
 * plate shows, so the assertions compare references, not looks. Scores are separate from
 * ownership: they stay at zero until CheckPlits.Check runs, called by the test or by the round
 * itself. A test opens its own simulation, so no floor carries over.
 */
using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game.Tests;

/// <summary>Who owns a tile: the last painter to enter it, on the real floor, and how the floor is counted.</summary>
public class PaintingTilesTests
{
    private static readonly PlayerColour Red = PlayerColour.Red, Blue = PlayerColour.Blue;

    // Tile 44 and 45 sit next to the middle, away from every start corner.
    private const int Tile = 44;

    /// <summary>
    /// Entering is what paints: the steps put Red on, send Blue across, take Blue away, and only
    /// then let Red leave and return.
    /// </summary>
    [Fact]
    public void The_last_painter_to_enter_owns_the_tile_and_standing_on_it_takes_nothing_back()
    {
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        var blank = TilePictures.Blank;
        Assert.Same(blank, sim.Shown(Tile));

        sim.Place(Red, PaintingSim.Centre(Tile));
        sim.StepPhysics();
        Assert.Same(counter.Red, sim.Shown(Tile));

        // Blue runs across the tile's corner while Red stands on it.
        sim.Place(Blue, PaintingSim.Centre(Tile) + new Vector2(0.5f, 0.5f));
        sim.StepPhysics();
        Assert.Same(counter.Blue, sim.Shown(Tile));
        // Blue is now off the tile while Red still stands on it. Thirty frames at 1/60 s give half
        // a second in which a rule based on standing would hand the tile back to Red.
        sim.Place(Blue, PaintingSim.Centre(Tile) + new Vector2(3.6f, 0));
        sim.Steps(30);
        Assert.Same(counter.Blue, sim.Shown(Tile));

        // Red takes it back only by leaving and coming in again.
        sim.Place(Red, PaintingSim.Centre(Tile) + new Vector2(0, 2.4f));
        sim.StepPhysics();
        Assert.Same(counter.Blue, sim.Shown(Tile));
        sim.Place(Red, PaintingSim.Centre(Tile));
        sim.StepPhysics();
        Assert.Same(counter.Red, sim.Shown(Tile));
    }

    /// <summary>
    /// The tags are near misses of a painter's tag, such as a longer name or different case; null
    /// leaves the object with whatever tag it was created with.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData(null)]
    [InlineData("RedPlayerBox")]
    [InlineData("redplayer")]
    [InlineData("Player")]
    public void A_body_that_is_no_painter_leaves_the_tile_as_it_was(string? tag)
    {
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        var stranger = sim.Stranger(tag);
        sim.StepPhysics();
        stranger.Transform.Position = PaintingScene.TileCentre(Tile);
        sim.StepPhysics();
        Assert.Same(TilePictures.Blank, sim.Shown(Tile));

        // The second half starts from a coloured tile, which shows the stranger does not wipe a
        // picture either. It has to step to the next tile and back, because only a fresh entry
        // could change anything.
        sim.Plate(Tile).Sprite = counter.Green;
        stranger.Transform.Position = PaintingScene.TileCentre(Tile + 1);
        sim.StepPhysics();
        stranger.Transform.Position = PaintingScene.TileCentre(Tile);
        sim.StepPhysics();
        Assert.Same(counter.Green, sim.Shown(Tile));
    }

    [Fact]
    public void A_painter_paints_the_tiles_it_runs_over_and_only_those()
    {
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        // Red runs along row 4 toward -x; the row's tiles have centres z = -0.6.
        var row = 4;
        sim.Place(Red, PaintingSim.Centre(row * 10 + 9));
        var driver = sim.Round().ControllerFinalRed;
        sim.World.Input.SetAxis("Horizontal", -1f);
        sim.Run(2f);
        sim.World.Input.SetAxis("Horizontal", 0f);
        sim.StepPhysics();
        var x = sim.Painter(Red).Transform.Position.X;
        Assert.True(x < -4f, $"Red stopped at x = {x}");
        // Row 4 is tiles 40 to 49. Column 0 is left out because the check above only shows that
        // Red got past x = -4, not that it reached the last tile.
        for (var col = 1; col < 10; col++) Assert.Same(counter.Red, sim.Shown(row * 10 + col));
        // A body narrower than a tile, in the middle of its row, touches no neighbouring row.
        for (var col = 0; col < 10; col++)
        {
            Assert.NotSame(counter.Red, sim.Shown((row - 1) * 10 + col));
            Assert.NotSame(counter.Red, sim.Shown((row + 1) * 10 + col));
        }
        Assert.True(driver.speedMove > 0);
    }

    public static TheoryData<string, int, int, int, int> Floors => new()
    {
        // the floor, then the counts Red, Blue, Green, Yellow
        { "all Yellow", 0, 0, 0, 100 },
        { "nobody", 0, 0, 0, 0 },
        { "30 Red, 20 Blue, 10 Green, 5 Yellow, 35 bare", 30, 20, 10, 5 },
        { "25 each", 25, 25, 25, 25 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void The_count_adds_each_tile_to_the_colour_whose_picture_it_shows(string floor, int red, int blue, int green, int yellow)
    {
        _ = floor;
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        // PaintCounts fills tiles in index order. For 30, 20, 10, 5 that makes 0 to 29 Red, 30 to
        // 49 Blue, 50 to 59 Green, 60 to 64 Yellow, and 65 to 99 bare.
        sim.PaintCounts(red, blue, green, yellow);
        Assert.Equal((0, 0, 0, 0), (counter.RedScore, counter.BlueScore, counter.GreenScore, counter.YellowScore));
        counter.Check();
        Assert.Equal((red, blue, green, yellow), (counter.RedScore, counter.BlueScore, counter.GreenScore, counter.YellowScore));
    }

    [Fact]
    public void A_picture_counts_by_being_the_colour_picture_itself_not_by_looking_like_it()
    {
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        var red = counter.Red;
        // Name, size and a copy of the pixels all match, so the reference is the only difference.
        // Tile 0 shows the copy and tile 1 the real picture, hence a score of 1 and not 2.
        var lookalike = new Sprite(red.Name, red.Width, red.Height, (byte[])red.Pixels.Clone());
        sim.PaintFloor(i => -1);
        sim.Plate(0).Sprite = lookalike;
        sim.Plate(1).Sprite = red;
        counter.Check();
        Assert.Equal(1, counter.RedScore);
    }

    [Fact]
    public void The_counts_stay_zero_through_play_until_the_round_counts_the_floor()
    {
        var sim = PaintingSim.Open(robots: 4);
        var counter = sim.Counter();
        sim.UntilFrozen();
        // Together with the half second run below, this places the round's own count between 1.5
        // and 2 seconds after the painters freeze.
        sim.Run(1.5f);
        Assert.Equal((0, 0, 0, 0), (counter.RedScore, counter.BlueScore, counter.GreenScore, counter.YellowScore));
        var painted = 0;
        foreach (var p in counter.Plates)
        {
            if (!ReferenceEquals(p.Sprite, TilePictures.Blank)) painted++;
        }
        Assert.True(painted > 60, $"{painted} tiles painted by four robots");
        sim.Run(0.5f);
        Assert.Equal(painted, counter.RedScore + counter.BlueScore + counter.GreenScore + counter.YellowScore);
    }

    [Fact]
    public void The_floor_holds_a_hundred_tiles_each_with_its_own_display_volume_and_painter_and_a_starting_picture_of_no_colour()
    {
        var sim = PaintingSim.Open();
        var counter = sim.Counter();
        Assert.Equal(100, counter.Plates.Length);
        Assert.Equal(100, counter.Plates.Distinct().Count());
        var tiles = sim.World.All<SpriteWorld.TriggerController2D>();
        Assert.Equal(100, tiles.Count);
        foreach (var t in tiles)
        {
            Assert.Contains(t.Plate, counter.Plates);
            Assert.NotNull(t.Object.GetComponent<CouchClash.Engine.Physics.BoxTrigger3D>());
        }
        // The set compares by reference, so five entries prove five separate instances. Two
        // colours sharing one instance could not be told apart by the count.
        var pictures = new HashSet<Sprite>(ReferenceEqualityComparer.Instance) { counter.Red, counter.Blue, counter.Green, counter.Yellow, TilePictures.Blank };
        Assert.Equal(5, pictures.Count);
        Assert.Same(counter, sim.World.Singletons[typeof(SpriteWorld.CheckPlits)]);
    }
}
