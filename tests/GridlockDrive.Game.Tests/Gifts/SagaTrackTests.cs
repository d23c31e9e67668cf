using GridlockDrive.Game.Events;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Gifts;

public sealed class SagaTrackTests : GiftTest
{
    [Theory]
    [InlineData(3, 63, 63, 1)]
    [InlineData(1, 61, 61, 1)]
    [InlineData(20, 76, 80, 5)]
    [InlineData(500, 76, 560, 485)]
    public void TheTrackRunsFromFifteenBelowToSixtyAboveWithTheCurrentLevelAtPositionSixty(int current, int count, int highest, int lowest)
    {
        var track = SagaManager.BuildTrack(current);

        Assert.Equal(count, track.Count);
        Assert.Equal(highest, track[0].levelId);
        Assert.Equal(lowest, track[^1].levelId);
        Assert.Equal(current, track[60].levelId);
        Assert.Equal(0, track[60].diff);
        // Highest first, one level per row, each row's diff its distance from the current level.
        Assert.All(track.Select((d, i) => (d, i)), x => Assert.Equal(highest - x.i, x.d.levelId));
        Assert.All(track, d => Assert.Equal(d.levelId - current, d.diff));
        Assert.Throws<ArgumentOutOfRangeException>(() => SagaManager.BuildTrack(0));
    }

    [Fact]
    public void BossLevelsAreElevenAndEverySixthAfterIt()
    {
        var track = SagaManager.BuildTrack(20);
        var bosses = track.Where(d => d.bossLevel).Select(d => d.levelId).OrderBy(l => l).ToArray();

        Assert.Equal(new[] { 11, 17, 23, 29, 35, 41, 47, 53, 59, 65, 71, 77 }, bosses);
        Assert.False(SagaManager.IsBossLevel(5));
        Assert.False(SagaManager.IsBossLevel(10));
        Assert.False(SagaManager.IsBossLevel(12));
    }

    [Theory]
    [InlineData(130, 22)]
    [InlineData(122, 14)]
    [InlineData(230, 14)]
    [InlineData(226, 118)]
    [InlineData(22, 22)]
    [InlineData(229, 0)]
    [InlineData(15, 0)]
    [InlineData(13, 0)]
    [InlineData(1, 0)]
    public void ChestsRepeatEveryHundredAndEightLevelsFromFourteen(int level, int tableLevel)
    {
        var entry = SagaChestHelper.GetDataForLevel(level);

        Assert.Equal(tableLevel, entry?.level ?? 0);
    }

    [Fact]
    public void TheShippedTableHoldsOneCycleWithTwoRewardsEachWay()
    {
        // Level 130 has no entry of its own; it comes from 22.
        var table = Engine.Storage.Resources.LoadJson<SagaChestData>(SagaChestHelper.DATA_PATH)!;
        Assert.DoesNotContain(table.data, d => d.level == 130);
        Assert.Equal(22, SagaChestHelper.GetDataForLevel(130)!.level);
        Assert.All(table.data, d =>
        {
            Assert.InRange(d.level, 14, 121);
            Assert.Equal(2, d.free_rewards.Length);
            Assert.Equal(2, d.ad_rewards.Length);
        });
    }

    [Fact]
    public void WithoutAWinTheTrackRestsOnTheCurrentLevelAndShowsEachLevelsLook()
    {
        PersistenceManager.SetLevelIndex(21);
        OpenMenu();
        saga.Init();
        Frames(1);

        Assert.False(saga.shouldPlayProgressAnimation);
        var list = saga.scrollList!;
        Assert.Equal(list.PositionFor(SagaManager.CURRENT_POSITION, saga.scrollOffset), list.scrollPosition);
        var current = View(SagaManager.CURRENT_POSITION);
        var finished = View(SagaManager.PREVIOUS_POSITION);
        var chestLevel = View(SagaManager.CURRENT_POSITION - 1);
        var boss = View(SagaManager.CURRENT_POSITION - 2);

        Assert.Equal((21, SagaTrack.STATUS_CURRENT, 1.2f), (current.levelId, current.statusIndex, current.level!.transform.localScale.X));
        Assert.Equal((20, SagaTrack.STATUS_FINISHED, 0.9f), (finished.levelId, finished.statusIndex, finished.level!.transform.localScale.X));
        Assert.Equal((23, SagaTrack.STATUS_BOSS), (boss.levelId, boss.statusIndex));
        Assert.True(boss.bossMarker!.activeSelf);
        Assert.False(current.bossMarker!.activeSelf);
        // Level 22 carries a chest; finished levels never show one.
        Assert.True(chestLevel.chestIcon!.activeSelf);
        Assert.Equal(SagaTrack.STATUS_COMING, chestLevel.statusIndex);
        Assert.Equal(SagaTrack.ComingLineColor, chestLevel.line!.color);
        Assert.Equal(current.lineColor, current.line!.color);
        Assert.Equal(0f, current.overlayImage!.color.a);
        Assert.Equal("21", current.numberText!.text);
        Assert.Equal("21", current.numberShadowText!.text);
    }

    [Fact]
    public void TheFirstLevelHasNoPathBelowIt()
    {
        PersistenceManager.SetLevelIndex(1);
        OpenMenu();
        saga.Init();
        Frames(1);

        var first = View(SagaManager.CURRENT_POSITION);
        Assert.Equal(1, first.levelId);
        Assert.False(first.line!.gameObject.activeSelf);
        Assert.True(View(SagaManager.CURRENT_POSITION - 1).line!.gameObject.activeSelf);
    }

    [Fact]
    public void AfterAWinTheTrackStepsOneLevelForwardAndTellsTheFlowOnceAfterTwoPointTwoSeconds()
    {
        PersistenceManager.SetLevelIndex(21);
        GameStartParameters.shouldProgressConsumable = true;
        OpenMenu();
        saga.Init();
        Frames(1);

        Assert.False(GameStartParameters.shouldProgressConsumable);
        Assert.True(saga.shouldPlayProgressAnimation);
        var list = saga.scrollList!;
        Assert.Equal(list.PositionFor(SagaManager.PREVIOUS_POSITION, saga.scrollOffset), list.scrollPosition);
        var previous = View(SagaManager.PREVIOUS_POSITION);
        var current = View(SagaManager.CURRENT_POSITION);
        // Before: the old looks on top, the new ones hidden under them.
        Assert.Equal((SagaTrack.STATUS_FINISHED, 0f, SagaTrack.STATUS_CURRENT, 1f, 1.2f),
            (previous.statusIndex, previous.statusImage!.color.a, previous.overlayIndex, previous.overlayImage!.color.a, previous.level!.transform.localScale.X));
        Assert.Equal((SagaTrack.STATUS_CURRENT, 0f, SagaTrack.STATUS_COMING, 1f, 0.9f),
            (current.statusIndex, current.statusImage!.color.a, current.overlayIndex, current.overlayImage!.color.a, current.level!.transform.localScale.X));

        var done = 0;
        var step = new SagaProgressFlowItem();
        Assert.True(step.DoesEnableInput());
        step.Process(() => done++);
        RunFor(2.1f);
        Assert.Equal(0, done);
        RunFor(0.2f);
        Assert.Equal(1, done);
        RunFor(2f);
        Assert.Equal(1, done);

        Assert.False(saga.shouldPlayProgressAnimation);
        Assert.Equal(list.PositionFor(SagaManager.CURRENT_POSITION, saga.scrollOffset), list.scrollPosition, 0.01f);
        Assert.Equal((1f, 0f, 0.9f), (previous.statusImage.color.a, previous.overlayImage.color.a, previous.level.transform.localScale.X));
        Assert.Equal((1f, 0f), (current.statusImage.color.a, current.overlayImage.color.a));
        Assert.Equal(1.2f, current.level.transform.localScale.X, 0.001f);
        Assert.Equal(current.lineColor, current.line!.color);
    }

    [Fact]
    public void WithNothingToAnimateTheProgressStepGoesOnAtOnce()
    {
        PersistenceManager.SetLevelIndex(21);
        OpenMenu();
        saga.Init();
        var done = 0;
        new SagaProgressFlowItem().Process(() => done++);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AViewRecycledForAnotherLevelTakesThatLevelsLook()
    {
        PersistenceManager.SetLevelIndex(21);
        OpenMenu();
        saga.Init();
        Frames(1);
        var list = saga.scrollList!;
        var made = list.CreatedCellCount("track");

        list.JumpTo(5, 0f, Engine.UI.UiEase.Linear, 0.5f);
        Frames(1);

        // Far up the track every stop is a coming level, drawn by the same few views.
        Assert.Equal(made, list.CreatedCellCount("track"));
        var far = View(5);
        Assert.Equal((76, SagaTrack.STATUS_COMING, 0.9f), (far.levelId, far.statusIndex, far.level!.transform.localScale.X));
    }

    [Fact]
    public void TheFillersFollowTheContentJustPastBothEnds()
    {
        PersistenceManager.SetLevelIndex(21);
        OpenMenu();
        saga.Init();
        saga.scrollList!.scrollPosition = 0f;
        Frames(1);

        var content = saga.scrollList.content.screenRect;
        foreach (var filler in saga.GetComponentsInChildren<FakeContent>())
        {
            var r = filler.rectTransform.screenRect;
            // Screen pixels run up: the upper filler sits on the content's top edge, the lower one under its bottom.
            Assert.Equal(filler.up ? content.yMax : content.yMin, filler.up ? r.yMin : r.yMax, 0.5f);
            Assert.Equal(content.center.X, r.center.X, 0.5f);
        }
        Assert.Equal(2, saga.GetComponentsInChildren<FakeContent>().Count);
    }

    private SagaTrack View(int position) =>
        Assert.IsType<SagaTrack>(saga.scrollList!.GetCell(position));
}
