using CouchClash.Engine;
using CouchClash.Game.Shell;

namespace CouchClash.Game.Advertising;

/// <summary>The consent scene's answers: either one is stored, and the menu opens.</summary>
public sealed class GdprConsent : Behaviour
{
    public void Agree() => Answer(1);

    public void Decline() => Answer(0);

    /// <summary>Our own policy, on a card in the game: nothing to fetch, nothing that can fail to open.</summary>
    public void OpenPrivacyPolicy() => PrivacyCard.Open(World);

    private void Answer(int agreed)
    {
        World.Prefs.SetInt(PrefKeys.ResultGdpr, 1);
        World.Prefs.SetInt(PrefKeys.ResultGdprSdk, agreed);
        World.LoadScene(GameScenes.Menu);
    }
}
