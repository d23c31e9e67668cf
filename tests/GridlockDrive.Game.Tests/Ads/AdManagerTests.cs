using System.Globalization;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Tests.Ads;

/// <summary>The manager against a network the test drives by hand.</summary>
public sealed class AdManagerTests : AdTest
{
    private static readonly string[] ShowParameterKeys =
    [
        "waterfall_name", "waterfall_latency_millis", "placement", "revenue", "revenue_precision", "ad_format",
        "creative_identifier", "dsp_name", "network_name", "network_placement",
    ];

    private readonly List<bool> _heard = new();

    private (AdManager manager, FakeMediationService net) Started(bool loaded = true, double revenue = 0.05)
    {
        WriteSettings(QuickSettings());
        var net = new FakeMediationService();
        var manager = NewManager(net);
        manager.Init();
        net.CompleteInit();
        if (loaded)
        {
            net.Loaded(FakeMediationService.Ad(revenue));
        }
        return (manager, net);
    }

    [Fact]
    public void InitSetsUpTheNetworkAndTheFirstRequestWaitsForItsInitialisation()
    {
        WriteSettings(QuickSettings());
        var net = new FakeMediationService();
        var manager = NewManager(net);
        manager.Init();

        Assert.Equal((true, false, false), (net.consent, net.doNotSell, net.ageRestricted));
        Assert.Equal(TestKey, net.sdkKey);
        Assert.Equal(PersistenceManager.GetUserID(), net.userId);
        Assert.Equal(1, net.initializeCalls);
        Assert.Empty(net.loads);
        Assert.False(manager.IsRewardedReady());

        net.CompleteInit();
        Assert.Equal(TestUnit, Assert.Single(net.loads).unit);
        net.Loaded();
        Assert.True(manager.IsRewardedReady());
    }

    [Fact]
    public void FailedLoadsBackOffDoublingUpTo64SecondsAndOneSuccessStartsOverAt2()
    {
        var (manager, net) = Started(loaded: false);
        var gaps = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            var before = net.loads.Count;
            net.LoadFailed();
            RunUntil(() => net.loads.Count > before, maxSeconds: 70f);
            gaps.Add(Math.Round(net.loads[^1].at - net.loads[^2].at, 1));
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64, 64 }, gaps);
        Assert.Equal(8, manager.retryAttempt);

        net.Loaded();
        Assert.Equal(0, manager.retryAttempt);
        Assert.Null(manager.scheduledRetrySeconds);

        // The next request follows a close; its failure waits 2 s again.
        var ad = FakeMediationService.Ad();
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        net.Hidden(ad);
        var afterClose = net.loads.Count;
        net.LoadFailed();
        RunUntil(() => net.loads.Count > afterClose, maxSeconds: 10f);
        Assert.Equal(2.0, Math.Round(net.loads[^1].at - net.loads[^2].at, 1));
    }

    [Theory]
    [InlineData(false, new[] { true })]
    [InlineData(true, new[] { false, true })]
    public void AClosedVideoAnswersFalseAndARewardArrivingAfterTheCloseStillAnswersTrue(bool closedFirst, bool[] expected)
    {
        var (manager, net) = Started();
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        Assert.Empty(_heard);
        Assert.True(AdManager.isShowingAd);

        var ad = FakeMediationService.Ad();
        net.Displayed(ad);
        if (closedFirst)
        {
            net.Hidden(ad);
            net.Reward(ad);
        }
        else
        {
            net.Reward(ad);
            net.Hidden(ad);
        }

        Assert.Equal(expected, _heard);
        Assert.Null(manager.currentRewardAction);
        Assert.False(AdManager.isShowingAd);
        Assert.Equal(1, Prefs.GetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY));
        Assert.Equal(2, net.loads.Count); // the close asked for the next ad
    }

    [Fact]
    public void ClosingBeforeTheRewardAnswersFalseAndPaysNothing()
    {
        var (manager, net) = Started();
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        var ad = FakeMediationService.Ad();
        net.Displayed(ad);
        net.Hidden(ad);

        Assert.Equal(new[] { false }, _heard);
        Assert.DoesNotContain("ad_show", analytics.eventNames);
        Assert.Equal(0f, Prefs.GetFloat(AdManager.AD_REVENUE_KEY));
        Assert.Equal(0, Prefs.GetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY));
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)] // a flag other than 1 is off
    public void TestModePaysAtOnceAndSendsNothing(int storedFlag, bool adReady, bool testMode)
    {
        Prefs.SetInt("TestAdAutoSuccess", storedFlag);
        var (manager, net) = Started(loaded: adReady);
        analytics.events.Clear();

        manager.ShowRewardedAd(MenuCaller(), _heard.Add);

        if (testMode)
        {
            Assert.Equal(new[] { true }, _heard);
            Assert.True(analytics.nothingSent);
            Assert.Equal(0, net.shows);
            Assert.False(AdManager.isShowingAd);
        }
        else
        {
            Assert.Empty(_heard);
            Assert.Equal(new[] { "ad_start" }, analytics.eventNames);
            Assert.Equal(1, net.shows);
        }
    }

    [Theory]
    [InlineData("not started")]
    [InlineData("initialising")]
    [InlineData("no fill")]
    public void WithNoAdReadyTheOfferHearsFalseAtOnceAndNothingIsShownOrPaid(string situation)
    {
        WriteSettings(QuickSettings());
        var net = new FakeMediationService();
        var manager = NewManager(net);
        if (situation != "not started")
        {
            manager.Init();
        }
        if (situation == "no fill")
        {
            net.CompleteInit();
            net.LoadFailed(MediationErrorCode.NoFill, "No fill");
            var load = analytics.Last("ad_load");
            Assert.Equal(("fail", "NoFill", "No fill"), (load["status"], load["error_code"], load["error_message"]));
        }

        manager.ShowRewardedAd(MenuCaller(AdTriggers.WHEEL_OF_LUCK), _heard.Add);

        Assert.Equal(new[] { false }, _heard);
        Assert.Equal(0, net.shows);
        Assert.Null(manager.currentRewardAction);
        Assert.Equal(0f, Prefs.GetFloat(AdManager.AD_REVENUE_KEY));
        var failed = analytics.Last("ad_start_failed");
        Assert.Equal(
            new[] { "level_index", "main_level_index", "attempt_id", "attempt_count", "ad_name", "trigger_id", "custom", "user_id", "appsflyer_id" },
            failed.Keys);
        Assert.Equal(
            new object[] { "7", "7", "-1", "-1", "rewarded", "wheel_of_luck", "", PersistenceManager.GetUserID(), "af-test-id" },
            failed.Values);
    }

    [Fact]
    public void AWatchedAdReportsStartImpressionRevenueAndShowAndPaysTheOffer()
    {
        var (manager, net) = Started(revenue: 0.05);
        var caller = new AdCallerInfo(1000012, 40, AdTriggers.EGO_REVIVE, "attempt-7", 3);
        manager.ShowRewardedAd(caller, _heard.Add);

        var start = analytics.Last("ad_start");
        Assert.Equal(
            ShowParameterKeys.Concat(["level_index", "main_level_index", "attempt_id", "attempt_count", "ad_name", "trigger_id", "ad_guid", "custom", "user_id", "appsflyer_id"]),
            start.Keys);
        Assert.Equal(1234L, start["waterfall_latency_millis"]);
        Assert.Equal(0.05, start["revenue"]);
        Assert.Equal(("1000012", "40", "attempt-7", "3", "ego_revive"), (start["level_index"], start["main_level_index"], start["attempt_id"], start["attempt_count"], start["trigger_id"]));
        var guid = (string)start["ad_guid"];
        Assert.Equal(36, guid.Length);
        Assert.True(Guid.TryParse(guid, out _));

        var ad = FakeMediationService.Ad(0.05);
        net.Displayed(ad);
        Assert.Equal(new[] { "ad_impression", "custom_ad_impression" }, analytics.appEvents.Select(e => e.name));
        Assert.All(analytics.appEvents, e => Assert.Equal(
            new Dictionary<string, object>
            {
                ["ad_platform"] = "AppLovin", ["ad_source"] = "FakeNet", ["ad_unit_name"] = TestUnit,
                ["ad_format"] = "REWARDED", ["value"] = 0.05, ["currency"] = "USD",
            },
            e.parameters));
        var report = Assert.Single(analytics.revenue);
        Assert.Equal(("FakeNet", 0.05, "USD"), (report.networkName, report.revenue, report.currency));
        Assert.Equal(
            new Dictionary<string, string> { ["ad_unit"] = TestUnit, ["ad_type"] = "Rewarded", ["ad_unit_name"] = TestUnit, ["placement"] = "" },
            report.additionalValues);
        Assert.Empty(_heard);

        net.Reward(ad);
        var show = analytics.Last("ad_show");
        Assert.Equal(
            ShowParameterKeys.Concat(["level_index", "main_level_index", "ad_name", "trigger_id", "ad_guid", "custom", "user_id", "appsflyer_id"]),
            show.Keys);
        Assert.Equal(guid, show["ad_guid"]);
        Assert.Equal(new[] { true }, _heard);
        Assert.Equal(0.05f, Prefs.GetFloat(AdManager.AD_REVENUE_KEY));
        Assert.Equal(0.05f, Prefs.GetFloat(AdManager.LTV_KEY));
        Assert.Equal(1, Prefs.GetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY));

        net.Hidden(ad);
        Assert.Equal(new[] { true }, _heard);
        Assert.Equal(2, net.loads.Count);
    }

    [Fact]
    public void TheLoadEventCarriesTheRequestAndItsOutcome()
    {
        WriteSettings(QuickSettings());
        var net = new FakeMediationService();
        var manager = NewManager(net);
        manager.Init();
        RunFor(3f);
        net.CompleteInit();
        RunFor(1.5f);
        net.Loaded();

        var load = analytics.Last("ad_load");
        Assert.Equal(
            new[]
            {
                "ad_type", "request_timestamp", "user_id", "request_seconds_since_startup", "level_index", "main_level_index",
                "count_in_session", "load_duration", "ad_ready_timestamp", "ad_ready_seconds_since_startup", "status",
                "error_code", "error_message", "appsflyer_id",
            },
            load.Keys);
        var noon = (Noon - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal(noon, double.Parse((string)load["request_timestamp"], CultureInfo.InvariantCulture));
        Assert.Equal(3.0, Seconds(load["request_seconds_since_startup"]), 1);
        Assert.Equal(1.5, Seconds(load["load_duration"]), 1);
        Assert.Equal(("rewarded", "1", "success", "", ""), (load["ad_type"], load["count_in_session"], load["status"], load["error_code"], load["error_message"]));

        // The next request counts on and overwrites the same map.
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        net.Hidden(FakeMediationService.Ad());
        net.LoadFailed(MediationErrorCode.NoNetwork, "offline");
        load = analytics.Last("ad_load");
        Assert.Equal(("2", "fail", "NoNetwork", "offline"), (load["count_in_session"], load["status"], load["error_code"], load["error_message"]));
    }

    [Fact]
    public void ReportingTroubleIsLoggedAndNeverReachesTheOffer()
    {
        var (manager, net) = Started();
        analytics.attributionId = null;
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        Assert.False(analytics.Last("ad_start").ContainsKey("appsflyer_id"));
        Assert.Contains(log, l => l.level == LogLevel.Warning && l.line.StartsWith("Failed to get Appsflyer ID", StringComparison.Ordinal));

        analytics.broken = true;
        var ad = FakeMediationService.Ad();
        net.Displayed(ad);
        net.Reward(ad);
        net.Hidden(ad);
        Assert.Equal(new[] { true }, _heard);
        Assert.Contains(log, l => l.level == LogLevel.Warning && l.line.Contains("'ad_show' failed", StringComparison.Ordinal));
        Assert.Equal(2, net.loads.Count);
    }

    [Fact]
    public void ADisplayFailureAsksForTheNextAdAndLeavesTheOfferPending()
    {
        var (manager, net) = Started();
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        net.DisplayFailed();
        Assert.Empty(_heard);
        Assert.NotNull(manager.currentRewardAction);
        Assert.False(AdManager.isShowingAd);
        Assert.Equal(2, net.loads.Count);
    }

    [Fact]
    public void OneManagerLivesForTheWholeRun()
    {
        SceneManager.Register("Other", scene => _ = new GameObject("Scenery"));
        var first = NewManager();
        var second = NewManager();
        Frames(1);
        Assert.Same(first, AdManager.Instance);
        Assert.True(second.gameObject.isDestroyed);

        SceneManager.LoadScene("Other");
        Frames(2);
        Assert.True(first.isAlive);
        Assert.Same(first, AdManager.Instance);
    }

    [Fact]
    public void MisuseFailsLoudlyNamingTheThing()
    {
        var (manager, _) = Started();
        Assert.Contains(nameof(AdManager.Init), Assert.Throws<InvalidOperationException>(manager.Init).Message);
        Assert.Equal("rewardAction", Assert.Throws<ArgumentNullException>(() => manager.ShowRewardedAd(MenuCaller(), null!)).ParamName);
        Assert.Contains("triggerId", Assert.Throws<ArgumentException>(() => manager.ShowRewardedAd(MenuCaller(""), _heard.Add)).Message);
        Assert.Contains("analytics", Assert.Throws<ArgumentNullException>(() => AdManager.analytics = null!).Message);
        Assert.Empty(_heard);
    }

    private static double Seconds(object text) => double.Parse((string)text, CultureInfo.InvariantCulture);
}
