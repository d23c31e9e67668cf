using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Gifts;

public sealed class SagaChestTests : GiftTest
{
    private int _continued;
    private int _opened;

    public SagaChestTests()
    {
        SagaChestHelper.chestOpened += CountOpen;
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 100);
    }

    public override void Dispose()
    {
        SagaChestHelper.chestOpened -= CountOpen;
        base.Dispose();
    }

    private void CountOpen() => _opened++;

    [Theory]
    [InlineData(true, -1, 23, true)] // level 22 won, its chest never shown
    [InlineData(false, -1, 23, false)] // back in the menu without a win
    [InlineData(true, 23, 23, false)] // already shown for this level
    [InlineData(true, 22, 23, true)] // shown for an earlier level only
    [InlineData(true, -1, 22, false)] // level 21 has no chest
    [InlineData(true, -1, 131, true)] // level 130 takes the chest of 22
    public void TheChestIsOfferedAfterAWonChestLevelOncePerLevel(bool afterWin, int lastShown, int level, bool offered)
    {
        PersistenceManager.SetAfterWin(afterWin ? 1 : 0);
        PersistenceManager.SetLastClaimedJourneyGiftIndex(lastShown);
        PersistenceManager.SetLevelIndex(level);
        OpenMenu();

        new SagaChestFlowItem().Process(() => _continued++);

        Assert.Equal(offered, sagaChest.gameObject.activeSelf);
        Assert.Equal(offered ? 0 : 1, _continued);
        Assert.Equal(offered ? level : lastShown, PersistenceManager.GetLastClaimedJourneyGiftIndex());
    }

    [Fact]
    public void BothGiftsPayOnceAndTheCounterCatchesUpAsTheIconsArrive()
    {
        var chest = OpenChestAfterWinning(22);
        PersistenceManager.SetTestAdAutoSuccess(true);
        var freeCoins = chest.free_rewards.Where(r => r.type == InventoryItemType.Coins).Sum(r => r.amount);
        var adCoins = chest.ad_rewards.Where(r => r.type == InventoryItemType.Coins).Sum(r => r.amount);
        RunFor(0.5f);

        Tap(sagaChest.freeClaimButton!);
        Tap(sagaChest.freeClaimButton!);
        // Stored at once, shown only when it has flown in.
        Assert.Equal(100 + freeCoins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(100, coinCounter.shown);
        var gain = Assert.Single(Gains());
        Assert.Equal("saga_chest", gain["source"]);
        Assert.Equal("22", gain["level_index"]);
        Assert.Equal("22", gain["custom"]);
        Assert.Equal(chest.free_rewards.AsRewardString(), gain["gain_amount"]);
        Assert.Equal(InventoryHelper.GetInventoryCounts(), gain["inventory_counts"]);

        RunFor(SagaChestScreenAnimator.CLAIM_LENGTH + 0.1f);
        Assert.Equal(1, sagaChest.step);
        Assert.True(sagaChest.adStep!.activeSelf);
        Assert.False(sagaChest.freeStep!.activeSelf);
        Assert.Same(chest.ad_rewards, sagaChest.shownRewards);
        var seen = new List<int>();
        for (var i = 0; i < 90 && coinCounter.shown < 100 + freeCoins; i++)
        {
            Frames(1);
            seen.Add(coinCounter.shown);
        }
        Assert.Equal(100 + freeCoins, coinCounter.shown);
        Assert.True(seen.Distinct().Count() > 2, "the counter should step up piece by piece, not jump");

        Tap(sagaChest.adClaimButton!);
        Assert.Equal(100 + freeCoins + adCoins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal("saga_chest_rewarded", Gains()[^1]["source"]);
        Assert.Equal(2, Gains().Count);
        RunFor(SagaChestScreenAnimator.CLAIM_LENGTH + 0.1f);
        Assert.Equal(1, _continued);
        Assert.False(sagaChest.gameObject.activeSelf);
        RunFor(2f);
        Assert.Equal(100 + freeCoins + adCoins, coinCounter.shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Assert.Equal(2, _opened);
        Assert.Equal(1, _continued);
    }

    [Fact]
    public void AVideoThatDoesNotPayBringsBackTheDeclineAndDecliningEndsTheGiftForThisLevel()
    {
        OpenChestAfterWinning(22);
        Tap(sagaChest.freeClaimButton!);
        RunFor(SagaChestScreenAnimator.CLAIM_LENGTH + 2f);
        var stored = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);

        // No ad is loaded: the video cannot pay.
        Tap(sagaChest.adClaimButton!);
        Assert.Equal(stored, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.True(sagaChest.declineText!.gameObject.activeSelf);
        Assert.Equal(1f, sagaChest.declineText.color.a);
        Assert.Single(Gains());

        Tap(sagaChest.declineButton!);
        Assert.Equal(1, _continued);
        Assert.False(sagaChest.gameObject.activeSelf);
        Assert.Equal(1, _opened);

        // The same level never offers it again, declined or not.
        new SagaChestFlowItem().Process(() => _continued++);
        Assert.Equal(2, _continued);
        Assert.False(sagaChest.gameObject.activeSelf);
    }

    [Fact]
    public void TheScreenRefusesAParameterItCannotUse() =>
        Assert.Throws<ArgumentException>(() => PrepareWith("not a gift"));

    private void PrepareWith(object param)
    {
        OpenMenu();
        sagaChest.gameObject.SetActive(true);
        sagaChest.Prepare(param);
    }

    private SagaChestItemData OpenChestAfterWinning(int won)
    {
        PersistenceManager.SetAfterWin(1);
        PersistenceManager.SetLevelIndex(won + 1);
        OpenMenu();
        new SagaChestFlowItem().Process(() => _continued++);
        Assert.True(sagaChest.gameObject.activeSelf);
        Frames(1);
        return SagaChestHelper.GetDataForLevel(won)!;
    }
}
