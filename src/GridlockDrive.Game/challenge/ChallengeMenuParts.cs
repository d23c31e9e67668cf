using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using Menu.MenuFlowItems;
using Nork;

namespace GridlockDrive.Game.Challenge;

/// <summary>The menu's challenge button: opens the panel, and points a hand at itself once, on the visit at level 16.</summary>
public sealed class ChallengeModeButton : Component
{
    public Button? button;
    public GameObject? tutorialHand;

    private bool _clicked;

    protected override void Start()
    {
        button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"{nameof(ChallengeModeButton)} on '{name}' has no {nameof(Button)}");
        button.onClick.AddListener(OnClick);
        RefreshHand();
    }

    private void RefreshHand()
    {
        if (tutorialHand == null)
        {
            return;
        }
        var show = PersistenceManager.GetLevelIndex() == ChallengeModeHelper.OPEN_LEVEL && !PersistenceManager.GetChallengeTutorialShown();
        if (show)
        {
            PersistenceManager.SetChallengeTutorialShown(true);
        }
        // Shown once: the flag set above keeps it from the next visit, a tap takes it away now.
        tutorialHand.SetActive(show && !_clicked);
    }

    public void OnClick()
    {
        if (MenuFlowManager.Instance is { flowInProgress: true })
        {
            return;
        }
        _clicked = true;
        tutorialHand?.SetActive(false);
        SoundManager.PlaySound(SoundType.UITap);
        EventManager.Instance?.TriggerEvent(EventName.ChallengeModeClick);
    }
}

/// <summary>The trophies a challenge (or the level just played) earns in the league, shown while a league runs.</summary>
public sealed class ChallengeItemTrophyAward : Component
{
    public const string X2State = "TrophyAwardX2";
    public const string ChangeTextEvent = "OnX2AnimChangeText";
    public const string CompleteEvent = "OnX2AnimComplete";

    public TrophyRewardType trophyRewardType = TrophyRewardType.Challenge;

    /// <summary>The badge sits on a level-complete screen: the level's boss flag counts, and the doubling is shown.</summary>
    public bool isCompleteScreen;

    public GameObject? content;
    public Image? backImage;
    public Image? frontImage;
    public UiSprite[] backSprites = Array.Empty<UiSprite>();
    public UiSprite[] frontSprites = Array.Empty<UiSprite>();
    public Text? amountText;
    public Animator? animator;

    /// <summary>A band beside the badge whose right edge moves <see cref="room"/> in while the badge shows.</summary>
    public RectTransform? makesRoomIn;

    public float room;

    private float? _edge;

    /// <summary>The bus the doubling's end is told on (handed in by whoever builds the badge).</summary>
    public EventManager? eventManager;

    public int amount { get; private set; }

    private bool _hooked;

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the badge while a league runs and works out its amount for where it sits.</summary>
    public void Refresh()
    {
        var active = LeagueLink.isActive();
        content?.SetActive(active);
        if (makesRoomIn != null)
        {
            _edge ??= makesRoomIn.offsetMax.X;
            makesRoomIn.offsetMax = new Vector2(active ? -room : _edge.Value, makesRoomIn.offsetMax.Y);
        }
        if (!active)
        {
            return;
        }
        var tier = LeagueLink.leagueType();
        if (backImage != null && tier >= 0 && tier < backSprites.Length)
        {
            backImage.sprite = backSprites[tier];
        }
        if (frontImage != null && tier >= 0 && tier < frontSprites.Length)
        {
            frontImage.sprite = frontSprites[tier];
        }
        var isBoss = isCompleteScreen ? GameController.isBossLevel : trophyRewardType == TrophyRewardType.Boss;
        var startType = trophyRewardType == TrophyRewardType.Challenge
            ? GameObject.FindWithTag(ChallengeModeTab.HardTabTag) != null ? LevelStartType.Hard : LevelStartType.SuperHard
            : GameStartParameters.levelStartType;
        amount = LeagueLink.levelTypeProgressCount(isBoss, startType);
        var shown = isCompleteScreen && MultiplierHelper.IsActive() ? amount / MultiplierHelper.MULTIPLIER_AMOUNT : amount;
        SetText(shown, withX: trophyRewardType != TrophyRewardType.Complete);
        if (animator != null && !_hooked)
        {
            _hooked = true;
            animator.On(ChangeTextEvent, OnX2AnimChangeText);
            animator.On(CompleteEvent, OnX2AnimComplete);
        }
    }

    private void SetText(int value, bool withX)
    {
        if (amountText != null)
        {
            var n = value.ToString(CultureInfo.InvariantCulture);
            amountText.text = withX ? "x" + n : n;
        }
    }

    public void PlayX2Anim()
    {
        if (animator == null)
        {
            OnX2AnimChangeText();
            OnX2AnimComplete();
            return;
        }
        animator.Play(X2State);
    }

    public void OnX2AnimChangeText() => SetText(amount, withX: false);

    public void OnX2AnimComplete() => (eventManager ?? EventManager.Instance)?.TriggerEvent(EventName.TropyAwardX2AnimComplete);
}

public enum TrophyRewardType
{
    Normal = 0,
    Challenge = 1,
    Boss = 2,
    Complete = 3,
}

/// <summary>Back from a challenge level, the panel opens again on the tab just played; the flow goes on when it is closed.</summary>
public sealed class ChallengeModeOpenFlowItem : IFlowItem
{
    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var type = GameStartParameters.levelStartType;
        if (type == LevelStartType.Normal)
        {
            onComplete();
            return;
        }
        var panel = ChallengeModePanel.instance;
        if (panel is not { isAlive: true })
        {
            Log.Error($"[menu] the menu has no {nameof(ChallengeModePanel)}; the challenge list is not reopened");
            onComplete();
            return;
        }
        panel.OpenTabOnStart(type == LevelStartType.SuperHard, onComplete);
    }
}

/// <summary>A short message over the menu (the bus event WarningTooltip with its text), fading out by itself.</summary>
public sealed class MenuWarningTooltip : Component
{
    public const float SHOW_SECONDS = 1.6f;

    public CanvasGroup? group;
    public Text? text;

    protected override void Start()
    {
        if (group != null)
        {
            group.alpha = 0f;
        }
        EventManager.Instance?.AddListener(EventName.WarningTooltip, OnWarning);
    }

    protected override void OnDestroy()
    {
        if (EventManager.Instance is { isAlive: true } bus)
        {
            bus.RemoveListener(EventName.WarningTooltip, OnWarning);
        }
    }

    public string shownText => text?.text ?? "";

    public bool isShowing => group is { alpha: > 0f };

    private void OnWarning(object message)
    {
        if (text != null)
        {
            text.text = message as string ?? message?.ToString() ?? "";
        }
        if (group == null)
        {
            return;
        }
        Tween.Kill(group);
        group.alpha = 1f;
        transform.localScale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
        transform.TweenScale(System.Numerics.Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        Tween.Fade(() => group.alpha, a => group.alpha = a, 0f, 0.35f).SetDelay(SHOW_SECONDS).SetTarget(group).SetUpdate(true);
    }
}
