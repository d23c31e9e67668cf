using Menu.MenuFlowItems;
using UI.Screen.Menu;

namespace GridlockDrive.Game.Tests.Shell;

public sealed class MenuPlayButtonTests : MenuTest
{
    private void OpenUnlockedMenu()
    {
        OpenMenu(_ => new List<IFlowItem>());
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        Assert.False(playButton.isLocked);
    }

    [Fact]
    public void WithAConnectionATapStartsTheNextMainLevel()
    {
        PersistenceManager.SetLevelIndex(12);
        GameStartParameters.levelStartType = LevelStartType.Hard;
        online = true;
        OpenUnlockedMenu();
        Assert.Contains(playButton.GetComponentsInChildren<GridlockDrive.Engine.UI.Text>(), t => t.text == "Level 12");

        Tap(playButton);

        Assert.Equal(GameScenes.Game, SceneManager.activeScene!.name);
        Assert.Equal(LevelStartType.Normal, GameStartParameters.levelStartType);
    }

    [Fact]
    public void WithoutAConnectionEveryTapShowsTheConnectionScreenAndTheMenuStays()
    {
        online = false;
        OpenUnlockedMenu();
        var screen = Screen<ConnectionProblemsScreen>();
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Tap(playButton);
            Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
            Assert.True(screen.gameObject.activeSelf);
            Assert.Equal(1f, screen.canvasGroup!.alpha);
            Assert.Equal(1, screen.continueButton!.onClick.listenerCount);

            Tap(screen.continueButton);
            Assert.False(screen.gameObject.activeSelf);
        }
    }

    [Fact]
    public void TheBusListenersGoWithTheButton()
    {
        OpenUnlockedMenu();
        var button = playButton;
        var bus = Nork.EventManager.Instance!;
        GameObject.Destroy(button.gameObject);
        Frames(1);
        Assert.Equal(0, button.button!.onClick.listenerCount);
        // Nothing registered is left under the flow's names, so triggering them reaches no dead button.
        bus.TriggerEvent(Nork.EventName.FlowStarted);
        bus.TriggerEvent(Nork.EventName.X2MultiplierClaimed);
        Assert.False(bus.eventDictionary0!.ContainsKey(Nork.EventName.FlowStarted));
        // Other menu pieces (the boost button) listen to the multiplier's events too; none of the left ones is the button's.
        foreach (var name in new[] { Nork.EventName.X2MultiplierClaimed, Nork.EventName.X2MultiplierFinish })
        {
            if (bus.eventDictionary0.TryGetValue(name, out var left))
            {
                Assert.DoesNotContain(left.GetInvocationList(), d => ReferenceEquals(d.Target, button));
            }
        }
    }

    [Fact]
    public void TheDoubledRewardEventsSwitchTheButtonsLook()
    {
        OpenUnlockedMenu();
        var bus = Nork.EventManager.Instance!;
        GridlockDrive.Game.Challenge.MultiplierHelper.StartEvent();
        bus.TriggerEvent(Nork.EventName.X2MultiplierClaimed);
        Assert.Equal(MenuPlayButton.X2EnterState, playButton.animator!.currentState);
        RunFor(1f);
        Assert.Equal(MenuPlayButton.X2NormalState, playButton.animator.currentState);
        bus.TriggerEvent(Nork.EventName.X2MultiplierFinish);
        RunFor(1f);
        Assert.Equal(MenuPlayButton.NormalState, playButton.animator.currentState);
    }
}
