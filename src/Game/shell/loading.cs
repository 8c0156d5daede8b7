using CouchClash.Engine;
using CouchClash.Game;

#pragma warning disable CS8981 // the boot step's class name is part of the scene data

/// <summary>The boot step: on to the consent scene until it has been answered once, then always to the menu.</summary>
public sealed class loading : Behaviour
{
    // It passes on even under an interstitial shown on the way back to the menu.
    public override bool RunsWhilePaused => true;

    protected override void OnFirstRun() =>
        World.LoadScene(World.Prefs.GetInt(PrefKeys.ResultGdpr, PrefKeys.ResultGdprDefault) != 0 ? GameScenes.Menu : GameScenes.Consent);
}
