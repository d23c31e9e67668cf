using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Ads;

/// <summary>
/// The one way the game shows rewarded video. Keeps one ad loaded (or a request in flight, or a retry
/// waiting), shows it for an offer, tells the offer whether the reward was earned, and reports every
/// step. Created with the boot scene and kept for the whole run. Ad trouble never reaches the player:
/// it is logged, the offer hears false, and the next ad is requested.
/// </summary>
public sealed class AdManager : Component
{
    public const string AD_REVENUE_KEY = "AdRevenue";
    public const string AD_IMPRESSION_COUNT_REWARDED_KEY = "AdImpressionCountRewarded";
    public const string LTV_KEY = "ltv_with_iap";

    /// <summary>Longest wait between failed loads is 2^6 seconds.</summary>
    public const int MAX_RETRY_EXPONENT = 6;

    private static readonly float[] _adRevenueTargets = [0.3f, 0.4f, 0.5f];
    private static readonly int[] _adImpTargetsRewarded = [5, 10, 15, 20, 25, 30, 35, 45, 50, 55, 60, 65, 70, 75];
    private static readonly float[] _ltvTargets = [0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f];

    private static IAdAnalytics _analytics = new LoggingAdAnalytics();

    /// <summary>The network behind the manager; the boot scene may set it, otherwise <see cref="Init"/> builds the simulated one.</summary>
    public IMediationService? mediationService;

    public readonly Dictionary<AdType, string> adUnitIds = new();

    /// <summary>The offer waiting for its answer, or null.</summary>
    public Action<bool>? currentRewardAction;

    public readonly Dictionary<string, object> lastRewardedAdRequestParameters = new() { ["ad_type"] = "rewarded" };

    public int rewardedRequestCountInSession = 1;

    /// <summary>Loads that failed in a row; 0 after one succeeds.</summary>
    public int retryAttempt;

    private readonly Dictionary<AdType, AdInfo> _adInfos = new();
    private AdCallerInfo _lastAdCallerInfo;
    private string _lastAdGuid = "";
    private float _requestStartedAt;
    private TimerHandle? _retry;
    private bool _initCalled;
    private bool _rewardedSubscribed;

    public static AdManager? Instance { get; private set; }

    /// <summary>Where every ad report goes. Defaults to a logger that sends nothing.</summary>
    public static IAdAnalytics analytics
    {
        get => _analytics;
        set => _analytics = value ?? throw new ArgumentNullException(nameof(value), $"{nameof(AdManager)}.{nameof(analytics)} cannot be null; use {nameof(LoggingAdAnalytics)} for none");
    }

    /// <summary>True while a video covers the game; world input checks it (the overlay already takes UI input).</summary>
    public static bool isShowingAd { get; private set; }

    internal static void ResetForNewRun()
    {
        Instance = null;
        isShowingAd = false;
        _analytics = new LoggingAdAnalytics();
    }

    /// <summary>Why ads cannot run this session (missing or bad settings, a network that would not start), or null.</summary>
    public string? unavailableReason { get; private set; }

    /// <summary>The delay before the next retry of a failed load, or null when none is waiting.</summary>
    public float? scheduledRetrySeconds { get; private set; }

    private string rewardedUnit => adUnitIds.TryGetValue(AdType.Rewarded, out var id) ? id : "";

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.isAlive)
        {
            Log.Warning($"a second {nameof(AdManager)} on '{gameObject.name}' destroys itself");
            Destroy(gameObject);
            return;
        }
        Instance = this;
        if (transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }
        Instance = null;
        isShowingAd = false;
        _retry?.Kill();
        _retry = null;
        Unsubscribe();
    }

    // ---- start-up ----

    /// <summary>Reads the settings and starts the network. Called once by the boot sequence.</summary>
    public void Init()
    {
        if (_initCalled)
        {
            throw new InvalidOperationException($"{nameof(AdManager)}.{nameof(Init)} was already called");
        }
        _initCalled = true;
        var settings = AdSettings.Load(out var error);
        if (settings == null)
        {
            MarkUnavailable(error ?? "the settings could not be read");
            return;
        }
        adUnitIds[AdType.Rewarded] = settings.rewardedAdUnitId;
        try
        {
            mediationService ??= new SimulatedAdNetwork(settings.network, [settings.rewardedAdUnitId]);
            var m = mediationService;
            m.SetDoNotSell(false);
            m.SetHasUserConsent(true);
            m.SetIsAgeRestrictedUser(false);
            m.SdkInitialized += OnSdkInitialized;
            m.SetSdkKey(settings.sdkKey);
            m.SetUserId(PersistenceManager.GetUserID());
            m.InitializeSdk();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MarkUnavailable($"the ad network failed to start: {e.GetType().Name}: {e.Message}");
        }
    }

    private void MarkUnavailable(string reason)
    {
        unavailableReason = reason;
        Log.Warning($"[ads] rewarded ads are unavailable this session: {reason}");
    }

    private void OnSdkInitialized()
    {
        Log.Info("[ads] mediation initialised");
        InitializeRewardedAds();
    }

    public void InitializeRewardedAds()
    {
        var m = RequireService(nameof(InitializeRewardedAds));
        if (!_rewardedSubscribed)
        {
            m.RewardedAdLoaded += OnRewardedAdLoaded;
            m.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
            m.RewardedAdDisplayed += OnRewardedAdDisplayed;
            m.RewardedAdClicked += OnRewardedAdClicked;
            m.RewardedAdRevenuePaid += OnRewardedAdRevenuePaid;
            m.RewardedAdHidden += OnRewardedAdHidden;
            m.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
            m.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
            // A second listener on the same notification: impression and revenue logging.
            m.RewardedAdRevenuePaid += LogImpressionRevenue;
            _rewardedSubscribed = true;
        }
        LoadRewardedAd();
    }

    private void Unsubscribe()
    {
        var m = mediationService;
        if (m == null)
        {
            return;
        }
        m.SdkInitialized -= OnSdkInitialized;
        if (!_rewardedSubscribed)
        {
            return;
        }
        m.RewardedAdLoaded -= OnRewardedAdLoaded;
        m.RewardedAdLoadFailed -= OnRewardedAdLoadFailed;
        m.RewardedAdDisplayed -= OnRewardedAdDisplayed;
        m.RewardedAdClicked -= OnRewardedAdClicked;
        m.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaid;
        m.RewardedAdHidden -= OnRewardedAdHidden;
        m.RewardedAdDisplayFailed -= OnRewardedAdDisplayFailed;
        m.RewardedAdReceivedReward -= OnRewardedAdReceivedReward;
        m.RewardedAdRevenuePaid -= LogImpressionRevenue;
        _rewardedSubscribed = false;
    }

    private IMediationService RequireService(string operation) =>
        mediationService ?? throw new InvalidOperationException($"{nameof(AdManager)}.{operation} needs a mediation service: call {nameof(Init)} first");

    // ---- showing ----

    public bool IsRewardedReady()
    {
        var m = mediationService;
        if (m == null || unavailableReason != null)
        {
            return false;
        }
        try
        {
            return m.IsInitialized() && m.IsRewardedAdReady(rewardedUnit);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[ads] readiness check failed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Shows a rewarded video for the offer. <paramref name="rewardAction"/> hears true when the reward is
    /// earned and false when no ad could be shown or the ad was closed first; it may be called before this
    /// returns or much later.
    /// </summary>
    public void ShowRewardedAd(AdCallerInfo callerInfo, Action<bool> rewardAction)
    {
        ArgumentNullException.ThrowIfNull(rewardAction);
        if (string.IsNullOrEmpty(callerInfo.triggerId))
        {
            throw new ArgumentException($"{nameof(AdCallerInfo)}.{nameof(AdCallerInfo.triggerId)} must name the offer", nameof(callerInfo));
        }
        if (callerInfo.attemptId == null)
        {
            throw new ArgumentException($"{nameof(AdCallerInfo)}.{nameof(AdCallerInfo.attemptId)} must be set (\"{AdCallerInfo.MENU_ATTEMPT_ID}\" in the menu)", nameof(callerInfo));
        }

        if (PersistenceManager.GetTestAdAutoSuccess())
        {
            rewardAction(true);
            return;
        }

        if (!IsRewardedReady())
        {
            var failed = CallerParameters(callerInfo);
            failed["custom"] = callerInfo.custom ?? "";
            failed["user_id"] = PersistenceManager.GetUserID();
            AddAttributionId(failed);
            Send("ad_start_failed", failed);
            rewardAction(false);
            return;
        }

        _lastAdCallerInfo = callerInfo;
        _lastAdGuid = Rng.NewGuid().ToString("D");
        var p = _adInfos.TryGetValue(AdType.Rewarded, out var info) ? GetAdShowParameters(info) : new Dictionary<string, object>();
        foreach (var (k, v) in CallerParameters(callerInfo))
        {
            p[k] = v;
        }
        p["ad_guid"] = _lastAdGuid;
        p["custom"] = callerInfo.custom ?? "";
        p["user_id"] = PersistenceManager.GetUserID();
        AddAttributionId(p);
        Send("ad_start", p);

        currentRewardAction = rewardAction;
        isShowingAd = true;
        try
        {
            mediationService!.ShowRewardedAd(rewardedUnit);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Treated as a display failure: nothing is on screen, the next ad is asked for.
            Log.Warning($"[ads] show failed: {e.GetType().Name}: {e.Message}");
            OnRewardedAdDisplayFailed(rewardedUnit, new MediationError(MediationErrorCode.Unspecified, e.Message));
        }
    }

    /// <summary>The parameters that describe one ad, for the ad events.</summary>
    public static Dictionary<string, object> GetAdShowParameters(AdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        return new Dictionary<string, object>
        {
            ["waterfall_name"] = adInfo.waterfallName ?? "",
            ["waterfall_latency_millis"] = adInfo.waterfallLatencyMillis,
            ["placement"] = adInfo.placement ?? "",
            ["revenue"] = adInfo.revenue,
            ["revenue_precision"] = adInfo.revenuePrecision ?? "",
            ["ad_format"] = adInfo.adFormat ?? "",
            ["creative_identifier"] = adInfo.creativeIdentifier ?? "",
            ["dsp_name"] = adInfo.dspName ?? "",
            ["network_name"] = adInfo.networkName ?? "",
            ["network_placement"] = adInfo.networkPlacement ?? "",
        };
    }

    private static Dictionary<string, object> CallerParameters(in AdCallerInfo c) => new()
    {
        ["level_index"] = Decimal(c.levelIndex),
        ["main_level_index"] = Decimal(c.mainLevelIndex),
        ["attempt_id"] = c.attemptId,
        ["attempt_count"] = Decimal(c.attemptCount),
        ["ad_name"] = "rewarded",
        ["trigger_id"] = c.triggerId,
    };

    /// <summary>Opens the network's own debugger screen (debug options).</summary>
    public void ShowMediationDebugger()
    {
        var m = mediationService;
        if (m == null)
        {
            Log.Warning($"[ads] no mediation debugger: {unavailableReason ?? "ads were not started"}");
            return;
        }
        m.ShowMediationDebugger();
    }

    // ---- loading ----

    private void LoadRewardedAd()
    {
        _retry?.Kill();
        _retry = null;
        scheduledRetrySeconds = null;
        var m = mediationService;
        if (m == null || unavailableReason != null)
        {
            return;
        }
        var p = lastRewardedAdRequestParameters;
        _requestStartedAt = SecondsSinceStartup();
        p["request_timestamp"] = UtcSecondsText();
        p["user_id"] = PersistenceManager.GetUserID();
        p["request_seconds_since_startup"] = FloatText(_requestStartedAt);
        p["level_index"] = Decimal(Util.GetLevelIndexForAnalytics());
        p["main_level_index"] = Decimal(PersistenceManager.GetLevelIndex());
        p["count_in_session"] = Decimal(rewardedRequestCountInSession);
        rewardedRequestCountInSession++;
        try
        {
            m.LoadRewardedAd(rewardedUnit);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OnRewardedAdLoadFailed(rewardedUnit, new MediationError(MediationErrorCode.Unspecified, $"{e.GetType().Name}: {e.Message}"));
        }
    }

    private void AddLoadResult(string status, string errorCode, string errorMessage)
    {
        var p = lastRewardedAdRequestParameters;
        var now = SecondsSinceStartup();
        p["load_duration"] = FloatText(now - _requestStartedAt);
        p["ad_ready_timestamp"] = UtcSecondsText();
        p["ad_ready_seconds_since_startup"] = FloatText(now);
        p["status"] = status;
        p["error_code"] = errorCode;
        p["error_message"] = errorMessage;
    }

    private void SendLoadEvent()
    {
        var p = new Dictionary<string, object>(lastRewardedAdRequestParameters);
        AddAttributionId(p);
        Send("ad_load", p);
    }

    private void OnRewardedAdLoaded(string adUnitId, AdInfo adInfo)
    {
        Log.Info($"[ads] rewarded ad loaded from {adInfo.networkName}");
        AddLoadResult("success", "", "");
        _adInfos[AdType.Rewarded] = adInfo;
        retryAttempt = 0;
        SendLoadEvent();
    }

    private void OnRewardedAdLoadFailed(string adUnitId, MediationError error)
    {
        AddLoadResult("fail", error.code.ToString(), error.message ?? "");
        retryAttempt++;
        var delay = RetryDelaySeconds(retryAttempt);
        Log.Info(FormattableString.Invariant($"[ads] rewarded load failed ({error.code}: {error.message}); retry in {delay} s"));
        SendLoadEvent();
        _retry?.Kill();
        scheduledRetrySeconds = delay;
        // Unscaled: a paused game must not hold back the next ad.
        _retry = Timers.Delay(delay, LoadRewardedAd, unscaled: true);
    }

    /// <summary>Seconds to wait after the given number of failed loads in a row: 2, 4, 8 … up to 64.</summary>
    public static float RetryDelaySeconds(int failures)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(failures);
        return MathF.Pow(2f, Math.Min(MAX_RETRY_EXPONENT, failures));
    }

    // ---- notifications while showing ----

    private void OnRewardedAdDisplayed(string adUnitId, AdInfo adInfo) => Log.Info("[ads] rewarded ad displayed");

    private void OnRewardedAdClicked(string adUnitId, AdInfo adInfo) => Log.Info("[ads] rewarded ad clicked");

    private void OnRewardedAdRevenuePaid(string adUnitId, AdInfo adInfo) =>
        Log.Info(FormattableString.Invariant($"[ads] rewarded ad revenue paid: {adInfo.revenue} USD"));

    private void OnRewardedAdDisplayFailed(string adUnitId, MediationError error)
    {
        isShowingAd = false;
        Log.Warning($"[ads] rewarded ad failed to display ({error.code}: {error.message})");
        LoadRewardedAd();
    }

    private void OnRewardedAdHidden(string adUnitId, AdInfo adInfo)
    {
        isShowingAd = false;
        Log.Info("[ads] rewarded ad hidden");
        // Closed before the reward: the offer hears false but stays pending, so a reward the network
        // delivers after the close still reaches it.
        currentRewardAction?.Invoke(false);
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedReward(string adUnitId, MediationReward reward, AdInfo adInfo)
    {
        Log.Info($"[ads] rewarded ad reward received ({reward.amount} {reward.label})");
        var p = _adInfos.TryGetValue(AdType.Rewarded, out var info) ? GetAdShowParameters(info) : GetAdShowParameters(adInfo);
        p["level_index"] = Decimal(_lastAdCallerInfo.levelIndex);
        p["main_level_index"] = Decimal(_lastAdCallerInfo.mainLevelIndex);
        p["ad_name"] = "rewarded";
        p["trigger_id"] = _lastAdCallerInfo.triggerId ?? "";
        p["ad_guid"] = _lastAdGuid;
        p["custom"] = _lastAdCallerInfo.custom ?? "";
        p["user_id"] = PersistenceManager.GetUserID();
        AddAttributionId(p);
        Send("ad_show", p);

        var revenue = (float)adInfo.revenue;
        TrackAdRevenue(revenue);
        TrackRewardedImpression();
        SendLTVEvent(revenue);

        var action = currentRewardAction;
        currentRewardAction = null;
        action?.Invoke(true);
    }

    private void LogImpressionRevenue(string adUnitId, AdInfo adInfo)
    {
        var impression = new Dictionary<string, object>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = adInfo.networkName ?? "",
            ["ad_unit_name"] = adInfo.adUnitIdentifier ?? "",
            ["ad_format"] = adInfo.adFormat ?? "",
            ["value"] = adInfo.revenue,
            ["currency"] = "USD",
        };
        Guard("ad_impression", () => analytics.SendAppAnalyticsEvent("ad_impression", impression));
        Guard("custom_ad_impression", () => analytics.SendAppAnalyticsEvent("custom_ad_impression", impression));
        var extra = new Dictionary<string, string>
        {
            ["ad_unit"] = adUnitId,
            ["ad_type"] = nameof(AdType.Rewarded),
            ["ad_unit_name"] = adInfo.adUnitIdentifier ?? "",
            ["placement"] = adInfo.placement ?? "",
        };
        var report = new AdRevenueReport(adInfo.networkName ?? "", adInfo.revenue, "USD", extra);
        Guard("ad revenue", () => analytics.LogAdRevenue(report));
    }

    // ---- milestones ----

    /// <summary>Adds to the stored ad revenue and reports the highest threshold it stepped over, if any.</summary>
    public static void TrackAdRevenue(float revenue)
    {
        var old = Prefs.GetFloat(AD_REVENUE_KEY, 0f);
        var now = old + revenue;
        Prefs.SetFloat(AD_REVENUE_KEY, now);
        var i = HighestCrossed(_adRevenueTargets, old, now);
        if (i >= 0)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "ad_revenue_{0}", i);
            Guard(name, () => analytics.SendAttributionEvent(name));
        }
    }

    /// <summary>Counts one rewarded impression and reports it when the count is a milestone.</summary>
    public static void TrackRewardedImpression()
    {
        var count = Prefs.GetInt(AD_IMPRESSION_COUNT_REWARDED_KEY, 0) + 1;
        Prefs.SetInt(AD_IMPRESSION_COUNT_REWARDED_KEY, count);
        if (Array.IndexOf(_adImpTargetsRewarded, count) < 0)
        {
            return;
        }
        SendMilestone(string.Format(CultureInfo.InvariantCulture, "rew_imp_{0}", count));
    }

    /// <summary>Adds to the stored lifetime value and reports the highest threshold it stepped over ("ltv1.5").</summary>
    public static void SendLTVEvent(float revenue)
    {
        var old = Prefs.GetFloat(LTV_KEY, 0f);
        var now = old + revenue;
        Prefs.SetFloat(LTV_KEY, now);
        var i = HighestCrossed(_ltvTargets, old, now);
        if (i >= 0)
        {
            SendMilestone("ltv" + _ltvTargets[i].ToString("0.0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The index of the highest target with old &lt; target &lt; now, or -1. Landing exactly on a target crosses nothing.</summary>
    private static int HighestCrossed(float[] targets, float old, float now)
    {
        for (var i = targets.Length - 1; i >= 0; i--)
        {
            if (old < targets[i] && now > targets[i])
            {
                return i;
            }
        }
        return -1;
    }

    private static void SendMilestone(string name)
    {
        Guard(name, () => analytics.SendAttributionEvent(name));
        var p = new Dictionary<string, object> { ["user_id"] = PersistenceManager.GetUserID() };
        Guard(name, () => analytics.SendEvent(name, p));
    }

    // ---- reporting helpers ----

    private static void Send(string eventName, Dictionary<string, object> parameters) =>
        Guard(eventName, () => analytics.SendEvent(eventName, parameters));

    private static void AddAttributionId(Dictionary<string, object> parameters)
    {
        string? id;
        try
        {
            id = analytics.GetAttributionId();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The one text every sender logs for a missing id, whatever the service's reason.
            Log.Warning("Failed to get Appsflyer ID");
            return;
        }
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("Failed to get Appsflyer ID");
            return;
        }
        parameters["appsflyer_id"] = id;
    }

    /// <summary>Analytics trouble is logged and dropped; it never stops an ad or an offer.</summary>
    private static void Guard(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[ads] reporting '{what}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static float SecondsSinceStartup() => Time.unscaledTime;

    private static string UtcSecondsText() =>
        (DateTimeUtils.clock.UtcNow - DateTime.UnixEpoch).TotalSeconds.ToString(CultureInfo.InvariantCulture);

    private static string FloatText(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
}
