using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Party;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// The menu, scene "AdDemo": the title, one big button per mini-game, the player count, the privacy link,
/// Quit and the consent panel. "Decor" behind everything and the top corners are
/// kept free for the clock, battery, sky decoration and settings.
/// </summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Back at the menu, no party is on, however the last one ended.
        PartyRun.Clear(world);
        ShellLook.Backdrop(world);
        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;

        // The sky of the hour and its clouds, behind every control; clock and battery top right.
        var decor = world.Create("Decor", ct);
        decor.AddComponent<UiRect>().Fill();
        MenuDecor.Build(world, decor.Transform, ct);
        SettingsPanel.AddFpsOnlock(world);

        var navObject = world.Create("SceneManager");
        var nav = navObject.AddComponent<SceneManagerScript>();

        ShellLook.Title(ct, UiKit.Top, new Vector2(0, -125), 170);
        UiKit.Text(ct, "Tagline", "Party games for 2 to 4 players on one screen", 44, UiKit.Top, new Vector2(0, -262), new Vector2(1400, 60));

        var party = PartySetupCard.Build(ct);
        BuildGames(world, ct, nav, party);
        BuildPlayerCount(ct, nav);
        SeatStrip.Build(ct, new Vector2(590, 70));
        PhoneJoinCard.Build(ct);
        UiKit.FocusHintLine(ct);

        PrivacyCard.Of(world);
        ShellLook.Link(ct, "PrivacyLink", "Privacy policy", UiKit.BottomLeft, new Vector2(30, 24), new Vector2(330, 64),
            () => PrivacyCard.Open(world), UiKit.BottomLeft, 34).WithFocus();

        // The screen-ratio readout is a developer's: it lives in the F3 overlay, which keeps it up to date.
        nav.Test = DevOverlay.Of(world).Ratio;

        var quit = QuitPrompt.Build(ct);
        // Under the settings button: the bottom row belongs to the player count and the seat strip.
        UiKit.Button(ct, "QuitButton", "Quit (Esc)", UiKit.TopRight, new Vector2(300, 70), new Vector2(-36, -250), UiKit.PanelColour, quit.Ask,
            UiKit.TopRight, 36).WithFocus().Object.Require<Image>().OutlineColour = UiKit.Paper.WithAlpha(0.8f);
        (quit.Back, quit.Settings) = BuildSettings(ct, nav);
        BuildConsentPanel(world, ct, nav);
        // The setup card draws over the menu's controls, under the question.
        party.Object.Transform.SetAsLastSibling();
        // The question draws over every screen it can be asked from.
        quit.Object.Transform.SetAsLastSibling();
    }

    private static void BuildGames(World world, Transform parent, SceneManagerScript nav, PartySetupCard party)
    {
        // Four game tiles and, at the end of the row, the party's.
        const float tileWidth = 330f;
        const float pitch = 352f;
        var row = UiKit.Group(parent, "Games", UiKit.Centre, new Vector2(1780, 430), new Vector2(0, -12));
        var games = MiniGame.All;
        var tiles = games.Length + 1;
        for (var i = 0; i < games.Length; i++)
        {
            var game = games[i];
            var index = world.Scenes.IndexOf(game.Scene);
            var x = (i - (tiles - 1) / 2f) * pitch;
            var b = UiKit.Button(row.Transform, game.Scene + "Button", game.Title, UiKit.Centre, new Vector2(tileWidth, 430), new Vector2(x, 0),
                game.Colour, () => nav.OpenScene(index), textSize: 42).WithFocus();
            var img = b.Object.Require<Image>();
            img.CornerRadius = 48;
            img.OutlineWidth = 8;
            var caption = b.Object.Transform.Children[0].Object;
            caption.Require<UiRect>().Place(UiKit.Bottom, UiKit.Bottom, new Vector2(tileWidth - 20, 110), new Vector2(0, 22));
            caption.Require<Label>().OutlineColour = game.Dark;

            GameIcons.Halo(b.Object.Transform, "IconHalo", UiKit.Top, 250, new Vector2(0, -30), UiKit.Top, game.Dark, 6, 0.92f, game.Icon);
        }
        PartySetupCard.Tile(row.Transform, party, new Vector2(tileWidth, 430), new Vector2((tiles - 1) / 2f * pitch, 0));
    }

    private static void BuildPlayerCount(Transform parent, SceneManagerScript nav)
    {
        // Left of the middle, so the seat strip fits beside it.
        var group = UiKit.Group(parent, "PlayerCount", UiKit.Bottom, new Vector2(1100, 200), new Vector2(-330, 70), UiKit.Bottom);
        var gt = group.Transform;
        UiKit.Text(gt, "PlayersLabel", "Players", 60, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(300, 80), align: TextAlign.Right, pivot: new Vector2(0, 0.5f));
        var control = group.AddComponent<PlayerCountControl>();
        int[] counts = [2, 3, 4];
        var buttons = new Button[counts.Length];
        for (var i = 0; i < counts.Length; i++)
        {
            var count = counts[i];
            var b = UiKit.Button(gt, "Players" + NumberText.Int(count), NumberText.Int(count), new Vector2(0, 0.5f), new Vector2(220, 170),
                new Vector2(340 + i * 250, 0), UiKit.Accent, () =>
                {
                    nav.SelectPlayers(count);
                    control.Show(count);
                }, textSize: 84).WithFocus();
            var caption = b.Object.Transform.Children[0].Object.Require<UiRect>();
            caption.Place(UiKit.Top, UiKit.Top, new Vector2(200, 100), new Vector2(0, -8));
            ShellLook.SeatRow(b.Object.Transform, UiKit.Bottom, new Vector2(0, 34), 34, count);
            buttons[i] = b;
        }
        control.Choices = buttons;
        control.Counts = counts;
        // None is marked until the stored count has been read.
        control.Show(0);
    }

    /// <summary>The settings button under the status bar, and the settings screen.</summary>
    private static (BackManager, SceneObject) BuildSettings(Transform parent, SceneManagerScript nav)
    {
        var back = parent.Object.AddComponent<BackManager>();
        var settings = SettingsPanel.Build(parent, back, nav);
        back.Panels.Add(settings);
        var button = UiKit.Button(parent, "SettingsButton", "Settings", UiKit.TopRight, new Vector2(300, 96), new Vector2(-36, -144),
            UiKit.PanelColour, () =>
            {
                back.SetInt(0);
                settings.SetActive(true);
            }, UiKit.TopRight, 44).WithFocus();
        var look = button.Object.Require<Image>();
        look.OutlineColour = UiKit.Paper.WithAlpha(0.8f);
        look.OutlineWidth = 4;
        // The screen draws over the button that opens it.
        settings.Transform.SetAsLastSibling();
        return (back, settings);
    }

    private static void BuildConsentPanel(World world, Transform parent, SceneManagerScript nav)
    {
        var panel = UiKit.Cover(parent, "ConsentPanel", new Rgba(0.04f, 0.05f, 0.1f, 0.72f));
        // It must be answered: Escape and the quit prompt wait until it is.
        panel.AddComponent<CoverCard>();
        var gate = world.Create("ConsentGate").AddComponent<ifConsent>();
        gate.Panel = panel;

        var card = UiKit.Panel(panel.Transform, "ConsentPanelCard", UiKit.Centre, new Vector2(1240, 660), colour: UiKit.PanelColour.WithAlpha(1f));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "ConsentPanelTitle", "Ads picked for you?", 80, UiKit.Top, new Vector2(0, -40), new Vector2(1160, 100), UiKit.Accent, pivot: UiKit.Top);
        UiKit.Text(t, "ConsentPanelText",
            "Between games CouchClash sometimes shows an ad.\n" +
            "May the ad service use data about this device\n" +
            "to pick ads for you? Either way, every game is free.",
            42, UiKit.Top, new Vector2(0, -165), new Vector2(1180, 200), pivot: UiKit.Top);
        ShellLook.Link(t, "ConsentPanelPrivacy", "Read the privacy policy", UiKit.Bottom, new Vector2(0, 192), new Vector2(600, 66),
            () => PrivacyCard.Open(world), UiKit.Bottom, 36).WithFocus();
        UiKit.Button(t, "ConsentPanelAgree", "Yes, personalise", UiKit.Bottom, new Vector2(520, 120), new Vector2(-285, 50), PlayerColour.Green.Colour, () =>
        {
            nav.SelectValue(1);
            gate.SelectV();
            panel.SetActive(false);
        }, UiKit.Bottom, 48).WithFocus();
        UiKit.Button(t, "ConsentPanelDecline", "No, thanks", UiKit.Bottom, new Vector2(520, 120), new Vector2(285, 50), PlayerColour.Blue.Colour, () =>
        {
            nav.SelectValue(0);
            gate.SelectV();
            panel.SetActive(false);
        }, UiKit.Bottom, 48).WithFocus(asDefault: true);
        UiKit.FocusHintLine(panel.Transform);
        // Hidden until the gate has read whether it was answered (the scene may open under an interstitial).
        panel.SetActive(false);
    }
}
