using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Events;

/// <summary>The live events' buttons in the game's own menu open their screens when tapped.</summary>
public sealed class EventsInMenuTests : MenuTest
{
    [Fact]
    public void EachButtonOpensItsScreenAndTheBadgesAnswer()
    {
        PersistenceManager.SetLevelIndex(16);
        PersistenceManager.SetInventoryItem(InventoryItemType.WheelSpinTicket, 1);
        OpenMenu(_ => new List<IFlowItem>());
        Frames(2);

        Tap(GameObject.FindObjectOfType<LevelRaceButton>()!);
        Assert.True(Screen<LevelRaceIntroScreen>().gameObject.activeSelf);
        Screen<LevelRaceIntroScreen>().OnCloseClicked();

        Tap(GameObject.FindObjectOfType<DailyQuestButton>()!);
        Assert.True(Screen<DailyQuestScreen>().gameObject.activeSelf);
        Screen<DailyQuestScreen>().OnCloseClicked();

        Tap(GameObject.FindObjectOfType<FortuneWheelButton>()!);
        Assert.True(Screen<FortuneWheelScreen>().gameObject.activeSelf);

        // No race runs and a ticket waits: those two badges show; no quest is ready to claim.
        var badges = GameObject.FindObjectsOfType<GridlockDrive.Game.Shell.Notification>().ToDictionary(n => n.notificationType, n => n.notificationIcon!.activeSelf);
        Assert.True(badges[GridlockDrive.Game.Shell.MenuNotificationType.LevelRace]);
        Assert.True(badges[GridlockDrive.Game.Shell.MenuNotificationType.LuckyWheel]);
        Assert.False(badges[GridlockDrive.Game.Shell.MenuNotificationType.DailyQuest]);
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(10, true, false)]
    [InlineData(11, false, false)]
    public void TheQuestButtonsHandShowsOnceAtLevelTen(int level, bool shownBefore, bool hand)
    {
        PersistenceManager.SetLevelIndex(level);
        PersistenceManager.SetDailyQuestTutorialShown(shownBefore);
        OpenMenu(_ => new List<IFlowItem>());
        Frames(1);
        Assert.Equal(hand, GameObject.FindObjectOfType<DailyQuestButton>()!.tutorialHand!.activeSelf);
        Assert.Equal(level == 10, PersistenceManager.GetDailyQuestTutorialShown());
    }
}
