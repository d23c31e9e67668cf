using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Tests.Events;

public sealed class DailyQuestTests : EventTest
{
    public DailyQuestTests() => PersistenceManager.SetLevelIndex(20);

    private void NextDays(int days) => clock.Advance(TimeSpan.FromDays(days));

    [Fact]
    public void TheFirstDayTakesListZeroThenOneStepADayBetweenOneAndTwoHoweverLongTheGap()
    {
        var changes = 0;
        DailyQuestHelper.onQuestChange += () => changes++;
        var lists = new List<int> { DailyQuestHelper.GetDailyQuestDayIndex() };
        foreach (var gap in new[] { 0, 1, 1, 7, 30, 1 })
        {
            NextDays(gap);
            lists.Add(DailyQuestHelper.GetDailyQuestDayIndex());
        }
        Assert.Equal(new[] { 0, 0, 1, 2, 1, 2, 1 }, lists);
        Assert.Equal(5, changes); // the first record is no change of list
    }

    [Fact]
    public void ANewDayStartsAFreshRecord()
    {
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 2);
        DailyQuestHelper.ClaimQuestItem(10, 0);
        DailyQuestHelper.RewardedUsed();
        Assert.Equal(15, DailyQuestHelper.GetCollectedStarCount());
        clock.utc = Noon.Date.AddDays(1).AddSeconds(1);
        Assert.Equal(0, DailyQuestHelper.GetCollectedStarCount());
        Assert.Equal(0, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.False(DailyQuestHelper.IsQuestIndexClaimed(0));
        Assert.Equal(0, DailyQuestHelper.GetRewardedUsedCount());
    }

    [Fact]
    public void TheDebugOffsetMovesNeitherTheDayNorItsCountdown()
    {
        var day = DailyQuestHelper.GetDailyQuestDayIndex();
        var countdown = DateTimeUtils.GetUntilEndOfDayString();
        DateTimeUtils.DAY_OFFSET = 1;
        DateTimeUtils.SRTimeSpanUTCAddOffsetTimeSpan();
        Assert.Equal(day, DailyQuestHelper.GetDailyQuestDayIndex());
        Assert.Equal(countdown, DateTimeUtils.GetUntilEndOfDayString());
        DateTimeUtils.ResetTimeSpan();
    }

    [Fact]
    public void BelowLevelTenNothingCountsAndNothingIsStored()
    {
        PersistenceManager.SetLevelIndex(9);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 1);
        Assert.Equal(0, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.Equal("", PersistenceManager.GetDailyQuestPersistedDataString());
        Assert.False(DailyQuestHelper.IsNotificationAvailable());
        PersistenceManager.SetLevelIndex(10);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 1);
        Assert.Equal(1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
    }

    [Fact]
    public void StarsStayWithinFifty()
    {
        DailyQuestHelper.ClaimQuestItem(45, 0);
        DailyQuestHelper.ClaimQuestItem(10, 1);
        Assert.Equal(50, DailyQuestHelper.GetCollectedStarCount());
        Assert.True(DailyQuestHelper.AreAllGiftsClaimed());
    }

    // Day list 0: LevelWin 3, HintBoosterUse 1, HelicopterBoosterUse 1, FortuneWheelSpin 1, SagaChestOpen 1.
    [Theory]
    [InlineData(DailyQuestId.HintBoosterUse, 20, 0, false, 0, true)]
    [InlineData(DailyQuestId.HintBoosterUse, 20, 1, false, 0, false)] // done
    [InlineData(DailyQuestId.HintBoosterUse, 20, 0, true, 0, false)] // claimed
    [InlineData(DailyQuestId.HintBoosterUse, 20, 0, false, 50, false)] // every gift opened
    [InlineData(DailyQuestId.HintBoosterUse, 9, 0, false, 0, false)] // quests not open
    [InlineData(DailyQuestId.BossLevelWin, 20, 0, false, 0, false)] // not on today's list
    public void AReminderShowsWhileTodaysQuestOfItsKindIsOpen(DailyQuestId id, int level, int progress, bool claimed, int stars, bool shown)
    {
        DailyQuestHelper.AddDailyQuestProgression(id, progress);
        if (claimed)
        {
            DailyQuestHelper.ClaimQuestItem(0, 1);
        }
        DailyQuestHelper.ClaimQuestItem(stars, 4);
        PersistenceManager.SetLevelIndex(level);
        Assert.Equal(shown, DailyQuestHelper.ShouldShowReminderForQuest(id));
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void TheChallengeReminderWaitsForLevelSixteenThoughTheQuestCanBeClaimed(int level, bool shown)
    {
        DailyQuestHelper.GetDailyQuestDayIndex();
        NextDays(1); // list 1 holds the challenge quest
        PersistenceManager.SetLevelIndex(level);
        Assert.Equal(shown, DailyQuestHelper.ShouldShowReminderForQuest(DailyQuestId.ChallengeModeLevelWin));
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.ChallengeModeLevelWin, 1);
        Assert.True(DailyQuestHelper.AnyClaimExists());
    }

    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"Day\":20445,\"DayIndex\":0,\"ClaimData\":[true]}")] // too few claims
    [InlineData("{\"Day\":20445,\"DayIndex\":9,\"ClaimData\":[false,false,false,false,false]}")] // no such list
    public void ACorruptRecordReadsAsAFreshDayWithOneLogLine(string stored)
    {
        Prefs.SetString("DailyQuestPersistedData", stored);
        Prefs.SetInt("CoinAmount", 55);
        Assert.Equal(0, DailyQuestHelper.GetCollectedStarCount());
        Assert.Equal(0, DailyQuestHelper.GetDailyQuestDayIndex());
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 1);
        Assert.Equal(1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.Equal(1, ErrorLines("stored quest record is unreadable"));
        Assert.Equal(55, Prefs.GetInt("CoinAmount"));
    }

    [Fact]
    public void ClaimingAQuestStoresItsStarsReportsAndFliesTheStar()
    {
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.HintBoosterUse, 1);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<DailyQuestScreen>();
        var row = quests.items[1];
        Assert.True(row.claimButton!.gameObject.activeSelf);
        Assert.False(quests.items[0].claimButton!.gameObject.activeSelf); // 0/3 levels
        Assert.Equal("Use 1 Hint boosters", row.descriptionText!.text);
        Assert.Equal("1/1", row.progressText!.text);
        var below = quests.items[2].rectTransform.anchoredPosition.Y;

        Tap(row.claimButton);
        Assert.True(DailyQuestHelper.IsQuestIndexClaimed(1));
        Assert.Equal(8, DailyQuestHelper.GetCollectedStarCount());
        var claim = Assert.Single(reports.custom, e => e.name == "daily_quest_claim").parameters;
        Assert.Equal("HintBoosterUse", claim["quest_id"]);
        Assert.Equal("8", claim["star_reward"]);
        Assert.Equal("8", claim["total_stars"]);
        Assert.True(quests.isPlaying);
        Assert.False(quests.TryClaimItem(quests.items[4])); // one claim at a time

        RunFor(DailyQuestScreen.STAR_START + DailyQuestScreen.STAR_FLIGHT + DailyQuestScreen.SLIDE_TIME + 0.1f);
        Assert.False(row.gameObject.activeSelf);
        Assert.Equal(below + DailyQuestScreen.ROW_STEP, quests.items[2].rectTransform.anchoredPosition.Y, 2);
        Assert.Equal("8/50", quests.starCounterText!.text);
        Assert.False(quests.isPlaying);
        Assert.Empty(Gains());
    }

    [Fact]
    public void OneClaimAcrossTwoGiftsOpensBothInTurn()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 0);
        DailyQuestHelper.ClaimQuestItem(10, 3);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 3);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<DailyQuestScreen>();
        // A generous quest: 10 → 35 stars crosses 15 and 30.
        DailyQuestHelper.GetCurrentDayData().quests[0].star = 25;
        quests.items[0].Init(quests, DailyQuestHelper.GetCurrentDayData().quests[0], claimed: false);
        Tap(quests.items[0].claimButton!);
        DailyQuestHelper.GetCurrentDayData().quests[0].star = 10;

        Assert.Equal(35, DailyQuestHelper.GetCollectedStarCount());
        Assert.Equal(150, PersistenceManager.GetInventoryItem(InventoryItemType.Coins)); // both gifts stored at once
        Assert.Equal(new[] { "1", "2" }, Gains().Select(g => (string)g["custom"]));
        Assert.Equal(new[] { "50,0,0,1", "100,0,1,0" }, Gains().Select(g => (string)g["gain_amount"]));
        Assert.False(quests.backButton!.interactable);
        Assert.Equal(0, coins.shown);

        var rowDone = DailyQuestScreen.STAR_START + DailyQuestScreen.STAR_FLIGHT + DailyQuestScreen.SLIDE_TIME;
        RunFor(rowDone + DailyQuestScreen.GIFT_WAIT + 0.1f);
        Assert.True(quests.giftPanels[0].gameObject.activeSelf);
        Assert.False(quests.giftPanels[1].gameObject.activeSelf);
        RunFor(DailyQuestScreen.REWARD_ANIMATION_TIME + DailyQuestScreen.GIFT_WAIT);
        Assert.False(quests.giftPanels[0].gameObject.activeSelf);
        Assert.True(quests.giftPanels[1].gameObject.activeSelf);
        RunFor(DailyQuestScreen.REWARD_ANIMATION_TIME + 1.5f);
        Assert.False(quests.giftPanels[1].gameObject.activeSelf);
        Assert.True(quests.backButton.interactable);
        Assert.False(quests.isPlaying);
        Assert.Equal(150, coins.shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.WheelSpinTicket));
        Assert.False(quests.giftPanels[2].gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(2, 40, true)]
    [InlineData(3, 20, false)] // three videos today
    [InlineData(1, 50, false)] // the bar is full
    public void TheVideoForStarsIsOfferedThreeTimesADayBelowFifty(int used, int stars, bool shown)
    {
        for (var i = 0; i < used; i++)
        {
            DailyQuestHelper.RewardedUsed();
        }
        DailyQuestHelper.ClaimQuestItem(stars - Math.Min(50, used * 5), 4);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<DailyQuestScreen>();
        Assert.Equal(shown, quests.adButton!.gameObject.activeSelf);
    }

    [Fact]
    public void AVideoGivesFiveStarsAfterAPause()
    {
        PersistenceManager.SetTestAdAutoSuccess(true);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<DailyQuestScreen>();
        Tap(quests.adButton!);
        Assert.Equal(5, DailyQuestHelper.GetCollectedStarCount());
        Assert.Equal(1, DailyQuestHelper.GetRewardedUsedCount());
        var claim = Assert.Single(reports.custom, e => e.name == "daily_quest_claim").parameters;
        Assert.Equal("0", claim["quest_id"]);
        Assert.Equal("5", claim["star_reward"]);
        Assert.Equal("0/50", quests.starCounterText!.text);
        RunFor(DailyQuestScreen.AD_CLAIM_DELAY + DailyQuestScreen.COUNT_TIME + 0.1f);
        Assert.Equal("5/50", quests.starCounterText.text);
        Assert.True(quests.adButton!.gameObject.activeSelf);
    }

    [Fact]
    public void ATrackerShowsWhileItsQuestIsOpenAndOpensTheReminder()
    {
        OpenEvents();
        var button = GridlockDrive.Engine.UI.RectTransform.Create("Booster", GridlockDrive.Engine.UI.RectTransform.Of(coins.gameObject));
        button.PlaceAt(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 200f));
        var tracker = DailyQuestTracker.Build(button, DailyQuestId.HintBoosterUse);
        Assert.True(tracker.badge!.activeSelf);

        tracker.OnClick();
        var reminder = Screen<DailyQuestReminderScreen>();
        Assert.True(reminder.gameObject.activeSelf);
        Assert.Equal("0/1", reminder.item!.progressText!.text);

        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.HintBoosterUse, 1);
        Assert.False(tracker.badge.activeSelf);
        GridlockDrive.Engine.Core.GameObject.Destroy(button.gameObject);
        Frames(1);
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.HintBoosterUse, 1); // a destroyed tracker hears nothing
    }

    [Fact]
    public void TheWheelButtonsReminderSitsOnTheTicketButtonOnlyWhileThereAreTickets()
    {
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<FortuneWheelScreen>();
        var trackers = wheel.GetComponentsInChildren<DailyQuestFortuneWheelTracker>(includeInactive: true);
        var onTicket = trackers.Single(t => !t.isRewarded);
        var onVideo = trackers.Single(t => t.isRewarded);
        Assert.True(onTicket.badge!.activeSelf);
        Assert.False(onVideo.badge!.activeSelf);
        InventoryHelper.DecreaseInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        Assert.False(onTicket.badge.activeSelf);
        Assert.True(onVideo.badge.activeSelf);
    }
}

public sealed class DailyQuestVideoGiftTests : EventTest
{
    public DailyQuestVideoGiftTests()
    {
        PersistenceManager.SetLevelIndex(20);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 0);
        PersistenceManager.SetTestAdAutoSuccess(true);
    }

    [Theory]
    [InlineData(0f)] // closed in the pause before the show
    [InlineData(DailyQuestScreen.AD_CLAIM_DELAY + 1f)] // closed while the gift panel shows
    public void AGiftReachedByVideoStarsIsPaidEvenWhenTheScreenClosesEarly(float closeAfter)
    {
        DailyQuestHelper.ClaimQuestItem(12, 4);
        OpenEvents();
        Nork.ScreenManager.Instance!.ShowScreen<DailyQuestScreen>();
        Tap(quests.adButton!);
        RunFor(closeAfter);
        quests.gameObject.SetActive(false);
        Frames(2);

        Assert.Equal(17, DailyQuestHelper.GetCollectedStarCount());
        Assert.Equal(50, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(2, PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket));
        Assert.Single(Gains());
        Assert.Equal(50, coins.shown);
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
    }
}
