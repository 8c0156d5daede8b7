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
}
