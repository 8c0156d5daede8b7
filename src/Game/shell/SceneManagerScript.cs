using System.Numerics;
using CouchClash.Engine;
using CouchClash.Engine.UI;
using CouchClash.Game;
using CouchClash.Game.Advertising;
using CouchClash.Game.Shell;

/// <summary>
/// Navigation and the advertising service's listener. Its scene's controls call these operations: open a
/// mini-game, replay, back to the menu (both counting towards the next interstitial), choose the player
/// count, open a web link, work out the screen's aspect ratio. Every scene start asks for the run-time
/// permissions and starts the advertising service again with the consent stored at that moment.
/// </summary>
public sealed class SceneManagerScript : Behaviour, IPermissionListener
{
    private const string RatioPrefix = "Соотношение сторон: ";

    // Far beyond any real screen: every ratio of a positive size is found by n = 200.
    private const int RatioSearchLimit = 10000;

    private int Ads;
    private int ifconsent;

    public bool consentValue;
    public float RatioX;
    public float RatioY;
    public Label? Test;

    protected override void OnSceneStart()
    {
        PauseMenu.Of(World);
        DevOverlay.Of(World);
        AdService.Of(World).RequestPermissions(this);
    }

    protected override void OnFirstRun()
    {
        Ads = World.Prefs.GetInt(PrefKeys.Ads, PrefKeys.AdsDefault);
        ifconsent = World.Prefs.GetInt(PrefKeys.IfConsent, PrefKeys.IfConsentDefault);
        consentValue = ifconsent == 1;
        AdService.Of(World).Initialize(AdSettings.AppKey, AdTypes.Interstitial, consentValue);
    }

    /// <summary>Records the consent choice (1 agree, 0 decline); the service hears of it at the next scene start.</summary>
    public void SelectValue(int i)
    {
        ifconsent = i;
        World.Prefs.SetInt(PrefKeys.IfConsent, i);
    }

    public void writeExternalStorageResponse(int result) =>
        World.Log.Write(result == 0 ? "WRITE_EXTERNAL_STORAGE permission granted" : "WRITE_EXTERNAL_STORAGE permission grant refused");

    public void accessCoarseLocationResponse(int result) =>
        World.Log.Write(result == 0 ? "ACCESS_COARSE_LOCATION permission granted" : "ACCESS_COARSE_LOCATION permission grant refused");

    /// <summary>Opens the scene at that build index; counts nothing.</summary>
    public void OpenScene(int SceneNumber) => World.LoadScene(SceneNumber);

    /// <summary>Plays the current scene again from fresh objects.</summary>
    public void Retart()
    {
        PaceAdvertisement();
        World.LoadScene(World.ActiveSceneName);
    }

    /// <summary>Back to build index 0, whose boot step passes on to the menu.</summary>
    public void ToMenu()
    {
        PaceAdvertisement();
        World.LoadScene(0);
    }

    public void SelectPlayers(int Kolvo) => World.Prefs.SetInt(PrefKeys.PlayerKolvo, Kolvo);

    /// <summary>Opens an http or https address with the system's handler; anything else is refused.</summary>
    public void OpenLink(string link) => SafeLink.Open(World, link);

    /// <summary>
    /// The screen's aspect ratio as the smallest height part n whose width part r x n lies within half a
    /// hundredth of a whole number; shown on <see cref="Test"/>. A window of height 0 has no ratio: nothing
    /// changes and (0, 0) comes back.
    /// </summary>
    public Vector2 CheckRatio()
    {
        var screen = World.Platform.Screen;
        var w = screen.Width;
        var h = screen.Height;
        if (h <= 0) return Vector2.Zero;
        var r = (float)w / h;
        var n = 1;
        var x = r;
        for (; n <= RatioSearchLimit; n++)
        {
            x = r * n;
            if (Math.Round((double)x, 2, MidpointRounding.ToEven) == Math.Round((double)x, MidpointRounding.ToEven)) break;
        }
        n = Math.Min(n, RatioSearchLimit);
        RatioX = x;
        RatioY = n;
        if (Test != null) Test.Text = RatioPrefix + NumberText.Float(RatioX) + ":" + NumberText.Float(RatioY);
        return new Vector2((float)Math.Round((double)x, 2, MidpointRounding.ToEven), n);
    }

    /// <summary>One count towards the next interstitial, shown when due and ready; a party's end counts this way.</summary>
    internal void PaceAdvertisement()
    {
        Ads++;
        World.Prefs.SetInt(PrefKeys.Ads, Ads);
        if (Ads < 3) return;
        var service = AdService.Of(World);
        if (!service.IsLoaded(AdTypes.Interstitial)) return;
        Ads = 0;
        World.Prefs.SetInt(PrefKeys.Ads, Ads);
        service.Show(AdTypes.Interstitial);
    }
}
