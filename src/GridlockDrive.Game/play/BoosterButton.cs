using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Play;

/// <summary>What a booster button shows: its lock, the booster with its stock, or the offer of one for a video.</summary>
public enum BoosterButtonState
{
    Locked = 0,
    CanUse = 1,
    Rewarded = 2,
}

/// <summary>
/// The HUD button of one booster. One child per <see cref="BoosterButtonState"/>, exactly one shown; each
/// child's own button is bound to the matching action (lock tooltip, video refill, arm).
/// </summary>
public sealed class BoosterButton : Component
{
    public const string OpenTrigger = "openTrigger";
    public const string CloseTrigger = "closeTrigger";
    public const string TooltipHidden = "TooltipHidden";
    public const string TooltipOpen = "TooltipOpen";
    public const string TooltipClose = "TooltipClose";
    public const float TooltipSeconds = 2f;
    public const string SOURCE_BOOSTER_REWARDED = "booster_rewarded";

    public BoosterType boosterType;

    /// <summary>One object per state, in the order of <see cref="BoosterButtonState"/>.</summary>
    public GameObject[] buttonStateParents = Array.Empty<GameObject>();

    public Text? countText;
    public Animator? tooltipAnimator;
    public bool isTooltipOpen;
    public InventoryItemType inventoryItemType;

    /// <summary>Shown while the booster is armed.</summary>
    public GameObject? armedMark;

    public BoosterController? controller;

    private Tween? _armedPulse;

    public BoosterButtonState state { get; private set; }

    public bool isArmed { get; private set; }

    /// <summary>A refill video was asked for and has not answered yet.</summary>
    public bool isWaitingForAd { get; private set; }

    protected override void Awake()
    {
        if (buttonStateParents.Length != 3 || buttonStateParents.Any(p => p == null))
        {
            throw new InvalidOperationException($"booster button '{name}' needs one object for each of its three states");
        }
    }

    protected override void OnDestroy() => _armedPulse?.Kill();

    public void Prepare(BoosterButtonState state)
    {
        if (!Enum.IsDefined(state))
        {
            throw new ArgumentOutOfRangeException(nameof(state), state, "not a booster button state");
        }
        this.state = state;
        for (var i = 0; i < buttonStateParents.Length; i++)
        {
            buttonStateParents[i].SetActive(i == (int)state);
        }
        if (state == BoosterButtonState.CanUse && countText != null)
        {
            countText.text = PersistenceManager.GetInventoryItem(inventoryItemType).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetArmed(bool armed)
    {
        if (isArmed == armed)
        {
            return;
        }
        isArmed = armed;
        armedMark?.SetActive(armed);
        _armedPulse?.Kill();
        _armedPulse = null;
        if (armed)
        {
            transform.localScale = Vector3.One;
            _armedPulse = transform.TweenScale(new Vector3(1.08f, 1.08f, 1f), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        }
        else
        {
            transform.localScale = Vector3.One;
        }
    }

    // ---- the three actions ----

    /// <summary>A tap on the lock: the tooltip with the unlock level, for two seconds.</summary>
    public void OnLockClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (isTooltipOpen || tooltipAnimator == null)
        {
            return;
        }
        tooltipAnimator.SetTrigger(OpenTrigger);
        isTooltipOpen = true;
        Timers.Delay(TooltipSeconds, () =>
        {
            if (!isAlive || tooltipAnimator is not { isAlive: true } animator)
            {
                return;
            }
            animator.SetTrigger(CloseTrigger);
            isTooltipOpen = false;
        }, unscaled: true);
    }

    /// <summary>A tap on the empty booster: a rewarded video, which pays one booster and arms it.</summary>
    public void OnRewardedAdClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (isWaitingForAd || !CanTakeTaps())
        {
            return;
        }
        var ads = AdManager.Instance;
        if (ads == null || !ads.isAlive)
        {
            Log.Warning($"[boosters] no rewarded video for the {boosterType} booster: the ads are not running");
            EventManager.Instance?.TriggerEvent(EventName.WarningTooltip, NoVideoText);
            return;
        }
        var gc = GameController.instance;
        var trigger = boosterType == BoosterType.RemoveVehicle ? AdTriggers.BOOSTER_REMOVE_VEHICLE : AdTriggers.BOOSTER_GIVE_HINT;
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), trigger,
            gc?.currentAttemptGuid ?? "", gc?.currentAttemptCount ?? 0, "");
        isWaitingForAd = true;
        ads.ShowRewardedAd(caller, OnAdResult);
    }

    public const string NoVideoText = "No video available right now";

    /// <summary>The booster a watched video pays, with its report, in one commit.</summary>
    public static void PayAdBooster(InventoryItemType type, int attemptCount)
    {
        Engine.Storage.Prefs.Batch(() =>
        {
            InventoryHelper.AddInventoryItem(type, 1, delayed: false);
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                ["user_id"] = PersistenceManager.GetUserID(),
                ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
                ["attempt_count"] = attemptCount.ToString(CultureInfo.InvariantCulture),
                ["spend_amount"] = new RewardData(type, 1).AsRewardString(),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["source"] = SOURCE_BOOSTER_REWARDED,
            }, AnalyticsHelper.INVENTORY_GAIN);
        });
    }

    private void OnAdResult(bool earned)
    {
        isWaitingForAd = false;
        if (!earned)
        {
            return;
        }
        // Earned is earned: the booster is stored even if the level was left while the video played.
        PayAdBooster(inventoryItemType, GameController.instance?.currentAttemptCount ?? 0);
        if (!isAlive)
        {
            return;
        }
        if (!isArmed)
        {
            OnBoosterClicked();
        }
        Prepare(BoosterButtonState.CanUse);
    }

    /// <summary>A tap on the usable booster: arm it (or disarm it), and let the HUD put away its intro pop-ups.</summary>
    public void OnBoosterClicked()
    {
        if (!CanTakeTaps())
        {
            return;
        }
        var c = controller ?? BoosterController.instance;
        if (c == null)
        {
            return;
        }
        if (!isArmed && PersistenceManager.GetInventoryItem(inventoryItemType) <= 0)
        {
            return; // nothing to arm with; the button shows the video offer
        }
        if (boosterType == BoosterType.RemoveVehicle)
        {
            c.ToggleRemoveVehicleBooster();
        }
        else
        {
            c.ToggleGiveHintBooster();
        }
        GameController.instance?.uiManager?.OnBoosterClicked();
    }

    /// <summary>No booster while a panel covers the field or the level is over.</summary>
    private static bool CanTakeTaps()
    {
        var gc = GameController.instance;
        return gc != null && !gc.isGameOver && !(gc.uiManager?.isAnyPanelOpen ?? false);
    }
}
