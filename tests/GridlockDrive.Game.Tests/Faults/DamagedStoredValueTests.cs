using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Tests.Faults;

/// <summary>Stored numbers that no version of the game writes read as fresh, say so once, and leave the store alone.</summary>
public sealed class DamagedStoredValueTests : GameTest
{
    private readonly List<string> _logged = new();

    public DamagedStoredValueTests()
    {
        Application.assetsPath = RepoAssets.path;
        Log.Sink = (level, message) => _logged.Add(message);
    }


    public static TheoryData<string, int, Func<int>, int> Cases() => new()
    {
        { "levelIndex", 0, PersistenceManager.GetLevelIndex, 1 },
        { "levelIndex", int.MinValue, PersistenceManager.GetLevelIndex, 1 },
        { "attemptCount", -3, PersistenceManager.GetCurrentAttemptCount, 0 },
        { "CoinAmount", -5, () => PersistenceManager.GetInventoryItem(InventoryItemType.Coins), 0 },
        { "GiveHintBoosterCount", -1, () => PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster), 0 },
        { "dailyRewardLastClaimed", int.MinValue, DailyRewardHelper.GetDailyRewardDayToClaim, 0 },
        { "dailyRewardLastClaimed", int.MaxValue, DailyRewardHelper.GetDailyRewardDayToClaim, 0 },
        { "LastFreeChestIndex", 99, FreeChest.FreeChestHelper.GetNextClaimIndex, 0 },
        { "LastFreeChestIndex", -9, FreeChest.FreeChestHelper.GetNextClaimIndex, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedNumberReadsAsFreshWithOneLine(string key, int stored, Func<int> read, int fresh)
    {
        Prefs.SetInt(key, stored);
        Prefs.SetInt("other", 42);
        Assert.Equal(fresh, read());
        Assert.Equal(fresh, read());
        Assert.Single(_logged, l => l.Contains($"'{key}'", StringComparison.Ordinal));
        // The damaged value stays until the game next writes the key; nothing else is touched.
        Assert.Equal(stored, Prefs.GetInt(key));
        Assert.Equal(42, Prefs.GetInt("other"));
    }

    [Fact]
    public void CountsSaturateInsteadOfWrappingRound()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, int.MaxValue - 10);
        Assert.Equal(int.MaxValue, PersistenceManager.AddInventoryItem(InventoryItemType.Coins, 200));
        Assert.Equal(0, PersistenceManager.DecreaseInventoryItem(InventoryItemType.Coins, int.MaxValue));
        Assert.Equal(0, PersistenceManager.DecreaseInventoryItem(InventoryItemType.Coins, 1));
        Assert.Empty(_logged);
    }
}
