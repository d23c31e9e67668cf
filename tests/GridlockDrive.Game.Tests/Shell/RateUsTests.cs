using GridlockDrive.Game.Services;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Shell;

public sealed class RateUsTests : MenuTest
{
    private int _completed;

    [Theory]
    [InlineData(7, 0, false)]
    [InlineData(8, 0, true)]
    [InlineData(9, 0, false)]
    [InlineData(37, 0, false)]
    [InlineData(38, 0, true)]
    [InlineData(68, 0, true)]
    [InlineData(98, 0, true)]
    [InlineData(8, 1, false)]
    [InlineData(38, 1, false)]
    public void ARatingIsDueAtLevel8AndEveryThirtyLevelsUntilRated(int level, int isRated, bool due)
    {
        PersistenceManager.SetLevelIndex(level);
        if (isRated == 1)
        {
            PersistenceManager.SetIsRated();
        }
        Assert.Equal(due, RateUsManager.Create().ShouldShowRateUs());
    }

    /// <summary>The menu at level 8, past the flow's delay, with the rating screen open and prepared.</summary>
    private RateUsScreen OpenRating()
    {
        PersistenceManager.SetLevelIndex(8);
        OpenMenu(_ => new List<IFlowItem> { new StoreReviewFlowItem(), new CountingItem(() => _completed++) });
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        var screen = Screen<RateUsScreen>();
        Assert.True(screen.gameObject.activeSelf);
        Assert.All(screen.activeStars, s => Assert.Equal(0f, s.GetComponent<GridlockDrive.Engine.UI.Image>()!.color.a));
        return screen;
    }

    [Fact]
    public void TheQuestionNamesTheGameWholeAndReadsAsAQuestionInsideThePanel()
    {
        var screen = OpenRating();
        var text = screen.GetComponentsInChildren<GridlockDrive.Engine.UI.Text>().Single(t => t.gameObject.name == "RateUsText");
        var shown = System.Text.RegularExpressions.Regex.Replace(text.text, "<[^>]*>", "");
        Assert.Contains("Gridlock Drive!", shown, StringComparison.Ordinal);
        Assert.DoesNotContain("!?", shown, StringComparison.Ordinal);
        Assert.EndsWith("?", shown.Split('\n')[0], StringComparison.Ordinal);
        LayoutChecks.Inside(LayoutChecks.Ink(text), "the question", LayoutChecks.Window, "the window");
    }

    private static float[] Lit(RateUsScreen s) => s.activeStars.Select(b => b.GetComponent<GridlockDrive.Engine.UI.Image>()!.color.a).ToArray();

    [Fact]
    public void ThreeStarsGiveTheThankYouAndNoReviewTheScreenStaysUntilClosed()
    {
        StartAnalytics();
        var screen = OpenRating();
        Tap(screen.activeStars[2]);
        Assert.Equal(new[] { 1f, 1f, 1f, 0f, 0f }, Lit(screen));
        Assert.All(screen.activeStars, s => Assert.False(s.interactable));
        var report = ParametersOf("store_review");
        Assert.Equal("3", report["star"].value);
        Assert.Equal("8", report["level_index"].value);

        RunFor(RateUsScreen.ANSWER_DELAY + 0.1f);
        Assert.True(screen.thankYouText!.activeSelf);
        Assert.False(screen.allStarObject!.activeSelf || screen.rateUsText!.activeSelf);
        Assert.True(screen.gameObject.activeSelf);
        RunFor(2f);
        Assert.Equal(0, review.requestCount);
        Assert.Equal(0, _completed);

        Tap(screen.cancelButton!);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(1, _completed);
        Assert.Equal(0, PersistenceManager.GetIsRated());
    }

    [Fact]
    public void FourStarsHideTheScreenAndRunTheReviewThenTheFlowGoesOn()
    {
        var screen = OpenRating();
        Tap(screen.activeStars[3]);
        Assert.True(screen.isOkForStoreReview);
        RunFor(RateUsScreen.ANSWER_DELAY - 0.1f);
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal(0, review.requestCount);

        RunFor(0.2f);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(1, review.requestCount);
        Assert.Equal(0, PersistenceManager.GetIsRated());

        RunFor(review.requestSeconds + 0.05f);
        Assert.Equal(1, PersistenceManager.GetIsRated());
        Assert.Equal(1, review.launchCount);
        Assert.Equal(0, _completed);

        RunFor(review.launchSeconds + 0.05f);
        Assert.Equal(1, _completed);
        Assert.False(RateUsManager.Instance!.ShouldShowRateUs());
        Assert.Equal(
            new[] { "requestReviewFlow", "requestReviewFlowDone", "launchReviewFlow", "launchReviewFlowDone" },
            Journal(SimulatedStoreReview.JournalFileName).Select(l => l.GetProperty("call").GetString()));
    }

    [Theory]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, 0, 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, 1, 1)]
    public void AFailedReviewIsLoggedByNameAndStillEndsTheStep(ReviewErrorCode requestError, ReviewErrorCode launchError, int rated, int launches)
    {
        review.requestError = requestError;
        review.launchError = launchError;
        var manager = RateUsManager.Create();
        var done = 0;
        manager.RequestStoreReview(() => done++);
        RunFor(review.requestSeconds + review.launchSeconds + 0.2f);

        Assert.Equal(1, done);
        Assert.Equal(rated, PersistenceManager.GetIsRated());
        Assert.Equal(launches, review.launchCount);
        var failed = requestError != ReviewErrorCode.NoError ? requestError : launchError;
        Assert.Contains(LogLines(LogLevel.Warning), l => l.Contains(failed.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void ClosingDuringTheWaitEndsItThere()
    {
        var screen = OpenRating();
        Tap(screen.activeStars[4]);
        Tap(screen.cancelButton!);
        RunFor(RateUsScreen.ANSWER_DELAY + review.requestSeconds + 0.3f);
        Assert.Equal(1, _completed);
        Assert.Equal(0, review.requestCount);
    }

    [Fact]
    public void WhenNoRatingIsDueTheStepEndsAtOnce()
    {
        PersistenceManager.SetLevelIndex(9);
        OpenMenu(_ => new List<IFlowItem> { new StoreReviewFlowItem(), new CountingItem(() => _completed++) });
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        Assert.False(Screen<RateUsScreen>().gameObject.activeSelf);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void OnlyOneManagerLivesAndItOutlivesSceneLoads()
    {
        var manager = RateUsManager.Create();
        var second = new GameObject("another").AddComponent<RateUsManager>();
        Assert.False(second.isAlive);
        OpenMenu();
        SceneManager.LoadSceneImmediate(GameScenes.Menu);
        Assert.True(manager.isAlive);
        Assert.Same(manager, RateUsManager.Instance);
    }

    /// <summary>Completes at once and counts how often the flow reached it.</summary>
    private sealed class CountingItem : IFlowItem
    {
        private readonly Action _reached;

        public CountingItem(Action reached) => _reached = reached;

        public void Process(Action onComplete)
        {
            _reached();
            onComplete();
        }
    }
}
