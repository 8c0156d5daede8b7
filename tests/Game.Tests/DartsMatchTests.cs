/*
 * Follows a darts match from the intro through the clock and the closing to the verdict and its
 * buttons, all driven by `KnifeController`. Tests either let simulated time pass and note when
 * things appear, or start a named sequence directly to skip the play before it. Sounds are checked
 * by clip index, counted from a mark taken beforehand. The stored player count sets which guns
 * take part, and the closing reads it again after knock-offs have lowered the running count.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using DartsGame;

namespace CouchClash.Game.Tests;

public class DartsMatchTests
{
    /// <summary>
    /// The colour is given as a field name because its value lives on a controller that does not
    /// exist until the scene is open. A lead must be strict: 3, 3, 1, 0 is a tie although two
    /// players trail.
    /// </summary>
    public static TheoryData<int?, int, int, int, int, string, float, string, int, float> Verdicts => new()
    {
        // players, Red, Blue, Green, Yellow scores, text, font size, colour field, clip, volume afterwards
        { null, 0, 0, 0, 0, "TIE!", 200f, nameof(KnifeController.TextTie), 8, 1f },
        { null, 3, 3, 1, 0, "TIE!", 200f, nameof(KnifeController.TextTie), 8, 1f },
        { null, 2, 1, 1, 1, "Red Win!", 150f, nameof(KnifeController.TextTieRed), 7, 0.45f },
        { 2, 0, 1, 0, 0, "Blue Win!", 150f, nameof(KnifeController.TextTieBlue), 7, 0.45f },
        { 4, 1, 1, 5, 0, "Green Win!", 150f, nameof(KnifeController.TextTieGreen), 7, 0.45f },
        { 3, 0, 2, 0, 3, "Yellow Win!", 150f, nameof(KnifeController.TextTieYellow), 7, 0.45f },
        { 3, 4, 0, 0, 4, "TIE!", 200f, nameof(KnifeController.TextTie), 8, 1f },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_names_a_strict_leader_or_a_tie(int? players, int red, int blue, int green, int yellow,
        string text, float size, string colourField, int clip, float volume)
    {
        var sim = DartsSim.Open(players);
        var kc = sim.Kc();
        (kc.RedScore, kc.BlueScore, kc.GreenScore, kc.YellowScore) = (red, blue, green, yellow);
        var mark = sim.World.Audio.PlayedCount;
        // The verdict is complete when the call returns, as the checks below run before any
        // further frame; the buttons come within the next 0.3 seconds.
        kc.StartSequence("FinalCheck");

        Assert.Equal(text, kc.FinalWinText.Text);
        Assert.Equal(size, kc.FinalWinText.FontSize);
        // Turns the field name from the data into this controller's colour; any other name means
        // the tie colour.
        var expected = colourField switch
        {
            nameof(KnifeController.TextTieRed) => kc.TextTieRed,
            nameof(KnifeController.TextTieBlue) => kc.TextTieBlue,
            nameof(KnifeController.TextTieGreen) => kc.TextTieGreen,
            nameof(KnifeController.TextTieYellow) => kc.TextTieYellow,
            _ => kc.TextTie,
        };
        Assert.Equal(expected, kc.FinalWinText.Colour);
        Assert.True(kc.TextWinObj.ActiveSelf);
        Assert.True(kc.FinalWinTextAnim.GetBool("Move"));
        Assert.Equal(new[] { clip }, sim.DartsClipsSince(mark));
        Assert.Equal(volume, kc.BamsSound.Volume);
        Assert.False(kc.ButtonWinObj.ActiveSelf);

        sim.Run(0.3f);
        Assert.True(kc.ButtonWinObj.ActiveSelf);
        Assert.True(kc.FinalWinTextAnim.GetBool("Move2"));
        Assert.True(kc.FinalButtonAnim.GetBool("Move"));
    }

    [Fact]
    public void Everything_the_intro_shows_starts_hidden_and_the_scene_is_supplied()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        SceneObject[] hidden =
        [
            kc.DartsTableObj, kc.GunRedObj, kc.GunBlueObj, kc.GunGreenObj, kc.GunYellowObj,
            kc.RedButton, kc.BlueButton, kc.GreenButton, kc.YellowButton,
            kc.BamsGunRedObj, kc.BamsGunBlueObj, kc.BamsGunGreenObj, kc.BamsGunYellowObj,
            kc.ControllersBthObj, kc.TimerPanelObj, kc.TimerTextObj, kc.TextWinObj, kc.ButtonWinObj,
        ];
        foreach (var o in hidden) Assert.False(o.ActiveSelf, o.Name + " should start hidden");
        Assert.Equal("45", kc.TimerTxt.Text);
        Assert.Equal(45, kc.TimerInt);
        Assert.Same(sim.World.FindWithTag("KnifeBase"), kc.KnifeBase);
        Assert.Same(kc, sim.World.Singletons[typeof(KnifeController)]);
        // The verdict plays clips up to index 8, so the list needs at least nine.
        Assert.True(kc.BamsClip.Count >= 9);
        var colours = new HashSet<Rgba> { kc.TextTieRed, kc.TextTieBlue, kc.TextTieGreen, kc.TextTieYellow, kc.TextTie };
        // The set drops duplicates, so five entries mean that no two verdicts share a colour.
        Assert.Equal(5, colours.Count);
        // The board that scores and turns is the one darts stick into.
        var board = sim.World.FindWithTag("DartsTable")!;
        Assert.NotNull(board.GetComponent<Rotate>());
        Assert.True(board.Require<CouchClash.Engine.Physics.CircleCollider2D>().IsTrigger);
        foreach (var colour in PlayerColour.All)
        {
            // Each prefab must carry its colour's tag, by which the board tells whose dart has
            // entered.
            var prefab = kc.Prefab(colour);
            Assert.Equal(colour.PlayerTag, prefab.Tag);
            Assert.NotNull(prefab.GetComponent<CouchClash.Engine.Physics.Body2D>());
            Assert.NotNull(prefab.GetComponent<CouchClash.Engine.Physics.BoxCollider2D>());
            Assert.NotNull(prefab.GetComponent<transformKnifeColour>());
        }
    }

    // Nominal moments from the controller's first run: guns in showing order, then panels and clock.
    public static TheoryData<int?, string, double[], double, double> Intros => new()
    {
        { 4, "Red Yellow Blue Green", [1.5, 1.7, 1.9, 2.1], 2.4, 2.9 },
        { null, "Red Yellow Blue Green", [1.5, 1.7, 1.9, 2.1], 2.4, 2.9 },
        { 3, "Red Yellow Blue", [1.5, 1.7, 1.9], 2.2, 2.7 },
        { 2, "Red Blue", [1.5, 1.7], 2.0, 2.5 },
        { 7, "Red Blue", [1.5, 1.7], 2.0, 2.5 },
    };

    /// <summary>
    /// Guns follow 0.2 s apart from 1.5 s, the panels 0.3 s after the last gun and the clock 0.5 s
    /// after the panels. With three players that is 1.9, 2.2 and 2.7. No stored count plays as
    /// four, and 7 plays as two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Intros))]
    public void The_intro_shows_the_board_then_the_playing_guns_in_order(int? players, string order, double[] gunTimes, double panels, double clock)
    {
        var sim = DartsSim.Open(players);
        // Short frames keep the rounding of each wait to a frame well inside the 0.04 s allowed
        // below.
        sim.FrameTime = 0.005f;
        var kc = sim.Kc();
        var start = sim.Now() - sim.FrameTime;
        var shown = new Dictionary<string, double>();
        var clips = new List<(int Clip, double At)>();
        var mark = sim.World.Audio.PlayedCount;
        while (sim.Now() - start < clock + 0.3)
        {
            sim.Step();
            // Reads the clips since the mark, which then moves forward, so a clip is noted once
            // with the time of its frame.
            foreach (var c in sim.DartsClipsSince(mark)) clips.Add((c, sim.Now() - start));
            mark = sim.World.Audio.PlayedCount;
            // `TryAdd` keeps the first time and ignores later frames, so the entry is the moment
            // of appearing.
            if (kc.DartsTableObj.ActiveSelf) shown.TryAdd("board", sim.Now() - start);
            if (kc.TimerPanelObj.ActiveSelf) shown.TryAdd("panels", sim.Now() - start);
            if (kc.Timerbool) shown.TryAdd("clock", sim.Now() - start);
            foreach (var colour in PlayerColour.All)
            {
                if (kc.Gun(colour).ActiveSelf) shown.TryAdd(colour.Name, sim.Now() - start);
                // Checked on each frame: a gun and its fire button must appear together.
                Assert.Equal(kc.Gun(colour).ActiveSelf, kc.FireButton(colour).ActiveSelf);
            }
        }
        const double drift = 0.04;
        var names = order.Split(' ');
        Assert.InRange(shown["board"], 1.0, 1.0 + drift);
        for (var i = 0; i < names.Length; i++) Assert.InRange(shown[names[i]], gunTimes[i], gunTimes[i] + drift);
        foreach (var colour in PlayerColour.All)
        {
            // A seat that sits out must not have shown its gun at any time, not merely be hidden
            // at the end.
            if (!names.Contains(colour.Name)) Assert.False(shown.ContainsKey(colour.Name), colour.Name + " sits out");
        }
        Assert.InRange(shown["panels"], panels, panels + drift);
        Assert.InRange(shown["clock"], clock, clock + drift);
        Assert.True(kc.ControllersBthObj.ActiveSelf);
        Assert.True(kc.ControllersBthAnim.GetBool("Move"));
        Assert.True(kc.TimerTextObj.ActiveSelf);
        Assert.Equal(1, kc.TimerAnim.GetInt("Move"));
        Assert.False(kc.DartsTableAnim.GetBool("Move"));
        foreach (var colour in PlayerColour.All) Assert.False(kc.Gun(colour).Require<Animator>().GetBool("Move2"));
        // The board's sound, then one for each gun.
        var expectedClips = new List<int> { 4 };
        expectedClips.AddRange(Enumerable.Repeat(5, names.Length));
        Assert.Equal(expectedClips, clips.Select(c => c.Clip).ToList());
    }

    /// <summary>
    /// Guns leave in the reverse of the intro's order, 0.2 s apart from 1.2 s. The buttons follow
    /// 0.65 s after the last one: with four players it leaves at 1.8, which gives 2.45. A count of
    /// 6 plays as two.
    /// </summary>
    [Theory]
    [InlineData(4, "Green Blue Yellow Red", 2.45)]
    [InlineData(3, "Blue Yellow Red", 2.25)]
    [InlineData(2, "Blue Red", 2.05)]
    [InlineData(6, "Blue Red", 2.05)]
    public void The_clock_runs_45_ticks_then_the_closing_sends_the_guns_away_in_reverse(int players, string order, double toButtons)
    {
        var sim = DartsSim.Open(players);
        var kc = sim.Kc();
        sim.UntilPlay();
        var clockStart = sim.Now();
        // Just over one second, so exactly one tick has passed.
        sim.Run(1.01f);
        Assert.Equal("44", kc.TimerTxt.Text);
        Assert.Equal(2, kc.TimerAnim.GetInt("Move"));
        Assert.False(kc.TimerPanel.GetBool("Move"));

        Assert.True(sim.RunUntil(() => kc.TimerTxt.Text == "0", 45f));
        var zeroAt = sim.Now();
        Assert.True(sim.RunUntil(() => !kc.Timerbool, 2f));
        var closing = sim.Now();
        // 0 stands for a whole second; the closing comes on the tick 46 s after the clock started.
        Assert.InRange(closing - zeroAt, 0.99, 1.04);
        Assert.InRange(closing - clockStart, 45.99, 46.1);
        Assert.Equal(0, kc.TimerAnim.GetInt("Move"));
        Assert.Equal(1, kc.TimerPanel.GetInt("MoveInt"));
        Assert.False(kc.IfBamRed || kc.IfBamBlue || kc.IfBamGreen || kc.IfBamYellow);
        var board = sim.Board();
        Assert.False(board.RotateSelectBool);
        Assert.Equal((0f, 5f), (board.A, board.B));

        var exits = new List<(string Colour, double At)>();
        var mark = sim.World.Audio.PlayedCount;
        var clipSix = new List<double>();
        // The 4 second limit ends the loop if the buttons never come; the range check on the time
        // then fails.
        while (!kc.ButtonWinObj.ActiveSelf && sim.Now() - closing < 4)
        {
            sim.Step();
            foreach (var c in sim.DartsClipsSince(mark)) if (c == 6) clipSix.Add(sim.Now() - closing);
            mark = sim.World.Audio.PlayedCount;
            foreach (var colour in PlayerColour.All)
            {
                // The flag stays set after a gun has left, so a colour already in the list is
                // passed over and keeps its first time.
                if (kc.Gun(colour).Require<Animator>().GetBool("Move3") && exits.All(e => e.Colour != colour.Name)) exits.Add((colour.Name, sim.Now() - closing));
            }
        }
        Assert.Equal(order.Split(' '), exits.Select(e => e.Colour));
        // One sound for each gun that leaves, and none for seats that sat out.
        Assert.Equal(exits.Count, clipSix.Count);
        // The third gun, for example, must leave between 1.6 and 1.7 seconds after the closing
        // began.
        for (var i = 0; i < exits.Count; i++) Assert.InRange(exits[i].At, 1.2 + 0.2 * i, 1.2 + 0.2 * i + 0.1);
        Assert.True(kc.DartsTableAnim.GetBool("Move2"));
        Assert.True(kc.ControllersBthAnim.GetBool("Move3"));
        Assert.False(kc.ControllersBthAnim.GetBool("Move"));
        Assert.InRange(sim.Now() - closing, toButtons, toButtons + 0.15);
        // The knock-offs have not lowered it; the closing read the stored count again.
        Assert.Equal(players, kc.Players);
    }

    [Fact]
    public void With_two_players_the_second_knock_off_ends_the_match_at_once()
    {
        var sim = DartsSim.Open(2);
        var kc = sim.Kc();
        sim.UntilPlay();
        var mark = sim.World.Audio.PlayedCount;
        // Knock-offs are reported to the controller directly, without darts. The first takes the
        // count from 2 to 1 and leaves the match open.
        kc.Gameover();
        Assert.Equal(1, kc.Players);
        Assert.False(kc.Closed);
        Assert.Equal(new[] { 3 }, sim.DartsClipsSince(mark));
        kc.Gameover();
        Assert.True(kc.Closed);
        Assert.False(kc.Timerbool);
        // The closing also turns this flag off, as it does when the clock runs out.
        Assert.False(kc.IfBamRed);
        // The closing has read the stored count again.
        Assert.Equal(2, kc.Players);
    }

    [Fact]
    public void An_early_end_stops_the_clock_and_one_closing_and_verdict_run_whatever_follows()
    {
        var sim = DartsSim.Open(2);
        var kc = sim.Kc();
        sim.UntilPlay();
        // Five ticks and a little more, so the clock stands at 40 when the match ends.
        sim.Run(5.05f);
        kc.Gameover();
        kc.Gameover();
        var frozen = kc.TimerTxt.Text;
        var mark = sim.World.Audio.PlayedCount;
        // Knock-offs of darts still in the air, then time long past the clock's end.
        sim.Run(0.5f);
        kc.Gameover();
        kc.Gameover();
        // Runs well past the 46 seconds after which the clock would have closed the match by
        // itself.
        sim.Run(50f);
        Assert.Equal(frozen, kc.TimerTxt.Text);
        Assert.Equal(40, kc.TimerInt);
        var clips = sim.DartsClipsSince(mark);
        // Two guns leave once each; a second closing would play this clip again.
        Assert.Equal(2, clips.Count(c => c == 6));
        // Clip 7 belongs to a win and 8 to a tie, so together they count the verdicts given.
        Assert.Equal(1, clips.Count(c => c is 7 or 8));
        Assert.True(kc.ButtonWinObj.ActiveSelf);
    }

    [Fact]
    public void The_final_buttons_replay_the_match_and_go_back_to_the_menu()
    {
        var sim = DartsSim.Open();
        var kc = sim.Kc();
        // Goes straight to the verdict to bring up the buttons without playing a match.
        kc.StartSequence("FinalCheck");
        sim.Run(0.8f);
        sim.Tap(sim.Find("ReplayButton"));
        Assert.Equal(GameScenes.Darts, sim.SceneName);
        // The first opening and the replay make two loads, and the new controller shows that the
        // scene was built afresh.
        Assert.Equal(2, sim.World.SceneLoads);
        Assert.NotSame(kc, sim.Kc());

        sim.Step();
        sim.Kc().StartSequence("FinalCheck");
        sim.Run(0.8f);
        sim.Tap(sim.Find("MenuButton"));
        // The menu is the scene at index 0.
        Assert.Equal(0, sim.World.ActiveSceneIndex);
    }
}
