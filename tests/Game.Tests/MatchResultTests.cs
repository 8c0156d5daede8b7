/*
 * Checks how match results are ranked, published and shown. The first tests feed MatchResult small
 * hand-written cases, with flags, numbers and places written as strings in the order Red, Blue,
 * Green, Yellow, which Played, Ints and Places translate. The last plays whole games until one
 * reports a result, compares that with the game's own scores and verdict text, then lets
 * AssertShown run on to the final screen.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using Round = SpriteWorld.Game;

namespace CouchClash.Game.Tests;

public class MatchResultTests
{
    /// <summary>
    /// A place is one more than the number of players with a higher score, so ties leave a gap
    /// after them: 3 3 1 0 gives 1 1 3 4. A colour that did not play gets 0 and its score counts
    /// for nothing: in the third row Green's 9 pushes nobody down.
    /// </summary>
    public static TheoryData<string, string, string> ByScoreCases => new()
    {
        // played (R B G Y), scores, places
        { "1111", "2 1 0 0", "1 2 3 3" },
        { "1111", "3 3 1 0", "1 1 3 4" },
        { "1101", "0 2 9 2", "3 1 0 1" },
        { "1100", "0 0 0 0", "1 1 0 0" },
        { "1111", "5 4 4 4", "1 2 2 2" },
    };

    [Theory]
    [MemberData(nameof(ByScoreCases))]
    public void Places_rank_the_players_by_score_and_ties_share_one(string played, string scores, string places)
    {
        var r = MatchResult.ByScore("Boxing", Played(played), Ints(scores));
        Assert.Equal(places, Places(r));
    }

    /// <summary>
    /// A finish place of 0 means the runner was not placed at the line. Such runners follow the
    /// finishers by distance, and equal distances share a place: 4 4 9 behind one finisher gives 2
    /// 2 4. In the last row Yellow's -3 lies beyond the line, so Yellow comes third, ahead of Green
    /// at 2.
    /// </summary>
    public static TheoryData<string, string, string, string> ByFinishCases => new()
    {
        // played, finish places, distance to the line, places
        { "1111", "2 1 3 0", "0 0 0 5", "2 1 3 4" },
        // Two runners never reached the line: the nearer comes first, a runner over it too late first of them.
        { "1111", "1 0 0 2", "0 7.5 3 0", "1 4 3 2" },
        { "1100", "1 0 0 0", "0 12 0 0", "1 2 0 0" },
        { "1111", "1 0 0 0", "0 4 4 9", "1 2 2 4" },
        { "1111", "1 2 0 0", "0 0 2 -3", "1 2 4 3" },
    };

    [Theory]
    [MemberData(nameof(ByFinishCases))]
    public void Sprint_places_put_finishers_first_then_the_nearest_to_the_line(string played, string finish, string toLine, string places)
    {
        var distances = toLine.Split(' ').Select(float.Parse).ToArray();
        var r = MatchResult.ByFinish("MonsterSprint", Played(played), Ints(finish), distances);
        Assert.Equal(places, Places(r));
        // Matters for the row that passes -3 for Yellow: the distance handed back must not be
        // negative.
        Assert.True(r.ToLine(PlayerColour.Yellow) >= 0f);
    }

    [Fact]
    public void A_report_becomes_the_runs_latest_and_reaches_its_listeners()
    {
        var world = new Simulation(GameScenes.Create()).World;
        Assert.Null(MatchResult.Latest(world));
        var heard = new List<MatchResult>();
        MatchResult.Subscribe(world, heard.Add);
        var first = MatchResult.ByScore("Darts", Played("1111"), Ints("1 0 0 0"));
        var second = MatchResult.ByScore("Boxing", Played("1111"), Ints("0 1 0 0"));
        MatchResult.Report(world, first);
        MatchResult.Report(world, second);
        // Latest keeps only the newest report, while a listener hears both in order.
        Assert.Same(second, MatchResult.Latest(world));
        Assert.Equal(new[] { first, second }, heard);
        // This heard.Add is a new delegate, but it equals the subscribed one because target and
        // method are the same.
        MatchResult.Unsubscribe(world, heard.Add);
        MatchResult.Report(world, first);
        Assert.Equal(2, heard.Count);
        // Another run keeps its own.
        Assert.Null(MatchResult.Latest(new Simulation(GameScenes.Create()).World));
    }

    // ---------------------------------------------------------------- the real games at their verdicts

    public static TheoryData<string, int, ulong> Matches => new()
    {
        { GameScenes.Boxing, 2, 3 },
        { GameScenes.Boxing, 4, 5 },
        { GameScenes.Darts, 3, 7 },
        { GameScenes.Darts, 4, 11 },
        { GameScenes.TilePainting, 4, 2 },
        { GameScenes.TilePainting, 2, 4 },
        { GameScenes.MonsterSprint, 4, 6 },
    };

    /// <summary>
    /// Each row gives the scene, the player count and the seed. The test sends no input itself, so
    /// the match has to reach its verdict unaided.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matches))]
    public void Each_game_reports_the_places_of_its_verdict(string scene, int players, ulong seed)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.PlayerKolvo, players);
        prefs.SetInt(PrefKeys.RobotsIdle, 1);
        var sim = new Simulation(GameScenes.Create(), prefs, seed);
        RobotSeats.SetCount(sim.World, 4);
        MatchResult? heard = null;
        // Subscribed before the scene opens, so that no report can be missed.
        MatchResult.Subscribe(sim.World, r => heard = r);
        sim.Open(scene);
        sim.Step();
        Assert.True(sim.RunUntil(() => heard != null, 70f));
        var r = heard!;
        Assert.Equal(scene, r.Scene);
        Assert.Same(r, MatchResult.Latest(sim.World));

        // Filled by colour index from the game's own components at the moment of the report,
        // before AssertShown steps the simulation further.
        Span<int> scores = stackalloc int[4];
        var verdict = "";
        switch (scene)
        {
            case GameScenes.Boxing:
                var bx = sim.Get<BoxingController>();
                for (var i = 0; i < 4; i++) scores[i] = bx.Score(PlayerColour.All[i]);
                verdict = bx.FinalWinText.Text;
                break;
            case GameScenes.Darts:
                var kc = sim.Get<DartsGame.KnifeController>();
                scores[0] = kc.RedScore;
                scores[1] = kc.BlueScore;
                scores[2] = kc.GreenScore;
                scores[3] = kc.YellowScore;
                verdict = kc.FinalWinText.Text;
                break;
            case GameScenes.TilePainting:
                var counter = sim.Get<SpriteWorld.CheckPlits>();
                for (var i = 0; i < 4; i++) scores[i] = counter.Score(PlayerColour.All[i]);
                verdict = sim.Get<Round>().FinalWinText.Text;
                break;
            default:
                // Here the score is the finish place, so lower is better and 0 means not placed;
                // there is no verdict text to compare.
                var finish = sim.Get<MosnterSptint.TriggerFinish>();
                for (var i = 0; i < 4; i++) scores[i] = finish.Place(i);
                break;
        }

        foreach (var colour in PlayerColour.All)
        {
            Assert.Equal(scores[colour.Index], r.Score(colour));
            // Only Boxing and Darts leave colours out by player count. The other two games are
            // expected to report all four as played, even TilePainting with a count of 2.
            var plays = scene is GameScenes.Boxing or GameScenes.Darts ? Shell.ShellLook.Plays(colour, players) : true;
            Assert.Equal(plays, r.Played(colour));
            // A place above 0 and having played must go together, in both directions.
            Assert.Equal(plays, r.Place(colour) > 0);
        }
        AssertShown(sim, r);
        if (scene == GameScenes.MonsterSprint)
        {
            // Every place over the line is the finish place itself.
            foreach (var colour in PlayerColour.All)
            {
                if (r.Score(colour) > 0) Assert.Equal(r.Score(colour), r.Place(colour));
            }
            // Leaves before the checks below, which expect a higher score to rank better and would
            // fail on finish places.
            return;
        }
        // A sole first is the colour the verdict names; shared firsts are its tie.
        var winner = PlayerColour.All.FirstOrDefault(c => r.Place(c) == 1 && r.Firsts == 1);
        // When two or more share first place, Firsts is not 1, no colour matches and the verdict
        // must be the tie text; Red alone in first needs "Red Win!".
        Assert.Equal(winner == null ? "TIE!" : winner.Name + " Win!", verdict);
        foreach (var a in PlayerColour.All)
        {
            foreach (var b in PlayerColour.All)
            {
                // Only strictly higher scores are compared, each pair in both orders; equal scores
                // are left to the tie check above.
                if (r.Played(a) && r.Played(b) && r.Score(a) > r.Score(b)) Assert.True(r.Place(a) < r.Place(b));
            }
        }
    }

    /// <summary>The final screen, once its buttons are up, shows every playing colour's result and no other.</summary>
    private static void AssertShown(Simulation sim, MatchResult r)
    {
        var buttons = sim.World.All<Shell.FinalButtonGroup>()[0];
        Assert.True(sim.RunUntil(() => buttons.Object.ActiveInHierarchy, 10f));
        sim.Run(0.5f);
        // OrderBy is stable, so colours that share a place stay in PlayerColour.All order, and the
        // boards must list them that way too.
        var playing = PlayerColour.All.Where(r.Played).OrderBy(r.Place).ToList();
        switch (r.Scene)
        {
            case GameScenes.TilePainting:
                var round = sim.Get<Round>();
                // This screen has a fixed text for each colour, so the scores are compared in
                // colour order, not by place.
                Assert.Equal(new[] { round.ScoreRedtxt, round.ScoreBluetxt, round.ScoreGreentxt, round.ScoreYellowtxt }.Select(l => l.Text),
                    PlayerColour.All.Select(c => r.Score(c).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Assert.True(round.FinalScoreObj.ActiveInHierarchy);
                break;
            case GameScenes.MonsterSprint:
                var board = sim.Get<SprintBoard>();
                var rows = Enumerable.Range(0, 4).Where(i => board.Chips[i].Object.ActiveInHierarchy).ToList();
                // Rows in use must match the number of players; the names and places are then
                // compared from the top row down.
                Assert.Equal(playing.Count, rows.Count);
                Assert.Equal(playing.Select(c => c.Name), rows.Select(i => board.Names[i].Text));
                // PlaceTexts is indexed by the place itself, so tied players must show the same
                // text.
                Assert.Equal(playing.Select(c => ResultsBoard.PlaceTexts[r.Place(c)]), rows.Select(i => board.Places[i].Text));
                break;
            default:
                var results = sim.Get<ResultsBoard>();
                Assert.Same(r, results.Shown);
                Assert.True(results.Panel.ActiveInHierarchy);
                var chips = Enumerable.Range(0, 4).Where(i => results.Chips[i].Object.ActiveInHierarchy).ToList();
                // Works back from the tint of each visible symbol to the colour that owns it, then
                // checks that the chips stand in order of place.
                Assert.Equal(playing.Select(c => c.Symbol), chips.Select(i => PlayerColour.All.First(c => results.Symbols[i].Colour == c.Colour).Symbol));
                Assert.Equal(playing.Select(c => r.Score(c).ToString(System.Globalization.CultureInfo.InvariantCulture)), chips.Select(i => results.Scores[i].Text));
                Assert.Equal(playing.Select(c => ResultsBoard.PlaceTexts[r.Place(c)]), chips.Select(i => results.Places[i].Text));
                break;
        }
    }

    /// <summary>
    /// One character per colour: "1101" leaves out Green.
    /// </summary>
    private static bool[] Played(string flags) => flags.Select(c => c == '1').ToArray();

    private static int[] Ints(string text) => text.Split(' ').Select(int.Parse).ToArray();

    /// <summary>
    /// Colours that did not play appear as 0, so the text has four numbers whoever took part.
    /// </summary>
    private static string Places(MatchResult r) => string.Join(' ', PlayerColour.All.Select(r.Place));
}
