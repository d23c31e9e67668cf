using System.Numerics;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Tests.Ads;

/// <summary>The stand-in network through the real loop: its timings, its overlay driven by taps, its debugger.</summary>
public sealed class SimulatedAdNetworkTests : AdTest
{
    private readonly List<bool> _heard = new();
    private readonly List<string> _notifications = new();

    private SimulatedAdNetwork Network(AdSettings settings)
    {
        var net = new SimulatedAdNetwork(settings.network, [settings.rewardedAdUnitId]);
        net.SdkInitialized += () => _notifications.Add("initialised");
        net.RewardedAdLoaded += (_, _) => _notifications.Add("loaded");
        net.RewardedAdLoadFailed += (_, e) => _notifications.Add("load failed " + e.code);
        net.RewardedAdDisplayed += (_, _) => _notifications.Add("displayed");
        net.RewardedAdRevenuePaid += (_, _) => _notifications.Add("revenue");
        net.RewardedAdReceivedReward += (_, _, _) => _notifications.Add("reward");
        net.RewardedAdHidden += (_, _) => _notifications.Add("hidden");
        net.RewardedAdClicked += (_, _) => _notifications.Add("clicked");
        return net;
    }

    /// <summary>A manager on the simulated network, run until its first ad is loaded.</summary>
    private (AdManager manager, SimulatedAdNetwork net) ReadyManager(AdSettings settings)
    {
        WriteSettings(settings);
        var net = Network(settings);
        var manager = NewManager(net);
        manager.Init();
        RunUntil(manager.IsRewardedReady, maxSeconds: 5f);
        _notifications.Clear();
        return (manager, net);
    }

    [Theory]
    [InlineData(1f, true, "loaded")]
    [InlineData(0f, true, "load failed NoFill")]
    [InlineData(1f, false, "load failed NoNetwork")]
    public void ItStartsAfterItsDelayAndAnswersALoadAfterItsLatency(float fillRate, bool online, string outcome)
    {
        var settings = QuickSettings(fillRate);
        var net = Network(settings);
        var probe = Application.reachabilityProbe;
        Application.reachabilityProbe = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        try
        {
            net.SetSdkKey(TestKey);
            net.InitializeSdk();
            RunFor(0.9f);
            Assert.False(net.IsInitialized());
            RunFor(0.2f);
            Assert.Equal(new[] { "initialised" }, _notifications);

            net.LoadRewardedAd(TestUnit);
            RunFor(0.9f);
            Assert.Single(_notifications);
            RunFor(0.2f);
            Assert.Equal(outcome, _notifications[^1]);
            Assert.Equal(outcome == "loaded", net.IsRewardedAdReady(TestUnit));
        }
        finally
        {
            Application.reachabilityProbe = probe;
        }
    }

    [Fact]
    public void ALoadBeforeInitialisationOrForAnUnknownUnitFailsOnALaterFrame()
    {
        var net = Network(QuickSettings());
        net.LoadRewardedAd(TestUnit);
        Assert.Empty(_notifications); // never from inside the call
        Frames(1);
        Assert.Equal(new[] { "load failed NotInitialized" }, _notifications);

        net.SetSdkKey(TestKey);
        net.InitializeSdk();
        RunFor(1.1f);
        net.LoadRewardedAd("ffffffffffffffff");
        Frames(1);
        Assert.Equal("load failed InvalidAdUnit", _notifications[^1]);
    }

    [Theory]
    [InlineData(5f, new[] { false }, new[] { "displayed", "revenue", "hidden" })]
    [InlineData(16f, new[] { true }, new[] { "displayed", "revenue", "reward", "hidden" })]
    public void TheOverlayPaysOnlyForAVideoWatchedToTheEnd(float watchSeconds, bool[] heard, string[] order)
    {
        var (manager, net) = ReadyManager(QuickSettings(videoSeconds: 15f));
        // A game button under the overlay, and a paused game: the video runs on the unscaled clock.
        var gameClicks = 0;
        var gameCanvas = new GameObject("GameUI").AddComponent<Canvas>();
        var play = RectTransform.Create("Play", gameCanvas.rectTransform);
        play.StretchToParent();
        play.gameObject.AddComponent<Image>();
        play.gameObject.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        Time.timeScale = 0f;

        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        var overlay = Assert.IsType<RewardedVideoOverlay>(net.overlay);
        Frames(1);
        Assert.True(AdManager.isShowingAd);
        Assert.True(overlay.canvas.sortingOrder > gameCanvas.sortingOrder);
        Assert.Equal("15", CountdownText(overlay));

        backend.script.Tap(Time.frameCount + 1, new Vector2(270f, 480f));
        Frames(2);
        Assert.Equal(0, gameClicks);

        RunFor(watchSeconds);
        Assert.Equal(watchSeconds < 15f ? "10" : "\u2713", CountdownText(overlay));
        Tap(overlay.closeButton);

        Assert.Equal(heard, _heard);
        Assert.Equal(order, _notifications.Where(n => n != "loaded"));
        Assert.Null(net.overlay);
        Assert.False(AdManager.isShowingAd);
        Frames(1);
        Assert.False(overlay.isAlive);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, gameClicks);
        var paid = heard[^1];
        Assert.Equal(paid ? 1 : 0, Prefs.GetInt(AdManager.AD_IMPRESSION_COUNT_REWARDED_KEY));
        Assert.Equal(paid ? 0.02f : 0f, Prefs.GetFloat(AdManager.AD_REVENUE_KEY));
        Assert.Equal(1, net.impressions); // the network counts the impression either way
        // The close asked for the next ad, and it comes.
        RunUntil(manager.IsRewardedReady, maxSeconds: 3f);
    }

    [Fact]
    public void TheAdvertsButtonCountsAsAClickAndKeepsTheVideoGoing()
    {
        var (manager, net) = ReadyManager(QuickSettings());
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        Frames(1);
        Tap(net.overlay!.ctaButton);
        Assert.Contains("clicked", _notifications);
        Assert.NotNull(net.overlay);
        Assert.Empty(_heard);
    }

    [Fact]
    public void TheDebuggerListsTheNetworksStateWithoutShowingTheKey()
    {
        var (manager, net) = ReadyManager(QuickSettings(fillRate: 1f));
        manager.ShowMediationDebugger();
        var screen = Assert.IsType<MediationDebuggerScreen>(net.debugger);
        var rows = screen.rows.ToDictionary(r => r.label, r => r.value);
        Assert.Equal("Yes", rows["Initialised"]);
        Assert.Equal("Loaded", rows["Rewarded ad"]);
        Assert.Equal("100%", rows["Fill rate"]);
        Assert.Equal("0 (0 rewarded)", rows["Impressions"]);
        Assert.Equal("\u2014", rows["Last revenue"]);
        Assert.Equal(TestUnit, rows["Rewarded unit"]);
        Assert.All(rows.Values, v => Assert.DoesNotContain(TestKey[..20], v, StringComparison.Ordinal));
        Assert.Contains("86", rows["SDK key"], StringComparison.Ordinal);

        // It follows the network while open.
        screen.Close();
        Frames(1);
        manager.ShowRewardedAd(MenuCaller(), _heard.Add);
        RunFor(15.1f);
        Tap(net.overlay!.closeButton);
        manager.ShowMediationDebugger();
        screen = net.debugger!;
        Frames(1);
        rows = screen.rows.ToDictionary(r => r.label, r => r.value);
        Assert.Equal("1 (1 rewarded)", rows["Impressions"]);
        Assert.Equal("$0.0200", rows["Last revenue"]);

        Tap(screen.closeButton);
        Frames(1);
        Assert.Null(net.debugger);
    }

    [Fact]
    public void BadTuningIsRefusedNamingTheValue()
    {
        var settings = QuickSettings();
        settings.network.fillRate = 1.5f;
        var e = Assert.Throws<ArgumentException>(() => new SimulatedAdNetwork(settings.network, [TestUnit]));
        Assert.Contains(nameof(SimulatedNetworkSettings.fillRate), e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new SimulatedAdNetwork(QuickSettings().network, []));
    }

    private static string CountdownText(RewardedVideoOverlay overlay) =>
        overlay.GetComponentsInChildren<Text>().Single(t => t.name == "Seconds").text;
}
