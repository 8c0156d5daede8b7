using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game.Shell;

/// <summary>
/// Leaving the game from the menu. The menu's Quit control, and Escape (or a pad's Start) in the menu, ask
/// "Quit?" with Yes and No; Escape again, or No, stays. On the settings screen Escape goes back, as its
/// Back button does. A card above it (an interstitial, the privacy policy, the consent panel, which must
/// be answered rather than escaped) owns the keys while open.
/// </summary>
public sealed class QuitPrompt : Behaviour, IInputCard
{
    public const string Title = "Quit?";

    public SceneObject Card = null!;
    public SceneObject? Settings;
    public BackManager? Back;

    public bool Shown => Card.ActiveSelf;

    public bool HoldsInput => Shown;

    /// <summary>Builds the hidden card over the whole of <paramref name="parent"/>; it draws over everything built before it.</summary>
    public static QuitPrompt Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The prompt watches the keys while its card is hidden, so it sits on an empty holder that stays shown.
        var holder = parent.Object.World.Create("QuitPrompt", parent);
        holder.AddComponent<UiRect>().Fill();
        var cover = UiKit.Cover(holder.Transform, "QuitPanel", new Rgba(0.04f, 0.05f, 0.1f, 0.72f));
        var prompt = holder.AddComponent<QuitPrompt>(q => q.Card = cover);
        var card = UiKit.Panel(cover.Transform, "QuitCard", UiKit.Centre, new Vector2(900, 480), colour: UiKit.PanelColour.WithAlpha(1f));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "QuitTitle", Title, 120, UiKit.Top, new Vector2(0, -50), new Vector2(800, 150), UiKit.Accent, pivot: UiKit.Top);
        UiKit.Button(t, "QuitYes", "Yes", UiKit.Bottom, new Vector2(340, 120), new Vector2(-195, 60), PlayerColour.Red.Colour, prompt.Quit,
            UiKit.Bottom, 56).WithFocus();
        UiKit.Button(t, "QuitNo", "No", UiKit.Bottom, new Vector2(340, 120), new Vector2(195, 60), PlayerColour.Blue.Colour, prompt.Stay,
            UiKit.Bottom, 56).WithFocus(asDefault: true);
        UiKit.FocusHintLine(cover.Transform);
        cover.SetActive(false);
        return prompt;
    }

    public void Ask() => Card.SetActive(true);

    public void Stay() => Card.SetActive(false);

    public void Quit()
    {
        Card.SetActive(false);
        World.Quit();
    }

    protected override void OnFrame()
    {
        if (!World.Input.IsFor(this) || !World.Input.HasCommand(SeatCommandKind.Pause)) return;
        if (Shown) Stay();
        else if (Settings is { ActiveSelf: true })
        {
            // The settings screen's own Back, which asks before dropping unsaved changes.
            if (Settings.GetComponent<SettingsChanges>() is { } changes) changes.Back();
            else Back?.Back();
        }
        else Ask();
    }
}
