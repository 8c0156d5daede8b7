/*
 * Checks the painting round's presentation in two ways. The pictures and sound clips are examined
 * directly as pixel and sample data, while the tile pop, the running painter and the score chip
 * are watched in a stepped simulation from PaintingSim. The animation tests first catch the
 * movement at its height and then run on until it must be back at rest, so they depend on the
 * order and length of the runs.
 */
using System.Numerics;
using CouchClash.Engine;

namespace CouchClash.Game.Tests;

/// <summary>What players see and hear of the painting round: tiles that read without colour, pops, runs, bounces, sounds.</summary>
public class PaintingLooksTests
{
    /// <summary>The pixels of a picture that are near white: the symbol's face.</summary>
    private static bool[] WhiteMask(Sprite s)
    {
        // One flag per pixel, row after row. Pixels holds four bytes for each pixel, so pixel 3
        // starts at byte 12; the fourth byte is not looked at.
        var mask = new bool[s.Width * s.Height];
        for (var i = 0; i < mask.Length; i++)
        {
            mask[i] = s.Pixels[i * 4] > 235 && s.Pixels[i * 4 + 1] > 235 && s.Pixels[i * 4 + 2] > 235;
        }
        return mask;
    }

    [Fact]
    public void Each_colours_tile_carries_a_symbol_of_its_own_shape_and_the_bare_tile_carries_none()
    {
        var masks = PlayerColour.All.Select(c => WhiteMask(TilePictures.Of(c))).ToArray();
        Assert.DoesNotContain(true, WhiteMask(TilePictures.Blank));
        foreach (var m in masks)
        {
            // The symbol has to fill between 5% and 30% of the tile: enough to be seen, yet
            // leaving most of the tile to its colour.
            var share = m.Count(b => b) / (float)m.Length;
            Assert.InRange(share, 0.05f, 0.3f);
        }
        // Told apart by shape alone: every two symbols differ in a good share of their face.
        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                // Counts the pixels that are white in just one of the two masks. With 800 white
                // pixels in the smaller symbol, more than 100 must differ.
                var differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                var smaller = Math.Min(masks[a].Count(x => x), masks[b].Count(x => x));
                Assert.True(differ > smaller / 8, $"{PlayerColour.All[a]} and {PlayerColour.All[b]} symbols differ in {differ} of {smaller} pixels");
            }
        }
    }

    [Fact]
    public void A_freshly_painted_tile_pops_and_settles_and_its_painter_runs()
    {
        var sim = PaintingSim.Open();
        var pictureOf = sim.Plate(44).Transform;
        var home = pictureOf.LocalPosition;
        sim.Place(PlayerColour.Green, PaintingSim.Centre(44));
        // The painter was only put on the tile; a physics step has to run for the tile to notice
        // it and start the pop.
        sim.StepPhysics();
        sim.Steps(5);
        Assert.True(pictureOf.LocalScale.X > 1.1f, $"scale {pictureOf.LocalScale.X}");
        Assert.True(pictureOf.LocalPosition.Y > home.Y);
        sim.Run(0.5f);
        // Compared exactly, so the pop must end on the resting scale and position themselves; a
        // small leftover would fail here.
        Assert.Equal(Vector3.One, pictureOf.LocalScale);
        Assert.Equal(home, pictureOf.LocalPosition);

        var look = (CharacterLook)sim.Painter(PlayerColour.Green).Require<Animator>().Look!;
        Assert.Equal(0f, look.RunWeight);
        sim.World.Input.SetAxis("Vertical", 1f);
        sim.Run(0.4f);
        Assert.True(sim.Painter(PlayerColour.Green).Require<Animator>().GetBool("Run Forward"));
        Assert.True(look.RunWeight > 0.9f);
    }

    [Fact]
    public void The_score_chips_bounce_on_each_counted_tile_and_rest_once_their_count_is_done()
    {
        var sim = PaintingSim.Open();
        var round = sim.Round();
        sim.UntilFrozen();
        sim.PaintCounts(0, 0, 0, 12);
        var chip = sim.Find("YellowScore").Transform;
        var biggest = 0f;
        Assert.True(sim.RunUntil(() =>
        {
            // The chip grows and shrinks between ticks, so its peak is gathered on each check
            // while the count runs rather than read at the end.
            biggest = Math.Max(biggest, chip.LocalScale.X);
            return round.ScoreFinalYellow == 12;
        }, 5f));
        Assert.True(biggest > 1.15f, $"the chip grew to {biggest}");
        sim.Run(0.6f);
        Assert.Equal(1f, chip.LocalScale.X, 3);
        Assert.Equal("12", round.ScoreYellowtxt.Text);
    }

    [Fact]
    public void The_rounds_sounds_are_made_distinct_and_the_tick_is_over_before_the_next()
    {
        var round = PaintingSim.Open().Round();
        AudioSource[] all = [round.treeSound, round.twoSound, round.oneSound, round.goSound, round.ScoreSound, round.WinSound, round.TieSound];
        var clips = all.Select(s => s.Clip!).ToArray();
        Assert.Equal(clips.Length, clips.Distinct().Count());
        foreach (var c in clips)
        {
            Assert.True(c.Samples.Max(MathF.Abs) > 0.1f, c.Name + " is silent");
        }
        // Ticks come 0.05 s apart in the count-up, so a clip with fewer samples than that interval
        // ends before the next begins. The pitch of 1 checked below keeps that length true for the
        // first tick.
        Assert.True(round.ScoreSound.Clip!.Samples.Length < 0.05f * Synth.SampleRate);
        Assert.Equal(1f, round.ScoreSound.Pitch);
    }
}
