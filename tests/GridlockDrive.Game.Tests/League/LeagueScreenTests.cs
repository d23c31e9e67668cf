using GridlockDrive.Game.Events;
using GridlockDrive.Game.Events.LeagueBoard;
using Menu.MenuFlowItems;
using Nork;
using Timer = GridlockDrive.Game.Events.Timer;

namespace GridlockDrive.Game.Tests.League;

public sealed class LeagueScreenTests : LeagueScreenTest
{
    [Theory]
    [InlineData(13, false, false, null)]
    [InlineData(14, false, false, "rank")]
    [InlineData(30, false, false, "rank")]
    [InlineData(30, true, false, null)]
    [InlineData(30, true, true, "board")]
    public void TheFlowStepShowsTheRankScreenToNewPlayersFromLevelFourteenAndTheLeaderboardOfAFinishedWeek(int level, bool joined, bool finished, string? screen)
    {
        if (joined)
        {
            JoinAndWin(finished ? Noon.AddDays(-7) : Noon, 2);
            At(Noon);
        }
        PersistenceManager.SetLevelIndex(level);
        OpenLeagueMenu();
        var done = 0;
        new LeagueFlowItem().Process(() => done++);

        Assert.Equal(screen == "rank", Shown(rank));
        Assert.Equal(screen == "board", Shown(board));
        Assert.Equal(screen == null ? 1 : 0, done);
        if (screen == "board")
        {
            Assert.True(Shown(board.claimButton!));
            Assert.False(Shown(board.continueButton!));
        }
    }

    [Fact]
    public void JoiningAtLevelFourteenStartsTheLeagueAndTheLeaderboardContinuesTheFlow()
    {
        PersistenceManager.SetLevelIndex(14);
        OpenLeagueMenu();
        var done = 0;
        new LeagueFlowItem().Process(() => done++);
        Assert.False(Shown(rank.startButtonArea!));
        Assert.False(Shown(rank.backButton!));
        Assert.Equal(LeagueRankItem.RankStabil, rank.playedAnimation);
        RunFor(1f);
        Assert.True(Shown(rank.startButtonArea!)); // once the tier's animation has played
        Assert.False(Shown(rank.continueArea!));

        Tap(rank.startButton!);

        Assert.True(LeagueHelper.IsActive());
        Assert.Equal(new[] { "first start" }, busEvents);
        Assert.False(Shown(rank));
        Assert.True(Shown(board));
        Assert.True(Shown(board.continueButton!));
        Assert.False(Shown(board.claimButton!));
        Shell.LayoutChecks.Inside(Shell.LayoutChecks.Box(board.backButton!), "the close button", Shell.LayoutChecks.Window, "the window");
        Assert.Equal(0, done);
        Tap(board.continueButton!);
        Assert.Equal(1, done);
        Assert.False(Shown(board));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BelowLevelFourteenTheRankScreenIsLockedAndEitherOfItsButtonsOnlyCloses(bool corner)
    {
        PersistenceManager.SetLevelIndex(9);
        OpenLeagueMenu();
        button.OnClick();
        Assert.True(Shown(rank.levelLockPanel!));
        Assert.Equal("Trophy League will unlock at Level 14!", rank.levelLockText!.text);
        Assert.Null(rank.playedAnimation);
        Assert.False(Shown(rank.tierItems!));
        // A tap where the button is drawn: the lock's scrim must not take it.
        Tap(corner ? rank.backButton! : rank.lockBackButton!);
        Assert.False(Shown(rank));
        Assert.False(Shown(board));
        Assert.False(LeagueHelper.IsActive());
    }

    [Theory]
    [InlineData(LeagueType.Bronze, false)]
    [InlineData(LeagueType.Silver, true)]
    [InlineData(LeagueType.Legend, true)]
    public void TheLeaderboardListsAHeaderTheZoneSeparatorsAndEveryPlaceAndScrollsToThePlayer(LeagueType tier, bool demotion)
    {
        JoinAndWin(Noon, 0);
        LeagueHelper.ForceSetLeagueType(tier);
        var place = PlacePlayerAt(24);
        var at = place - 1;
        OpenLeagueMenu();
        button.OnClick();
        Assert.True(Shown(board));

        var entries = board.board!.entries;
        var end = LeagueHelper.GetEventData().EndInfo;
        Assert.IsType<RankUpTopData>(entries[0]);
        Assert.Equal(80f, entries[0].Size);
        Assert.Equal(tier != LeagueType.Legend, entries.OfType<RankUpData>().Count() == 1);
        Assert.Equal(demotion, entries.OfType<RankDownData>().Count() == 1);
        Assert.All(entries.Where(e => e is RankUpData or RankDownData), e => Assert.Equal(90f, e.Size));
        var rows = entries.OfType<CellData>().ToList();
        Assert.Equal(31, rows.Count);
        Assert.Equal(Enumerable.Range(1, 31), rows.Select(r => r.Order));
        Assert.All(rows, r => Assert.Equal(150f, r.Size));
        Assert.All(rows, r => Assert.Equal(end[r.Order - 1].ChangeStatus, r.ChangeStatus));
        // Each separator stands right before the first place of its zone.
        for (var i = 1; i < entries.Count; i++)
        {
            if (entries[i] is RankDownData)
            {
                Assert.Equal(-1, ((CellData)entries[i + 1]).ChangeStatus);
                Assert.NotEqual(-1, ((CellData)entries[i - 1]).ChangeStatus);
            }
        }
        Assert.Equal(at, board.playerPosition);
        Assert.True(rows[at].Data.IsUser);
        Assert.Equal(tier == LeagueType.Bronze ? LeagueLeaderboradScreen.BronzeBackground : LeagueLeaderboradScreen.OtherBackground, board.background!.color);
        Assert.True(Shown(board.namePanel!.infoButton!)); // opened from the button: the tiers are one tap away

        var list = board.board.list;
        Assert.Equal(0f, list.scrollPosition);
        RunFor(LeagueLeaderboradScreen.SCROLL_DELAY + board.scrollTime + 0.2f);
        var playerRow = board.rowEntries[at];
        var top = list.GetItemTop(playerRow) - list.scrollPosition;
        Assert.True(top >= 0f && top + 150f <= list.viewportHeight, $"the player's row is at {top} of {list.viewportHeight}");
        var cell = Assert.IsType<LeagueLeaderbordItem>(list.GetCell(playerRow));
        Assert.Equal("You", cell.area!.nameText!.text);
        Assert.Equal(3, cell.area.backgroundIndex % 4);
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(111, "111th")]
    public void PlacesReadAsEnglishOrdinals(int place, string text) => Assert.Equal(text, LeagueResultScreen.Ordinal(place));

    [Theory]
    [InlineData(LeagueType.Silver, 1, LeagueType.Gold, "Congratulations!", "You finished 1st! You ranked up to the Gold League", true, LeagueRankItem.RankUp)]
    [InlineData(LeagueType.Silver, 11, LeagueType.Silver, "You finished 11th!", "You stayed in the Silver League\n Better luck next time!", false, LeagueRankItem.RankStabil)]
    [InlineData(LeagueType.Silver, 31, LeagueType.Bronze, "You finished 31st!", "You ranked down to the Bronze League\n Try harder next time!", false, LeagueRankItem.RankDown)]
    [InlineData(LeagueType.Legend, 2, LeagueType.Legend, "Congratulations!", "You\u2019ve successfully secured your position in the Legend League!", true, LeagueRankItem.RankStabil)]
    public void ClaimingAFinishedWeekPaysThePlaceStartsTheNextWeekAndShowsTheTierChange(LeagueType tier, int place, LeagueType next, string title, string text, bool confetti, string animation)
    {
        FinishWeekAt(tier, place);
        var reward = LeagueHelper.GetWeekReward(place);
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        OpenLeagueMenu();
        var done = 0;
        new LeagueFlowItem().Process(() => done++);
        Tap(board.claimButton!);

        Assert.True(Shown(result));
        Assert.Equal(place, result.finalRank);
        Assert.Equal(title, result.titleText!.text);
        Assert.Equal(text, result.bodyText!.text);
        Assert.Equal(confetti, Shown(result.confetti!));
        Assert.Equal(next, LeagueHelper.GetLeagueType());
        Assert.Equal(new[] { "rank changed" }, busEvents);
        Assert.Equal(coins + reward[0].amount, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(reward[0].amount, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        var gain = Gains().Single();
        Assert.Equal("trophy_league", gain["source"]);
        Assert.Equal(place.ToString(System.Globalization.CultureInfo.InvariantCulture), gain["custom"]);
        Assert.Equal(reward.AsRewardString(), gain["gain_amount"]);
        var booster = reward[1].amount > 0;
        Assert.Equal(booster ? LeagueResultScreen.BoosterAnimation : LeagueResultScreen.NoBoosterAnimation, result.animator!.currentState);
        Assert.Equal(booster, Shown(result.helicopterIcon!)); // week 0: the helicopter
        Assert.False(Shown(result.hintIcon!));

        RunFor(1f); // the screen has popped in
        Tap(result.claimButton!);
        Assert.True(Shown(rank));
        Assert.Equal(animation, rank.playedAnimation);
        RunFor(2.5f); // the fly-in lands, the tier animation ends
        Assert.Equal(0, InventoryHelper.GetDelayed(InventoryItemType.Coins));
        Assert.True(Shown(rank.continueArea!));
        Assert.Equal(0, done);
        Tap(rank.continueButton!);
        Assert.True(Shown(board)); // the new week
        Assert.False(Shown(board.claimButton!));
        Tap(board.continueButton!);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheCountdownsShowTheWeeksTimeLeftAndEndedOnceItIsOver()
    {
        OpenLeagueMenu();
        var hud = button.GetComponentInChildren<Timer>(includeInactive: true)!;
        Assert.False(Shown(hud.text!)); // not joined: no countdown

        PersistenceManager.SetLevelIndex(14);
        button.OnClick();
        RunFor(1f);
        rank.OnStartClicked();
        Assert.True(Shown(hud.text!));
        Assert.Equal("4d 12h", hud.text!.text);

        var boardTimer = board.timer!;
        Assert.Equal("4d 12h", boardTimer.text!.text);
        At(Noon.AddDays(5)); // next Monday 12:00: the week is over
        RunFor(1.1f);
        Assert.Equal(Timer.ENDED, hud.text.text);
        Assert.Equal(Timer.ENDED, boardTimer.text.text);
    }

    [Fact]
    public void TheButtonShowsTheCurrentTiersTitleAndFollowsItsChange()
    {
        JoinAndWin(Noon, 0);
        LeagueHelper.ForceSetLeagueType(LeagueType.Gold);
        OpenLeagueMenu();
        Assert.Equal(new[] { false, false, true, false, false, false }, button.titles.Select(t => t.activeSelf));
        LeagueHelper.ForceSetLeagueType(LeagueType.Ruby);
        EventManager.Instance!.TriggerEvent(EventName.LeagueEndRankChanged);
        Assert.True(button.titles[(int)LeagueType.Ruby].activeSelf);
        Assert.Equal(1, button.titles.Count(t => t.activeSelf));
    }
}
