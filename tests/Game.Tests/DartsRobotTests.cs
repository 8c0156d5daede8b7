/*
 * Plays whole darts matches with robots in the seats and checks what they do and what is heard.
 * Play runs one seeded match to its end and packs the outcome into a Match, which the first test
 * compares over several seeds. The other tests open the scene themselves and step it to look at
 * seating, the robots' waiting and the clips.
 */
using CouchClash.Engine;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsRobotTests
{
    private sealed record Match(int[] Scores, bool[] Out, int TimerInt, string Verdict, int Presses, int Shots);

    /// <summary>
    /// Steps until the win button shows, with 60 simulated seconds as the limit, so a match that
    /// never ends still returns a result.
    /// </summary>
    private static Match Play(ulong seed)
    {
        var sim = DartsSim.Open(robots: 4, seed: seed);
        var kc = sim.Kc();
        var shots = 0;
        var mark = sim.World.Audio.PlayedCount;
        while (!kc.ButtonWinObj.ActiveSelf && sim.Now() < 60)
        {
            sim.Step();
            // The mark moves up after each step, so a clip is counted in one step only. Clips 0
            // and 1 are the shot sounds, which makes their count the number of shots.
            shots += sim.DartsClipsSince(mark).Count(c => c is 0 or 1);
            mark = sim.World.Audio.PlayedCount;
        }
        var presses = sim.World.All<DartsRobot>().Sum(r => r.Presses);
        return new Match([kc.RedScore, kc.BlueScore, kc.GreenScore, kc.YellowScore],
            [kc.OverBoolRed, kc.OverBoolBlue, kc.OverBoolGreen, kc.OverBoolYellow], kc.TimerInt, kc.FinalWinText.Text, presses, shots);
    }

    [Fact]
    public void Robot_matches_differ_and_some_end_early_by_knock_offs()
    {
        var matches = new List<Match>();
        for (ulong seed = 1; seed <= 8; seed++) matches.Add(Play(seed));
        foreach (var m in matches)
        {
            Assert.True(m.Scores.Sum() > 8, "robots hit the board");
            Assert.False(string.IsNullOrEmpty(m.Verdict));
            // Every shot came from a press of the seat, and a press inside the cooldown fires nothing.
            Assert.InRange(m.Shots, 1, m.Presses);
        }
        Assert.True(matches.Select(m => string.Join(",", m.Scores)).Distinct().Count() >= 6);
        // Time left with all four out means the knock-offs ended the match, not the clock.
        Assert.Contains(matches, m => m.TimerInt > 0 && m.Out.All(o => o));
        Assert.Contains(matches, m => m.TimerInt == 0);
        Assert.Contains(matches, m => m.Out.Any(o => o));
    }

    [Fact]
    public void Robots_take_the_last_seats_and_play_through_them_only()
    {
        var sim = DartsSim.Open(robots: 2);
        Assert.Equal(new[] { "Green", "Yellow" }, sim.World.All<DartsRobot>().Select(r => r.Colour.Name));
        Assert.Null(sim.World.Input.Seats[0].Driver);
        Assert.Null(sim.World.Input.Seats[1].Driver);
        Assert.IsType<DartsRobot>(sim.World.Input.Seats[2].Driver);
        sim.Run(12f);
        var kc = sim.Kc();
        // Nobody presses for the first two seats here, so any point of theirs would come from a
        // robot firing through the wrong seat.
        Assert.Equal(0, kc.RedScore + kc.BlueScore);
        Assert.True(kc.GreenScore + kc.YellowScore > 0);
        Assert.Equal("Robot", sim.World.Input.Seats[3].KeyHint);
    }

    [Fact]
    public void A_robot_holds_its_fire_while_a_dart_stands_on_its_line()
    {
        var sim = DartsSim.Open(robots: 1, seed: 5);
        var kc = sim.Kc();
        sim.UntilPlay();
        sim.HoldBoard();
        var robot = sim.Get<DartsRobot>();
        // The first point shows that a dart is stuck in the still board, right on the robot's
        // line.
        Assert.True(sim.RunUntil(() => kc.YellowScore == 1, 3f));
        var presses = robot.Presses;
        // The board stands: its own dart blocks the way, so it waits rather than knock itself out.
        sim.Run(2f);
        Assert.Equal(presses, robot.Presses);
        Assert.False(kc.OverBoolYellow);
        // Once the board turns the dart away, it fires again.
        sim.Board().Speed = sim.Board().A = 2f;
        Assert.True(sim.RunUntil(() => robot.Presses > presses, 3f));
    }

    [Fact]
    public void The_nine_clips_are_all_there_distinct_and_clip_2_is_never_played()
    {
        var sim = DartsSim.Open(robots: 4, seed: 2);
        var kc = sim.Kc();
        Assert.Equal(9, kc.BamsClip.Count);
        Assert.Equal(9, kc.BamsClip.Select(c => c.Name).Distinct().Count());
        for (var i = 0; i < 9; i++)
        {
            // Samples are compared pair by pair, because distinct names alone would let one sound
            // pass under two names.
            for (var j = i + 1; j < 9; j++) Assert.False(kc.BamsClip[i].Samples.AsSpan().SequenceEqual(kc.BamsClip[j].Samples), $"clips {i} and {j} sound the same");
        }
        var mark = sim.World.Audio.PlayedCount;
        sim.Run(55f);
        var played = sim.DartsClipsSince(mark);
        Assert.DoesNotContain(2, played);
        Assert.Contains(3, played);
        Assert.True(played.Contains(7) || played.Contains(8));
    }
}
