/*
 * Drives the menu's step-by-step flow with scripted items and checks order, waiting, restart and
 * the play button's lock. Items supplies steps that write to a shared log when processed, and
 * OpenWith starts the menu with them and logs the unlock event beside them. Tests then run past
 * the start delay and call each item's complete by hand, so the log shows the exact sequence.
 * Other tests use the game's real list, the after-win flag, or a second manager.
 */
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The menu's flow of pop-ups and the play button's lock, in the menu scene the game builds.</summary>
public sealed class MenuFlowTests : MenuTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// One step per flag, named by position: Items(false, true) gives item0 and item1, of which
    /// only item1 enables input early.
    /// </summary>
    private List<ScriptedItem> Items(params bool[] enablesInput) =>
        enablesInput.Select((e, i) => new ScriptedItem("item" + i, _log, e)).ToList();

    private void OpenWith(List<ScriptedItem> items)
    {
        OpenMenu(_ => items.Cast<IFlowItem>().ToList());
        // The listener is added once the menu is open, so an unlock raised during opening would
        // not be logged.
        EventManager.Instance!.AddListener(EventName.FlowInputEnable, () => _log.Add("unlock"));
    }

    private static MenuFlowManager flow => MenuFlowManager.Instance!;

    [Fact]
    public void StepsRunInOrderAfterTheDelayAndOnlyTheCurrentStepsCompletionMovesOn()
    {
        var items = Items(false, false, false);
        OpenWith(items);
        Assert.True(flow.flowInProgress);
        // Stops 0.05 s short of the delay; the 0.1 s run below then crosses it by the same margin.
        RunFor(MenuFlowManager.START_DELAY - 0.05f);
        Assert.Empty(_log);

        RunFor(0.1f);
        Assert.Equal(new[] { "item0" }, _log);
        items[0].complete!();
        items[0].complete!(); // twice: the second is ignored
        Assert.Equal(new[] { "item0", "item1" }, _log);
        Assert.Equal(1, flow.flowIndex);

        items[1].complete!();
        items[0].complete!(); // late: item 2 is current now
        items[1].complete!();
        Assert.Equal(new[] { "item0", "item1", "item2" }, _log);
        Assert.Equal(2, flow.flowIndex);

        items[2].complete!();
        Assert.Equal(new[] { "item0", "item1", "item2", "unlock" }, _log);
        Assert.False(flow.flowInProgress);
        Assert.Null(flow.flowItems);
        items[2].complete!(); // after the end
        Assert.All(items, i => Assert.Equal(1, i.processed));
        Assert.Equal(4, _log.Count);
    }

    /// <summary>
    /// The number is the index of the first early step, or the step count when there is none:
    /// false, true, true gives 1, and three false give 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, 3)]
    [InlineData(new[] { false, true, false }, 1)]
    [InlineData(new[] { true, true, true }, 0)]
    [InlineData(new[] { false, true, true }, 1)]
    [InlineData(new bool[0], 0)]
    public void ThePlayButtonIsLockedFromTheStartAndUnlockedOnceAtTheFirstEarlyStepOrAtTheEnd(bool[] early, int unlockedBeforeItem)
    {
        var items = Items(early);
        OpenWith(items);
        Assert.True(playButton.isLocked);
        // Needed for the empty list too, where the unlock is the only entry expected.
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        // Each completion processes the next step at once, so one pass in order finishes the flow.
        foreach (var item in items)
        {
            item.complete!();
        }

        var expected = items.Select(i => i.name).ToList();
        // The unlock precedes the early step's own entry: for false, true, false the log must read
        // item0, unlock, item1, item2.
        expected.Insert(unlockedBeforeItem, "unlock");
        Assert.Equal(expected, _log);
        Assert.False(playButton.isLocked);
    }

    [Fact]
    public void TheButtonStaysLockedWhileAStepWaitsForItsScreen()
    {
        var items = Items(false, false);
        OpenWith(items);
        RunFor(3f);
        Assert.True(playButton.isLocked);
        // A tap on the locked button must not leave the menu scene.
        Tap(playButton);
        Assert.Equal(GameScenes.Menu, SceneManager.activeScene!.name);
        items[0].complete!();
        Assert.True(playButton.isLocked);
        items[1].complete!();
        Assert.False(playButton.isLocked);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheListIsBuiltWithTheAfterWinFlagStoredWhenTheFlowStarts(int stored, bool expected)
    {
        // Stored before the menu opens, because opening starts the flow, which reads the flag.
        PersistenceManager.SetAfterWin(stored);
        // Nullable, so a list that was never built differs from one built with false.
        bool? seen = null;
        OpenMenu(afterWin =>
        {
            seen = afterWin;
            return new List<IFlowItem>();
        });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void AFlowStartedAgainIgnoresTheStepsOfTheOneBefore()
    {
        var first = Items(false, false);
        OpenWith(first);
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        var second = Items(false);
        flow.itemSource = _ => second.Cast<IFlowItem>().ToList();
        // Both flows call their first step item0, so the old entry must go before the log can show
        // what the new flow does.
        _log.Clear();
        flow.StartFlow();
        // A late completion from the replaced flow, sent during the new delay. If it counted,
        // first[1] would be processed.
        first[0].complete!();
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        Assert.Equal(0, first[1].processed);
        Assert.Equal(new[] { "item0" }, _log);
        second[0].complete!();
        Assert.Equal(new[] { "item0", "unlock" }, _log);
    }

    [Fact]
    public void TheGamesListRunsInOrderAndWaitsForTheRatingScreen()
    {
        PersistenceManager.SetLevelIndex(8);
        // Today's daily reward is taken, so the rating is the only screen this flow has to show.
        PersistenceManager.SetDailyRewardLastClaimDate(GridlockDrive.Game.Events.DateTimeUtils.GetDayUTC());
        PersistenceManager.SetDailyRewardLastClaimed(0);
        OpenMenu();
        // Compares types in order on a list built separately; the running flow is checked below
        // through its rating screen.
        Assert.Equal(
            new[] { typeof(GridlockDrive.Game.Challenge.ChallengeModeOpenFlowItem), typeof(LeagueFlowItem), typeof(GridlockDrive.Game.Challenge.MultiplierButtonFlowItem), typeof(LevelRaceFlowItem), typeof(DailyRewardFlowItem), typeof(SagaChestFlowItem), typeof(StoreReviewFlowItem), typeof(SagaProgressFlowItem) },
            MenuFlowItemList.Build(false).Select(i => i.GetType()));
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        var rate = Screen<RateUsScreen>();
        Assert.True(rate.gameObject.activeSelf);
        Assert.True(flow.flowInProgress && playButton.isLocked);

        // Cancelling completes the rating step, and the step after it finishes without further
        // input, so the flow ends here.
        Tap(rate.cancelButton!);
        Assert.False(rate.gameObject.activeSelf);
        Assert.False(flow.flowInProgress);
        Assert.False(playButton.isLocked);
    }

    [Fact]
    public void ASecondFlowManagerRemovesItself()
    {
        OpenMenu(_ => new List<IFlowItem>());
        var extra = new GameObject("extra").AddComponent<MenuFlowManager>();
        // The duplicate is gone only after a frame has run.
        Frames(1);
        Assert.False(extra.isAlive);
        Assert.Single(GameObject.FindObjectsOfType<MenuFlowManager>(true));
    }
}
