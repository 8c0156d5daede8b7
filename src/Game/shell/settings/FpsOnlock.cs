using CouchClash.Engine;

/// <summary>Applies the stored volume and frame-rate cap when its scene starts.</summary>
public sealed class FpsOnlock : Behaviour
{
    protected override void OnFirstRun()
    {
        World.Audio.MasterVolume = World.Prefs.GetFloat("Sound", 1f);
        World.Platform.FrameRate.TargetFrameRate = NumberText.RoundToEven(World.Prefs.GetFloat("FPS", 60f));
    }
}
