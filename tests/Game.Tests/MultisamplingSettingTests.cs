/*
 * Checks the multisampling choice from both ends: tapping the button in a simulated scene, and
 * reading raw integers back through MultisamplingSwitch.Read. Both rely on the same stored code, 0
 * for auto, 1 for on and 2 for off.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Tests;

public class MultisamplingSettingTests
{
    [Fact]
    public void Each_press_steps_auto_on_off_and_stores_it_at_once_and_a_reopened_screen_shows_it()
    {
        var sim = new Simulation(GameScenes.Create());
        sim.Open("AmbienceDemo");
        sim.Step();
        sim.Tap(sim.Find("Settings"));
        sim.Step();
        var toggle = sim.Find("Multisampling");
        Assert.True(toggle.ActiveInHierarchy);
        Assert.True(toggle.Require<Button>().Focusable);
        var state = toggle.Transform.Find("Caption")!.Object.Require<Label>();
        Assert.Equal("Auto", state.Text);
        // Opening the settings must not write the key by itself, so an untouched preference stays
        // absent while the caption reads "Auto".
        Assert.False(sim.Prefs.HasKey(PrefKeys.Multisampling));

        string[] seen = ["On", "Off", "Auto"];
        int[] stored = [1, 2, 0];
        for (var i = 0; i < 3; i++)
        {
            sim.Tap(toggle);
            sim.Step();
            Assert.Equal(seen[i], state.Text);
            // The fallback of -1 is none of the valid codes, so a tap that failed to store
            // anything could not pass as Auto's 0.
            Assert.Equal(stored[i], sim.Prefs.GetInt(PrefKeys.Multisampling, -1));
        }

        // A fourth tap moves on to On, because a reopened screen showing "Auto" could not be told
        // from one that had lost the setting.
        sim.Tap(toggle);
        sim.Step();
        sim.Open("AmbienceDemo");
        sim.Step();
        Assert.Equal("On", sim.Find("Multisampling").Transform.Find("Caption")!.Object.Require<Label>().Text);
    }

    [Theory]
    [InlineData(0, Multisampling.Auto)]
    [InlineData(1, Multisampling.On)]
    [InlineData(2, Multisampling.Off)]
    [InlineData(3, Multisampling.Auto)]
    [InlineData(-1, Multisampling.Auto)]
    public void A_stored_value_reads_as_its_choice_and_anything_else_as_auto(int stored, Multisampling expected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Multisampling, stored);
        Assert.Equal(expected, MultisamplingSwitch.Read(prefs));
    }
}
