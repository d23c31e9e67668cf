using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Gifts;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Challenge;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>Challenge mode and the trophy boost in the game's own menu, tapped as a player would.</summary>
public sealed class ChallengeMenuTests : MenuTest
{
    /// <summary>A one-lane level with a single car: any tap wins it.</summary>
    private const string OneCar = "E,V,E,---,\nE,V,E,---,\nE,C-U-S-V,E,---,\nE,V,E,---,\n---\n";

    private readonly RecordingPlatform _reports = new();
    private readonly List<string> _flow = new();
    private readonly List<string> _levelFiles = new();

    public ChallengeMenuTests()
    {
        Analytics.Register(_reports);
        online = true;
        var inner = LevelGeneratorHelper.textSource;
        LevelGeneratorHelper.textSource = p =>
        {
            _levelFiles.Add(p);
            return p.StartsWith("CHALLENGE", StringComparison.Ordinal) ? OneCar : inner(p);
        };
    }

    private static ChallengeModePanel panel => ChallengeModePanel.instance!;

    private void OpenQuietMenu(params IFlowItem[] items)
    {
        OpenMenu(_ => items.ToList());
        RunFor(MenuFlowManager.START_DELAY + 0.1f);
    }

    private void OpenPanel()
    {
        Tap(GameObject.FindObjectOfType<ChallengeModeButton>()!.button!);
        RunFor(ChallengeModeTab.SCROLL_SECONDS + 0.1f);
        Assert.True(panel.isOpen);
    }

    /// <summary>The card of challenge <paramref name="index"/> on the shown tab, scrolled into view.</summary>
    private ChallengeModeItem Card(int index)
    {
        var tab = panel.isSuperHardShown ? panel.superHardTab! : panel.hardTab!;
        var row = (index - 1) / tab.numberOfCellsPerRow;
        tab.scrollList!.JumpTo(row);
        Frames(1);
        var view = (ChallengeItemView)tab.scrollList.GetCell(row)!;
        var card = view.items[(index - 1) % tab.numberOfCellsPerRow];
        Assert.Equal(index, card.index);
        return card;
    }

    private static bool Shows(ChallengeModeItem card, int stateObject) => card.stateObjects[stateObject].activeSelf;

    [Fact]
    public void BelowLevelSixteenThePanelOpensLockedAndAtSixteenTheButtonPointsItsHandOnce()
    {
        PersistenceManager.SetLevelIndex(15);
        OpenQuietMenu();
        Assert.False(GameObject.FindObjectOfType<ChallengeModeButton>()!.tutorialHand!.activeSelf);
        OpenPanel();
        Assert.True(panel.levelLockOverlay!.activeSelf);
        Assert.Equal("Challenge Mode will unlock at Level 16!", panel.levelLockTexts.Single().text);
        // The cards and tabs would show through the veil, under its message.
        Assert.False(panel.hardTab!.gameObject.activeInHierarchy);
        Assert.False(panel.hardTabButton!.gameObject.activeInHierarchy);
        Assert.False(panel.superHardTabButton!.gameObject.activeInHierarchy);

        PersistenceManager.SetLevelIndex(16);
        OpenQuietMenu();
        var button = GameObject.FindObjectOfType<ChallengeModeButton>()!;
        Assert.True(button.tutorialHand!.activeSelf);
        Assert.True(PersistenceManager.GetChallengeTutorialShown());
        OpenPanel();
        Assert.False(panel.levelLockOverlay!.activeSelf);
        Assert.False(button.tutorialHand.activeSelf);
        LayoutChecks.Inside(LayoutChecks.Box(panel.closeButton!), "the close button", LayoutChecks.Window, "the window");
        Assert.True(panel.hardTab!.gameObject.activeInHierarchy);
        Assert.True(panel.hardTabButton!.gameObject.activeInHierarchy);
        Assert.True(panel.superHardTabButton!.gameObject.activeInHierarchy);

        OpenQuietMenu();
        Assert.False(GameObject.FindObjectOfType<ChallengeModeButton>()!.tutorialHand!.activeSelf);
    }

    [Fact]
    public void TheButtonIgnoresTapsWhileTheFlowRuns()
    {
        PersistenceManager.SetLevelIndex(20);
        var waiting = new ScriptedItem("wait", _flow);
        OpenQuietMenu(waiting);
        Assert.True(MenuFlowManager.Instance!.flowInProgress);
        GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick();
        Frames(1);
        Assert.False(panel.isOpen);
        waiting.complete!();
        GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick();
        Frames(1);
        Assert.True(panel.isOpen);
    }

    [Fact]
    public void ExactlyEnoughCoinsBuyAChallengeAndOneFewerOpensTheShopWithAWarning()
    {
        // Hard 3 costs 160 and opens above level 19.
        PersistenceManager.SetLevelIndex(20);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 159);
        OpenQuietMenu();
        OpenPanel();
        var card = Card(3);
        Assert.True(Shows(card, ChallengeModeItem.STATE_OBJECT_PRICE));
        Assert.Equal("160", card.priceText!.text);
        Assert.False(card.unlockableDot!.activeSelf);

        Tap(card.buttons[0]);
        var shop = Screen<ShopScreen>();
        Assert.True(shop.gameObject.activeSelf);
        Assert.Equal(ShopScreen.SOURCE_CHALLENGE, shop.source);
        var tooltip = GameObject.FindObjectOfType<MenuWarningTooltip>()!;
        Assert.True(tooltip.isShowing);
        Assert.Equal("Not enough coins", tooltip.shownText);
        Assert.Equal(159, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(ChallengeModeItemState.Locked, ChallengeModeHelper.GetStateForChallengeIndex(3, false));
        Tap(shop.exitButton!);

        InventoryHelper.SetInventoryItem(InventoryItemType.Coins, 160);
        Tap(card.buttons[0]);
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(ChallengeModeItemState.Available, ChallengeModeHelper.GetStateForChallengeIndex(3, false));
        Assert.True(Shows(card, ChallengeModeItem.STATE_OBJECT_PLAY));
        Assert.Equal(ChallengeArt.AvailableFace, card.background!.color);
        Assert.Equal("0", panel.coinText!.text);
        var spend = Assert.Single(_reports.custom, e => e.name == "inventory_spend").parameters;
        Assert.Equal("challenge_hard", spend["source"]);
        Assert.Equal("3", spend["custom"]);
        Assert.Equal("20", spend["level_index"]); // in the menu the level reports name the main level
        Assert.Equal("20", spend["main_level_index"]);
        Assert.Equal("160,0,0,0", spend["spend_amount"]);

        // Scrolled away and back, the recycled row shows the bought card from the list.
        var tab = panel.hardTab!;
        tab.scrollList!.JumpTo(40);
        Frames(2);
        Assert.True(Shows(Card(3), ChallengeModeItem.STATE_OBJECT_PLAY));
    }

    [Fact]
    public void ALockedCardShowsItsRequirementAndTakesNoTap()
    {
        PersistenceManager.SetLevelIndex(20);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 10000);
        OpenQuietMenu();
        OpenPanel();
        var card = Card(4); // opens above level 21
        Assert.True(Shows(card, ChallengeModeItem.STATE_OBJECT_LOCK_TEXT));
        Assert.Equal("Complete level 21", card.lockText!.text);
        Tap(card.buttons[0]);
        Assert.Equal(10000, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.False(Screen<ShopScreen>().gameObject.activeSelf);
        Assert.True(Card(1).unlockableDot!.activeSelf);
        Assert.True(panel.hardTabButton!.notificationDot!.activeSelf);
        Assert.False(panel.superHardTabButton!.notificationDot!.activeSelf);
    }

    [Fact]
    public void TheSuperHardTabStaysLockedWithItsBarUntilTenHardWins()
    {
        PersistenceManager.SetLevelIndex(40);
        for (var i = 1; i <= 3; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        OpenQuietMenu();
        OpenPanel();
        Assert.Equal(Color.white, panel.hardTabButton!.face!.color);
        Tap(panel.superHardTabButton!.button!);
        Frames(1);
        Assert.True(panel.isSuperHardShown);
        Assert.Equal(ChallengeModePanel.UnselectedTab, panel.hardTabButton.face.color);
        Assert.Equal(Color.white, panel.superHardTabButton.face!.color);
        var tab = panel.superHardTab!;
        Assert.True(tab.superHardLockPanel!.activeSelf);
        Assert.Equal("3/10", tab.superHardLockText!.text);
        Assert.Equal(0.3f, tab.superHardLockBar!.fillAmount, 3);
        Assert.Empty(tab.items);
        Assert.Equal(-1, tab.scrolledRow);
    }

    [Fact]
    public void AWonChallengePaysItsPrizeOnceThenTheReplayPaysNothing()
    {
        // Super hard 2 pays two hint boosters; ten hard wins open it.
        PersistenceManager.SetLevelIndex(40);
        for (var i = 1; i <= 10; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        ChallengeModeHelper.UpdateChallengeProgress(2, ChallengeModeItemState.Available, true);
        var hints = PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster);
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);

        OpenQuietMenu();
        OpenPanel();
        Tap(panel.superHardTabButton!.button!);
        Frames(1);
        Tap(Card(2).buttons[0]);
        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        Assert.Equal(LevelStartType.SuperHard, GameStartParameters.levelStartType);
        Assert.Equal(2, GameStartParameters.challengeIndex);
        Frames(2);
        GameController.instance!.LevelSuccess(false, "");
        Assert.Equal(hints + 2, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.Equal(ChallengeModeItemState.Completed, ChallengeModeHelper.GetStateForChallengeIndex(2, true));
        Assert.Equal(40, PersistenceManager.GetLevelIndex());

        // Back in the menu the list opens on the tab just played, and the flow waits for it.
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: true);
        Frames(1);
        RunFor(MenuFlowManager.START_DELAY + ChallengeModeTab.SCROLL_SECONDS + 0.2f);
        Assert.True(panel.isOpen);
        Assert.True(panel.isSuperHardShown);
        Assert.True(MenuFlowManager.Instance!.flowInProgress);
        Assert.Equal(0, MenuFlowManager.Instance.flowIndex);
        var card = Card(2);
        Assert.True(Shows(card, ChallengeModeItem.STATE_OBJECT_COMPLETED));

        Tap(card.buttons[0]);
        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        Assert.Equal(0, GameStartParameters.levelSuccessReward!.amount);
        Frames(2);
        GameController.instance!.LevelSuccess(false, "");
        Assert.Equal(hints + 2, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.Equal(coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
    }

    [Fact]
    public void ClosingTheReopenedPanelLetsTheFlowGoOnOnce()
    {
        PersistenceManager.SetLevelIndex(30);
        GameStartParameters.levelStartType = LevelStartType.Hard;
        GameStartParameters.challengeIndex = 5;
        var next = new ScriptedItem("next", _flow);
        OpenQuietMenu(new ChallengeModeOpenFlowItem(), next);
        Assert.True(panel.isOpen);
        Assert.False(panel.isSuperHardShown);
        Assert.Empty(_flow);
        Tap(panel.closeButton!);
        Assert.False(panel.isOpen);
        Assert.Equal(new[] { "next" }, _flow);
        // Opened and closed again from the button, the flow is not told twice.
        next.complete!();
        GameObject.FindObjectOfType<ChallengeModeButton>()!.OnClick();
        Frames(1);
        Tap(panel.closeButton!);
        Assert.Equal(new[] { "next" }, _flow);
    }

    [Fact]
    public void ALostChallengeIsStoredAsFailedAndWithoutAConnectionNothingStarts()
    {
        PersistenceManager.SetLevelIndex(20);
        ChallengeModeHelper.UpdateChallengeProgress(1, ChallengeModeItemState.Available, false);
        OpenQuietMenu();
        OpenPanel();
        online = false;
        Tap(Card(1).buttons[0]);
        Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
        var connection = Screen<UI.Screen.Menu.ConnectionProblemsScreen>();
        Assert.True(connection.gameObject.activeSelf);
        Assert.Equal(LevelStartType.Normal, GameStartParameters.levelStartType);
        Tap(connection.continueButton!);

        online = true;
        Tap(Card(1).buttons[0]);
        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        Frames(2);
        GameController.instance!.LevelFail(false, 0f);
        Assert.Equal(ChallengeModeItemState.Failed, ChallengeModeHelper.GetStateForChallengeIndex(1, false));
    }

    [Theory]
    [InlineData(false, "x20", "x40")]
    [InlineData(true, "x40", "x80")]
    public void WhileALeagueRunsTheCardsShowTheTrophiesOfTheirTab(bool boosted, string hard, string superHard)
    {
        LeagueLink.isActive = () => true;
        LeagueLink.leagueType = () => 3;
        PersistenceManager.SetLevelIndex(40);
        for (var i = 1; i <= 10; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        if (boosted)
        {
            MultiplierHelper.StartEvent();
        }
        OpenQuietMenu();
        OpenPanel();
        var badge = Card(1).GetComponentInChildren<ChallengeItemTrophyAward>()!;
        Assert.True(badge.content!.activeSelf);
        Assert.Equal(hard, badge.amountText!.text);
        Assert.Same(ChallengeArt.Trophy(3), badge.frontImage!.sprite);
        // A two-digit number keeps clear of the trophies and inside its card.
        var card = Card(12);
        var shown = card.GetComponentInChildren<ChallengeItemTrophyAward>()!;
        var number = LayoutChecks.Ink(card.levelText!);
        LayoutChecks.Apart(number, "the number", LayoutChecks.Ink(shown.amountText!), "the trophies' amount");
        LayoutChecks.Apart(number, "the number", LayoutChecks.Box(shown.frontImage!), "the trophy");
        LayoutChecks.Inside(number, "the number", LayoutChecks.Box(card), "its card");
        Tap(panel.superHardTabButton!.button!);
        Frames(1);
        Assert.Equal(superHard, Card(1).GetComponentInChildren<ChallengeItemTrophyAward>()!.amountText!.text);

        LeagueLink.isActive = () => false;
        OpenQuietMenu();
        OpenPanel();
        Assert.False(Card(1).GetComponentInChildren<ChallengeItemTrophyAward>()!.content!.activeSelf);
        // Without the trophies the number has the card's width again.
        var plain = Card(12);
        Assert.Equal(LayoutChecks.Box(plain).center.X, LayoutChecks.Ink(plain.levelText!).center.X, 1f);
    }

    [Fact]
    public void OnACompleteScreenDuringARunTheBadgeShowsHalfThenDoublesAndSaysSo()
    {
        LeagueLink.isActive = () => true;
        GameStartParameters.levelStartType = LevelStartType.Hard;
        MultiplierHelper.StartEvent();
        OpenQuietMenu();
        var told = 0;
        Nork.EventManager.Instance!.AddListener(Nork.EventName.TropyAwardX2AnimComplete, () => told++);
        var holder = new GameObject("Holder").AddComponent<Canvas>().rectTransform;
        var badge = ChallengeMenu.TrophyBadge(holder, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero);
        badge.trophyRewardType = TrophyRewardType.Complete;
        badge.isCompleteScreen = true;
        badge.Refresh();
        Assert.Equal("20", badge.amountText!.text);
        badge.PlayX2Anim();
        RunFor(0.5f);
        Assert.Equal("40", badge.amountText.text);
        Assert.Equal(0, told);
        RunFor(0.6f);
        Assert.Equal(1, told);
    }

    [Theory]
    [InlineData("13:2", 4)] // the failed one's row
    [InlineData("1:3 2:3 3:3 4:3 5:3 6:3 7:3", 2)] // the next to buy (challenge 8) is on row 2
    public void ATabOpensScrolledToTheRowOfItsScrollIndex(string stored, int row)
    {
        PersistenceManager.SetLevelIndex(40);
        foreach (var pair in stored.Split(' '))
        {
            var p = pair.Split(':');
            ChallengeModeHelper.UpdateChallengeProgress(int.Parse(p[0]), (ChallengeModeItemState)int.Parse(p[1]), false);
        }
        OpenQuietMenu();
        OpenPanel();
        var list = panel.hardTab!.scrollList!;
        Assert.Equal(row, panel.hardTab.scrolledRow);
        Assert.True(list.scrollPosition > 0f);
        Assert.Equal(list.PositionFor(row), list.scrollPosition, 1);
    }

    [Fact]
    public void WithABrokenInfoFileThePanelOpensOnAnEmptyTab()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-challenge-broken-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var f in Directory.GetFiles(RepoAssets.path, "*", SearchOption.AllDirectories).Where(f => !f.Contains("Levels CSV") && !f.Contains("CHALLENGE")))
            {
                var to = Path.Combine(dir, Path.GetRelativePath(RepoAssets.path, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            File.WriteAllText(Path.Combine(dir, "ChallengeLevels", "HardLevelInfo.json"), "{\"info\":[");
            GridlockDrive.Engine.Hosting.Application.assetsPath = dir;
            GridlockDrive.Engine.Storage.Resources.ClearCache();
            PersistenceManager.SetLevelIndex(30);
            OpenQuietMenu();
            OpenPanel();
            Assert.Empty(panel.hardTab!.items);
            Assert.Equal(0, panel.hardTab.scrollList!.itemCount);
            Assert.Single(LogLines(LogLevel.Error), l => l.Contains(ChallengeModeHelper.HARD_INFO_PATH, StringComparison.Ordinal));
        }
        finally
        {
            GridlockDrive.Engine.Hosting.Application.assetsPath = RepoAssets.path;
            GridlockDrive.Engine.Storage.Resources.ClearCache();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, 76, "CHALLENGEHARD/L1000001", 1000076)]
    [InlineData(false, 150, "CHALLENGEHARD/L1000075", 1000150)]
    [InlineData(true, 151, "CHALLENGESUPERHARD/L1000001", 2000151)]
    public void ACardPlaysItsFileInTheCycleOfSeventyFiveAndReportsItsOwnNumber(bool superHard, int index, string file, int reported)
    {
        PersistenceManager.SetLevelIndex(400);
        ChallengeModeHelper.UpdateChallengeProgress(index, ChallengeModeItemState.Available, superHard);
        for (var i = 1; i <= 10; i++)
        {
            ChallengeModeHelper.UpdateChallengeProgress(i, ChallengeModeItemState.Completed, false);
        }
        OpenQuietMenu();
        OpenPanel();
        if (superHard)
        {
            Tap(panel.superHardTabButton!.button!);
            Frames(1);
        }
        Tap(Card(index).buttons[0]);
        Frames(2);
        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        Assert.Equal(file, _levelFiles[^1]);
        Assert.Equal(reported, Util.GetLevelIndexForAnalytics());
        Assert.Equal(ChallengeModeHelper.AnalyticsLevelIndex(superHard ? LevelStartType.SuperHard : LevelStartType.Hard, index), reported);
    }
}
