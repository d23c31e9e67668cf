using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Events;

/// <summary>The wheel in "EventData/FortuneWheel": eight slices and the fixed prize order of each kind of spin.</summary>
public sealed class FortuneWheelData
{
    public int[] ticketResults = Array.Empty<int>();
    public int ticketOutOfLoopCount;
    public int[] rewardedResults = Array.Empty<int>();
    public int rewardedOutOfLoopCount;
    public FortuneWheelItemData[] data = Array.Empty<FortuneWheelItemData>();
}

public sealed class FortuneWheelItemData
{
    public int id;
    public RewardData reward = new();
}

/// <summary>
/// The Wheel of Luck's prizes are not random: each kind of spin walks its own list, the leading
/// out-of-loop entries once, the rest round and round. The positions are stored and never reset.
/// </summary>
public static class FortuneWheelHelper
{
    public const int OPEN_LEVEL = 13;
    public const int SLICE_COUNT = 8;
    public const string DATA_PATH = "EventData/FortuneWheel";
    private const string Feature = "fortune wheel";

    public static FortuneWheelData? GetData() => GiftTable.Load<FortuneWheelData>(DATA_PATH, Feature, Check);

    public static bool IsOpen() => PersistenceManager.GetLevelIndex() >= OPEN_LEVEL;

    public static int GetNextResultId(bool rewarded)
    {
        var data = GetData() ?? throw new InvalidOperationException($"the {Feature} table is unusable");
        var (list, _) = List(data, rewarded);
        var at = PersistenceManager.GetFortuneWheelResultIndex(rewarded);
        // A position from an older, longer list starts the loop again rather than failing.
        if (at < 0 || at >= list.Length)
        {
            at = 0;
        }
        return list[at];
    }

    /// <summary>
    /// One spin paid for: the ticket (unless a video paid), the quest step, the prize (held back for the
    /// wheel to release when it stops) and the next position, in one commit. Null when there is no wheel
    /// table or no ticket to spend.
    /// </summary>
    public static (int id, RewardData reward)? PaySpin(bool rewarded, string source)
    {
        if (GetData() is not { } data || (!rewarded && PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) <= 0))
        {
            return null;
        }
        var id = GetNextResultId(rewarded);
        var reward = data.data[id].reward;
        Prefs.Batch(() =>
        {
            if (!rewarded)
            {
                InventoryHelper.DecreaseInventoryItem(InventoryItemType.WheelSpinTicket, 1);
                AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
                {
                    ["level_index"] = Util.GetLevelIndexForAnalytics().ToString(CultureInfo.InvariantCulture),
                    ["main_level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                    ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                    ["spend_amount"] = new RewardData(InventoryItemType.WheelSpinTicket, 1).AsRewardString(),
                    ["source"] = source,
                    ["custom"] = id.ToString(CultureInfo.InvariantCulture),
                }, AnalyticsHelper.INVENTORY_SPEND);
            }
            DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.FortuneWheelSpin, 1);
            InventoryHelper.AddInventoryItem(reward.type, reward.amount, delayed: true);
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["gain_amount"] = reward.AsRewardString(),
                ["source"] = source,
                ["custom"] = id.ToString(CultureInfo.InvariantCulture),
            }, AnalyticsHelper.INVENTORY_GAIN);
            IncrementResultId(rewarded);
        });
        return (id, reward);
    }

    public static void IncrementResultId(bool rewarded)
    {
        var data = GetData() ?? throw new InvalidOperationException($"the {Feature} table is unusable");
        var (list, outOfLoop) = List(data, rewarded);
        var at = PersistenceManager.GetFortuneWheelResultIndex(rewarded);
        PersistenceManager.SetFortuneWheelResultIndex(rewarded, NextPosition(at, list.Length, outOfLoop));
    }

    /// <summary>The position after <paramref name="position"/>: on by one, and from the end back to the first looping entry.</summary>
    public static int NextPosition(int position, int length, int outOfLoopCount)
    {
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a result list is never empty");
        }
        if (position < 0 || position >= length)
        {
            position = 0;
        }
        if (position < outOfLoopCount)
        {
            return position + 1;
        }
        return (position + 1 - outOfLoopCount) % (length - outOfLoopCount) + outOfLoopCount;
    }

    public static bool IsNotificationAvailable() =>
        IsOpen() && GetData() != null && PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket) > 0;

    private static (int[] list, int outOfLoop) List(FortuneWheelData data, bool rewarded) =>
        rewarded ? (data.rewardedResults, data.rewardedOutOfLoopCount) : (data.ticketResults, data.ticketOutOfLoopCount);

    private static string? Check(FortuneWheelData table)
    {
        if (table.data is not { Length: SLICE_COUNT })
        {
            return $"it needs {SLICE_COUNT} slices";
        }
        for (var k = 0; k < SLICE_COUNT; k++)
        {
            if (table.data[k] == null || table.data[k].id != k)
            {
                return $"slice {k} must have the id {k}";
            }
            var fault = GiftTable.CheckReward(table.data[k].reward, $"slice {k}");
            if (fault != null)
            {
                return fault;
            }
        }
        foreach (var (name, list, outOfLoop) in new[] { ("ticketResults", table.ticketResults, table.ticketOutOfLoopCount), ("rewardedResults", table.rewardedResults, table.rewardedOutOfLoopCount) })
        {
            if (list is not { Length: > 0 })
            {
                return $"{name} is empty";
            }
            if (list.Any(id => id < 0 || id >= SLICE_COUNT))
            {
                return $"{name} names a slice that does not exist";
            }
            if (outOfLoop < 0 || outOfLoop >= list.Length)
            {
                return $"{name} must keep at least one entry in its loop";
            }
        }
        return null;
    }
}
