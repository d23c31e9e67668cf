namespace GridlockDrive.Game.Services;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>
/// Stand-in for the game-analytics service (level progression and design events). Everything it
/// accepts goes to "game_analytics.jsonl" in the data folder; before <see cref="Initialize"/> and
/// while submission is off it drops events, as the real service does.
/// </summary>
public static class GameAnalyticsService
{
    public const string JournalFileName = "game_analytics.jsonl";

    private static readonly ServiceJournal Journal = new(JournalFileName);

    public static bool isInitialized { get; private set; }

    public static bool isSubmissionEnabled { get; private set; } = true;

    public static string? customUserId { get; private set; }

    public static string journalPath => Journal.path;

    public static void Initialize()
    {
        if (isInitialized)
        {
            Log.Warning("[game analytics] already initialised");
            return;
        }
        isInitialized = true;
        Journal.Write("initialize", null, null);
    }

    public static void SetCustomId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        customUserId = id;
        Journal.Write("setCustomId", null, null, w => w.WriteString("userId", id));
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression01, int? score = null)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        if (!Accepting("progression"))
        {
            return;
        }
        Journal.Write("progression", progression01, null, w =>
        {
            w.WriteString("status", status.ToString());
            if (score != null)
            {
                w.WriteNumber("score", score.Value);
            }
        });
    }

    /// <summary>A design event; <paramref name="value"/> may be absent; custom fields keep the kinds they came with.</summary>
    public static void NewDesignEvent(string eventId, float? value, IReadOnlyDictionary<string, object>? customFields)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        if (!Accepting("design"))
        {
            return;
        }
        var fields = customFields?.Select(kv => JournalValue.Of(kv.Key, kv.Value)).ToArray();
        Journal.Write("design", eventId, fields, w =>
        {
            if (value != null)
            {
                w.WriteNumber("value", value.Value);
            }
        });
    }

    public static void SetEnabledEventSubmission(bool enabled)
    {
        isSubmissionEnabled = enabled;
        Journal.Write("setEnabledEventSubmission", null, null, w => w.WriteBoolean("enabled", enabled));
    }

    private static bool Accepting(string what)
    {
        if (!isInitialized)
        {
            Log.Warning($"[game analytics] {what} event dropped: the service is not initialised");
            return false;
        }
        return isSubmissionEnabled;
    }

    internal static void ResetForNewRun()
    {
        isInitialized = false;
        isSubmissionEnabled = true;
        customUserId = null;
    }
}
