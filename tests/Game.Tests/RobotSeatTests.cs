/*
 * Checks which seats robots play and how that choice travels from the stored preferences into a
 * match. Tests fill a preference store first, open a scene through ShellSim, and then ask
 * RobotSeats or look for the robots themselves. RobotSeats.SetCount stands for the command-line
 * option and is applied before the scene opens. The last two tests go the other way: they tap the
 * menu strip or the pause card and check what gets stored or which robot appears.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>Robot seats as the menu stores them, as --robots overrides them, and as the pause card hands them out.</summary>
public class RobotSeatTests
{
    /// <summary>
    /// The override is set before Open, so it is in place when the match is built; null leaves the
    /// stored seats in charge.
    /// </summary>
    private static Simulation Boxing(MemoryPreferenceStore prefs, int? robots = null)
    {
        var sim = ShellSim.Create(prefs);
        if (robots is { } n) RobotSeats.SetCount(sim.World, n);
        sim.Open(GameScenes.Boxing);
        sim.Step();
        return sim;
    }

    /// <summary>
    /// Sorted by name, so the expected text does not depend on the order in which the robots were
    /// created: mask 0b1111 with two players gives "Blue Red".
    /// </summary>
    private static string RobotColours(Simulation sim)
    {
        var names = new List<string>();
        foreach (var r in sim.World.All<BoxingRobot>()) names.Add(r.Colour.Name);
        names.Sort(StringComparer.Ordinal);
        return string.Join(" ", names);
    }

    /// <summary>
    /// Bit 0 is Red and bit 3 Yellow, so 0b1001 gives "Red Yellow". Bits of colours that are not
    /// playing are ignored. The option replaces the mask and does not add to it: a count of 1 gives
    /// Yellow although the mask names Blue, and 0 clears a full mask.
    /// </summary>
    [Theory]
    // Stored mask (bit per colour), player count, --robots, the colours robots box in.
    [InlineData(0b0010, 4, null, "Blue")]
    [InlineData(0b1001, 4, null, "Red Yellow")]
    [InlineData(0b1111, 2, null, "Blue Red")]
    [InlineData(0b0000, 4, null, "")]
    [InlineData(0b0010, 4, 1, "Yellow")]
    [InlineData(0b1111, 4, 0, "")]
    public void The_stored_seats_reach_the_match_and_the_option_overrides_them(int mask, int players, int? robots, string expected)
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.RobotSeats, mask);
        prefs.SetInt(PrefKeys.PlayerKolvo, players);
        // Switched off so that sitting-out colours cannot add robots of their own to the result.
        prefs.SetInt(PrefKeys.RobotsIdle, 0);
        var sim = Boxing(prefs, robots);
        Assert.Equal(expected, RobotColours(sim));
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    public void Idle_colours_get_robots_only_when_the_switch_is_on(int idle, bool overrideless, bool greenIsRobot)
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.PlayerKolvo, 3);
        prefs.SetInt(PrefKeys.RobotsIdle, idle);
        var sim = ShellSim.Create(prefs);
        // A count of 0 also overrules the idle switch, so Green stays without a robot although 1
        // is stored.
        if (!overrideless) RobotSeats.SetCount(sim.World, 0);
        // Green sits out at three players: it is the idle colour of the sprint and tile painting.
        Assert.Equal(greenIsRobot, RobotSeats.Plays(sim.World, PlayerColour.Green));
        // Yellow plays at three players and has no stored robot bit, so the idle switch must leave
        // it alone.
        Assert.False(RobotSeats.Plays(sim.World, PlayerColour.Yellow));
    }

    [Theory]
    [InlineData(GameScenes.MonsterSprint, null)]
    [InlineData(GameScenes.TilePainting, null)]
    [InlineData(GameScenes.MonsterSprint, 1)]
    public void With_two_players_the_idle_colours_stand_still_unless_the_switch_is_on(string scene, int? stored)
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.PlayerKolvo, 2);
        if (stored is { } v) prefs.SetInt(PrefKeys.RobotsIdle, v);
        var sim = ShellSim.Create(prefs);
        sim.Open(scene);
        sim.Step();
        // The sprint's runners are found by object name, while tile painting hands out its players
        // by colour.
        var green = scene == GameScenes.MonsterSprint ? sim.Find("GreenRunner") : sim.Get<SpriteWorld.Game>().Player(PlayerColour.Green);
        var yellow = scene == GameScenes.MonsterSprint ? sim.Find("YellowRunner") : sim.Get<SpriteWorld.Game>().Player(PlayerColour.Yellow);
        var from = (green.Transform.Position, yellow.Transform.Position);
        sim.Run(12f);
        // One of the two moving is enough to count as moved, so the cases that expect stillness
        // need both to stay exactly where they were.
        var moved = green.Transform.Position != from.Item1 || yellow.Transform.Position != from.Item2;
        // A missing setting compares as false here, so it must behave like a switch that is off.
        Assert.Equal(stored == 1, moved);
        Assert.Equal(stored == 1, RobotSeats.Plays(sim.World, PlayerColour.Green));
    }

    /// <summary>
    /// A value outside the known skills, such as 7, and a missing one both fall back to Normal.
    /// </summary>
    [Theory]
    [InlineData(0, RobotSkill.Easy)]
    [InlineData(2, RobotSkill.Hard)]
    [InlineData(7, RobotSkill.Normal)]
    [InlineData(null, RobotSkill.Normal)]
    public void Every_robot_takes_the_stored_skill(int? stored, RobotSkill skill)
    {
        var prefs = ShellSim.Answered();
        if (stored is { } s) prefs.SetInt(PrefKeys.RobotSkill, s);
        var sim = Boxing(prefs, robots: 4);
        Assert.All(sim.World.All<BoxingRobot>(), r => Assert.Equal(skill, r.Skill));
    }

    [Fact]
    public void A_robot_seat_ignores_its_keys()
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.RobotSeats, 0b0010);
        var sim = Boxing(prefs);
        var devices = new SeatDevices([new("W A S D", "Q"), new("Arrows", "Enter"), new("T F G H", "R"), new("I J K L", "U")]);
        var keys = new DeviceReadings();
        // Cluster 1 is the Blue seat's, the one that bit 1 of the mask gave to a robot.
        keys.Clusters[1] = new ClusterKeys { Left = true, Action = true, ActionTapped = true };
        for (var i = 0; i < 30; i++)
        {
            // The keys are applied afresh before every step, so they get 30 chances to overwrite
            // what the robot put in the seat.
            devices.Apply(keys, sim.World.Input);
            sim.Step();
            var seat = sim.World.Input.Seats[1];
            Assert.Equal("Robot", seat.KeyHint);
            // Left held on the keys would make the direction (-1, 0), which negated is the (1, 0)
            // refused here.
            Assert.NotEqual(new Vector2(1, 0), -seat.Direction);
        }
        Assert.Equal(0, sim.Get<BoxingController>().BlueAnim.TriggerCount("Attack 01"));
    }

    [Fact]
    public void The_seat_strip_turns_chips_and_stores_every_choice()
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.PlayerKolvo, 3);
        var sim = ShellSim.Create(prefs).Open(GameScenes.Menu);
        sim.Step();
        sim.Step();
        var strip = sim.Get<SeatStrip>();
        // With three players Green sits out, so its chip is hidden while Yellow's stays.
        Assert.False(strip.Chips[PlayerColour.Green.Index].Object.ActiveSelf);
        Assert.Equal("Player", strip.ChipTexts[PlayerColour.Yellow.Index].Text);

        sim.Tap(sim.Find("YellowSeat"));
        sim.Step();
        Assert.Equal("Robot", strip.ChipTexts[PlayerColour.Yellow.Index].Text);
        // Yellow has index 3, so its bit is 0b1000. The value is read right after the tap and a
        // step, with no separate save.
        Assert.Equal(0b1000, prefs.GetInt(PrefKeys.RobotSeats, -1));

        sim.Tap(sim.Find("IdleRobots"));
        sim.Tap(sim.Find("RobotSkill"));
        sim.Step();
        Assert.Equal(1, prefs.GetInt(PrefKeys.RobotsIdle, -1));
        Assert.Equal(SeatStrip.IdleYes, strip.IdleText.Text);
        // No skill was stored, so the button started from Normal and one tap moved it on to Hard.
        Assert.Equal((int)RobotSkill.Hard, prefs.GetInt(PrefKeys.RobotSkill, -1));
        Assert.Equal("Robots: Hard", strip.SkillText.Text);

        // Four players bring Green's chip back.
        sim.Tap(sim.Find("Players4"));
        sim.Step();
        Assert.True(strip.Chips[PlayerColour.Green.Index].Object.ActiveSelf);
    }

    [Fact]
    public void A_seat_whose_pad_was_pulled_can_go_to_a_robot_from_the_pause_card()
    {
        var sim = Boxing(ShellSim.Answered());
        sim.World.Input.PushCommand(SeatCommand.SeatLost(2));
        sim.Step();
        var menu = sim.Get<PauseMenu>();
        // The offer depends on the seat that was lost: seat 2 is Green and no robot plays it yet.
        Assert.True(menu.OffersRobot);
        sim.Tap(sim.Find("PauseRobot"));
        sim.Step();
        sim.Step();
        // Taking the offer does two things at once: it resumes the match and puts a robot in the
        // lost seat, without reloading the scene.
        Assert.False(sim.World.Paused);
        Assert.Equal("Green", RobotColours(sim));
        Assert.Equal("Robot", sim.World.Input.Seats[2].KeyHint);

        // A plain pause offers no robot, and neither does a seat a robot already plays.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(menu.OffersRobot);
        // This second pause resumes, so the lost seat below arrives in a running match and opens
        // the card itself.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        sim.World.Input.PushCommand(SeatCommand.SeatLost(2));
        sim.Step();
        Assert.True(menu.Shown);
        // Green already belongs to a robot by now, so the card still comes up but has no seat to
        // hand over.
        Assert.False(menu.OffersRobot);
    }
}
