/*
 * Tests the frame of a boxing match around the punches: the countdown and clock, the verdict, the
 * seats that sit out and the final buttons. The tests open a simulation with BoxingSim.Open and
 * read the controller through Bx(). Some step frame by frame, others start the "FinalCheck"
 * sequence by name and so reach the verdict without playing the match. Sounds are checked by
 * noting PlayedCount first and then asking for the clips played since that mark.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

public class BoxingMatchTests
{
    /// <summary>
    /// A shared top score is a tie whatever the rest have: 3, 3, 1, 0 gives "TIE!", while 1, 1, 5,
    /// 0 goes to Green because only the scores below the lead are level. Wins use size 150, clip 10
    /// and volume 0.45; ties use size 200, clip 11 and full volume.
    /// </summary>
    public static TheoryData<int?, int, int, int, int, string, float, string, int, float> Verdicts => new()
    {
        // players, Red, Blue, Green, Yellow scores, text, font size, colour field, clip, volume afterwards
        { null, 2, 1, 0, 0, "Red Win!", 150f, nameof(BoxingController.TextTieRed), 10, 0.45f },
        { null, 0, 0, 0, 0, "TIE!", 200f, nameof(BoxingController.TextTie), 11, 1f },
        { null, 3, 3, 1, 0, "TIE!", 200f, nameof(BoxingController.TextTie), 11, 1f },
        { 2, 1, 0, 0, 0, "Red Win!", 150f, nameof(BoxingController.TextTieRed), 10, 0.45f },
        { null, 0, 4, 1, 2, "Blue Win!", 150f, nameof(BoxingController.TextTieBlue), 10, 0.45f },
        { 4, 1, 1, 5, 0, "Green Win!", 150f, nameof(BoxingController.TextTieGreen), 10, 0.45f },
        { 3, 0, 2, 0, 3, "Yellow Win!", 150f, nameof(BoxingController.TextTieYellow), 10, 0.45f },
        { 3, 0, 2, 0, 2, "TIE!", 200f, nameof(BoxingController.TextTie), 11, 1f },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_verdict_names_a_strict_leader_or_a_tie(int? players, int red, int blue, int green, int yellow,
        string text, float size, string colourField, int clip, float volume)
    {
        var sim = BoxingSim.Open(players);
        var bx = sim.Bx();
        bx.RedScore = red;
        bx.BlueScore = blue;
        bx.GreenScore = green;
        bx.YellowScore = yellow;
        // The mark is taken just before the sequence starts, so anything played while the scene
        // opened is left out of the count.
        var mark = sim.World.Audio.PlayedCount;
        // No frame is stepped before the checks below, so the text, colour, clip and volume have
        // to be set inside this call.
        bx.StartSequence("FinalCheck");

        Assert.Equal(text, bx.FinalWinText.Text);
        Assert.Equal(size, bx.FinalWinText.FontSize);
        // Theory rows hold only the name of the colour field, since the colour itself belongs to
        // the controller opened above. A name outside the four seats falls through to the tie
        // colour.
        var expected = colourField switch
        {
            nameof(BoxingController.TextTieRed) => bx.TextTieRed,
            nameof(BoxingController.TextTieBlue) => bx.TextTieBlue,
            nameof(BoxingController.TextTieGreen) => bx.TextTieGreen,
            nameof(BoxingController.TextTieYellow) => bx.TextTieYellow,
            _ => bx.TextTie,
        };
        Assert.Equal(expected, bx.FinalWinText.Colour);
        Assert.True(bx.TextWinObj.ActiveSelf);
        Assert.True(bx.FinalWinTextAnim.GetBool("Move"));
        Assert.Equal(new[] { clip }, sim.ClipsSince(mark));
        Assert.Equal(volume, bx.AS.Volume);
        Assert.False(bx.ButtonWinObj.ActiveSelf);

        // The buttons come 0.3 s after the verdict, which is why they are checked as hidden before
        // this run and shown after it.
        sim.Run(0.3f);
        Assert.True(bx.ButtonWinObj.ActiveSelf);
        Assert.True(bx.FinalWinTextAnim.GetBool("Move2"));
        Assert.True(bx.FinalButtonAnim.GetBool("Move"));
    }

    [Fact]
    public void The_five_verdict_colours_are_told_apart()
    {
        var bx = BoxingSim.Open().Bx();
        // A set keeps equal values once, so two matching colours would bring the count down to
        // four.
        var colours = new HashSet<Rgba> { bx.TextTieRed, bx.TextTieBlue, bx.TextTieGreen, bx.TextTieYellow, bx.TextTie };
        Assert.Equal(5, colours.Count);
    }

    [Theory]
    [InlineData(2, "Green Yellow", 2)]
    [InlineData(3, "Green", 3)]
    [InlineData(4, "", 4)]
    [InlineData(null, "", 4)]
    [InlineData(1, "", 1)]
    [InlineData(5, "", 5)]
    public void The_stored_player_count_sits_colours_out(int? stored, string sittingOut, int players)
    {
        // With three players Green sits out and Yellow stays in, so it is not simply the last
        // seats that go. A missing count plays as 4, while 1 and 5 are reported as stored and hide
        // nobody.
        var sim = BoxingSim.Open(stored);
        sim.Step();
        var bx = sim.Bx();
        Assert.Equal(players, bx.Players);
        var chipsAt = new List<float>();
        foreach (var colour in PlayerColour.All)
        {
            // This is a substring search, which works because no colour name is part of another;
            // an empty list leaves all four playing.
            var plays = !sittingOut.Contains(colour.Name, StringComparison.Ordinal);
            Assert.Equal(plays, bx.Boxer(colour).ActiveSelf);
            // The whole corner goes: joystick with its key hint, score chip, the post's colour pad.
            Assert.Equal(plays, sim.Find("Joystick" + colour.Name).ActiveSelf);
            var chip = sim.Find(colour.Name + "Score");
            Assert.Equal(plays, chip.ActiveSelf);
            Assert.Equal(plays, sim.Find(colour.Name + "Post").Transform.Children[0].Object.ActiveSelf);
            // Positions are gathered in seat order, so the index below is the chip's place among
            // those playing and not its seat number.
            if (plays) chipsAt.Add(chip.Require<CouchClash.Engine.UI.UiRect>().AnchorMin.X);
        }
        // The chips that play sit side by side in the middle of the bar, with no hole where a colour sits out.
        for (var i = 0; i < chipsAt.Count; i++)
        {
            // The row is centred on 0.5: three chips stand at 0.5 - Slot, 0.5 and 0.5 + Slot, and
            // two stand half a Slot to either side.
            Assert.Equal(0.5f + (i - (chipsAt.Count - 1) / 2f) * BoxingScoreboard.Slot, chipsAt[i], 4);
        }
        // Red's and Blue's joysticks are never hidden; Green's and Yellow's are the controller's to hide.
        Assert.Same(sim.Find("JoystickGreen"), bx.ContrGreenObj);
        Assert.Same(sim.Find("JoystickYellow"), bx.ContrYellowObj);
    }

    [Fact]
    public void The_match_keeps_its_timeline_at_60_frames_a_second()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        var start = sim.Now();
        var seen = new Dictionary<string, double>();
        void Mark(string what, bool now)
        {
            // Only the first frame in which something holds is kept, so states that last for many
            // frames still give their starting time.
            if (now && !seen.ContainsKey(what)) seen[what] = sim.Now() - start;
        }
        var mark = sim.World.Audio.PlayedCount;
        var countdownClipAt = new Dictionary<int, double>();
        while (sim.Now() - start < 55.5)
        {
            sim.Step();
            foreach (var s in sim.SoundsSince(mark))
            {
                var clip = bx.Audios.IndexOf(s.Clip);
                if (!countdownClipAt.ContainsKey(clip)) countdownClipAt[clip] = sim.Now() - start;
            }
            // Moving the mark up each frame makes the next pass see only new sounds, which dates a
            // clip to the frame it was played in.
            mark = sim.World.Audio.PlayedCount;
            Mark("3", bx.StartText.Text == "3");
            Mark("2", bx.StartText.Text == "2");
            Mark("1", bx.StartText.Text == "1");
            Mark("FIGHT!", bx.StartText.Text == "FIGHT!");
            Mark("joysticks", bx.JostikObj.ActiveSelf);
            Mark("clock", bx.Timerbool);
            Mark("44", bx.TimerTxt.Text == "44");
            Mark("0", bx.TimerTxt.Text == "0");
            Mark("closing", bx.JostikAnim.GetBool("Move"));
            Mark("camera", bx.Camera.GetBool("Move"));
            Mark("verdict", bx.TextWinObj.ActiveSelf);
            Mark("buttons", bx.ButtonWinObj.ActiveSelf);
        }
        // The times build on each other: the clock starts at 5.45, shows 44 one second later and 0
        // after 44 more, at 50.45. Closing, camera, verdict and buttons then follow after 1, 2, 1
        // and 0.3 s.
        var nominal = new (string What, double At)[]
        {
            ("3", 1), ("2", 2), ("1", 3), ("FIGHT!", 4), ("joysticks", 4.95), ("clock", 5.45), ("44", 6.45),
            ("0", 50.45), ("closing", 51.45), ("camera", 53.45), ("verdict", 54.45), ("buttons", 54.75),
        };
        // A wait can only end on a frame, so an event may come up to two frames late but not
        // early; the tiny extra absorbs rounding.
        const double twoFrames = 2.0 / 60.0 + 1e-6;
        foreach (var (what, at) in nominal)
        {
            Assert.True(seen.ContainsKey(what), what + " never happened");
            Assert.InRange(seen[what], at - 1e-6, at + twoFrames);
        }
        // Clips 6 to 9 go with "3", "2", "1" and "FIGHT!", at seconds 1 to 4.
        for (var clip = 6; clip <= 9; clip++) Assert.InRange(countdownClipAt[clip], clip - 5 - 1e-6, clip - 5 + twoFrames);
        // Nobody scored, so the verdict is a tie and plays clip 11.
        Assert.InRange(countdownClipAt[11], 54.45 - 1e-6, 54.45 + twoFrames);
        Assert.Equal(190f, bx.StartText.FontSize);
        Assert.False(bx.StartTextObj.ActiveSelf);
        Assert.False(bx.Timerbool);
        Assert.Equal(0, bx.TimerInt);
        Assert.Equal(0, bx.TimerAnim.GetInt("Move"));
        Assert.Equal(1, bx.TimerPanel.GetInt("MoveInt"));
        // The clock ticked 45 times and stopped: no sequence keeps running after the final screen.
        Assert.Equal("0", bx.TimerTxt.Text);
    }

    [Fact]
    public void Before_the_fight_the_screens_start_as_the_controller_expects()
    {
        // Nothing is stepped here, so these are the states the scene opens with.
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        Assert.True(bx.StartTextObj.ActiveInHierarchy);
        Assert.False(bx.JostikObj.ActiveSelf);
        Assert.False(bx.TimerPanelObj.ActiveSelf);
        Assert.False(bx.TimerTextObj.ActiveSelf);
        Assert.False(bx.TextWinObj.ActiveSelf);
        Assert.False(bx.ButtonWinObj.ActiveSelf);
        Assert.Equal(45, bx.TimerInt);
        // The tie verdict plays index 11, so the list needs at least twelve clips.
        Assert.True(bx.Audios.Count >= 12);
    }

    [Fact]
    public void The_final_buttons_replay_the_match_and_go_back_to_the_menu()
    {
        var sim = BoxingSim.Open();
        var bx = sim.Bx();
        bx.StartSequence("FinalCheck");
        // Waits for the buttons to appear, then for the time they ignore taps, plus 0.05 s to
        // spare.
        sim.Run(0.3f + FinalButtons.UsableAfter + 0.05f);
        sim.Tap(sim.Find("ReplayButton"));
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        // Opening the scene was the first load and the replay is the second.
        Assert.Equal(2, sim.World.SceneLoads);
        Assert.Equal(1, sim.Prefs.GetInt(PrefKeys.Ads, 0));
        // The reload builds a new controller, so the old reference is stale and Bx() must be asked
        // again below.
        Assert.NotSame(bx, sim.Bx());

        sim.Step();
        sim.Bx().StartSequence("FinalCheck");
        sim.Run(0.3f + FinalButtons.UsableAfter + 0.05f);
        sim.Tap(sim.Find("MenuButton"));
        Assert.Equal(0, sim.World.ActiveSceneIndex);
        // The count goes up once per button and outlives the scene change.
        Assert.Equal(2, sim.Prefs.GetInt(PrefKeys.Ads, 0));
    }
}
