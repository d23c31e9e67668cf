using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Services;
using Menu.MenuFlowItems;
using Nork;
using Notifications;
using UI.Screen.Menu;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>The game's own start, headless through the frame loop, from launch to the first scene.</summary>
public sealed class StartupTests : MenuTest
{
    private readonly List<(LoadingStep step, double at)> _steps = new();
    private readonly List<string> _loaded = new();
    private LoadingManager _loading = null!;

    public StartupTests() => SceneManager.sceneLoaded += OnLoaded;

    public override void Dispose()
    {
        SceneManager.sceneLoaded -= OnLoaded;
        AdManager.analytics = new LoggingAdAnalytics();
        base.Dispose();
    }

    private void OnLoaded(Scene s) => _loaded.Add(s.name);

    private void Boot()
    {
        GameScenes.StartGame();
        _loading = LoadingManager.instance!;
        _loading.stepChanged += s => _steps.Add((s, Time.timeAsDouble));
    }

    private double StartOf(LoadingStep step) => _steps.Single(s => s.step == step).at;

    private Slider bar => _loading.loadingImage!;

    /// <summary>Runs until the start-up has opened its scene and the carried layer is gone; the bar's highest value on the way.</summary>
    private float RunToFirstScene(string expected)
    {
        var slider = bar;
        var highest = 0f;
        var layer = _loading.loadingContainer!;
        for (var i = 0; i < 60 * 8 && !(SceneManager.activeScene!.name == expected && layer.isDestroyed); i++)
        {
            Frames(1);
            highest = MathF.Max(highest, slider.value);
        }
        Assert.Equal(expected, SceneManager.activeScene!.name);
        Assert.True(layer.isDestroyed, "the carried loading layer is still there");
        Assert.Null(GameObject.FindWithTag(LoadingLayer.LoadingCanvasTag));
        return highest;
    }

    [Fact]
    public void EscAtTheConsentGateDoesNothing()
    {
        Boot();
        RunFor(2.5f);
        var popup = GameObject.FindObjectOfType<ConsentPopup>()!;
        Assert.True(popup.consentPopup!.activeSelf);
        backend.script.PressKey(Time.frameCount + 1, GridlockDrive.Engine.Input.Key.Escape);
        RunFor(1f);
        Assert.True(popup.consentPopup.activeSelf);
        Assert.Equal(LoadingStep.Consent, _loading.step);
        Assert.False(PersistenceManager.GetConsentAccepted());
    }

    [Fact]
    public void AFreshStoreGoesThroughSplashConsentAndTheBarStraightIntoLevelOne()
    {
        Application.targetFrameRate = 30;
        Boot();
        Frames(1);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(new[] { LoadingStep.Services, LoadingStep.Splash }, _steps.Select(s => s.step));
        var logo = _loading.logo!;
        var startScale = logo.transform.localScale.X;

        // Splash: the logo fades in over 0.3 s, grows by 0.05 from 0.5 s to 1.5 s, then the splash fades out.
        RunFor(0.15f);
        Assert.InRange(logo.alpha, 0.35f, 0.65f);
        RunFor(0.3f);
        Assert.Equal(1f, logo.alpha);
        Assert.Equal(startScale, logo.transform.localScale.X, 3);
        RunFor(1f);
        Assert.Equal(startScale + LoadingManager.LOGO_GROWTH, logo.transform.localScale.X, 3);
        Assert.Equal(1f, _loading.splashCanvasGroup!.alpha);
        Assert.Equal(0f, _loading.loadingCanvasGroup!.alpha);
        RunFor(0.3f);
        Assert.InRange(_loading.splashCanvasGroup.alpha, 0.35f, 0.65f);
        RunFor(0.5f);
        Assert.False(_loading.splashCanvasGroup.gameObject.activeSelf);
        Assert.Equal(1f, _loading.loadingCanvasGroup.alpha);
        Assert.InRange(StartOf(LoadingStep.Consent) - StartOf(LoadingStep.Splash), 2.0, 2.08);

        // The services came up before the splash.
        Assert.True(AdManager.Instance is { isAlive: true });
        Assert.IsType<FrameworkAdAnalytics>(AdManager.analytics);
        Assert.Equal(PersistenceManager.GetUserID(), AttributionService.customerUserId);
        Assert.Equal(0, PersistenceManager.GetFirstAppLaunch());
        Assert.True(_loading.playtimeCounter!.isCounting);
        Assert.NotNull(ScreenManager.screenOpened);
        Assert.True(FocusHelper.Instance is { isAlive: true } && RateUsManager.Instance is { isAlive: true });

        // Consent waits as long as the player does.
        var popup = GameObject.FindObjectOfType<ConsentPopup>()!;
        Assert.True(popup.consentPopup!.activeSelf);
        RunFor(10f);
        Assert.Equal(1f, _loading.termofServicesCanvasGroup!.alpha);
        Assert.Equal(LoadingStep.Consent, _loading.step);
        Assert.Equal(0f, bar.value);
        Assert.False(NotificationHelper.AuthorizationFinished);

        Tap(popup.acceptButton!);
        Frames(1);
        Assert.True(PersistenceManager.GetConsentAccepted());
        Assert.Equal(LoadingStep.LoadingBar, _loading.step);
        Assert.True(NotificationHelper.AuthorizationFinished);
        Assert.True(NotificationHelper.centre.HasPermission(NotificationHelper.POST_NOTIFICATIONS));
        Assert.Equal(SceneManager.PersistentSceneName, _loading.loadingContainer!.scene!.name);

        RunFor(LoadingManager.BAR_SECONDS / 2f);
        Assert.InRange(bar.value, 0.2f, 0.8f);
        Assert.InRange(_loading.carImage!.color.b, 0.2f, 0.8f);
        RunFor(LoadingManager.BAR_SECONDS / 2f - 0.1f);
        Assert.Equal(GameScenes.Initial, SceneManager.activeScene!.name);
        var carImage = _loading.carImage;
        var highest = RunToFirstScene(GameScenes.Game);

        Assert.Equal(new[] { GameScenes.Initial, GameScenes.Game }, _loaded);
        Assert.NotNull(GameObject.FindObjectOfType<Initer>()!.context);
        Assert.Equal(1f, highest);
        Assert.Equal(LoadingManager.LoadedTint, carImage.color);
        Assert.InRange(StartOf(LoadingStep.Done) - StartOf(LoadingStep.LoadingBar), LoadingManager.BAR_SECONDS, LoadingManager.BAR_SECONDS + 0.05);
    }

    [Fact]
    public void AReturningPlayerAtLevelFivePassesConsentAtOnceAndComesToAMenuThatIsNotAfterAWin()
    {
        PersistenceManager.SetLevelIndex(5);
        PersistenceManager.SetConsentAccepted(true);
        PersistenceManager.SetAfterWin(1); // left by a run that ended after a win
        bool? afterWin = null;
        void SwapItems(Scene s)
        {
            if (s.name == GameScenes.Menu)
            {
                // The flow only starts on the menu's first frame, so the list can still be replaced here.
                MenuFlowManager.Instance!.itemSource = w =>
                {
                    afterWin = w;
                    return new List<IFlowItem>();
                };
            }
        }
        SceneManager.sceneLoaded += SwapItems;
        try
        {
            Boot();
            Frames(1);
            Assert.False(GameObject.FindObjectOfType<ConsentPopup>()!.consentPopup!.activeSelf);
            var barBeforeMenu = 0f;
            while (_loading.isAlive)
            {
                barBeforeMenu = bar.value;
                Frames(1);
            }
            Assert.Equal(LoadingManager.BAR_TARGET, barBeforeMenu, 3);
            var highest = RunToFirstScene(GameScenes.Menu);

            Assert.Equal(1f, highest);
            Assert.Equal(StartOf(LoadingStep.Consent), StartOf(LoadingStep.LoadingBar));
            Assert.Equal(
                new[] { LoadingStep.Services, LoadingStep.Splash, LoadingStep.Consent, LoadingStep.Notifications, LoadingStep.LoadingBar, LoadingStep.Done },
                _steps.Select(s => s.step));
            Assert.False(afterWin);
        }
        finally
        {
            SceneManager.sceneLoaded -= SwapItems;
        }
    }

    [Fact]
    public void EveryScreenOpenedIsReportedWithItsNameAndScene()
    {
        PersistenceManager.SetLevelIndex(5);
        PersistenceManager.SetConsentAccepted(true);
        online = false;
        Boot();
        RunToFirstScene(GameScenes.Menu);
        RunFor(MenuFlowManager.START_DELAY + 0.1f);
        Tap(playButton);
        Assert.True(Screen<ConnectionProblemsScreen>().gameObject.activeSelf);

        var report = ParametersOf("popup_open");
        Assert.Equal(nameof(ConnectionProblemsScreen), report["popup_name"].value);
        Assert.Equal(GameScenes.Menu, report["popup_scene"].value);
        Assert.Equal("5", report["level_index"].value);
    }
}
