using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game;

namespace CouchClash.Game.Tests;

public class SettingsTests
{
    private static Simulation Demo(Action<Simulation>? before = null)
    {
        var sim = new Simulation(GameScenes.Create());
        before?.Invoke(sim);
        sim.Open("AmbienceDemo");
        sim.Step();
        return sim;
    }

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
        var point = sim.ScreenPointOf(slider.Object, new Vector2(-width / 2 + share * width, 0));
        sim.Press(0, point);
        sim.Step();
        sim.Release(0, point);
        sim.Step();
    }

    [Fact]
    public void A_fresh_install_applies_full_volume_and_60_and_the_screen_starts_at_its_initial_values()
    {
        var sim = Demo(s => s.World.Audio.MasterVolume = 0.2f);
        Assert.Equal(1f, sim.World.Audio.MasterVolume);
        Assert.Equal(60, sim.FrameRate.TargetFrameRate);

        var settings = OpenSettings(sim);
        Assert.Same(settings, sim.World.Singletons[typeof(SettingsManager)]);
        Assert.Equal(1f, settings.Sound.Value);
        Assert.Equal(60f, settings.FPS.Value);
        Assert.Equal("100%", settings.Soundtxt.Text);
        Assert.Equal("60 FPS", settings.FPStxt.Text);
        Assert.False(sim.Prefs.HasKey("Sound"));
        Assert.False(sim.Prefs.HasKey("FPS"));
    }

    [Fact]
    public void The_volume_follows_the_slider_before_saving_and_a_later_start_restores_what_was_stored()
    {
        var sim = Demo();
        var settings = OpenSettings(sim);
        Slide(sim, settings.Sound, 0.4f);
        Assert.Equal(0.4f, settings.Sound.Value, 2);
        Assert.Equal(settings.Sound.Value, sim.World.Audio.MasterVolume);
        Assert.Equal("40%", settings.Soundtxt.Text);
        Assert.False(sim.Prefs.HasKey("Sound"));

        // Leaving the screen keeps the live volume; starting a scene again applies the stored one (none yet: 1).
        sim.Tap(sim.Find("Back"));
        sim.Steps(3);
        Assert.False(sim.Find("SettingsPanel").ActiveSelf);
        Assert.Equal(settings.Sound.Value, sim.World.Audio.MasterVolume);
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
        Assert.Equal(NumberText.Int(applied) + " FPS", OpenSettings(sim).FPStxt.Text);
    }

    [Fact]
    public void Saving_a_fractional_frame_rate_stores_it_as_it_is()
    {
        var sim = Demo();
        var settings = OpenSettings(sim);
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
        sim.Screen.SetFullscreen(false);
        sim.Step();
        Assert.Equal("Off", state.Text);
    }

    [Fact]
    public void The_panel_builder_places_the_screen_ratio_label_and_back_closes_the_panel()
    {
        var scenes = new SceneList().Add("Menu", w =>
        {
            var canvas = UiKit.Canvas(w, "Canvas");
            var back = canvas.AddComponent<BackManager>();
            var ratio = UiKit.Text(canvas.Transform, "Test", "ratio", 40, UiKit.TopLeft);
            var other = UiKit.Group(canvas.Transform, "Other", UiKit.Centre, new Vector2(10, 10));
            var panel = SettingsPanel.Build(canvas.Transform, back, ratio);
            back.Panels.Add(other);
            back.Panels.Add(panel);
        });
        var sim = new Simulation(scenes).Open("Menu");
        var panel = sim.Find("SettingsPanel");
        Assert.False(panel.ActiveSelf);
        Assert.Equal("ScreenRatioSlot", sim.Find("Test").Transform.Parent!.Object.Name);

        var back = sim.Get<BackManager>();
        back.SetInt(1);
        panel.SetActive(true);
        sim.Steps(2);
        Assert.Equal("Settings", sim.Find("Title").Require<Label>().Text);
        sim.Tap(sim.Find("Back"));
        Assert.False(panel.ActiveSelf);
        Assert.True(sim.Find("Other").ActiveSelf);
        Assert.Equal(0, back.SceneID);
    }
}
