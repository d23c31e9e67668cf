using GridlockDrive.Game.Services;

namespace Nork.Framework.Analytics;

/// <summary>Forwards events at once to the game-analytics service: level events as progression, the rest as design events.</summary>
public sealed class GameAnalyticsPlatform : Platform
{
    private enum Kind
    {
        Progression,
        Design,
    }

    private readonly Dictionary<DefinedEventType, Kind> _kinds = new();

    public void Initialize()
    {
        _kinds[DefinedEventType.LevelStarted] = Kind.Progression;
        _kinds[DefinedEventType.LevelFailed] = Kind.Progression;
        _kinds[DefinedEventType.LevelSucceeded] = Kind.Progression;
        _kinds[DefinedEventType.FTUE_Step] = Kind.Design;
        GameAnalyticsService.Initialize();
    }

    public void Save()
    {
    }

    public void Update(float deltaTime)
    {
    }

    public void SetUserId(string id) => GameAnalyticsService.SetCustomId(id);

    public void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_kinds.TryGetValue(definedEventType, out var kind) && kind == Kind.Progression)
        {
            SendProgression(definedEventType, parameters);
            return;
        }
        if (definedEventType == DefinedEventType.FTUE_Step)
        {
            var step = parameters.TryGetValue("step_name", out var s) ? Text(s) : "";
            GameAnalyticsService.NewDesignEvent("ftue_step:" + step, null, Snapshot(parameters));
            return;
        }
        GameAnalyticsService.NewDesignEvent(definedEventType.ToString(), 0f, Snapshot(parameters));
    }

    private static void SendProgression(DefinedEventType type, IDictionary<string, object> parameters)
    {
        var status = type switch
        {
            DefinedEventType.LevelStarted => ProgressionStatus.Start,
            DefinedEventType.LevelSucceeded => ProgressionStatus.Complete,
            _ => ProgressionStatus.Fail,
        };
        if (!parameters.TryGetValue("level_index", out var level))
        {
            Log.Warning($"[analytics] {type} without \"level_index\" cannot be a progression event; dropped for game analytics");
            return;
        }
        int? score = null;
        if (parameters.TryGetValue("score", out var s))
        {
            if (int.TryParse(Text(s), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            {
                score = parsed;
            }
            else
            {
                Log.Warning($"[analytics] {type}: the score '{Text(s)}' is not an integer; sent without a score");
            }
        }
        GameAnalyticsService.NewProgressionEvent(status, Text(level), score);
    }

    public void SendCustomEvent(string eventName, IDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        GameAnalyticsService.NewDesignEvent(eventName, 0f, Snapshot(parameters));
    }

    public void DeletePlatformData() => GameAnalyticsService.SetEnabledEventSubmission(false);

    private static Dictionary<string, object> Snapshot(IDictionary<string, object> parameters) => new(parameters);

    private static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
