using System.Collections;
using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Game.Analytics;

/// <summary>
/// Adds up the seconds the game runs in the foreground, over all runs, and reports every ten
/// minutes up to 100. A run that starts past the last milestone does not count at all.
/// </summary>
public sealed class PlaytimeCounter : Component
{
    public int[] playtimeTargets = { 600, 1200, 1800, 2400, 3000, 3600, 4200, 4800, 5400, 6000 };

    public int totalPlaytimeInSeconds;

    private Routine? _counting;

    public bool isCounting => _counting?.isRunning == true;

    public void StartCount()
    {
        if (_counting?.isRunning == true)
        {
            throw new InvalidOperationException($"{nameof(PlaytimeCounter)} on '{name}' is already counting");
        }
        totalPlaytimeInSeconds = PersistenceManager.GetPlaytimeInSeconds();
        if (playtimeTargets.Length == 0 || totalPlaytimeInSeconds > playtimeTargets[^1])
        {
            return;
        }
        if (transform.parent != null)
        {
            transform.SetParent(null);
        }
        GameObject.DontDestroyOnLoad(gameObject);
        _counting = StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        // Real seconds: a paused game (time scale 0) is still being played.
        var second = new WaitForSecondsRealtime(1f);
        while (true)
        {
            yield return second;
            if (!Application.isFocused)
            {
                continue;
            }
            totalPlaytimeInSeconds++;
            PersistenceManager.SetPlaytimeInSeconds(totalPlaytimeInSeconds);
            if (Array.IndexOf(playtimeTargets, totalPlaytimeInSeconds) >= 0)
            {
                AnalyticsHelper.SendPlaytimeEvent(totalPlaytimeInSeconds / 60);
            }
        }
    }
}
