using CouchClash.Engine;

namespace CouchClash.Game.Tests;

/// <summary>
/// Headless matches of robots of chosen skills. Each match is a world of its own with its own seed, so
/// they run side by side on the pool and count the same as one after another.
/// </summary>
public static class RobotMatches
{
    /// <summary>Red's wins, Blue's wins and ties over the matches, each a sign: 1 Red won, -1 Blue won, 0 a tie.</summary>
    private static (int Red, int Blue, int Ties) Tally(int matches, Func<int, int> play)
    {
        var results = new int[matches];
        Parallel.For(0, matches, m => results[m] = play(m));
        return (results.Count(x => x > 0), results.Count(x => x < 0), results.Count(x => x == 0));
    }

    /// <summary>Red's wins, Blue's wins and ties over <paramref name="matches"/> two-player boxing matches of robots.</summary>
    internal static (int Red, int Blue, int Ties) Boxing(RobotSkill red, RobotSkill blue, int matches) => Tally(matches, m =>
    {
        var sim = BoxingSim.Open(players: 2, robots: 4, seed: (ulong)(1000 + m));
        sim.FrameTime = 1f / 30f;
        foreach (var robot in sim.World.All<BoxingRobot>())
        {
            robot.Skill = robot.Colour == PlayerColour.Red ? red : blue;
        }
        var bx = sim.Bx();
        Assert.True(sim.RunUntil(() => bx.VerdictGiven, 60f));
        return Math.Sign(bx.RedScore - bx.BlueScore);
    });

    /// <summary>The same over two-player darts matches of robots.</summary>
    internal static (int Red, int Blue, int Ties) Darts(RobotSkill red, RobotSkill blue, int matches) => Tally(matches, m =>
    {
        var sim = DartsSim.Open(players: 2, robots: 4, seed: (ulong)(3000 + m));
        sim.FrameTime = 1f / 30f;
        foreach (var robot in sim.World.All<DartsRobot>()) robot.Skill = robot.Colour == PlayerColour.Red ? red : blue;
        var kc = sim.Kc();
        Assert.True(sim.RunUntil(() => kc.TextWinObj.ActiveSelf, 70f));
        return Math.Sign(kc.RedScore - kc.BlueScore);
    });

    /// <summary>The same over tile-painting rounds of a Red and a Blue robot, the other two standing still.</summary>
    internal static (int Red, int Blue, int Ties) Painting(RobotSkill red, RobotSkill blue, int rounds) => Tally(rounds, m =>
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
        return Math.Sign(counter.RedScore - counter.BlueScore);
    });

    /// <summary>Red's skill, Blue's skill, and the range Red's share of the decided matches must fall in.</summary>
    public static TheoryData<RobotSkill, RobotSkill, double, double> Pairs => new()
    {
        { RobotSkill.Normal, RobotSkill.Normal, 0.3, 0.7 },
        { RobotSkill.Hard, RobotSkill.Normal, 0.7, 1.0 },
        { RobotSkill.Normal, RobotSkill.Easy, 0.65, 1.0 },
        { RobotSkill.Easy, RobotSkill.Hard, 0.0, 0.15 },
    };
}

// One class per game, so that xunit runs the games side by side.

/// <summary>Robots of different skills against each other over many headless painting rounds.</summary>
public class RobotSkillPaintingTests
{
    [Theory]
    [MemberData(nameof(RobotMatches.Pairs), MemberType = typeof(RobotMatches))]
    public void Skill_decides_painting_rounds_between_robots(RobotSkill red, RobotSkill blue, double least, double most)
    {
        var (r, b, t) = RobotMatches.Painting(red, blue, 30);
        var share = r + b == 0 ? 0.5 : r / (double)(r + b);
        Assert.True(share >= least && share <= most, $"{red} against {blue}: {r} wins, {b} losses, {t} ties");
    }

}

/// <summary>Robots of different skills against each other over many headless boxing matches.</summary>
public class RobotSkillBoxingTests
{
    [Theory]
    [MemberData(nameof(RobotMatches.Pairs), MemberType = typeof(RobotMatches))]
    public void Skill_decides_boxing_matches_between_robots(RobotSkill red, RobotSkill blue, double least, double most)
    {
        var (r, b, t) = RobotMatches.Boxing(red, blue, 40);
        var share = r + b == 0 ? 0.5 : r / (double)(r + b);
        Assert.True(share >= least && share <= most, $"{red} against {blue}: {r} wins, {b} losses, {t} ties");
    }

}

/// <summary>Robots of different skills against each other over many headless darts matches.</summary>
public class RobotSkillDartsTests
{
    [Fact]
    public void Skill_tells_in_darts_though_luck_weighs_more_there()
    {
        // Both ways round, so the corners' own odds cancel out.
        var (hardAsRed, easyAsBlue, _) = RobotMatches.Darts(RobotSkill.Hard, RobotSkill.Easy, 30);
        var (easyAsRed, hardAsBlue, _) = RobotMatches.Darts(RobotSkill.Easy, RobotSkill.Hard, 30);
        var hard = hardAsRed + hardAsBlue;
        var easy = easyAsBlue + easyAsRed;
        Assert.True(hard >= 2 * easy, $"Hard won {hard}, Easy won {easy}");
    }
}
