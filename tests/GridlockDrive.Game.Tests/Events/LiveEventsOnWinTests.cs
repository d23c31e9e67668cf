using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.Events;

/// <summary>A won level moves the race on and counts for the day's quests, through the level session's win.</summary>
public sealed class LiveEventsOnWinTests : PlayTest
{
    [Theory]
    [InlineData(12, "win", 1, 1, 0, 0)]
    [InlineData(17, "win", 1, 1, 1, 0)] // a boss level counts for both level quests
    [InlineData(9, "win", 1, 0, 0, 0)] // quests open past level 9
    [InlineData(17, "boss_skip", 0, 0, 0, 0)]
    [InlineData(12, "side_skip", 1, 1, 0, 0)]
    [InlineData(30, "hard", 1, 0, 0, 1)]
    public void AWinCountsForTheRaceAndTheQuests(int level, string how, int race, int levelWins, int bossWins, int challengeWins)
    {
        PersistenceManager.SetLevelIndex(level);
        LevelRaceHelper.Participate();
        // The quest record exists already, as it would for a player who opened the menu today.
        DailyQuestHelper.GetDailyQuestDayIndex();
        if (how == "hard")
        {
            GameStartParameters.levelStartType = LevelStartType.Hard;
            GameStartParameters.challengeIndex = 4;
            GameStartParameters.levelSuccessReward = new RewardData(InventoryItemType.Coins, 20);
        }
        StartLevel(Grids.ThreeLanes, level: level);
        if (how is "boss_skip" or "side_skip")
        {
            gc.LevelSuccess(true, how);
        }
        else
        {
            foreach (var v in all)
            {
                Tap(v);
            }
            RunUntil(() => gc.outcome != LevelOutcome.Playing);
        }

        Assert.Equal(race, LevelRaceHelper.GetLevelsPassed());
        PersistenceManager.SetLevelIndex(Math.Max(10, level));
        Assert.Equal(levelWins, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.Equal(bossWins, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.BossLevelWin));
        Assert.Equal(challengeWins, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.ChallengeModeLevelWin));
    }
}

/// <summary>The level-success panel of the real HUD carries the race's standings while a race runs.</summary>
public sealed class RaceBannerOnSuccessTests : PlayTest
{
    public RaceBannerOnSuccessTests()
    {
        LevelRaceHelper.ResetForNewRun();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSuccessPanelShowsTheBannerOnlyInARace(bool racing)
    {
        PersistenceManager.SetLevelIndex(4);
        if (racing)
        {
            LevelRaceHelper.Participate();
        }
        StartLevel(Grids.Lane, moveLimit: null, level: 4, withHud: false);
        Tap(V(1));
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
        Run(2);

        var panel = GridlockDrive.Game.Shell.UIManager.instance!.levelSuccessPanel!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(racing, panel.levelRaceCompleteBanner!.activeSelf);
        if (racing)
        {
            var banner = panel.levelRaceCompleteBanner.GetComponent<LevelRaceCompleteBanner>()!;
            var you = banner.items.Single(i => i.nameText!.text == LevelRaceHelper.USER_NAME);
            Assert.Equal("1/10", you.progressText!.text);
        }
    }
}

/// <summary>A reminder badge on a level button opens the one-quest reminder over the level.</summary>
public sealed class QuestReminderInLevelTests : PlayTest
{
    public QuestReminderInLevelTests()
    {
        DailyQuestHelper.ResetForNewRun();
    }

    [Fact]
    public void TheReminderOpensInTheLevelSceneAndHoldsThePlay()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 20, withHud: false);
        var ui = GridlockDrive.Game.Shell.UIManager.instance!;
        ui.DismissIntros();
        Run(2);
        Assert.False(ui.isAnyPanelOpen);
        var holder = GridlockDrive.Engine.UI.RectTransform.Create("Booster", GridlockDrive.Engine.UI.RectTransform.Of(Nork.ScreenManager.Instance!.gameObject));
        holder.PlaceAt(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, 200f), new System.Numerics.Vector2(160f, 160f));
        var tracker = DailyQuestTracker.Build(holder, DailyQuestId.HintBoosterUse);
        Assert.True(tracker.badge!.activeSelf);

        tracker.OnClick();
        var reminder = GridlockDrive.Engine.Core.GameObject.FindObjectOfType<DailyQuestReminderScreen>()!;
        Assert.True(reminder.gameObject.activeSelf);
        Assert.Equal("Use 1 Hint boosters", reminder.item!.descriptionText!.text);
        Assert.True(ui.isAnyPanelOpen);
        reminder.OnCloseClicked();
        Assert.False(ui.isAnyPanelOpen);
    }
}
