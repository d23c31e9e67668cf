using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Gifts;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The gift tests' headless host, store and reports, with the clock set by UTC dates of the league's week.</summary>
public abstract class LeagueTest : GiftTest
{
    /// <summary>Monday 2026-12-21 00:00 UTC: the start of the week <see cref="GameTest.Noon"/> lies in.</summary>
    protected static readonly DateTime Monday = new(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);

    protected static int Seconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;

    protected void At(DateTime utc) => clock.utc = utc;

    protected static LeaguePersistedData Record(DateTime joined, params int[] dailyWins)
    {
        var days = new int[7];
        dailyWins.CopyTo(days, 0);
        return new LeaguePersistedData { isActive = true, JoinTimeSeconds = Seconds(joined), DailyLevelProgress = days };
    }

    protected static BotInfo Bot(int minute = 0, int trophy = 0, int max = 0, int required = 0, int step = 0, string activity = "1111111") => new()
    {
        Id = 7,
        ConstantProgressMinute = minute,
        ConstantProgressTrophy = trophy,
        CompetitiveProgressMaxLevel = max,
        CompetitiveProgressRequiredLevelComplete = required,
        CompetitiveProgressTrophy = step,
        DailyActivity = activity.Select(c => c - '0').ToList(),
    };

    protected static LeaguePersistedData Stored() => Json.Deserialize<LeaguePersistedData>(Prefs.GetString("LeaguePersistedData"));

    /// <summary>Joins on <paramref name="day"/> and plays <paramref name="wins"/> normal levels there.</summary>
    protected void JoinAndWin(DateTime day, int wins)
    {
        At(day);
        GridlockDrive.Game.State.PersistenceManager.SetLevelIndex(20);
        LeagueHelper.StartFirstLeague();
        for (var i = 0; i < wins; i++)
        {
            LeagueHelper.AddProgress(false, GridlockDrive.Game.Level.LevelStartType.Normal);
        }
    }
}
