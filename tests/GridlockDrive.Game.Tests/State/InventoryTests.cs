namespace GridlockDrive.Game.Tests.State;

public sealed class InventoryTests : GameTest
{
    private readonly List<int> _shown = new();

    private void Track(InventoryItemType type = InventoryItemType.Coins) => InventoryHelper.RegisterTracker(type, _shown.Add);

    [Fact]
    public void DelayedGrantsAreStoredAtOnceAndShownAsTheyArrive()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 100);
        Track();
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 50, delayed: true);
        Assert.Equal(150, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        InventoryHelper.ReduceDelayed(InventoryItemType.Coins, 20);
        InventoryHelper.ReduceDelayed(InventoryItemType.Coins, 40); // more than pending: clamps
        Assert.Equal(new[] { 100, 100, 120, 150 }, _shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
    }

    [Fact]
    public void ADisplayRegisteredWhilePendingShowsStoredMinusPending()
    {
        InventoryHelper.AddInventoryItem(new RewardData(InventoryItemType.Coins, 30), delayed: true);
        Track();
        Assert.Equal(new[] { 0 }, _shown);
        InventoryHelper.RemoveTracker(InventoryItemType.Coins, _shown.Add);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 5, delayed: false);
        Assert.Single(_shown);
    }

    [Theory]
    [InlineData(1999, false, 1999)]
    [InlineData(2000, true, 0)]
    [InlineData(2500, true, 500)]
    public void SpendingTestsTheStoredCount(int coins, bool spent, int left)
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, coins);
        Track();
        Assert.Equal(spent, InventoryHelper.TrySpendInventoryItem(InventoryItemType.Coins, 2000));
        Assert.Equal(left, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(spent ? 2 : 1, _shown.Count);
    }

    [Fact]
    public void CountStrings()
    {
        Assert.Equal("0,3,3,1", InventoryHelper.GetInventoryCounts());
        Assert.Equal("50,0,0,0", new RewardData(InventoryItemType.Coins, 50).AsRewardString());
        Assert.Equal("0,0,2,0", new RewardData(InventoryItemType.GiveHintBooster, 2).AsRewardString());
        Assert.Equal("70,0,0,1", new[]
        {
            new RewardData(InventoryItemType.Coins, 50), new RewardData(InventoryItemType.Coins, 20), new RewardData(InventoryItemType.WheelSpinTicket, 1),
        }.AsRewardString());
        Assert.Equal(RewardDataExtensions.EmptyRewardString, Array.Empty<RewardData>().AsRewardString());
    }

    [Fact]
    public void ATrackerLabelFollowsItsKindWhileEnabled()
    {
        using var host = new GameHost(new HeadlessBackend());
        var go = new GameObject("coins");
        var tracker = go.AddComponent<InventoryTracker>();
        Assert.Equal(0, tracker.shown);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 12, delayed: false);
        Assert.Equal(12, tracker.shown);
        go.SetActive(false);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 8, delayed: false);
        Assert.Equal(12, tracker.shown);
        go.SetActive(true);
        Assert.Equal(20, tracker.shown);
    }
}
