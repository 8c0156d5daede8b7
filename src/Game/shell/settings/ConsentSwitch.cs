using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// "Personalised ads: Yes / No" on the settings screen. One press turns the answer either way, and Save keeps
/// it through the navigation's <see cref="SceneManagerScript.SelectValue"/>, as the consent panel does, so the
/// advertising service hears of it when the next scene starts.
/// </summary>
public sealed class ConsentSwitch : Behaviour
{
    public const string Caption = "Personalised ads";
    public const string YesText = "Yes";
    public const string NoText = "No";

    public Button Toggle = null!;
    public Label State = null!;
    public UiRect Knob = null!;

    /// <summary>Where the choice is kept; without one it goes straight into the store.</summary>
    public SceneManagerScript? Navigation;

    // Pressed an odd number of times since the last save or revert: the switch shows the other answer than the kept one.
    private bool _flipped;
    private int _shown = -1;

    /// <summary>The answer the switch shows (kept or not).</summary>
    public bool Choice => Stored(World.Prefs) ^ _flipped;

    public static ConsentSwitch Build(Transform parent, Vector2 position, SceneManagerScript? navigation)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var toggle = SwitchLook.Build(parent, "Consent", Caption, position, static () => { }, out var state, out var knob);
        var sw = toggle.Object.AddComponent<ConsentSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = state;
            s.Knob = knob;
            s.Navigation = navigation;
        });
        toggle.OnClick(sw.Flip);
        sw.Revert();
        return sw;
    }

    /// <summary>Only a stored 1 is consent, as the navigation reads it.</summary>
    public static bool Stored(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.IfConsent, PrefKeys.IfConsentDefault) == 1;
    }

    public bool Unsaved => _flipped;

    public void Flip()
    {
        _flipped = !_flipped;
        Show(Choice);
    }

    /// <summary>Keeps the shown answer; bound to the settings screen's save.</summary>
    public void Store()
    {
        if (!_flipped) return;
        var value = Choice ? 1 : 0;
        _flipped = false;
        if (Navigation != null) Navigation.SelectValue(value);
        else World.Prefs.SetInt(PrefKeys.IfConsent, value);
        Show(Choice);
    }

    /// <summary>Shows the kept answer again.</summary>
    public void Revert()
    {
        _flipped = false;
        Show(Choice);
    }

    // The consent panel may answer after the screen was built.
    protected override void OnFrame() => Show(Choice);

    private void Show(bool on)
    {
        var state = on ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        SwitchLook.Show(Toggle, State, Knob, on, YesText, NoText);
    }
}
