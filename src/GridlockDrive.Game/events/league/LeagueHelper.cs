using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The weekly league: the player's record, trophies for won levels, bot scores worked out from the clock
/// and the player's daily wins, rankings, the week's end on Monday 00:00 UTC, rewards and the tier change.
/// Holds no per-frame state; every change is stored at once.
/// </summary>
public static class LeagueHelper
{
    public const int OPEN_LEVEL = 14;
    public const string FIRST_ENCOUNTER_LEVEL_KEY = "LeagueFirstEncounterLevel";
    public const string DATA_PATH = "EventData/League/League_";
    public const string NAMES_PATH = "LeagueBotNames/league_";
    public const int NAME_LISTS = 12;
    public const int BOSS_TROPHIES = 30;
    public const int NORMAL_TROPHIES = 10;
    public const int HARD_TROPHIES = 20;
    public const int SUPER_HARD_TROPHIES = 40;
    public const int MULTIPLIER_FACTOR = 2;
    private const int RankBlock = 20;
    private const string Feature = "league";

    private static LeaguePersistedData? _data;

    // The record belongs to the store and the text it was read from; a new store (a new run, a test) or
    // another text (a batch rolled back) reads it again.
    private static KeyValueStore? _dataStore;
    private static string? _dataText;

    internal static void ResetForNewRun()
    {
        _data = null;
        _dataStore = null;
        _dataText = null;
    }

    /// <summary>The level at which the player first met the league (14 unless joined later).</summary>
    public static int FIRST_ENCOUNTER_LEVEL => GetFirstEncounterLevel();

    // ---- the record ----

    public static LeaguePersistedData GetPersistedData()
    {
        var store = Prefs.store;
        var text = PersistenceManager.GetLeaguePersistedDataString();
        if (_data != null && ReferenceEquals(_dataStore, store) && string.Equals(_dataText, text, StringComparison.Ordinal))
        {
            return InThisWeekAtTheLatest(_data);
        }
        _dataStore = store;
        if (!string.IsNullOrEmpty(text))
        {
            var fault = Read(text, out var stored);
            if (fault == null)
            {
                _data = stored!;
                _dataText = text;
                return InThisWeekAtTheLatest(stored!);
            }
            Log.Error($"[league] the stored league record is unreadable ({fault}); the player starts as never joined");
        }
        var fresh = NeverJoined();
        SetPersistedData(fresh);
        return fresh;
    }

    private static LeaguePersistedData InThisWeekAtTheLatest(LeaguePersistedData record)
    {
        var week = DateTimeUtils.GetWeekSinceEpochUTC();
        if (record.isActive && DateTimeUtils.GetWeekSinceEpoch(record.JoinTimeSeconds) > week)
        {
            // Joined in a week still to come (the clock went back): it would never end. It runs from this week.
            Log.Warning($"[league] the league was joined in a later week than now (at {record.JoinTimeSeconds}); it runs from this week's start");
            record.JoinTimeSeconds = DateTimeUtils.GetWeekStartSecond(week);
            SetPersistedData(record);
        }
        return record;
    }

    /// <summary>The stored text read as a whole record, or null when it is damaged.</summary>
    public static LeaguePersistedData? TryRead(string text) => Read(text, out var record) == null ? record : null;

    private static string? Read(string text, out LeaguePersistedData? record)
    {
        if (!Json.TryDeserialize(text, out record, out var error))
        {
            return error;
        }
        if (record.DailyLevelProgress is not { Length: 7 })
        {
            return $"it has {record.DailyLevelProgress?.Length ?? 0} days of progress, a week has 7";
        }
        if (!Enum.IsDefined(record.LeagueType) || !Enum.IsDefined(record.PrevLeagueType))
        {
            return $"its tiers {(int)record.LeagueType} and {(int)record.PrevLeagueType} are not both {LeagueType.Bronze} to {LeagueType.Legend}";
        }
        return null;
    }

    private static LeaguePersistedData NeverJoined() => new()
    {
        isActive = false,
        LeagueType = LeagueType.Bronze,
        DailyLevelProgress = new int[7],
        TotalProgress = 0,
        JoinTimeSeconds = DateTimeUtils.GetSecondsSinceEpochLocal(),
        LeagueId = 0,
        PrevLeagueType = LeagueType.Bronze,
        PrevTotalProgress = 0,
        BotNames = null,
    };

    private static void SetPersistedData(LeaguePersistedData record)
    {
        var text = Json.Serialize(record);
        PersistenceManager.SetLeaguePersistedDataString(text);
        _data = record;
        _dataStore = Prefs.store;
        _dataText = PersistenceManager.GetLeaguePersistedDataString();
    }

    public static bool IsActive() => GetPersistedData().isActive;

    public static LeagueType GetLeagueType() => GetPersistedData().LeagueType;

    public static LeagueType GetPrevLeagueType() => GetPersistedData().PrevLeagueType;

    public static int GetLeagueTotalProgress() => GetPersistedData().TotalProgress;

    public static void ForceSetLeagueType(LeagueType value) => Change(d => d.LeagueType = Tier(value));

    public static void ForceSetPrevLeagueType(LeagueType value) => Change(d => d.PrevLeagueType = Tier(value));

    public static void ForceSetLeagueTotalProgress(int value) => Change(d => d.TotalProgress = value);

    private static LeagueType Tier(LeagueType value) =>
        Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"a league tier is {LeagueType.Bronze} to {LeagueType.Legend}");

    private static void Change(Action<LeaguePersistedData> change)
    {
        var d = GetPersistedData();
        change(d);
        SetPersistedData(d);
    }

    // ---- tier tables ----

    /// <summary>The table of the running tier. Throws naming the table when it is missing or malformed (see <see cref="IsDataUsable()"/>).</summary>
    public static LeagueEventData GetEventData() => GetEventData(GetLeagueType());

    public static LeagueEventData GetEventData(LeagueType type) =>
        LoadTable(type) ?? throw new InvalidOperationException($"the league table '{DATA_PATH}{(int)type}' is missing or malformed; see the log");

    /// <summary>The running tier's table can be read; the league shows nothing while it cannot (the fault was logged once).</summary>
    public static bool IsDataUsable() => LoadTable(GetLeagueType()) != null;

    private static LeagueEventData? LoadTable(LeagueType type) =>
        GiftTable.Load<LeagueEventData>(DATA_PATH + ((int)type).ToString(CultureInfo.InvariantCulture), Feature, t => CheckTable(t, type));

    internal static string? CheckTable(LeagueEventData table, LeagueType type)
    {
        if (table.BotInfo == null || table.BotInfo.Count == 0)
        {
            return "it has no bots";
        }
        for (var i = 0; i < table.BotInfo.Count; i++)
        {
            var b = table.BotInfo[i];
            if (b == null || b.DailyActivity == null || b.DailyActivity.Count != 7)
            {
                return $"bot {i} needs an activity for each of the 7 weekdays";
            }
            if (b.ConstantProgressMinute < 0 || b.CompetitiveProgressRequiredLevelComplete < 0)
            {
                return $"bot {i} has a negative period";
            }
        }
        var places = table.BotInfo.Count + 1;
        if (table.EndInfo == null || table.EndInfo.Count != places)
        {
            return $"it has {table.EndInfo?.Count ?? 0} places for {places} participants";
        }
        for (var i = 0; i < places; i++)
        {
            var e = table.EndInfo[i];
            if (e == null || e.Rank != i + 1)
            {
                return $"place entry {i} should be rank {i + 1}";
            }
            if (e.ChangeStatus is < -1 or > 1 || (type == LeagueType.Bronze && e.ChangeStatus < 0) || (type == LeagueType.Legend && e.ChangeStatus > 0))
            {
                return $"rank {e.Rank} has the tier change {e.ChangeStatus}, which leaves {LeagueType.Bronze} … {LeagueType.Legend}";
            }
            if (e.CoinRewardAmount < 0 || e.BoosterRewardAmount < 0)
            {
                return $"rank {e.Rank} has a negative reward";
            }
        }
        return null;
    }

    // ---- joining and the week ----

    public static void StartFirstLeague()
    {
        var record = new LeaguePersistedData
        {
            isActive = true,
            LeagueType = LeagueType.Bronze,
            DailyLevelProgress = new int[7],
            TotalProgress = 0,
            JoinTimeSeconds = DateTimeUtils.GetSecondStartOfDay(),
            LeagueId = 0,
            PrevLeagueType = LeagueType.Bronze,
            PrevTotalProgress = 0,
            BotNames = GetFakeNames(0),
        };
        _data = record;
        _dataStore = Prefs.store;
        PersistenceManager.SetLeagueFirstEncounterBool(true);
        var level = PersistenceManager.GetLevelIndex();
        if (level > OPEN_LEVEL)
        {
            Prefs.SetInt(FIRST_ENCOUNTER_LEVEL_KEY, level);
        }
        SetPersistedData(record);
        SendTrophyLeague(isStart: true);
    }

    /// <summary>
    /// The finished week's claim: its place's rewards and the next week, in one commit, so a claim cut off
    /// half-way leaves the week unclaimed and unpaid. Null (nothing paid) while no finished week waits.
    /// </summary>
    public static (int rank, RewardData[] rewards)? ClaimFinishedWeek(string source)
    {
        if (!IsWeekFinished())
        {
            return null;
        }
        (int, RewardData[])? claimed = null;
        Prefs.Batch(() =>
        {
            var rank = GetPlayerRank();
            var rewards = GetWeekReward(rank);
            foreach (var reward in rewards)
            {
                InventoryHelper.AddInventoryItem(reward.type, reward.amount, delayed: true);
            }
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["gain_amount"] = rewards.AsRewardString(),
                ["source"] = source,
                ["custom"] = rank.ToString(CultureInfo.InvariantCulture),
            }, AnalyticsHelper.INVENTORY_GAIN);
            StartNewLeague();
            claimed = (rank, rewards);
        });
        return claimed;
    }

    /// <summary>Ends the finished week (claimed, however late) and starts the next one in this week, in the tier the final place earns.</summary>
    public static void StartNewLeague()
    {
        SendTrophyLeague(isStart: false);
        var old = GetPersistedData();
        var position = PlayerPosition(GetRankings(false));
        var end = GetEventData().EndInfo;
        var change = end[Math.Min(position, end.Count - 1)].ChangeStatus;
        var tier = (LeagueType)Math.Clamp((int)old.LeagueType + change, (int)LeagueType.Bronze, (int)LeagueType.Legend);
        var record = new LeaguePersistedData
        {
            isActive = true,
            LeagueType = tier,
            DailyLevelProgress = new int[7],
            TotalProgress = 0,
            JoinTimeSeconds = DateTimeUtils.GetStartSecondOfWeekUTC(),
            LeagueId = old.LeagueId + 1,
            PrevLeagueType = old.LeagueType,
            PrevTotalProgress = 0,
            BotNames = GetFakeNames(old.LeagueId + 1),
        };
        if (old.LateDailyLevelProgress is { Length: 7 } late && old.LateWeek == DateTimeUtils.GetWeekSinceEpochUTC())
        {
            // Wins made this week while the claim waited are this week's.
            record.DailyLevelProgress = late;
            record.TotalProgress = old.LateTotalProgress;
            record.PrevTotalProgress = old.LateTotalProgress;
        }
        // Batched with the reward by the claim; a batch inside it joins it.
        Prefs.Batch(() => SetPersistedData(record));
        SendTrophyLeague(isStart: true);
    }

    /// <summary>Joined, and the league's week lies before the current one.</summary>
    public static bool IsWeekFinished() => IsActive() && IsCurrentWeekTimeFinished();

    /// <summary>The league's week lies before the current one, joined or not (countdown labels).</summary>
    public static bool IsCurrentWeekTimeFinished() =>
        DateTimeUtils.GetWeekSinceEpoch(GetPersistedData().JoinTimeSeconds) < DateTimeUtils.GetWeekSinceEpochUTC();

    // ---- trophies ----

    /// <summary>Trophies a won level is worth now: 30 for a boss level, else 10, 20 or 40 by how it was started; doubled under the multiplier.</summary>
    public static int GetLevelTypeProgressCount(bool isBossLevel, LevelStartType levelStartType) =>
        TrophiesFor(isBossLevel, levelStartType, IsMultiplierActive());

    /// <summary>The trophy multiplier doubles this level's trophies.</summary>
    public static bool IsMultiplierActive() => Challenge.MultiplierHelper.IsActive();

    public static int TrophiesFor(bool isBossLevel, LevelStartType levelStartType, bool multiplierActive)
    {
        var trophies = isBossLevel
            ? BOSS_TROPHIES
            : levelStartType switch
            {
                LevelStartType.Normal => NORMAL_TROPHIES,
                LevelStartType.Hard => HARD_TROPHIES,
                LevelStartType.SuperHard => SUPER_HARD_TROPHIES,
                _ => throw new ArgumentOutOfRangeException(nameof(levelStartType), levelStartType, "not a level start kind"),
            };
        return multiplierActive ? trophies * MULTIPLIER_FACTOR : trophies;
    }

    /// <summary>Counts a won level: today's win, the previous total for the success screen, the new trophies.</summary>
    public static void AddProgress(bool isBossLevel, LevelStartType levelStartType)
    {
        var trophies = GetLevelTypeProgressCount(isBossLevel, levelStartType);
        if (IsWeekFinished())
        {
            // The finished week was ranked at its end; a win after it counts for the week it was made in.
            Change(d =>
            {
                var week = DateTimeUtils.GetWeekSinceEpochUTC();
                if (d.LateDailyLevelProgress is not { Length: 7 } || d.LateWeek != week)
                {
                    d.LateDailyLevelProgress = new int[7];
                    d.LateTotalProgress = 0;
                    d.LateWeek = week;
                }
                d.LateDailyLevelProgress[DateTimeUtils.GetDayOfWeekUTC()]++;
                d.LateTotalProgress += trophies;
            });
            return;
        }
        Change(d =>
        {
            d.DailyLevelProgress[DateTimeUtils.GetDayOfWeekUTC()]++;
            d.PrevTotalProgress = d.TotalProgress;
            d.TotalProgress += trophies;
        });
    }

    // ---- bots and rankings ----

    internal static int CalculateBotProgress(BotInfo bot, LeaguePersistedData record)
    {
        var finished = record.isActive && DateTimeUtils.GetWeekSinceEpoch(record.JoinTimeSeconds) < DateTimeUtils.GetWeekSinceEpochUTC();
        var lastDay = finished ? 6 : DateTimeUtils.GetDayOfWeekUTC();
        var firstDay = DateTimeUtils.GetDayOfWeekFromSeconds(record.JoinTimeSeconds);
        // A finished week is scored at its own end, however late it is claimed.
        var end = finished ? DateTimeUtils.GetWeekStartSecond(DateTimeUtils.GetWeekSinceEpoch(record.JoinTimeSeconds) + 1) : DateTimeUtils.GetSecondsSinceEpochUTC();
        var elapsed = (long)end - record.JoinTimeSeconds;
        if (firstDay <= lastDay && !finished && bot.DailyActivity[lastDay] != 1)
        {
            elapsed -= DateTimeUtils.GetSecondsLeftForDayEnd();
        }
        var constant = bot.ConstantProgressMinute == 0
            ? 0
            : Math.Max(elapsed, 0) / (bot.ConstantProgressMinute * 60L) * bot.ConstantProgressTrophy;
        long competitive = 0;
        for (var day = firstDay; day <= lastDay; day++)
        {
            if (bot.DailyActivity[day] != 1 || bot.CompetitiveProgressRequiredLevelComplete == 0)
            {
                continue;
            }
            competitive += Math.Min(record.DailyLevelProgress[day], bot.CompetitiveProgressMaxLevel) / bot.CompetitiveProgressRequiredLevelComplete * bot.CompetitiveProgressTrophy;
        }
        return (int)Math.Min(int.MaxValue, constant + competitive);
    }

    /// <summary>
    /// Every bot and the player, best first; on equal trophies the player goes above a bot. With
    /// <paramref name="forPrevProgress"/> the player is in it twice: first at the new total, then at the total before the last win.
    /// </summary>
    public static List<LeagueViewData> GetRankings(bool forPrevProgress)
    {
        var record = GetPersistedData();
        var bots = GetEventData(record.LeagueType).BotInfo;
        var list = new List<LeagueViewData>(bots.Count + 2);
        for (var i = 0; i < bots.Count; i++)
        {
            list.Add(new LeagueViewData
            {
                Id = bots[i].Id,
                Name = BotName(record, i),
                Progress = CalculateBotProgress(bots[i], record),
                IsUser = false,
            });
        }
        list.Add(new LeagueViewData { Id = LeagueViewData.USER_ID, Name = LeagueViewData.USER_NAME, Progress = record.TotalProgress, IsUser = true });
        if (forPrevProgress)
        {
            list.Add(new LeagueViewData { Id = LeagueViewData.USER_ID, Name = LeagueViewData.USER_NAME, Progress = record.PrevTotalProgress, IsUser = true });
        }
        // Ties keep the order above (bots by index, then the new player entry, then the old one) once the player is lifted over the bots.
        return list
            .Select((v, i) => (v, i))
            .OrderByDescending(p => p.v.Progress)
            .ThenByDescending(p => p.v.IsUser)
            .ThenBy(p => p.i)
            .Select(p => p.v)
            .ToList();
    }

    private static string BotName(LeaguePersistedData record, int index) =>
        record.BotNames != null && index < record.BotNames.Length ? record.BotNames[index] : "Driver " + (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's 0-based position: the first player entry.</summary>
    public static int PlayerPosition(List<LeagueViewData> rankings)
    {
        ArgumentNullException.ThrowIfNull(rankings);
        var at = rankings.FindIndex(r => r.IsUser);
        return at >= 0 ? at : throw new ArgumentException("the ranking holds no player entry", nameof(rankings));
    }

    /// <summary>The player's place, from 1, in the current ranking.</summary>
    public static int GetPlayerRank() => PlayerPosition(GetRankings(false)) + 1;

    public static void PrintRankings(List<LeagueViewData> rankings) => _ = GetPersistedData();

    public static bool IsNotificationAvailable() => false;

    // ---- rewards ----

    /// <summary>The rewards of place <paramref name="boardOrder"/> (from 1): coins, then the week's booster.</summary>
    public static RewardData[] GetWeekReward(int boardOrder)
    {
        var end = GetEventData().EndInfo.FirstOrDefault(e => e.Rank == boardOrder)
            ?? throw new ArgumentOutOfRangeException(nameof(boardOrder), boardOrder, "no such place in the league table");
        return
        [
            new RewardData(InventoryItemType.Coins, end.CoinRewardAmount),
            new RewardData(GetWeekBoosterRewardType(), end.BoosterRewardAmount),
        ];
    }

    /// <summary>The helicopter in even weeks, the hint in odd ones.</summary>
    public static InventoryItemType GetWeekBoosterRewardType() =>
        GetPersistedData().LeagueId % 2 != 0 ? InventoryItemType.GiveHintBooster : InventoryItemType.RemoveVehicleBooster;

    public static int GetFirstEncounterLevel() => Prefs.GetInt(FIRST_ENCOUNTER_LEVEL_KEY, OPEN_LEVEL);

    // ---- names ----

    private static string[] GetFakeNames(int leagueId)
    {
        var path = NAMES_PATH + (((leagueId % NAME_LISTS) + NAME_LISTS) % NAME_LISTS).ToString(CultureInfo.InvariantCulture);
        string? text;
        try
        {
            text = Resources.LoadText(path);
        }
        catch (IOException e)
        {
            Log.Error($"[league] name list '{path}' could not be read ({e.Message}); the bots go by numbers");
            return Array.Empty<string>();
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Error($"[league] name list '{path}' is missing or empty; the bots go by numbers");
            return Array.Empty<string>();
        }
        return text.Split('\n').OrderBy(_ => Rng.value).ToArray();
    }

    // ---- analytics ----

    /// <summary>
    /// Adds the ranking in blocks of 20 places: "all_scores_rank_btw_{from}_{to}" and "all_ids_rank_btw_{from}_{to}",
    /// from the block's first place to one past its last, the values joined by commas.
    /// </summary>
    public static Dictionary<string, object> AddRankParametersForAnalytics(Dictionary<string, object>? parameters)
    {
        parameters ??= new Dictionary<string, object>();
        AddRankParameters(parameters, GetRankings(false));
        return parameters;
    }

    internal static void AddRankParameters(IDictionary<string, object> parameters, List<LeagueViewData> rankings)
    {
        for (var s = 0; s < rankings.Count; s += RankBlock)
        {
            var e = Math.Min(s + RankBlock, rankings.Count);
            var block = rankings.Skip(s).Take(e - s).ToList();
            var span = Text(s + 1) + "_" + Text(e + 1);
            parameters["all_scores_rank_btw_" + span] = string.Join(",", block.Select(r => Text(r.Progress)));
            parameters["all_ids_rank_btw_" + span] = string.Join(",", block.Select(r => Text(r.Id)));
        }
    }

    /// <summary>"{LeagueId},{LeagueType},{places},{JoinTimeSeconds},{end of week}".</summary>
    public static string LeagueInfo()
    {
        var d = GetPersistedData();
        return string.Join(",", Text(d.LeagueId), Text((int)d.LeagueType), Text(GetEventData().EndInfo.Count), Text(d.JoinTimeSeconds), Text(DateTimeUtils.GetEndOfWeekTimestamp()));
    }

    private static void SendTrophyLeague(bool isStart)
    {
        if (!IsDataUsable())
        {
            return; // the table fault was logged; a report without a ranking says nothing
        }
        var level = Text(PersistenceManager.GetLevelIndex());
        var parameters = new Dictionary<string, object>
        {
            ["level_index"] = level,
            ["main_level_index"] = level,
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["type"] = isStart ? "start" : "end",
            ["league_info"] = LeagueInfo(),
            ["league_remaining_secs"] = Text(DateTimeUtils.GetSecondsLeftUntilEndOfWeek()),
            ["league_score"] = Text(GetPersistedData().TotalProgress),
            ["league_rank"] = Text(GetPlayerRank()),
        };
        AnalyticsHelper.SendTrophyLeague(AddRankParametersForAnalytics(parameters));
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
