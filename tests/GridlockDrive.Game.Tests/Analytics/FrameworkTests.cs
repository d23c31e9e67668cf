using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.Analytics;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>The facade's fan-out, the game-analytics mapping, retention days and the attribution callbacks.</summary>
public sealed class FrameworkTests : AnalyticsTest
{
    private const string Game = GameAnalyticsService.JournalFileName;
    private const string Attribution = AttributionService.JournalFileName;

    [Fact]
    public void InitRegistersBothPlatformsAndStartsAttributionWithTheKeyKeptSecret()
    {
        StartAnalytics();
        Assert.Equal(new[] { typeof(FirebasePlatform), typeof(GameAnalyticsPlatform) }, Analytics.registeredPlatforms.Select(p => p.GetType()));
        Assert.Equal(Analytics.ObjectName, Analytics.instance!.gameObject.name);
        Assert.Equal(GridlockDrive.Engine.Core.SceneManager.PersistentSceneName, Analytics.instance.gameObject.scene!.name);

        Assert.Equal(new[] { "initSDK", "startSDK", "startAdRevenue", "setIsDebug", "setAdRevenueDebug" },
            Journal(Attribution).Select(l => l.GetProperty("call").GetString()).Take(5));
        Assert.False(AttributionService.isDebug || AttributionService.isAdRevenueDebug);
        var text = File.ReadAllText(Path.Combine(dataFolder, Attribution));
        Assert.DoesNotContain("test-attribution-key-123", text, StringComparison.Ordinal);
        Assert.DoesNotContain(LogLines(LogLevel.Info).Concat(LogLines(LogLevel.Warning)), l => l.Contains("test-attribution-key-123", StringComparison.Ordinal));

        Assert.Throws<InvalidOperationException>(Analytics.Init);
    }

    [Fact]
    public void InitWithoutTheComponentFailsNamingTheCall()
    {
        var e = Assert.Throws<InvalidOperationException>(Analytics.Init);
        Assert.Contains(nameof(Analytics.CreateOnStartup), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEventReachesEveryPlatformAndIsLogged()
    {
        StartAnalytics();
        Analytics.SetUserId("player-1");
        Analytics.SendCustomEvent("popup_open", new Dictionary<string, object> { ["popup_name"] = "ShopScreen" });
        Analytics.SendCustomEvent("no_map", null);

        Assert.Equal(new[] { "popup_open", "no_map" }, Queued().Select(e => e.name));
        var design = Calls(Game, "design");
        Assert.Equal(new[] { "popup_open", "no_map" }, design.Select(EventOf));
        Assert.Equal(0, design[0].GetProperty("value").GetDouble());
        Assert.Equal("ShopScreen", design[0].GetProperty("parameters").GetProperty("popup_name").GetProperty("value").GetString());
        Assert.Equal("player-1", Calls(Game, "setCustomId").Single().GetProperty("userId").GetString());
        Assert.Contains("[analytics] Custom Event logged: popup_open", LogLines(LogLevel.Info));
    }

    [Theory]
    [InlineData(DefinedEventType.LevelStarted, "Start")]
    [InlineData(DefinedEventType.LevelSucceeded, "Complete")]
    [InlineData(DefinedEventType.LevelFailed, "Fail")]
    public void LevelEventsAreProgressionWithTheLevelAndAnOptionalScore(DefinedEventType type, string status)
    {
        StartAnalytics();
        Analytics.SendDefinedEvent(type, new Dictionary<string, object> { ["level_index"] = "1000004", ["score"] = "37" });
        Analytics.SendDefinedEvent(type, new Dictionary<string, object> { ["level_index"] = 12 });

        var progression = Calls(Game, "progression");
        Assert.Equal(new[] { "1000004", "12" }, progression.Select(EventOf));
        Assert.All(progression, p => Assert.Equal(status, p.GetProperty("status").GetString()));
        Assert.Equal(37, progression[0].GetProperty("score").GetInt32());
        Assert.False(progression[1].TryGetProperty("score", out _));
        Assert.Contains("[analytics] Defined Event logged: " + type, LogLines(LogLevel.Info));
    }

    [Fact]
    public void FtueStepsAreDesignEventsNamedByTheStepAndOtherTypesByTheirName()
    {
        StartAnalytics();
        Analytics.SendFTUEEvent("first_app_launch", 1);
        Analytics.SendDefinedEvent(DefinedEventType.Purchase, null);

        var design = Calls(Game, "design");
        Assert.Equal(new[] { "ftue_step:first_app_launch", "Purchase" }, design.Select(EventOf));
        Assert.False(design[0].TryGetProperty("value", out _));
        var index = design[0].GetProperty("parameters").GetProperty("index");
        Assert.Equal(("int32", 1), (index.GetProperty("kind").GetString(), index.GetProperty("value").GetInt32()));
        Assert.Equal(0, design[1].GetProperty("value").GetDouble());

        var queued = Queued().First(e => e.name == "FTUE_Step").parameters;
        Assert.Equal(new[] { new Parameter("step_name", "first_app_launch"), new Parameter("index", "1") }, queued);
    }

    [Fact]
    public void DeletingAnalyticsDataSwitchesBothServicesOff()
    {
        StartAnalytics();
        Analytics.DeleteAnalyticsData();
        Analytics.SendCustomEvent("after", null);
        RunFor(6f);
        Assert.False(GameAnalyticsService.isSubmissionEnabled);
        Assert.DoesNotContain(Calls(Game, "design"), l => EventOf(l) == "after");
        Assert.DoesNotContain(Calls(AppAnalyticsService.JournalFileName, "logEvent"), l => EventOf(l) == "after");
    }

    private sealed class BrokenPlatform : Platform
    {
        public void Initialize() => throw new IOException("disk gone");

        public void Save() => throw new IOException("disk gone");

        public void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object> parameters) => throw new InvalidOperationException("broken");

        public void SendCustomEvent(string eventName, IDictionary<string, object> parameters) => throw new InvalidOperationException("broken");

        public void Update(float deltaTime) => throw new InvalidOperationException("broken");

        public void DeletePlatformData() => throw new InvalidOperationException("broken");

        public void SetUserId(string id) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void AFailingPlatformIsLoggedAndTheOthersAndTheGameGoOn()
    {
        ExceptionPolicy.Rethrow = false;
        StartAnalytics();
        Analytics.Register(new BrokenPlatform());
        Analytics.SendCustomEvent("still_sent", null);
        Analytics.SendDefinedEvent(DefinedEventType.LevelStarted, new Dictionary<string, object> { ["level_index"] = "3" });
        RunFor(6f);

        Assert.Equal(new[] { "still_sent", "LevelStarted" }, Calls(AppAnalyticsService.JournalFileName, "logEvent").Select(EventOf).Take(2));
        Assert.Single(Calls(Game, "progression"));
        var errors = LogLines(LogLevel.Error);
        Assert.Contains(errors, e => e.Contains("BrokenPlatform failed on Initialize", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("BrokenPlatform failed on still_sent", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("BrokenPlatform failed on Update", StringComparison.Ordinal));
    }

    // ---- retention ----

    private static void StartAttribution()
    {
        AttributionService.InitSDK("k", null, null);
        AttributionService.StartSDK();
    }

    private List<string?> RetentionEvents() =>
        Calls(Attribution, "sendEvent").Select(EventOf).Where(n => n!.StartsWith("mmp_user_retained_d", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "mmp_user_retained_d1")]
    [InlineData(3, "mmp_user_retained_d3")]
    [InlineData(60, "mmp_user_retained_d60")]
    [InlineData(61, null)]
    [InlineData(400, null)]
    public void TheRetentionDayIsSentFromDayOneToSixty(int day, string? expected)
    {
        StartAttribution();
        Analytics.SendRetention(); // the install run
        clock.Advance(TimeSpan.FromDays(day) + TimeSpan.FromHours(2));
        Analytics.SendRetention();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, RetentionEvents());
    }

    [Fact]
    public void ADayIsSentOnceHoweverOftenTheGameStartsThatDay()
    {
        StartAttribution();
        var install = DateTimeUtils.GetSecondsSinceEpochUTC();
        Analytics.SendRetention();
        Assert.Equal(install, Prefs.GetInt(Analytics.InstallTimestampKey, -1));
        clock.Advance(TimeSpan.FromDays(3));
        for (var start = 0; start < 4; start++)
        {
            Analytics.SendRetention();
            clock.Advance(TimeSpan.FromHours(3));
        }
        clock.Advance(TimeSpan.FromDays(1));
        Analytics.SendRetention();

        Assert.Equal(new[] { "mmp_user_retained_d3", "mmp_user_retained_d4" }, RetentionEvents());
        Assert.Equal(4, Prefs.GetInt(Analytics.LastClusterDateKey, -1));
        Assert.Equal(install, Prefs.GetInt(Analytics.InstallTimestampKey, -1));
    }

    [Fact]
    public void TheComponentReportsRetentionOnItsFirstFrameEvenBeforeAttributionStarts()
    {
        Prefs.SetInt(Analytics.InstallTimestampKey, DateTimeUtils.GetSecondsSinceEpochUTC() - 5 * 86400);
        Analytics.CreateOnStartup(Settings());
        Frames(1);
        Assert.Empty(RetentionEvents()); // kept by the service until it starts
        Analytics.Init();
        Assert.Equal(new[] { "mmp_user_retained_d5" }, RetentionEvents());
    }

    // ---- attribution callbacks ----

    [Fact]
    public void ConversionDataIsSentUnlessItsMediaSourceIsTheLastOneSent()
    {
        StartAnalytics();
        var listener = Analytics.instance!;
        var nork = AnalyticsNorkIdHelper.GetID();
        listener.onConversionDataSuccess("{\"media_source\":\"campaign_a\",\"af_status\":\"Non-organic\",\"clicks\":3,\"cost\":0.25,\"is_first_launch\":true,\"adset\":null}");
        listener.onConversionDataSuccess("{\"media_source\":\"campaign_a\",\"af_status\":\"again\"}");
        listener.onConversionDataSuccess("{\"media_source\":\"campaign_b\"}");
        listener.onConversionDataSuccess("{\"af_status\":\"Organic\"}");

        var sent = Queued().Where(e => e.name == "on_conversion_data_success").Select(e => e.parameters.ToDictionary(p => p.name)).ToList();
        Assert.Equal(3, sent.Count);
        Assert.Equal(new[] { "af_status", "clicks", "cost", "is_first_launch", "media_source", "user_id" }, sent[0].Keys.Order());
        Assert.Equal(new Parameter("clicks", 3L), sent[0]["clicks"]);
        Assert.Equal(new Parameter("cost", 0.25), sent[0]["cost"]);
        Assert.Equal(new Parameter("is_first_launch", "True"), sent[0]["is_first_launch"]);
        Assert.Equal(nork, sent[0]["user_id"].stringValue);
        Assert.Equal("campaign_b", sent[1]["media_source"].stringValue);
        Assert.False(sent[2].ContainsKey("media_source"));
        Assert.Equal("campaign_b", Prefs.GetString(Analytics.ConversionSourceKey));
    }

    public static TheoryData<Action<Analytics>, string, string> Callbacks => new()
    {
        { a => a.onConversionDataFail("timeout"), "on_conversion_data_fail", "timeout" },
        { a => a.onAppOpenAttributionFailure("no link"), "on_app_open_attribution_fail", "no link" },
        { a => a.onConversionDataSuccess("{not json"), "on_conversion_data_exception", "" },
        { a => a.onConversionDataSuccess("[1,2]"), "on_conversion_data_exception", "" },
        { a => a.onAppOpenAttribution("{\"link\":"), "on_app_open_attribution_exception", "" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void FailuresAndFaultsOfTheCallbacksBecomeEvents(Action<Analytics> callback, string eventName, string error)
    {
        StartAnalytics();
        callback(Analytics.instance!);
        var p = ParametersOf(eventName);
        Assert.Equal(new[] { "error", "user_id" }, p.Keys.Order());
        Assert.Equal(AnalyticsNorkIdHelper.GetID(), p["user_id"].stringValue);
        if (error.Length > 0)
        {
            Assert.Equal(error, p["error"].stringValue);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(p["error"].stringValue));
        }
    }

    [Fact]
    public void AppOpenAttributionCopiesItsEntries()
    {
        StartAnalytics();
        Analytics.instance!.onAppOpenAttribution("{\"link\":\"gd://level/5\",\"campaign\":null}");
        var p = ParametersOf("on_app_open_attribution_success");
        Assert.Equal(new[] { "link", "user_id" }, p.Keys.Order());
    }

    [Fact]
    public void TheServicesOwnConversionResultIsSentOnTheFirstRunOnly()
    {
        StartAnalytics();
        RunFor(AttributionService.ConversionDelaySeconds + 0.1f);
        Assert.Equal("organic", ParametersOf("on_conversion_data_success")["media_source"].stringValue);
        var deviceId = AttributionService.GetAppsFlyerId();

        NewRun();
        StartAnalytics();
        RunFor(AttributionService.ConversionDelaySeconds + 0.1f);
        Assert.DoesNotContain(Queued(), e => e.name == "on_conversion_data_success");
        Assert.Equal(deviceId, AttributionService.GetAppsFlyerId());
    }

    [Fact]
    public void TheFrameworkIdIsMadeOnceAndKept()
    {
        var id = AnalyticsNorkIdHelper.GetID();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, AnalyticsNorkIdHelper.GetID());
        Assert.Equal(id, Prefs.GetString("NorkUserId"));
    }
}
