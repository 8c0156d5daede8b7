using CouchClash.Engine;

namespace CouchClash.Game.Tests;

/// <summary>Robots of different skills against each other over many headless matches.</summary>
public class RobotSkillTests
{
    /// <summary>Red's wins, Blue's wins and ties over <paramref name="matches"/> two-player boxing matches of robots.</summary>
    internal static (int Red, int Blue, int Ties) Boxing(RobotSkill red, RobotSkill blue, int matches)
    {
        var (r, b, t) = (0, 0, 0);
        for (var m = 0; m < matches; m++)
        {
            var sim = BoxingSim.Open(players: 2, robots: 4, seed: (ulong)(1000 + m));
            sim.FrameTime = 1f / 30f;
            foreach (var robot in sim.World.All<BoxingRobot>())
            {
                robot.Skill = robot.Colour == PlayerColour.Red ? red : blue;
            }
            var bx = sim.Bx();
            Assert.True(sim.RunUntil(() => bx.VerdictGiven, 60f));
            if (bx.RedScore > bx.BlueScore) r++;
            else if (bx.BlueScore > bx.RedScore) b++;
            else t++;
        }
        return (r, b, t);
    }

    /// <summary>The same over two-player darts matches of robots.</summary>
    internal static (int Red, int Blue, int Ties) Darts(RobotSkill red, RobotSkill blue, int matches)
    {
        var (r, b, t) = (0, 0, 0);
        for (var m = 0; m < matches; m++)
        {
            var sim = DartsSim.Open(players: 2, robots: 4, seed: (ulong)(3000 + m));
            sim.FrameTime = 1f / 30f;
            foreach (var robot in sim.World.All<DartsGame.DartsRobot>()) robot.Skill = robot.Colour == PlayerColour.Red ? red : blue;
            var kc = sim.Kc();
            Assert.True(sim.RunUntil(() => kc.TextWinObj.ActiveSelf, 70f));
            if (kc.RedScore > kc.BlueScore) r++;
            else if (kc.BlueScore > kc.RedScore) b++;
            else t++;
        }
        return (r, b, t);
    }

    /// <summary>The same over tile-painting rounds of a Red and a Blue robot, the other two standing still.</summary>
    internal static (int Red, int Blue, int Ties) Painting(RobotSkill red, RobotSkill blue, int rounds)
    {
        var (r, b, t) = (0, 0, 0);
        for (var m = 0; m < rounds; m++)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefKeys.PlayerKolvo, 2);
            prefs.SetInt(PrefKeys.RobotSeats, 0b0011);
            prefs.SetInt(PrefKeys.RobotsIdle, 0);
            var sim = new CouchClash.Engine.Testing.Simulation(GameScenes.Create(), prefs, (ulong)(2000 + m)) { FrameTime = 1f / 30f };
            sim.Open(GameScenes.TilePainting);
            sim.Step();
            foreach (var robot in sim.World.All<PaintingRobot>()) robot.Skill = robot.Colour == PlayerColour.Red ? red : blue;
            var counter = sim.Get<SpriteWorld.CheckPlits>();
            var round = sim.Get<SpriteWorld.Game>();
            // Counted once play has ended and the painters stand frozen.
            Assert.True(sim.RunUntil(() => round.ShadowPanel.ActiveSelf, 45f));
            counter.Check();
            if (counter.RedScore > counter.BlueScore) r++;
            else if (counter.BlueScore > counter.RedScore) b++;
            else t++;
        }
        return (r, b, t);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Skill_decides_painting_rounds_between_robots(RobotSkill red, RobotSkill blue, double least, double most)
    {
        var (r, b, t) = Painting(red, blue, 30);
        var share = r + b == 0 ? 0.5 : r / (double)(r + b);
        Assert.True(share >= least && share <= most, $"{red} against {blue}: {r} wins, {b} losses, {t} ties");
    }

    public static TheoryData<RobotSkill, RobotSkill, double, double> Pairs => new()
    {
        // Red's skill, Blue's skill, and the range Red's share of the decided matches must fall in.
        { RobotSkill.Normal, RobotSkill.Normal, 0.3, 0.7 },
        { RobotSkill.Hard, RobotSkill.Normal, 0.7, 1.0 },
        { RobotSkill.Normal, RobotSkill.Easy, 0.65, 1.0 },
        { RobotSkill.Easy, RobotSkill.Hard, 0.0, 0.15 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Skill_decides_boxing_matches_between_robots(RobotSkill red, RobotSkill blue, double least, double most)
    {
        var (r, b, t) = Boxing(red, blue, 40);
        var share = r + b == 0 ? 0.5 : r / (double)(r + b);
        Assert.True(share >= least && share <= most, $"{red} against {blue}: {r} wins, {b} losses, {t} ties");
    }

    [Fact]
    public void Skill_tells_in_darts_though_luck_weighs_more_there()
    {
        // Both ways round, so the corners' own odds cancel out.
        var (hardAsRed, easyAsBlue, _) = Darts(RobotSkill.Hard, RobotSkill.Easy, 30);
        var (easyAsRed, hardAsBlue, _) = Darts(RobotSkill.Easy, RobotSkill.Hard, 30);
        var hard = hardAsRed + hardAsBlue;
        var easy = easyAsBlue + easyAsRed;
        Assert.True(hard >= 2 * easy, $"Hard won {hard}, Easy won {easy}");
    }
}
