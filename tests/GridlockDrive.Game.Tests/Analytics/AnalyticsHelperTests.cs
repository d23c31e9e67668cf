using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Services;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Analytics;

public sealed class AnalyticsHelperTests : AnalyticsTest
{
    private const string Attribution = AttributionService.JournalFileName;

    private List<string?> AttributionEvents() => Calls(Attribution, "sendEvent").Select(EventOf).ToList();

    private static List<string> QueuedNames() => Queued().Select(e => e.name).Where(n => n != "on_conversion_data_success").ToList();

    private static Dictionary<string, object> Map(params (string key, object value)[] entries) => entries.ToDictionary(e => e.key, e => e.value);

    public static TheoryData<string, Action<Dictionary<string, object>>, bool> Senders => new()
    {
        { "trophy_multiplier_start", AnalyticsHelper.SendTrophyMultiplierStart, true },
        { "trophy_league_progress", AnalyticsHelper.SendTrophyLeagueProgress, true },
        { "trophy_league", AnalyticsHelper.SendTrophyLeague, true },
        { "daily_quest_claim", AnalyticsHelper.SendDailyQuest, false },
        { "level_race", AnalyticsHelper.SendLevelRace, true },
        { "popup_open", AnalyticsHelper.SendPopupOpenEvent, false },
        { "ad_start_failed", AnalyticsHelper.SendAdFailedEvent, true },
        { "ad_load", AnalyticsHelper.SendAdLoadEvent, false },
        { "ad_start", m => AnalyticsHelper.SendAdEvent(m, AnalyticsHelper.AD_START), true },
        { "ad_show", m => AnalyticsHelper.SendAdEvent(m, AnalyticsHelper.AD_SHOW), true },
        { "inventory_gain", m => AnalyticsHelper.SendInventoryEvent(m, AnalyticsHelper.INVENTORY_GAIN), false },
        { "inventory_spend", m => AnalyticsHelper.SendInventoryEvent(m, AnalyticsHelper.INVENTORY_SPEND), false },
        { "LevelStarted", m => AnalyticsHelper.SendLevelEvent(m, DefinedEventType.LevelStarted), false },
        { "LevelFailed", m => AnalyticsHelper.SendLevelEvent(m, DefinedEventType.LevelFailed), false },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void EachSenderAddsItsIdentifiersToACopyOfTheMap(string eventName, Action<Dictionary<string, object>> send, bool addsUser)
    {
        StartAnalytics();
        var map = Map(("source", "level_success"), ("level_index", "12"));
        send(map);

        Assert.Equal(2, map.Count); // the caller's map is left alone
        var p = ParametersOf(eventName);
        Assert.Equal("level_success", p["source"].stringValue);
        Assert.Equal(addsUser, p.ContainsKey("user_id"));
        if (addsUser)
        {
            Assert.Equal(PersistenceManager.GetUserID(), p["user_id"].stringValue);
        }
        Assert.Equal(AttributionService.GetAppsFlyerId(), p["appsflyer_id"].stringValue);
    }

    [Fact]
    public void WithoutTheAttributionIdTheEventGoesWithoutItAndAWarning()
    {
        Nork.Framework.Analytics.Analytics.CreateOnStartup(Settings());
        Nork.Framework.Analytics.Analytics.Init();
        AttributionService.ResetForNewRun(); // the service never started on this device
        AnalyticsHelper.SendLevelRace(null);

        var p = ParametersOf("level_race");
        Assert.Equal(new[] { "user_id" }, p.Keys);
        Assert.Contains("Failed to get Appsflyer ID", LogLines(LogLevel.Warning));
    }

    [Fact]
    public void MisusedSendersFailNamingTheArgument()
    {
        Assert.Equal("definedEventType", Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsHelper.SendLevelEvent(null, DefinedEventType.Purchase)).ParamName);
        Assert.Equal("eventKey", Assert.Throws<ArgumentException>(() => AnalyticsHelper.SendInventoryEvent(null, "inventory_lost")).ParamName);
        Assert.Equal("star", Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsHelper.SendStoreReview(6)).ParamName);
        Assert.Equal("ftueType", Assert.Throws<ArgumentException>(() => AnalyticsHelper.SendLevelFTUE(3, "Won", false)).ParamName);
        Assert.Equal("levelIndex", Assert.Throws<ArgumentOutOfRangeException>(() => AnalyticsHelper.SendAppsFlyerLevelCompleteEvent(0)).ParamName);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(25, true)]
    [InlineData(30, true)]
    [InlineData(31, false)]
    [InlineData(40, true)]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(110, false)]
    public void LevelCompletedIsSentForTheFirstThirtyLevelsThenEveryTenthUpToAHundred(int level, bool sent)
    {
        StartAnalytics();
        AnalyticsHelper.SendAppsFlyerLevelCompleteEvent(level);
        var name = $"Level_{level}_completed";
        Assert.Equal(sent ? new[] { name } : Array.Empty<string>(), QueuedNames());
        Assert.Equal(sent, AttributionEvents().Contains(name));
        if (sent)
        {
            Assert.Equal(new[] { "user_id" }, ParametersOf(name).Keys);
        }
    }

    [Theory]
    [InlineData(20, "Start", true, "level_20_Start", "400")]
    [InlineData(20, "Success", false, "level_20_Success", "410")]
    [InlineData(1, "Fail", false, "level_1_Fail", "30")]
    [InlineData(21, "Start", true, null, null)]
    public void LevelStepsAreSentUpToLevelTwenty(int level, string type, bool isStart, string? step, string? index)
    {
        StartAnalytics();
        AnalyticsHelper.SendLevelFTUE(level, type, isStart);
        var steps = Queued().Where(e => e.name == "FTUE_Step").Select(e => e.parameters.ToDictionary(p => p.name, p => p.stringValue)).ToList();
        if (step == null)
        {
            Assert.Empty(steps);
            return;
        }
        var s = Assert.Single(steps);
        Assert.Equal((step, index), (s["step_name"], s["index"]));
    }

    [Fact]
    public void TutorialStepsAndTheFirstLaunchAreFtueSteps()
    {
        StartAnalytics();
        AnalyticsHelper.CheckFirstAppLaunch();
        AnalyticsHelper.CheckFirstAppLaunch(); // once per install
        AnalyticsHelper.SendTutorialFTUE(2, 3);

        var steps = Queued().Where(e => e.name == "FTUE_Step").Select(e => (e.parameters[0].stringValue, e.parameters[1].stringValue)).ToList();
        Assert.Equal(new (string?, string?)[] { ("first_app_launch", "1"), ("tutorial_step_3", "43") }, steps);
        Assert.Equal(0, PersistenceManager.GetFirstAppLaunch());
    }

    [Theory]
    [InlineData(0f, 0.6f, "ltv0.5")]
    [InlineData(0.4f, 1.2f, "ltv1.5")] // crosses 0.5, 1 and 1.5: only the highest
    [InlineData(1.4f, 0.2f, "ltv1.5")]
    [InlineData(0f, 0.5f, null)] // reaching a threshold exactly is not crossing it
    [InlineData(4.9f, 10f, "ltv5.0")]
    [InlineData(5.5f, 1f, null)]
    public void LifetimeValueReportsTheHighestThresholdCrossed(float old, float revenue, string? expected)
    {
        StartAnalytics();
        Prefs.SetFloat(AnalyticsHelper.LTV_KEY, old);
        AnalyticsHelper.SendLTVEvent(revenue);

        Assert.Equal(old + revenue, Prefs.GetFloat(AnalyticsHelper.LTV_KEY), 5);
        var ltv = QueuedNames().Where(n => n.StartsWith("ltv", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, ltv);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, AttributionEvents().Where(n => n!.StartsWith("ltv", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARevenueThatIsNoAmountLeavesTheTotalAlone()
    {
        Prefs.SetFloat(AnalyticsHelper.LTV_KEY, 1f);
        AnalyticsHelper.SendLTVEvent(float.NaN);
        AnalyticsHelper.SendLTVEvent(-2f);
        Assert.Equal(1f, Prefs.GetFloat(AnalyticsHelper.LTV_KEY));
        Assert.Equal(2, LogLines(LogLevel.Error).Count(e => e.Contains("lifetime value", StringComparison.Ordinal)));
    }

    [Fact]
    public void MilestonesGoToAttributionWithoutValuesAndToAnalyticsWithTheUser()
    {
        StartAnalytics();
        AnalyticsHelper.SendPlaytimeEvent(10);
        AnalyticsHelper.SendRetentionDayEvent(3);
        AnalyticsHelper.SendRewardedImpressionEvent(35);
        AnalyticsHelper.SendAdRevenueEvent(1);

        Assert.Equal(new[] { "pt10", "rt3", "rew_imp_35" }, QueuedNames());
        Assert.All(new[] { "pt10", "rt3", "rew_imp_35" }, n => Assert.Equal(new[] { "user_id" }, ParametersOf(n).Keys));
        var sent = Calls(Attribution, "sendEvent").Where(l => EventOf(l) != null && !EventOf(l)!.StartsWith("mmp", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "pt10", "rt3", "rew_imp_35", "ad_revenue_1" }, sent.Select(EventOf));
        Assert.All(sent, l => Assert.Empty(l.GetProperty("parameters").EnumerateObject()));
    }

    [Fact]
    public void PopupAndReviewEventsCarryTheScreenTheLevelAndTheUser()
    {
        StartAnalytics();
        PersistenceManager.SetLevelIndex(42);
        AnalyticsHelper.SendPopupOpenEvent("GridlockDrive.Game.Shell.DailyRewardScreen", "Menu", Map(("reason", "flow")));
        AnalyticsHelper.SendStoreReview(4);

        var popup = ParametersOf("popup_open");
        Assert.Equal(("DailyRewardScreen", "Menu", "42", "flow"),
            (popup["popup_name"].stringValue, popup["popup_scene"].stringValue, popup["level_index"].stringValue, popup["reason"].stringValue));
        Assert.True(popup.ContainsKey("user_id") && popup.ContainsKey("appsflyer_id"));
        var review = ParametersOf("store_review");
        Assert.Equal(new[] { "appsflyer_id", "level_index", "star", "user_id" }, review.Keys.Order());
        Assert.Equal(("4", "42"), (review["star"].stringValue, review["level_index"].stringValue));
    }

    [Fact]
    public void AdImpressionsGoStraightToTheAppAnalyticsServiceWithTheirKinds()
    {
        StartAnalytics();
        AnalyticsHelper.LogAdImpression("Mintegral", "0123456789abcdef", "REWARDED", 0.0125);
        AnalyticsHelper.LogAttributionAdRevenue("Mintegral", 0.0125, "unit-1", "0123456789abcdef", "level_fail");

        var logged = Calls(AppAnalyticsService.JournalFileName, "logEvent");
        Assert.Equal(new[] { "ad_impression", "custom_ad_impression" }, logged.Select(EventOf));
        var p = logged[0].GetProperty("parameters");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, p.EnumerateObject().Select(x => x.Name));
        Assert.Equal(("double", 0.0125), (p.GetProperty("value").GetProperty("kind").GetString(), p.GetProperty("value").GetProperty("value").GetDouble()));
        Assert.Empty(QueuedNames()); // not through the framework's queue

        var revenue = Calls(Attribution, "logAdRevenue").Single();
        Assert.Equal(("ApplovinMax", "USD", 0.0125), (revenue.GetProperty("mediationNetwork").GetString(), revenue.GetProperty("currency").GetString(), revenue.GetProperty("revenue").GetDouble()));
        Assert.Equal("Rewarded", revenue.GetProperty("parameters").GetProperty("ad_type").GetProperty("value").GetString());
    }

    [Fact]
    public void AdParameterSetsKeepTheLatencyAnIntegerAndTheRevenueADouble()
    {
        StartAnalytics();
        var info = AdEventParameters.AdInfoParameters("wf", 1234L, "p", 0.02, "exact", "REWARDED", "cr", "dsp", "net", "np");
        AnalyticsHelper.SendAdEvent(AdEventParameters.Start(info, 1000004, 25, "guid-a", 2, "fail_skip", "ad-guid", ""), AnalyticsHelper.AD_START);
        AnalyticsHelper.SendAdFailedEvent(AdEventParameters.StartFailed(12, 12, "-1", -1, "wheel_of_luck", ""));

        var start = ParametersOf("ad_start");
        Assert.Equal(new Parameter("waterfall_latency_millis", 1234L), start["waterfall_latency_millis"]);
        Assert.Equal(new Parameter("revenue", 0.02), start["revenue"]);
        Assert.Equal(("1000004", "25", "guid-a", "2", "rewarded", "fail_skip", "ad-guid"),
            (start["level_index"].stringValue, start["main_level_index"].stringValue, start["attempt_id"].stringValue, start["attempt_count"].stringValue,
             start["ad_name"].stringValue, start["trigger_id"].stringValue, start["ad_guid"].stringValue));
        var failed = ParametersOf("ad_start_failed");
        Assert.Equal(new[] { "level_index", "main_level_index", "attempt_id", "attempt_count", "ad_name", "trigger_id", "custom", "user_id", "appsflyer_id" }, failed.Keys);
        Assert.Equal(("-1", "-1"), (failed["attempt_id"].stringValue, failed["attempt_count"].stringValue));
    }

    // ---- level parameter sets ----

    private static LevelEventParameters Level() => new()
    {
        userId = "u",
        levelIndex = 17,
        mainLevelIndex = 17,
        attemptCount = 2,
        attemptGuid = "g",
        levelType = LevelEventParameters.LevelType(true, LevelStartType.Normal),
        moveLimit = 8,
        carCount = 5,
        pedestrianCount = 3,
        trafficLightCount = 2,
        bulldozerCount = 1,
        obstacleCount = 0,
        inventoryCounts = "10,3,3,1",
        isSoundEnabled = true,
        movesLeft = 4,
        movesUsed = 4,
        completedCarCount = 3,
        levelTime = 12.5f,
        redLightPassCount = 1,
        obstacleCrashedCount = 2,
        movesUsedWithAdCount = 1,
        reviveUsedWithAdCount = 2,
        movesUsedWithCoinCount = 3,
        reviveUsedWithCoinCount = 4,
        heliBoosterVehicleIDs = { 3, 7 },
    };

    [Fact]
    public void TheLevelStartSetHoldsEveryKeyAsText()
    {
        var p = Level().StartParameters();
        Assert.Equal(new[]
        {
            "user_id", "level_index", "main_level_index", "attempt_count", "attempt_guid", "move_limit", "car_count", "pedestrian_count", "level_type",
            "element_counts", "inventory_counts", "equipped_vehicle_skin", "equipped_trail_skin", "equipped_environment_skin", "is_sound_enabled",
        }, p.Keys);
        Assert.All(p.Values, v => Assert.IsType<string>(v));
        Assert.Equal(("2,1,0,3", "boss_level", "True", "8"), (p["element_counts"], p["level_type"], p["is_sound_enabled"], p["move_limit"]));
    }

    [Fact]
    public void TheLevelEndSetsCountTheAttempt()
    {
        var level = Level();
        level.moveOrder = string.Concat(Enumerable.Range(10, 25).Select(i => i + ",")); // 75 characters
        var fail = level.FailParameters(LevelEventParameters.FAIL_OUT_OF_MOVES);
        var success = level.SuccessParameters("side_skip");

        Assert.Equal(60, ((string)fail["move_sequence"]).Length);
        Assert.StartsWith("10,11,", (string)fail["move_sequence"], StringComparison.Ordinal);
        Assert.Equal(("1,0,2,3,0,4", "1,2", "3,7,", "", "12.5", "out_of_moves"),
            (fail["extra_metrics"], fail["element_metrics"], fail["helicopter_booster_vehicle_ids"], fail["hint_booster_vehicle_ids"], fail["level_time"], fail["fail_type"]));
        Assert.Equal("side_skip", success["success_type"]);
        Assert.False(success.ContainsKey("fail_type"));
        Assert.Equal(new[]
        {
            "user_id", "level_index", "main_level_index", "attempt_count", "attempt_guid", "remaining_moves", "moves_used", "car_count", "pedestrian_count",
            "completed_car_count", "level_time", "move_sequence", "level_type", "element_metrics", "extra_metrics", "inventory_counts",
            "helicopter_booster_vehicle_ids", "hint_booster_vehicle_ids", "fail_type",
        }, fail.Keys);
        Assert.Throws<ArgumentException>(() => level.FailParameters("gave_up"));
    }

    [Theory]
    [InlineData(true, LevelStartType.Hard, "boss_level")]
    [InlineData(false, LevelStartType.Normal, "normal_level")]
    [InlineData(false, LevelStartType.Hard, "hard_level")]
    [InlineData(false, LevelStartType.SuperHard, "super_hard_level")]
    public void TheLevelTypeFollowsBossAndStartType(bool boss, LevelStartType type, string expected) =>
        Assert.Equal(expected, LevelEventParameters.LevelType(boss, type));

    [Fact]
    public void TheLeagueProgressSetKeepsTrophiesANumberAndAddsTheRankEntries()
    {
        var p = Level().LeagueProgressParameters(LevelEventParameters.LeagueInfo("L7", 2, 30, 1700000000, 1700600000), 3600, 140, 4, true, 2,
            new Dictionary<string, object> { ["rank_before"] = "6" });
        Assert.Equal(("L7,2,30,1700000000,1700600000", "1", 2, "6", "2", "g"),
            (p["league_info"], p["trophy_multiplier"], p["trophies_earned"], p["rank_before"], p["attempt_no"], p["level_attempt_uuid"]));
        Assert.False(p.ContainsKey("user_id"));
    }
}
