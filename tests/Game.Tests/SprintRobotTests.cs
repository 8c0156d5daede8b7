using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class SprintRobotTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Yellow")]
    [InlineData(2, "Green Yellow")]
    [InlineData(4, "Red Blue Green Yellow")]
    public void Robots_take_the_last_seats(int count, string robots)
    {
        var sim = SprintSim.Open(robots: count);
        foreach (var colour in PlayerColour.All)
        {
            var robot = sim.Find(colour.Name + "Runner").GetComponent<SprintRobot>();
            Assert.Equal(robots.Contains(colour.Name, StringComparison.Ordinal), robot != null);
            Assert.Same(robot, sim.World.Input.Seats[colour.Index].Driver);
            if (robot != null) Assert.Equal(RobotSeats.Hint, sim.World.Input.Seats[colour.Index].KeyHint);
        }
    }

    [Theory]
    // Player count, idle robots on, the menu's robot seats (bit per colour), the colours robots run
    [InlineData(3, 1, 0b0000, "Green")]
    [InlineData(2, 1, 0b0001, "Red Green Yellow")]
    [InlineData(2, 0, 0b0000, "")]
    [InlineData(4, 1, 0b0010, "Blue")]
    public void Without_the_option_the_menus_choice_and_the_idle_colours_get_robots(int players, int idle, int mask, string robots)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.PlayerKolvo, players);
        prefs.SetInt(PrefKeys.RobotsIdle, idle);
        prefs.SetInt(PrefKeys.RobotSeats, mask);
        var sim = SprintSim.Open(robots: null, prefs: prefs);
        var names = sim.World.All<SprintRobot>().Select(r => r.Colour.Name);
        Assert.Equal(robots, string.Join(" ", names));
        // All four runners race whoever plays them.
        foreach (var colour in PlayerColour.All) Assert.True(sim.Find(colour.Name + "Runner").ActiveInHierarchy);
    }

    /// <summary>A robots' race from start to final buttons: finishing order and time, and each robot's presses.</summary>
    private static (string Order, double Time, Simulation Sim) Race(ulong seed)
    {
        var sim = SprintSim.Open(robots: 4, seed: seed);
        var msm = sim.Msm();
        var trig = sim.Finish();
        sim.Run(4.5f);
        foreach (var colour in PlayerColour.All)
        {
            Assert.Equal(0, sim.Find(colour.Name + "Runner").Require<SprintRobot>().Presses);
        }
        // The race camera keeps the field in view: every runner under way and not far behind the leader.
        var checks = 0;
        Assert.True(sim.RunUntil(() =>
        {
            if (sim.World.Time.FrameCount % 30 == 0) checks += FieldInView(sim);
            return trig.OnePlace;
        }, 30f));
        Assert.True(checks > 20);
        var time = sim.World.Time.Now;
        Assert.True(sim.RunUntil(() => msm.FinalButton.ActiveSelf, 15f));
        var order = string.Join(" ", PlayerColour.All.OrderBy(c => trig.Place(c.Index) is var p && p > 0 ? p : 9).Select(c => c.Name));
        return (order, time, sim);
    }

    private static int FieldInView(Simulation sim)
    {
        var lead = PlayerColour.All.Min(c => sim.Find(c.Name + "Runner").Transform.Position.Z);
        var seen = 0;
        foreach (var colour in PlayerColour.All)
        {
            var feet = sim.Find(colour.Name + "Runner").Transform.Position;
            if (feet.Z > -0.3f || feet.Z > lead + RaceCamera.MaxSpread) continue;
            foreach (var y in new[] { 0f, Characters.Height })
            {
                Assert.True(sim.World.TryWorldToScreen(feet with { Y = y }, out var p), colour.Name + " is behind the camera");
                Assert.InRange(p.X, 0, sim.Screen.Width);
                Assert.InRange(p.Y, 0, sim.Screen.Height);
            }
            seen++;
        }
        return seen;
    }

    [Fact]
    public void Four_robots_race_through_their_buttons_and_no_two_races_are_alike()
    {
        var (order, time, sim) = Race(seed: 5);
        var trig = sim.Finish();
        Assert.True(trig.OnePlace && trig.TwoPlace && trig.TreePlace);
        var rates = new HashSet<float>();
        foreach (var colour in PlayerColour.All)
        {
            var robot = sim.Find(colour.Name + "Runner").Require<SprintRobot>();
            var (slowest, fastest) = SprintRobot.RateRange(RobotSkill.Normal);
            Assert.InRange(robot.Rate, slowest, fastest);
            rates.Add(robot.Rate);
            // Every press went through the seat to the colour's own button, and every tap to its runner.
            Assert.Equal(robot.Presses, sim.TapButton(colour).Require<TapButton>().Taps);
            Assert.True(robot.Presses > 30, colour.Name + " hardly tapped");
        }
        Assert.Equal(4, rates.Count);

        // On the final screen the robots keep their hands off the buttons: no replay, no menu.
        var loads = sim.World.SceneLoads;
        var presses = PlayerColour.All.Sum(c => sim.Find(c.Name + "Runner").Require<SprintRobot>().Presses);
        sim.Run(5f);
        Assert.Equal(loads, sim.World.SceneLoads);
        Assert.Equal(presses, PlayerColour.All.Sum(c => sim.Find(c.Name + "Runner").Require<SprintRobot>().Presses));

        var others = new[] { Race(seed: 6), Race(seed: 7) };
        Assert.Contains(others, r => r.Order != order || Math.Abs(r.Time - time) > 0.1);
        // A human rate: the first runner over the line needs several seconds of tapping.
        foreach (var t in others.Select(r => r.Time).Append(time)) Assert.InRange(t, 4.95 + 4, 4.95 + 20);
    }

    [Theory]
    [InlineData(RobotSkill.Easy)]
    [InlineData(RobotSkill.Normal)]
    [InlineData(RobotSkill.Hard)]
    public void Robots_tap_at_the_stored_skill(RobotSkill skill)
    {
        var prefs = new MemoryPreferenceStore();
        RobotSeats.StoreSkill(prefs, skill);
        var sim = SprintSim.Open(robots: 4, prefs: prefs);
        sim.Step();
        var (slowest, fastest) = SprintRobot.RateRange(skill);
        Assert.All(sim.World.All<SprintRobot>(), r =>
        {
            Assert.Equal(skill, r.Skill);
            Assert.InRange(r.Rate, slowest, fastest);
        });
        // Every skill taps faster than the decay takes away at 60 frames a second, and a harder one faster still.
        Assert.True(slowest * 0.35f > 15f / 60f * 5f);
        if (skill > RobotSkill.Easy) Assert.True(slowest > SprintRobot.RateRange(skill - 1).Slowest);
    }

    [Fact]
    public void A_robot_can_take_over_a_seat_mid_race()
    {
        var sim = SprintSim.Open();
        sim.UntilGo();
        Assert.True(RobotSeats.CanTakeOver(sim.World, PlayerColour.Red));
        Assert.True(RobotSeats.TakeOver(sim.World, PlayerColour.Red));
        sim.Run(3f);
        var robot = sim.Find("RedRunner").Require<SprintRobot>();
        Assert.Same(robot, sim.World.Input.Seats[PlayerColour.Red.Index].Driver);
        Assert.False(RobotSeats.CanTakeOver(sim.World, PlayerColour.Red));
        Assert.True(robot.Presses > 10);
        Assert.True(sim.Find("RedRunner").Transform.Position.Z < -1f);
        Assert.Equal(0f, sim.Find("BlueRunner").Transform.Position.Z);
    }

    [Theory]
    // Robots tap at their skill's rates only; on a slow machine they still reach the line.
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 20f)]
    public void Normal_robots_finish_the_race_at_any_frame_rate(float frameTime)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.RobotSkill, (int)RobotSkill.Normal);
        var sim = SprintSim.Open(robots: 4, seed: 3, frameTime: frameTime, prefs: prefs);
        var msm = sim.Msm();
        Assert.True(sim.RunUntil(() => msm.FinalButton.ActiveSelf, 120f), $"no finish at {1f / frameTime:F0} frames a second");
        // The finish came from three runners over the line, not from the clock that ends a stalled race.
        Assert.False(sim.Get<FinishClock>().Fired);
        Assert.Equal(3, new[] { 0, 1, 2, 3 }.Count(i => sim.Finish().Place(i) > 0));
    }
}
