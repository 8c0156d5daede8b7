/*
 * Checks the pause overlay in a simulated game: what stands still, how play resumes, and how
 * pausing shares its command with interstitial ads. Scenes keeps the real scene names but builds
 * the mini-games from Match, so PauseMenu sees a name it knows while MatchClock's counters show
 * whether the match ran. Most tests call Open, send a seat command through Command, then read
 * PauseMenu and the clock. The two ad tests build their Simulation by hand, because the ad service
 * is put on the world before the scene opens.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Advertising;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

public class PauseOverlayTests
{
    /// <summary>A match stand-in: a clock of frame time, fixed steps, and a sequence that ticks every half second.</summary>
    private sealed class MatchClock : Behaviour
    {
        public float Elapsed;
        public int FixedSteps;
        public int Ticks;
        public int ButtonPresses;

        protected override void OnFirstRun() => StartSequence(nameof(Tick));

        protected override void OnFrame() => Elapsed += World.Time.DeltaTime;

        protected override void OnFixedStep() => FixedSteps++;

        /// <summary>
        /// Waits before it counts, so the ticks fall at 0.5 s, 1.0 s and so on of match time, with
        /// none at the start.
        /// </summary>
        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.5f);
                Ticks++;
            }
        }
    }

    /// <summary>
    /// The "Under" button sits on the match's own canvas and counts its presses, so a tap that gets
    /// through the overlay shows up in ButtonPresses.
    /// </summary>
    private static void Match(World w)
    {
        var nav = w.Create("SceneManager").AddComponent<SceneManagerScript>();
        var clock = w.Create("Clock").AddComponent<MatchClock>();
        var canvas = UiKit.Canvas(w, "Canvas");
        UiKit.Button(canvas.Transform, "Under", "Under", UiKit.BottomLeft, new Vector2(300, 200), Vector2.Zero, UiKit.Accent, () => clock.ButtonPresses++);
        _ = nav;
    }

    private static SceneList Scenes() => new SceneList()
        .Add(GameScenes.Loading, LoadingScene.Build)
        .Add(GameScenes.Consent, ConsentScene.Build)
        .Add(GameScenes.Menu, MenuScene.Build)
        .Add(GameScenes.Boxing, Match)
        .Add(GameScenes.Darts, Match)
        .Add(GameScenes.MonsterSprint, Match)
        .Add(GameScenes.TilePainting, Match)
        .Add(GameScenes.EngineDemo, Match);

    private static Simulation Open(string scene, RecordingAds? ads = null, IPreferenceStore? prefs = null)
    {
        var sim = ShellSim.Create(prefs ?? ShellSim.Answered(), ads, Scenes()).Open(scene);
        sim.Step();
        return sim;
    }

    /// <summary>
    /// A pushed command waits in the input until a step handles it, so callers can assert straight
    /// after this returns.
    /// </summary>
    private static void Command(Simulation sim, SeatCommand command)
    {
        sim.World.Input.PushCommand(command);
        sim.Step();
    }

    [Theory]
    [InlineData(GameScenes.Boxing)]
    [InlineData(GameScenes.Darts)]
    [InlineData(GameScenes.MonsterSprint)]
    [InlineData(GameScenes.TilePainting)]
    public void A_paused_match_stands_still_and_resumes_where_it_was(string scene)
    {
        var sim = Open(scene);
        // With the step in Open and the one in Command this makes about 0.77 s of play: past the
        // tick at 0.5 s, short of the one at 1.0 s.
        sim.Run(0.75f);
        var clock = sim.Get<MatchClock>();
        Assert.Equal(1, clock.Ticks);

        Command(sim, SeatCommand.Pause());
        var menu = sim.Get<PauseMenu>();
        Assert.True(menu.Shown);
        Assert.True(sim.World.IsPausedBy(PauseMenu.Reason));
        // World time is captured with the match's own counters. All four are compared exactly
        // after 3 s, so even one frame leaking through the pause fails the test.
        var (elapsed, steps, ticks, now) = (clock.Elapsed, clock.FixedSteps, clock.Ticks, sim.World.Time.Now);
        sim.Run(3f);
        Assert.Equal((elapsed, steps, ticks, now), (clock.Elapsed, clock.FixedSteps, clock.Ticks, sim.World.Time.Now));

        // The same command toggles: sent while the overlay is up, it resumes.
        Command(sim, SeatCommand.Pause());
        Assert.False(menu.Shown);
        Assert.False(sim.World.Paused);
        // About 0.77 s had run; the second tick comes at 1.0 s of match time, not at once.
        sim.Run(0.15f);
        // About 0.92 s of match time has passed here, and about 1.07 s after the next run. Had the
        // 3 s pause counted towards the wait, the second tick would already have come.
        Assert.Equal(1, clock.Ticks);
        sim.Run(0.15f);
        Assert.Equal(2, clock.Ticks);
        Assert.True(clock.Elapsed > elapsed);
    }

    /// <summary>
    /// Seats 7 and 9 belong to no colour, so the text falls back to "a player" or "A pad". A pause
    /// with NoSeat is put down to the keyboard, while a lost pad with NoSeat stays unnamed.
    /// </summary>
    [Theory]
    [InlineData(SeatCommandKind.Pause, SeatCommand.NoSeat, "Paused by Keyboard")]
    [InlineData(SeatCommandKind.Pause, 1, "Paused by Blue")]
    [InlineData(SeatCommandKind.Pause, 7, "Paused by a player")]
    [InlineData(SeatCommandKind.SeatLost, 3, "Yellow's pad was disconnected — any device can take the seat")]
    [InlineData(SeatCommandKind.SeatLost, 0, "Red's pad was disconnected — any device can take the seat")]
    [InlineData(SeatCommandKind.SeatLost, SeatCommand.NoSeat, "A pad was disconnected — any device can take the seat")]
    [InlineData(SeatCommandKind.SeatLost, 9, "A pad was disconnected — any device can take the seat")]
    public void The_overlay_names_who_paused(SeatCommandKind kind, int seat, string text)
    {
        var sim = Open(GameScenes.Boxing);
        Command(sim, new SeatCommand(kind, seat));
        var menu = sim.Get<PauseMenu>();
        Assert.True(menu.Shown);
        Assert.Equal(text, menu.Who);
        Assert.Equal(text, sim.Find("PausedBy").Require<Label>().Text);
    }

    [Fact]
    public void A_lost_seat_while_paused_keeps_the_pause_and_says_which_seat()
    {
        var sim = Open(GameScenes.Darts);
        Command(sim, SeatCommand.Pause(0));
        // Unlike a second Pause, a lost seat does not toggle the overlay. It only replaces the
        // text, here from Red's pause to Blue's pad.
        Command(sim, SeatCommand.SeatLost(1));
        var menu = sim.Get<PauseMenu>();
        Assert.True(menu.Shown);
        Assert.Equal("Blue's pad was disconnected — any device can take the seat", menu.Who);
    }

    [Theory]
    [InlineData(GameScenes.Menu)]
    [InlineData(GameScenes.Consent)]
    [InlineData(GameScenes.EngineDemo)]
    public void Outside_a_mini_game_pause_and_seat_lost_do_nothing(string scene)
    {
        var sim = Open(scene);
        Command(sim, SeatCommand.Pause());
        Command(sim, SeatCommand.SeatLost(2));
        Assert.False(sim.World.Paused);
        var menus = sim.World.All<PauseMenu>();
        // Either outcome is accepted: a scene with no PauseMenu at all, or one whose menu stays
        // hidden.
        Assert.True(menus.Count == 0 || !menus[0].Shown);
    }

    [Fact]
    public void While_paused_the_match_gets_no_presses_and_the_resume_button_resumes()
    {
        var sim = Open(GameScenes.Boxing);
        Command(sim, SeatCommand.Pause());
        sim.Tap(sim.Find("Under"));
        Assert.Equal(0, sim.Get<MatchClock>().ButtonPresses);
        Assert.Equal(0, sim.Get<MatchClock>().ButtonPresses);
        Assert.True(sim.Get<PauseMenu>().Shown);
        sim.Tap(sim.Find("PauseResume"));
        // Still zero after resuming, so the tap made during the pause was dropped and not saved up
        // for later.
        Assert.Equal(0, sim.Get<MatchClock>().ButtonPresses);
        Assert.False(sim.World.Paused);
        Assert.False(sim.Get<PauseMenu>().Shown);
        // The same tap counts once play is back, which proves the zeros above came from the pause
        // and not from a button that was out of reach.
        sim.Tap(sim.Find("Under"));
        Assert.Equal(1, sim.Get<MatchClock>().ButtonPresses);
    }

    [Theory]
    [InlineData("PauseReplay", GameScenes.TilePainting)]
    [InlineData("PauseMenu", GameScenes.Menu)]
    public void Replay_and_menu_resume_first_then_navigate_and_count(string button, string arrives)
    {
        var prefs = ShellSim.Answered();
        var sim = Open(GameScenes.TilePainting, prefs: prefs);
        Command(sim, SeatCommand.Pause(2));
        var menu = sim.Get<PauseMenu>();
        sim.Tap(sim.Find(button));
        sim.Settle();
        Assert.Equal(arrives, sim.SceneName);
        Assert.False(sim.World.Paused);
        Assert.False(menu.Shown);
        // The count goes to the same store the simulation was given. The default of -1 makes a key
        // that was never written fail too.
        Assert.Equal(1, prefs.GetInt(PrefKeys.Ads, -1));
        // The menu found before the scene change is still the only one, so it lives on across
        // scenes and must not be created again by the next.
        Assert.Same(menu, Assert.Single(sim.World.All<PauseMenu>()));
    }

    [Fact]
    public void A_scene_change_under_the_overlay_takes_the_pause_away()
    {
        var sim = Open(GameScenes.Boxing);
        Command(sim, SeatCommand.Pause());
        // Loads the scene directly, not through an overlay button, so nothing has resumed the
        // match beforehand.
        sim.World.LoadScene(GameScenes.Darts);
        sim.Step();
        sim.Step();
        Assert.Equal(GameScenes.Darts, sim.SceneName);
        Assert.False(sim.World.Paused);
        Assert.False(sim.Get<PauseMenu>().Shown);
        // Pausing again in the new scene shows that the overlay kept no stale state from the old
        // one.
        Command(sim, SeatCommand.Pause());
        Assert.True(sim.Get<PauseMenu>().Shown);
    }

    [Fact]
    public void Escape_that_closes_an_interstitial_does_not_also_pause_the_match()
    {
        var sim = new Simulation(Scenes(), ShellSim.Answered());
        var ads = HouseAdService.Create(sim.World, 0f);
        sim.Open(GameScenes.Boxing);
        sim.Step();
        ads.Initialize(ShellSim.ValidKey, AdTypes.Interstitial, false);
        sim.Step();
        Assert.True(ads.Show(AdTypes.Interstitial));

        // Before it can close, Escape neither closes it nor pauses the match beneath.
        Command(sim, SeatCommand.Pause());
        Assert.True(ads.Showing);
        Assert.False(sim.Get<PauseMenu>().Shown);

        // Passes the time the interstitial must stay up. The next pause command then closes the ad
        // and is used up by doing so; only the one after it reaches the match.
        sim.Run(3.1f);
        Command(sim, SeatCommand.Pause());
        Assert.False(ads.Showing);
        Assert.False(sim.Get<PauseMenu>().Shown);
        Assert.False(sim.World.Paused);

        Command(sim, SeatCommand.Pause());
        Assert.True(sim.Get<PauseMenu>().Shown);
    }

    [Fact]
    public void A_pad_lost_under_an_interstitial_pauses_the_match_once_it_closes()
    {
        var sim = new Simulation(Scenes(), ShellSim.Answered());
        var ads = HouseAdService.Create(sim.World, 0f);
        sim.Open(GameScenes.MonsterSprint);
        sim.Step();
        ads.Initialize(ShellSim.ValidKey, AdTypes.Interstitial, false);
        sim.Step();
        ads.Show(AdTypes.Interstitial);
        // The lost seat is held back while the ad covers the match, not thrown away. It takes
        // effect in the step after Close and still names seat 2, Green.
        Command(sim, SeatCommand.SeatLost(2));
        Assert.False(sim.Get<PauseMenu>().Shown);
        sim.Run(3.1f);
        ads.Close();
        sim.Step();
        Assert.True(sim.Get<PauseMenu>().Shown);
        Assert.StartsWith("Green's pad", sim.Get<PauseMenu>().Who, StringComparison.Ordinal);
    }
}
