using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;

namespace GridlockDrive.Game.Events;

public enum DailyQuestId
{
    HelicopterBoosterUse = 1,
    HintBoosterUse = 2,
    FortuneWheelSpin = 3,
    SagaChestOpen = 4,
    LevelWin = 5,
    BossLevelWin = 6,
    ChallengeModeLevelWin = 7,
}

/// <summary>Today's quests as stored under "DailyQuestPersistedData". Member names and order are the stored ones.</summary>
public sealed class DailyQuestPersistedData
{
    public int Day;
    public int DayIndex;
    public bool[] ClaimData = new bool[DailyQuestHelper.QUESTS_PER_DAY];
    public int ClaimedStarCount;
    public int RewardedUsed;
    public int BombBoosterUseCount;
    public int LineBoosterUseCount;
    public int FortuneWheelSpinCount;
    public int SagaChestOpenCount;
    public int LevelWinCount;
    public int BossLevelWinCount;
    public int ChallengeLevelWinCount;
}

/// <summary>The quest lists in "EventData/DailyQuest_B".</summary>
public sealed class DailyQuestData
{
    public DailyQuestDayData[] days = Array.Empty<DailyQuestDayData>();
}

public sealed class DailyQuestDayData
{
    public DailyQuestItemData[] quests = Array.Empty<DailyQuestItemData>();
}

public sealed class DailyQuestItemData
{
    public int star;
    public DailyQuestId questId;
    public int target;
}

/// <summary>
/// Five small tasks a UTC day, claimed by hand for stars; 15, 30 and 50 stars open gifts. The day's
/// record is replaced at the first use of a new day, taking the next list (0, then 1 and 2 in turn).
/// </summary>
public static class DailyQuestHelper
{
    public const int OPEN_LEVEL = 10;
    public const int REWARDED_STAR_REWARD = 5;
    public const int MAX_REWARDED_PER_DAY = 3;
    public const int MaxStarCount = 50;
    public const int QUESTS_PER_DAY = 5;
    public const int CHALLENGE_REMINDER_LEVEL = 16;
    public const string DATA_PATH = "EventData/DailyQuest_B";
    private const string Feature = "daily quests";

    public static readonly IReadOnlyList<int> giftStars = new[] { 15, 30, 50 };

    public static readonly IReadOnlyList<RewardData[]> questRewards = new[]
    {
        new[] { new RewardData(InventoryItemType.Coins, 50), new RewardData(InventoryItemType.WheelSpinTicket, 1) },
        new[] { new RewardData(InventoryItemType.Coins, 100), new RewardData(InventoryItemType.GiveHintBooster, 1) },
        new[] { new RewardData(InventoryItemType.Coins, 150), new RewardData(InventoryItemType.RemoveVehicleBooster, 2) },
    };

    private static DailyQuestPersistedData? _data;
    private static string? _dataText;

    /// <summary>A quest moved on (its id).</summary>
    public static event Action<DailyQuestId>? onProgress;

    /// <summary>A new day's list was taken.</summary>
    public static event Action? onQuestChange;

    public static string Description(DailyQuestId id, int target)
    {
        var format = id switch
        {
            DailyQuestId.HelicopterBoosterUse => "Use {0} Helicopter boosters",
            DailyQuestId.HintBoosterUse => "Use {0} Hint boosters",
            DailyQuestId.FortuneWheelSpin => "Spin Wheel of Luck {0} times",
            DailyQuestId.SagaChestOpen => "Open Journey Gift {0} times",
            DailyQuestId.LevelWin => "Complete {0} levels",
            DailyQuestId.BossLevelWin => "Complete {0} boss levels",
            DailyQuestId.ChallengeModeLevelWin => "Complete {0} levels in Challenge Mode",
            _ => "",
        };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, target);
    }

    public static DailyQuestData? GetData() => GiftTable.Load<DailyQuestData>(DATA_PATH, Feature, Check);

    /// <summary>Open past level 9, and only with a usable quest table.</summary>
    public static bool IsEntryLevelPassed() => PersistenceManager.GetLevelIndex() > OPEN_LEVEL - 1;

    private static bool IsOpen() => IsEntryLevelPassed() && GetData() != null;

    /// <summary>The way every feature reports progress; ignored while the quests are closed.</summary>
    public static void AddDailyQuestProgression(DailyQuestId id, int amount)
    {
        if (!IsOpen())
        {
            return;
        }
        var data = GetPersistedData();
        switch (id)
        {
            case DailyQuestId.HelicopterBoosterUse: data.BombBoosterUseCount += amount; break;
            case DailyQuestId.HintBoosterUse: data.LineBoosterUseCount += amount; break;
            case DailyQuestId.FortuneWheelSpin: data.FortuneWheelSpinCount += amount; break;
            case DailyQuestId.SagaChestOpen: data.SagaChestOpenCount += amount; break;
            case DailyQuestId.LevelWin: data.LevelWinCount += amount; break;
            case DailyQuestId.BossLevelWin: data.BossLevelWinCount += amount; break;
            case DailyQuestId.ChallengeModeLevelWin: data.ChallengeLevelWinCount += amount; break;
            default: throw new ArgumentOutOfRangeException(nameof(id), id, "not a daily quest");
        }
        Save(data);
        onProgress?.Invoke(id);
    }

    public static int GetDailyQuestProgression(DailyQuestId id)
    {
        var data = GetPersistedData();
        return id switch
        {
            DailyQuestId.HelicopterBoosterUse => data.BombBoosterUseCount,
            DailyQuestId.HintBoosterUse => data.LineBoosterUseCount,
            DailyQuestId.FortuneWheelSpin => data.FortuneWheelSpinCount,
            DailyQuestId.SagaChestOpen => data.SagaChestOpenCount,
            DailyQuestId.LevelWin => data.LevelWinCount,
            DailyQuestId.BossLevelWin => data.BossLevelWinCount,
            DailyQuestId.ChallengeModeLevelWin => data.ChallengeLevelWinCount,
            _ => 0,
        };
    }

    public static void ClaimQuestItem(int starCount, int index)
    {
        if (!IsOpen())
        {
            return;
        }
        var data = GetPersistedData();
        data.ClaimData[index] = true;
        data.ClaimedStarCount = Math.Clamp(data.ClaimedStarCount + starCount, 0, MaxStarCount);
        Save(data);
    }

    /// <summary>
    /// A row's claim: its stars and every gift they reach, stored in one commit (the gifts as delayed amounts for
    /// the screen to release). Returns the star counts before and after; nothing changes for a claimed row.
    /// </summary>
    public static (int before, int after)? ClaimQuestWithGifts(int starCount, int index, string source)
    {
        if (!IsOpen() || IsQuestIndexClaimed(index))
        {
            return null;
        }
        (int, int)? result = null;
        Prefs.Batch(() =>
        {
            var before = GetCollectedStarCount();
            ClaimQuestItem(starCount, index);
            var after = GetCollectedStarCount();
            PayGifts(before, after, delayed: true, source);
            result = (before, after);
        });
        return result;
    }

    /// <summary>The stars a video pays and every gift they reach, in one commit.</summary>
    public static (int before, int after) ClaimRewardedStars(bool delayed, string source)
    {
        var result = (0, 0);
        Prefs.Batch(() =>
        {
            var before = GetCollectedStarCount();
            RewardedUsed();
            var after = GetCollectedStarCount();
            PayGifts(before, after, delayed, source);
            result = (before, after);
        });
        return result;
    }

    /// <summary>The gifts whose star marks lie above <paramref name="previousStars"/> and up to <paramref name="currentStars"/>, by index.</summary>
    public static IEnumerable<int> GiftsBetween(int previousStars, int currentStars)
    {
        for (var i = 0; i < giftStars.Count; i++)
        {
            if (previousStars < giftStars[i] && giftStars[i] <= currentStars)
            {
                yield return i;
            }
        }
    }

    private static void PayGifts(int previousStars, int currentStars, bool delayed, string source)
    {
        foreach (var gift in GiftsBetween(previousStars, currentStars))
        {
            var rewards = questRewards[gift];
            foreach (var r in rewards)
            {
                InventoryHelper.AddInventoryItem(r.type, r.amount, delayed);
            }
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["gain_amount"] = rewards.AsRewardString(),
                ["source"] = source,
                ["custom"] = (gift + 1).ToString(CultureInfo.InvariantCulture),
            }, AnalyticsHelper.INVENTORY_GAIN);
        }
    }

    public static void RewardedUsed()
    {
        if (!IsOpen())
        {
            return;
        }
        var data = GetPersistedData();
        data.RewardedUsed++;
        data.ClaimedStarCount = Math.Clamp(data.ClaimedStarCount + REWARDED_STAR_REWARD, 0, MaxStarCount);
        Save(data);
    }

    public static int GetCollectedStarCount() => GetPersistedData().ClaimedStarCount;

    public static int GetRewardedUsedCount() => GetPersistedData().RewardedUsed;

    public static int GetDailyQuestDayIndex() => GetPersistedData().DayIndex;

    public static bool[] GetPersistedClaimData() => GetPersistedData().ClaimData;

    public static bool IsQuestIndexClaimed(int index) => GetPersistedData().ClaimData[index];

    public static bool AreAllGiftsClaimed() => GetCollectedStarCount() >= giftStars[^1];

    /// <summary>The ad button for stars shows while fewer than three were watched today and the bar is not full.</summary>
    public static bool CanWatchForStars() => GetRewardedUsedCount() < MAX_REWARDED_PER_DAY && GetCollectedStarCount() < MaxStarCount;

    public static DailyQuestDayData GetCurrentDayData()
    {
        var table = GetData() ?? throw new InvalidOperationException($"the {Feature} table is unusable");
        return table.days[GetDailyQuestDayIndex()];
    }

    public static bool AnyClaimExists()
    {
        if (!IsOpen())
        {
            return false;
        }
        var day = GetCurrentDayData();
        for (var i = 0; i < day.quests.Length; i++)
        {
            if (!IsQuestIndexClaimed(i) && GetDailyQuestProgression(day.quests[i].questId) >= day.quests[i].target)
            {
                return true;
            }
        }
        return false;
    }

    public static bool ShouldShowReminderForQuest(DailyQuestId id)
    {
        if (!IsOpen())
        {
            return false;
        }
        if (id == DailyQuestId.ChallengeModeLevelWin && PersistenceManager.GetLevelIndex() < CHALLENGE_REMINDER_LEVEL)
        {
            return false;
        }
        var quests = GetCurrentDayData().quests;
        var index = Array.FindIndex(quests, q => q.questId == id);
        if (index < 0 || AreAllGiftsClaimed() || IsQuestIndexClaimed(index))
        {
            return false;
        }
        return GetDailyQuestProgression(id) < quests[index].target;
    }

    public static bool IsNotificationAvailable() => IsOpen() && AnyClaimExists() && GetCollectedStarCount() < MaxStarCount;

    /// <summary>The successor list of a day: 0 → 1, 1 → 2, 2 → 1, anything else → 0.</summary>
    public static int NextDayIndex(int dayIndex) => dayIndex switch
    {
        0 => 1,
        1 => 2,
        2 => 1,
        _ => 0,
    };

    /// <summary>Today's record; a placeholder (never stored) while the quests are closed.</summary>
    private static DailyQuestPersistedData GetPersistedData()
    {
        if (!IsOpen())
        {
            return new DailyQuestPersistedData();
        }
        var today = DateTimeUtils.GetDayUTC();
        var text = PersistenceManager.GetDailyQuestPersistedDataString();
        DailyQuestPersistedData? record = null;
        if (_data != null && text == _dataText)
        {
            record = _data;
        }
        else if (!string.IsNullOrEmpty(text))
        {
            string? fault;
            if (Json.TryDeserialize<DailyQuestPersistedData>(text, out var read, out fault) && (fault = Fault(read)) == null)
            {
                record = read;
                _data = read;
                _dataText = text;
            }
            else
            {
                Log.Error($"[{Feature}] the stored quest record is unreadable ({fault}); today starts afresh");
            }
        }
        if (record == null)
        {
            var fresh = new DailyQuestPersistedData { Day = today, DayIndex = 0 };
            Save(fresh);
            return fresh;
        }
        if (record.Day == today)
        {
            return record;
        }
        if (record.Day > today)
        {
            // Dated after today (the clock went back): progress made now must not add to a day still to come.
            Log.Warning($"[{Feature}] the stored quests are for day {record.Day}, after today ({today}); today starts afresh on the same list");
            var redated = new DailyQuestPersistedData { Day = today, DayIndex = record.DayIndex };
            Save(redated);
            onQuestChange?.Invoke();
            return redated;
        }
        var next = new DailyQuestPersistedData { Day = today, DayIndex = NextDayIndex(record.DayIndex) };
        Save(next);
        onQuestChange?.Invoke();
        return next;
    }

    private static void Save(DailyQuestPersistedData data)
    {
        var text = Json.Serialize(data);
        PersistenceManager.SetDailyQuestPersistedDataString(text);
        _data = data;
        _dataText = text;
    }

    private static string? Fault(DailyQuestPersistedData record)
    {
        if (record.ClaimData is not { Length: QUESTS_PER_DAY })
        {
            return $"it needs {QUESTS_PER_DAY} claim entries";
        }
        var days = GetData()?.days.Length ?? 0;
        if (record.DayIndex < 0 || record.DayIndex >= days)
        {
            return $"the day list {record.DayIndex} does not exist";
        }
        if (record.ClaimedStarCount is < 0 or > MaxStarCount || record.RewardedUsed < 0)
        {
            return "its star counts are out of range";
        }
        return null;
    }

    private static string? Check(DailyQuestData table)
    {
        if (table.days is not { Length: >= 3 })
        {
            return "it needs at least three days";
        }
        for (var d = 0; d < table.days.Length; d++)
        {
            var quests = table.days[d]?.quests;
            if (quests is not { Length: QUESTS_PER_DAY })
            {
                return $"day {d} needs {QUESTS_PER_DAY} quests";
            }
            foreach (var q in quests)
            {
                if (q == null || !Enum.IsDefined(q.questId) || q.target <= 0 || q.star < 0)
                {
                    return $"day {d} has a quest without a known id, a positive target and a star count";
                }
            }
        }
        return null;
    }

    internal static void ResetForNewRun()
    {
        _data = null;
        _dataText = null;
        onProgress = null;
        onQuestChange = null;
    }
}
