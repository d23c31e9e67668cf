namespace GridlockDrive.Game.Ads;

/// <summary>One ad impression's revenue, as the attribution service logs it.</summary>
public sealed record AdRevenueReport(
    string networkName,
    double revenue,
    string currency,
    IReadOnlyDictionary<string, string> additionalValues);

/// <summary>
/// Everything the ad manager reports, in one place, so the analytics framework can be plugged in
/// behind it. Parameter values are int, long, double or string. The manager has already added
/// "user_id" and "appsflyer_id" where an event carries them; an implementation only delivers.
/// </summary>
public interface IAdAnalytics
{
    /// <summary>A custom event for every analytics platform ("ad_load", "ad_start", "rew_imp_5", "ltv1.0", …).</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, object> parameters);

    /// <summary>An event logged straight to the app-analytics service, past the platform queue ("ad_impression").</summary>
    void SendAppAnalyticsEvent(string eventName, IReadOnlyDictionary<string, object> parameters);

    /// <summary>A named attribution event with no values ("ad_revenue_1", "rew_imp_5", "ltv1.0").</summary>
    void SendAttributionEvent(string eventName);

    /// <summary>Ad revenue for the attribution service.</summary>
    void LogAdRevenue(AdRevenueReport report);

    /// <summary>The attribution service's device id; null or a throw when it cannot be had.</summary>
    string? GetAttributionId();
}

/// <summary>Stands in until the analytics framework is connected: one log line per call, nothing sent.</summary>
public sealed class LoggingAdAnalytics : IAdAnalytics
{
    public void SendEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Log.Info($"[ads analytics] event {eventName} ({parameters.Count} parameters)");

    public void SendAppAnalyticsEvent(string eventName, IReadOnlyDictionary<string, object> parameters) =>
        Log.Info($"[ads analytics] app-analytics event {eventName} ({parameters.Count} parameters)");

    public void SendAttributionEvent(string eventName) => Log.Info($"[ads analytics] attribution event {eventName}");

    public void LogAdRevenue(AdRevenueReport report) =>
        Log.Info(FormattableString.Invariant($"[ads analytics] ad revenue {report.revenue} {report.currency} from {report.networkName}"));

    public string? GetAttributionId() => null;
}
