using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;

namespace GridlockDrive.Game.Events;

/// <summary>The saga chest table: which levels carry a chest, and what it holds.</summary>
public sealed class SagaChestData
{
    public SagaChestItemData[] data = Array.Empty<SagaChestItemData>();
}

public sealed class SagaChestItemData
{
    public int level;

    /// <summary>Two rewards, given for free.</summary>
    public RewardData[] free_rewards = Array.Empty<RewardData>();

    /// <summary>Two more rewards, for watching a rewarded video.</summary>
    public RewardData[] ad_rewards = Array.Empty<RewardData>();
}

/// <summary>
/// Saga chests ("Journey Gifts") by level. From <see cref="FIRST_LEVEL"/> on the table repeats every
/// <see cref="CYCLE"/> levels, so it only has to hold one cycle.
/// </summary>
public static class SagaChestHelper
{
    public const int FIRST_LEVEL = 14;
    public const int CYCLE = 108;
    public const string DATA_PATH = "EventData/SagaChest";
    private const string Feature = "saga chest";

    private static Dictionary<int, SagaChestItemData>? _byLevel;
    private static SagaChestData? _indexed;

    /// <summary>Raised for every chest the player opens (the free one and the video one); daily quests count these.</summary>
    public static event Action? chestOpened;

    internal static void ResetForNewRun()
    {
        _byLevel = null;
        _indexed = null;
        chestOpened = null;
    }

    /// <summary>The chest of <paramref name="level"/>, or null when that level has none (or the table is unusable).</summary>
    public static SagaChestItemData? GetDataForLevel(int level)
    {
        var table = ByLevel();
        if (table == null)
        {
            return null;
        }
        if (table.TryGetValue(level, out var item))
        {
            return item;
        }
        // C# keeps the dividend's sign, so levels below 14 map below 14 and find nothing.
        return table.GetValueOrDefault((level - FIRST_LEVEL) % CYCLE + FIRST_LEVEL);
    }

    internal static void RaiseChestOpened() => chestOpened?.Invoke();

    /// <summary>
    /// Pays one of the chest's gifts (held back for the screen to release) with its report and quest step,
    /// in one commit; the free gift also marks the chest taken in that commit, so a claim cut off half-way
    /// leaves the chest to be opened again and never pays it twice.
    /// </summary>
    public static void PayGift(RewardData[] rewards, string source, bool marksChestTaken)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        Prefs.Batch(() =>
        {
            if (marksChestTaken)
            {
                PersistenceManager.SetLastClaimedJourneyGiftIndex(PersistenceManager.GetLevelIndex());
            }
            foreach (var r in rewards)
            {
                InventoryHelper.AddInventoryItem(r.type, r.amount, delayed: true);
            }
            var level = (PersistenceManager.GetLevelIndex() - 1).ToString(CultureInfo.InvariantCulture);
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["level_index"] = level,
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["gain_amount"] = rewards.AsRewardString(),
                ["source"] = source,
                ["custom"] = level,
            }, AnalyticsHelper.INVENTORY_GAIN);
            DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.SagaChestOpen, 1);
        });
        RaiseChestOpened();
    }

    private static Dictionary<int, SagaChestItemData>? ByLevel()
    {
        var data = GiftTable.Load<SagaChestData>(DATA_PATH, Feature, Check);
        if (data == null)
        {
            return null;
        }
        if (!ReferenceEquals(data, _indexed))
        {
            _byLevel = data.data.ToDictionary(d => d.level);
            _indexed = data;
        }
        return _byLevel;
    }

    private static string? Check(SagaChestData table)
    {
        if (table.data == null)
        {
            return "it has no \"data\" list";
        }
        var seen = new HashSet<int>();
        foreach (var item in table.data)
        {
            if (item == null)
            {
                return "an entry is empty";
            }
            if (!seen.Add(item.level))
            {
                return $"level {item.level} appears twice";
            }
            var fault = GiftTable.CheckRewards(item.free_rewards, $"level {item.level} free_rewards", 2)
                ?? GiftTable.CheckRewards(item.ad_rewards, $"level {item.level} ad_rewards", 2);
            if (fault != null)
            {
                return fault;
            }
        }
        return null;
    }
}
