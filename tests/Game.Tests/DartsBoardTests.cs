/*
 * Checks how the darts board turns, runs its timed programme and scores what enters it. `Speed`
 * eases towards `A` at rate `B`, and the programme works by changing that pair over time. Tests of
 * the easing therefore stop the programme first through `Easing`, while the programme test leaves
 * it running and records the changes of the pair. The last two tests cover the closing, which
 * brings the board to rest, and the scoring of bodies by their tag.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Physics;
using CouchClash.Engine.Testing;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsBoardTests
{
    /// <summary>The board with its programme stopped and the given easing, from a chosen speed.</summary>
    private static (Simulation Sim, Rotate Board) Easing(float speed, float a, float b)
    {
        var sim = DartsSim.Open();
        var board = sim.Board();
        // Stopping comes first, so that the three values set next are the ones in force when the
        // test steps.
        board.Stoping();
        (board.Speed, board.A, board.B) = (speed, a, b);
        return (sim, board);
    }

    /// <summary>
    /// Gives the board's angle in degrees from where its local X axis points, between -180 and 180.
    /// Callers must pass differences through `IEEERemainder`: a turn from 179 to -177 reads as
    /// -356, which becomes 4.
    /// </summary>
    private static float Turn(Rotate board)
    {
        var r = Vector3.Transform(Vector3.UnitX, board.Transform.LocalRotation);
        return MathF.Atan2(r.Y, r.X) * (180f / MathF.PI);
    }

    [Fact]
    public void From_rest_towards_3_at_rate_1_the_speed_rises_and_never_overshoots()
    {
        var (sim, board) = Easing(0f, 3f, 1f);
        var last = 0f;
        for (var i = 0; i < 600; i++)
        {
            sim.Step(0.02f);
            Assert.True(board.Speed >= last, "the speed only rises");
            Assert.True(board.Speed <= 3f, "the speed never passes its target");
            last = board.Speed;
        }
        // 600 steps of 0.02 s make 12 seconds. Each step leaves 98 % of the gap, so far less than
        // 0.01 remains of the first 3.
        Assert.InRange(board.Speed, 2.99f, 3f);

        // One step eases by a fiftieth of the gap.
        var (fresh, still) = Easing(0f, 3f, 1f);
        fresh.Step(0.02f);
        // Rate 1 times 0.02 s times the gap of 3 gives 0.06.
        Assert.Equal(0.06f, still.Speed, 5);
    }

    /// <summary>
    /// Rate times step is the share of the gap covered: 50 × 0.02 is exactly 1, while 80 gives 1.6
    /// and 1000 gives 20. Shares above 1 must count as 1; at 1.6 the speed would jump from -1.5 to
    /// 7.3 instead of 4.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(80f)]
    [InlineData(1000f)]
    public void A_rate_that_covers_the_step_reaches_the_wanted_speed_at_once(float rate)
    {
        var (sim, board) = Easing(-1.5f, 4f, rate);
        var before = Turn(board);
        sim.Step(0.02f);
        Assert.Equal(4f, board.Speed, 5);
        // The step turns the board by the new speed, not the old one.
        Assert.Equal(4f, MathF.IEEERemainder(Turn(board) - before, 360f), 3);
    }

    [Fact]
    public void A_negative_wanted_speed_turns_the_board_the_other_way_once_past_rest()
    {
        // The first step moves the speed by 1.5 × 0.02 of the gap of -4.5, from 2 to 1.865, so the
        // board still turns the old way.
        var (sim, board) = Easing(2f, -2.5f, 1.5f);
        var angle = Turn(board);
        sim.Step(0.02f);
        Assert.True(MathF.IEEERemainder(Turn(board) - angle, 360f) > 0f);
        Assert.True(sim.RunUntil(() => board.Speed < -0.5f, 5f));
        angle = Turn(board);
        sim.Step(0.02f);
        Assert.True(MathF.IEEERemainder(Turn(board) - angle, 360f) < 0f);
    }

    [Fact]
    public void The_programme_runs_its_ten_stages_in_order_with_their_holds_and_starts_again()
    {
        var sim = DartsSim.Open();
        sim.FrameTime = 0.01f;
        // A clock that outlasts the programme's first cycle.
        sim.Kc().TimerInt = 1000;
        var board = sim.Board();
        var start = sim.Now() - sim.FrameTime;
        Assert.True(board.RotateSelectBool);
        var seen = new List<(float A, float B, double At)> { (board.A, board.B, 0) };
        // 52 seconds reach past the restart at 49 and end before the next change, due at 54.
        while (sim.Now() - start < 52)
        {
            sim.Step();
            // A stage is noticed by its change of values, which works because neighbouring stages
            // differ in at least one of the two.
            if (board.A != seen[^1].A || board.B != seen[^1].B) seen.Add((board.A, board.B, sim.Now() - start));
        }
        (float A, float B, double At)[] expected =
        [
            (3f, 1f, 0), (0f, 1f, 5), (3.5f, 1.5f, 11), (0f, 1f, 16), (-2.5f, 1.5f, 21), (4f, 1f, 27),
            (0f, 0.5f, 31), (-3.5f, 1.5f, 36), (2f, 0.5f, 42), (0f, 1.5f, 46), (3f, 1f, 49),
        ];
        // Eleven entries: the ten stages, then the first one again.
        Assert.Equal(expected.Length, seen.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal((expected[i].A, expected[i].B), (seen[i].A, seen[i].B));
            // A stage may come up to 0.15 s late, to allow for waits that end on a frame, but
            // never early.
            Assert.InRange(seen[i].At, expected[i].At, expected[i].At + 0.15);
        }
    }

    [Fact]
    public void After_the_closing_the_board_comes_to_rest_and_no_stage_follows()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        var board = sim.Board();
        sim.Run(13f);
        Assert.True(board.Speed > 1f);
        kc.StartSequence("FinalGame");
        Assert.False(board.RotateSelectBool);
        sim.Run(2f);
        Assert.InRange(board.Speed, 0f, 0.01f);
        // Longer than the 49 second cycle, so a programme still running would have changed `A` and
        // `B` by now.
        sim.Run(60f);
        Assert.Equal((0f, 5f), (board.A, board.B));
        var angle = Turn(board);
        sim.Run(1f);
        Assert.Equal(angle, Turn(board), 2);
    }

    [Fact]
    public void The_board_scores_each_dart_that_enters_once_but_not_for_a_colour_that_is_out_nor_other_tags()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        sim.UntilPlay();
        sim.Board().Stoping();
        kc.OverBoolGreen = true;
        SceneObject Body(string tag, float x)
        {
            var o = sim.World.Create("Probe");
            o.Tag = tag;
            o.Transform.Position = new Vector3(x, 15f, 0);
            // Without gravity the probes stay exactly where the test puts them.
            o.AddComponent<Body2D>(b => b.GravityScale = 0f);
            o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
            return o;
        }
        SceneObject[] probes = [Body("RedPlayer", -1f), Body("RedPlayer", 1f), Body("GreenPlayer", 0f), Body("Untagged", 2f), Body("KnifeBase", -2f)];
        // One frame passes with the probes at height 15, before they are moved onto the board.
        sim.Step();
        // All enter the board in the same physics step, and stay there.
        foreach (var p in probes) p.Transform.Position = new Vector3(p.Transform.Position.X, 0f, 0);
        sim.Run(0.5f);
        // Two Red probes give 2, although they overlap the board for many steps. Green is out, and
        // the other two tags belong to no colour.
        Assert.Equal((2, 0, 0, 0), (kc.RedScore, kc.BlueScore, kc.GreenScore, kc.YellowScore));
    }
}
