using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests.Events;

public sealed class FortuneWheelTests : EventTest
{
    private const string Table = """
        { "ticketResults": [ 3, 0, 5, 1, 2 ], "ticketOutOfLoopCount": 2,
          "rewardedResults": [ 6, 7 ], "rewardedOutOfLoopCount": 0,
          "data": [
            { "id": 0, "reward": { "type": 1, "amount": 50 } }, { "id": 1, "reward": { "type": 4, "amount": 1 } },
            { "id": 2, "reward": { "type": 1, "amount": 100 } }, { "id": 3, "reward": { "type": 3, "amount": 1 } },
            { "id": 4, "reward": { "type": 1, "amount": 250 } }, { "id": 5, "reward": { "type": 5, "amount": 1 } },
            { "id": 6, "reward": { "type": 1, "amount": 500 } }, { "id": 7, "reward": { "type": 4, "amount": 2 } } ] }
        """;

    public FortuneWheelTests()
    {
        PersistenceManager.SetLevelIndex(20);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 1000);
        UseTable(FortuneWheelHelper.DATA_PATH, Table);
    }

    private const float SpinDone = FortuneWheelScreen.SPIN_TIME + FortuneWheelScreen.PAUSE + FortuneWheelScreen.PRIZE_FADE + 0.1f;

    [Fact]
    public void TicketSpinsPlayTheLeadingEntriesOnceAndLoopTheRest()
    {
        var won = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            won.Add(FortuneWheelHelper.GetNextResultId(false));
            FortuneWheelHelper.IncrementResultId(false);
        }
        Assert.Equal(new[] { 3, 0, 5, 1, 2, 5, 1, 2, 5 }, won);
        // The two kinds of spin keep their own places.
        Assert.Equal(6, FortuneWheelHelper.GetNextResultId(true));
        Assert.Equal(3, PersistenceManager.GetFortuneWheelResultIndex(false));
    }

    [Theory]
    [InlineData(0, 5, 2, 1)]
    [InlineData(1, 5, 2, 2)]
    [InlineData(4, 5, 2, 2)]
    [InlineData(4, 5, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    [InlineData(9, 5, 2, 1)] // a position past a shortened list starts again
    public void ThePositionMovesOnAndWrapsToTheLoop(int position, int length, int outOfLoop, int next) =>
        Assert.Equal(next, FortuneWheelHelper.NextPosition(position, length, outOfLoop));

    [Fact]
    public void ATicketSpinLandsItsSliceUnderThePointerAndPaysOnTheClaim()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Assert.True(wheel.ticketSpinButton!.interactable);
        Assert.Equal("x1", wheel.items[1].text!.text);
        Assert.Equal("50", wheel.items[0].text!.text);

        Tap(wheel.ticketSpinButton);
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket));
        Assert.False(wheel.ticketSpinButton.interactable); // that was the last ticket
        Assert.Equal(4, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster)); // slice 3: a helicopter, stored at once
        Assert.Equal(1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.FortuneWheelSpin));
        var spend = Assert.Single(reports.custom, e => e.name == "inventory_spend").parameters;
        Assert.Equal("0,0,0,1", spend["spend_amount"]);
        Assert.Equal("3", spend["custom"]);
        Assert.Equal("wheel_of_luck", Assert.Single(Gains())["source"]);
        Assert.False(wheel.readyToSpin);
        Assert.False(wheel.exitButton!.interactable);
        Assert.All(wheel.spinBlockers, b => Assert.True(b.activeSelf));

        RunFor(SpinDone);
        Assert.Same(wheel.items[3], wheel.target);
        var angle = wheel.target!.currentAngle;
        Assert.True(angle <= FortuneWheelScreen.OFFSET_RANGE + 0.01f || angle >= 360f - FortuneWheelScreen.OFFSET_RANGE - 0.01f, $"slice 3 stopped at {angle}°, not under the pointer");
        Assert.True(wheel.wheelAngle <= -FortuneWheelScreen.FULL_TURNS + FortuneWheelScreen.OFFSET_RANGE, "three full turns at least");
        Assert.True(wheel.prizePanel!.activeSelf);
        Assert.Equal("x1", wheel.prizeText!.text);
        Assert.True(wheel.exitButton.interactable);
        Assert.All(wheel.spinBlockers, b => Assert.False(b.activeSelf));
        Assert.Equal(1, InventoryHelper.GetDelayed(InventoryItemType.RemoveVehicleBooster));

        Tap(wheel.singleClaimButton!);
        Assert.False(wheel.prizePanel.activeSelf);
        Assert.True(wheel.readyToSpin);
        RunFor(1.5f);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(4, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster));
    }

    [Fact]
    public void WithoutATicketTheTicketSpinDoesNothing()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 0);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Assert.False(wheel.ticketSpinButton!.interactable);
        wheel.OnTicketSpinClicked();
        Assert.True(wheel.readyToSpin);
        Assert.Empty(Gains());
        Assert.Equal(0, PersistenceManager.GetFortuneWheelResultIndex(false));
    }

    [Fact]
    public void AVideoSpinThatPaysSpinsAndOneThatDoesNotChangesNothing()
    {
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        wheel.OnAdSpinClicked(); // no video ready
        Assert.True(wheel.readyToSpin);
        Assert.True(wheel.exitButton!.interactable);
        Assert.Empty(Gains());

        PersistenceManager.SetTestAdAutoSuccess(true);
        Tap(wheel.adSpinButton!);
        Assert.Equal(1500, PersistenceManager.GetInventoryItem(InventoryItemType.Coins)); // slice 6
        Assert.Equal(1, PersistenceManager.GetFortuneWheelResultIndex(true));
        Assert.Equal(0, PersistenceManager.GetFortuneWheelResultIndex(false));
        Assert.Equal(1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.FortuneWheelSpin));
        RunFor(SpinDone);
        Assert.Same(wheel.items[6], wheel.target);
    }

    [Fact]
    public void ADoubleClaimGivesThePrizeTwiceInAll()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        PersistenceManager.SetFortuneWheelResultIndex(false, 4); // slice 2: 100 coins
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Tap(wheel.ticketSpinButton!);
        RunFor(SpinDone);
        Assert.Equal(1100, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        wheel.OnDoubleClaimClicked(); // no video: the panel stays
        Assert.True(wheel.prizePanel!.activeSelf);
        Assert.Equal(1100, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));

        PersistenceManager.SetTestAdAutoSuccess(true);
        Tap(wheel.doubleClaimButton!);
        Assert.Equal(1200, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.False(wheel.prizePanel.activeSelf);
        Assert.True(wheel.readyToSpin);
        var x2 = Gains().Last();
        Assert.Equal("wheel_of_luck_x2", x2["source"]);
        Assert.Equal("100,0,0,0", x2["gain_amount"]);
        RunFor(2f);
        Assert.Equal(1200, coins.shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
    }

    [Fact]
    public void ClosingOnThePrizePanelKeepsThePrizeAndTheCounterShowsIt()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        PersistenceManager.SetFortuneWheelResultIndex(false, 4);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Tap(wheel.ticketSpinButton!);
        RunFor(SpinDone);
        Assert.Equal(1000, coins.shown);

        Tap(wheel.exitButton!);
        Assert.False(wheel.gameObject.activeSelf);
        Assert.Equal(1100, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(1100, coins.shown);

        // Opened again: ready, with nothing held over.
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Assert.True(wheel.readyToSpin);
        Assert.False(wheel.prizePanel!.activeSelf);
        Assert.Null(wheel.heldPrize);
    }

    [Theory]
    [InlineData(12, true, false)]
    [InlineData(13, false, true)]
    public void TheWheelOpensAtLevelThirteen(int level, bool locked, bool badge)
    {
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        Assert.Equal(locked, wheel.levelLockPanel!.activeSelf);
        Assert.Equal("Wheel of Luck will unlock at Level 13!", wheel.lockText!.text);
        // Nothing of the wheel shows through the lock, nor waits under it for a tap.
        Assert.Equal(!locked, wheel.wheel!.gameObject.activeInHierarchy);
        Assert.Equal(!locked, wheel.ticketSpinButton!.gameObject.activeInHierarchy);
        Assert.Equal(!locked, wheel.adSpinButton!.gameObject.activeInHierarchy);
        Assert.Equal(badge, FortuneWheelHelper.IsNotificationAvailable());
    }
}
