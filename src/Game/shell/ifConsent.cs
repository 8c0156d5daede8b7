using CouchClash.Engine;

/// <summary>The menu's consent panel: shown at every scene start until it has been answered once.</summary>
public sealed class ifConsent : Behaviour
{
    private int ifConsentV;

    public SceneObject? Panel;

    protected override void OnFirstRun()
    {
        ifConsentV = World.Prefs.GetInt(PrefKeys.IfConsentV, PrefKeys.IfConsentVDefault);
        Panel?.SetActive(ifConsentV == 0);
    }

    /// <summary>Marks the panel answered; hiding it is the answering control's job.</summary>
    public void SelectV()
    {
        ifConsentV = 1;
        World.Prefs.SetInt(PrefKeys.IfConsentV, 1);
    }
}
