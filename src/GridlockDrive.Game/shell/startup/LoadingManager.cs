using System.Collections;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Services;
using Nork;
using Notifications;

namespace GridlockDrive.Game.Shell;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>Where the start-up is; for anyone who waits on it.</summary>
public enum LoadingStep
{
    NotStarted,
    Services,
    Splash,
    Consent,
    Notifications,
    LoadingBar,
    Done,
}

/// <summary>
/// Brings the services up in order, shows the splash, waits for consent, asks for the notification
/// permission, fills the loading bar and opens the first scene: the level for a new player, the menu
/// for everyone else. Its loading layer is carried into that scene, which finishes it.
/// </summary>
public sealed class LoadingManager : Component
{
    public const float LOGO_FADE_SECONDS = 0.3f;
    public const float LOGO_GROW_AT = 0.5f;
    public const float LOGO_GROW_SECONDS = 1f;
    public const float LOGO_GROWTH = 0.05f;
    public const float SPLASH_FADE_SECONDS = 0.5f;
    public const float LOADING_FADE_SECONDS = 0.02f;
    public const float TERMS_FADE_SECONDS = 0.3f;
    public const float BAR_SECONDS = 2.5f;
    public const float BAR_SECONDS_FIRST_ANDROID_RUN = 3f;
    public const float BAR_TARGET = 0.92f;

    public static readonly Color LoadedTint = new(1f, 1f, 0f, 1f);

    /// <summary>The splash logo; its group fades the whole card as one.</summary>
    public CanvasGroup? logo;

    public CanvasGroup? splashCanvasGroup;
    public CanvasGroup? loadingCanvasGroup;
    public CanvasGroup? termofServicesCanvasGroup;

    /// <summary>The root of the loading layer, carried into the next scene.</summary>
    public GameObject? loadingContainer;

    public Slider? loadingImage;
    public Curve? loadingCurve;
    public Image? carImage;
    public Image? loadingBarImage;
    public PlaytimeCounter? playtimeCounter;

    public static LoadingManager? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public LoadingStep step { get; private set; }

    /// <summary>Raised as each step begins.</summary>
    public event Action<LoadingStep>? stepChanged;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        RequireReferences();
        StartCoroutine(Run());
    }

    private void RequireReferences()
    {
        (string field, object? value)[] refs =
        {
            (nameof(logo), logo),
            (nameof(splashCanvasGroup), splashCanvasGroup),
            (nameof(loadingCanvasGroup), loadingCanvasGroup),
            (nameof(termofServicesCanvasGroup), termofServicesCanvasGroup),
            (nameof(loadingContainer), loadingContainer),
            (nameof(loadingImage), loadingImage),
            (nameof(loadingCurve), loadingCurve),
            (nameof(carImage), carImage),
            (nameof(loadingBarImage), loadingBarImage),
            (nameof(playtimeCounter), playtimeCounter),
        };
        foreach (var (field, value) in refs)
        {
            if (value == null)
            {
                throw new InvalidOperationException($"the {nameof(LoadingManager)} on '{name}' has no {field} set");
            }
        }
    }

    private void Enter(LoadingStep next)
    {
        step = next;
        stepChanged?.Invoke(next);
    }

    private IEnumerator Run()
    {
        Enter(LoadingStep.Services);
        Application.targetFrameRate = 60;
        PersistenceManager.SetAfterWin(0);
        yield return AttHelper.RequestAtt();
        StartAds();
        StartAnalytics();

        Enter(LoadingStep.Splash);
        yield return Splash().WaitForCompletion();
        splashCanvasGroup!.gameObject.SetActive(false);

        Enter(LoadingStep.Consent);
        Tween.To(() => termofServicesCanvasGroup!.alpha, a => termofServicesCanvasGroup!.alpha = a, 1f, TERMS_FADE_SECONDS).SetEase(Ease.Linear);
        yield return ConsentHelper.RequestConsent();

        Enter(LoadingStep.Notifications);
        yield return NotificationHelper.RequestAuthorization();

        Enter(LoadingStep.LoadingBar);
        GameObject.DontDestroyOnLoad(loadingContainer!);
        var firstLevel = PersistenceManager.GetLevelIndex() == 1;
        var seconds = OperatingSystem.IsAndroid() && firstLevel ? BAR_SECONDS_FIRST_ANDROID_RUN : BAR_SECONDS;
        var bar = new Sequence()
            .Insert(0f, Tween.To(() => carImage!.color, c => carImage!.color = c, LoadedTint, seconds).SetEase(Ease.Linear))
            .Insert(0f, Tween.To(() => loadingBarImage!.color, c => loadingBarImage!.color = c, LoadedTint, seconds).SetEase(Ease.Linear))
            .Insert(0f, Tween.To(() => loadingImage!.value, v => loadingImage!.value = v, BAR_TARGET, seconds).SetEase(loadingCurve!));
        yield return bar.WaitForCompletion();

        Enter(LoadingStep.Done);
        // A new player starts playing at once; everyone else comes to the menu.
        SceneHelper.LoadScene(firstLevel ? SceneType.Game : SceneType.Menu, ignoreTransition: true);
    }

    private static void StartAds()
    {
        var ads = AdManager.Instance is { isAlive: true } live ? live : new GameObject(nameof(AdManager)).AddComponent<AdManager>();
        AdManager.analytics = new FrameworkAdAnalytics();
        ads.Init();
    }

    private void StartAnalytics()
    {
        Analytics.Init();
        var userId = PersistenceManager.GetUserID();
        AttributionService.SetCustomerUserId(userId);
        Analytics.SetUserId(userId);
        AnalyticsHelper.CheckFirstAppLaunch();
        playtimeCounter!.StartCount();
        ScreenManager.screenOpened = ReportScreen;
    }

    private static void ReportScreen(BaseScreen screen, Dictionary<string, object>? parameters) =>
        AnalyticsHelper.SendPopupOpenEvent(screen.GetType().FullName ?? screen.GetType().Name, SceneManager.activeScene?.name ?? "", parameters);

    /// <summary>
    /// The logo fades in, grows a little from 0.5 s for a second, then the splash fades out and the
    /// loading layer takes its place.
    /// </summary>
    private Sequence Splash()
    {
        var card = logo!;
        card.alpha = 0f;
        var scale = card.transform.localScale;
        var grown = scale + new Vector3(LOGO_GROWTH, LOGO_GROWTH, LOGO_GROWTH);
        return new Sequence()
            .Insert(0f, Tween.To(() => card.alpha, a => card.alpha = a, 1f, LOGO_FADE_SECONDS).SetEase(Ease.Linear))
            .Insert(LOGO_GROW_AT, card.transform.TweenScale(grown, LOGO_GROW_SECONDS).SetEase(Ease.OutQuad))
            .Append(Tween.To(() => splashCanvasGroup!.alpha, a => splashCanvasGroup!.alpha = a, 0f, SPLASH_FADE_SECONDS).SetEase(Ease.Linear))
            .Append(Tween.To(() => loadingCanvasGroup!.alpha, a => loadingCanvasGroup!.alpha = a, 1f, LOADING_FADE_SECONDS).SetEase(Ease.Linear));
    }
}
