using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Tests.Challenge;

public sealed class ChallengeResultScreenTests : MenuTest
{
    private RectTransform Holder()
    {
        OpenMenu(_ => new List<IFlowItem>());
        var canvas = new GameObject("ResultCanvas").AddComponent<Canvas>();
        canvas.sortingOrder = 300;
        return canvas.rectTransform;
    }

    [Theory]
    [InlineData(InventoryItemType.Coins, 120, "120", "CLAIM", 380)]
    [InlineData(InventoryItemType.GiveHintBooster, 2, "x2", "CLAIM", 5)]
    [InlineData(InventoryItemType.Coins, 0, "0", "CONTINUE", 380)]
    public void TheSuccessScreenShowsThePrizeOverTheCountBeforeItAndCollectsIt(InventoryItemType type, int amount, string added, string caption, int shownTotal)
    {
        GameStartParameters.levelStartType = LevelStartType.SuperHard;
        GameStartParameters.challengeIndex = 7;
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 380);
        PersistenceManager.SetInventoryItem(InventoryItemType.GiveHintBooster, 3);
        // The level has granted it already, as pending until collected.
        InventoryHelper.AddInventoryItem(type, amount, delayed: true);
        var screen = ChallengeLevelSuccessScreen.Build(Holder().transform);
        ScreenManager.Instance!.Show_Screen(screen.gameObject, new RewardData(type, amount));

        Assert.Equal(shownTotal.ToString(), screen.totalText!.text);
        Assert.Equal(added, screen.addedText!.text);
        Assert.Equal(caption, screen.continueText!.text);
        Assert.Equal(amount > 0, screen.addedCoinObject!.activeSelf);
        Assert.Equal("Super Hard 7", screen.titleText!.text);
        Assert.Same(GiftIcons.For(type), screen.rewardImages[0].sprite);
        Assert.Equal(0f, screen.content!.alpha);
        RunFor(1.4f);
        Assert.Equal(0f, screen.content.alpha);
        RunFor(0.7f);
        Assert.Equal(1f, screen.content.alpha);

        var menu = SceneManager.activeScene;
        screen.OnContinueClicked();
        RunFor(screen.collectDuration + 0.3f);
        if (amount > 0 && type == InventoryItemType.Coins)
        {
            Assert.Equal("500", screen.totalText.text); // the coin has landed
        }
        RunFor(2f); // the transition covers the way
        Assert.NotSame(menu, SceneManager.activeScene);
        Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
        Assert.Equal(0, InventoryHelper.GetDelayed(type));
    }

    [Fact]
    public void TheFailureScreensShowTheirRetryWhichGoesBackToTheMenu()
    {
        GameStartParameters.levelStartType = LevelStartType.Hard;
        GameStartParameters.challengeIndex = 12;
        var holder = Holder();
        var moves = ChallengeLevelFailedMovesScreen.Build(holder.transform);
        var time = ChallengeLevelFailedTimeScreen.Build(holder.transform);
        moves.retryButton!.gameObject.SetActive(false);
        foreach (var screen in new ChallengeLevelFailedScreen[] { time, moves })
        {
            ScreenManager.Instance!.Show_Screen(screen.gameObject, null);
            Assert.True(screen.retryButton!.gameObject.activeSelf);
            Assert.Equal("Hard 12", screen.challengeText!.text);
        }
        var menu = SceneManager.activeScene;
        Tap(moves.retryButton!);
        RunFor(2f);
        Assert.NotSame(menu, SceneManager.activeScene);
        Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
    }
}
