using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>Builds the settings screen and the start-up object that applies the stored settings.</summary>
public static class SettingsPanel
{
    public const float VolumeStart = PrefKeys.SoundDefault;
    public const float FrameRateMin = 30f;
    public const float FrameRateMax = 240f;
    public const float FrameRateStart = PrefKeys.FpsDefault;

    private static readonly Rgba Track = Rgba.Hex("#2b2f48");
    private static readonly Rgba SaveColour = Rgba.Hex("#35c46a");
    private static readonly Rgba BackColour = Rgba.Hex("#5a6385");

    /// <summary>Frames per second that one press of a seat's left or right moves the frame-rate slider.</summary>
    public const float FrameRateStep = 5f;

    /// <summary>
    /// A hidden sub-panel over the whole of <paramref name="parent"/> (which it dims), titled "Settings":
    /// volume and frame-rate sliders with their values, the full-screen switch, phones as controllers, the multisampling choice, the
    /// personalised-ads answer (kept through <paramref name="navigation"/> when given), Save, and Back (which
    /// asks before dropping unsaved changes, then calls <see cref="BackManager.Back"/> of <paramref name="back"/>).
    /// Seats' up and down visit the controls in reading order. Register the result in <c>back.Panels</c>; open
    /// it with <c>SetInt(index)</c> and showing it.
    /// </summary>
    public static SceneObject Build(Transform parent, BackManager back, SceneManagerScript? navigation = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(back);

        var root = UiKit.Cover(parent, "SettingsPanel", new Rgba(0.02f, 0.03f, 0.08f, 0.55f));
        var window = UiKit.Panel(root.Transform, "Window", UiKit.Centre, new Vector2(1200, 940), new Vector2(0, 8), colour: UiKit.PanelColour.WithAlpha(1f));
        var frame = window.GetComponent<Image>()!;
        frame.OutlineColour = UiKit.Ink;
        frame.OutlineWidth = 6;
        UiKit.Text(window.Transform, "Title", "Settings", 88, UiKit.Top, new Vector2(0, -30), pivot: UiKit.Top, colour: UiKit.Paper);
        UiKit.Text(window.Transform, "Version", "Version " + AppVersion.Text, 30, UiKit.TopRight, new Vector2(-34, -30), new Vector2(320, 40),
            UiKit.Paper, TextAlign.Right, UiKit.TopRight);

        var sound = SliderRow(window.Transform, "Sound", "Volume", 265, 0f, 1f, false, VolumeStart, out var soundText);
        var fps = SliderRow(window.Transform, "FPS", "Frame rate", 165, FrameRateMin, FrameRateMax, true, FrameRateStart, out var fpsText);
        fps.StepSize = FrameRateStep;
        var manager = root.AddComponent<SettingsManager>(m =>
        {
            m.Sound = sound;
            m.FPS = fps;
            m.Soundtxt = soundText;
            m.FPStxt = fpsText;
        });

        var fullscreen = FullscreenSwitch.Build(window.Transform, new Vector2(0, 65));
        var phones = PhonesSwitch.Build(window.Transform, new Vector2(0, -35));
        var multisampling = MultisamplingSwitch.Build(window.Transform, new Vector2(0, -135));
        var consent = ConsentSwitch.Build(window.Transform, new Vector2(0, -235), navigation);

        var save = UiKit.Button(window.Transform, "Save", "Save", UiKit.Bottom, new Vector2(400, 120), new Vector2(-230, 40),
            SaveColour, manager.Save, pivot: UiKit.Bottom).WithFocus();
        // Saved with the two settings, in the same frame: one write of the file.
        save.OnClick(fullscreen.Store);
        save.OnClick(consent.Store);
        var saveCaption = save.Object.Transform.Find("Caption")!.Object.Require<Label>();
        save.OnClick(save.Object.AddComponent<SavedNotice>(n =>
        {
            n.Caption = saveCaption;
            n.Normal = saveCaption.Text;
        }).Show);
        var changes = SettingsChanges.Build(root.Transform, manager, fullscreen, consent, back);
        save.OnClick(changes.Kept);
        var backButton = UiKit.Button(window.Transform, "Back", "Back", UiKit.Bottom, new Vector2(400, 120), new Vector2(230, 40),
            BackColour, changes.Back, pivot: UiKit.Bottom).WithFocus(asDefault: true);

        var order = root.AddComponent<FocusOrder>();
        order.Controls.AddRange([sound, fps, fullscreen.Toggle, phones.Toggle, multisampling.Toggle, consent.Toggle, save, backButton]);

        UiKit.FocusHintLine(root.Transform);
        // The question draws over the screen, its hint over the screen's.
        changes.Card.Transform.SetAsLastSibling();
        root.SetActive(false);
        return root;
    }

    /// <summary>The frame rate the screen's slider shows for a stored value: clamped to its range, the default for NaN.</summary>
    public static float FrameRateShown(float stored) => float.IsNaN(stored) ? FrameRateStart : Math.Clamp(stored, FrameRateMin, FrameRateMax);

    /// <summary>Whether the game starts in full screen: when the command line asks, or when it was saved on.</summary>
    public static bool FullscreenAtStart(IPreferenceStore prefs, bool commandLine)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return commandLine || prefs.GetInt(PrefKeys.Fullscreen, 0) == 1;
    }

    /// <summary>The start-up object that applies the stored volume and frame-rate cap; one per scene that wants them applied.</summary>
    public static FpsOnlock AddFpsOnlock(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Create("FpsOnlock").AddComponent<FpsOnlock>();
    }

    /// <summary>The sliders' length and centre on the settings window, in design units.</summary>
    public const float SliderLength = 400f;

    public const float SliderAt = 20f;

    /// <summary>The knob's diameter; the track's ends keep half of it clear of the caption and the value.</summary>
    public const float KnobSize = 58f;

    private static Slider SliderRow(Transform window, string name, string caption, float y, float min, float max, bool whole,
        float start, out Label valueText)
    {
        UiKit.Text(window, name + "Caption", caption, 56, UiKit.Centre, new Vector2(-540, y), new Vector2(300, 80),
            align: TextAlign.Left, pivot: new Vector2(0, 0.5f));

        // The slider's own rectangle is the generous hit area; the track and knob draw inside it. The knob's
        // centre travels the track's length, so the track stops half a knob short of the caption and the value.
        var o = UiKit.Group(window, name, UiKit.Centre, new Vector2(SliderLength, 90), new Vector2(SliderAt, y));
        var hit = o.AddComponent<Image>();
        hit.Colour = Rgba.Clear;
        // Invisible itself, but the focus ring follows its shape.
        hit.Shape = ImageShape.Rounded;
        hit.CornerRadius = 45;

        var track = UiKit.Group(o.Transform, "Track", UiKit.Centre, new Vector2(SliderLength, 26));
        var trackImage = track.AddComponent<Image>();
        trackImage.Colour = Track;
        trackImage.Shape = ImageShape.Rounded;
        trackImage.CornerRadius = 13;
        trackImage.OutlineColour = UiKit.Ink;
        trackImage.OutlineWidth = 3;
        trackImage.RaycastTarget = false;

        var fill = UiKit.Group(track.Transform, "Fill", UiKit.Centre, Vector2.Zero);
        fill.GetComponent<UiRect>()!.Fill();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Colour = UiKit.Accent;
        fillImage.Shape = ImageShape.Rounded;
        fillImage.CornerRadius = 13;
        fillImage.RaycastTarget = false;

        var knob = UiKit.Group(o.Transform, "Handle", UiKit.Centre, new Vector2(KnobSize, KnobSize));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Colour = UiKit.Paper;
        knobImage.OutlineColour = UiKit.Ink;
        knobImage.OutlineWidth = 5;
        knobImage.RaycastTarget = false;

        var slider = o.AddComponent<Slider>(s =>
        {
            s.Min = min;
            s.Max = max;
            s.WholeNumbers = whole;
            s.Fill = fillImage;
            s.Handle = knob.GetComponent<UiRect>();
            s.Focusable = true;
        });
        slider.SetWithoutNotify(start);

        valueText = UiKit.Text(window, name + "Value", "", 56, UiKit.Centre, new Vector2(545, y), new Vector2(240, 80),
            colour: UiKit.Accent, align: TextAlign.Right, pivot: new Vector2(1, 0.5f));
        return slider;
    }
}
