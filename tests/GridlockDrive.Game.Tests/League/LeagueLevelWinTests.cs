using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.League;

/// <summary>A won level in the level scene counts for the league through the session's win path.</summary>
public sealed class LeagueLevelWinTests : PlayTest
{
    [Theory]
    [InlineData(16, LevelStartType.Normal, "", 10, "normal_level")]
    [InlineData(17, LevelStartType.Normal, "", 30, "boss_level")]
    [InlineData(30, LevelStartType.Hard, "", 20, "hard_level")]
    [InlineData(30, LevelStartType.SuperHard, "", 40, "super_hard_level")]
    [InlineData(17, LevelStartType.Normal, GameController.BOSS_SKIP, 0, "")]
    public void AWinWhileJoinedAddsItsTrophiesAndReportsTheLeaguesProgress(int level, LevelStartType start, string skip, int trophies, string levelType)
    {
        PersistenceManager.SetLevelIndex(level);
        LeagueHelper.StartFirstLeague();
        GameStartParameters.levelStartType = start;
        GameStartParameters.challengeIndex = 3;
        GameStartParameters.levelSuccessReward = new RewardData(InventoryItemType.Coins, 100);
        StartLevel(Grids.ThreeLanes, level: level);
        var levelIndex = Util.GetLevelIndexForAnalytics().ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (skip.Length > 0)
        {
            gc.LevelSuccess(true, skip);
        }
        else
        {
            foreach (var v in all)
            {
                Tap(v);
            }
            RunUntil(() => gc.outcome != LevelOutcome.Playing);
        }

        var record = LeagueHelper.GetPersistedData();
        Assert.Equal(trophies, record.TotalProgress);
        Assert.Equal(trophies > 0 ? 1 : 0, record.DailyLevelProgress[2]); // Wednesday
        var reports = analytics.events.Where(e => e.name == "trophy_league_progress").ToList();
        if (trophies == 0)
        {
            Assert.Empty(reports);
            return;
        }
        var p = Assert.Single(reports).parameters;
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), p["main_level_index"]);
        Assert.Equal(levelIndex, p["level_index"]);
        Assert.Equal(gc.currentAttemptGuid, p["level_attempt_uuid"]);
        Assert.Equal(levelType, p["level_type"]);
        Assert.Equal(trophies.ToString(System.Globalization.CultureInfo.InvariantCulture), p["league_score"]);
        Assert.Equal(LeagueHelper.GetPlayerRank().ToString(System.Globalization.CultureInfo.InvariantCulture), p["league_rank"]);
        Assert.Equal("0", p["trophy_multiplier"]);
        Assert.Equal(trophies, p["trophies_earned"]);
        Assert.StartsWith("0,0,31,", (string)p["league_info"]);
        Assert.True(p.ContainsKey("all_scores_rank_btw_1_21") && p.ContainsKey("all_ids_rank_btw_21_32"));
    }

    [Fact]
    public void AWinBeforeJoiningCountsForNothing()
    {
        StartLevel(Grids.ThreeLanes, level: 20);
        foreach (var v in all)
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.False(LeagueHelper.IsActive());
        Assert.Equal(0, LeagueHelper.GetLeagueTotalProgress());
        Assert.DoesNotContain("trophy_league_progress", analytics.Names);
    }
}
