using System.Collections;

namespace GridlockDrive.Game.Analytics;

/// <summary>The terms gate of the start-up: the game waits on the loading screen until the player has accepted once.</summary>
public static class ConsentHelper
{
    public static bool isConsentAccepted => PersistenceManager.GetConsentAccepted();

    /// <summary>A routine that ends in the first frame in which consent is accepted (at once when it already is).</summary>
    public static IEnumerator RequestConsent()
    {
        while (!isConsentAccepted)
        {
            yield return null;
        }
    }

    public static void OnConsentAccepted() => PersistenceManager.SetConsentAccepted(true);
}

/// <summary>The tracking-authorisation request of the start-up.</summary>
public static class AttHelper
{
    /// <summary>Desktop builds have no tracking-authorisation prompt, so the routine ends at once.</summary>
    public static IEnumerator RequestAtt()
    {
        yield break;
    }
}
