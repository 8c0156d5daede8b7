using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>
/// The settings screen's "Phones as controllers": off by default, kept at once. Only while it is on does the
/// game listen on the local network, for phones that join from the menu's card.
/// </summary>
public sealed class PhonesSwitch : Behaviour
{
    public const string Caption = "Phones as controllers";

    private static readonly Rgba OnColour = Rgba.Hex("#35c46a");
    private static readonly Rgba OffColour = Rgba.Hex("#5a6385");

    public Button Toggle = null!;
    public Label State = null!;
    public UiRect Knob = null!;

    public static bool Read(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.Phones, PrefKeys.PhonesDefault) == 1;
    }

    /// <summary>Switches the platform's phones to the stored choice; the game does this once as it starts.</summary>
    public static void Apply(Engine.Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (platform.Phones is { } phones) phones.On = Read(platform.Prefs);
    }

    public static PhonesSwitch Build(Transform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        UiKit.Text(parent, "PhonesCaption", Caption, 56, UiKit.Centre, position + new Vector2(-500, 0), new Vector2(700, 80),
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var toggle = UiKit.Button(parent, "Phones", "", UiKit.Centre, new Vector2(230, 90), position + new Vector2(395, 0),
            OffColour, static () => { }, textSize: 44).WithFocus();
        var caption = toggle.Object.Transform.Find("Caption")!.Object.Require<Label>();
        caption.Object.Require<UiRect>().Place(UiKit.Centre, UiKit.Centre, new Vector2(120, 80), new Vector2(-40, 0));
        var knob = UiKit.Group(toggle.Object.Transform, "Knob", UiKit.Centre, new Vector2(66, 66), new Vector2(68, 0));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Colour = UiKit.Paper;
        knobImage.OutlineColour = UiKit.Ink;
        knobImage.OutlineWidth = 4;
        knobImage.RaycastTarget = false;
        var sw = toggle.Object.AddComponent<PhonesSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = caption;
            s.Knob = knob.GetComponent<UiRect>()!;
        });
        toggle.OnClick(sw.Flip);
        sw.Show(Read(parent.Object.World.Prefs));
        return sw;
    }

    public void Flip()
    {
        var on = !Read(World.Prefs);
        World.Prefs.SetInt(PrefKeys.Phones, on ? 1 : 0);
        if (World.Platform.Phones is { } phones) phones.On = on;
        Show(on);
    }

    private void Show(bool on)
    {
        State.Text = on ? FullscreenSwitch.OnText : FullscreenSwitch.OffText;
        Knob.Position = new Vector2(on ? 68 : -68, 0);
        State.Object.Require<UiRect>().Position = new Vector2(on ? -40 : 40, 0);
        Toggle.NormalColour = on ? OnColour : OffColour;
        Toggle.HoveredColour = Toggle.NormalColour.Scaled(1.12f);
        Toggle.PressedColour = Toggle.NormalColour.Scaled(0.78f);
    }
}
