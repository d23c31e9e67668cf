using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>The won level's panel: the earned coins fly into the coin counter, then the menu loads.</summary>
public sealed class LevelEndSuccess : BaseScreen
{
    public const float COIN_INTERVAL = 0.18f;
    public const float COUNTER_DELAY = 0.6f;
    public const float MENU_STEP = 0.22f;
    public const float MENU_EXTRA = 1f;
    public const float SHRINK_TIME = 0.65f;
    public const float MOVE_TIME = 0.6f;
    public const string AppearState = "Appear";
    public const string PlayCoinsEvent = "PlayCoinAnimation";
    public const string CoinSpinState = "CoinSpin";
    public const string CoinBounceState = "CoinBounce";

    public GameObject? hudCoin;
    public GameObject? nextLevelButton;
    public readonly List<RectTransform> collectedCoins = new();
    public RectTransform? collectTarget;
    public Text? gainedCoinText;
    public Animator? hudAnimator;
    public GameObject? levelRaceCompleteBanner;
    public GameObject? skinProgressBar;

    /// <summary>The three stars of the rating, left to right; those not earned are greyed.</summary>
    public readonly List<Image> stars = new();

    /// <summary>Says what the rating was for.</summary>
    public Text? ratingText;

    /// <summary>The stars this win earned.</summary>
    public int starsEarned { get; private set; }

    /// <summary>The panel (under the title ribbon), at <see cref="PanelY"/>, or <see cref="RaisedPanelY"/> with the race's box under it.</summary>
    public RectTransform? panel;
    public const float PanelY = -40f;
    public const float RaisedPanelY = 90f;
    public int coinsGained;

    /// <summary>The panel's appear animation; its event starts the fly-in.</summary>
    public Animator? panelAnimator;

    private bool _prepared;
    private bool _flyStarted;
    private int _released;
    private float _counter;
    private readonly List<TimerHandle> _timers = new();

    /// <summary>Unscaled time the fly-in started, or null before.</summary>
    public float? coinAnimationStartedAt { get; private set; }

    /// <summary>Unscaled time the menu was asked for, or null before.</summary>
    public float? menuRequestedAt { get; private set; }

    /// <summary>Coin icons sent on their way so far.</summary>
    public int flownCoins { get; private set; }

    /// <summary>Coins handed to the counter so far.</summary>
    public int releasedCoins => _released;

    protected override void Awake()
    {
        base.Awake();
        nextLevelButton?.SetActive(false);
        panelAnimator?.On(PlayCoinsEvent, PlayCoinAnimation);
    }

    public override void Prepare(object? param)
    {
        if (param is not int coins)
        {
            throw new ArgumentException($"{nameof(LevelEndSuccess)} opens with the coins earned, not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(coins);
    }

    public void Prepare(int coinsGained)
    {
        if (coinsGained < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(coinsGained), coinsGained, "a level pays no negative coins");
        }
        hudCoin?.SetActive(true);
        this.coinsGained = coinsGained;
        _prepared = true;
        if (gainedCoinText != null)
        {
            gainedCoinText.text = coinsGained.ToString(CultureInfo.InvariantCulture);
        }
        ShowRating(EndGameOfferPanel.Session());
        var withRace = LevelSceneHooks.shouldShowRaceCompleteBanner();
        levelRaceCompleteBanner?.SetActive(withRace);
        if (panel != null)
        {
            // The race's box hangs under the panel; the two together go up so the box stays on screen.
            panel.anchoredPosition = new Vector2(0f, withRace && levelRaceCompleteBanner != null ? RaisedPanelY : PanelY);
        }
        skinProgressBar?.SetActive(false);
        if (panelAnimator != null && panelAnimator.stateNames.Contains(AppearState))
        {
            panelAnimator.Play(AppearState);
        }
    }

    private void ShowRating(GameController? gc)
    {
        starsEarned = gc?.stars ?? Replay.AttemptRating.Max;
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].color = i < starsEarned ? UiPalette.StarGold : UiPalette.StarUnearnedGrey;
        }
        if (ratingText != null)
        {
            ratingText.text = gc == null ? Replay.AttemptRating.CleanWords : Replay.AttemptRating.Words(gc.crashCount, gc.redLightPassCount, gc.stars);
        }
    }

    /// <summary>Flies min(icons, coins) icons into the counter, lets the counter catch up, then loads the menu. Once per panel.</summary>
    public void PlayCoinAnimation()
    {
        if (_flyStarted)
        {
            return;
        }
        _flyStarted = true;
        coinAnimationStartedAt = Time.unscaledTime;
        var n = Math.Min(collectedCoins.Count, coinsGained);

        _counter = 0f;
        Tween.To(() => _counter, v =>
            {
                _counter = v;
                Release((int)MathF.Floor(v) - _released);
            }, coinsGained, n * COIN_INTERVAL)
            .SetEase(Ease.OutQuart)
            .SetDelay(COUNTER_DELAY)
            .SetUpdate(true)
            .SetTarget(this)
            .OnComplete(() => Release(coinsGained - _released));

        for (var i = 0; i < n; i++)
        {
            var icon = collectedCoins[i];
            _timers.Add(Timers.Delay(i * COIN_INTERVAL, () => Fly(icon), unscaled: true));
        }
        _timers.Add(Timers.Delay((n - 1) * MENU_STEP + MENU_EXTRA, LoadMenu, unscaled: true));
    }

    private void Fly(RectTransform icon)
    {
        if (!isAlive || !icon.isAlive || collectTarget == null || !collectTarget.isAlive)
        {
            return;
        }
        flownCoins++;
        icon.gameObject.SetActive(true);
        var spin = icon.GetComponent<Animator>();
        if (spin != null && spin.stateNames.Contains(CoinSpinState))
        {
            spin.Play(CoinSpinState);
        }
        icon.transform.SetParent(collectTarget.transform, worldPositionStays: true);
        var t = icon.transform;
        t.TweenScale(t.localScale * 0.5f, SHRINK_TIME).SetUpdate(true).SetTarget(t);
        t.TweenLocalMoveX(0f, MOVE_TIME).SetEase(Ease.InBack).SetUpdate(true).SetTarget(t);
        t.TweenLocalMoveY(0f, MOVE_TIME).SetEase(Ease.InQuad).SetUpdate(true).SetTarget(t).OnComplete(() =>
        {
            if (hudAnimator is { isAlive: true } a && a.stateNames.Contains(CoinBounceState))
            {
                a.Play(CoinBounceState);
            }
            if (icon.isAlive)
            {
                icon.gameObject.SetActive(false);
            }
        });
    }

    private void Release(int amount)
    {
        if (amount <= 0)
        {
            return;
        }
        _released += amount;
        InventoryHelper.ReduceDelayed(InventoryItemType.Coins, amount);
    }

    private void LoadMenu()
    {
        if (!isAlive || menuRequestedAt != null)
        {
            return;
        }
        menuRequestedAt = Time.unscaledTime;
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: SceneTransition.instance is not { isAlive: true });
    }

    protected override void OnDestroy()
    {
        foreach (var t in _timers)
        {
            t.Kill();
        }
        // Coins earned but not yet counted are never left held back when the scene goes.
        if (_prepared)
        {
            Release(coinsGained - _released);
        }
    }
}

/// <summary>The offer after a lost level: five more moves, or a revive after a pedestrian accident, for coins or a video.</summary>
public sealed class EndGameOfferPanel : BaseScreen
{
    public const string RevivePrice = "Revive";

    public readonly int movesGiven = 5;
    public readonly int moveEgoCoinCost = 2000;
    public readonly int reviveEgoCoinCost = 2000;
    public bool isRevive;

    public GameObject? hudCoin;
    public GameObject? pedestrianHitContent;

    /// <summary>The moves picture shown instead of the pedestrian content.</summary>
    public GameObject? outOfMovesContent;

    public GameObject? pedestrianHeader;
    public GameObject? outOfMovesHeader;
    public Text? coinButtonText;
    public Text? adButtonText;
    public Text? goldCostText;
    public GameObject? egoRefusedScreen;
    public GameObject? egoRefusedChallengeScreen;
    public IShopPanel? shopScreen;

    public string source => isRevive ? AdTriggers.EGO_REVIVE : AdTriggers.EGO_OUT_OF_MOVES;

    public static string MovesCaption(int moves) => "+ " + moves.ToString(CultureInfo.InvariantCulture) + " Moves";

    public override void Prepare(object? param)
    {
        if (param is not bool isPedestrianCrash)
        {
            throw new ArgumentException($"{nameof(EndGameOfferPanel)} opens with whether a pedestrian was hit, not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(isPedestrianCrash);
    }

    public void Prepare(bool isPedestrianCrash)
    {
        pedestrianHeader?.SetActive(false);
        outOfMovesHeader?.SetActive(false);
        hudCoin?.SetActive(true);
        isRevive = isPedestrianCrash;
        pedestrianHitContent?.SetActive(isRevive);
        outOfMovesContent?.SetActive(!isRevive);
        var caption = isRevive ? RevivePrice : MovesCaption(movesGiven);
        (isRevive ? pedestrianHeader : outOfMovesHeader)?.SetActive(true);
        if (coinButtonText != null)
        {
            coinButtonText.text = caption;
        }
        if (adButtonText != null)
        {
            adButtonText.text = caption;
        }
        if (goldCostText != null)
        {
            goldCostText.text = (isRevive ? reviveEgoCoinCost : moveEgoCoinCost).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnEgoWithCoinClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var cost = isRevive ? reviveEgoCoinCost : moveEgoCoinCost;
        var gc = Session();
        if (InventoryHelper.TrySpendInventoryItem(InventoryItemType.Coins, cost))
        {
            AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
            {
                [AnalyticsHelper.USER_ID] = PersistenceManager.GetUserID(),
                ["main_level_index"] = Text(PersistenceManager.GetLevelIndex()),
                ["level_index"] = Text(Util.GetLevelIndexForAnalytics()),
                ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
                ["spend_amount"] = new RewardData(InventoryItemType.Coins, cost).AsRewardString(),
                ["source"] = source,
                ["custom"] = "",
            }, AnalyticsHelper.INVENTORY_SPEND);
            Grant(gc, withCoin: true);
            return;
        }
        var shop = shopScreen;
        if (shop == null)
        {
            Log.Warning($"[offer] not enough coins for {source} and the level has no shop");
            return;
        }
        // The shop shows its own coin counter; the level's, drawn over every panel, would sit on the shop's title.
        hudCoin?.SetActive(false);
        shop.gameObject.SetActive(true);
        shop.Prepare(source, success =>
        {
            if (isAlive && gameObject.activeInHierarchy)
            {
                hudCoin?.SetActive(true);
            }
            if (!success)
            {
                return; // closed: the offer stays as it was
            }
            shop.gameObject.SetActive(false);
            if (isAlive && gameObject.activeInHierarchy)
            {
                OnEgoWithCoinClicked();
            }
        }, new Dictionary<string, object>
        {
            [AnalyticsHelper.USER_ID] = PersistenceManager.GetUserID(),
            ["main_level_index"] = Text(PersistenceManager.GetLevelIndex()),
            ["level_index"] = Text(Util.GetLevelIndexForAnalytics()),
            ["source"] = source,
            ["attempt_count"] = Text(gc?.currentAttemptCount ?? 0),
            ["attempt_guid"] = gc?.currentAttemptGuid ?? "",
            ["coin_amount"] = Text(PersistenceManager.GetInventoryItem(InventoryItemType.Coins)),
        });
    }

    public void OnEgoWithRewardedClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var revive = isRevive;
        UIManager.ShowRewardedAd(source, () =>
        {
            // The ad may end after the scene changed or the panel was closed another way.
            if (!isAlive || !gameObject.activeInHierarchy || isRevive != revive)
            {
                return;
            }
            Grant(Session(), withCoin: false);
        });
    }

    public void OnEgoRefusedClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
        if (GameStartParameters.levelStartType != LevelStartType.Normal && egoRefusedChallengeScreen != null)
        {
            Open(egoRefusedChallengeScreen, null);
            return;
        }
        if (egoRefusedScreen != null)
        {
            Open(egoRefusedScreen, isRevive);
        }
    }

    /// <summary>A recorded offer played back: given as it was then, paid for then.</summary>
    public void GrantReplayed(bool withCoin) => Grant(Session(), withCoin);

    private void Grant(GameController? gc, bool withCoin)
    {
        if (gc == null)
        {
            throw new InvalidOperationException($"{nameof(EndGameOfferPanel)} has no level session to give the {source} to");
        }
        if (isRevive)
        {
            gc.OnReviveEgoUsed(movesGiven, withCoin);
        }
        else
        {
            gc.OnMoveEgoUsed(movesGiven, withCoin);
        }
        hudCoin?.SetActive(false);
        HideScreen();
    }

    private static void Open(GameObject screen, object? param)
    {
        screen.SetActive(true);
        // The main failure panel carries both LevelEndFail and EgoRefusedPanel; the former takes the parameter.
        ((BaseScreen?)screen.GetComponent<LevelEndFail>() ?? screen.GetComponent<BaseScreen>())?.Prepare(param);
    }

    internal static GameController? Session() => UIManager.instance?.gameController ?? GameController.instance;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The main level's failure panel: retry, or skip the level for a video.</summary>
public sealed class LevelEndFail : BaseScreen
{
    public GameObject? outOfMovesHeader;
    public GameObject? crashIntoPedestrianHeader;
    public GameObject? pedestrianHitContent;

    /// <summary>The moves picture shown when the level ran out of moves.</summary>
    public GameObject? outOfMovesContent;

    public override void Prepare(object? param) => Prepare(param is true);

    public void Prepare(bool isPedestrianCrash)
    {
        crashIntoPedestrianHeader?.SetActive(isPedestrianCrash);
        pedestrianHitContent?.SetActive(isPedestrianCrash);
        outOfMovesHeader?.SetActive(!isPedestrianCrash);
        outOfMovesContent?.SetActive(!isPedestrianCrash);
    }

    public void OnRetryClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
    }

    public void OnSkipClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        UIManager.ShowRewardedAd(AdTriggers.FAIL_SKIP, () =>
        {
            if (!isAlive || EndGameOfferPanel.Session() is not { } gc)
            {
                return;
            }
            gc.isLevelEndPanelTriggered = false;
            gc.LevelSuccess(true, "level_fail_skip");
        });
    }
}

/// <summary>The buttons of a failure panel that retry the level or go home.</summary>
public sealed class EgoRefusedPanel : BaseScreen
{
    public void OnRetryClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
    }

    public void OnHomeClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: SceneTransition.instance is not { isAlive: true });
    }
}

/// <summary>A panel's entrance: the dim fades in and the panel grows out with a little overshoot.</summary>
public sealed class PanelPop : Component
{
    public RectTransform? panel;
    public float duration = 0.3f;

    protected override void OnEnable()
    {
        if (panel == null)
        {
            return;
        }
        var t = panel.transform;
        Tween.Kill(t);
        t.localScale = new Vector3(0.7f, 0.7f, 1f);
        t.TweenScale(Vector3.One, duration).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(t);
    }
}
