using FreeChest;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests.Gifts;

public sealed class FreeChestAndShopTests : GiftTest
{
    [Fact]
    public void AClaimLocksTheChestForSixHoursOfTheLocalClockAndExactlyThenItOpens()
    {
        PersistenceManager.SetLevelIndex(9);
        clock.localOffset = TimeSpan.FromHours(3);
        Assert.True(FreeChestHelper.CanGetFreeChest());

        FreeChestHelper.OnClaim();
        var t = DateTimeUtils.GetSecondsSinceEpochLocal();
        Assert.Equal(t, PersistenceManager.GetLastFreeChestTime());
        Assert.Equal(21600, FreeChestHelper.GetSecondsLeftToClaim());
        Assert.False(FreeChestHelper.CanGetFreeChest());

        // The game's UTC offset does not move it; only the local clock does.
        DateTimeUtils.SRTimeSpanUTC = TimeSpan.FromDays(1);
        Assert.False(FreeChestHelper.CanGetFreeChest());
        clock.Advance(TimeSpan.FromSeconds(21599));
        Assert.Equal(1, FreeChestHelper.GetSecondsLeftToClaim());
        Assert.False(FreeChestHelper.CanGetFreeChest());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, FreeChestHelper.GetSecondsLeftToClaim());
        Assert.True(FreeChestHelper.CanGetFreeChest());
    }

    [Fact]
    public void ChestsAreHandedOutInTableOrderAndWrap()
    {
        PersistenceManager.SetLevelIndex(20);
        var table = FreeChestHelper.GetData()!.rewardData;
        var seen = new List<RewardData[]>();
        for (var i = 0; i <= table.Length; i++)
        {
            Assert.Equal(i % table.Length, FreeChestHelper.GetNextClaimIndex());
            seen.Add(FreeChestHelper.GetCurrentRewards());
            FreeChestHelper.OnClaim();
        }
        Assert.Equal(table.Select(c => c.rewards).Append(table[0].rewards), seen);
    }

    [Theory]
    [InlineData(8, ShopScreen.SOURCE_SHOP_BUTTON, false)]
    [InlineData(9, ShopScreen.SOURCE_SHOP_BUTTON, true)]
    [InlineData(9, ShopScreen.SOURCE_COIN_HUD, true)]
    [InlineData(9, ShopScreen.SOURCE_CHALLENGE, false)]
    [InlineData(9, ShopScreen.SOURCE_SKIN, false)]
    [InlineData(30, ShopScreen.SOURCE_COIN_HUD, true)]
    public void TheShopShowsTheFreeChestFromLevelNineForTheMenusOwnSources(int level, string source, bool shown)
    {
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 77);
        OpenMenu();

        Assert.Same(shop, ShopScreen.Open(source));
        Frames(1);

        Assert.Equal(shown, shop.freeChest!.isActiveAndEnabled);
        Assert.Equal(shown ? ShopScreen.CHEST_ROW_HEIGHT : 0f, shop.scrollRect!.GetItemHeight(0));
        Assert.Equal(0f, shop.scrollRect.scrollPosition);
        Assert.Equal(level > 8, FreeChestHelper.IsEntryLevelPassed());
        var open = Assert.Single(reports.custom, e => e.name == "popup_open").parameters;
        Assert.Equal(source, open["source"]);
        Assert.Equal("shop", open["popup_type"]);
        Assert.Equal("77", open["coin_amount"]);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), open["level_index"]);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(12, true)]
    public void TheShopButtonCarriesTheFreeChestBadgeWhileTheChestIsReady(int level, bool ready)
    {
        PersistenceManager.SetLevelIndex(level);
        OpenMenu();
        var button = ShopButton.Build(coinCounter.transform.parent!.parent!, new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(-130f, 170f));
        Frames(2);
        var icon = button.badge!.notificationIcon!;
        Assert.Equal(ready, icon.activeSelf);

        // Taken: the mark goes within its second, and comes back when the six hours are over.
        FreeChestHelper.OnClaim();
        Frames(61);
        Assert.False(icon.activeSelf);
        clock.Advance(TimeSpan.FromSeconds(21600));
        Frames(61);
        Assert.Equal(ready, icon.activeSelf);
    }

    [Fact]
    public void EveryOpeningReportsItsSourceAndTheChestFollowsTheLatestOne()
    {
        PersistenceManager.SetLevelIndex(15);
        OpenMenu();
        var button = ShopButton.Build(coinCounter.transform.parent!.parent!, new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(-130f, 170f));
        ShopScreen.Open(ShopScreen.SOURCE_COIN_HUD);
        var closed = new List<bool>();
        ShopScreen.Open(ShopScreen.SOURCE_CHALLENGE, closed.Add);
        Frames(1);
        Assert.False(shop.freeChest!.gameObject.activeSelf);

        Tap(shop.exitButton!);
        Assert.False(shop.gameObject.activeSelf);
        Assert.Equal(new[] { false }, closed);

        // The menu's shop button, through the input path.
        Tap(button.button!);
        Frames(1);
        Assert.True(shop.gameObject.activeSelf);
        Assert.True(shop.freeChest.isActiveAndEnabled);
        Assert.Equal(new object[] { ShopScreen.SOURCE_COIN_HUD, ShopScreen.SOURCE_CHALLENGE, ShopScreen.SOURCE_SHOP_BUTTON },
            reports.custom.Where(e => e.name == "popup_open").Select(e => e.parameters["source"]));
        Assert.Equal(new[] { false }, closed);
    }

    [Fact]
    public void AWatchedVideoPaysTheChestOnceOpensItAndStartsTheSixHourCountdown()
    {
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 300);
        OpenMenu();
        ShopScreen.Open(ShopScreen.SOURCE_SHOP_BUTTON);
        Frames(1);
        var tile = shop.freeChest!;
        var rewards = FreeChestHelper.GetCurrentRewards();
        var coins = rewards.Where(r => r.type == InventoryItemType.Coins).Sum(r => r.amount);
        Assert.True(tile.claimButton!.gameObject.activeSelf);
        Assert.False(tile.countdownContainer!.activeSelf);

        // No ad ready: nothing changes.
        Tap(tile.claimButton);
        Assert.Equal(300, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.True(FreeChestHelper.CanGetFreeChest());
        Assert.Empty(Gains());

        PersistenceManager.SetTestAdAutoSuccess(true);
        Tap(tile.claimButton);
        Assert.Equal(300 + coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(300, coinCounter.shown);
        var gain = Assert.Single(Gains());
        Assert.Equal("free_chest", gain["source"]);
        Assert.Equal("12", gain["custom"]);
        Assert.Equal(rewards.AsRewardString(), gain["gain_amount"]);
        Assert.Equal(0, PersistenceManager.GetLastFreeChestIndex());
        Assert.True(freeChest.gameObject.activeSelf);
        Assert.Same(rewards, freeChest.adRewards);
        Assert.Equal(GameUi.RewardText(rewards[0]), freeChest.rewardTexts[0].text);
        Assert.Equal("x" + rewards[1].amount, freeChest.rewardTexts[1].text);
        Assert.Same(GiftIcons.For(rewards[1].type), freeChest.rewardImages[1].sprite);

        // The tile is locked and counts down from six hours, a second at a time.
        Assert.False(tile.claimButton.gameObject.activeSelf);
        Assert.True(tile.countdownContainer.activeSelf);
        Assert.Equal(21600, tile.secondsShown);
        Assert.Equal("6h 0m", tile.timeLeftToClaimText!.text);
        RunFor(2.05f);
        Assert.Equal(21598, tile.secondsShown);

        freeChest.CloseScreen();
        Assert.False(freeChest.gameObject.activeSelf);
        RunFor(2f);
        Assert.Equal(300 + coins, coinCounter.shown);
        Assert.All(InventoryHelper.inventoryItemTypes, t => Assert.Equal(0, InventoryHelper.GetDelayed(t)));
        Assert.Single(Gains());
    }

    [Fact]
    public void AnEndedCountdownBringsTheOpenButtonBack()
    {
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetLastFreeChestTime(DateTimeUtils.GetSecondsSinceEpochLocal() - 21597);
        OpenMenu();
        ShopScreen.Open(ShopScreen.SOURCE_SHOP_BUTTON);
        Frames(1);
        var tile = shop.freeChest!;
        Assert.Equal(3, tile.secondsShown);
        Assert.Equal("3s", tile.timeLeftToClaimText!.text);

        clock.Advance(TimeSpan.FromSeconds(3));
        RunFor(3.1f);
        Assert.True(tile.claimButton!.gameObject.activeSelf);
        Assert.False(tile.countdownContainer!.activeSelf);
        Assert.False(tile.isCountingDown);
    }
}
