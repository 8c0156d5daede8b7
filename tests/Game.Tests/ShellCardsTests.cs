using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Tests;

/// <summary>The shell's cards: the privacy policy, and the menu's question before quitting.</summary>
public class ShellCardsTests
{
    private static Simulation Menu(int ifConsentV = 1)
    {
        var sim = ShellSim.Create(ShellSim.Answered(ifConsentV)).Open(GameScenes.Menu);
        sim.Steps(2);
        return sim;
    }

    private static void Escape(Simulation sim)
    {
        sim.World.Input.PushCommand(SeatCommand.Pause());
        sim.Step();
    }

    private static void Action(Simulation sim, int seat)
    {
        sim.World.Input.Seats[seat].ActionPressed = true;
        sim.Step();
    }

    private static PrivacyCard Card(Simulation sim) => sim.Get<PrivacyCard>();

    private static string? Focused(Simulation sim) => sim.World.Ui.Focus.Focused?.Object.Name;

    [Theory]
    [InlineData(GameScenes.Consent, "ConsentPrivacy", 0)]
    [InlineData(GameScenes.Menu, "PrivacyLink", 1)]
    [InlineData(GameScenes.Menu, "ConsentPanelPrivacy", 0)]
    public void Every_privacy_control_opens_our_policy_in_the_game_and_no_web_link(string scene, string control, int ifConsentV)
    {
        var sim = ShellSim.Create(ShellSim.Answered(ifConsentV)).Open(scene);
        sim.Steps(2);
        sim.Tap(sim.Find(control));
        var card = Card(sim);
        Assert.True(card.Shown);
        Assert.Empty(sim.Links.Opened);
        Assert.Equal(scene, sim.SceneName);
        // The card covers the screen: nothing beneath can be focused or pressed.
        Assert.Null(sim.World.Ui.Focus.Focused);
        sim.Tap(sim.Find("PrivacyClose"));
        Assert.False(card.Shown);
    }

    [Fact]
    public void The_policy_says_what_is_kept_that_nothing_leaves_and_how_to_reset_and_fits_the_card()
    {
        var lines = PrivacyCard.Lines;
        Assert.True(lines.Count > PrivacyCard.VisibleLines);
        Assert.All(lines, l => Assert.InRange(l.Length, 0, PrivacyCard.WrapAt + 1));
        Assert.DoesNotContain(lines, l => l.Contains('`', StringComparison.Ordinal) || l.StartsWith('#'));
        var text = string.Join(' ', lines);
        foreach (var needed in new[] { "Nothing leaves your computer", "prefs.txt", "couchclash.log", "result_gdpr", "ifconsent", "delete" })
        {
            Assert.Contains(needed, text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_card_scrolls_by_wheel_arrows_and_any_seats_up_and_down_and_stops_at_both_ends()
    {
        var sim = Menu();
        sim.Tap(sim.Find("PrivacyLink"));
        var card = Card(sim);
        Assert.Equal(0, card.Top);

        sim.World.Input.Scroll = -1f;
        sim.Step();
        Assert.Equal(PrivacyCard.WheelLines, card.Top);
        sim.World.Input.Scroll = 2f;
        sim.Step();
        Assert.Equal(0, card.Top);

        sim.Tap(sim.Find("PrivacyDown"));
        Assert.Equal(PrivacyCard.ButtonLines, card.Top);
        sim.Tap(sim.Find("PrivacyUp"));
        Assert.Equal(0, card.Top);

        // Yellow's keys hold down: one line, then a steady repeat, up to the last page and no further.
        sim.World.Input.Seats[3].Direction = new System.Numerics.Vector2(0, -1);
        sim.Step();
        Assert.Equal(1, card.Top);
        sim.Run(10f);
        Assert.Equal(card.MaxTop, card.Top);
        Assert.Equal(PrivacyCard.Lines[^1], sim.Find("PrivacyLine" + (PrivacyCard.VisibleLines - 1)).Require<Label>().Text);
        sim.World.Input.Seats[3].Direction = default;
        sim.Step();
        sim.World.Input.Seats[0].Direction = new System.Numerics.Vector2(0, 1);
        sim.Step();
        Assert.Equal(card.MaxTop - 1, card.Top);
        Assert.True(card.Shown);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Escape_and_every_seats_action_key_close_the_card_and_nothing_beneath_hears_them(int seat)
    {
        var sim = Menu();
        sim.Tap(sim.Find("PrivacyLink"));
        if (seat < 0) Escape(sim);
        else Action(sim, seat);
        Assert.False(Card(sim).Shown);
        // Escape closed the card only; it did not also ask to quit.
        Assert.False(sim.Get<QuitPrompt>().Shown);
        Assert.Equal(GameScenes.Menu, sim.SceneName);
    }

    [Fact]
    public void Keys_reach_the_consent_screens_privacy_link_and_the_press_that_opens_the_card_does_not_close_it()
    {
        var sim = ShellSim.Create().Open(GameScenes.Consent);
        sim.Steps(2);
        Assert.Equal("ConsentDecline", Focused(sim));
        sim.Run(FocusNavigator.ArmDelay);
        sim.World.Input.Seats[1].Direction = new System.Numerics.Vector2(0, 1);
        sim.Step();
        sim.World.Input.Seats[1].Direction = default;
        sim.Step();
        Assert.Equal("ConsentPrivacy", Focused(sim));

        Action(sim, 1);
        Assert.True(Card(sim).Shown);
        sim.Step();
        Assert.True(Card(sim).Shown);
        Action(sim, 2);
        Assert.False(Card(sim).Shown);
        Assert.Equal(GameScenes.Consent, sim.SceneName);
        Assert.False(sim.Prefs.HasKey(PrefKeys.ResultGdpr));
    }

    [Fact]
    public void The_card_closes_when_its_scene_is_left()
    {
        var sim = Menu();
        sim.Tap(sim.Find("PrivacyLink"));
        sim.World.LoadScene(GameScenes.Boxing);
        sim.Steps(2);
        Assert.False(Card(sim).Shown);
    }

    [Fact]
    public void Escape_in_the_menu_asks_before_quitting_and_only_yes_quits()
    {
        var sim = Menu();
        var prompt = sim.Get<QuitPrompt>();
        Escape(sim);
        Assert.True(prompt.Shown);
        Assert.Equal(QuitPrompt.Title, sim.Find("QuitTitle").Require<Label>().Text);
        sim.Step();
        // Nothing is chosen for the player: the keys start on staying.
        Assert.Equal("QuitNo", Focused(sim));
        Escape(sim);
        Assert.False(prompt.Shown);

        // A pad's Start asks too; No keeps playing.
        sim.World.Input.PushCommand(SeatCommand.Pause(1));
        sim.Step();
        Assert.True(prompt.Shown);
        sim.Tap(sim.Find("QuitNo"));
        Assert.False(prompt.Shown);
        Assert.False(sim.World.QuitRequested);

        sim.Tap(sim.Find("QuitButton"));
        Assert.True(prompt.Shown);
        sim.Tap(sim.Find("QuitYes"));
        Assert.True(sim.World.QuitRequested);
    }

    [Fact]
    public void Keys_and_pads_reach_quit_from_the_games()
    {
        var sim = Menu();
        sim.Run(FocusNavigator.ArmDelay);
        var seat = sim.World.Input.Seats[0];
        void Push(float x, float y)
        {
            seat.Direction = new System.Numerics.Vector2(x, y);
            sim.Step();
            seat.Direction = default;
            sim.Step();
        }
        for (var i = 0; i < 3; i++) Push(1, 0);
        Assert.Equal("TilePaintingButton", Focused(sim));
        Push(0, 1);
        Assert.Equal("QuitButton", Focused(sim));
        Action(sim, 0);
        Assert.True(sim.Get<QuitPrompt>().Shown);
    }

    [Fact]
    public void Escape_on_the_settings_screen_goes_back_and_an_open_consent_panel_is_not_escaped()
    {
        var sim = Menu();
        sim.Tap(sim.Find("SettingsButton"));
        var settings = sim.Find("SettingsPanel");
        Assert.True(settings.ActiveInHierarchy);
        Escape(sim);
        Assert.False(settings.ActiveInHierarchy);
        Assert.False(sim.Get<QuitPrompt>().Shown);

        var fresh = Menu(ifConsentV: 0);
        Assert.True(fresh.Find("ConsentPanel").ActiveInHierarchy);
        Escape(fresh);
        Assert.False(fresh.Get<QuitPrompt>().Shown);
        Assert.True(fresh.Find("ConsentPanel").ActiveInHierarchy);
    }
}
