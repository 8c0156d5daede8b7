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
/// window is made with it, so it takes effect at the next start (a note beside it says so).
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

    /// <summary>
    /// A compact row from <paramref name="position"/> rightward, about 580 units long: the button first (so it
    /// stands over Save, which keeps the keys' up and down between them straight), its caption, a note.
    /// </summary>
    public static MultisamplingSwitch Build(Transform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var left = new Vector2(0, 0.5f);
        var toggle = UiKit.Button(parent, "Multisampling", "", UiKit.Centre, new Vector2(150, 64), position,
            Rgba.Hex("#5a6385"), static () => { }, left, 34).WithFocus();
        UiKit.Text(parent, "MultisamplingCaption", Caption, 32, UiKit.Centre, position + new Vector2(170, 0), new Vector2(260, 60), align: TextAlign.Left, pivot: left);
        UiKit.Text(parent, "MultisamplingNote", Note, 24, UiKit.Centre, position + new Vector2(440, 0), new Vector2(150, 50),
            new Rgba(1, 1, 1, 0.7f), TextAlign.Left, left);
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
