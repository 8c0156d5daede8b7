using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>A switch that turns full screen on and off and shows the window's state, however it was changed.</summary>
public sealed class FullscreenSwitch : Behaviour
{
    public const string OnText = "On";
    public const string OffText = "Off";

    private static readonly Rgba OnColour = Rgba.Hex("#35c46a");
    private static readonly Rgba OffColour = Rgba.Hex("#5a6385");

    public Button Toggle = null!;
    public Label State = null!;
    public UiRect Knob = null!;

    private int _shown = -1;

    public static FullscreenSwitch Build(Transform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        UiKit.Text(parent, "FullscreenCaption", "Full screen", 56, UiKit.Centre, position + new Vector2(-500, 0), new Vector2(420, 80),
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));
        var toggle = UiKit.Button(parent, "Fullscreen", "", UiKit.Centre, new Vector2(230, 90), position + new Vector2(395, 0),
            OffColour, static () => { }, textSize: 44);
        var caption = toggle.Object.Transform.Find("Caption")!.Object.Require<Label>();
        caption.Object.Require<UiRect>().Place(UiKit.Centre, UiKit.Centre, new Vector2(120, 80), new Vector2(-40, 0));
        var knob = UiKit.Group(toggle.Object.Transform, "Knob", UiKit.Centre, new Vector2(66, 66), new Vector2(68, 0));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Colour = UiKit.Paper;
        knobImage.OutlineColour = UiKit.Ink;
        knobImage.OutlineWidth = 4;
        knobImage.RaycastTarget = false;
        var sw = toggle.Object.AddComponent<FullscreenSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = caption;
            s.Knob = knob.GetComponent<UiRect>()!;
        });
        toggle.OnClick(sw.Flip);
        sw.Show(parent.Object.World.Platform.Screen.IsFullscreen);
        return sw;
    }

    public void Flip()
    {
        var screen = World.Platform.Screen;
        screen.SetFullscreen(!screen.IsFullscreen);
        Show(screen.IsFullscreen);
    }

    /// <summary>Keeps the window's state for the next launch; bound to the settings screen's save.</summary>
    public void Store() => World.Prefs.SetInt(PrefKeys.Fullscreen, World.Platform.Screen.IsFullscreen ? 1 : 0);

    protected override void OnFrame() => Show(World.Platform.Screen.IsFullscreen);

    private void Show(bool on)
    {
        var state = on ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        State.Text = on ? OnText : OffText;
        Knob.Position = new Vector2(on ? 68 : -68, 0);
        State.Object.Require<UiRect>().Position = new Vector2(on ? -40 : 40, 0);
        Toggle.NormalColour = on ? OnColour : OffColour;
        Toggle.HoveredColour = Toggle.NormalColour.Scaled(1.12f);
        Toggle.PressedColour = Toggle.NormalColour.Scaled(0.78f);
    }
}
