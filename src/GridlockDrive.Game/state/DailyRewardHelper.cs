namespace GridlockDrive.Game.State;

/// <summary>The daily reward table: one entry per day of the cycle, in day order.</summary>
public sealed class DailyRewardData
{
    public DailyRewardItemData[] data = Array.Empty<DailyRewardItemData>();
}

public sealed class DailyRewardItemData
{
    /// <summary>For the table's authors; the screen numbers days by position.</summary>
    public int day;

    /// <summary>Shown as a gift box instead of coins.</summary>
    public bool isGiftBox;

    public RewardData reward = new();
}

/// <summary>
/// A seven-day calendar of gifts from level 7 on: the first menu visit of each UTC day may claim the
/// next day of the cycle. The cycle advances one step per claim and never resets, however many days
/// are missed.
/// </summary>
public static class DailyRewardHelper
{
    public const int MIN_LEVEL = 7;
    public const int CYCLE_LENGTH = 7;
    public const string DATA_PATH = "EventData/DailyReward";
    private const string Feature = "daily reward";

    public static bool ShouldGetDailyReward()
    {
        if (PersistenceManager.GetLevelIndex() < MIN_LEVEL || GetData() == null)
        {
            return false;
        }
        return PersistenceManager.GetDailyRewardLastClaimDate() < Events.DateTimeUtils.GetDayUTC();
    }

    /// <summary>The cycle position (0–6) the next claim takes; 0 on a fresh install.</summary>
    public static int GetDailyRewardDayToClaim() =>
        (StoredValues.InRange("dailyRewardLastClaimed", PersistenceManager.GetDailyRewardLastClaimed(), -1, CYCLE_LENGTH - 1, -1) + 1) % CYCLE_LENGTH;

    /// <summary>Records a claim of cycle position <paramref name="reward"/> today.</summary>
    public static void OnClaim(int reward)
    {
        if (reward < 0 || reward >= CYCLE_LENGTH)
        {
            throw new ArgumentOutOfRangeException(nameof(reward), reward, $"a daily reward position is 0 to {CYCLE_LENGTH - 1}");
        }
        PersistenceManager.SetDailyRewardLastClaimDate(Events.DateTimeUtils.GetDayUTC());
        PersistenceManager.SetDailyRewardLastClaimed(reward);
    }

    /// <summary>
    /// Today's claim of cycle position <paramref name="day"/>: the date, the position and the reward (held back
    /// for the tile to release), in one commit. False, paying nothing, when today's reward was already taken.
    /// </summary>
    public static bool Claim(int day, RewardData reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (PersistenceManager.GetDailyRewardLastClaimDate() >= Events.DateTimeUtils.GetDayUTC())
        {
            return false;
        }
        Engine.Storage.Prefs.Batch(() =>
        {
            OnClaim(day);
            InventoryHelper.AddInventoryItem(reward.type, reward.amount, delayed: true);
        });
        return true;
    }

    /// <summary>The table's days, or null when the table is missing or malformed (the daily reward is then left out).</summary>
    public static DailyRewardItemData[]? GetData() => GiftTable.Load<DailyRewardData>(DATA_PATH, Feature, Check)?.data;

    private static string? Check(DailyRewardData table)
    {
        if (table.data == null || table.data.Length < CYCLE_LENGTH)
        {
            return $"it has {table.data?.Length ?? 0} days, a cycle needs {CYCLE_LENGTH}";
        }
        for (var i = 0; i < table.data.Length; i++)
        {
            var fault = table.data[i] == null ? $"day {i + 1} is empty" : GiftTable.CheckReward(table.data[i].reward, $"day {i + 1}");
            if (fault != null)
            {
                return fault;
            }
        }
        return null;
    }
}
