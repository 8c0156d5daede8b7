using CouchClash.Engine;
using CouchClash.Engine.Testing;
using CouchClash.Game.Advertising;

namespace CouchClash.Game.Tests;

/// <summary>An advertising service that is ready or not as the test says, and writes down every call.</summary>
internal sealed class RecordingAds : IAdvertisingService
{
    public bool Ready { get; set; }

    /// <summary>What the permission requests answer (0 granted).</summary>
    public int PermissionAnswer { get; set; }

    public List<string> Calls { get; } = new();

    public List<(string Key, int Types, bool Consent)> Starts { get; } = new();

    public int Shown { get; private set; }

    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    public void Initialize(string appKey, int adTypes, bool consent)
    {
        Calls.Add("start");
        Starts.Add((appKey, adTypes, consent));
    }

    public bool IsLoaded(int adTypes)
    {
        Calls.Add("loaded?");
        return Ready && adTypes == AdTypes.Interstitial;
    }

    public bool Show(int adTypes)
    {
        Calls.Add("show");
        if (!Ready) return false;
        Shown++;
        return true;
    }

    public void RequestPermissions(IPermissionListener listener)
    {
        Calls.Add("permissions");
        listener.writeExternalStorageResponse(PermissionAnswer);
        listener.accessCoarseLocationResponse(PermissionAnswer);
    }
}

internal static class ShellSim
{
    public const string ValidKey = "0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>The game's build list with a recording advertising service.</summary>
    public static Simulation Create(IPreferenceStore? prefs = null, RecordingAds? ads = null, SceneList? scenes = null)
    {
        var sim = new Simulation(scenes ?? GameScenes.Create(), prefs ?? new MemoryPreferenceStore());
        AdService.Install(sim.World, ads ?? new RecordingAds());
        return sim;
    }

    /// <summary>A later launch: the consent scene has been answered.</summary>
    public static MemoryPreferenceStore Answered(int ifConsentV = 1)
    {
        var p = new MemoryPreferenceStore();
        p.SetInt(PrefKeys.ResultGdpr, 1);
        p.SetInt(PrefKeys.IfConsentV, ifConsentV);
        return p;
    }

    /// <summary>Runs the frames a navigation takes: the scene change, the boot step if any, and the new scene's first run.</summary>
    public static void Settle(this Simulation sim)
    {
        sim.Step();
        for (var i = 0; i < 5 && sim.SceneName == GameScenes.Loading; i++) sim.Step();
        sim.Step();
    }

    public static SceneManagerScript Nav(this Simulation sim) => sim.Get<SceneManagerScript>();
}
