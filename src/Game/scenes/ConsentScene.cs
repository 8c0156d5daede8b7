/*
 * Fills a world with one question about ad data over the backdrop, and leaves the answering to a
 * GdprConsent component. Build creates that component first, then the card with its text, a policy
 * link and two answer buttons, each bound to one of the component's methods. Nothing here stores
 * the answer or leaves the scene; both are up to the bound methods.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Advertising;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>The advertising service's consent scene "GDPR": asks once, in plain words, before the first game.</summary>
public static class ConsentScene
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ShellLook.Backdrop(world);
        var canvas = UiKit.Canvas(world, "Canvas");
        var ct = canvas.Transform;
        // Created before the card because the link and both buttons take its methods as their
        // handlers.
        var gate = world.Create("Consent").AddComponent<GdprConsent>();

        ShellLook.Title(ct, UiKit.Top, new Vector2(0, -130), 120);
        var card = UiKit.Panel(ct, "ConsentCard", UiKit.Centre, new Vector2(1320, 700), new Vector2(0, -80));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "ConsentTitle", "Before you play", 84, UiKit.Top, new Vector2(0, -40), new Vector2(1200, 110), UiKit.Accent, pivot: UiKit.Top);
        UiKit.Text(t, "ConsentText",
            "CouchClash is free. Now and then it shows a full-screen ad.\n" +
            "May our ad service use information about this device\n" +
            "to choose ads that suit you? You can play either way,\n" +
            "and your answer changes nothing in the games.",
            42, UiKit.Top, new Vector2(0, -170), new Vector2(1240, 250), pivot: UiKit.Top);
        PrivacyCard.Of(world);
        ShellLook.Link(t, "ConsentPrivacy", "How we use data: privacy policy", UiKit.Bottom, new Vector2(0, 196), new Vector2(720, 70), gate.OpenPrivacyPolicy,
            UiKit.Bottom, 38).WithFocus();
        // Nothing is pre-chosen for the player: the keys start on the answer that shares nothing.
        UiKit.Button(t, "ConsentAgree", "Yes, that's fine", UiKit.Bottom, new Vector2(520, 120), new Vector2(-290, 50), PlayerColour.Green.Colour, gate.Agree,
            pivot: UiKit.Bottom, textSize: 50).WithFocus();
        // Both buttons are 520 wide and centred 290 either side of the middle, so 580 - 520 leaves
        // a gap of 60. Widening one means moving both. Only this one passes asDefault, which is
        // what puts the starting focus here.
        UiKit.Button(t, "ConsentDecline", "No, thanks", UiKit.Bottom, new Vector2(520, 120), new Vector2(290, 50), PlayerColour.Blue.Colour, gate.Decline,
            pivot: UiKit.Bottom, textSize: 50).WithFocus(asDefault: true);
        UiKit.FocusHintLine(ct, 40);
    }
}
