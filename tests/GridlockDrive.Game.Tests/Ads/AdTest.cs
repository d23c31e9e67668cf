using System.Text.Json;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Tests.Ads;

/// <summary>
/// A headless host, an assets folder of its own (the font, plus whatever ad settings a test writes),
/// recorded analytics and captured log lines.
/// </summary>
public abstract class AdTest : GameTest
{
    /// <summary>86 characters of the key alphabet; a test value, not a real key.</summary>
    protected static readonly string TestKey = string.Concat(Enumerable.Repeat("Ab3-_x", 15)).Substring(0, 86);

    protected const string TestUnit = "0123456789abcdef";

    private static readonly string RepoAssets = FindRepoAssets();

    private readonly string _assets;

    protected AdTest()
    {
        _assets = Path.Combine(Path.GetTempPath(), "gd-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_assets, "Fonts"));
        foreach (var f in Directory.GetFiles(Path.Combine(RepoAssets, "Fonts")))
        {
            File.Copy(f, Path.Combine(_assets, "Fonts", Path.GetFileName(f)));
        }
        Application.assetsPath = _assets;
        Log.Sink = (level, line) => log.Add((level, line));
        AdManager.analytics = analytics;
        backend = new HeadlessBackend();
        host = new GameHost(backend);
    }

    protected HeadlessBackend backend { get; }

    protected GameHost host { get; }

    protected RecordingAdAnalytics analytics { get; } = new();

    protected List<(LogLevel level, string line)> log { get; } = new();

    protected static string RepoAssetsFolder => RepoAssets;

    /// <summary>Settings with a network tuned to answer at known times: starts in 1 s, loads in 1 s, always fills.</summary>
    protected static AdSettings QuickSettings(float fillRate = 1f, float videoSeconds = 15f) => new()
    {
        sdkKey = TestKey,
        rewardedAdUnitId = TestUnit,
        network = new SimulatedNetworkSettings
        {
            initDelaySeconds = 1f,
            minLoadSeconds = 1f,
            maxLoadSeconds = 1f,
            fillRate = fillRate,
            videoSeconds = videoSeconds,
            minRevenue = 0.02,
            maxRevenue = 0.02,
        },
    };

    protected void WriteSettings(AdSettings settings) => WriteSettingsText(Json.Serialize(settings));

    protected void WriteSettingsText(string text)
    {
        var file = Path.Combine(_assets, "Settings", "AdSettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.ClearCache();
    }

    /// <summary>A manager as the boot scene makes it; Init is left to the test.</summary>
    protected static AdManager NewManager(IMediationService? service = null)
    {
        var m = new GameObject("AdManager").AddComponent<AdManager>();
        m.mediationService = service;
        return m;
    }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    protected void RunFor(float seconds) => Frames((int)MathF.Ceiling(seconds / backend.step));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    protected void RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)(maxSeconds / backend.step);
        for (var i = 0; i < frames && !condition(); i++)
        {
            host.RunFrame();
        }
        Assert.True(condition(), $"condition not met within {maxSeconds} s");
    }

    /// <summary>Taps the middle of a control, as a player would, and runs the two frames.</summary>
    protected void Tap(Engine.UI.Selectable control)
    {
        var at = control.rectTransform.screenRect.center;
        backend.script.Tap(Time.frameCount + 1, at);
        Frames(2);
    }

    protected static AdCallerInfo MenuCaller(string trigger = AdTriggers.FREE_CHEST) => AdCallerInfo.Menu(7, 7, trigger);

    public override void Dispose()
    {
        host.Dispose();
        try
        {
            Directory.Delete(_assets, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
        base.Dispose();
    }

    private static string FindRepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "Fonts", Engine.UI.UiFont.DefaultFontFile);
            if (File.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "assets");
            }
        }
        throw new DirectoryNotFoundException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Keeps every report the ad manager makes, in order.</summary>
public sealed class RecordingAdAnalytics : IAdAnalytics
{
    public readonly List<(string name, Dictionary<string, object> parameters)> events = new();
    public readonly List<(string name, Dictionary<string, object> parameters)> appEvents = new();
    public readonly List<string> attribution = new();
    public readonly List<AdRevenueReport> revenue = new();

    /// <summary>What <see cref="GetAttributionId"/> answers; null makes it throw, as a service that is not ready would.</summary>
    public string? attributionId = "af-test-id";

    /// <summary>When set, every delivery throws (a broken analytics service).</summary>
    public bool broken;

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        Check();
        events.Add((eventName, new Dictionary<string, object>(parameters)));
    }

    public void SendAppAnalyticsEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        Check();
        appEvents.Add((eventName, new Dictionary<string, object>(parameters)));
    }

    public void SendAttributionEvent(string eventName)
    {
        Check();
        attribution.Add(eventName);
    }

    public void LogAdRevenue(AdRevenueReport report)
    {
        Check();
        revenue.Add(report);
    }

    public string? GetAttributionId() => attributionId ?? throw new InvalidOperationException("attribution service not started");

    public IEnumerable<string> eventNames => events.Select(e => e.name);

    public Dictionary<string, object> Last(string name) => events.Last(e => e.name == name).parameters;

    public bool nothingSent => events.Count == 0 && appEvents.Count == 0 && attribution.Count == 0 && revenue.Count == 0;

    private void Check()
    {
        if (broken)
        {
            throw new JsonException("analytics service is down");
        }
    }
}

/// <summary>A mediation service the test drives by hand: it records what it is asked and raises what the test says.</summary>
public sealed class FakeMediationService : IMediationService
{
    public bool consent;
    public bool doNotSell = true;
    public bool ageRestricted = true;
    public string? sdkKey;
    public string? userId;
    public int initializeCalls;
    public bool initialized;
    public bool ready;
    public int shows;
    public readonly List<(string unit, float at)> loads = new();

    public event Action? SdkInitialized;

    public event Action<string, AdInfo>? RewardedAdLoaded;

    public event Action<string, MediationError>? RewardedAdLoadFailed;

    public event Action<string, AdInfo>? RewardedAdDisplayed;

    public event Action<string, AdInfo>? RewardedAdClicked;

    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public event Action<string, AdInfo>? RewardedAdHidden;

    public event Action<string, MediationError>? RewardedAdDisplayFailed;

    public event Action<string, MediationReward, AdInfo>? RewardedAdReceivedReward;

    public static AdInfo Ad(double revenue = 0.01) => new()
    {
        networkName = "FakeNet",
        networkPlacement = "fake-placement",
        adUnitIdentifier = Unit,
        adFormat = "REWARDED",
        placement = "",
        creativeIdentifier = "cr-1",
        dspName = "FakeDsp",
        revenue = revenue,
        revenuePrecision = "exact",
        waterfallName = "Default Waterfall",
        waterfallLatencyMillis = 1234L,
    };

    private const string Unit = "0123456789abcdef";

    public void SetHasUserConsent(bool consent) => this.consent = consent;

    public void SetDoNotSell(bool doNotSell) => this.doNotSell = doNotSell;

    public void SetIsAgeRestrictedUser(bool ageRestricted) => this.ageRestricted = ageRestricted;

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey;

    public void SetUserId(string userId) => this.userId = userId;

    public void InitializeSdk() => initializeCalls++;

    public bool IsInitialized() => initialized;

    public void LoadRewardedAd(string adUnitId) => loads.Add((adUnitId, Time.unscaledTime));

    public bool IsRewardedAdReady(string adUnitId) => ready;

    public void ShowRewardedAd(string adUnitId)
    {
        shows++;
        ready = false;
    }

    public void ShowMediationDebugger()
    {
    }

    // ---- what the test makes the network say ----

    public void CompleteInit()
    {
        initialized = true;
        SdkInitialized?.Invoke();
    }

    public void Loaded(AdInfo? ad = null)
    {
        ready = true;
        RewardedAdLoaded?.Invoke(Unit, ad ?? Ad());
    }

    public void LoadFailed(MediationErrorCode code = MediationErrorCode.NoFill, string message = "No fill") =>
        RewardedAdLoadFailed?.Invoke(Unit, new MediationError(code, message));

    public void Displayed(AdInfo ad)
    {
        RewardedAdDisplayed?.Invoke(Unit, ad);
        RewardedAdRevenuePaid?.Invoke(Unit, ad);
    }

    public void Reward(AdInfo ad) => RewardedAdReceivedReward?.Invoke(Unit, new MediationReward("reward", 1), ad);

    public void Hidden(AdInfo ad) => RewardedAdHidden?.Invoke(Unit, ad);

    public void DisplayFailed() => RewardedAdDisplayFailed?.Invoke(Unit, new MediationError(MediationErrorCode.AdNotReady, "not ready"));

    public void Clicked(AdInfo ad) => RewardedAdClicked?.Invoke(Unit, ad);
}
