using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Analytics;

using Nork.Framework.Analytics;

/// <summary>
/// Delivers the ad manager's reports through the analytics framework and the services behind it.
/// Connect it at start-up with <c>AdManager.analytics = new FrameworkAdAnalytics()</c>.
/// </summary>
public sealed class FrameworkAdAnalytics : IAdAnalytics
{
    public void SendEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Analytics.SendCustomEvent(eventName, parameters.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    /// <summary>Past the framework's queue, straight to the app-analytics service, with the same value kinds as the queue.</summary>
    public void SendAppAnalyticsEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        AppAnalyticsService app;
        try
        {
            app = AppAnalyticsService.DefaultInstance;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[analytics] '{eventName}' not logged: {e.Message}");
            return;
        }
        app.LogEvent(eventName, parameters.Select(kv => FirebasePlatform.ToParameter(kv.Key, kv.Value)).ToArray());
    }

    public void SendAttributionEvent(string eventName) => AttributionService.SendEvent(eventName, null);

    public void LogAdRevenue(AdRevenueReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        AttributionService.LogAdRevenue(new AdRevenueData(report.networkName, MediationNetwork.ApplovinMax, report.currency, report.revenue), report.additionalValues);
    }

    public string? GetAttributionId() => AttributionService.GetAppsFlyerId();
}
