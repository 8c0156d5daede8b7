/*
 * Checks when replays and returns to the menu bring up an ad, and which scene a navigation leads
 * to. The tests build a simulation over a preference store and a RecordingAds, move through the
 * scene's navigation script, then compare the stored counter with the calls the ads service wrote
 * down. The counter lives in the preference store, so two simulations given one store behave like
 * two launches. A scene change replaces the navigation script, so the tests look it up again
 * through Nav() once frames have run.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class ShellNavigationTests
{
    /// <summary>
    /// Even steps replay and odd steps go to the menu. Settle then runs the frames of the scene
    /// change, so the next call finds the new scene's script.
    /// </summary>
    private static void Navigate(Simulation sim, int step)
    {
        // Alternate replays and returns to the menu; both count.
        if (step % 2 == 0) sim.Nav().Retart();
        else sim.Nav().ToMenu();
        sim.Settle();
    }

    [Fact]
    public void With_ads_always_ready_the_third_and_sixth_navigation_show_one()
    {
        var prefs = ShellSim.Answered();
        var ads = new RecordingAds { Ready = true };
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Boxing);
        sim.Step();
        // Each list gets one entry per navigation: the counter afterwards, and the ads shown and
        // readiness questions asked during it. The last two are differences, because the service's
        // totals keep growing.
        var stored = new List<int>();
        var shown = new List<int>();
        var asked = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var asks = ads.Count("loaded?");
            var shows = ads.Shown;
            Navigate(sim, i);
            // The default of -1 tells a counter that was never written from one that was reset to
            // 0.
            stored.Add(prefs.GetInt(PrefKeys.Ads, -1));
            shown.Add(ads.Shown - shows);
            asked.Add(ads.Count("loaded?") - asks);
        }
        Assert.Equal([1, 2, 0, 1, 2, 0], stored);
        Assert.Equal([0, 0, 1, 0, 0, 1], shown);
        // Below 3 the service is not even asked.
        Assert.Equal([0, 0, 1, 0, 0, 1], asked);
    }

    [Fact]
    public void With_no_ad_ready_the_counter_keeps_growing_until_one_is_ready()
    {
        var prefs = ShellSim.Answered();
        var ads = new RecordingAds();
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Darts);
        sim.Step();
        var stored = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            Navigate(sim, i);
            stored.Add(prefs.GetInt(PrefKeys.Ads, -1));
        }
        Assert.Equal([1, 2, 3, 4, 5], stored);
        Assert.Equal(0, ads.Count("show"));

        // The counter stands at 5, already past the threshold of 3, so the very next navigation
        // shows an ad and resets it to 0.
        ads.Ready = true;
        Navigate(sim, 5);
        Assert.Equal(0, prefs.GetInt(PrefKeys.Ads, -1));
        Assert.Equal(1, ads.Shown);
    }

    [Fact]
    public void The_counter_survives_a_restart()
    {
        var prefs = ShellSim.Answered();
        var first = ShellSim.Create(prefs).Open(GameScenes.MonsterSprint);
        first.Step();
        first.Nav().ToMenu();
        first.Settle();
        first.Nav().ToMenu();
        first.Settle();
        Assert.Equal(2, prefs.GetInt(PrefKeys.Ads, -1));

        var ads = new RecordingAds { Ready = true };
        // Build index 0 leads on to the menu because the store already holds the consent answer.
        // The stored 2 then becomes 3 on the first navigation counted here, which is enough to
        // show the ad.
        var second = ShellSim.Create(prefs, ads).Open(0);
        second.Settle();
        Assert.Equal(GameScenes.Menu, second.SceneName);
        second.Nav().ToMenu();
        Assert.Equal(1, ads.Shown);
        Assert.Equal(0, prefs.GetInt(PrefKeys.Ads, -1));
    }

    [Fact]
    public void A_stored_counter_of_7_goes_to_8_and_to_0_once_an_ad_is_shown()
    {
        var prefs = ShellSim.Answered();
        prefs.SetInt(PrefKeys.Ads, 7);
        var ads = new RecordingAds();
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Menu);
        sim.Step();
        sim.Nav().Retart();
        // Read before Settle: the counter is written inside the call itself, not when the new
        // scene runs.
        Assert.Equal(8, prefs.GetInt(PrefKeys.Ads, -1));
        sim.Settle();
        ads.Ready = true;
        sim.Nav().Retart();
        Assert.Equal(0, prefs.GetInt(PrefKeys.Ads, -1));
        Assert.Equal(1, ads.Shown);
    }

    [Theory]
    [InlineData("BoxingButton", GameScenes.Boxing)]
    [InlineData("DartsButton", GameScenes.Darts)]
    [InlineData("MonsterSprintButton", GameScenes.MonsterSprint)]
    [InlineData("TilePaintingButton", GameScenes.TilePainting)]
    public void Each_game_button_opens_its_scene_and_never_counts(string button, string scene)
    {
        var prefs = ShellSim.Answered();
        // One counted navigation would take 2 to 3 and show the ready ad, so an unchanged 2 proves
        // that neither the button nor OpenScene counts.
        prefs.SetInt(PrefKeys.Ads, 2);
        var ads = new RecordingAds { Ready = true };
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Menu);
        sim.Step();
        sim.Tap(sim.Find(button));
        Assert.Equal(scene, sim.SceneName);
        for (var i = 0; i < 4; i++) sim.Nav().OpenScene(sim.World.Scenes.IndexOf(GameScenes.Menu));
        sim.Settle();
        Assert.Equal(2, prefs.GetInt(PrefKeys.Ads, -1));
        Assert.Equal(0, ads.Count("loaded?"));
        Assert.Equal(0, ads.Count("show"));
    }

    [Fact]
    public void Replay_reopens_the_active_scene_from_fresh_objects_and_menu_passes_through_the_boot_step()
    {
        var sim = ShellSim.Create(ShellSim.Answered()).Open(GameScenes.TilePainting);
        sim.Step();
        var before = sim.Nav();
        var loads = sim.World.SceneLoads;
        // The round's own buttons come only at its end; its tests press them there.
        before.Retart();
        sim.Step();
        Assert.Equal(GameScenes.TilePainting, sim.SceneName);
        Assert.Equal(loads + 1, sim.World.SceneLoads);
        Assert.NotSame(before, sim.Nav());

        sim.Step();
        sim.Nav().ToMenu();
        // The first step makes the scene change and the second moves on from Loading to the menu.
        // Settle would run past the boot step unseen.
        sim.Step();
        Assert.Equal(GameScenes.Loading, sim.SceneName);
        sim.Step();
        Assert.Equal(GameScenes.Menu, sim.SceneName);
    }

    [Fact]
    public void The_player_count_control_shows_the_stored_choice_and_stores_a_new_one()
    {
        var prefs = ShellSim.Answered();
        var sim = ShellSim.Create(prefs).Open(GameScenes.Menu);
        sim.Step();
        var control = sim.Get<Shell.PlayerCountControl>();
        // With no stored key the control falls back to 4 without writing it; the key appears with
        // the tap below.
        Assert.Equal(4, control.Selected);
        Assert.False(prefs.HasKey(PrefKeys.PlayerKolvo));

        sim.Tap(sim.Find("Players3"));
        Assert.Equal(3, prefs.GetInt(PrefKeys.PlayerKolvo, -1));
        Assert.Equal(3, control.Selected);
        Assert.Equal(UiKit.Accent, sim.Find("Players3").Require<Engine.UI.Button>().NormalColour);
        Assert.NotEqual(UiKit.Accent, sim.Find("Players4").Require<Engine.UI.Button>().NormalColour);

        // A second simulation over the same store has to read the 3 back.
        var later = ShellSim.Create(prefs).Open(GameScenes.Menu);
        later.Step();
        Assert.Equal(3, later.Get<Shell.PlayerCountControl>().Selected);
    }
}
