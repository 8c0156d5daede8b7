/*
 * Plays the boxing scene in a simulation and checks that robots take seats from the end of the
 * list, steer and punch through the same seat input a person uses, and stay idle until the fight.
 * Each test opens its own simulation through `BoxingSim`, so no state passes between tests.
 * Waiting for the joysticks with `UntilFight` comes before any check of steering, because seats
 * have no effect earlier.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class BoxingRobotTests
{
    /// <summary>
    /// Seats fill from the back: a count of 2 gives Green and Yellow. 9 is more than the four seats
    /// and must give the same result as 4.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Yellow")]
    [InlineData(2, "Green Yellow")]
    [InlineData(4, "Red Blue Green Yellow")]
    [InlineData(9, "Red Blue Green Yellow")]
    public void Robots_take_the_last_seats(int count, string robots)
    {
        var sim = BoxingSim.Open(robots: count);
        foreach (var colour in PlayerColour.All)
        {
            var robot = sim.Bx().Boxer(colour).GetComponent<BoxingRobot>();
            // The names are searched as plain text, so a colour missing from the string must have
            // no robot component at all.
            Assert.Equal(robots.Contains(colour.Name, StringComparison.Ordinal), robot != null);
            if (robot != null) Assert.Same(colour, robot.Colour);
        }
    }

    [Fact]
    public void Four_robots_play_a_whole_match_through_their_joysticks()
    {
        var sim = BoxingSim.Open(robots: 4, seed: 3);
        var bx = sim.Bx();
        sim.UntilFight();
        sim.Run(2f);
        // Each robot holds its joystick with its seat's finger, as a player on the keys would.
        foreach (var colour in PlayerColour.All)
        {
            Assert.NotNull(sim.World.Ui.SeatFingers.HeldBy(colour.Index));
            Assert.Equal(RobotSeats.Hint, sim.World.Input.Seats[colour.Index].KeyHint);
        }
        var furthest = 0f;
        // The condition doubles as a sampler: at each evaluation it widens `furthest` by the
        // largest X or Z distance of any boxer, until the win button shows or 55 seconds run out.
        Assert.True(sim.RunUntil(() =>
        {
            foreach (var c in PlayerColour.All)
            {
                var p = sim.Feet(c);
                furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            }
            return bx.ButtonWinObj.ActiveSelf;
        }, 55f));

        var total = bx.RedScore + bx.BlueScore + bx.GreenScore + bx.YellowScore;
        Assert.True(total >= 8, $"only {total} knock-outs in a robots' match");
        foreach (var colour in PlayerColour.All)
        {
            var robot = bx.Boxer(colour).Require<BoxingRobot>();
            Assert.True(robot.Punches > 3, colour.Name + " hardly punched");
            // Every punch was a finger lifting off the joystick, which sets the jab on the boxer.
            Assert.True(bx.Boxer(colour).Require<Animator>().TriggerCount("Attack 01") >= robot.Punches);
        }
        // The ropes held everyone in.
        Assert.InRange(furthest, 0f, BoxingScene.RopeLine);
        Assert.NotEqual("", bx.FinalWinText.Text);
    }

    [Fact]
    public void Robots_wait_for_the_fight_and_robots_of_seats_that_sit_out_do_nothing()
    {
        // Two players are stored but four robots are seated, so Green and Yellow have robots on
        // seats that take no part.
        var sim = BoxingSim.Open(players: 2, robots: 4);
        var bx = sim.Bx();
        sim.Run(4f);
        // Exact equality is meant: four seconds in, no boxer may have drifted from its corner.
        foreach (var colour in PlayerColour.All) Assert.Equal(BoxingScene.Corners[colour.Index].Feet, sim.Feet(colour));
        sim.UntilFight();
        sim.Run(3f);
        Assert.NotEqual(BoxingScene.Corners[0].Feet, sim.Feet(PlayerColour.Red));
        Assert.Equal(Vector2.Zero, sim.World.Input.Seats[PlayerColour.Green.Index].Direction);
        Assert.Equal(Vector2.Zero, sim.World.Input.Seats[PlayerColour.Yellow.Index].Direction);
        Assert.Equal(0, bx.YellowAnim.TriggerCount("Attack 01"));
    }

    [Fact]
    public void A_robot_seat_overrides_what_the_devices_wrote_before_the_frame()
    {
        var sim = BoxingSim.Open(robots: 1);
        sim.UntilFight();
        sim.Run(1f);
        var yellow = sim.World.Input.Seats[PlayerColour.Yellow.Index];
        var held = yellow.Direction;
        // Without this check a held direction of zero would make the later comparison pass even if
        // nothing were restored.
        Assert.NotEqual(Vector2.Zero, held);
        // A desktop writes every seat from its keys before the frame; the robots then put theirs back.
        yellow.Direction = Vector2.Zero;
        yellow.KeyHint = "I J K L";
        // Red has no robot here, so the value written to its seat must survive the drivers.
        sim.World.Input.Seats[PlayerColour.Red.Index].Direction = new Vector2(0, 1);
        sim.World.Input.ApplySeatDrivers();
        Assert.Equal(held, yellow.Direction);
        Assert.Equal(RobotSeats.Hint, yellow.KeyHint);
        Assert.Equal(new Vector2(0, 1), sim.World.Input.Seats[PlayerColour.Red.Index].Direction);
    }
}
