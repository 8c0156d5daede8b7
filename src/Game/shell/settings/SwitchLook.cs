/*
 * Makes a captioned on/off button and restyles it, holding no state of its own. Build creates the
 * parts and hands back the button, its word and its knob, which the caller keeps and passes to
 * Show. Build leaves the word empty and the knob at the right in the off colour, so Show has to
 * run once before the pill reads as on or off.
 */
using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>The settings screen's on/off pill: a caption on the left of the row, the pill with its knob on the right.</summary>
public static class SwitchLook
{
    private static readonly Rgba OnColour = Rgba.Hex("#35c46a");
    private static readonly Rgba OffColour = Rgba.Hex("#5a6385");

    /// <summary>The pill's centre from the row's centre.</summary>
    public static readonly Vector2 PillAt = new(430, 0);

    public static Button Build(Transform parent, string name, string caption, Vector2 position, Action onClick, out Label state, out UiRect knob)
    {
        ArgumentNullException.ThrowIfNull(parent);
        UiKit.Text(parent, name + "Caption", caption, 56, UiKit.Centre, position + new Vector2(-540, 0), new Vector2(620, 80),
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var toggle = UiKit.Button(parent, name, "", UiKit.Centre, new Vector2(230, 90), position + PillAt, OffColour, onClick, textSize: 44).WithFocus();
        // The button's own text child serves as the state word. It is found by name, so renaming
        // it in UiKit.Button would break this line.
        state = toggle.Object.Transform.Find("Caption")!.Object.Require<Label>();
        state.Object.Require<UiRect>().Place(UiKit.Centre, UiKit.Centre, new Vector2(120, 80), new Vector2(-40, 0));
        var k = UiKit.Group(toggle.Object.Transform, "Knob", UiKit.Centre, new Vector2(66, 66), new Vector2(68, 0));
        var knobImage = k.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Colour = UiKit.Paper;
        knobImage.OutlineColour = UiKit.Ink;
        knobImage.OutlineWidth = 4;
        knobImage.RaycastTarget = false;
        knob = k.GetComponent<UiRect>()!;
        return toggle;
    }

    /// <summary>Puts the knob, the word and the colour for on or off.</summary>
    public static void Show(Button toggle, Label state, UiRect knob, bool on, string onText, string offText)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(knob);
        state.Text = on ? onText : offText;
        // At 68 the 66-wide knob spans 35 to 101, within the pill's half width of 115, while the
        // 120-wide word at -40 spans -100 to 20, so the two do not overlap.
        knob.Position = new Vector2(on ? 68 : -68, 0);
        state.Object.Require<UiRect>().Position = new Vector2(on ? -40 : 40, 0);
        toggle.NormalColour = on ? OnColour : OffColour;
        // Both shades derive from NormalColour, so it has to be set first.
        toggle.HoveredColour = toggle.NormalColour.Scaled(1.12f);
        toggle.PressedColour = toggle.NormalColour.Scaled(0.78f);
    }
}
