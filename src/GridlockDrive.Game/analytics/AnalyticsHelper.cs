using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Analytics;

using Nork.Framework.Analytics;

/// <summary>
/// Every report the game makes. Senders add the common identifiers ("user_id", the attribution
/// device id "appsflyer_id") and hand the event to the framework; the milestone events are mirrored
/// to the attribution service. The caller's map is copied, never changed.
/// </summary>
public static class AnalyticsHelper
{
    public const string USER_ID = "user_id";
    public const string APPSFLYER_ID = "appsflyer_id";
    public const string LTV_KEY = "ltv_with_iap";
    public const string AD_PLATFORM = "AppLovin";
    public const string AD_CURRENCY = "USD";

    public const string INVENTORY_GAIN = "inventory_gain";
    public const string INVENTORY_SPEND = "inventory_spend";
    public const string AD_START = "ad_start";
    public const string AD_SHOW = "ad_show";

    public static readonly IReadOnlyList<float> _ltvTargets = new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 4.5f, 5f };

    private static readonly string[] LevelFtueTypes = { "Start", "Success", "Fail" };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- first launch and FTUE steps ----

    /// <summary>The first-launch step, once per install.</summary>
    public static void CheckFirstAppLaunch()
    {
        if (PersistenceManager.GetFirstAppLaunch() != 1)
        {
            return;
        }
        Analytics.SendFTUEEvent("first_app_launch", 1);
        PersistenceManager.SetFirstAppLaunch(0);
    }

    public static void SendTutorialFTUE(int level, int tutorialStep) =>
        Analytics.SendFTUEEvent("tutorial_step_" + Text(tutorialStep), level * 20 + tutorialStep);

    /// <summary>"level_{level}_{Start|Success|Fail}" for main levels up to 20.</summary>
    public static void SendLevelFTUE(int level, string ftueType, bool isStart)
    {
        if (Array.IndexOf(LevelFtueTypes, ftueType) < 0)
        {
            throw new ArgumentException($"'{ftueType}' is not a level step; use {string.Join(", ", LevelFtueTypes)}", nameof(ftueType));
        }
        if (level > 20)
        {
            return;
        }
        Analytics.SendFTUEEvent("level_" + Text(level) + "_" + ftueType, GetFTUEIndex(level, isStart));
    }

    public static int GetFTUEIndex(int level, bool isStart) => level * 20 + (isStart ? 0 : 10);

    // ---- level events ----

    /// <summary>A level start, success or failure with the parameters the level session built.</summary>
    public static void SendLevelEvent(IDictionary<string, object>? parameters, DefinedEventType definedEventType)
    {
        if (definedEventType is not (DefinedEventType.LevelStarted or DefinedEventType.LevelSucceeded or DefinedEventType.LevelFailed))
        {
            throw new ArgumentOutOfRangeException(nameof(definedEventType), definedEventType, "a level event is LevelStarted, LevelSucceeded or LevelFailed");
        }
        Analytics.SendDefinedEvent(definedEventType, WithAppsFlyerId(Copy(parameters)));
    }

    /// <summary>"Level_{n}_completed" for a won or skipped level n (the main level before it advances): levels 1-30, then every tenth up to 100.</summary>
    public static void SendAppsFlyerLevelCompleteEvent(int levelIndex)
    {
        if (levelIndex < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levelIndex), levelIndex, "main levels start at 1");
        }
        if (levelIndex > 100 || (levelIndex > 30 && levelIndex % 10 != 0))
        {
            return;
        }
        SendMilestone(string.Format(CultureInfo.InvariantCulture, "Level_{0}_completed", levelIndex));
    }

    // ---- live events ----

    public static void SendTrophyMultiplierStart(IDictionary<string, object>? parameters) =>
        Send("trophy_multiplier_start", WithAppsFlyerId(WithUserId(Copy(parameters))));

    public static void SendTrophyLeagueProgress(IDictionary<string, object>? parameters) =>
        Send("trophy_league_progress", WithAppsFlyerId(WithUserId(Copy(parameters))));

    public static void SendTrophyLeague(IDictionary<string, object>? parameters) =>
        Send("trophy_league", WithAppsFlyerId(WithUserId(Copy(parameters))));

    public static void SendDailyQuest(IDictionary<string, object>? parameters) =>
        Send("daily_quest_claim", WithAppsFlyerId(Copy(parameters)));

    public static void SendLevelRace(IDictionary<string, object>? parameters) =>
        Send("level_race", WithAppsFlyerId(WithUserId(Copy(parameters))));

    // ---- screens, inventory, rating ----

    /// <summary>The shop's "popup_open": its builder puts every key but the device id.</summary>
    public static void SendPopupOpenEvent(IDictionary<string, object>? parameters) =>
        Send("popup_open", WithAppsFlyerId(Copy(parameters)));

    /// <summary>A screen shown by type: its short type name, the scene, the main level, the player, plus the caller's map.</summary>
    public static void SendPopupOpenEvent(string popupPath, string sceneName, IDictionary<string, object>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(popupPath);
        ArgumentNullException.ThrowIfNull(sceneName);
        var map = new Dictionary<string, object>
        {
            ["popup_name"] = popupPath[(popupPath.LastIndexOf('.') + 1)..],
            ["popup_scene"] = sceneName,
            ["level_index"] = Text(PersistenceManager.GetLevelIndex()),
        };
        WithUserId(map);
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                map[key] = value;
            }
        }
        Send("popup_open", WithAppsFlyerId(map));
    }

    /// <summary>Hears every inventory event as it is sent (the drills' ledger of gains and spends).</summary>
    public static event Action<string, IReadOnlyDictionary<string, object>>? inventoryReported;

    /// <summary>"inventory_gain" or "inventory_spend" with the source's own parameters.</summary>
    public static void SendInventoryEvent(IDictionary<string, object>? parameters, string eventKey)
    {
        if (eventKey is not (INVENTORY_GAIN or INVENTORY_SPEND))
        {
            throw new ArgumentException($"'{eventKey}' is not an inventory event; use {INVENTORY_GAIN} or {INVENTORY_SPEND}", nameof(eventKey));
        }
        var map = WithAppsFlyerId(Copy(parameters));
        Send(eventKey, map);
        inventoryReported?.Invoke(eventKey, map);
    }

    /// <summary>Listeners belong to the run that added them.</summary>
    internal static void ResetForNewRun() => inventoryReported = null;

    public static void SendStoreReview(int star)
    {
        if (star is < 1 or > 5)
        {
            throw new ArgumentOutOfRangeException(nameof(star), star, "a rating is 1 to 5 stars");
        }
        var map = new Dictionary<string, object>
        {
            ["star"] = Text(star),
            ["level_index"] = Text(PersistenceManager.GetLevelIndex()),
        };
        Send("store_review", WithAppsFlyerId(WithUserId(map)));
    }

    // ---- rewarded ads ----

    public static void SendAdFailedEvent(IDictionary<string, object>? parameters) =>
        Send("ad_start_failed", WithAppsFlyerId(WithUserId(Copy(parameters))));

    public static void SendAdLoadEvent(IDictionary<string, object>? parameters) =>
        Send("ad_load", WithAppsFlyerId(Copy(parameters)));

    /// <summary>"ad_start" or "ad_show" (or another ad step) with the ad's parameters.</summary>
    public static void SendAdEvent(IDictionary<string, object>? parameters, string eventKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventKey);
        Send(eventKey, WithAppsFlyerId(WithUserId(Copy(parameters))));
    }

    /// <summary>"rew_imp_{count}" at a rewarded-impression milestone.</summary>
    public static void SendRewardedImpressionEvent(int count) =>
        SendMilestone(string.Format(CultureInfo.InvariantCulture, "rew_imp_{0}", count));

    /// <summary>"ad_revenue_{index}" when cumulative ad revenue crosses a threshold; attribution only.</summary>
    public static void SendAdRevenueEvent(int thresholdIndex)
    {
        if (thresholdIndex < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(thresholdIndex), thresholdIndex, "threshold indices start at 0");
        }
        SendAttributionEvent(string.Format(CultureInfo.InvariantCulture, "ad_revenue_{0}", thresholdIndex));
    }

    /// <summary>
    /// Lifetime value: adds the revenue to the stored total and, when the total crosses thresholds,
    /// reports the highest one crossed as "ltv" + threshold ("ltv1.5").
    /// </summary>
    public static void SendLTVEvent(float revenue)
    {
        if (!float.IsFinite(revenue) || revenue < 0f)
        {
            Log.Error($"[analytics] lifetime value: a revenue of {revenue.ToString(CultureInfo.InvariantCulture)} is not an amount; the total stays as it is");
            return;
        }
        var old = Prefs.GetFloat(LTV_KEY, 0f);
        var total = old + revenue;
        Prefs.SetFloat(LTV_KEY, total);
        for (var i = _ltvTargets.Count - 1; i >= 0; i--)
        {
            var t = _ltvTargets[i];
            if (old < t && total > t)
            {
                SendMilestone("ltv" + t.ToString("0.0", CultureInfo.InvariantCulture));
                return;
            }
        }
    }

    /// <summary>Both ad-impression events, straight to the app-analytics service (not queued by the framework).</summary>
    public static void LogAdImpression(string networkName, string adUnitIdentifier, string adFormat, double revenue)
    {
        ArgumentNullException.ThrowIfNull(networkName);
        ArgumentNullException.ThrowIfNull(adUnitIdentifier);
        ArgumentNullException.ThrowIfNull(adFormat);
        AppAnalyticsService app;
        try
        {
            app = AppAnalyticsService.DefaultInstance;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[analytics] ad impression not logged: " + e.Message);
            return;
        }
        Parameter[] parameters =
        {
            new("ad_platform", AD_PLATFORM),
            new("ad_source", networkName),
            new("ad_unit_name", adUnitIdentifier),
            new("ad_format", adFormat),
            new("value", revenue),
            new("currency", AD_CURRENCY),
        };
        app.LogEvent("ad_impression", parameters);
        app.LogEvent("custom_ad_impression", parameters);
    }

    /// <summary>One rewarded ad's revenue, to the attribution service.</summary>
    public static void LogAttributionAdRevenue(string networkName, double revenue, string adUnit, string adUnitName, string placement)
    {
        ArgumentNullException.ThrowIfNull(networkName);
        AttributionService.LogAdRevenue(new AdRevenueData(networkName, MediationNetwork.ApplovinMax, AD_CURRENCY, revenue), new Dictionary<string, string>
        {
            ["ad_unit"] = adUnit ?? "",
            ["ad_type"] = "Rewarded",
            ["ad_unit_name"] = adUnitName ?? "",
            ["placement"] = placement ?? "",
        });
    }

    // ---- playtime and retention milestones ----

    /// <summary>"pt{minutes}" when total playtime reaches a ten-minute milestone.</summary>
    public static void SendPlaytimeEvent(int minutes) =>
        SendMilestone(string.Format(CultureInfo.InvariantCulture, "pt{0}", minutes));

    /// <summary>"rt{day}" when the app comes to the foreground on a retention day.</summary>
    public static void SendRetentionDayEvent(int day) =>
        SendMilestone(string.Format(CultureInfo.InvariantCulture, "rt{0}", day));

    // ---- plumbing ----

    /// <summary>The attribution device id, or null (with the warning) when the service cannot give it.</summary>
    public static string? TryGetAppsFlyerId()
    {
        try
        {
            var id = AttributionService.GetAppsFlyerId();
            if (!string.IsNullOrEmpty(id))
            {
                return id;
            }
        }
        catch (InvalidOperationException)
        {
            // Reported below, as for an empty id.
        }
        Log.Warning("Failed to get Appsflyer ID");
        return null;
    }

    /// <summary>An event of the same name to the attribution service (no values) and to analytics with "user_id".</summary>
    private static void SendMilestone(string name)
    {
        SendAttributionEvent(name);
        Send(name, WithUserId(new Dictionary<string, object>()));
    }

    private static void SendAttributionEvent(string name)
    {
        try
        {
            AttributionService.SendEvent(name, null);
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            Log.Error($"[analytics] attribution event '{name}' dropped: {e.Message}");
        }
    }

    private static void Send(string eventName, Dictionary<string, object> parameters) => Analytics.SendCustomEvent(eventName, parameters);

    private static Dictionary<string, object> Copy(IDictionary<string, object>? parameters) =>
        parameters == null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);

    private static Dictionary<string, object> WithUserId(Dictionary<string, object> map)
    {
        map[USER_ID] = PersistenceManager.GetUserID();
        return map;
    }

    private static Dictionary<string, object> WithAppsFlyerId(Dictionary<string, object> map)
    {
        var id = TryGetAppsFlyerId();
        if (id != null)
        {
            map[APPSFLYER_ID] = id;
        }
        return map;
    }
}
