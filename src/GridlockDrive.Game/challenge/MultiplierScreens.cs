using GridlockDrive.Engine.Animation;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Challenge;

/// <summary>The first tap on the boost button: what the boost does, and a video to start it.</summary>
public sealed class MultiplierIntroScreen : BaseScreen
{
    public GameObject? particles;
    public Button? claimButton;
    public Button? cancelButton;
    private bool _bound;

    public override void Prepare(object? param)
    {
        if (!_bound)
        {
            _bound = true;
            claimButton?.onClick.AddListener(OnClaimClicked);
            cancelButton?.onClick.AddListener(OnCancelClicked);
        }
        particles?.SetActive(true);
    }

    public void OnCancelClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        particles?.SetActive(false);
        HideScreen();
    }

    public void OnClaimClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        MultiplierAds.Show(AdTriggers.TROPHY_MULTIPLIER, earned =>
        {
            if (!earned)
            {
                return;
            }
            ScreenManager.Instance?.ShowScreen<MultiplierTrophyRewardScreen>();
            MultiplierHelper.StartEvent();
            particles?.SetActive(false);
            HideScreen();
        });
    }
}

/// <summary>The boost is paid for: its claim starts the run and sends the button's icon into the play button.</summary>
public sealed class MultiplierTrophyRewardScreen : BaseScreen
{
    public Button? claimButton;
    public Text? durationText;
    private bool _bound;

    public override void Prepare(object? param)
    {
        if (!_bound)
        {
            _bound = true;
            claimButton?.onClick.AddListener(OnRewardClaimed);
        }
        if (durationText != null)
        {
            durationText.text = DateTimeUtils.GetSecondsString(MultiplierHelper.MULTIPLIER_EVENT_TIME);
        }
    }

    public void OnRewardClaimed()
    {
        SoundManager.PlaySound(SoundType.UITap);
        MultiplierHelper.StartEvent();
        EventManager.Instance?.TriggerEvent(EventName.X2MultiplierClaimed);
        HideScreen();
    }
}

/// <summary>The x2 trophy picture: the player's tier; on the button its ribbon says whether the boost was ever used.</summary>
public sealed class MultiplierIcon : Component
{
    public GameObject[] rankObjects = Array.Empty<GameObject>();
    public bool isButton;
    public Image? ribbon;

    /// <summary>Sprite 0: the usual ribbon; sprite 1: the first-time ribbon.</summary>
    public UiSprite[] ribbonSprites = Array.Empty<UiSprite>();

    protected override void OnEnable()
    {
        ShowTier(rankObjects);
        if (isButton && ribbon != null && ribbonSprites.Length >= 2)
        {
            ribbon.sprite = ribbonSprites[MultiplierHelper.GetState() == MultiplierState.NotParticipated ? 1 : 0];
        }
    }

    internal static void ShowTier(GameObject[] objects)
    {
        var tier = LeagueLink.leagueType();
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].SetActive(i == tier);
        }
    }
}

/// <summary>A tier picture that shows only while a run goes on.</summary>
public sealed class MultiplierItem : Component
{
    public Image? rankImage;
    public UiSprite[] rankSprites = Array.Empty<UiSprite>();

    protected override void OnEnable()
    {
        if (rankImage == null)
        {
            return;
        }
        var shown = MultiplierHelper.IsActive() && MultiplierHelper.IsAvailable();
        rankImage.gameObject.SetActive(shown);
        var tier = LeagueLink.leagueType();
        if (shown && tier >= 0 && tier < rankSprites.Length)
        {
            rankImage.sprite = rankSprites[tier];
        }
    }
}

/// <summary>The tier's object on a multiplier card.</summary>
public sealed class MultiplierCardMaster : Component
{
    public GameObject[] rankObjects = Array.Empty<GameObject>();

    protected override void OnEnable() => MultiplierIcon.ShowTier(rankObjects);
}

/// <summary>The tier's title on a trophy animation.</summary>
public sealed class TrophyAnimation : Component
{
    public GameObject[] leagueTitles = Array.Empty<GameObject>();

    protected override void OnEnable() => MultiplierIcon.ShowTier(leagueTitles);
}

/// <summary>
/// The trophies a level earns, shown while a league runs. On a level-complete screen during a run it
/// first shows half and doubles with its "TrophyAwardX2" animation.
/// </summary>
public sealed class TrophyAward : Component
{
    public TrophyRewardType trophyRewardType = TrophyRewardType.Normal;
    public bool isCompleteScreen;
    public GameObject? content;
    public GameObject[] leagueTitles = Array.Empty<GameObject>();
    public Text? amountText;
    public Animator? animator;

    public int amount { get; private set; }

    private bool _hooked;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var active = LeagueLink.isActive();
        content?.SetActive(active);
        if (!active)
        {
            return;
        }
        MultiplierIcon.ShowTier(leagueTitles);
        var isBoss = isCompleteScreen ? GameController.isBossLevel : trophyRewardType == TrophyRewardType.Boss;
        var startType = trophyRewardType == TrophyRewardType.Challenge
            ? GameObject.FindWithTag(ChallengeModeTab.HardTabTag) != null ? LevelStartType.Hard : LevelStartType.SuperHard
            : GameStartParameters.levelStartType;
        amount = LeagueLink.levelTypeProgressCount(isBoss, startType);
        var shown = isCompleteScreen && MultiplierHelper.IsActive() ? amount / MultiplierHelper.MULTIPLIER_AMOUNT : amount;
        SetText(shown, trophyRewardType != TrophyRewardType.Complete);
        if (animator != null && !_hooked)
        {
            _hooked = true;
            animator.On(ChallengeItemTrophyAward.ChangeTextEvent, OnX2AnimChangeText);
            animator.On(ChallengeItemTrophyAward.CompleteEvent, OnX2AnimComplete);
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
        animator.Play(ChallengeItemTrophyAward.X2State);
    }

    public void OnX2AnimChangeText() => SetText(amount, withX: false);

    public void OnX2AnimComplete() => EventManager.Instance?.TriggerEvent(EventName.TropyAwardX2AnimComplete);
}
