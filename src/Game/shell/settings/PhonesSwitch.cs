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
        var toggle = SwitchLook.Build(parent, "Phones", Caption, position, static () => { }, out var state, out var knob).WithFocus();
        var sw = toggle.Object.AddComponent<PhonesSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = state;
            s.Knob = knob;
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

    private void Show(bool on) => SwitchLook.Show(Toggle, State, Knob, on, FullscreenSwitch.OnText, FullscreenSwitch.OffText);
}
