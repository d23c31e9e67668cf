using System.Collections;
using GridlockDrive.Engine.Animation;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The level scene's HUD: title and moves, the red-light shake, the skip button, the boss and new-element
/// intros, the first level's hint, the settings panel, and the hand-over to the end panels.
/// </summary>
public sealed class UIManager : Component, IGameHud
{
    public const float SKIP_BUTTON_DELAY = 30f;
    public const string MoveDeductState = "Move_Deduct";
    public const string LevelPrefix = "Level ";
    public const string HardPrefix = "Hard ";
    public const string SuperHardPrefix = "Super Hard ";
    public const string MovesPrefix = "moves: ";
    public const string SideSkip = "side_skip";
    public const string NoVideoText = "No video available right now";

    public static UIManager? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public Text? movesLeftText;
    public Text? levelText;
    public Text? levelTextWithoutMoves;
    public GameObject? hudWithMoveLimit;
    public GameObject? hudNoMoveLimit;
    public Animator? hudAnimator;
    public Image? topGradientImage;
    public Color[] topGradientColors = Array.Empty<Color>();
    public LevelEndSuccess? levelSuccessPanel;
    public BaseScreen? levelSuccessPanelLeague;
    public BaseScreen? levelSuccessPanelChallenge;
    public EndGameOfferPanel? egoPanel;
    public SettingsPanel? settingsPanel;
    public GameObject? bossLevelIntroPanel;
    public GameObject? hudSkipButton;
    public readonly List<GameObject> screens = new();
    public readonly List<GameObject> elementIntroPopups = new();

    /// <summary>The element list the pop-ups were built from, read once per level scene.</summary>
    public List<NewElementUnlockDataItem> elementItems = new();
    public GameObject? tutorialText;
    public GameController? gameController;

    /// <summary>Where the booster buttons sit: a strip along the bottom of the screen, empty until the boosters fill it.</summary>
    public RectTransform? boosterBar;

    /// <summary>What the HUD keeps along the top of the window (buttons, title, moves, skip); the board stays below all of it.</summary>
    public readonly List<RectTransform> topBand = new();

    /// <summary>Lays the HUD out for the window's shape; the board's free area follows it.</summary>
    public HudArrangement? arrangement;

    /// <summary>Upright, between the top band and the booster strip; in a wide window, the full height between the side columns.</summary>
    public Rect? BoardArea()
    {
        arrangement?.Apply();
        return HudArrangement.BoardArea(arrangement?.wide ?? false, topBand, boosterBar);
    }

    /// <summary>The element pop-up this start showed, or −1.</summary>
    public int shownElementIntro { get; private set; } = -1;

    public bool isAnyPanelOpen
    {
        get
        {
            foreach (var s in screens)
            {
                if (!s.isDestroyed && s.activeSelf)
                {
                    return true;
                }
            }
            return false;
        }
    }

    protected override void Awake()
    {
        instance = this;
        hudSkipButton?.SetActive(false);
        if (GameStartParameters.levelStartType == LevelStartType.Normal)
        {
            StartCoroutine(ShowSkipButtonLater());
        }
        // The environment skin's group picks the colour; the game has the one skin, of group 0.
        if (topGradientImage != null && topGradientColors.Length > 0)
        {
            topGradientImage.color = topGradientColors[0];
        }
        LoadingLayer.FinishCarriedOver();
    }

    protected override void Start()
    {
        var level = LevelSelection.CurrentMainLevel();
        if (GameController.isBossLevel && PersistenceManager.GetLastSeenBossLevelIntro() < level)
        {
            bossLevelIntroPanel?.SetActive(true);
        }
        ShowElementIntro(level);
        if (level == 1 && GameStartParameters.levelStartType == LevelStartType.Normal)
        {
            tutorialText?.SetActive(true);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator ShowSkipButtonLater()
    {
        yield return new WaitForSeconds(SKIP_BUTTON_DELAY);
        hudSkipButton?.SetActive(true);
    }

    /// <summary>The first element that arrives on <paramref name="level"/> and was not introduced yet pops up; one a start.</summary>
    private void ShowElementIntro(int level)
    {
        var items = elementItems;
        var i = NewElementUnlockData.PickIntro(items, level);
        if (i < 0)
        {
            return;
        }
        if (i >= elementIntroPopups.Count)
        {
            Log.Warning($"element {i} ({items[i].elementName}) has no intro pop-up");
            return;
        }
        elementIntroPopups[i].SetActive(true);
        PersistenceManager.SetSeenElementIntro(i);
        SoundManager.PlaySound(SoundType.NewElementIntro);
        shownElementIntro = i;
    }

    // ---- what the level session tells the HUD ----

    public void SetReferences(GameController gameController)
    {
        this.gameController = gameController ?? throw new ArgumentNullException(nameof(gameController));
        hudWithMoveLimit?.SetActive(gameController.levelHasMoveLimit);
        hudNoMoveLimit?.SetActive(!gameController.levelHasMoveLimit);
    }

    public static string LevelTitle(int level) => GameStartParameters.levelStartType switch
    {
        LevelStartType.Hard => HardPrefix + Text(GameStartParameters.challengeIndex),
        LevelStartType.SuperHard => SuperHardPrefix + Text(GameStartParameters.challengeIndex),
        _ => LevelPrefix + Text(level),
    };

    public void SetLevelText(int level)
    {
        var title = LevelTitle(level);
        if (levelText != null)
        {
            levelText.text = title;
        }
        if (levelTextWithoutMoves != null)
        {
            levelTextWithoutMoves.text = title;
        }
    }

    public void SetMovesLeftText(int movesLeft)
    {
        if (movesLeftText != null)
        {
            movesLeftText.text = MovesPrefix + Text(movesLeft);
        }
    }

    public void PlayHUDRedLightAnimation()
    {
        if (hudAnimator != null && hudAnimator.stateNames.Contains(MoveDeductState))
        {
            hudAnimator.Play(MoveDeductState);
        }
    }

    public void SetLevelSuccessPanel(bool active, RewardData rewardData)
    {
        ArgumentNullException.ThrowIfNull(rewardData);
        if (LevelSceneHooks.isLeagueActive() && levelSuccessPanelLeague != null)
        {
            levelSuccessPanelLeague.gameObject.SetActive(active);
            if (active)
            {
                levelSuccessPanelLeague.Prepare((rewardData, GameStartParameters.levelStartType));
            }
            return;
        }
        if (GameStartParameters.levelStartType != LevelStartType.Normal && levelSuccessPanelChallenge != null)
        {
            // A challenge's prize may be a booster: its own screen shows what it is.
            levelSuccessPanelChallenge.gameObject.SetActive(active);
            if (active)
            {
                levelSuccessPanelChallenge.Prepare(rewardData);
            }
            return;
        }
        var panel = levelSuccessPanel ?? throw new InvalidOperationException($"the level scene has no {nameof(levelSuccessPanel)}");
        panel.gameObject.SetActive(active);
        if (active)
        {
            panel.Prepare(rewardData.amount);
        }
    }

    /// <summary>The end-of-level offer when it is up.</summary>
    public EndGameOfferPanel? OpenOffer() => egoPanel is { isAlive: true } p && p.gameObject.activeInHierarchy ? p : null;

    public void SetLevelFailPanel(bool isPedestrianCrash)
    {
        var panel = egoPanel ?? throw new InvalidOperationException($"the level scene has no {nameof(egoPanel)}");
        panel.gameObject.SetActive(true);
        panel.Prepare(isPedestrianCrash);
    }

    public void SetSettingsPanel(bool active)
    {
        SoundManager.PlaySound(SoundType.UITap);
        var panel = settingsPanel ?? throw new InvalidOperationException($"the level scene has no {nameof(settingsPanel)}");
        panel.gameObject.SetActive(active);
        if (active)
        {
            panel.Prepare(null);
        }
    }

    // ---- buttons ----

    public void OnRestartClickedInHUD()
    {
        gameController?.SendHUDRestartEvent();
        SoundManager.PlaySound(SoundType.UITap);
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
    }

    public void OnSkipClickedInHUD()
    {
        SoundManager.PlaySound(SoundType.UITap);
        ShowRewardedAd(SideSkip, () =>
        {
            if (isAlive && gameController is { isAlive: true, isLevelEndPanelTriggered: false } gc)
            {
                gc.LevelSuccess(true, SideSkip);
            }
        });
    }

    public void OnBossLevelPlayClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        bossLevelIntroPanel?.SetActive(false);
        PersistenceManager.SetLastSeenBossLevelIntro(LevelSelection.CurrentMainLevel());
    }

    public void OnBossLevelSkipClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        bossLevelIntroPanel?.SetActive(false);
        gameController?.LevelSuccess(true, GameController.BOSS_SKIP);
    }

    public void OnBoosterClicked()
    {
        foreach (var popup in elementIntroPopups)
        {
            popup.SetActive(false);
        }
    }

    public void DisableTutorialText() => tutorialText?.SetActive(false);

    /// <summary>Closes the intros that wait for a tap (boss Play, element pop-up), as a player would; the bot uses it.</summary>
    public void DismissIntros()
    {
        if (bossLevelIntroPanel is { activeSelf: true })
        {
            OnBossLevelPlayClicked();
        }
        foreach (var popup in elementIntroPopups)
        {
            if (popup.activeSelf)
            {
                popup.GetComponent<NewElementIntroPopup>()?.OnCloseClicked();
            }
        }
    }

    /// <summary>
    /// A rewarded video for the offer <paramref name="triggerId"/> of this level attempt; <paramref name="onEarned"/>
    /// runs only when it was watched to the end. Anything else changes nothing but a short notice.
    /// </summary>
    public static void ShowRewardedAd(string triggerId, Action onEarned)
    {
        ArgumentException.ThrowIfNullOrEmpty(triggerId);
        ArgumentNullException.ThrowIfNull(onEarned);
        var gc = instance?.gameController ?? GameController.instance;
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), triggerId,
            gc?.currentAttemptGuid ?? AdCallerInfo.MENU_ATTEMPT_ID, gc?.currentAttemptCount ?? AdCallerInfo.MENU_ATTEMPT_COUNT);
        if (AdManager.Instance is not { isAlive: true } ads)
        {
            EventManager.Instance?.TriggerEvent(EventName.WarningTooltip, NoVideoText);
            return;
        }
        var ready = ads.IsRewardedReady() || PersistenceManager.GetTestAdAutoSuccess();
        ads.ShowRewardedAd(caller, earned =>
        {
            if (earned)
            {
                onEarned();
            }
        });
        if (!ready)
        {
            EventManager.Instance?.TriggerEvent(EventName.WarningTooltip, NoVideoText);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
