using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Events;

/// <summary>What a won level does for the league: its trophies, then the "trophy_league_progress" report.</summary>
public static class LeagueLevelProgress
{
    /// <summary>Counts the win while the player has joined (also in a finished week not yet claimed).</summary>
    public static void OnLevelWon(GameController session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (!LeagueHelper.IsActive())
        {
            return;
        }
        var isBoss = GameController.isBossLevel;
        var startType = GameStartParameters.levelStartType;
        LeagueHelper.AddProgress(isBoss, startType);
        if (!LeagueHelper.IsDataUsable())
        {
            return; // the trophies are kept; the table fault was logged and a ranking cannot be reported
        }
        var record = LeagueHelper.GetPersistedData();
        // What this win added is reported, so a challenge level reports its own figure.
        var parameters = session.BuildEventParameters().LeagueProgressParameters(LeagueHelper.LeagueInfo(), DateTimeUtils.GetSecondsLeftUntilEndOfWeek(),
            record.TotalProgress, LeagueHelper.GetPlayerRank(), LeagueHelper.IsMultiplierActive(), record.TotalProgress - record.PrevTotalProgress);
        AnalyticsHelper.SendTrophyLeagueProgress(LeagueHelper.AddRankParametersForAnalytics(parameters));
    }
}
