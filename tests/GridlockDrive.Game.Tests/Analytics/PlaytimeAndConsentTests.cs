using System.Collections;
using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Services;

namespace GridlockDrive.Game.Tests.Analytics;

public sealed class PlaytimeAndConsentTests : AnalyticsTest
{
    private static PlaytimeCounter Counter(int storedSeconds)
    {
        PersistenceManager.SetPlaytimeInSeconds(storedSeconds);
        var parent = new GameObject("LoadingManager");
        var go = new GameObject("PlaytimeCounter");
        go.transform.SetParent(parent.transform);
        var counter = go.AddComponent<PlaytimeCounter>();
        counter.StartCount();
        return counter;
    }

    private List<string> Milestones() =>
        Calls(AttributionService.JournalFileName, "sendEvent").Select(EventOf).Where(n => n!.StartsWith("pt", StringComparison.Ordinal)).Select(n => n!).ToList();

    [Fact]
    public void TenSecondsAfter590TheTenMinuteMilestoneIsSentAndStored()
    {
        StartAnalytics();
        Counter(590);
        RunFor(9.5f);
        Assert.Equal(599, PersistenceManager.GetPlaytimeInSeconds());
        Assert.Empty(Milestones());

        RunFor(1f);
        Assert.Equal(600, PersistenceManager.GetPlaytimeInSeconds());
        Assert.Equal(new[] { "pt10" }, Milestones());
        // The app-analytics batch may have taken it off the queue already; the game-analytics record keeps it.
        var design = Calls(GameAnalyticsService.JournalFileName, "design").Single(l => EventOf(l) == "pt10");
        Assert.Equal(new[] { "user_id" }, design.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
    }

    [Theory]
    [InlineData(6001)]
    [InlineData(90000)]
    public void ARunStartingPastTheLastMilestoneDoesNotCount(int stored)
    {
        StartAnalytics();
        var counter = Counter(stored);
        RunFor(5f);
        Assert.False(counter.isCounting);
        Assert.Equal(stored, PersistenceManager.GetPlaytimeInSeconds());
        Assert.NotEqual(SceneManager.PersistentSceneName, counter.gameObject.scene!.name);
        Assert.Empty(Milestones());
    }

    [Fact]
    public void ARunStartedAtTheLastMilestoneCountsOnWithoutEventsAndSurvivesSceneLoads()
    {
        StartAnalytics();
        SceneManager.Register("Menu", scene => _ = new GameObject("menu"));
        var counter = Counter(5999);
        RunFor(1.5f);
        SceneManager.LoadScene("Menu");
        RunFor(4f);

        Assert.True(counter.isAlive && counter.isCounting);
        Assert.Equal(6004, PersistenceManager.GetPlaytimeInSeconds());
        Assert.Equal(new[] { "pt100" }, Milestones());
    }

    [Fact]
    public void SecondsInTheBackgroundAreNotCounted()
    {
        Counter(0);
        RunFor(2.5f);
        backend.hasFocus = false;
        RunFor(3f);
        backend.hasFocus = true;
        RunFor(2f);
        Assert.Equal(4, PersistenceManager.GetPlaytimeInSeconds());
    }

    [Fact]
    public void StartingTheCounterTwiceIsAnError()
    {
        var counter = Counter(0);
        Assert.Contains(nameof(PlaytimeCounter), Assert.Throws<InvalidOperationException>(counter.StartCount).Message, StringComparison.Ordinal);
    }

    // ---- consent and tracking ----

    private sealed class Boot : Component
    {
        public Routine? Run(IEnumerator routine) => StartCoroutine(routine);
    }

    private static ConsentPopup Popup()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        return ConsentPopup.Build(canvas.transform);
    }

    private static void WithAssets(Action test)
    {
        var before = Application.assetsPath;
        Application.assetsPath = RepoAssets.path;
        try
        {
            test();
        }
        finally
        {
            Application.assetsPath = before;
        }
    }

    [Fact]
    public void OnAFirstRunTheBootWaitsUntilAcceptIsTappedAndTheFlagIsStored() => WithAssets(() =>
    {
        var boot = new GameObject("boot").AddComponent<Boot>();
        var popup = Popup();
        var waiting = boot.Run(ConsentHelper.RequestConsent())!;
        Frames(1);
        var group = popup.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha); // the boot fades it in
        Assert.True(popup.consentPopup!.activeSelf);

        group.alpha = 1f;
        Frames(30);
        Assert.True(waiting.isRunning);
        Assert.False(PersistenceManager.GetConsentAccepted());

        var f = Time.frameCount + 1;
        var at = popup.acceptButton!.rectTransform.screenRect.center;
        backend.script.Press(f, at);
        backend.script.Release(f + 1);
        Frames(2);
        Assert.True(PersistenceManager.GetConsentAccepted());
        Assert.False(popup.consentPopup.activeSelf);
        Frames(1);
        Assert.False(waiting.isRunning);
    });

    [Fact]
    public void APlayerWhoAcceptedBeforeSeesNoPopupAndPassesAtOnce() => WithAssets(() =>
    {
        PersistenceManager.SetConsentAccepted(true);
        var boot = new GameObject("boot").AddComponent<Boot>();
        var popup = Popup();
        Frames(1);
        Assert.False(popup.consentPopup!.activeSelf);
        Assert.False(boot.Run(ConsentHelper.RequestConsent())!.isRunning);
        Assert.False(boot.Run(AttHelper.RequestAtt())!.isRunning);
    });

    [Fact]
    public void APopupWithoutItsObjectFailsNamingIt()
    {
        var go = new GameObject("layer");
        go.AddComponent<ConsentPopup>();
        var e = Assert.Throws<InvalidOperationException>(() => Frames(1));
        Assert.Contains(nameof(ConsentPopup.consentPopup), e.Message, StringComparison.Ordinal);
    }
}
