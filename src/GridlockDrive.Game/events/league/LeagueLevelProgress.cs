using System.Globalization;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.State;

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
        var parameters = new Dictionary<string, object>
        {
            ["level_index"] = Text(Util.GetLevelIndexForAnalytics()),
            ["main_level_index"] = Text(PersistenceManager.GetLevelIndex()),
            ["attempt_no"] = Text(session.currentAttemptCount),
            ["level_attempt_uuid"] = session.currentAttemptGuid,
            ["level_type"] = LevelEventParameters.LevelType(isBoss, startType),
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["league_info"] = LeagueHelper.LeagueInfo(),
            ["league_remaining_secs"] = Text(DateTimeUtils.GetSecondsLeftUntilEndOfWeek()),
            ["league_score"] = Text(record.TotalProgress),
            ["league_rank"] = Text(LeagueHelper.GetPlayerRank()),
            ["trophy_multiplier"] = "0",
            // What this win added, so a challenge level reports its own figure.
            ["trophies_earned"] = record.TotalProgress - record.PrevTotalProgress,
        };
        AnalyticsHelper.SendTrophyLeagueProgress(LeagueHelper.AddRankParametersForAnalytics(parameters));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
