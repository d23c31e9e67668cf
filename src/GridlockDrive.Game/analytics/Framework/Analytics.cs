using System.Text.Json;
using Framework.Editor;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;

namespace Nork.Framework.Analytics;

/// <summary>
/// The analytics facade: every event goes to each registered platform in order. One persistent
/// component ("NorkAnalytics") drives the platforms each frame, reports install-retention days to
/// the attribution service and turns the attribution service's callbacks into events.
/// </summary>
public sealed class Analytics : Component, IAttributionConversionListener
{
    public const string ObjectName = "NorkAnalytics";
    public const string SettingsResource = "Settings/NorkSettings";
    public const string InstallTimestampKey = "nork_install_ts";
    public const string LastClusterDateKey = "nork_last_cluster_date";
    public const string ConversionSourceKey = "conversion_data_af_source";
    public const int LastRetentionDay = 60;

    private static readonly List<Platform> platforms = new();
    private static List<ABTest> abTests = new();
    private static bool _initialized;

    /// <summary>True once <see cref="Init"/> has registered the platforms and started attribution.</summary>
    public static bool isInitialized => _initialized;

    /// <summary>Raised at the end of <see cref="Init"/>: from then on an event reaches every service.</summary>
    public static event Action? initialized;

    public static Analytics? instance { get; private set; }

    public static NorkSettings? settings { get; private set; }

    public static IReadOnlyList<Platform> registeredPlatforms => platforms;

    // ---- start-up ----

    /// <summary>Before the first scene: loads the settings resource and creates the persistent component with its A/B tests.</summary>
    public static Analytics CreateOnStartup() => CreateOnStartup(LoadSettings());

    public static Analytics CreateOnStartup(NorkSettings loaded)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        if (instance != null && instance.isAlive)
        {
            return instance;
        }
        settings = loaded;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        instance = go.AddComponent<Analytics>();
        abTests = BuildTests(loaded);
        return instance;
    }

    /// <summary>The settings resource; a missing or malformed one is reported and replaced by empty settings.</summary>
    public static NorkSettings LoadSettings()
    {
        try
        {
            var loaded = Resources.LoadJson<NorkSettings>(SettingsResource);
            if (loaded != null)
            {
                return loaded;
            }
            Log.Error($"[analytics] the settings resource '{SettingsResource}' is missing: no A/B tests, no attribution");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"[analytics] the settings resource '{SettingsResource}' could not be read: {e.Message}; no A/B tests, no attribution");
        }
        return _standIn = new NorkSettings();
    }

    private static List<ABTest> BuildTests(NorkSettings s)
    {
        var tests = new List<ABTest>();
        foreach (var element in s.ABTests ?? new List<ABTestElement>())
        {
            try
            {
                tests.Add(new ABTest(element));
            }
            catch (ArgumentException e)
            {
                Log.Error($"[analytics] {e.Message}; that test is left out");
            }
        }
        return tests;
    }

    /// <summary>Registers and initialises the platforms, then starts the attribution service.</summary>
    public static void Init()
    {
        if (instance == null || !instance.isAlive)
        {
            throw new InvalidOperationException($"{nameof(Analytics)}.{nameof(Init)} needs the component: call {nameof(CreateOnStartup)} first");
        }
        if (_initialized)
        {
            throw new InvalidOperationException($"{nameof(Analytics)}.{nameof(Init)} runs once per start");
        }
        _initialized = true;
        Register(new FirebasePlatform());
        Register(new GameAnalyticsPlatform());
        StartAttribution();
        initialized?.Invoke();
    }

    /// <summary>Adds a platform after those already there and initialises it.</summary>
    internal static void Register(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        platforms.Add(platform);
        Guard(platform, "Initialize", platform.Initialize);
    }

    /// <summary>What <see cref="LoadSettings"/> answered for a missing or unreadable resource: that was said once, so attribution stays off quietly.</summary>
    private static NorkSettings? _standIn;

    private static void StartAttribution()
    {
        if (settings != null && ReferenceEquals(settings, _standIn))
        {
            return;
        }
        AttributionService.InitSDK(settings?.AppsFlyerSDKKey ?? "", null, instance);
        AttributionService.StartSDK();
        AttributionService.StartAdRevenue();
        AttributionService.SetIsDebug(false);
        AttributionService.SetAdRevenueDebug(false);
    }

    // ---- events ----

    public static void SetUserId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var p in platforms)
        {
            Guard(p, "SetUserId", () => p.SetUserId(id));
        }
    }

    public static void SendCustomEvent(string eventName, IDictionary<string, object>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var map = parameters ?? new Dictionary<string, object>();
        foreach (var p in platforms)
        {
            Guard(p, eventName, () => p.SendCustomEvent(eventName, map));
        }
        Log.Info("[analytics] Custom Event logged: " + eventName);
    }

    public static void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object>? parameters)
    {
        var map = parameters ?? new Dictionary<string, object>();
        foreach (var p in platforms)
        {
            Guard(p, definedEventType.ToString(), () => p.SendDefinedEvent(definedEventType, map));
        }
        Log.Info("[analytics] Defined Event logged: " + definedEventType);
    }

    public static void SendFTUEEvent(string ftue_step, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(ftue_step);
        SendDefinedEvent(DefinedEventType.FTUE_Step, new Dictionary<string, object>
        {
            ["step_name"] = ftue_step,
            ["index"] = index,
        });
    }

    public static void DeleteAnalyticsData()
    {
        foreach (var p in platforms)
        {
            Guard(p, "DeletePlatformData", p.DeletePlatformData);
        }
    }

    /// <summary>A platform's fault never reaches the game: it is logged and that platform misses the event.</summary>
    private static void Guard(Platform platform, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            Log.Error($"[analytics] {platform.GetType().Name} failed on {what}: {e.GetType().Name}: {e.Message}");
        }
    }

    // ---- A/B tests ----

    public static int GetGroupForABTest(string abTestName)
    {
        ArgumentNullException.ThrowIfNull(abTestName);
        foreach (var t in abTests)
        {
            if (t.Name == abTestName)
            {
                return t.GroupId;
            }
        }
        Log.Error("AB Test not found: " + abTestName);
        return -1;
    }

    public static IReadOnlyList<ABTest> GetABTests() => abTests;

    public static Dictionary<string, object> GetABTestParameters()
    {
        var map = new Dictionary<string, object>();
        foreach (var t in abTests)
        {
            map["abtest_" + t.Name] = t.GroupId;
        }
        return map;
    }

    // ---- the component ----

    protected override void Start() => SendRetention();

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        foreach (var p in platforms)
        {
            Guard(p, "Update", () => p.Update(dt));
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAll();
        }
    }

    protected override void OnApplicationQuit()
    {
        SaveAll();
        // The last saves are small; the process may end right after this call.
        DataFolderWriter.Flush(TimeSpan.FromSeconds(2));
    }

    private static void SaveAll()
    {
        foreach (var p in platforms)
        {
            Guard(p, "Save", p.Save);
        }
    }

    /// <summary>Reports the whole days since install to the attribution service, once per day, up to day 60.</summary>
    public static void SendRetention()
    {
        var utcNow = DateTimeUtils.clock.UtcNow;
        var localNow = DateTimeUtils.clock.LocalNow;
        var installTs = Prefs.GetInt(InstallTimestampKey, -1);
        if (installTs < 0)
        {
            installTs = (int)(long)(utcNow - DateTime.UnixEpoch).TotalSeconds;
            Prefs.SetInt(InstallTimestampKey, installTs);
        }
        var installLocal = DateTime.UnixEpoch.AddSeconds(installTs) + (localNow - utcNow);
        var days = (int)Math.Floor((localNow - installLocal).TotalDays);
        if (days <= 0 || days > LastRetentionDay || days == Prefs.GetInt(LastClusterDateKey, -1))
        {
            return;
        }
        Prefs.SetInt(LastClusterDateKey, days);
        AttributionService.SendEvent("mmp_user_retained_d" + days.ToString(CultureInfo.InvariantCulture), null);
    }

    // ---- attribution callbacks ----

    public void onConversionDataSuccess(string conversionData)
    {
        try
        {
            var map = ParseMap(conversionData);
            string? source = null;
            if (map.TryGetValue("media_source", out var ms))
            {
                source = ValueText(ms);
                if (source == GridlockDrive.Game.State.StoredValues.Bounded(ConversionSourceKey, Prefs.GetString(ConversionSourceKey, ""), 1024))
                {
                    return;
                }
            }
            var parameters = NonNull(map);
            parameters["user_id"] = AnalyticsNorkIdHelper.GetID();
            SendCustomEvent("on_conversion_data_success", parameters);
            if (source != null)
            {
                Prefs.SetString(ConversionSourceKey, source);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SendException("on_conversion_data_exception", e);
        }
    }

    public void onConversionDataFail(string error)
    {
        try
        {
            SendError("on_conversion_data_fail", error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SendException("on_conversion_data_exception", e);
        }
    }

    public void onAppOpenAttribution(string attributionData)
    {
        try
        {
            var parameters = NonNull(ParseMap(attributionData));
            parameters["user_id"] = AnalyticsNorkIdHelper.GetID();
            SendCustomEvent("on_app_open_attribution_success", parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SendException("on_app_open_attribution_exception", e);
        }
    }

    public void onAppOpenAttributionFailure(string error)
    {
        try
        {
            SendError("on_app_open_attribution_fail", error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SendException("on_app_open_attribution_exception", e);
        }
    }

    private static void SendError(string eventName, string error) =>
        SendCustomEvent(eventName, new Dictionary<string, object>
        {
            ["error"] = error ?? "",
            ["user_id"] = AnalyticsNorkIdHelper.GetID(),
        });

    private static void SendException(string eventName, Exception e) =>
        SendCustomEvent(eventName, new Dictionary<string, object>
        {
            ["error"] = e.Message,
            ["user_id"] = AnalyticsNorkIdHelper.GetID(),
        });

    /// <summary>A JSON object as a map: texts, 64-bit integers, doubles, booleans, nulls; nested values as their JSON text.</summary>
    internal static Dictionary<string, object?> ParseMap(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"attribution data is a JSON {doc.RootElement.ValueKind}, not an object");
        }
        var map = new Dictionary<string, object?>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number when p.Value.TryGetInt64(out var l) => l,
                JsonValueKind.Number => p.Value.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => p.Value.GetRawText(),
            };
        }
        return map;
    }

    private static Dictionary<string, object> NonNull(Dictionary<string, object?> map)
    {
        var result = new Dictionary<string, object>();
        foreach (var (key, value) in map)
        {
            if (value != null)
            {
                result[key] = value;
            }
        }
        return result;
    }

    private static string? ValueText(object? value) => value switch
    {
        null => null,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>A new run: no platforms, tests, settings or component.</summary>
    internal static void ResetForNewRun()
    {
        platforms.Clear();
        abTests = new List<ABTest>();
        instance = null;
        settings = null;
        _standIn = null;
        _initialized = false;
        initialized = null;
    }
}
