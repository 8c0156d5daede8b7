/*
 * Measures the size and contrast of small labels in the menu, the settings screen, the games and
 * the house ad card. Each test opens a screen, brings up the label in question and hands it to
 * AssertReadable, which takes the background from Behind and compares the two colours through
 * Ratio and Lum.
 */
using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Advertising;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>Hints and small labels read from a couch at 1280 x 720: big enough, and in contrast with what they sit on.</summary>
public class LegibilityTests
{
    // Relative luminance and contrast written out here, apart from the game's own helper.
    private static double Lum(Rgba c)
    {
        // Undoes the sRGB curve for a channel from 0 to 1; the weights below add up to 1, so white
        // gives 1 and black 0.
        static double L(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    /// <summary>
    /// The lighter colour goes on top whichever argument it is, so the result is at least 1; black
    /// and white give 1.05 / 0.05 = 21.
    /// </summary>
    private static double Ratio(Rgba a, Rgba b) => (Math.Max(Lum(a), Lum(b)) + 0.05) / (Math.Min(Lum(a), Lum(b)) + 0.05);

    /// <summary>The nearest image behind the label, laid over white: the worst a light text can meet.</summary>
    private static Rgba Behind(SceneObject label)
    {
        for (var t = label.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<Image>() is not { } img) continue;
            var c = img.Colour;
            // Images fainter than this are passed over and the search goes on to the next
            // ancestor. Black at 0.9 is accepted and comes out as a grey of 0.1.
            if (c.A < 0.85f) continue;
            return new Rgba(c.R * c.A + (1 - c.A), c.G * c.A + (1 - c.A), c.B * c.A + (1 - c.A));
        }
        // With no such image among the ancestors the label is judged against white, so pale text
        // fails.
        return Rgba.White;
    }

    private static void AssertReadable(SceneObject o)
    {
        var label = o.Require<Label>();
        // Font sizes are in units of a 1080-high canvas: 27 becomes 18, the smallest allowed. The
        // small tolerance absorbs float rounding.
        var at720 = label.FontSize * 720 / 1080f;
        Assert.True(at720 >= 18f - 1e-3f, $"{o.Name} is {at720:0.#} px at 720p");
        // Lum ignores alpha, so the ratio only holds for fully opaque text.
        Assert.Equal(1f, label.Colour.A);
        var ratio = Ratio(label.Colour, Behind(o));
        Assert.True(ratio >= 4.5, $"{o.Name} \"{label.Text}\" has {ratio:0.00}:1");
    }

    private static Simulation Menu()
    {
        var sim = ShellSim.Create(ShellSim.Answered());
        sim.Open(GameScenes.Menu);
        sim.Steps(2);
        return sim;
    }

    [Fact]
    public void The_menus_hints_and_seat_strip_and_the_settings_screens_small_texts_are_readable()
    {
        var sim = Menu();
        // Every colour's chip, as a player and as a robot.
        sim.Prefs.SetInt(PrefKeys.PlayerKolvo, 4);
        foreach (var robot in new[] { false, true })
        {
            foreach (var colour in PlayerColour.All) RobotSeats.StoreRobot(sim.Prefs, colour, robot);
            // The stored choice needs a step before the captions are read.
            sim.Step();
            foreach (var colour in PlayerColour.All) AssertReadable(sim.Find(colour.Name + "Seat").Transform.Find("Caption")!.Object);
        }
        AssertReadable(sim.Find("IdleRobots").Transform.Find("Caption")!.Object);
        AssertReadable(sim.Find("RobotSkill").Transform.Find("Caption")!.Object);
        AssertReadable(sim.Find("FocusHint"));

        sim.Tap(sim.Find("SettingsButton"));
        sim.Step();
        foreach (var name in new[] { "MultisamplingNote", "Version" }) AssertReadable(sim.Find(name));
        foreach (var hint in sim.World.All<Label>())
        {
            // Goes through the labels, not Find, so that each active FocusHint is checked, not
            // just one.
            if (hint.Object.Name == "FocusHint" && hint.Object.ActiveInHierarchy) AssertReadable(hint.Object);
        }
    }

    [Theory]
    [InlineData(GameScenes.Boxing)]
    [InlineData(GameScenes.Darts)]
    [InlineData(GameScenes.MonsterSprint)]
    [InlineData(GameScenes.TilePainting)]
    public void A_games_pause_hint_and_the_house_cards_hint_are_readable(string scene)
    {
        var sim = ShellSim.Create(ShellSim.Answered());
        sim.Open(scene);
        sim.Steps(2);
        AssertReadable(sim.Find("PauseHint"));

        var house = HouseAdService.Create(sim.World, 0f);
        // One card for each game in turn.
        for (var i = 0; i < MiniGame.All.Length; i++)
        {
            house.Initialize(ShellSim.ValidKey, AdTypes.Interstitial, false);
            sim.Step();
            Assert.True(house.Show(AdTypes.Interstitial));
            sim.Step();
            AssertReadable(sim.Find("AdHint"));
            // Waits out the card's close delay, with a little to spare, before closing it and
            // moving on to the next.
            sim.Run(HouseAdService.CloseDelay + 0.1f);
            house.Close();
        }
    }
}
