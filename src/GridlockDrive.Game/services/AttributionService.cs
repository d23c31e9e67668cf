using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Services;

/// <summary>Receives the attribution service's install and app-open results, as JSON texts or error texts.</summary>
public interface IAttributionConversionListener
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}

/// <summary>The mediation services the attribution service knows for ad revenue.</summary>
public enum MediationNetwork
{
    Custom = 0,
    GoogleAdMob = 1,
    IronSource = 2,
    ApplovinMax = 3,
}

/// <summary>One ad revenue record as the attribution service takes it.</summary>
public sealed record AdRevenueData(string monetizationNetwork, MediationNetwork mediationNetwork, string currencyIso4217Code, double eventRevenue);

/// <summary>
/// Stand-in for the attribution service. It keeps a device identifier in the data folder, answers
/// the conversion listener once per start (an organic install), and writes every event, revenue
/// record and identifier it is given to "attribution.jsonl". Calls made before it has started are
/// kept and written when it starts. Main thread only.
/// </summary>
public static class AttributionService
{
    public const string JournalFileName = "attribution.jsonl";
    public const string DeviceFileName = "attribution_device.json";

    /// <summary>How long after the start the conversion result arrives, in unscaled seconds.</summary>
    public const float ConversionDelaySeconds = 0.5f;

    private static readonly ServiceJournal Journal = new(JournalFileName);
    private static readonly List<string> BeforeStart = new();
    private static IAttributionConversionListener? _listener;
    private static string? _deviceId;
    private static string? _installTime;
    private static bool _firstLaunch;

    public static bool isInitialized { get; private set; }

    public static bool isStarted { get; private set; }

    public static bool isAdRevenueStarted { get; private set; }

    public static bool isDebug { get; private set; }

    public static bool isAdRevenueDebug { get; private set; }

    public static string? customerUserId { get; private set; }

    public static string journalPath => Journal.path;

    private static bool _refusedKey;

    /// <summary>Takes the key and the listener. The key is checked for presence only and never written out.</summary>
    public static void InitSDK(string devKey, string? appId, IAttributionConversionListener? listener)
    {
        if (string.IsNullOrWhiteSpace(devKey))
        {
            Log.Error("[attribution] the attribution key setting is empty: the service stays off");
            _refusedKey = true;
            return;
        }
        isInitialized = true;
        _refusedKey = false;
        _listener = listener;
        var keyLength = devKey.Length;
        Journal.Write("initSDK", null, null, w =>
        {
            // The key itself is a secret: only its presence and length go into the record.
            w.WriteString("devKey", string.Create(CultureInfo.InvariantCulture, $"(set, {keyLength} characters)"));
            if (!string.IsNullOrEmpty(appId))
            {
                w.WriteString("appId", appId);
            }
            w.WriteBoolean("hasListener", listener != null);
        });
    }

    public static void StartSDK()
    {
        if (!isInitialized)
        {
            // After a refused key the service has already said it stays off.
            if (!_refusedKey)
            {
                Log.Error("[attribution] start asked before a successful initialisation: the service stays off");
            }
            return;
        }
        if (isStarted)
        {
            Log.Warning("[attribution] already started");
            return;
        }
        LoadOrCreateDevice();
        isStarted = true;
        Journal.Write("startSDK", null, null, w => w.WriteString("deviceId", _deviceId));
        foreach (var line in BeforeStart)
        {
            Journal.Append(line);
        }
        BeforeStart.Clear();
        if (_listener != null)
        {
            var listener = _listener;
            var data = ConversionData();
            Timers.Delay(ConversionDelaySeconds, () => listener.onConversionDataSuccess(data), unscaled: true);
        }
    }

    public static void StartAdRevenue()
    {
        isAdRevenueStarted = true;
        Journal.Write("startAdRevenue", null, null);
    }

    public static void SetIsDebug(bool debug)
    {
        isDebug = debug;
        Journal.Write("setIsDebug", null, null, w => w.WriteBoolean("debug", debug));
    }

    public static void SetAdRevenueDebug(bool debug)
    {
        isAdRevenueDebug = debug;
        Journal.Write("setAdRevenueDebug", null, null, w => w.WriteBoolean("debug", debug));
    }

    /// <summary>An in-app event; <paramref name="values"/> may be absent.</summary>
    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string>? values)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var copy = values?.Select(kv => new JournalValue(kv.Key, JournalValue.Text, kv.Value)).ToArray();
        WhenStarted(ServiceJournal.Line("sendEvent", eventName, copy ?? Array.Empty<JournalValue>(), null));
    }

    public static void SetCustomerUserId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        customerUserId = id;
        Journal.Write("setCustomerUserId", null, null, w => w.WriteString("userId", id));
    }

    public static void LogAdRevenue(AdRevenueData data, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        ArgumentNullException.ThrowIfNull(data);
        var extra = additionalParameters?.Select(kv => new JournalValue(kv.Key, JournalValue.Text, kv.Value)).ToArray();
        WhenStarted(ServiceJournal.Line("logAdRevenue", null, extra ?? Array.Empty<JournalValue>(), w =>
        {
            w.WriteString("monetizationNetwork", data.monetizationNetwork);
            w.WriteString("mediationNetwork", data.mediationNetwork.ToString());
            w.WriteString("currency", data.currencyIso4217Code);
            w.WritePropertyName("revenue");
            ServiceJournal.WriteValue(w, data.eventRevenue);
        }));
    }

    /// <summary>The device identifier; the service has one only once it has started.</summary>
    public static string GetAppsFlyerId() =>
        isStarted && _deviceId != null ? _deviceId : throw new InvalidOperationException("the attribution service has not started, so it has no device identifier yet");

    private static void WhenStarted(string line)
    {
        if (isStarted)
        {
            Journal.Append(line);
        }
        else if (!_refusedKey)
        {
            // Kept for the start; a service that never starts must not grow this for ever.
            if (BeforeStart.Count >= MaxBeforeStart)
            {
                BeforeStart.RemoveAt(0);
            }
            BeforeStart.Add(line);
        }
    }

    /// <summary>Lines kept for a start that has not come yet; older ones give way to newer.</summary>
    public const int MaxBeforeStart = 1000;

    private sealed class DeviceRecord
    {
        public string deviceId = "";
        public string installTime = "";
    }

    private static void LoadOrCreateDevice()
    {
        var file = Path.Combine(Application.persistentDataPath, DeviceFileName);
        string? text = null;
        try
        {
            text = AtomicFile.ReadAllTextOrNull(file);
        }
        catch (IOException e)
        {
            Log.Warning($"[attribution] {e.Message}");
        }
        if (text != null && Json.TryDeserialize<DeviceRecord>(text, out var record, out _) && record.deviceId.Length > 0)
        {
            _deviceId = record.deviceId;
            _installTime = record.installTime;
            _firstLaunch = false;
            return;
        }
        // Shaped like the service's own identifiers: install milliseconds, a dash, nineteen digits.
        var now = DateTimeUtils.clock.UtcNow;
        var millis = (long)(now - DateTime.UnixEpoch).TotalMilliseconds;
        var digits = string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + Rng.Range(0, 10))));
        _deviceId = string.Create(CultureInfo.InvariantCulture, $"{millis}-{digits}");
        _installTime = now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _firstLaunch = true;
        DataFolderWriter.Replace(file, Json.Serialize(new DeviceRecord { deviceId = _deviceId, installTime = _installTime }));
    }

    /// <summary>What the service reports for a player who came without a campaign.</summary>
    private static string ConversionData()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("af_status", "Organic");
            w.WriteString("media_source", "organic");
            w.WriteString("install_time", _installTime);
            w.WriteBoolean("is_first_launch", _firstLaunch);
            w.WriteNull("campaign");
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static void ResetForNewRun()
    {
        BeforeStart.Clear();
        _listener = null;
        _deviceId = null;
        _installTime = null;
        _firstLaunch = false;
        isInitialized = isStarted = isAdRevenueStarted = isDebug = isAdRevenueDebug = false;
        _refusedKey = false;
        customerUserId = null;
    }
}
