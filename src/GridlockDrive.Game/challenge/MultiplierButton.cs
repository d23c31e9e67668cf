using System.Collections;
using GridlockDrive.Engine.Animation;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Challenge;

/// <summary>
/// The menu's trophy-boost button. It appears once the boost is available; the first tap explains it,
/// later taps start a run for a rewarded video. While a run goes on it shows the time left.
/// </summary>
public sealed class MultiplierButton : Component
{
    public const string AppearState = "x2Appearence";
    public const string AppearForceState = "x2AppearenceForce";
    public const string EnterPlayButtonState = "x2EnterPlayButton";
    public const string AppearFinishedEvent = "OnAppearAnimationFinished";
    public const float APPEAR_DELAY = 0.1f;

    public static MultiplierButton? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public Button? button;
    public Animator? animator;

    /// <summary>The trophy with "x2": shown while a run can be started.</summary>
    public GameObject? multiplierIcon;

    /// <summary>One title per league tier, in tier order; only the player's shows.</summary>
    public GameObject[] leagueTitles = Array.Empty<GameObject>();

    public GameObject? tutorialHand;

    private Action? _afterAppear;

    protected override void Awake()
    {
        instance = this;
        var bus = EventManager.Instance ?? throw new InvalidOperationException($"the {nameof(MultiplierButton)} needs the {nameof(EventManager)}; the menu scene makes it first");
        bus.AddListener(EventName.X2MultiplierClaimed, OnClaimed);
        bus.AddListener(EventName.X2MultiplierFinish, OnFinished);
        bus.AddListener(EventName.LeagueEndRankChanged, RefreshLeagueTitles);
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(OpenMultiplierPopUp);
        animator?.On(AppearFinishedEvent, OnAppearAnimationFinished);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (EventManager.Instance is { isAlive: true } bus)
        {
            bus.RemoveListener(EventName.X2MultiplierClaimed, OnClaimed);
            bus.RemoveListener(EventName.X2MultiplierFinish, OnFinished);
            bus.RemoveListener(EventName.LeagueEndRankChanged, RefreshLeagueTitles);
        }
        button?.onClick.RemoveListener(OpenMultiplierPopUp);
    }

    /// <summary>The boost doubles league trophies: a player who has not met the league is not shown the button.</summary>
    public static bool HasMetLeague => PersistenceManager.GetLeagueFirstEncounterBool();

    protected override void OnEnable()
    {
        var available = MultiplierHelper.IsAvailable();
        multiplierIcon?.SetActive(available && !MultiplierHelper.IsActive() && HasMetLeague);
        RefreshLeagueTitles();
        var level = PersistenceManager.GetLevelIndex();
        var participated = MultiplierHelper.GetState() == MultiplierState.Participated;
        // The first meeting is asked for only once the boost is there: asked earlier, it would be used up unseen.
        var firstMeetingEnd = available ? MultiplierHelper.GetFirstEncounterLevel() + MultiplierHelper.FIRST_ENCOUNTER_SPAN : 0;
        if (!participated)
        {
            tutorialHand?.SetActive(available && HasMetLeague && level >= MultiplierHelper.OPEN_LEVEL && level <= firstMeetingEnd);
        }
        if (available && HasMetLeague && (level > firstMeetingEnd || participated))
        {
            StartCoroutine(AppearSoon());
        }
    }

    private IEnumerator AppearSoon()
    {
        yield return new WaitForSeconds(APPEAR_DELAY);
        animator?.Play(AppearState);
    }

    private void RefreshLeagueTitles()
    {
        var tier = LeagueLink.leagueType();
        for (var i = 0; i < leagueTitles.Length; i++)
        {
            leagueTitles[i].SetActive(i == tier);
        }
    }

    private void OnClaimed()
    {
        if (button != null)
        {
            button.interactable = false;
        }
        animator?.Play(EnterPlayButtonState);
    }

    private void OnFinished()
    {
        multiplierIcon?.SetActive(!MultiplierHelper.IsActive());
        if (button != null)
        {
            button.interactable = true;
        }
        animator?.Play(AppearState);
    }

    /// <summary>The first meeting: the button makes an entrance, then <paramref name="action"/> runs (the menu flow goes on).</summary>
    public void PlayAppearenceForce(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _afterAppear = action;
        if (animator == null || !HasMetLeague)
        {
            OnAppearAnimationFinished();
            return;
        }
        animator.Play(AppearForceState);
    }

    public void OnAppearAnimationFinished()
    {
        var a = _afterAppear;
        _afterAppear = null;
        a?.Invoke();
    }

    public void OpenMultiplierPopUp()
    {
        SoundManager.PlaySound(SoundType.UITap);
        tutorialHand?.SetActive(false);
        var screens = ScreenManager.Instance ?? throw new InvalidOperationException($"the {nameof(MultiplierButton)} needs a {nameof(ScreenManager)} in the menu");
        if (MultiplierHelper.GetState() == MultiplierState.NotParticipated)
        {
            screens.ShowScreen<MultiplierIntroScreen>();
            return;
        }
        MultiplierAds.Show(AdTriggers.TROPHY_MULTIPLIER_CONT, earned =>
        {
            if (earned)
            {
                ScreenManager.Instance?.ShowScreen<MultiplierTrophyRewardScreen>();
            }
        });
    }
}

/// <summary>Relays the appearance animation's end from a child object to the button.</summary>
public sealed class MultiplierAnimHelper : Component
{
    public MultiplierButton? button;

    public void OnAppearAnimationFinished() => button?.OnAppearAnimationFinished();
}

/// <summary>The rewarded video of the boost, asked for from the menu.</summary>
internal static class MultiplierAds
{
    public static void Show(string trigger, Action<bool> onResult)
    {
        var ads = AdManager.Instance;
        if (ads is not { isAlive: true })
        {
            Log.Warning($"[multiplier] no ad manager: the '{trigger}' video cannot be shown");
            onResult(false);
            return;
        }
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), trigger, AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT, "");
        ads.ShowRewardedAd(caller, onResult);
    }
}

/// <summary>On the first meeting the boost button makes its entrance before the flow goes on.</summary>
public sealed class MultiplierButtonFlowItem : IFlowItem
{
    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var level = PersistenceManager.GetLevelIndex();
        if (MultiplierHelper.GetState() != MultiplierState.NotParticipated || level <= 17 || !MultiplierHelper.IsAvailable() ||
            level > MultiplierHelper.GetFirstEncounterLevel() + MultiplierHelper.FIRST_ENCOUNTER_SPAN)
        {
            onComplete();
            return;
        }
        if (MultiplierButton.instance is not { isAlive: true } button)
        {
            Log.Error($"[menu] the menu has no {nameof(MultiplierButton)}; its first appearance is skipped");
            onComplete();
            return;
        }
        button.PlayAppearenceForce(onComplete);
    }
}

/// <summary>The time left of the run, refreshed once a second; at the end it tells the bus the run is over.</summary>
public sealed class MultiplierCountdown : Component
{
    public Text? text;

    /// <summary>What shows while a run goes on (the plate and the text); hidden otherwise.</summary>
    public GameObject? display;

    private Routine? _loop;

    protected override void Awake() => EventManager.Instance?.AddListener(EventName.X2MultiplierClaimed, Begin);

    protected override void OnDestroy()
    {
        if (EventManager.Instance is { isAlive: true } bus)
        {
            bus.RemoveListener(EventName.X2MultiplierClaimed, Begin);
        }
    }

    protected override void OnEnable()
    {
        var active = MultiplierHelper.IsActive();
        display?.SetActive(active);
        if (active)
        {
            Begin();
        }
    }

    protected override void OnDisable()
    {
        StopCoroutine(_loop);
        _loop = null;
    }

    public bool isRunning => _loop?.isRunning == true;

    private void Begin()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }
        StopCoroutine(_loop);
        display?.SetActive(true);
        _loop = StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        var wait = new WaitForSecondsRealtime(1f);
        while (true)
        {
            var left = MultiplierHelper.GetRemainingSeconds(0);
            if (text != null)
            {
                text.text = DateTimeUtils.GetSecondsString(left);
            }
            if (left <= 0)
            {
                display?.SetActive(false);
                _loop = null;
                EventManager.Instance?.TriggerEvent(EventName.X2MultiplierFinish);
                yield break;
            }
            yield return wait;
        }
    }
}
