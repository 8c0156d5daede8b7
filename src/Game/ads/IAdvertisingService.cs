namespace CouchClash.Game.Advertising;

/// <summary>Advertisement kinds as the service numbers them; the game only ever asks for interstitials.</summary>
public static class AdTypes
{
    /// <summary>Full-screen interstitial advertisements.</summary>
    public const int Interstitial = 3;
}

/// <summary>Receives the answers to the run-time permission requests: 0 granted, anything else refused.</summary>
public interface IPermissionListener
{
    void writeExternalStorageResponse(int result);

    void accessCoarseLocationResponse(int result);
}

/// <summary>
/// The advertising service. On a phone this is an outside SDK; on the desktop it is our own house-ad service.
/// Starting it again is allowed and only updates what it was started with.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>Starts (or restarts) the service; afterwards it loads advertisements of the given kinds in the background.</summary>
    void Initialize(string appKey, int adTypes, bool consent);

    /// <summary>True when an advertisement of the given kinds can be shown at once.</summary>
    bool IsLoaded(int adTypes);

    /// <summary>Shows a ready advertisement over the application without waiting for it to close; false when none was ready.</summary>
    bool Show(int adTypes);

    /// <summary>Asks the system for the run-time permissions and reports each answer to the listener.</summary>
    void RequestPermissions(IPermissionListener listener);
}
