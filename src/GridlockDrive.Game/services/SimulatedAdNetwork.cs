using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Game.Services;

/// <summary>
/// Our stand-in for the ad mediation service. From the game's side it behaves like the real one: it
/// starts after a short delay, loads with latency and sometimes has no ad to give, shows a full-screen
/// video with a countdown, pays the reward only for a video watched to the end, reports the revenue of
/// every impression, and has a debugger screen. All waiting is on the unscaled frame clock, and every
/// notification comes on the main loop, never from inside the call that caused it.
/// </summary>
public sealed class SimulatedAdNetwork : IMediationService
{
    public const string NETWORK_NAME = "Simulated Exchange";
    public const string AD_FORMAT = "REWARDED";

    private static readonly string[] DemandSources = ["Sandbox Bidder", "Practice Video", "Test Pattern Ads"];

    private readonly HashSet<string> _adUnits;
    private string? _sdkKey;
    private AdInfo? _loaded;
    private bool _loading;
    private MediationDebuggerScreen? _debugger;

    public SimulatedAdNetwork(SimulatedNetworkSettings settings, IEnumerable<string> adUnitIds)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(adUnitIds);
        var fault = settings.Validate();
        if (fault != null)
        {
            throw new ArgumentException($"simulated network settings: {fault}", nameof(settings));
        }
        this.settings = settings;
        _adUnits = new HashSet<string>(adUnitIds, StringComparer.Ordinal);
        if (_adUnits.Count == 0 || _adUnits.Any(string.IsNullOrEmpty))
        {
            throw new ArgumentException("the network needs at least one non-empty ad unit id", nameof(adUnitIds));
        }
    }

    public enum InitState
    {
        NotStarted,
        Initialising,
        Initialised,
        Failed,
    }

    public SimulatedNetworkSettings settings { get; }

    public InitState initState { get; private set; }

    public bool hasUserConsent { get; private set; }

    public bool doNotSell { get; private set; }

    public bool isAgeRestrictedUser { get; private set; }

    public bool hasSdkKey => !string.IsNullOrEmpty(_sdkKey);

    /// <summary>The key's length, for screens: the key itself is never shown.</summary>
    public int sdkKeyLength => _sdkKey?.Length ?? 0;

    public string userId { get; private set; } = "";

    public IReadOnlyCollection<string> adUnitIds => _adUnits;

    public bool isLoading => _loading;

    public bool hasLoadedAd => _loaded != null;

    /// <summary>The video on screen, or null.</summary>
    public RewardedVideoOverlay? overlay { get; private set; }

    public AdInfo? showingAd { get; private set; }

    public int loadRequests { get; private set; }

    public int fills { get; private set; }

    public int noFills { get; private set; }

    public int impressions { get; private set; }

    public int rewardsPaid { get; private set; }

    public double lastRevenue { get; private set; }

    public double totalRevenue { get; private set; }

    public MediationError? lastError { get; private set; }

    public event Action? SdkInitialized;

    public event Action<string, AdInfo>? RewardedAdLoaded;

    public event Action<string, MediationError>? RewardedAdLoadFailed;

    public event Action<string, AdInfo>? RewardedAdDisplayed;

    public event Action<string, AdInfo>? RewardedAdClicked;

    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public event Action<string, AdInfo>? RewardedAdHidden;

    public event Action<string, MediationError>? RewardedAdDisplayFailed;

    public event Action<string, MediationReward, AdInfo>? RewardedAdReceivedReward;

    // ---- set-up ----

    public void SetHasUserConsent(bool consent) => hasUserConsent = consent;

    public void SetDoNotSell(bool doNotSell) => this.doNotSell = doNotSell;

    public void SetIsAgeRestrictedUser(bool ageRestricted) => isAgeRestrictedUser = ageRestricted;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? throw new ArgumentNullException(nameof(sdkKey));

    public void SetUserId(string userId) => this.userId = userId ?? throw new ArgumentNullException(nameof(userId));

    public void InitializeSdk()
    {
        if (initState != InitState.NotStarted)
        {
            Log.Warning($"[ad network] {nameof(InitializeSdk)} called again while {initState}; ignored");
            return;
        }
        if (!hasSdkKey)
        {
            initState = InitState.Failed;
            Log.Error($"[ad network] cannot initialise: no SDK key was set");
            return;
        }
        initState = InitState.Initialising;
        Timers.Delay(settings.initDelaySeconds, () =>
        {
            initState = InitState.Initialised;
            Log.Info("[ad network] initialised");
            Raise(nameof(SdkInitialized), () => SdkInitialized?.Invoke());
        }, unscaled: true);
    }

    public bool IsInitialized() => initState == InitState.Initialised;

    // ---- loading ----

    public void LoadRewardedAd(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        loadRequests++;
        if (!IsInitialized())
        {
            FailLoadSoon(adUnitId, MediationErrorCode.NotInitialized, "the network is not initialised");
            return;
        }
        if (!_adUnits.Contains(adUnitId))
        {
            FailLoadSoon(adUnitId, MediationErrorCode.InvalidAdUnit, "unknown ad unit");
            return;
        }
        if (_loading)
        {
            Log.Info("[ad network] a rewarded load is already running; the request joins it");
            return;
        }
        if (_loaded != null)
        {
            var ready = _loaded;
            Timers.Delay(0f, () => Raise(nameof(RewardedAdLoaded), () => RewardedAdLoaded?.Invoke(adUnitId, ready)), unscaled: true);
            return;
        }
        _loading = true;
        var latency = Rng.Range(settings.minLoadSeconds, settings.maxLoadSeconds);
        Timers.Delay(latency, () => FinishLoad(adUnitId, latency), unscaled: true);
    }

    private void FinishLoad(string adUnitId, float latency)
    {
        _loading = false;
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            FailLoad(adUnitId, MediationErrorCode.NoNetwork, "no internet connection");
            return;
        }
        // NextDouble is in [0, 1): a fill rate of 1 always fills and 0 never does.
        if (!(Rng.NextDouble() < settings.fillRate))
        {
            noFills++;
            FailLoad(adUnitId, MediationErrorCode.NoFill, "No fill");
            return;
        }
        fills++;
        var ad = MakeAd(adUnitId, latency);
        _loaded = ad;
        Raise(nameof(RewardedAdLoaded), () => RewardedAdLoaded?.Invoke(adUnitId, ad));
    }

    private AdInfo MakeAd(string adUnitId, float latency)
    {
        var source = DemandSources[Rng.Range(0, DemandSources.Length)];
        var revenue = settings.minRevenue + Rng.NextDouble() * (settings.maxRevenue - settings.minRevenue);
        return new AdInfo
        {
            networkName = NETWORK_NAME,
            networkPlacement = "sim-" + adUnitId[..Math.Min(6, adUnitId.Length)],
            adUnitIdentifier = adUnitId,
            adFormat = AD_FORMAT,
            placement = "",
            creativeIdentifier = "cr-" + Rng.Range(0, int.MaxValue).ToString("x8", CultureInfo.InvariantCulture),
            dspName = source,
            revenue = Math.Round(revenue, 6),
            revenuePrecision = "exact",
            waterfallName = "Default Waterfall",
            waterfallLatencyMillis = (long)MathF.Round(latency * 1000f),
        };
    }

    private void FailLoadSoon(string adUnitId, MediationErrorCode code, string message) =>
        Timers.Delay(0f, () => FailLoad(adUnitId, code, message), unscaled: true);

    private void FailLoad(string adUnitId, MediationErrorCode code, string message)
    {
        var error = new MediationError(code, message);
        lastError = error;
        Raise(nameof(RewardedAdLoadFailed), () => RewardedAdLoadFailed?.Invoke(adUnitId, error));
    }

    public bool IsRewardedAdReady(string adUnitId) =>
        IsInitialized() && _loaded != null && overlay == null && _loaded.adUnitIdentifier == adUnitId;

    // ---- showing ----

    public void ShowRewardedAd(string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        if (overlay != null)
        {
            FailDisplay(adUnitId, MediationErrorCode.AlreadyShowing, "a video is already on screen");
            return;
        }
        if (!IsRewardedAdReady(adUnitId))
        {
            FailDisplay(adUnitId, MediationErrorCode.AdNotReady, "no rewarded ad is ready");
            return;
        }
        var ad = _loaded!;
        _loaded = null;
        showingAd = ad;
        var shown = RewardedVideoOverlay.Open(
            settings.videoSeconds,
            completed: () => OnVideoCompleted(adUnitId, ad),
            closePressed: () => OnClosePressed(adUnitId, ad),
            clicked: () => Raise(nameof(RewardedAdClicked), () => RewardedAdClicked?.Invoke(adUnitId, ad)));
        overlay = shown;
        // The impression counts when the video appears: displayed, then its revenue.
        impressions++;
        lastRevenue = ad.revenue;
        totalRevenue += ad.revenue;
        Timers.Delay(0f, () =>
        {
            Raise(nameof(RewardedAdDisplayed), () => RewardedAdDisplayed?.Invoke(adUnitId, ad));
            Raise(nameof(RewardedAdRevenuePaid), () => RewardedAdRevenuePaid?.Invoke(adUnitId, ad));
        }, unscaled: true);
    }

    private void FailDisplay(string adUnitId, MediationErrorCode code, string message)
    {
        var error = new MediationError(code, message);
        lastError = error;
        Timers.Delay(0f, () => Raise(nameof(RewardedAdDisplayFailed), () => RewardedAdDisplayFailed?.Invoke(adUnitId, error)), unscaled: true);
    }

    private void OnVideoCompleted(string adUnitId, AdInfo ad)
    {
        rewardsPaid++;
        var reward = new MediationReward(settings.rewardLabel, settings.rewardAmount);
        Raise(nameof(RewardedAdReceivedReward), () => RewardedAdReceivedReward?.Invoke(adUnitId, reward, ad));
    }

    private void OnClosePressed(string adUnitId, AdInfo ad)
    {
        var shown = overlay;
        if (shown == null)
        {
            return;
        }
        overlay = null;
        showingAd = null;
        shown.Close();
        Raise(nameof(RewardedAdHidden), () => RewardedAdHidden?.Invoke(adUnitId, ad));
    }

    // ---- tools ----

    public void ShowMediationDebugger()
    {
        if (_debugger != null && _debugger.isAlive)
        {
            return;
        }
        _debugger = MediationDebuggerScreen.Open(this);
    }

    /// <summary>The debugger screen while it is open.</summary>
    public MediationDebuggerScreen? debugger => _debugger != null && _debugger.isAlive ? _debugger : null;

    /// <summary>A listener's fault is logged and the network carries on; an ad must never stop the game.</summary>
    private static void Raise(string notification, Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"ad network notification {notification}");
        }
    }
}
