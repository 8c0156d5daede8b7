using CouchClash.Engine;
using CouchClash.Game;
using CouchClash.Game.Shell;

/// <summary>
/// Applies the stored volume and frame-rate cap when its scene starts. The cap is the one the settings
/// screen would show for the stored value: within the slider's range, the default for a value that is not a number.
/// </summary>
public sealed class FpsOnlock : Behaviour
{
    protected override void OnFirstRun()
    {
        World.Audio.MasterVolume = World.Prefs.GetFloat(PrefKeys.Sound, PrefKeys.SoundDefault);
        World.Platform.FrameRate.TargetFrameRate = NumberText.RoundToEven(SettingsPanel.FrameRateShown(World.Prefs.GetFloat(PrefKeys.Fps, PrefKeys.FpsDefault)));
    }
}
