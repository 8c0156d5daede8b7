using CouchClash.Engine;
using CouchClash.Game.Shell;

/// <summary>Applies the stored volume and frame-rate cap when its scene starts.</summary>
public sealed class FpsOnlock : Behaviour
{
    protected override void OnFirstRun()
    {
        World.Audio.MasterVolume = World.Prefs.GetFloat(PrefKeys.Sound, PrefKeys.SoundDefault);
        World.Platform.FrameRate.TargetFrameRate = NumberText.RoundToEven(World.Prefs.GetFloat(PrefKeys.Fps, PrefKeys.FpsDefault));
    }
}
