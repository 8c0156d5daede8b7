using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Advertising;

/// <summary>The consent scene's answers: either one is stored, and the menu opens.</summary>
public sealed class GdprConsent : Behaviour
{
    public void Agree() => Answer(1);

    public void Decline() => Answer(0);

    public void OpenPrivacyPolicy() => SafeLink.Open(World, SafeLink.PrivacyPolicy);

    private void Answer(int agreed)
    {
        World.Prefs.SetInt(PrefKeys.ResultGdpr, 1);
        World.Prefs.SetInt(PrefKeys.ResultGdprSdk, agreed);
        World.LoadScene(GameScenes.Menu);
    }
}
