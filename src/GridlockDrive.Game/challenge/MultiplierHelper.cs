using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Challenge;

public enum MultiplierState
{
    NotParticipated = 0,
    Participated = 1,
}

/// <summary>The multiplier's stored record: when the last run began and how many runs there were.</summary>
public sealed class MultiplierPersistedData
{
    public int EventStartTimeInSeconds;
    public int State;
    public int MultiplierId;
    public int WeeklyMultiplierId;
    public int LastWeekIndex;
}

/// <summary>
/// The trophy multiplier: a run of 903 seconds from its start, during which league trophies count
/// twice. Nothing says "running" in the store; activity is always worked out from the clock.
/// </summary>
public static class MultiplierHelper
{
    public const int MULTIPLIER_EVENT_TIME = 903;
    public const int OPEN_LEVEL = 18;
    public const int MULTIPLIER_AMOUNT = 2;
    public const int FIRST_ENCOUNTER_SPAN = 5;
    public const string IS_ENCOUNTERED_KEY = "is_encountered";
    public const string FIRST_ENCOUNTER_KEY = "MultiplierFirstEncounterLevel";

    private static int? _firstEncounterLevel;
    private static MultiplierPersistedData? _data;

    /// <summary>The main level of the first meeting; read from the store on first use, default 18.</summary>
    public static int FIRST_ENCOUNTER_LEVEL
    {
        get => _firstEncounterLevel ??= Prefs.GetInt(FIRST_ENCOUNTER_KEY, OPEN_LEVEL);
        set => _firstEncounterLevel = value;
    }

    /// <summary>When the challenge level being played started (UTC seconds), or 0 outside one.</summary>
    public static int LevelStartTimeInSeconds { get; set; }

    public static MultiplierPersistedData GetPersistedData()
    {
        if (_data != null)
        {
            return _data;
        }
        var text = PersistenceManager.GetMultiplierPersistedDataString();
        if (string.IsNullOrWhiteSpace(text))
        {
            SetPersistedData(new MultiplierPersistedData());
            return _data!;
        }
        if (!Json.TryDeserialize<MultiplierPersistedData>(text, out var read, out var error) ||
            read.State is < (int)MultiplierState.NotParticipated or > (int)MultiplierState.Participated)
        {
            // A damaged record reads as a new one; it is replaced at the next start.
            Log.Error($"[multiplier] the stored 'MultiplierPersistedData' is damaged ({error ?? $"state {read?.State}"}); it reads as a fresh record");
            _data = new MultiplierPersistedData();
            return _data;
        }
        _data = read;
        return _data;
    }

    private static void SetPersistedData(MultiplierPersistedData data)
    {
        _data = data;
        PersistenceManager.SetMultiplierPersistedDataString(Json.Serialize(data));
    }

    private static void Participate()
    {
        var d = GetPersistedData();
        d.State = (int)MultiplierState.Participated;
        SetPersistedData(d);
    }

    public static MultiplierState GetState() => (MultiplierState)GetPersistedData().State;

    /// <summary>Seconds left of the last run as seen at <paramref name="timeInSeconds"/> (0 = now); negative long after it.</summary>
    public static int GetRemainingSeconds(int timeInSeconds)
    {
        var t = timeInSeconds == 0 ? DateTimeUtils.GetSecondsSinceEpochUTC() : timeInSeconds;
        var d = GetPersistedData();
        if (timeInSeconds == 0 && d.EventStartTimeInSeconds > t)
        {
            // Started after now (the clock went back): the run starts over from now, never longer than a run.
            Log.Warning($"[multiplier] the run started at {d.EventStartTimeInSeconds}, after now ({t}); it runs from now");
            d.EventStartTimeInSeconds = t;
            SetPersistedData(d);
        }
        return (int)Math.Min(MULTIPLIER_EVENT_TIME, (long)d.EventStartTimeInSeconds - t + MULTIPLIER_EVENT_TIME);
    }

    /// <summary>A run is going on now, or was when the challenge level being played started.</summary>
    public static bool IsActive() => GetRemainingSeconds(LevelStartTimeInSeconds) > 0;

    /// <summary>From level 18, and five levels after the league was first met.</summary>
    public static bool IsAvailable()
    {
        var level = PersistenceManager.GetLevelIndex();
        if (level < OPEN_LEVEL)
        {
            return false;
        }
        return level >= LeagueLink.firstEncounterLevel() + FIRST_ENCOUNTER_SPAN;
    }

    /// <summary>
    /// The level of the first meeting. The first call that finds the multiplier available and never used
    /// records the current level; above 18 this run then answers five more, so the button's first-meeting
    /// look lasts those levels (the stored value keeps the level itself).
    /// </summary>
    public static int GetFirstEncounterLevel()
    {
        var encountered = Prefs.GetInt(IS_ENCOUNTERED_KEY, 0) == 1;
        if (IsAvailable() && GetState() == MultiplierState.NotParticipated && !encountered)
        {
            FIRST_ENCOUNTER_LEVEL = PersistenceManager.GetLevelIndex();
            Prefs.SetInt(FIRST_ENCOUNTER_KEY, FIRST_ENCOUNTER_LEVEL);
            FIRST_ENCOUNTER_LEVEL = Prefs.GetInt(FIRST_ENCOUNTER_KEY, OPEN_LEVEL);
        }
        if (FIRST_ENCOUNTER_LEVEL > OPEN_LEVEL && !encountered)
        {
            FIRST_ENCOUNTER_LEVEL += FIRST_ENCOUNTER_SPAN;
        }
        Prefs.SetInt(IS_ENCOUNTERED_KEY, 1);
        return FIRST_ENCOUNTER_LEVEL;
    }

    /// <summary>Starts a run now: counts it (overall and this week), stores it and reports it.</summary>
    public static void StartEvent()
    {
        if (GetState() == MultiplierState.NotParticipated)
        {
            Participate();
        }
        var d = GetPersistedData();
        d.EventStartTimeInSeconds = DateTimeUtils.GetSecondsSinceEpochUTC();
        d.MultiplierId++;
        var week = DateTimeUtils.GetWeekSinceEpochUTC();
        if (d.LastWeekIndex < week)
        {
            d.WeeklyMultiplierId = 1;
            d.LastWeekIndex = week;
        }
        else
        {
            d.WeeklyMultiplierId++;
        }
        SetPersistedData(d);
        AnalyticsHelper.SendTrophyMultiplierStart(GetMultiplierStartParameters());
    }

    private static Dictionary<string, object> GetMultiplierStartParameters()
    {
        var d = GetPersistedData();
        var level = PersistenceManager.GetLevelIndex();
        var (info, score, rank) = LeagueLink.startReport();
        return new Dictionary<string, object>
        {
            ["level_index"] = level,
            ["main_level_index"] = level,
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["league_info"] = info,
            ["league_remaining_secs"] = DateTimeUtils.GetSecondsLeftUntilEndOfWeek().ToString(CultureInfo.InvariantCulture),
            ["multiplier_no"] = d.MultiplierId.ToString(CultureInfo.InvariantCulture),
            ["weekly_multiplier_no"] = d.WeeklyMultiplierId,
            ["multiplier_duration"] = MULTIPLIER_EVENT_TIME.ToString(CultureInfo.InvariantCulture),
            ["league_score"] = score,
            ["league_rank"] = rank,
        };
    }

    /// <summary>Forgets what is held in memory, so the next use reads the store as a new run would.</summary>
    internal static void ResetForNewRun()
    {
        _data = null;
        _firstEncounterLevel = null;
        LevelStartTimeInSeconds = 0;
    }
}
