using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;

namespace GridlockDrive.Game.Events;

public enum LevelRaceState
{
    NotParticipated = 0,
    InRace = 1,
}

/// <summary>The race in progress, as stored under "levelRacePersistedData". Member order is the stored order.</summary>
public sealed class LevelRacePersistedData
{
    public int levelsPassed;
    public int startSeconds;
    public LevelRaceState state;
    public string[]? names;
    public int lastProgressSeconds;
    public string raceUuid = "";
    public int difficulty = 1;

    public static LevelRacePersistedData Empty() => new();
}

/// <summary>The race definition in "EventData/LevelRaceB".</summary>
public sealed class LevelRaceEventData
{
    public int levelGoal;
    public int raceDuration;
    public LevelRaceRankRewardData[] rankRewards = Array.Empty<LevelRaceRankRewardData>();
    public LevelRaceBotDifficultyData[] progress = Array.Empty<LevelRaceBotDifficultyData>();
}

public sealed class LevelRaceRankRewardData
{
    public RewardData[] rewards = Array.Empty<RewardData>();
}

public sealed class LevelRaceBotDifficultyData
{
    /// <summary>One per bot, fastest first.</summary>
    public LevelRaceBotSegmentData[] segments = Array.Empty<LevelRaceBotSegmentData>();
}

public sealed class LevelRaceBotSegmentData
{
    /// <summary>Seconds per level in each block of five levels.</summary>
    public int[] segmentLevelTimes = Array.Empty<int>();
}

/// <summary>One row of the standings: 0-based place, name, levels won, bot index (−1 for the player).</summary>
public readonly record struct LevelRaceRanking(int order, string name, int progress, int botIndex)
{
    public bool isUser => botIndex < 0;
}

/// <summary>
/// The level race: the player against four bots that move by timetable, to a goal of won levels within a
/// time limit. The record lives in the store and is cached here; the bots are computed, never stored.
/// </summary>
public static class LevelRaceHelper
{
    public const string FIRST_TEXT = "Congratulations! You won the Level Race!";
    public const string SECOND_TEXT = "Congratulations! You finished 2nd and won a prize!";
    public const string THIRD_TEXT = "Congratulations! You finished 3rd and won a prize!";
    public const string LOSE_TEXT = "Better luck next time!";
    public const int ENTRY_LEVEL = 6;
    public const int DIFFICULTY_LIMIT_LEVEL = 11;
    public const int BOT_SEGMENT = 5;
    public const int BOT_COUNT = 4;
    public const string USER_NAME = "<size=45><color=#00FF00><b>YOU</b></color></size>";
    public const string DATA_PATH = "EventData/LevelRaceB";
    public const string NAMES_PATH = "FakeNames";
    private const string Feature = "level race";

    private static LevelRacePersistedData? _data;
    private static string? _dataText;
    private static string[]? _names;

    /// <summary>The race table, or null when it is missing or broken (the race is then left out).</summary>
    public static LevelRaceEventData? GetEventData() => GiftTable.Load<LevelRaceEventData>(DATA_PATH, Feature, Check);

    public static bool IsAvailable() => GetEventData() != null;

    public static int GetLevelGoal() => GetEventData()?.levelGoal ?? 0;

    public static int GetRaceDuration() => GetEventData()?.raceDuration ?? 0;

    /// <summary>
    /// The race record. The parsed record is kept while the stored text is the one it came from, so a
    /// fresh or erased store is never answered from an old copy.
    /// </summary>
    public static LevelRacePersistedData GetPersistedData()
    {
        var text = PersistenceManager.GetLevelRacePersistedDataString();
        if (_data != null && text == _dataText)
        {
            return _data;
        }
        if (string.IsNullOrEmpty(text))
        {
            ResetRace();
            return _data!;
        }
        string? fault;
        if (!Json.TryDeserialize<LevelRacePersistedData>(text, out var record, out fault) || (fault = Fault(record)) != null)
        {
            Log.Error($"[{Feature}] the stored race record is unreadable ({fault}); it starts afresh");
            ResetRace();
            return _data!;
        }
        _data = record;
        _dataText = text;
        return record;
    }

    public static void SetPersistedData(LevelRacePersistedData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var text = Json.Serialize(record);
        PersistenceManager.SetLevelRacePersistedDataString(text);
        _data = record;
        _dataText = text;
    }

    public static LevelRaceState GetState() => GetPersistedData().state;

    public static int GetLevelsPassed() => GetPersistedData().levelsPassed;

    public static bool IsEntryLevelPassed() => PersistenceManager.GetLevelIndex() > ENTRY_LEVEL - 1;

    /// <summary>Offered at level 6, then 16, 28, 40, … while no race runs.</summary>
    public static bool ShouldShowIntroAtFlow(int level)
    {
        if (!IsAvailable() || GetState() == LevelRaceState.InRace)
        {
            return false;
        }
        return level == ENTRY_LEVEL || (level > 15 && (level - 16) % 12 == 0);
    }

    public static void Participate()
    {
        var names = DrawNames();
        SetPersistedData(new LevelRacePersistedData
        {
            levelsPassed = 0,
            startSeconds = DateTimeUtils.GetSecondsSinceEpochLocal(),
            state = LevelRaceState.InRace,
            names = names,
            lastProgressSeconds = 0,
            raceUuid = Rng.NewGuid().ToString("D"),
            difficulty = PersistenceManager.GetLevelIndex() > DIFFICULTY_LIMIT_LEVEL - 1 ? 1 : 0,
        });
    }

    public static void ResetRace() => SetPersistedData(LevelRacePersistedData.Empty());

    public static void EndRace(int userOrder) => ResetRace();

    /// <summary>
    /// The ended race's claim: the prize of a place on the podium (0-based <paramref name="userOrder"/> up
    /// to 2), its reports and the cleared record, in one commit. Nothing is paid when no race is running.
    /// </summary>
    public static RewardData[] ClaimEnd(int userOrder, string source)
    {
        if (GetState() != LevelRaceState.InRace)
        {
            return Array.Empty<RewardData>();
        }
        var rewards = userOrder <= 2 ? GetRewardsForRank(userOrder) : Array.Empty<RewardData>();
        Prefs.Batch(() =>
        {
            foreach (var r in rewards)
            {
                InventoryHelper.AddInventoryItem(r.type, r.amount, delayed: true);
            }
            if (rewards.Length > 0)
            {
                AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
                {
                    ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                    ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                    ["gain_amount"] = rewards.AsRewardString(),
                    ["source"] = source,
                    ["custom"] = userOrder + 1,
                }, AnalyticsHelper.INVENTORY_GAIN);
            }
            AnalyticsHelper.SendLevelRace(GetEvtParameters(true));
            EndRace(userOrder);
        });
        return rewards;
    }

    /// <summary>A won level moves the player on; the clock is not checked, so a win after time-up still counts.</summary>
    public static bool TryAddProgress()
    {
        var data = GetPersistedData();
        if (data.state != LevelRaceState.InRace || data.levelsPassed >= GetLevelGoal())
        {
            return false;
        }
        data.levelsPassed++;
        data.lastProgressSeconds = DateTimeUtils.GetSecondsSinceEpochLocal();
        SetPersistedData(data);
        return true;
    }

    public static void ForceSetProgress(int value)
    {
        var data = GetPersistedData();
        if (data.state != LevelRaceState.InRace)
        {
            return;
        }
        data.levelsPassed = value;
        data.lastProgressSeconds = DateTimeUtils.GetSecondsSinceEpochLocal();
        SetPersistedData(data);
    }

    /// <summary>Seconds of the race gone by, 0 to its length: a clock set back before the start shows the whole race left, never more.</summary>
    public static int GetPassedSeconds() =>
        (int)Math.Clamp((long)DateTimeUtils.GetSecondsSinceEpochLocal() - GetPersistedData().startSeconds, 0, Math.Max(0, GetRaceDuration()));

    public static int GetRemainingSeconds() => GetRaceDuration() - GetPassedSeconds();

    public static LevelRaceBotDifficultyData GetCurrentDifficultyData()
    {
        var table = GetEventData() ?? throw new InvalidOperationException($"the {Feature} table is unusable");
        return table.progress[GetPersistedData().difficulty];
    }

    /// <param name="passedSecondsOverride">Seconds into the race, or −1 for now.</param>
    public static int GetProgressForBot(int botIndex, int passedSecondsOverride = -1)
    {
        var t = passedSecondsOverride == -1 ? GetPassedSeconds() : passedSecondsOverride;
        return ProgressFor(GetCurrentDifficultyData().segments[botIndex].segmentLevelTimes, GetLevelGoal(), t);
    }

    /// <summary>Levels a bot with these seconds-per-level blocks has won after <paramref name="seconds"/>; time left over carries on.</summary>
    public static int ProgressFor(int[] segmentLevelTimes, int levelGoal, int seconds)
    {
        ArgumentNullException.ThrowIfNull(segmentLevelTimes);
        if (seconds <= 0)
        {
            return 0;
        }
        var t = seconds;
        var result = 0;
        for (var k = 0; k < levelGoal / BOT_SEGMENT && k < segmentLevelTimes.Length; k++)
        {
            var s = segmentLevelTimes[k];
            var n = s == 0 ? 0 : t / s;
            if (n <= 0)
            {
                break;
            }
            n = Math.Min(n, BOT_SEGMENT);
            t -= n * s;
            result += n;
            if (t <= 0)
            {
                break;
            }
        }
        return result;
    }

    public static int GetFinishDurationForBot(int botIndex) =>
        BOT_SEGMENT * GetCurrentDifficultyData().segments[botIndex].segmentLevelTimes.Sum();

    public static int GetFinishSecondsForBot(int botIndex) => GetPersistedData().startSeconds + GetFinishDurationForBot(botIndex);

    /// <summary>The standings, first place first. The bots are taken in index order (fastest first), never sorted.</summary>
    public static List<LevelRaceRanking> GetRankings()
    {
        var data = GetPersistedData();
        var goal = GetLevelGoal();
        var names = data.names ?? Array.Empty<string>();
        var rows = new List<LevelRaceRanking>(BOT_COUNT + 1);
        var placed = false;
        var order = 0;
        for (var bot = 0; bot < BOT_COUNT; bot++)
        {
            var p = GetProgressForBot(bot);
            if (!placed && (data.levelsPassed > p ||
                            (data.levelsPassed == p && (data.levelsPassed < goal || data.lastProgressSeconds < GetFinishSecondsForBot(bot)))))
            {
                rows.Add(new LevelRaceRanking(order++, USER_NAME, data.levelsPassed, -1));
                placed = true;
            }
            rows.Add(new LevelRaceRanking(order++, bot < names.Length ? names[bot] : "", p, bot));
        }
        if (!placed)
        {
            rows.Add(new LevelRaceRanking(BOT_COUNT, USER_NAME, data.levelsPassed, -1));
        }

        if (rows.Count(r => r.progress >= goal) >= 3)
        {
            // Decided: the last two places show where those bots were when the winner crossed the line.
            var first = rows[0];
            var at = first.isUser ? data.lastProgressSeconds - data.startSeconds : GetFinishDurationForBot(first.botIndex);
            for (var i = 3; i <= 4; i++)
            {
                if (!rows[i].isUser)
                {
                    rows[i] = rows[i] with { progress = GetProgressForBot(rows[i].botIndex, at) };
                }
            }
            if (rows[3].progress < rows[4].progress)
            {
                (rows[3], rows[4]) = (rows[4] with { order = 3 }, rows[3] with { order = 4 });
            }
        }
        return rows;
    }

    public static bool IsEnded()
    {
        if (GetRemainingSeconds() <= 0)
        {
            return true;
        }
        var goal = GetLevelGoal();
        return GetRankings().Count(r => r.progress >= goal) >= 3 || GetLevelsPassed() >= goal;
    }

    public static RewardData[] GetRewardsForRank(int rank)
    {
        var table = GetEventData() ?? throw new InvalidOperationException($"the {Feature} table is unusable");
        if (rank < 0 || rank > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(rank), rank, "only places 0 to 2 win a prize");
        }
        return table.rankRewards[rank].rewards;
    }

    public static Type GetScreenTypeToOpen()
    {
        if (GetState() != LevelRaceState.InRace)
        {
            return typeof(LevelRaceIntroScreen);
        }
        return IsEnded() ? typeof(LevelRaceLeaderboardEndScreen) : typeof(LevelRaceLeaderboardScreen);
    }

    public static bool ShouldShowCompleteBanner() => IsAvailable() && GetState() == LevelRaceState.InRace;

    public static bool IsNotificationAvailable() =>
        IsAvailable() && PersistenceManager.GetLevelIndex() >= ENTRY_LEVEL && GetState() != LevelRaceState.InRace;

    /// <summary>The end text of a place (0-based).</summary>
    public static string EndText(int place) => place switch
    {
        0 => FIRST_TEXT,
        1 => SECOND_TEXT,
        2 => THIRD_TEXT,
        _ => LOSE_TEXT,
    };

    public static int GetUserRank() => GetRankings().FindIndex(r => r.isUser);

    public static Dictionary<string, object> GetEvtParameters(bool isEnd)
    {
        var data = GetPersistedData();
        var p = new Dictionary<string, object>
        {
            ["level_index"] = PersistenceManager.GetLevelIndex(),
            ["event_start_timestamp"] = data.startSeconds,
            ["level_race_uuid"] = data.raceUuid,
            ["event_type"] = isEnd ? "complete" : "start",
            ["difficulty"] = data.difficulty,
        };
        if (isEnd)
        {
            var now = DateTimeUtils.GetSecondsSinceEpochLocal();
            var rankings = GetRankings();
            p["event_duration"] = (now - data.startSeconds).ToString(CultureInfo.InvariantCulture);
            p["user_duration"] = data.lastProgressSeconds > 0 ? data.lastProgressSeconds - data.startSeconds : 0;
            p["user_finish_timestamp"] = data.lastProgressSeconds;
            p["event_end_timestamp"] = now;
            p["level_counts_all"] = string.Join(",", rankings.Select(r => r.progress.ToString(CultureInfo.InvariantCulture)));
            p["user_comp_level"] = data.levelsPassed;
            p["user_rank"] = rankings.FindIndex(r => r.isUser) + 1;
        }
        return p;
    }

    /// <summary>Four different names, in the order drawn.</summary>
    private static string[] DrawNames()
    {
        var list = FakeNames();
        var picked = new List<string>(BOT_COUNT);
        while (picked.Count < BOT_COUNT)
        {
            var n = list[Rng.Range(0, list.Length)];
            if (!picked.Contains(n))
            {
                picked.Add(n);
            }
        }
        return picked.ToArray();
    }

    private static string[] FakeNames()
    {
        if (_names != null)
        {
            return _names;
        }
        var text = Resources.LoadText(NAMES_PATH);
        var names = (text ?? "").Split('\n').Select(n => n.Trim('\r', ' ')).Where(n => n.Length > 0).ToArray();
        if (names.Distinct().Count() < BOT_COUNT)
        {
            // Four stand-ins keep the race playable; the table fault is said once.
            Log.Error($"[{Feature}] '{NAMES_PATH}' holds fewer than {BOT_COUNT} different names; the bots get numbered names");
            names = Enumerable.Range(1, BOT_COUNT).Select(i => "Racer " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        }
        _names = names;
        return names;
    }

    private static string? Fault(LevelRacePersistedData record)
    {
        if (!Enum.IsDefined(record.state))
        {
            return $"the state {(int)record.state} is unknown";
        }
        if (record.state == LevelRaceState.InRace)
        {
            if (record.names is not { Length: BOT_COUNT } || record.names.Any(n => n == null))
            {
                return "a running race needs four bot names";
            }
            if (record.difficulty is < 0 or > 1)
            {
                return $"the difficulty {record.difficulty} is unknown";
            }
            if (record.levelsPassed < 0)
            {
                return "the player's progress is negative";
            }
        }
        record.raceUuid ??= "";
        return null;
    }

    private static string? Check(LevelRaceEventData table)
    {
        if (table.levelGoal <= 0 || table.levelGoal % BOT_SEGMENT != 0)
        {
            return $"levelGoal {table.levelGoal} is not a positive multiple of {BOT_SEGMENT}";
        }
        if (table.raceDuration <= 0)
        {
            return $"raceDuration {table.raceDuration} is not positive";
        }
        if (table.rankRewards is not { Length: >= 3 })
        {
            return "rankRewards needs the first three places";
        }
        for (var i = 0; i < 3; i++)
        {
            var fault = GiftTable.CheckRewards(table.rankRewards[i]?.rewards, $"place {i + 1}", 2);
            if (fault != null)
            {
                return fault;
            }
        }
        if (table.progress is not { Length: 2 })
        {
            return "progress needs two difficulty sets";
        }
        for (var d = 0; d < 2; d++)
        {
            var set = table.progress[d];
            if (set?.segments is not { Length: BOT_COUNT })
            {
                return $"difficulty {d} needs a timetable for each of {BOT_COUNT} bots";
            }
            for (var b = 0; b < BOT_COUNT; b++)
            {
                var times = set.segments[b]?.segmentLevelTimes;
                if (times == null || times.Length != table.levelGoal / BOT_SEGMENT || times.Any(t => t < 0))
                {
                    return $"difficulty {d} bot {b} needs {table.levelGoal / BOT_SEGMENT} non-negative segment times";
                }
            }
        }
        return null;
    }

    /// <summary>Forgets the cached record and names (a new run, or a test with a fresh store).</summary>
    internal static void ResetForNewRun()
    {
        _data = null;
        _dataText = null;
        _names = null;
    }
}
