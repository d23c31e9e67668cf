using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Gifts;

/// <summary>The gift screens and steps in the game's own menu scene, as the menu places them.</summary>
public sealed class GiftsInMenuTests : MenuTest
{
    private readonly List<string> _order = new();

    [Fact]
    public void AfterAWonChestLevelTheDailyRewardThenTheChestThenTheTrackStepRunAndPlayUnlocksBeforeTheStep()
    {
        PersistenceManager.SetLevelIndex(23);
        PersistenceManager.SetAfterWin(1);
        GameStartParameters.shouldProgressConsumable = true;
        OpenMenu(_ =>
        [
            new Logged("daily", new DailyRewardFlowItem(), _order),
            new Logged("chest", new SagaChestFlowItem(), _order),
            new Logged("progress", new SagaProgressFlowItem(), _order),
        ]);
        var daily = Screen<DailyRewardScreen>();
        var chest = Screen<SagaChestScreen>();
        var play = playButton.button!;

        RunFor(0.5f);
        Assert.Equal(new[] { "daily" }, _order);
        Assert.True(daily.gameObject.activeSelf);
        Assert.False(play.interactable);

        Tap(daily.claimButton!);
        RunFor(1.5f);
        Assert.Equal(new[] { "daily", "chest" }, _order);
        Assert.True(chest.gameObject.activeSelf);
        Assert.False(daily.gameObject.activeSelf);

        Tap(chest.freeClaimButton!);
        RunFor(SagaChestScreenAnimator.CLAIM_LENGTH + 1.6f);
        Tap(chest.declineButton!);
        Assert.Equal(new[] { "daily", "chest", "progress" }, _order);
        Assert.True(play.interactable);
        Assert.True(MenuFlowManager.Instance!.flowInProgress);
        RunFor(SagaManager.PROGRESS_TOTAL + 0.1f);
        Assert.False(MenuFlowManager.Instance.flowInProgress);
        Assert.False(SagaManager.instance!.shouldPlayProgressAnimation);
    }

    [Fact]
    public void TheShopOpensThroughTheMenusPanelFromItsButtonAndTheCoinCounter()
    {
        PersistenceManager.SetLevelIndex(12);
        OpenMenu(_ => []);
        var shop = Screen<ShopScreen>();
        RunFor(0.5f);

        Tap(GameObject.FindObjectOfType<ShopButton>()!.button!);
        Frames(1);
        Assert.True(shop.gameObject.activeSelf);
        Assert.Equal(ShopScreen.SOURCE_SHOP_BUTTON, shop.source);
        Assert.True(shop.freeChest!.isActiveAndEnabled);
        Tap(shop.exitButton!);

        MenuUIManager.instance!.SetShopPanel(true, ShopScreen.SOURCE_CHALLENGE);
        Frames(1);
        Assert.False(shop.freeChest.gameObject.activeSelf);
        GameObject.FindObjectOfType<CoinHUD>()!.OnClickedInMenu();
        Frames(1);
        Assert.Equal(ShopScreen.SOURCE_COIN_HUD, shop.source);
        Assert.True(shop.freeChest.isActiveAndEnabled);
    }

    private sealed class Logged : IFlowItem
    {
        private readonly string _name;
        private readonly IFlowItem _inner;
        private readonly List<string> _log;

        public Logged(string name, IFlowItem inner, List<string> log)
        {
            _name = name;
            _inner = inner;
            _log = log;
        }

        public void Process(Action onComplete)
        {
            _log.Add(_name);
            _inner.Process(onComplete);
        }

        public bool DoesEnableInput() => _inner.DoesEnableInput();
    }
}
