/*
 * Drives the menu scene's settings screen headlessly and checks what reaches the preference store,
 * the screen and the ads service after Save, Back and the discard question. Each test starts from
 * Menu, which builds a fresh simulation and opens the panel, then taps controls by object name or
 * sets slider values on SettingsManager directly. The consent tests also load another scene,
 * because the recorded service sees a changed answer only at a scene start. Two tests stand apart:
 * one reads the privacy card's text, the other compares slider layouts.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>The settings screen in the menu: its personalised-ads answer, and what Back does with unsaved changes.</summary>
public class SettingsChangesTests
{
    /// <summary>
    /// Opens the menu with the first-run questions answered and the settings panel showing. A null
    /// consent leaves the IfConsent key absent, which is a different case from a stored 0, although
    /// both read "No". The returned ads recorder already holds the start made when the menu opened.
    /// </summary>
    private static (Simulation Sim, RecordingAds Ads) Menu(int? consent = null)
    {
        var prefs = ShellSim.Answered();
        if (consent is { } c) prefs.SetInt(PrefKeys.IfConsent, c);
        var ads = new RecordingAds();
        var sim = ShellSim.Create(prefs, ads);
        sim.Open(GameScenes.Menu);
        sim.Steps(2);
        sim.Tap(sim.Find("SettingsButton"));
        sim.Step();
        Assert.True(sim.Find("SettingsPanel").ActiveInHierarchy);
        return (sim, ads);
    }

    private static string ConsentShown(Simulation sim) => sim.Find("Consent").Transform.Find("Caption")!.Object.Require<Label>().Text;

    /// <summary>
    /// A missing answer and a stored 0 both show "No", so one press turns them to "Yes" and Save
    /// writes 1. A stored 1 goes the other way and writes 0.
    /// </summary>
    [Theory]
    [InlineData(null, "No", 1, true)]
    [InlineData(0, "No", 1, true)]
    [InlineData(1, "Yes", 0, false)]
    public void The_consent_switch_saves_the_stored_answer_and_the_next_scene_start_passes_it_to_the_service(int? stored, string shown, int written, bool consentAfter)
    {
        var (sim, ads) = Menu(stored);
        Assert.Equal(shown, ConsentShown(sim));
        // Opening the menu has already started the service, so the check after Save compares with
        // this count and not with zero.
        var startsBefore = ads.Starts.Count;

        // One press either way, then Save.
        sim.Tap(sim.Find("Consent"));
        Assert.Equal(consentAfter ? "Yes" : "No", ConsentShown(sim));
        sim.Tap(sim.Find("Save"));
        // The fallback of -1 tells a missing key from a written 0, which the third case expects.
        Assert.Equal(written, sim.Prefs.GetInt(PrefKeys.IfConsent, -1));
        // The running service is not told; the next scene start passes the new answer.
        Assert.Equal(startsBefore, ads.Starts.Count);
        sim.Nav().OpenScene(sim.World.Scenes.IndexOf(GameScenes.Boxing));
        sim.Settle();
        Assert.Equal(consentAfter, ads.Starts[^1].Consent);
        Assert.Equal(consentAfter, sim.Nav().consentValue);
    }

    [Fact]
    public void Back_with_changes_asks_and_No_keeps_the_screen_as_it_was_left()
    {
        var (sim, _) = Menu();
        // Nothing is stored for consent here, so the switch begins at "No" and the tap below makes
        // it "Yes". Two unsaved changes of different kinds are then pending when Back is tapped.
        var manager = sim.Get<SettingsManager>();
        manager.FPS.Value = 120f;
        sim.Tap(sim.Find("Consent"));
        sim.Step();

        sim.Tap(sim.Find("Back"));
        Assert.True(sim.Find("DiscardPanel").ActiveInHierarchy);
        Assert.Equal(SettingsChanges.Question, sim.Find("DiscardTitle").Require<Label>().Text);
        sim.Run(FocusNavigator.ArmDelay);
        // Once the arm delay has run, focus rests on No, the answer that loses nothing.
        Assert.Equal("DiscardNo", sim.World.Ui.Focus.Focused?.Object.Name);
        sim.Tap(sim.Find("DiscardNo"));
        Assert.False(sim.Find("DiscardPanel").ActiveInHierarchy);
        Assert.True(sim.Find("SettingsPanel").ActiveInHierarchy);
        Assert.Equal(120f, manager.FPS.Value);
        Assert.Equal("Yes", ConsentShown(sim));

        // Escape asks the same question, and Escape again is No.
        sim.World.Input.PushCommand(SeatCommand.Pause());
        // A pushed command is handled during a step, whereas the checks after a tap need none.
        sim.Step();
        Assert.True(sim.Find("DiscardPanel").ActiveInHierarchy);
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
        Assert.False(sim.Find("DiscardPanel").ActiveInHierarchy);
        Assert.True(sim.Find("SettingsPanel").ActiveInHierarchy);
        // The second Escape must be used up by the question. If it also reached the menu behind,
        // the quit panel would open.
        Assert.False(sim.Find("QuitPanel").ActiveInHierarchy);
    }

    [Fact]
    public void Discarding_drops_the_frame_cap_and_switches_and_leaves_the_volume_heard()
    {
        var (sim, _) = Menu();
        var manager = sim.Get<SettingsManager>();
        // The volume is live as soon as the slider moves, and so is full screen after its tap.
        // Discarding treats them differently: the volume stays at 0.25 while the window goes back.
        manager.Sound.Value = 0.25f;
        manager.FPS.Value = 90f;
        sim.Tap(sim.Find("Fullscreen"));
        sim.Tap(sim.Find("Consent"));
        sim.Step();
        Assert.True(sim.Screen.IsFullscreen);

        sim.Tap(sim.Find("Back"));
        sim.Tap(sim.Find("DiscardYes"));
        sim.Step();
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
        Assert.Equal(0.25f, sim.World.Audio.MasterVolume);
        Assert.False(sim.Screen.IsFullscreen);
        // The keys must be absent, not merely hold their defaults, which shows that discarding
        // wrote nothing.
        Assert.False(sim.Prefs.HasKey(PrefKeys.Fps));
        Assert.False(sim.Prefs.HasKey(PrefKeys.IfConsent));

        // Opened again, the screen shows what is kept, and Back leaves at once.
        sim.Tap(sim.Find("SettingsButton"));
        sim.Step();
        // With no stored frame rate, the slider falls back from the dropped 90 to its starting
        // value.
        Assert.Equal(SettingsPanel.FrameRateStart, manager.FPS.Value);
        Assert.Equal("No", ConsentShown(sim));
        sim.Tap(sim.Find("Back"));
        Assert.False(sim.Find("DiscardPanel").ActiveInHierarchy);
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
    }

    [Fact]
    public void After_a_save_back_leaves_without_asking()
    {
        var (sim, _) = Menu();
        sim.Get<SettingsManager>().FPS.Value = 75f;
        sim.Tap(sim.Find("Save"));
        sim.Tap(sim.Find("Back"));
        Assert.False(sim.Find("DiscardPanel").ActiveInHierarchy);
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
        Assert.Equal(75f, sim.Prefs.GetFloat(PrefKeys.Fps, -1f));
    }

    [Fact]
    public void The_window_key_keeps_full_screen_at_once_and_the_switch_shows_it()
    {
        var (sim, _) = Menu();
        // Unlike the switch on the panel, this call writes the preference itself. The stored value
        // and the shown one therefore agree, and Back finds nothing to ask about.
        FullscreenSwitch.ToggleAndStore(sim.World);
        sim.Step();
        Assert.Equal(1, sim.Prefs.GetInt(PrefKeys.Fullscreen, -1));
        Assert.Equal("On", sim.Find("Fullscreen").Transform.Find("Caption")!.Object.Require<Label>().Text);
        // Nothing is left unsaved by it: Back leaves at once.
        sim.Tap(sim.Find("Back"));
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
        FullscreenSwitch.ToggleAndStore(sim.World);
        Assert.Equal(0, sim.Prefs.GetInt(PrefKeys.Fullscreen, -1));
    }

    [Fact]
    public void The_privacy_card_says_where_the_answer_is_changed()
    {
        // The lines are joined with spaces so that a caption wrapped from one line to the next is
        // still found.
        var lines = string.Join(" ", PrivacyCard.Lines);
        Assert.Contains("Settings", lines, StringComparison.Ordinal);
        Assert.Contains(ConsentSwitch.Caption, lines, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Sound")]
    [InlineData("FPS")]
    public void At_either_end_of_its_slider_the_knob_stays_clear_of_the_caption_and_the_value(string slider)
    {
        var (sim, _) = Menu();
        var s = sim.Get<Slider>(slider);
        // Gives the horizontal extent of an object's layout, ordered so that Left is never greater
        // than Right whichever corner the layout reports as Min.
        static (float Left, float Right) Span(SceneObject o)
        {
            var l = o.Require<UiRect>().Layout();
            return (Math.Min(l.Min.X, l.Max.X), Math.Max(l.Min.X, l.Max.X));
        }
        // Caption and value are measured once, before the knob moves. Both ends of the slider are
        // then checked against these same two spans.
        var caption = Span(sim.Find(slider + "Caption"));
        var value = Span(sim.Find(slider + "Value"));
        foreach (var end in new[] { s.Min, s.Max })
        {
            s.Value = end;
            sim.Step();
            var knob = Span(s.Handle!.Object);
            Assert.True(knob.Left > caption.Right, $"{slider} knob at {end} reaches into its caption");
            Assert.True(knob.Right < value.Left, $"{slider} knob at {end} reaches into its value");
        }
    }
}
