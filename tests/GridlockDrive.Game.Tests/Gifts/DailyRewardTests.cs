using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Gifts;

public sealed class DailyRewardTests : GiftTest
{
    private int _continued;

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(40, true)]
    public void AFreshPlayerGetsItFromLevelSeven(int level, bool due)
    {
        PersistenceManager.SetLevelIndex(level);
        Assert.Equal(due, DailyRewardHelper.ShouldGetDailyReward());
        Assert.Equal(0, DailyRewardHelper.GetDailyRewardDayToClaim());
    }

    [Fact]
    public void ItIsDueOncePerUtcDay()
    {
        PersistenceManager.SetLevelIndex(7);
        DailyRewardHelper.OnClaim(0);
        Assert.False(DailyRewardHelper.ShouldGetDailyReward());

        // Still the same UTC day one second before midnight, and a debug offset does not move it.
        clock.utc = Noon.Date.AddDays(1).AddSeconds(-1);
        DateTimeUtils.SRTimeSpanUTC = TimeSpan.FromDays(2);
        Assert.False(DailyRewardHelper.ShouldGetDailyReward());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(DailyRewardHelper.ShouldGetDailyReward());
        Assert.Equal(1, DailyRewardHelper.GetDailyRewardDayToClaim());
    }

    [Fact]
    public void APauseDoesNotResetTheCycleAndTheSeventhClaimWrapsToDayOne()
    {
        PersistenceManager.SetLevelIndex(9);
        ClaimOn(Noon, expectedDay: 0);
        ClaimOn(Noon.AddDays(1), expectedDay: 1);
        clock.utc = Noon.AddDays(8);
        Assert.True(DailyRewardHelper.ShouldGetDailyReward());
        Assert.Equal(2, DailyRewardHelper.GetDailyRewardDayToClaim());

        for (var d = 2; d < 7; d++)
        {
            ClaimOn(Noon.AddDays(8 + d), expectedDay: d);
        }
        Assert.Equal(0, DailyRewardHelper.GetDailyRewardDayToClaim());
        Assert.Throws<ArgumentOutOfRangeException>(() => DailyRewardHelper.OnClaim(7));
    }

    [Fact]
    public void TheScreenMarksTodayAndPaysTodaysGiftOnceThroughEitherButton()
    {
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 500);
        ClaimOn(Noon.AddDays(-9), expectedDay: 0);
        ClaimOn(Noon.AddDays(-8), expectedDay: 1);
        clock.utc = Noon;
        OpenMenu();
        var table = DailyRewardHelper.GetData()!;

        new DailyRewardFlowItem().Process(() => _continued++);
        Frames(1);

        Assert.True(dailyReward.gameObject.activeSelf);
        Assert.Equal(2, dailyReward.dayIndexToClaim);
        Assert.Equal(new[] { -2, -1, 0, 1, 2, 3, 4 }, dailyReward.items.Select(i => i.diff));
        Assert.Equal(new[] { false, false, true, false, false, false, false }, dailyReward.items.Select(i => i.claimButton!.interactable));
        Assert.Equal(DailyRewardItem.RESET_CLAIM, dailyReward.items[0].animator!.currentState);
        Assert.Equal(DailyRewardItem.READY_IDLE_COIN, dailyReward.items[2].animator!.currentState);
        Assert.Equal(DailyRewardItem.RESET_OPEN_COIN, dailyReward.items[3].animator!.currentState);
        Assert.Equal("Day 3", dailyReward.items[2].dayText!.text);
        Assert.Equal(table[2].reward.amount.ToString(System.Globalization.CultureInfo.InvariantCulture), dailyReward.items[2].coinTexts[0].text);

        Tap(dailyReward.items[2].claimButton!);
        Tap(dailyReward.claimButton!);
        var amount = table[2].reward.amount;
        Assert.Equal(500 + amount, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(500, coinCounter.shown);
        Assert.False(dailyReward.claimButton!.gameObject.activeSelf);
        Assert.Equal(DailyRewardItem.CLAIM_COIN, dailyReward.items[2].animator!.currentState);
        var gain = Assert.Single(Gains());
        Assert.Equal("daily_reward", gain["source"]);
        Assert.Equal("3", gain["custom"]);
        Assert.Equal("12", gain["level_index"]);
        Assert.Equal(PersistenceManager.GetUserID(), gain["user_id"]);
        Assert.Equal(table[2].reward.AsRewardString(), gain["gain_amount"]);
        Assert.False(DailyRewardHelper.ShouldGetDailyReward());

        RunFor(1f);
        Assert.Equal(1, _continued);
        Assert.False(dailyReward.gameObject.activeSelf);
        RunFor(2f);
        Assert.Equal(500 + amount, coinCounter.shown);
        Assert.Equal(1, _continued);
    }

    [Fact]
    public void TheLastDayIsAGiftBoxWithItsBurst()
    {
        PersistenceManager.SetLevelIndex(12);
        PersistenceManager.SetDailyRewardLastClaimed(5);
        PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC() - 1);
        OpenMenu();
        dailyReward.Open(() => _continued++);
        var seventh = dailyReward.items[6];

        Assert.True(seventh.isGiftBox);
        Assert.Equal(DailyRewardItem.READY_IDLE_GIFT_BOX_7, seventh.animator!.currentState);
        RunFor(0.5f);
        Assert.Equal(DailyRewardItem.STARBURST, seventh.animator.currentState);
        RunFor(0.5f);
        Assert.Equal(DailyRewardItem.STARBURST_TURN, seventh.animator.currentState);

        dailyReward.OnClaimButtonClicked();
        Assert.Equal(DailyRewardItem.CLAIM_GIFT_BOX, seventh.animator.currentState);
        Assert.Equal(6, PersistenceManager.GetDailyRewardLastClaimed());
        Assert.Equal(0, DailyRewardHelper.GetDailyRewardDayToClaim());
    }

    [Theory]
    [InlineData(0.3f)] // during the tile's claim
    [InlineData(1.1f)] // with the coins in the air
    public void LeavingTheMenuMidClaimLeavesNothingHeldBack(float cutAt)
    {
        PersistenceManager.SetLevelIndex(12);
        OpenMenu();
        dailyReward.Open(() => _continued++);
        dailyReward.OnClaimButtonClicked();
        RunFor(cutAt);
        Assert.NotEqual(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));

        Engine.Core.SceneManager.Register("Elsewhere", _ => { });
        Engine.Core.SceneManager.LoadSceneImmediate("Elsewhere");

        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Assert.Equal(PersistenceManager.GetInventoryItem(InventoryItemType.Coins), InventoryHelper.GetShown(InventoryItemType.Coins));
    }

    [Fact]
    public void NothingDueMeansTheStepGoesOnAtOnce()
    {
        PersistenceManager.SetLevelIndex(3);
        OpenMenu();
        new DailyRewardFlowItem().Process(() => _continued++);
        Assert.Equal(1, _continued);
        Assert.False(dailyReward.gameObject.activeSelf);
    }

    private void ClaimOn(DateTime utc, int expectedDay)
    {
        clock.utc = utc;
        Assert.True(DailyRewardHelper.ShouldGetDailyReward(), $"a reward should be due on {utc:yyyy-MM-dd}");
        var d = DailyRewardHelper.GetDailyRewardDayToClaim();
        Assert.Equal(expectedDay, d);
        DailyRewardHelper.OnClaim(d);
        Assert.False(DailyRewardHelper.ShouldGetDailyReward());
    }
}
