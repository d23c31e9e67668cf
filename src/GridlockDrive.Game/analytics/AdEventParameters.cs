namespace GridlockDrive.Game.Analytics;

/// <summary>
/// The parameter sets of the rewarded-ad events, built from plain values so the ad manager can fill
/// them from its caller record and the mediation service's ad information.
/// </summary>
public static class AdEventParameters
{
    public const string AD_NAME = "rewarded";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The caller's entries, in this order: level, main level, attempt id and count, ad name, trigger.</summary>
    public static Dictionary<string, object> AddCallerParameters(Dictionary<string, object> map, int levelIndex, int mainLevelIndex,
        string attemptId, int attemptCount, string triggerId)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(attemptId);
        ArgumentException.ThrowIfNullOrEmpty(triggerId);
        map["level_index"] = Text(levelIndex);
        map["main_level_index"] = Text(mainLevelIndex);
        map["attempt_id"] = attemptId;
        map["attempt_count"] = Text(attemptCount);
        map["ad_name"] = AD_NAME;
        map["trigger_id"] = triggerId;
        return map;
    }

    /// <summary>A shown ad's description: the latency stays a 64-bit integer and the revenue a double.</summary>
    public static Dictionary<string, object> AdInfoParameters(string waterfallName, long waterfallLatencyMillis, string placement, double revenue,
        string revenuePrecision, string adFormat, string creativeIdentifier, string dspName, string networkName, string networkPlacement) => new()
        {
            ["waterfall_name"] = waterfallName ?? "",
            ["waterfall_latency_millis"] = waterfallLatencyMillis,
            ["placement"] = placement ?? "",
            ["revenue"] = revenue,
            ["revenue_precision"] = revenuePrecision ?? "",
            ["ad_format"] = adFormat ?? "",
            ["creative_identifier"] = creativeIdentifier ?? "",
            ["dsp_name"] = dspName ?? "",
            ["network_name"] = networkName ?? "",
            ["network_placement"] = networkPlacement ?? "",
        };

    /// <summary>"ad_start_failed": the caller's entries and "custom" (the sender adds the ids).</summary>
    public static Dictionary<string, object> StartFailed(int levelIndex, int mainLevelIndex, string attemptId, int attemptCount, string triggerId, string custom)
    {
        var map = AddCallerParameters(new Dictionary<string, object>(), levelIndex, mainLevelIndex, attemptId, attemptCount, triggerId);
        map["custom"] = custom ?? "";
        return map;
    }

    /// <summary>"ad_start": the ad's description, the caller's entries, the ad's guid and "custom".</summary>
    public static Dictionary<string, object> Start(Dictionary<string, object> adInfo, int levelIndex, int mainLevelIndex, string attemptId,
        int attemptCount, string triggerId, string adGuid, string custom)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        var map = AddCallerParameters(new Dictionary<string, object>(adInfo), levelIndex, mainLevelIndex, attemptId, attemptCount, triggerId);
        map["ad_guid"] = adGuid ?? "";
        map["custom"] = custom ?? "";
        return map;
    }

    /// <summary>"ad_show" (reward received): the ad's description, level, main level, ad name, trigger, guid and "custom".</summary>
    public static Dictionary<string, object> Show(Dictionary<string, object> adInfo, int levelIndex, int mainLevelIndex, string triggerId,
        string adGuid, string custom)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        ArgumentException.ThrowIfNullOrEmpty(triggerId);
        return new Dictionary<string, object>(adInfo)
        {
            ["level_index"] = Text(levelIndex),
            ["main_level_index"] = Text(mainLevelIndex),
            ["ad_name"] = AD_NAME,
            ["trigger_id"] = triggerId,
            ["ad_guid"] = adGuid ?? "",
            ["custom"] = custom ?? "",
        };
    }
}
