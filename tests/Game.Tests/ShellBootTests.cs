/*
 * Follows the shell from a first launch to the menu, and checks which stored answers decide the
 * scene shown, the consent panel and the consent passed to the ads service. Tests prepare a
 * preference store, start a simulation on it and read the results from the store, the log or
 * RecordingAds, which notes calls in order. Starting a second simulation on the same store plays
 * the part of a later launch. A changed consent takes effect only when another scene starts, so
 * tests of it must move between scenes.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;

namespace CouchClash.Game.Tests;

public class ShellBootTests
{
    /// <summary>
    /// Both answers write 1 to ResultGdpr, which records that the question was answered. The choice
    /// itself goes to ResultGdprSdk as 1 or 0.
    /// </summary>
    [Theory]
    [InlineData("ConsentAgree", 1)]
    [InlineData("ConsentDecline", 0)]
    public void A_fresh_install_asks_for_consent_once_and_either_answer_leads_to_the_menu_for_good(string answer, int stored)
    {
        var prefs = new MemoryPreferenceStore();
        var sim = ShellSim.Create(prefs);
        sim.Open(0);
        Assert.Equal(GameScenes.Loading, sim.SceneName);
        // The loading scene needs one step to pass on to the consent scene. The later launch below
        // takes the same single step but lands in the menu, because the answer is stored.
        sim.Step();
        Assert.Equal(GameScenes.Consent, sim.SceneName);
        sim.Step();

        sim.Tap(sim.Find(answer));

        Assert.Equal(1, prefs.GetInt(PrefKeys.ResultGdpr, -1));
        Assert.Equal(stored, prefs.GetInt(PrefKeys.ResultGdprSdk, -1));
        Assert.Equal(GameScenes.Menu, sim.SceneName);

        var next = ShellSim.Create(prefs);
        next.Open(0);
        next.Step();
        Assert.Equal(GameScenes.Menu, next.SceneName);
    }

    /// <summary>
    /// Consent needs an exact match with 1. A missing key and other numbers, such as 2 or -1, count
    /// as refusal and not as "anything but zero".
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_consent_of_exactly_1_starts_the_service_with_consent(int? ifconsent, bool consent)
    {
        var prefs = ShellSim.Answered();
        if (ifconsent is { } v) prefs.SetInt(PrefKeys.IfConsent, v);
        var ads = new RecordingAds();
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Menu);
        sim.Step();

        var start = Assert.Single(ads.Starts);
        Assert.Equal(consent, start.Consent);
        Assert.Equal(3, start.Types);
        Assert.Equal(consent, sim.Nav().consentValue);
        // Permissions are requested before the service starts, and each happens once for this
        // scene start.
        Assert.Equal(["permissions", "start"], ads.Calls);
    }

    [Fact]
    public void Every_scene_start_requests_the_permissions_and_starts_the_service_again()
    {
        var ads = new RecordingAds();
        var sim = ShellSim.Create(ShellSim.Answered(), ads).Open(GameScenes.Boxing);
        sim.Step();
        // Reloads the current scene. Settling before the next move lets each scene start finish,
        // so its calls are recorded before another begins.
        sim.Nav().Retart();
        sim.Settle();
        sim.Nav().ToMenu();
        sim.Settle();

        Assert.Equal(GameScenes.Menu, sim.SceneName);
        // Boxing, Boxing again, then the menu (the boot scene holds no navigation object).
        Assert.Equal(3, ads.Count("permissions"));
        Assert.Equal(3, ads.Count("start"));
        Assert.Equal(["permissions", "start", "permissions", "start", "permissions", "start"], ads.Calls);
    }

    /// <summary>
    /// Only 0 means granted here; 1 and -1 both log a refusal.
    /// </summary>
    [Theory]
    [InlineData(0, "WRITE_EXTERNAL_STORAGE permission granted", "ACCESS_COARSE_LOCATION permission granted")]
    [InlineData(1, "WRITE_EXTERNAL_STORAGE permission grant refused", "ACCESS_COARSE_LOCATION permission grant refused")]
    [InlineData(-1, "WRITE_EXTERNAL_STORAGE permission grant refused", "ACCESS_COARSE_LOCATION permission grant refused")]
    public void Permission_answers_write_their_lines_to_the_log(int answer, string storage, string location)
    {
        var ads = new RecordingAds { PermissionAnswer = answer };
        var sim = ShellSim.Create(ShellSim.Answered(), ads).Open(GameScenes.Menu);
        var lines = sim.Log.Lines.ToList();
        var i = lines.IndexOf(storage);
        Assert.True(i >= 0, string.Join("\n", lines));
        // The location line must follow the storage line directly, with no other log line between
        // them.
        Assert.Equal(location, lines[i + 1]);
    }

    /// <summary>
    /// This flag is tested against zero, unlike consent, which must be exactly 1. A missing key
    /// reads as 0 and shows the panel, while 7 and -3 hide it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(-3, false)]
    public void The_consent_panel_shows_exactly_while_it_is_unanswered(int? stored, bool shown)
    {
        var fresh = new MemoryPreferenceStore();
        fresh.SetInt(PrefKeys.ResultGdpr, 1);
        if (stored is { } v) fresh.SetInt(PrefKeys.IfConsentV, v);
        var sim = ShellSim.Create(fresh).Open(GameScenes.Menu);
        sim.Step();
        Assert.Equal(shown, sim.Find("ConsentPanel").ActiveSelf);
    }

    [Fact]
    public void SelectV_marks_the_panel_answered_without_hiding_it()
    {
        var prefs = ShellSim.Answered(ifConsentV: 0);
        var sim = ShellSim.Create(prefs).Open(GameScenes.Menu);
        sim.Step();
        // Called directly and not through a button, to show that storing the flag does not close a
        // panel already open. The flag is read when a scene starts.
        sim.Get<ifConsent>().SelectV();
        sim.Step();
        Assert.True(sim.Find("ConsentPanel").ActiveSelf);
        Assert.Equal(1, prefs.GetInt(PrefKeys.IfConsentV, 0));
    }

    [Theory]
    [InlineData("ConsentPanelAgree", 1, true)]
    [InlineData("ConsentPanelDecline", 0, false)]
    public void Answering_the_panel_hides_it_and_the_choice_reaches_the_service_at_the_next_scene_start(string button, int choice, bool consent)
    {
        // A stored 0 keeps the panel unanswered, so its buttons are there to tap when the menu
        // opens.
        var prefs = ShellSim.Answered(ifConsentV: 0);
        var ads = new RecordingAds();
        var sim = ShellSim.Create(prefs, ads).Open(GameScenes.Menu);
        sim.Step();

        sim.Tap(sim.Find(button));

        Assert.False(sim.Find("ConsentPanel").ActiveSelf);
        Assert.Equal(choice, prefs.GetInt(PrefKeys.IfConsent, -1));
        Assert.Equal(1, prefs.GetInt(PrefKeys.IfConsentV, 0));
        // The list still holds only the menu's own start, made without consent. Tapping a button
        // stores the choice but starts nothing.
        Assert.Equal([false], ads.Starts.Select(s => s.Consent));

        sim.Nav().OpenScene(sim.World.Scenes.IndexOf(GameScenes.Darts));
        sim.Settle();
        Assert.Equal([false, consent], ads.Starts.Select(s => s.Consent));

        // Coming back to the menu shows that the stored flag keeps the panel hidden on a new scene
        // start, and not just in the scene where it was answered.
        sim.Nav().ToMenu();
        sim.Settle();
        Assert.False(sim.Find("ConsentPanel").ActiveSelf);
    }
}
