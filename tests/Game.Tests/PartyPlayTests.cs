/*
 * Plays parties from the menu to the champion without a screen and checks what is recorded on the
 * way. PartySim opens the menu, starts a party through its card, plays each game until its result
 * is reported, and presses buttons once they are usable. The running party is found through
 * PartyRun.Current, and its Tally keeps the places and points of the games. Several tests also
 * watch the stored PrefKeys.Ads number, which rises once when a party is left and not between its
 * games. Commands and presses are queued on the input first and take effect when frames run, so
 * the order of push, step and check matters.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Party;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>Parties played headless from the menu: robots through every game to the champion, and the ways out.</summary>
public class PartyPlayTests
{
    public static TheoryData<int, bool, int, int, bool> Parties => new()
    {
        // length, shuffled, frames per second, players, robots run the idle colours
        { 4, false, 60, 4, false },
        { 4, true, 30, 4, false },
        { 8, true, 30, 4, false },
        { 12, false, 60, 4, false },
        // Green and Yellow sit out: idle colours stand still and score nothing...
        { 4, true, 30, 2, false },
        { 4, false, 60, 3, false },
        // ...unless robots run them, where the sprint and painting keep them on the track.
        { 4, false, 30, 2, true },
    };

    [Theory]
    [MemberData(nameof(Parties))]
    public void Robots_play_a_whole_party_to_the_champion(int length, bool shuffled, int fps, int players, bool idle)
    {
        var ads = new RecordingAds();
        // The seed follows from the row, for example 4 games at 30 frames per second give 70, so a
        // failing row replays the same way.
        var sim = PartySim.Menu(ads, seed: (ulong)(length * 10 + fps), players);
        // Menu stores idle robots as off, so this has to come after it and before the party
        // starts.
        RobotSeats.StoreIdleRobots(sim.Prefs, idle);
        // Collects the colours that have played at least one game so far; the standings must list
        // exactly these.
        var seen = new HashSet<int>();
        sim.FrameTime = 1f / fps;
        var adsBefore = sim.Prefs.GetInt(PrefKeys.Ads, 0);
        var run = PartySim.Start(sim, length, shuffled);
        var played = new List<string>();
        for (var g = 0; g < length; g++)
        {
            Assert.Equal(run.Order[g].Scene, sim.SceneName);
            played.Add(sim.SceneName);
            var result = PartySim.PlayToFinal(sim);
            Assert.Equal(g + 1, run.Tally.Recorded);
            foreach (var c in PlayerColour.All)
            {
                // The pattern covers both scene names, so idle is required for either. With two
                // players and idle robots, Green is expected in the sprint and in painting but not
                // in the other games.
                var keptOnTrack = idle && sim.SceneName is GameScenes.MonsterSprint or GameScenes.TilePainting;
                Assert.Equal(ShellLook.Plays(c, players) || keptOnTrack, result.Played(c));
                if (result.Played(c)) seen.Add(c.Index);
                // A colour that sat out is stored with place 0, which no real place uses.
                Assert.Equal(result.Played(c) ? result.Place(c) : 0, run.Tally.Place(g, c.Index));
            }
            Assert.Equal("Next", PartySim.Caption(sim, "ReplayButton"));
            Assert.Equal("End party", PartySim.Caption(sim, "MenuButton"));
            // Taken before the press, so that the sting played as the standings open is included
            // in the sounds checked below.
            var sounds = sim.World.Audio.PlayedCount;
            PartySim.Press(sim, "ReplayButton");
            // Only the games before the last lead to the standings; the last one goes straight to
            // the champion scene checked after the loop.
            if (g < length - 1)
            {
                Assert.Equal(PartyRun.Standings, sim.SceneName);
                var board = sim.Get<StandingsBoard>();
                Assert.True(sim.RunUntil(() => board.Counted, 10f));
                // A sting as the points come in, then a tick per step of the count.
                var clips = sim.SoundsSince(sounds).Select(p => p.Clip.Name).ToList();
                // The bars count up together, so the number of ticks is the largest gain of this
                // game and not the sum. If the best colour gained 3 points, three ticks are heard.
                var most = Enumerable.Range(0, 4).Max(c => run.Tally.PointsIn(g, c));
                Assert.Equal(1, clips.Count(n => n == "party-sting"));
                Assert.Equal(most, clips.Count(n => n == "party-tick"));
                // Best first, each bar at its colour's total.
                var rows = board.RowColours.ToArray().Where(c => c >= 0).ToArray();
                Assert.Equal(seen.Order(), rows.Order());
                for (var r = 0; r < rows.Length; r++)
                {
                    Assert.Equal(run.Tally.Total(rows[r]), board.Shown(r));
                    if (r > 0) Assert.True(run.Tally.Total(rows[r - 1]) >= run.Tally.Total(rows[r]));
                }
                // g starts at zero and the board announces the coming game: after the first of
                // four it reads "Game 2 of 4" and names Order[1].
                Assert.Equal($"Game {g + 2} of {length}", sim.Get<Label>("GameOf").Text);
                Assert.Equal(run.Order[g + 1].Title, sim.Get<Label>("NextName").Text);
                PartySim.Press(sim, "NextButton");
            }
        }
        Assert.Equal(PartyRun.Champion, sim.SceneName);
        var before = sim.World.Audio.PlayedCount;
        sim.Run(1f);
        Assert.Contains(sim.SoundsSince(before), p => p.Clip.Name == "party-fanfare");
        Assert.Equal(ChampionScene.Headline(run.Tally), sim.Get<Label>("ChampionText").Text);
        // A party in turn goes round the list of games, so in a party of twelve the fifth game (i
        // = 4) is the first one again.
        if (!shuffled) Assert.Equal(Enumerable.Range(0, length).Select(i => MiniGame.All[i % 4].Scene), played);
        // Nothing counted towards an advertisement between the games.
        Assert.Equal(adsBefore, sim.Prefs.GetInt(PrefKeys.Ads, 0));
        Assert.Equal(0, ads.Count("show"));

        PartySim.Press(sim, "MenuButton");
        sim.Settle();
        Assert.Equal(GameScenes.Menu, sim.SceneName);
        Assert.Null(PartyRun.Current(sim.World));
        // The whole party counts as one, at the moment it is left for the menu, however many games
        // it had.
        Assert.Equal(adsBefore + 1, sim.Prefs.GetInt(PrefKeys.Ads, 0));
    }

    public static TheoryData<string> WaysOut => new() { "final", "standings", "pause" };

    /// <summary>
    /// The three routes differ only in where the party is left: after a finished game, on the
    /// standings, or in the middle of the first game. What follows the branches must hold for all
    /// three.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Ending_a_party_goes_to_the_menu_counts_once_and_the_next_party_starts_from_zero(string from)
    {
        var ads = new RecordingAds();
        var sim = PartySim.Menu(ads, seed: 9);
        sim.FrameTime = 1f / 30f;
        var adsBefore = sim.Prefs.GetInt(PrefKeys.Ads, 0);
        var first = PartySim.Start(sim, 4, shuffled: false);
        if (from == "pause")
        {
            sim.Run(3f);
            sim.World.Input.PushCommand(SeatCommand.Pause());
            sim.Step();
            var pause = sim.Get<PauseMenu>();
            Assert.True(pause.Shown);
            Assert.Equal("End party", PartySim.Caption(sim, "PauseMenu"));
            PartySim.Press(sim, "PauseMenu");
            Assert.True(pause.LeaveAsked);
            Assert.Equal("End the party?", sim.Get<Label>("LeaveQuestion").Text);
            // "No" is where focus lands, and it goes back to the card.
            Assert.Equal("LeaveNo", sim.World.Ui.Focus.Focused?.Object.Name);
            PartySim.Press(sim, "LeaveNo");
            // Answering "No" closes only the question. The card stays up and the game stays
            // loaded, so leaving has to be asked for again below.
            Assert.True(pause.Shown && !pause.LeaveAsked);
            Assert.Equal(GameScenes.Boxing, sim.SceneName);
            PartySim.Press(sim, "PauseMenu");
            PartySim.Press(sim, "LeaveYes");
        }
        else
        {
            PartySim.PlayToFinal(sim);
            if (from == "standings")
            {
                PartySim.Press(sim, "ReplayButton");
                Assert.Equal(PartyRun.Standings, sim.SceneName);
                sim.Run(0.5f);
                Assert.Equal("NextButton", sim.World.Ui.Focus.Focused?.Object.Name);
                // On the standings the pause command only moves the focus from Next to End party;
                // it does not leave by itself, which is why a press follows.
                sim.World.Input.PushCommand(SeatCommand.Pause());
                sim.Step();
                Assert.Equal("EndPartyButton", sim.World.Ui.Focus.Focused?.Object.Name);
                PartySim.Press(sim, "EndPartyButton");
            }
            else
            {
                // Escape on the finished game pauses nothing and points at the way out.
                sim.World.Input.PushCommand(SeatCommand.Pause());
                sim.Step();
                Assert.False(sim.Get<PauseMenu>().Shown);
                Assert.Equal("MenuButton", sim.World.Ui.Focus.Focused?.Object.Name);
                Assert.Equal("End party", PartySim.Caption(sim, "MenuButton"));
                PartySim.Press(sim, "MenuButton");
            }
        }
        sim.Settle();
        Assert.Equal(GameScenes.Menu, sim.SceneName);
        Assert.Null(PartyRun.Current(sim.World));
        // Exactly one count by every route, even when the party was abandoned before any result
        // was recorded.
        Assert.Equal(adsBefore + 1, sim.Prefs.GetInt(PrefKeys.Ads, 0));

        // A second party in the same world shows that nothing of the first survives: it is a new
        // run with an empty tally, and starting it adds no count of its own.
        var second = PartySim.Start(sim, 4, shuffled: false);
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Tally.Recorded);
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        for (var c = 0; c < 4; c++) Assert.Equal(0, second.Tally.Total(c));
        Assert.Equal(adsBefore + 1, sim.Prefs.GetInt(PrefKeys.Ads, 0));
    }

    [Fact]
    public void A_pad_pulled_in_a_party_game_pauses_it_and_a_robot_can_finish_it_for_the_party()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 12);
        // Menu seats robots everywhere. Two robots take the last seats, which leaves seat 0, Red,
        // to a person whose pad can be lost.
        RobotSeats.SetCount(sim.World, 2);
        sim.FrameTime = 1f / 30f;
        var run = PartySim.Start(sim, 4, shuffled: false);
        sim.Run(5f);
        sim.World.Input.PushCommand(SeatCommand.SeatLost(0));
        sim.Step();
        var pause = sim.Get<PauseMenu>();
        Assert.True(pause.Shown);
        Assert.True(pause.OffersRobot);
        Assert.Equal("End party", PartySim.Caption(sim, "PauseMenu"));
        // Handing the seat to a robot also closes the card, so the game goes on from where it
        // stopped.
        PartySim.Press(sim, "PauseRobot");
        Assert.False(pause.Shown);
        var result = PartySim.PlayToFinal(sim);
        // Red still counts as having played although a robot finished for it, and its place
        // reaches the tally of the same party.
        Assert.True(result.Played(PlayerColour.Red));
        Assert.Equal(1, run.Tally.Recorded);
        Assert.Equal(result.Place(PlayerColour.Red), run.Tally.Place(0, 0));
        Assert.Same(run, PartyRun.Current(sim.World));
    }

    [Fact]
    public void Replay_from_the_pause_card_in_a_party_plays_the_same_game_again_without_counting()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 14);
        sim.FrameTime = 1f / 30f;
        var ads = sim.Prefs.GetInt(PrefKeys.Ads, 0);
        var run = PartySim.Start(sim, 4, shuffled: true);
        var scene = sim.SceneName;
        // The scene name is the same before and after a replay, so the rising number of loads is
        // what tells a fresh start from a mere resume.
        var loads = sim.World.SceneLoads;
        sim.Run(2f);
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        PartySim.Press(sim, "PauseReplay");
        sim.Settle();
        Assert.Equal(scene, sim.SceneName);
        Assert.True(sim.World.SceneLoads > loads);
        Assert.Equal(ads, sim.Prefs.GetInt(PrefKeys.Ads, 0));
        Assert.Same(run, PartyRun.Current(sim.World));
        PartySim.PlayToFinal(sim);
        // The attempt that was cut short left no result; only the replayed game is recorded.
        Assert.Equal(1, run.Tally.Recorded);
    }

    [Fact]
    public void A_game_opened_some_other_way_during_a_party_is_played_alone()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 17);
        sim.FrameTime = 1f / 30f;
        var run = PartySim.Start(sim, 4, shuffled: false);
        // Say a house card opens darts over the party's boxing.
        sim.World.LoadScene(GameScenes.Darts);
        sim.Settle();
        PartySim.PlayToFinal(sim);
        Assert.Equal(0, run.Tally.Recorded);
        Assert.Equal("Play again", PartySim.Caption(sim, "ReplayButton"));
        PartySim.Press(sim, "MenuButton");
        sim.Settle();
        Assert.Equal(GameScenes.Menu, sim.SceneName);
        // Going back to the menu ends the party even when the game that was left was not one of
        // its own.
        Assert.Null(PartyRun.Current(sim.World));
    }

    [Fact]
    public void A_seat_mashing_on_the_standings_moves_on_only_once_it_rests()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 19);
        sim.FrameTime = 1f / 30f;
        var run = PartySim.Start(sim, 4, shuffled: false);
        // Places are given by colour index, here Red second and Blue first. Reporting them by hand
        // reaches the standings without playing a game.
        run.Report([2, 1, 4, 3]);
        run.Next();
        sim.Settle();
        Assert.Equal(PartyRun.Standings, sim.SceneName);
        var red = sim.World.Input.Seats[PlayerColour.Red.Index];
        var loads = sim.World.SceneLoads;
        var next = sim.World.Time.Now;
        // The mashing lasts three seconds beyond the time the buttons become usable, so what holds
        // the presses back is the seat's lack of rest and not the opening delay. The 0.15 second
        // gap must stay shorter than SeatQuietBefore for this to hold.
        var end = sim.World.Time.Now + FinalButtons.UsableAfter + 3.0;
        while (sim.World.Time.Now < end)
        {
            if (sim.World.Time.Now >= next)
            {
                red.ActionPressed = true;
                next += 0.15;
            }
            sim.Step();
            // Both are checked each frame, since a change may be asked for in one frame and
            // carried out in a later one.
            Assert.Equal(loads, sim.World.SceneLoads);
            Assert.False(sim.World.SceneChangePending);
        }
        // The tenth of a second is a margin over the required rest; after it a single press is
        // enough to move on.
        sim.Run(FinalButtons.SeatQuietBefore + 0.1f);
        red.ActionPressed = true;
        sim.Step();
        sim.Settle();
        Assert.Equal(run.Order[1].Scene, sim.SceneName);
    }

    [Fact]
    public void Outside_a_party_the_final_buttons_and_pause_card_stay_as_they_were()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 4);
        sim.FrameTime = 1f / 30f;
        sim.Tap(sim.Find("BoxingButton"));
        sim.Settle();
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.Equal("Menu", PartySim.Caption(sim, "PauseMenu"));
        // The second pause command puts the card away again, so that play can go on to a verdict
        // below.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        PartySim.PlayToFinal(sim);
        Assert.Equal("Play again", PartySim.Caption(sim, "ReplayButton"));
        Assert.Equal("Menu", PartySim.Caption(sim, "MenuButton"));
        var ads = sim.Prefs.GetInt(PrefKeys.Ads, 0);
        PartySim.Press(sim, "ReplayButton");
        sim.Settle();
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        // Outside a party each replay counts towards an advertisement, unlike the replay inside a
        // party tested above.
        Assert.Equal(ads + 1, sim.Prefs.GetInt(PrefKeys.Ads, 0));
    }

    [Fact]
    public void New_party_counts_the_old_one_once_and_starts_the_same_kind_from_zero()
    {
        var ads = new RecordingAds { Ready = true };
        var sim = PartySim.Menu(ads, seed: 21);
        // With two counts already stored, the end of this party makes the third, the one that
        // shows an advertisement.
        sim.Prefs.SetInt(PrefKeys.Ads, 2);
        var run = PartySim.Start(sim, 4, shuffled: true);
        // The party's games are played (their results told to the party as each verdict would).
        for (var g = 0; g < 4; g++)
        {
            run.Report([1, 2, 3, 4]);
            run.Next();
            sim.Settle();
            if (g < 3)
            {
                Assert.Equal(PartyRun.Standings, sim.SceneName);
                // Continue leaves the standings for the next game and is not called after the last
                // one, which has no standings.
                run.Continue();
                sim.Settle();
                Assert.Equal(run.Order[g + 1].Scene, sim.SceneName);
            }
        }
        Assert.Equal(PartyRun.Champion, sim.SceneName);
        Assert.Equal("Red is the champion!", sim.Get<Label>("ChampionText").Text);
        Assert.Equal(0, ads.Shown);
        sim.Run(1.2f);
        PartySim.Press(sim, "NewPartyButton");
        sim.Settle();
        // The third count shows the ready advertisement, and the new party is under way.
        Assert.Equal(1, ads.Shown);
        // The default of -1 tells a stored zero from a missing key, so this shows the number was
        // really set back.
        Assert.Equal(0, sim.Prefs.GetInt(PrefKeys.Ads, -1));
        var next = PartyRun.Current(sim.World);
        Assert.NotNull(next);
        Assert.NotSame(run, next);
        // The new party takes over the kind and length of the old one, without the menu's card
        // being opened again.
        Assert.True(next!.Shuffled);
        Assert.Equal(4, next.Length);
        Assert.Equal(0, next.Tally.Recorded);
        Assert.Equal(next.Order[0].Scene, sim.SceneName);
    }

    [Fact]
    public void A_result_counts_once_and_only_from_the_game_the_party_is_on()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 5);
        var run = PartySim.Start(sim, 4, shuffled: false);
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        // The party is on boxing, so a darts result is passed over even though it is complete and
        // valid.
        MatchResult.Report(sim.World, MatchResult.ByScore(GameScenes.Darts, [true, true, true, true], [4, 3, 2, 1]));
        Assert.Equal(0, run.Tally.Recorded);
        MatchResult.Report(sim.World, MatchResult.ByScore(GameScenes.Boxing, [true, true, true, true], [1, 2, 3, 3]));
        // A second result for the same game is ignored. Had it replaced the first, Red's 9 would
        // have turned the places below around.
        MatchResult.Report(sim.World, MatchResult.ByScore(GameScenes.Boxing, [true, true, true, true], [9, 0, 0, 0]));
        Assert.Equal(1, run.Tally.Recorded);
        // A place is one more than the number of colours with a higher score. Scores 1, 2, 3, 3
        // give two firsts, then third and fourth, with no second.
        Assert.Equal([4, 3, 1, 1], Enumerable.Range(0, 4).Select(c => run.Tally.Place(0, c)));
        // Here the points are 4 minus the place, and tied colours both get the full amount: places
        // 4, 3, 1, 1 become 0, 1, 3, 3.
        Assert.Equal([0, 1, 3, 3], Enumerable.Range(0, 4).Select(run.Tally.Total));
    }

    [Fact]
    public void The_setup_card_opens_from_the_menu_takes_its_choices_and_closes_with_escape()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 3);
        var setup = sim.Get<PartySetupCard>();
        Assert.False(setup.Shown);
        sim.Tap(sim.Find(PartySetupCard.TileName));
        Assert.True(setup.Shown);
        Assert.Equal("Red (robot), Blue (robot), Green (robot) and Yellow (robot) play", sim.Get<Label>("PartyPlayers").Text);
        sim.Tap(sim.Find("PartyLength12"));
        sim.Tap(sim.Find("PartyShuffled"));
        Assert.Equal(12, setup.Length);
        Assert.True(setup.Shuffled);
        // Escape backs out of the card without asking to quit.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(setup.Shown);
        Assert.False(sim.Get<QuitPrompt>().Shown);
        Assert.Null(PartyRun.Current(sim.World));
        // No choice is made this time before starting, so the checks below also show that length
        // 12 and the shuffle outlive the closing of the card.
        sim.Tap(sim.Find(PartySetupCard.TileName));
        sim.Tap(sim.Find("PartyStart"));
        sim.Settle();
        var run = PartyRun.Current(sim.World);
        Assert.NotNull(run);
        Assert.Equal(12, run!.Length);
        Assert.True(run.Shuffled);
        Assert.Equal(run.Order[0].Scene, sim.SceneName);
    }

    [Fact]
    public void A_seats_keys_reach_the_party_card_and_every_control_on_it()
    {
        var sim = PartySim.Menu(new RecordingAds(), seed: 8);
        var seat = sim.World.Input.Seats[1];
        string? Focused() => sim.World.Ui.Focus.Focused?.Object.Name;
        // One push is a frame with the direction held and a frame with it released, so that two
        // pushes the same way are two moves and not one long hold.
        void Push(float x, float y)
        {
            seat.Direction = new System.Numerics.Vector2(x, y);
            sim.Step();
            seat.Direction = default;
            sim.Step();
        }
        void Act()
        {
            seat.ActionPressed = true;
            sim.Step();
        }
        // Focus ignores input for ArmDelay after a screen opens, so the wait is needed here and
        // again once the card is up.
        sim.Run(FocusNavigator.ArmDelay);
        for (var i = 0; i < 4; i++) Push(1, 0);
        Assert.Equal(PartySetupCard.TileName, Focused());
        Act();
        sim.Step();
        var setup = sim.Get<PartySetupCard>();
        Assert.True(setup.Shown);
        Assert.Equal("PartyStart", Focused());
        sim.Run(FocusNavigator.ArmDelay);
        Push(0, 1);
        Assert.Equal("PartyInTurn", Focused());
        Push(1, 0);
        Assert.Equal("PartyShuffled", Focused());
        Act();
        Push(0, 1);
        // Which length gets the focus first is left open. The loop below moves right until it
        // finds 12, at most three times, so a broken row fails the check instead of running
        // forever.
        Assert.StartsWith("PartyLength", Focused());
        for (var i = 0; i < 3 && Focused() != "PartyLength12"; i++) Push(1, 0);
        Assert.Equal("PartyLength12", Focused());
        Act();
        Assert.Equal(12, setup.Length);
        // Moving the focus does not choose by itself; 8 is taken only by the press that follows,
        // and it replaces the 12 chosen before.
        Push(-1, 0);
        Act();
        Assert.Equal(8, setup.Length);
        Assert.True(setup.Shuffled);
        // Down from the lengths to the order row, then down to the bottom row, where Back lies to
        // the left of Start.
        Push(0, -1);
        Push(0, -1);
        Push(-1, 0);
        Assert.Equal("PartyBack", Focused());
        Push(1, 0);
        Assert.Equal("PartyStart", Focused());
        Act();
        sim.Settle();
        var run = PartyRun.Current(sim.World);
        Assert.NotNull(run);
        Assert.Equal(8, run!.Length);
        Assert.True(run.Shuffled);
    }
}

/// <summary>
/// Steps shared by the party tests, meant to be called in the order Menu, Start, then PlayToFinal
/// and Press in turn. They go through the buttons a player would use, so a broken button fails the
/// test as well.
/// </summary>
internal static class PartySim
{
    /// <summary>The menu of a later launch, a robot in every seat the player count plays, idle colours standing still.</summary>
    public static Simulation Menu(RecordingAds ads, ulong seed, int players = 4)
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.PlayerKolvo, players);
        // One bit for each of the four seats. A seat beyond the player count keeps its bit, but
        // its colour is idle and follows the next setting.
        prefs.SetInt(PrefKeys.RobotSeats, 0b1111);
        prefs.SetInt(PrefKeys.RobotsIdle, 0);
        var sim = new Simulation(GameScenes.Create(), prefs, seed);
        // Installed before the first scene opens, so the recording covers the menu as well.
        Advertising.AdService.Install(sim.World, ads);
        sim.Open(GameScenes.Menu);
        sim.Step();
        sim.Step();
        return sim;
    }

    /// <summary>Starts a party through the menu's card.</summary>
    public static PartyRun Start(Simulation sim, int length, bool shuffled)
    {
        sim.Tap(sim.Find(PartySetupCard.TileName));
        sim.Tap(sim.Find("PartyLength" + length));
        sim.Tap(sim.Find(shuffled ? "PartyShuffled" : "PartyInTurn"));
        sim.Tap(sim.Find("PartyStart"));
        sim.Settle();
        // Throwing here stops a test at the failed start, and callers can use the run without
        // checking for null.
        return PartyRun.Current(sim.World) ?? throw new InvalidOperationException("no party started");
    }

    /// <summary>Plays the open game until its final buttons take presses; returns the result it reported.</summary>
    public static MatchResult PlayToFinal(Simulation sim)
    {
        MatchResult? heard = null;
        void Listen(MatchResult r) => heard = r;
        // Listening starts before any frame runs, so a verdict cannot slip by. If several results
        // are reported, the last one is returned.
        MatchResult.Subscribe(sim.World, Listen);
        try
        {
            var scene = sim.SceneName;
            // The limits are in simulated time: 120 seconds for a verdict, then 10 more for the
            // buttons, which come later than the result.
            Assert.True(sim.RunUntil(() => heard != null, 120f), $"{scene} gave no verdict");
            Assert.True(sim.RunUntil(() => Usable(sim, "ReplayButton"), 10f), $"{scene} showed no final buttons");
            return heard!;
        }
        finally
        {
            // Runs on a failed assertion too. A listener left behind would go on hearing the
            // results of later games in the same world.
            MatchResult.Unsubscribe(sim.World, Listen);
        }
    }

    /// <summary>
    /// A button that is missing or hidden reads as not usable, so this can be polled before the
    /// scene that holds it has appeared.
    /// </summary>
    public static bool Usable(Simulation sim, string name) =>
        sim.World.Find(name) is { ActiveInHierarchy: true } o && o.Require<Button>().Usable;

    /// <summary>Waits until the button takes presses, taps it and runs the frames of what it opens.</summary>
    public static void Press(Simulation sim, string name)
    {
        Assert.True(sim.RunUntil(() => Usable(sim, name), 5f), $"{name} never took presses");
        sim.Tap(sim.Find(name));
        sim.Step();
    }

    /// <summary>
    /// The text sits on a child object named "Caption" and not on the button itself, so this works
    /// only for buttons built with such a child.
    /// </summary>
    public static string Caption(Simulation sim, string button) => sim.Find(button).Transform.Find("Caption")!.Object.Require<Label>().Text;
}
