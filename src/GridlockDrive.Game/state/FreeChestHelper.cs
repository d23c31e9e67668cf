using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;

namespace FreeChest;

/// <summary>The free chest table: chests handed out in order, wrapping round.</summary>
public sealed class FreeChestData
{
    public FreeChestRewardData[] rewardData = Array.Empty<FreeChestRewardData>();
}

public sealed class FreeChestRewardData
{
    /// <summary>All are granted; the chest shows the first two.</summary>
    public RewardData[] rewards = Array.Empty<RewardData>();
}

/// <summary>
/// The shop's free chest: from level 9 on, a rewarded video opens the next chest of the table, after
/// which the chest locks for six hours of the local clock.
/// </summary>
public static class FreeChestHelper
{
    public const int REFRESH_TIME = 21600;

    /// <summary>The stored level must be above this.</summary>
    public const int ENTRY_LEVEL = 8;

    public const string DATA_PATH = "EventData/FreeChest";
    private const string Feature = "free chest";

    public static FreeChestData? GetData() => GiftTable.Load<FreeChestData>(DATA_PATH, Feature, Check);

    /// <summary>False when the table is missing or malformed: the chest is then left out of the shop.</summary>
    public static bool IsAvailable() => GetData() != null;

    public static bool IsEntryLevelPassed() => PersistenceManager.GetLevelIndex() > ENTRY_LEVEL;

    /// <summary>The table position of the next chest; 0 on a fresh install.</summary>
    public static int GetNextClaimIndex()
    {
        var data = RequireData(nameof(GetNextClaimIndex));
        var last = StoredValues.InRange("LastFreeChestIndex", PersistenceManager.GetLastFreeChestIndex(), -1, data.rewardData.Length - 1, -1);
        return (last + 1) % data.rewardData.Length;
    }

    public static RewardData[] GetCurrentRewards() => RequireData(nameof(GetCurrentRewards)).rewardData[GetNextClaimIndex()].rewards;

    public static bool CanGetFreeChest() =>
        IsAvailable() && IsEntryLevelPassed() && DateTimeUtils.GetSecondsSinceEpochLocal() - LastChestTime() > REFRESH_TIME - 1;

    /// <summary>Seconds until the chest unlocks, never more than the six hours; zero or less means it can be opened now.</summary>
    public static int GetSecondsLeftToClaim() => LastChestTime() - DateTimeUtils.GetSecondsSinceEpochLocal() + REFRESH_TIME;

    // A chest taken after now (the clock went back) counts as taken now: the lock never shows more than six hours.
    private static int LastChestTime()
    {
        var last = PersistenceManager.GetLastFreeChestTime();
        var now = DateTimeUtils.GetSecondsSinceEpochLocal();
        if (last <= now)
        {
            return last;
        }
        Log.Warning($"[free chest] the last chest was taken at {last}, after now ({now}); it counts as taken now");
        PersistenceManager.SetLastFreeChestTime(now);
        return now;
    }

    /// <summary>
    /// A chest paid for: its rewards (held back for the chest screen to release), its report and the lock,
    /// in one commit. False, paying nothing, while the chest is locked.
    /// </summary>
    public static bool Claim(RewardData[] rewards, string source)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (!CanGetFreeChest())
        {
            return false;
        }
        Prefs.Batch(() =>
        {
            foreach (var r in rewards)
            {
                InventoryHelper.AddInventoryItem(r.type, r.amount, delayed: true);
            }
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["gain_amount"] = rewards.AsRewardString(),
                ["source"] = source,
                ["custom"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            }, AnalyticsHelper.INVENTORY_GAIN);
            OnClaim();
        });
        return true;
    }

    /// <summary>Locks the chest from now and moves on to the next one of the table.</summary>
    public static void OnClaim()
    {
        var next = GetNextClaimIndex();
        PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal());
        PersistenceManager.SetLastFreeChestIndex(next);
    }

    private static FreeChestData RequireData(string operation) =>
        GetData() ?? throw new InvalidOperationException($"{nameof(FreeChestHelper)}.{operation}: the free chest table '{DATA_PATH}' is unusable; check {nameof(IsAvailable)} first");

    private static string? Check(FreeChestData table)
    {
        if (table.rewardData == null || table.rewardData.Length == 0)
        {
            return "it holds no chests";
        }
        for (var i = 0; i < table.rewardData.Length; i++)
        {
            var fault = table.rewardData[i] == null ? $"chest {i} is empty" : GiftTable.CheckRewards(table.rewardData[i].rewards, $"chest {i}", 1);
            if (fault != null)
            {
                return fault;
            }
        }
        return null;
    }
}
