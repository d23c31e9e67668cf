using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.State;

/// <summary>
/// Reads a gift's reward table once per process. A missing or malformed table leaves that gift out
/// of the game: the reader answers null and writes one log line naming the table, never more.
/// </summary>
public static class GiftTable
{
    private static readonly Dictionary<(string root, string path), object?> Loaded = new();

    /// <summary>
    /// The table at <paramref name="path"/> read as <typeparamref name="T"/>, or null when it is missing,
    /// does not parse or <paramref name="check"/> finds a fault (its message goes into the log line).
    /// </summary>
    public static T? Load<T>(string path, string feature, Func<T, string?> check)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(feature);
        ArgumentNullException.ThrowIfNull(check);
        var key = (Application.assetsPath, path);
        if (Loaded.TryGetValue(key, out var cached))
        {
            return cached as T;
        }
        T? table = null;
        string? fault;
        try
        {
            table = Resources.LoadJson<T>(path);
            fault = table == null ? "the table is missing" : check(table);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            fault = e.Message;
        }
        if (fault != null)
        {
            Log.Error($"[{feature}] table '{path}' is unusable ({fault}); the {feature} is left out");
            table = null;
        }
        Loaded[key] = table;
        return table;
    }

    /// <summary>The first fault of a reward list, or null when every reward is a known kind with a positive amount.</summary>
    public static string? CheckRewards(RewardData[]? rewards, string where, int minCount)
    {
        if (rewards == null)
        {
            return $"{where} has no rewards";
        }
        if (rewards.Length < minCount)
        {
            return $"{where} has {rewards.Length} rewards, at least {minCount} are needed";
        }
        for (var i = 0; i < rewards.Length; i++)
        {
            var fault = CheckReward(rewards[i], $"{where} reward {i}");
            if (fault != null)
            {
                return fault;
            }
        }
        return null;
    }

    public static string? CheckReward(RewardData? reward, string where)
    {
        if (reward == null)
        {
            return $"{where} is empty";
        }
        if (!InventoryHelper.inventoryItemTypes.Contains(reward.type))
        {
            return $"{where} has the unknown kind {(int)reward.type}";
        }
        return reward.amount > 0 ? null : $"{where} has the amount {reward.amount}; amounts are positive";
    }

    /// <summary>Forgets every table read (tests that swap the assets folder).</summary>
    internal static void ClearCache() => Loaded.Clear();
}
