/*
 * Judges robot players by what they achieve in a simulated round. Play records where each painter
 * is after every step from the start of play to its end, and LongestStall turns such a track into
 * the longest time spent nearly in place. The round tests combine that with a count of the tiles
 * showing each colour's picture, while the boxed-in test reads the robot's own goal and give-up
 * counter. Seeds are given where a robot's course matters.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

/// <summary>Robots playing the painting seats through the seats, as a person on the keys would.</summary>
public class PaintingRobotTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Yellow")]
    [InlineData(2, "Green Yellow")]
    [InlineData(4, "Red Blue Green Yellow")]
    public void Robots_take_the_last_seats_and_drive_them_through_the_seat(int robots, string seats)
    {
        var sim = PaintingSim.Open(robots);
        foreach (var colour in PlayerColour.All)
        {
            var robot = sim.Painter(colour).GetComponent<PaintingRobot>();
            // An empty seat list contains no colour name, so the row with no robots expects none
            // on all four painters.
            var plays = seats.Contains(colour.Name, StringComparison.Ordinal);
            Assert.Equal(plays, robot != null);
            // The null check matters for seats played by people: there both the driver and the
            // robot can be null, and that equality must not count as being driven.
            Assert.Equal(plays, sim.World.Input.Seats[colour.Index].Driver == robot && robot != null);
        }
    }

    /// <summary>The longest stretch of play, in seconds, in which a painter covered less than half a tile.</summary>
    private static float LongestStall(List<(double At, Vector2 Where)> track)
    {
        // A sliding window over the track: "from" moves forward until its point lies within 0.6 of
        // the current one, and the time between them is the stall. For x = 0, 0.3 and 0.7 at 0, 1
        // and 2 s, the last sample drops the first, leaving a worst stall of 1 s. An empty track
        // gives 0.
        var worst = 0f;
        var from = 0;
        for (var i = 0; i < track.Count; i++)
        {
            while (from < i && Vector2.Distance(track[from].Where, track[i].Where) >= 0.6f) from++;
            worst = Math.Max(worst, (float)(track[i].At - track[from].At));
        }
        return worst;
    }

    private static Dictionary<PlayerColour, List<(double, Vector2)>> Play(Simulation sim)
    {
        var round = sim.Round();
        var tracks = PlayerColour.All.ToDictionary(c => c, _ => new List<(double, Vector2)>());
        // Sampling starts only once play is on; the countdown, when everyone stands still, would
        // otherwise count as a stall.
        Assert.True(sim.RunUntil(() => round.InPlay, 6f));
        while (round.InPlay)
        {
            sim.Step();
            foreach (var c in PlayerColour.All)
            {
                var p = round.Player(c).Transform.Position;
                // Height is dropped, so a track holds ground positions in x and z.
                tracks[c].Add((sim.Now(), new Vector2(p.X, p.Z)));
            }
        }
        return tracks;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Four_robots_keep_moving_all_round_and_paint_most_of_the_floor(ulong seed)
    {
        var sim = PaintingSim.Open(robots: 4, seed: seed);
        var tracks = Play(sim);
        var counter = sim.Counter();
        foreach (var c in PlayerColour.All)
        {
            var stall = LongestStall(tracks[c]);
            Assert.True(stall < 1.5f, $"{c} stood {stall} s");
            // A tile belongs to the colour whose picture it shows, compared as the same object,
            // not by pixels.
            Assert.True(counter.Plates.Count(p => ReferenceEquals(p.Sprite, counter.Picture(c))) >= 10, $"{c} holds too few tiles");
        }
        // Of the floor's 100 tiles, at most five may still be bare.
        Assert.True(counter.Plates.Count(p => ReferenceEquals(p.Sprite, TilePictures.Blank)) <= 5);
    }

    [Fact]
    public void A_robot_works_its_way_round_people_standing_in_the_floor_and_along_the_walls()
    {
        var sim = PaintingSim.Open(robots: 1, seed: 4);
        // Three people stand still across the middle of the floor; Yellow's robot has it all to itself.
        sim.Place(PlayerColour.Red, new Vector2(-2.4f, 0.6f));
        sim.Place(PlayerColour.Blue, new Vector2(0.6f, 0.6f));
        sim.Place(PlayerColour.Green, new Vector2(3.0f, -1.8f));
        var tracks = Play(sim);
        var counter = sim.Counter();
        var stall = LongestStall(tracks[PlayerColour.Yellow]);
        Assert.True(stall < 1.5f, $"Yellow stood {stall} s");
        var yellow = counter.Plates.Count(p => ReferenceEquals(p.Sprite, counter.Yellow));
        // Yellow has no rival for the floor, so the bar is far higher than the ten tiles asked of
        // each robot when four compete.
        Assert.True(yellow >= 85, $"Yellow painted {yellow} tiles");
    }

    [Fact]
    public void A_robot_boxed_against_a_wall_gives_up_on_its_tile_and_heads_elsewhere()
    {
        var sim = PaintingSim.Open(robots: 1, seed: 9);
        var round = sim.Round();
        Assert.True(sim.RunUntil(() => round.InPlay, 6f));
        var robot = sim.Painter(PlayerColour.Yellow).Require<PaintingRobot>();
        // Yellow stands in its corner; a wall of people blocks the way to every tile but those behind it.
        var yellowAt = sim.Painter(PlayerColour.Yellow).Transform.Position;
        var me = new Vector2(yellowAt.X, yellowAt.Z);
        // The floor's middle is the origin, so the inward direction is the reversed position at
        // length 1, and "across" is that turned by a right angle. From (-4, -3), inward is (0.8,
        // 0.6) and across is (-0.6, 0.8). The three people then stand 0.95 ahead, one in the
        // middle and one 0.86 to each side.
        var inward = -Vector2.Normalize(me);
        var across = new Vector2(-inward.Y, inward.X);
        sim.Place(PlayerColour.Red, me + inward * 0.95f);
        sim.Place(PlayerColour.Blue, me + inward * 0.95f + across * 0.86f);
        sim.Place(PlayerColour.Green, me + inward * 0.95f - across * 0.86f);
        sim.Run(1.5f);
        Assert.True(robot.GaveUp > 0);
        // It keeps trying new ways rather than pushing the same way for ever.
        var tries = robot.GaveUp;
        sim.Run(2f);
        Assert.True(robot.GaveUp > tries);
        // The goal must be a real tile number before it is used to look up the tile, which in turn
        // must not already be Yellow's.
        Assert.NotEqual(-1, robot.Goal);
        Assert.NotSame(sim.Counter().Yellow, sim.Shown(robot.Goal));
    }
}
