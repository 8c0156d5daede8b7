using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// Back on the settings screen with something changed and not saved asks "Discard changes?" (No focused).
/// Yes drops the unsaved frame-rate cap and switches and leaves the screen; the volume heard stays as the
/// slider left it until the stored one is next applied. No, or Back again, keeps the screen as it is.
/// </summary>
public sealed class SettingsChanges : Behaviour
{
    public const string Question = "Discard changes?";

    public SettingsManager Manager = null!;
    public FullscreenSwitch Fullscreen = null!;
    public ConsentSwitch Consent = null!;
    public BackManager BackTo = null!;
    public SceneObject Card = null!;

    // The sliders as last kept (or as first shown): what Back compares with and Discard puts back.
    private float _sound = float.NaN;
    private float _fps = float.NaN;

    public bool Asking => Card.ActiveSelf;

    public bool Unsaved =>
        !Manager.Sound.Value.Equals(_sound) || !Manager.FPS.Value.Equals(_fps) || Fullscreen.Unsaved || Consent.Unsaved;

    /// <summary>Builds the hidden question over <paramref name="screen"/> (the settings screen's root).</summary>
    public static SettingsChanges Build(Transform screen, SettingsManager manager, FullscreenSwitch fullscreen, ConsentSwitch consent, BackManager back)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var cover = UiKit.Cover(screen, "DiscardPanel", new Rgba(0.04f, 0.05f, 0.1f, 0.72f));
        var changes = screen.Object.AddComponent<SettingsChanges>(c =>
        {
            c.Manager = manager;
            c.Fullscreen = fullscreen;
            c.Consent = consent;
            c.BackTo = back;
            c.Card = cover;
        });
        var card = UiKit.Panel(cover.Transform, "DiscardCard", UiKit.Centre, new Vector2(900, 440), colour: UiKit.PanelColour.WithAlpha(1f));
        card.Require<Image>().OutlineColour = UiKit.Paper;
        card.Require<Image>().OutlineWidth = 6;
        var t = card.Transform;
        UiKit.Text(t, "DiscardTitle", Question, 96, UiKit.Top, new Vector2(0, -60), new Vector2(860, 130), UiKit.Accent, pivot: UiKit.Top);
        UiKit.Button(t, "DiscardYes", "Yes", UiKit.Bottom, new Vector2(340, 120), new Vector2(-195, 50), PlayerColour.Red.Colour, changes.Discard,
            UiKit.Bottom, 56).WithFocus();
        UiKit.Button(t, "DiscardNo", "No", UiKit.Bottom, new Vector2(340, 120), new Vector2(195, 50), PlayerColour.Blue.Colour, changes.Keep,
            UiKit.Bottom, 56).WithFocus(asDefault: true);
        UiKit.FocusHintLine(cover.Transform);
        cover.SetActive(false);
        return changes;
    }

    // After the manager's own first run, which put the stored values on the sliders.
    protected override void OnFirstRun() => Kept();

    /// <summary>The screen's Back (and Escape): leaves at once when nothing is unsaved, else asks; while asking, stays.</summary>
    public void Back()
    {
        if (Asking) Keep();
        else if (Unsaved) Card.SetActive(true);
        else BackTo.Back();
    }

    /// <summary>Bound to Save: what the sliders show now is what is kept.</summary>
    public void Kept()
    {
        _sound = Manager.Sound.Value;
        _fps = Manager.FPS.Value;
    }

    public void Keep() => Card.SetActive(false);

    public void Discard()
    {
        Card.SetActive(false);
        // The volume is left alone: the sound heard now stays until the stored volume is next applied.
        var volume = World.Audio.MasterVolume;
        if (!float.IsNaN(_sound)) Manager.Sound.Value = _sound;
        if (!float.IsNaN(_fps)) Manager.FPS.Value = _fps;
        World.Audio.MasterVolume = volume;
        Fullscreen.Revert();
        Consent.Revert();
        BackTo.Back();
    }
}
