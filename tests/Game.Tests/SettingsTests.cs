/*
 * Checks how volume, frame cap and full screen travel between the settings screen, the preference
 * store and the running engine. Demo opens a scene with optional preparation, OpenSettings shows
 * its panel, and Slide moves a slider by touch. Volume acts at once, while a saved frame cap is
 * applied at the next scene start, so several tests load the scene again to see the stored values
 * take effect. Others cover rounding, limits, culture, the number of file saves, and a panel built
 * without the game's own scenes.
 */
using System.Globalization;
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// The callback runs before the scene opens, so preferences or a volume set in it are in place
    /// when the scene start applies the stored settings. Set afterwards, they would miss that
    /// moment.
    /// </summary>
    private static Simulation Demo(Action<Simulation>? before = null)
    {
        var sim = new Simulation(GameScenes.Create());
        before?.Invoke(sim);
        sim.Open("AmbienceDemo");
        sim.Step();
        return sim;
    }

    /// <summary>
    /// Needs a scene with a "Settings" button and a closed panel. Call it again after each scene
    /// load, since the manager returned earlier belongs to the scene that was left.
    /// </summary>
    private static SettingsManager OpenSettings(Simulation sim)
    {
        sim.Tap(sim.Find("Settings"));
        sim.Step();
        Assert.True(sim.Find("SettingsPanel").ActiveInHierarchy);
        return sim.Get<SettingsManager>();
    }

    /// <summary>Presses the slider at a share of its length and lets go, as a finger would.</summary>
    private static void Slide(Simulation sim, Slider slider, float share)
    {
        var rect = slider.Object.Require<UiRect>();
        var width = rect.Layout().Size.X;
        // The offset runs from the slider's centre, so a share of 0 is the left end and 1 the
        // right. With a width of 200, a share of 0.4 gives -100 + 80 = -20.
        var point = sim.ScreenPointOf(slider.Object, new Vector2(-width / 2 + share * width, 0));
        sim.Press(0, point);
        sim.Step();
        sim.Release(0, point);
        sim.Step();
    }

    [Fact]
    public void A_fresh_install_applies_full_volume_and_60_and_the_screen_starts_at_its_initial_values()
    {
        // The volume is set to 0.2 first, so that reading 1 afterwards proves the scene start
        // applied the default and did not just leave the engine's own value.
        var sim = Demo(s => s.World.Audio.MasterVolume = 0.2f);
        Assert.Equal(1f, sim.World.Audio.MasterVolume);
        Assert.Equal(60, sim.FrameRate.TargetFrameRate);

        var settings = OpenSettings(sim);
        Assert.Same(settings, sim.World.Singletons[typeof(SettingsManager)]);
        Assert.Equal(1f, settings.Sound.Value);
        Assert.Equal(60f, settings.FPS.Value);
        Assert.Equal("100%", settings.Soundtxt.Text);
        Assert.Equal("60 FPS", settings.FPStxt.Text);
        // Showing the starting values must not store them, so a look at the screen leaves a fresh
        // install without keys.
        Assert.False(sim.Prefs.HasKey("Sound"));
        Assert.False(sim.Prefs.HasKey("FPS"));
    }

    [Fact]
    public void The_volume_follows_the_slider_before_saving_and_a_later_start_restores_what_was_stored()
    {
        var sim = Demo();
        var settings = OpenSettings(sim);
        Slide(sim, settings.Sound, 0.4f);
        // The touch goes through screen coordinates, so the value is compared to two decimals
        // only. The live volume must still equal the slider exactly.
        Assert.Equal(0.4f, settings.Sound.Value, 2);
        Assert.Equal(settings.Sound.Value, sim.World.Audio.MasterVolume);
        Assert.Equal("40%", settings.Soundtxt.Text);
        Assert.False(sim.Prefs.HasKey("Sound"));

        // Leaving the screen (the change discarded) keeps the live volume; starting a scene again applies the
        // stored one (none yet: 1).
        sim.Tap(sim.Find("Back"));
        Assert.True(sim.Find("DiscardPanel").ActiveInHierarchy);
        sim.Tap(sim.Find("DiscardYes"));
        sim.Steps(3);
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
        Assert.Equal(0.4f, sim.World.Audio.MasterVolume, 2);
        // The dropped change is gone from the slider, which shows the stored volume when the screen opens again.
        Assert.Equal(1f, settings.Sound.Value);
        sim.World.LoadScene("AmbienceDemo");
        sim.Steps(2);
        Assert.Equal(1f, sim.World.Audio.MasterVolume);

        // Saved at 0.3, then moved to 0.8 without saving: the next start is back at 0.3.
        settings = OpenSettings(sim);
        settings.Sound.Value = 0.3f;
        settings.FPS.Value = 144f;
        sim.Tap(sim.Find("Save"));
        settings.Sound.Value = 0.8f;
        sim.Step();
        Assert.Equal(0.8f, sim.World.Audio.MasterVolume);
        // The saved 144 is not in force yet. The running scene keeps 60 until the load below.
        Assert.Equal(60, sim.FrameRate.TargetFrameRate);
        sim.World.LoadScene("AmbienceDemo");
        sim.Steps(2);
        Assert.Equal(0.3f, sim.World.Audio.MasterVolume);
        Assert.Equal(144, sim.FrameRate.TargetFrameRate);

        // The new screen picks the stored values up into its sliders.
        settings = OpenSettings(sim);
        Assert.Equal(0.3f, settings.Sound.Value);
        Assert.Equal(144f, settings.FPS.Value);
        Assert.Equal("144 FPS", settings.FPStxt.Text);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 59.5 and 60.5 both give 60 while 61.5 gives 62. Results
    /// are held between 30 and 240, infinities included, and NaN falls back to the default of 60.
    /// </summary>
    [Theory]
    [InlineData(59.5f, 60)]
    [InlineData(60.5f, 60)]
    [InlineData(61.5f, 62)]
    [InlineData(30f, 30)]
    [InlineData(0f, 30)]
    [InlineData(-5f, 30)]
    [InlineData(99999f, 240)]
    [InlineData(float.PositiveInfinity, 240)]
    [InlineData(float.NegativeInfinity, 30)]
    [InlineData(float.NaN, 60)]
    public void A_stored_frame_rate_is_applied_as_the_screen_shows_it(float stored, int applied)
    {
        var sim = Demo(s => s.Prefs.SetFloat("FPS", stored));
        Assert.Equal(applied, sim.FrameRate.TargetFrameRate);
        // The label is compared with the applied rate, so the screen cannot show a number other
        // than the one in force.
        Assert.Equal(NumberText.Int(applied) + " FPS", OpenSettings(sim).FPStxt.Text);
    }

    [Fact]
    public void Saving_a_fractional_frame_rate_stores_it_as_it_is()
    {
        var sim = Demo();
        var settings = OpenSettings(sim);
        // With whole numbers on, the slider could not hold 59.5. Turning it off shows that Save
        // stores the raw value and that rounding to 60 happens only when a scene start applies it.
        settings.FPS.WholeNumbers = false;
        settings.FPS.Value = 59.5f;
        sim.Tap(sim.Find("Save"));
        Assert.Equal("59.5 FPS", settings.FPStxt.Text);
        Assert.Equal(59.5f, sim.Prefs.GetFloat("FPS", 0));
        sim.World.LoadScene("AmbienceDemo");
        sim.Steps(2);
        Assert.Equal(60, sim.FrameRate.TargetFrameRate);
    }

    [Theory]
    [InlineData("de-DE", "59,5 FPS")]
    [InlineData("en-GB", "59.5 FPS")]
    public void The_frame_rate_reads_with_the_players_decimal_separator(string culture, string text)
    {
        // The culture belongs to the running thread, so it is put back in the finally block even
        // when an assertion throws. Otherwise later tests could format numbers with the wrong
        // separator.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var sim = Demo();
            var settings = OpenSettings(sim);
            settings.FPS.WholeNumbers = false;
            settings.FPS.Value = 59.5f;
            sim.Step();
            Assert.Equal(text, settings.FPStxt.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>Counts the flushes that carried writes: each is one replace of the file.</summary>
    private sealed class CountingStore(FilePreferenceStore inner) : IPreferenceStore
    {
        public int Saves { get; private set; }
        public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public bool HasKey(string key) => inner.HasKey(key);

        public void Flush()
        {
            // The pending state must be read before the inner flush, which writes it out. A flush
            // with nothing pending is passed on but not counted.
            if (inner.HasPendingWrites) Saves++;
            inner.Flush();
        }
    }

    [Fact]
    public void Save_writes_volume_cap_and_full_screen_in_one_save_and_says_saved()
    {
        var dir = Directory.CreateTempSubdirectory("cc-settings-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.txt");
            var store = new CountingStore(new FilePreferenceStore(path, new RecordingLog(), PrefKeys.All));
            var sim = new Simulation(GameScenes.Create(), store);
            sim.Open("AmbienceDemo");
            sim.Step();
            var settings = OpenSettings(sim);
            settings.Sound.Value = 0.4f;
            settings.FPS.Value = 120f;
            sim.Tap(sim.Find("Fullscreen"));
            // Taken after the scene and the controls have been worked, so saves made until then do
            // not count. Save must add exactly one, although it writes several keys.
            var before = store.Saves;

            sim.Tap(sim.Find("Save"));
            Assert.Equal(before + 1, store.Saves);
            // A second store on the same path reads the file itself, so the values are shown to be
            // on disk and not just in the first store's memory. Each fallback below differs from
            // the saved value, so a missing key fails the check.
            var again = new FilePreferenceStore(path, new RecordingLog());
            Assert.Equal(0.4f, again.GetFloat(PrefKeys.Sound, 1));
            Assert.Equal(120f, again.GetFloat(PrefKeys.Fps, 60));
            Assert.Equal(1, again.GetInt(PrefKeys.Fullscreen, 0));

            var caption = sim.Find("Save").Transform.Find("Caption")!.Object.Require<Label>();
            Assert.Equal(SavedNotice.SavedText, caption.Text);
            // Runs slightly past the notice's time, so the button's caption has had time to
            // return.
            sim.Run(SavedNotice.ShownFor + 0.05f);
            Assert.Equal("Save", caption.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The command line can only turn full screen on: it wins over a stored 0, while without it a
    /// stored 1 still counts. A missing key reads as off.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, true)]
    [InlineData(null, true, true)]
    public void The_window_opens_in_full_screen_as_saved_unless_the_command_line_asks_for_it(int? stored, bool commandLine, bool fullscreen)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is { } v) prefs.SetInt(PrefKeys.Fullscreen, v);
        Assert.Equal(fullscreen, SettingsPanel.FullscreenAtStart(prefs, commandLine));
    }

    /// <summary>
    /// 0.125 is 12.5 percent and reads 13, and 0.005 is 0.5 percent and reads 1. Rounding halves to
    /// even, as the frame cap does, would give 12 and 0.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "13%")]
    [InlineData(0.75f, "75%")]
    [InlineData(0f, "0%")]
    [InlineData(0.005f, "1%")]
    public void The_volume_reads_in_whole_percent_rounded_away_from_zero(float volume, string text)
    {
        var sim = Demo();
        var settings = OpenSettings(sim);
        settings.Sound.Value = volume;
        sim.Step();
        Assert.Equal(text, settings.Soundtxt.Text);
        // Only the text is rounded; the volume heard keeps the slider's exact value.
        Assert.Equal(volume, sim.World.Audio.MasterVolume);
    }

    [Fact]
    public void Stored_values_outside_the_sliders_show_and_save_as_the_nearer_end()
    {
        var sim = Demo(s =>
        {
            s.Prefs.SetFloat("FPS", 500f);
            s.Prefs.SetFloat("Sound", -2f);
        });
        var settings = OpenSettings(sim);
        Assert.Equal("240 FPS", settings.FPStxt.Text);
        Assert.Equal("0%", settings.Soundtxt.Text);
        // Nothing has been moved, yet Save replaces the stored 500 and -2 with the limits the
        // sliders show, 240 and 0.
        sim.Tap(sim.Find("Save"));
        Assert.Equal(240f, sim.Prefs.GetFloat("FPS", 0));
        Assert.Equal(0f, sim.Prefs.GetFloat("Sound", 1));
    }

    [Fact]
    public void The_full_screen_switch_flips_the_window_and_shows_its_state_however_it_changed()
    {
        var sim = Demo();
        OpenSettings(sim);
        var state = sim.Find("Fullscreen").Transform.Find("Caption")!.Object.Require<Label>();
        Assert.Equal("Off", state.Text);
        sim.Tap(sim.Find("Fullscreen"));
        Assert.True(sim.Screen.IsFullscreen);
        Assert.Equal("On", state.Text);
        // Changes the window behind the switch's back. The caption follows after a step, so it
        // reflects the window's state and not a count of presses.
        sim.Screen.SetFullscreen(false);
        sim.Step();
        Assert.Equal("Off", state.Text);
    }

    [Fact]
    public void The_panel_builder_makes_a_hidden_screen_whose_back_closes_it()
    {
        var scenes = new SceneList().Add("Menu", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            var back = canvas.AddComponent<BackManager>();
            var other = UiKit.Group(canvas.Transform, "Other", UiKit.Centre, new Vector2(10, 10));
            var panel = SettingsPanel.Build(canvas.Transform, back);
            back.Panels.Add(other);
            back.Panels.Add(panel);
        });
        var sim = new Simulation(scenes).Open("Menu");
        var panel = sim.Find("SettingsPanel");
        Assert.False(panel.ActiveSelf);

        var back = sim.Get<BackManager>();
        // Makes index 1 the current panel, so that Back has somewhere to return from. Afterwards
        // SceneID must be 0 again and "Other" active.
        back.SetInt(1);
        panel.SetActive(true);
        sim.Steps(2);
        Assert.Equal("Settings", sim.Find("Title").Require<Label>().Text);
        Assert.Equal("Version " + AppVersion.Text, sim.Find("Version").Require<Label>().Text);
        sim.Tap(sim.Find("Back"));
        Assert.False(panel.ActiveSelf);
        Assert.True(sim.Find("Other").ActiveSelf);
        Assert.Equal(0, back.SceneID);
    }
}
