/*
 * Drives the house ad service inside a simulated game and checks it from loading, through showing,
 * to closing and on into the next game. Most tests take one path: Menu puts the service into a new
 * world and opens the menu, ShowOne starts the service, waits for the load and shows a card, then
 * the test sends taps, commands or seat input and reads the scene objects. Time is simulated, so a
 * load delay or close countdown passes only while the simulation runs. Each test builds its own
 * simulation, so pauses, logs and the promotion rotation don't carry over.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using System.Numerics;
using CouchClash.Engine.UI;
using CouchClash.Game.Advertising;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

public class AdsHouseServiceTests
{
    private sealed class Listener : IPermissionListener
    {
        /// <summary>
        /// Both callbacks write here with their own prefix, so an empty list proves that neither
        /// was called.
        /// </summary>
        public List<string> Answers { get; } = new();
        public void writeExternalStorageResponse(int result) => Answers.Add("storage " + result);
        public void accessCoarseLocationResponse(int result) => Answers.Add("location " + result);
    }

    /// <summary>The menu over the real house service, with a known load delay.</summary>
    private static (Simulation Sim, HouseAdService Ads) Menu(float loadDelay = 2f)
    {
        var sim = new Simulation(GameScenes.Create(), ShellSim.Answered());
        // The service has to be in the world before the scene opens, because the menu already uses
        // it as it starts.
        var ads = HouseAdService.Create(sim.World, loadDelay);
        sim.Open(GameScenes.Menu);
        sim.Step();
        return (sim, ads);
    }

    /// <summary>
    /// Needs a load delay under 5 simulated seconds, or the wait gives up and the assertion fails.
    /// AfterPlaying calls this repeatedly on one service, so a repeated Initialize must not stop
    /// later loads. The last step lets the world act on the card before the caller inspects it.
    /// </summary>
    private static void ShowOne(Simulation sim, HouseAdService ads)
    {
        ads.Initialize(ShellSim.ValidKey, AdTypes.Interstitial, false);
        Assert.True(sim.RunUntil(() => ads.IsLoaded(AdTypes.Interstitial), 5f));
        Assert.True(ads.Show(AdTypes.Interstitial));
        sim.Step();
    }

    [Fact]
    public void After_a_start_with_a_valid_key_an_interstitial_is_ready_after_the_load_delay()
    {
        var (sim, ads) = Menu(loadDelay: 2f);
        ads.Initialize(ShellSim.ValidKey, AdTypes.Interstitial, true);
        // 1.9 s stops just short of the 2 s delay and the next 0.2 s reaches 2.1 s, so the load is
        // pinned to within 0.1 s on either side.
        sim.Run(1.9f);
        Assert.False(ads.IsLoaded(AdTypes.Interstitial));
        Assert.False(ads.Show(AdTypes.Interstitial));
        sim.Run(0.2f);
        Assert.True(ads.IsLoaded(AdTypes.Interstitial));
        Assert.True(ads.Consent);
    }

    /// <summary>
    /// Each non-empty case breaks one rule of a key of 48 lower-case hex digits: capitals, 47
    /// characters, 49 characters, a letter beyond f, and a space in place of the first digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdeg")]
    [InlineData(" 123456789abcdef0123456789abcdef0123456789abcdef")]
    public void Without_a_valid_key_it_starts_never_loads_and_says_so_once_without_the_key(string key)
    {
        var (sim, ads) = Menu(loadDelay: 0.5f);
        // Three starts must still leave a single log line, so the notice is kept to once for the
        // service, not once for each call.
        for (var i = 0; i < 3; i++) ads.Initialize(key, AdTypes.Interstitial, false);
        sim.Run(5f);
        Assert.False(ads.IsLoaded(AdTypes.Interstitial));
        var line = Assert.Single(sim.Log.Lines, l => l.Contains("application key", StringComparison.Ordinal));
        // A blank key is skipped because every line contains the empty string. Trimming also
        // catches a log line that holds the key without its outer space.
        if (key.Trim().Length > 0) Assert.DoesNotContain(key.Trim(), line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_shown_interstitial_pauses_the_scene_takes_its_input_and_closes_only_after_the_countdown()
    {
        var (sim, ads) = Menu();
        ShowOne(sim, ads);
        Assert.True(ads.Showing);
        Assert.True(sim.World.IsPausedBy(HouseAdService.PauseReason));
        Assert.True(sim.Find("Interstitial").ActiveInHierarchy);
        Assert.Equal("Close in 3", sim.Find("AdClose").Transform.Children[0].Object.Require<Engine.UI.Label>().Text);

        // The menu's buttons beneath get nothing.
        sim.Tap(sim.Find("BoxingButton"));
        Assert.Equal(GameScenes.Menu, sim.SceneName);

        // A pause command, a seat's action, a direct Close and a tap are tried in turn during the
        // countdown, and the card has to outlast them all.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.World.Input.Seats[1].ActionPressed = true;
        sim.Step();
        ads.Close();
        sim.Tap(sim.Find("AdClose"));
        Assert.True(ads.Showing);

        // Steps already taken since the card appeared count too, so 3 s more is enough to end the
        // countdown, and the caption then loses its number.
        sim.Run(3f);
        Assert.Equal("Close", sim.Find("AdClose").Transform.Children[0].Object.Require<Engine.UI.Label>().Text);
        sim.Tap(sim.Find("AdClose"));
        Assert.False(ads.Showing);
        Assert.False(sim.World.Paused);
        // The card is switched off, not destroyed: Find still returns it after closing.
        Assert.False(sim.Find("Interstitial").ActiveSelf);
    }

    [Theory]
    [InlineData("command")]
    [InlineData("seat")]
    public void Once_closable_Escape_or_any_seats_action_closes_it(string how)
    {
        var (sim, ads) = Menu();
        ShowOne(sim, ads);
        sim.Run(3.1f);
        // The command goes through the shared queue, while the other case uses one seat's own
        // input. Seat 3 differs from the seats used in other tests, which shows that closing isn't
        // tied to one seat.
        if (how == "command") sim.World.Input.PushCommand(SeatCommand.Pause());
        else sim.World.Input.Seats[3].ActionPressed = true;
        sim.Step();
        Assert.False(ads.Showing);
        Assert.False(sim.World.Paused);
    }

    [Fact]
    public void The_next_interstitial_loads_after_one_closes_and_promotes_the_next_game()
    {
        var (sim, ads) = Menu(loadDelay: 1f);
        // Read before showing, because Show moves NextPromo on to the following game while the
        // card keeps the earlier one.
        var first = ads.NextPromo;
        ShowOne(sim, ads);
        Assert.False(ads.IsLoaded(AdTypes.Interstitial));
        Assert.NotEqual(first, ads.NextPromo);
        Assert.Equal(first.Title.ToUpperInvariant(), sim.Find("AdTitle").Require<Engine.UI.Label>().Text);
        // Five seconds is far beyond the 1 s delay, so this proves that no load completes behind
        // an open card. The delay counts from the close, which is why 1.1 s is enough below.
        sim.Run(5f);
        Assert.False(ads.IsLoaded(AdTypes.Interstitial));
        ads.Close();
        sim.Run(1.1f);
        Assert.True(ads.IsLoaded(AdTypes.Interstitial));
    }

    [Fact]
    public void The_service_and_a_shown_interstitial_survive_scene_changes()
    {
        var (sim, ads) = Menu();
        ShowOne(sim, ads);
        sim.World.LoadScene(GameScenes.Boxing);
        sim.Step();
        Assert.Equal(GameScenes.Boxing, sim.SceneName);
        // The same instance and a count of one together rule out both a replaced service and a
        // second one made by the new scene.
        Assert.Same(ads, AdService.Find(sim.World));
        Assert.True(ads.Showing);
        Assert.True(sim.Find("Interstitial").ActiveInHierarchy);
        Assert.Single(sim.World.All<HouseAdService>());
    }

    [Fact]
    public void The_desktop_answers_no_permission_request_and_says_so_in_one_line_a_run()
    {
        var (sim, ads) = Menu();
        // The menu's start asked already; a replay and a return to the menu ask again.
        var listener = new Listener();
        ads.RequestPermissions(listener);
        sim.Nav().Retart();
        sim.Settle();
        sim.Nav().ToMenu();
        sim.Settle();
        Assert.Empty(listener.Answers);
        var lines = sim.Log.Lines.ToList();
        // Case is ignored so that a second notice with different capitals would be counted as
        // well.
        Assert.Single(lines, l => l.Contains("permission", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(HouseAdService.NoPermissionsLine, lines);
    }

    [Fact]
    public void The_third_return_to_the_menu_shows_a_house_interstitial_over_the_menu()
    {
        var prefs = ShellSim.Answered();
        // With 2 stored, the single return below counts as the third. Showing the card then sets
        // the count back to 0.
        prefs.SetInt(PrefKeys.Ads, 2);
        var sim = new Simulation(GameScenes.Create(), prefs);
        var ads = HouseAdService.Create(sim.World, 0.5f);
        sim.Open(GameScenes.Boxing);
        sim.Step();
        // The shipped development key is valid, so the service loads.
        Assert.True(sim.RunUntil(() => ads.IsLoaded(AdTypes.Interstitial), 2f));

        // The boxing scene's menu button waits for the verdict; its operation is the same at any time.
        sim.Nav().ToMenu();
        sim.Steps(3);
        Assert.Equal(GameScenes.Menu, sim.SceneName);
        Assert.True(ads.Showing);
        // The -1 default separates a stored 0 from a missing entry.
        Assert.Equal(0, prefs.GetInt(PrefKeys.Ads, -1));
        Assert.DoesNotContain(sim.Log.Lines, l => l.Contains(AdSettings.AppKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Escape_that_closes_an_interstitial_over_the_menu_does_not_also_ask_to_quit()
    {
        var (sim, ads) = Menu(loadDelay: 0.5f);
        ShowOne(sim, ads);
        sim.Run(HouseAdService.CloseDelay + 0.1f);
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(ads.Showing);
        // The first step spends the command on closing the card. This one would reveal a leftover
        // command reaching the quit prompt once the menu runs again.
        sim.Step();
        Assert.False(sim.Get<Shell.QuitPrompt>().Shown);
    }

    /// <summary>A game played, then the interstitial that its replay brings up.</summary>
    private static (Simulation Sim, HouseAdService Ads) AfterPlaying(MiniGame played, int promosBefore)
    {
        var (sim, ads) = Menu(loadDelay: 0.5f);
        // Earlier cards turn the rotation, so every game in turn comes up next.
        for (var i = 0; i < promosBefore; i++)
        {
            ShowOne(sim, ads);
            // Close is refused during the countdown, so each earlier card has to wait it out
            // before the next can load.
            sim.Run(HouseAdService.CloseDelay + 0.1f);
            ads.Close();
        }
        // Loaded after the earlier cards, so that the played game is the current scene when the
        // final card picks its promotion.
        sim.World.LoadScene(played.Scene);
        sim.Steps(2);
        ShowOne(sim, ads);
        return (sim, ads);
    }

    /// <summary>
    /// Pairs each game with each rotation offset: three games would give nine cases. That includes
    /// the offsets where the played game itself is next and has to be passed over.
    /// </summary>
    public static TheoryData<int, int> GamesAndTurns()
    {
        var data = new TheoryData<int, int>();
        for (var g = 0; g < MiniGame.All.Length; g++)
        {
            for (var turn = 0; turn < MiniGame.All.Length; turn++) data.Add(g, turn);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GamesAndTurns))]
    public void The_card_never_shows_the_game_just_played_and_its_big_button_opens_the_one_it_shows(int played, int turn)
    {
        var game = MiniGame.All[played];
        var (sim, ads) = AfterPlaying(game, turn);
        var shown = ads.ShownPromo!;
        Assert.NotEqual(game, shown);
        Assert.Equal(shown.Title.ToUpperInvariant(), sim.Find("AdTitle").Require<Engine.UI.Label>().Text);
        Assert.Equal("Play " + shown.Title + "!", sim.Find("AdCallToAction").Transform.Find("Caption")!.Object.Require<Engine.UI.Label>().Text);

        // The big button works at once, before the close countdown: the card goes and the game opens.
        sim.Run(FocusNavigator.ArmDelay);
        sim.Tap(sim.Find("AdCallToAction"));
        sim.Step();
        Assert.False(ads.Showing);
        Assert.False(sim.Find("Interstitial").ActiveSelf);
        Assert.False(sim.World.Paused);
        Assert.Equal(shown.Scene, sim.SceneName);
    }

    [Fact]
    public void Once_closable_a_seats_direction_moves_between_close_and_play_and_its_action_presses_the_one_it_is_on()
    {
        var (sim, ads) = AfterPlaying(MiniGame.Boxing, 0);
        var focus = sim.World.Ui.Focus;
        // While the countdown runs, keys reach nothing: a player still mashing from the match opens no game.
        Assert.Null(focus.Focused);
        // The close button takes focus only after the countdown, and the extra ArmDelay lets the
        // focus accept presses.
        sim.Run(HouseAdService.CloseDelay + FocusNavigator.ArmDelay);
        Assert.Equal("AdClose", focus.Focused?.Object.Name);
        // One step with the direction held and one at zero make a separate push, so the next call
        // reads as a new move and not as a held direction.
        void Push(Vector2 direction)
        {
            sim.World.Input.Seats[2].Direction = direction;
            sim.Step();
            sim.World.Input.Seats[2].Direction = Vector2.Zero;
            sim.Step();
        }
        Push(new Vector2(0, -1));
        Assert.Equal("AdCallToAction", focus.Focused?.Object.Name);
        Push(new Vector2(0, 1));
        Assert.Equal("AdClose", focus.Focused?.Object.Name);
        Push(new Vector2(0, -1));
        // Taken while the card is still up, since the press closes it.
        var promoted = ads.ShownPromo!;
        sim.World.Input.Seats[2].ActionPressed = true;
        // The press is handled in the first step, and the second gives the scene change time to
        // finish.
        sim.Step();
        sim.Step();
        Assert.False(ads.Showing);
        Assert.Equal(promoted.Scene, sim.SceneName);
    }
}
