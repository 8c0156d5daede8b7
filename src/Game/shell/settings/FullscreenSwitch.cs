using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game.Shell;

namespace CouchClash.Game;

/// <summary>
/// A switch that turns full screen on and off and shows the window's state, however it was changed. The
/// switch keeps its choice with the settings screen's Save; the window's own keys (F11, Alt+Enter) keep theirs at once.
/// </summary>
public sealed class FullscreenSwitch : Behaviour
{
    public const string OnText = "On";
    public const string OffText = "Off";

    public Button Toggle = null!;
    public Label State = null!;
    public UiRect Knob = null!;

    private int _shown = -1;

    public static FullscreenSwitch Build(Transform parent, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var toggle = SwitchLook.Build(parent, "Fullscreen", "Full screen", position, static () => { }, out var state, out var knob);
        var sw = toggle.Object.AddComponent<FullscreenSwitch>(s =>
        {
            s.Toggle = toggle;
            s.State = state;
            s.Knob = knob;
        });
        toggle.OnClick(sw.Flip);
        sw.Show(parent.Object.World.Platform.Screen.IsFullscreen);
        return sw;
    }

    /// <summary>Whether the full-screen choice kept for the next start is on.</summary>
    public static bool Stored(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(PrefKeys.Fullscreen, 0) == 1;
    }

    /// <summary>The window's full-screen key: flips the window and keeps its state for the next start.</summary>
    public static void ToggleAndStore(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = world.Platform.Screen;
        screen.SetFullscreen(!screen.IsFullscreen);
        world.Prefs.SetInt(PrefKeys.Fullscreen, screen.IsFullscreen ? 1 : 0);
    }

    public void Flip()
    {
        var screen = World.Platform.Screen;
        screen.SetFullscreen(!screen.IsFullscreen);
        Show(screen.IsFullscreen);
    }

    /// <summary>Keeps the window's state for the next launch; bound to the settings screen's save.</summary>
    public void Store() => World.Prefs.SetInt(PrefKeys.Fullscreen, World.Platform.Screen.IsFullscreen ? 1 : 0);

    /// <summary>The window differs from the kept choice: the switch was pressed since the last save.</summary>
    public bool Unsaved => World.Platform.Screen.IsFullscreen != Stored(World.Prefs);

    /// <summary>Puts the window back as it was kept.</summary>
    public void Revert()
    {
        World.Platform.Screen.SetFullscreen(Stored(World.Prefs));
        Show(World.Platform.Screen.IsFullscreen);
    }

    protected override void OnFrame() => Show(World.Platform.Screen.IsFullscreen);

    private void Show(bool on)
    {
        var state = on ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        SwitchLook.Show(Toggle, State, Knob, on, OnText, OffText);
    }
}
