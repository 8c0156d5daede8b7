using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;

namespace CouchClash.Game;

/// <summary>Smoothing of 3D edges. It costs little on a graphics card and a great deal where the CPU draws.</summary>
public enum Multisampling
{
    /// <summary>On, unless the GL renderer is a software one.</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// The settings screen's multisampling choice: each press steps Auto, On, Off and stores it at once. The
/// window is made with it, so it takes effect at the next start (a note beside it says so), and there is
/// nothing for the screen's Save to keep or its Back to drop.
/// </summary>
public sealed class MultisamplingSwitch : Behaviour
{
    public const string Caption = "Multisampling";
    public const string Note = "next start";

    public Button Toggle = null!;
    public Label State = null!;

    /// <summary>The stored choice; anything unknown reads as Auto.</summary>
    public static Multisampling Read(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var v = prefs.GetInt(PrefKeys.Multisampling, PrefKeys.MultisamplingDefault);
        return Enum.IsDefined((Multisampling)v) ? (Multisampling)v : Multisampling.Auto;
    }

    public static string TextOf(Multisampling m) => m switch
    {
        Multisampling.On => "On",
        Multisampling.Off => "Off",
        _ => "Auto",
    };

    /// <summary>A row like the screen's switches: the caption and its note on the left, the button where their pills stand.</summary>
    public static MultisamplingSwitch Build(Transform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var left = new Vector2(0, 0.5f);
        UiKit.Text(parent, "MultisamplingCaption", Caption, 56, UiKit.Centre, position + new Vector2(-540, 0), new Vector2(420, 80), align: TextAlign.Left, pivot: left);
        // Read from the couch: 20 px at 720p in full paper, not a faint footnote.
        UiKit.Text(parent, "MultisamplingNote", "(" + Note + ")", 30, UiKit.Centre, position + new Vector2(-110, -4), new Vector2(190, 50),
            UiKit.Paper, TextAlign.Left, left);
        var toggle = UiKit.Button(parent, "Multisampling", "", UiKit.Centre, new Vector2(230, 90), position + SwitchLook.PillAt,
            Rgba.Hex("#5a6385"), static () => { }, textSize: 44).WithFocus();
        var sw = toggle.Object.AddComponent<MultisamplingSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = toggle.Object.Transform.Find("Caption")!.Object.Require<Label>();
        });
        toggle.OnClick(sw.Step);
        sw.State.Text = TextOf(Read(parent.Object.World.Prefs));
        return sw;
    }

    /// <summary>Auto, then On, then Off, then Auto again.</summary>
    public void Step()
    {
        var next = (Multisampling)(((int)Read(World.Prefs) + 1) % 3);
        World.Prefs.SetInt(PrefKeys.Multisampling, (int)next);
        State.Text = TextOf(next);
    }
}
