using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Events.LeagueBoard;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>What the league's level-success screen is opened with: the level's reward, how it was started, and where to go after.</summary>
public sealed record LeagueLevelResult(RewardData reward, LevelStartType levelStartType, Action? onContinue = null);

/// <summary>
/// The level-success screen while the player is in the league: the reward, the trophies won, and the
/// leaderboard where the player's row floats from the old place to the new one, counting through the
/// places passed while the list scrolls. Ends by going to the menu (or the given continuation).
/// </summary>
public sealed class LeagueLevelSuccessScreen : BaseScreen
{
    public const float ROW_HEIGHT = 140f;
    public const string OpenAnimation = "LeagueLevelCompleteAnim";
    public const string OpenAnimationEnd = "OnScreenOpenAnimationComplete";
    public const string TitleText = "LEVEL COMPLETE!";

    // Tuning: the screen's timings in seconds.
    public float initialFadeDelay = 0.1f;
    public float initialFadeDuration = 0.3f;
    public float initialDuration = 0.3f;
    public float initialDelay = 0.3f;
    public int coinSpawnCount = 5;
    public float coinSpawnInterval = 0.15f;
    public float collectDuration = 0.5f;
    public float trophyDelay = 0.3f;
    public int trophySpawnCount = 5;
    public float trophySpawnInterval = 0.15f;
    public float trophyDuration = 0.5f;
    public Vector2 trophyEndPositionOffset = new(0f, 0f);
    public float scaleUpDelay = 1f;
    public float scaleUpDuration = 0.5f;
    public float moveStartTime = 1.2f;
    public float moveDuration = 2f;
    public float openNewDuration = 0.5f;
    public float scaleDownDuration = 0.5f;
    public float samePlaceHold = 1.5f;
    public float endDelay = 0.3f;
    public Ease collectCurveX = Ease.InQuad;
    public Ease trophyCurve = Ease.InOutQuad;
    public Ease scaleUpCurve = Ease.OutBack;
    public Ease openNewCurve = Ease.InOutSine;
    public Ease scaleDownCurve = Ease.InOutSine;

    public CanvasGroup? content;
    public Image? background;
    public LeagueBoardList? board;
    public RectTransform? sheet;
    public LeagueLeaderboardItemArea? floatingRow;
    public RectTransform? floatingHolder;
    public RectTransform? flyLayer;
    public Button? claimButton;
    public GameObject? coinBar;
    public InventoryTracker? coinCounter;
    public Image? rewardIcon;
    public Text[] rewardAmountTexts = Array.Empty<Text>();
    public RectTransform? coinStart;
    public Image? trophyPicture;
    public Text? trophyAmountText;
    public Animator? animator;
    public LeagueNamePanel? namePanel;

    /// <summary>The level race's completion banner, when the race brings one.</summary>
    public GameObject? levelRaceBanner;

    private LeagueLevelResult? _result;
    private List<LeagueViewData> _rankings = new();
    private readonly List<int> _entryOf = new();
    private IReadOnlyList<EndInfo> _end = Array.Empty<EndInfo>();
    private Sequence? _sequence;
    private bool _moving;
    private float _moveV;
    private float _floatStartY;
    private int _shownPlace = -1;
    private bool _doubled;
    private int _trophies;
    private Action? _onX2Done;

    /// <summary>The player's entries in the ranking: the new position, the old one.</summary>
    public int newIndex { get; private set; }

    public int oldIndex { get; private set; }

    /// <summary>The places (0-based) the player left and reached.</summary>
    public int oldPlace => oldIndex - 1;

    public int newPlace => newIndex;

    /// <summary>The place number the floating row shows now.</summary>
    public int floatingPlace => int.Parse(floatingRow!.orderText!.text, CultureInfo.InvariantCulture);

    /// <summary>Every place number the floating row has shown since the claim, in order.</summary>
    public List<int> placesShown { get; } = new();

    public bool finished { get; private set; }

    public int trophiesInFlight => flyLayer == null ? 0 : flyLayer.transform.childCount;

    /// <summary>The list entry of ranking entry <paramref name="i"/>.</summary>
    public int EntryOf(int i) => _entryOf[i];

    protected override void Awake()
    {
        base.Awake();
        claimButton?.onClick.AddListener(OnClaimClicked);
        animator?.On(OpenAnimationEnd, OnScreenOpenAnimationComplete);
        _onX2Done = () =>
        {
            if (claimButton != null && claimButton.gameObject.activeSelf)
            {
                claimButton.interactable = true;
            }
        };
        EventManager.Instance?.AddListener(EventName.TropyAwardX2AnimComplete, _onX2Done);
    }

    protected override void OnDestroy()
    {
        if (_onX2Done != null)
        {
            EventManager.Instance?.RemoveListener(EventName.TropyAwardX2AnimComplete, _onX2Done);
        }
    }

    protected override void OnDisable()
    {
        _sequence?.Kill();
        Tween.Kill(this);
        // Cut off before the claim or mid-flight (the scene went): the counter shows the stored amount at once.
        Release(_held);
    }

    /// <summary>What of the reward the counter has not shown yet.</summary>
    private int _held;

    private void Release(int amount)
    {
        amount = Math.Min(amount, _held);
        if (amount <= 0 || _result == null)
        {
            return;
        }
        _held -= amount;
        InventoryHelper.ReduceDelayed(_result.reward.type, amount);
    }

    public override void Prepare(object? param)
    {
        _result = param switch
        {
            LeagueLevelResult r => r,
            ValueTuple<RewardData, LevelStartType> p => new LeagueLevelResult(p.Item1, p.Item2),
            _ => throw new ArgumentException($"{nameof(LeagueLevelSuccessScreen)} opens with the level's reward and start kind, not {param?.GetType().Name ?? "nothing"}", nameof(param)),
        };
        ArgumentNullException.ThrowIfNull(_result.reward);
        _held = _result.reward.amount;
        finished = false;
        placesShown.Clear();
        _shownPlace = -1;
        _moving = false;
        _sequence?.Kill();
        Tween.Kill(this);
        board!.Clear();
        content!.alpha = 0f;
        content.gameObject.SetActive(false);
        claimButton!.gameObject.SetActive(true);
        claimButton.interactable = false;
        floatingHolder!.gameObject.SetActive(false);
        floatingHolder.transform.localScale = Vector3.One;

        var main = _result.levelStartType == LevelStartType.Normal;
        var reward = _result.reward;
        coinBar!.SetActive(main);
        rewardIcon!.sprite = GiftIcons.For(reward.type);
        foreach (var t in rewardAmountTexts)
        {
            t.text = GameUi.RewardText(reward);
        }
        coinCounter!.type = reward.type;
        // Under the multiplier the badge shows the plain trophies first and doubles them once the screen is open.
        _doubled = LeagueHelper.IsMultiplierActive();
        _trophies = LeagueHelper.GetLevelTypeProgressCount(GameController.isBossLevel, _result.levelStartType);
        SetTrophyText(_doubled ? _trophies / LeagueHelper.MULTIPLIER_FACTOR : _trophies);
        trophyPicture!.transform.localScale = Vector3.One;
        trophyAmountText!.transform.localScale = Vector3.One;
        namePanel?.Refresh();
        levelRaceBanner?.SetActive(LevelSceneHooks.shouldShowRaceCompleteBanner());

        BuildList();
        background!.color = LeagueHelper.GetLeagueType() == LeagueType.Bronze ? LeagueLeaderboradScreen.BronzeBackground : LeagueLeaderboradScreen.OtherBackground;

        var seq = new Sequence().SetUpdate(true).SetTarget(this);
        seq.AppendInterval(initialFadeDelay);
        seq.AppendCallback(() => content.gameObject.SetActive(true));
        seq.Append(Tween.To(() => content.alpha, a => content.alpha = a, 1f, initialFadeDuration));
        seq.AppendCallback(() =>
        {
            SoundManager.PlaySound(SoundType.LeagueSuccessScreenOpen);
            animator!.Play(OpenAnimation);
        });
        _sequence = seq;
    }

    private void BuildList()
    {
        _rankings = LeagueHelper.GetRankings(true);
        _end = LeagueHelper.GetEventData().EndInfo;
        var users = _rankings.Select((r, i) => (r, i)).Where(p => p.r.IsUser).Select(p => p.i).ToList();
        newIndex = users[0];
        oldIndex = users[^1];
        var last = _end.Count - 1;
        var b = board!;
        _entryOf.Clear();
        b.Add(new RankUpTopData(), LeagueBoardList.HEADER_HEIGHT);
        for (var i = 0; i < _rankings.Count; i++)
        {
            var place = Math.Min(i, last);
            if (i == 0 || place != Math.Min(i - 1, last))
            {
                b.AddSeparatorBefore(place, _end);
            }
            var rewardsAt = i < newIndex ? place : Math.Max(0, place - 1);
            var isNew = i == newIndex;
            _entryOf.Add(b.entries.Count);
            var cell = b.Add(new CellData
            {
                ChangeStatus = _end[place].ChangeStatus,
                Order = i < newIndex ? i + 1 : i,
                Data = _rankings[i],
                IsPrev = i == oldIndex,
                CoinRewardAmount = _end[rewardsAt].CoinRewardAmount,
                BoosterRewardAmount = _end[rewardsAt].BoosterRewardAmount,
                contentHidden = isNew,
                tweenTimeExpand = 0.3f,
                tweenTimeCollapse = 0.3f,
            }, ROW_HEIGHT, collapsed: isNew);
            if (isNew)
            {
                cell.tweenTimeExpand = openNewDuration;
                cell.tweenType = openNewCurve;
            }
        }
        b.list.Reload();
        b.list.scrollPosition = 0f;
    }

    public void OnScreenOpenAnimationComplete()
    {
        // A challenge level's multiplier question ends with its success screen.
        Challenge.MultiplierHelper.LevelStartTimeInSeconds = 0;
        var b = board!;
        b.list.JumpTo(_entryOf[oldIndex], initialDuration + initialDelay, UiEase.InOutSine, 0.5f);
        if (_doubled)
        {
            PlayX2Anim();
        }
        else
        {
            claimButton!.interactable = true;
        }
    }

    private void SetTrophyText(int trophies) => trophyAmountText!.text = "x" + trophies.ToString(CultureInfo.InvariantCulture);

    /// <summary>The badge doubles: a pop, the full amount, then the bus hears that the claim may go on.</summary>
    public void PlayX2Anim()
    {
        var cup = trophyPicture!.transform;
        var label = trophyAmountText!.transform;
        var seq = new Sequence().SetUpdate(true).SetTarget(this);
        seq.AppendInterval(initialDuration + initialDelay);
        seq.AppendCallback(() => SoundManager.PlaySound(SoundType.x2Sticker));
        seq.Append(cup.TweenScale(1.3f, 0.2f).SetEase(Ease.OutQuad));
        seq.Join(label.TweenScale(1.3f, 0.2f).SetEase(Ease.OutQuad));
        seq.AppendCallback(() => SetTrophyText(_trophies));
        seq.Append(cup.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        seq.Join(label.TweenScale(1f, 0.3f).SetEase(Ease.OutBack));
        seq.AppendCallback(() =>
        {
            if (EventManager.Instance is { isAlive: true } bus)
            {
                bus.TriggerEvent(EventName.TropyAwardX2AnimComplete);
            }
            else
            {
                _onX2Done?.Invoke();
            }
        });
    }

    public void OnClaimClicked()
    {
        if (!claimButton!.interactable || _result == null)
        {
            return;
        }
        claimButton.interactable = false;
        claimButton.gameObject.SetActive(false);
        SoundManager.PlaySound(SoundType.UITap);
        if (_result.levelStartType == LevelStartType.Normal)
        {
            PlayCoinAnimation();
        }
        else
        {
            Release(_held);
        }
        PlayLeaderboardAnimation();
    }

    private void PlayCoinAnimation()
    {
        var reward = _result!.reward;
        SoundManager.PlaySound(SoundType.CoinCollect);
        var count = Math.Max(1, coinSpawnCount);
        var share = reward.amount / count;
        for (var i = 0; i < count; i++)
        {
            var isLast = i == count - 1;
            var delay = i * coinSpawnInterval;
            Fly(GiftIcons.For(reward.type), coinStart!, coinCounter!.label!.rectTransform, Vector2.Zero, 90f, delay, collectDuration, collectCurveX, () =>
            {
                Release(isLast ? _held : share);
            });
        }
    }

    private void PlayLeaderboardAnimation()
    {
        var b = board!;
        var list = b.list;
        var oldEntry = _entryOf[oldIndex];
        var newEntry = _entryOf[newIndex];
        var old = (CellData)b.entries[oldEntry];
        var samePlace = oldIndex == newIndex + 1;

        // The old row's content lifts off into the floating row.
        floatingHolder!.gameObject.SetActive(true);
        floatingRow!.UpdateUIForPrepare(old.ChangeStatus, old.Order, old.Data, old.CoinRewardAmount, old.BoosterRewardAmount);
        Record(old.Order);
        _floatStartY = RowTop(oldEntry);
        PlaceFloating(_floatStartY);
        old.contentHidden = true;
        list.RefreshItem(oldEntry);

        var seq = new Sequence().SetUpdate(true).SetTarget(this);
        seq.InsertCallback(trophyDelay, () =>
        {
            SoundManager.PlaySound(SoundType.x2Fly);
            for (var i = 0; i < trophySpawnCount; i++)
            {
                Fly(LeagueArt.Trophy, trophyPicture!.rectTransform, floatingRow.trophyIcon!.rectTransform, trophyEndPositionOffset, 80f, i * trophySpawnInterval, trophyDuration, trophyCurve, null);
            }
        });
        var t = floatingHolder.transform;
        seq.Insert(scaleUpDelay, t.TweenScale(1.2f, scaleUpDuration).SetEase(scaleUpCurve));
        float end;
        if (samePlace)
        {
            seq.InsertCallback(scaleUpDelay, () => floatingRow.UpdateUI(old.Order, _rankings[newIndex], old.CoinRewardAmount, old.BoosterRewardAmount, true));
            end = scaleUpDelay + scaleUpDuration + samePlaceHold;
        }
        else
        {
            seq.InsertCallback(scaleUpDelay + 0.1f, () => CellView.Animate(list, oldEntry, old, collapse: true));
            seq.Insert(moveStartTime, Tween.To(() => _moveV, v => _moveV = v, 1f, moveDuration).SetEase(Ease.InOutSine)
                .OnStart(() =>
                {
                    _moveV = 0f;
                    _floatStartY = RowTop(oldEntry);
                    _moving = true;
                }));
            seq.InsertCallback(moveStartTime + 0.05f, () => list.JumpTo(newEntry, moveDuration, UiEase.InOutSine, 0.5f));
            var settle = moveStartTime + moveDuration + 0.1f;
            seq.InsertCallback(settle, () =>
            {
                _moving = false;
                ShowMoveAt(1f);
                ShiftPassedRows();
                CellView.Animate(list, newEntry, b.entries[newEntry], collapse: false);
            });
            end = settle + openNewDuration;
        }
        seq.Insert(end, t.TweenScale(1f, scaleDownDuration).SetEase(scaleDownCurve));
        seq.InsertCallback(end + scaleDownDuration + endDelay, Finish);
        _sequence = seq;
    }

    protected override void Update()
    {
        if (_moving)
        {
            ShowMoveAt(_moveV);
        }
    }

    /// <summary>The floating row at progress <paramref name="v"/> of the move: the place, trophies and rewards passed, over the row it is heading for.</summary>
    private void ShowMoveAt(float v)
    {
        var from = oldPlace;
        var to = newPlace;
        var k = (int)(from + (to - from) * v);
        var place = _end[Math.Min(k, _end.Count - 1)];
        var trophies = (int)MathF.Round(Mathf.Lerp(_rankings[oldIndex].Progress, _rankings[newIndex].Progress, v));
        var shown = new LeagueViewData { Id = LeagueViewData.USER_ID, Name = LeagueViewData.USER_NAME, Progress = trophies, IsUser = true };
        floatingRow!.UpdateUI(k + 1, shown, place.CoinRewardAmount, place.BoosterRewardAmount, true);
        Record(k + 1);
        PlaceFloating(Mathf.Lerp(_floatStartY, RowTop(_entryOf[newIndex]), v));
    }

    /// <summary>The bots passed show their new places, one lower each, with those places' rewards.</summary>
    private void ShiftPassedRows()
    {
        var b = board!;
        for (var i = newIndex + 1; i < oldIndex; i++)
        {
            var cell = (CellData)b.entries[_entryOf[i]];
            var place = _end[Math.Min(i, _end.Count - 1)];
            cell.Order = i + 1;
            cell.CoinRewardAmount = place.CoinRewardAmount;
            cell.BoosterRewardAmount = place.BoosterRewardAmount;
            if (b.list.GetCell(_entryOf[i]) != null)
            {
                b.list.RefreshItem(_entryOf[i]);
            }
        }
    }

    private void Record(int place)
    {
        if (_shownPlace != place || placesShown.Count == 0)
        {
            placesShown.Add(place);
        }
        _shownPlace = place;
    }

    /// <summary>Distance from the list's top edge to the top of entry <paramref name="entry"/> as drawn now.</summary>
    private float RowTop(int entry) => board!.list.GetItemTop(entry) - board.list.scrollPosition;

    private void PlaceFloating(float rowTop)
    {
        var listRt = board!.list.rectTransform;
        // The list sits in the sheet with a fixed inset; the floating row is the sheet's child.
        var top = -listRt.offsetMax.Y;
        var max = board.list.viewportHeight - ROW_HEIGHT;
        var y = Math.Clamp(rowTop, 0f, Math.Max(0f, max));
        floatingHolder!.anchoredPosition = new Vector2(0f, -(top + y + ROW_HEIGHT * 0.5f));
    }

    private void Finish()
    {
        finished = true;
        var go = _result?.onContinue;
        if (go != null)
        {
            go();
            return;
        }
        SceneHelper.LoadScene(SceneType.Menu, ignoreTransition: false);
    }

    /// <summary>A picture flies from <paramref name="from"/> to <paramref name="to"/> over the screen and disappears on arrival.</summary>
    private void Fly(UiSprite sprite, RectTransform from, RectTransform to, Vector2 endOffset, float size, float delay, float duration, Ease ease, Action? onArrive)
    {
        var layer = flyLayer!;
        var rt = RectTransform.Create("Flying", layer);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
        var img = GameUi.Img(rt, Color.white, blocksPointer: false);
        img.sprite = sprite;
        img.preserveAspect = true;
        rt.gameObject.SetActive(false);
        layer.ScreenToLocalPoint(from.screenRect.center, out var start);
        var progress = 0f;
        Tween.To(() => progress, v =>
            {
                if (!rt.isAlive || !to.isAlive)
                {
                    return;
                }
                layer.ScreenToLocalPoint(to.screenRect.center, out var target);
                target += endOffset;
                var p = Vector2.Lerp(start, target, v);
                p.Y += MathF.Sin(v * MathF.PI) * 160f; // an arc over the straight line
                rt.anchoredPosition = p;
                var s = 1f + 0.3f * MathF.Sin(v * MathF.PI);
                rt.transform.localScale = new Vector3(s, s, 1f);
            }, 1f, duration)
            .SetDelay(delay)
            .SetEase(ease)
            .SetUpdate(true)
            .SetTarget(this)
            .OnStart(() =>
            {
                if (rt.isAlive)
                {
                    rt.gameObject.SetActive(true);
                    rt.anchoredPosition = start;
                }
            })
            .OnComplete(() =>
            {
                if (rt.isAlive)
                {
                    GameObject.Destroy(rt.gameObject);
                }
                onArrive?.Invoke();
            })
            .OnKill(() =>
            {
                if (rt.isAlive)
                {
                    GameObject.Destroy(rt.gameObject);
                }
            });
    }

    /// <summary>The screen over <paramref name="parent"/> (the level scene's canvas), closed until opened.</summary>
    public static LeagueLevelSuccessScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(LeagueLevelSuccessScreen), dim: 0.7f);
        layer.gameObject.SetActive(false);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<LeagueLevelSuccessScreen>();

        var contentRt = RectTransform.Create("Content", layer);
        contentRt.StretchToParent();
        screen.content = contentRt.gameObject.AddComponent<CanvasGroup>();

        var frame = RectTransform.Create("Frame", contentRt);
        frame.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(1020f, 1580f));
        frame.pivot = new Vector2(0.5f, 0.5f);
        screen.background = GameUi.Img(frame, LeagueLeaderboradScreen.BronzeBackground, 60f, blocksPointer: true);
        screen.background.outlineColor = Color.white;
        screen.background.outlineWidth = 10f;
        screen.background.shadowColor = Color.black with { a = 0.35f };
        screen.background.shadowOffset = new Vector2(0f, -20f);
        GameUi.Ribbon(frame, TitleText, UiPalette.FaceOrange, UiPalette.LipOrange, 760f);

        // The reward bar and the trophies of this win.
        var bar = RectTransform.Create("LeagueRewardBar", frame);
        bar.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(900f, 170f));
        bar.pivot = new Vector2(0.5f, 0.5f);
        var plate = GameUi.Img(bar, UiPalette.ProgressTrackNavy, 60f, blocksPointer: false);
        screen.rewardIcon = GameUi.Icon(bar, "RewardIcon", GiftIcons.Coin, new Vector2(0.25f, 0.5f), new Vector2(-70f, 0f), 130f);
        screen.coinStart = screen.rewardIcon.rectTransform;
        var amount = RectTransform.Create("RewardAmount", bar);
        amount.PlaceAt(new Vector2(0.25f, 0.5f), new Vector2(70f, 0f), new Vector2(200f, 110f));
        amount.pivot = new Vector2(0.5f, 0.5f);
        var amountText = GameUi.Caption(amount, "0", 76f, UiPalette.LipBlue);
        screen.trophyPicture = GameUi.Icon(bar, "Trophy", LeagueArt.Trophy, new Vector2(0.75f, 0.5f), new Vector2(-70f, 4f), 140f);
        var trophies = RectTransform.Create("TrophyAmount", bar);
        trophies.PlaceAt(new Vector2(0.75f, 0.5f), new Vector2(70f, 0f), new Vector2(200f, 110f));
        trophies.pivot = new Vector2(0.5f, 0.5f);
        screen.trophyAmountText = GameUi.Caption(trophies, "x10", 76f, UiPalette.LipOrange);
        screen.rewardAmountTexts = [amountText];

        screen.namePanel = LeagueNamePanel.Build(frame, LeagueNamePanelType.Complete, new Vector2(0f, -360f), new Vector2(760f, 140f));

        var sheet = RectTransform.Create("Sheet", frame);
        sheet.StretchToParent(24f, 24f, 450f, 250f);
        var sheetImg = GameUi.Img(sheet, UiPalette.PanelCream, 40f, blocksPointer: true);
        sheetImg.outlineColor = Color.black with { a = 0.1f };
        sheetImg.outlineWidth = 4f;
        screen.sheet = sheet;
        screen.board = LeagueBoardList.Build(sheet, 10f, 10f);

        var floating = RectTransform.Create("FloatingRow", sheet);
        floating.anchorMin = new Vector2(0f, 1f);
        floating.anchorMax = new Vector2(1f, 1f);
        floating.pivot = new Vector2(0.5f, 0.5f);
        floating.sizeDelta = new Vector2(-60f, ROW_HEIGHT);
        screen.floatingRow = LeagueLeaderboardItemArea.Build(floating);
        screen.floatingRow.face!.shadowColor = Color.black with { a = 0.35f };
        screen.floatingRow.face.shadowOffset = new Vector2(0f, -14f);
        floating.gameObject.SetActive(false);
        screen.floatingHolder = floating;

        if (LevelSceneHooks.buildRaceCompleteBanner is { } banner)
        {
            screen.levelRaceBanner = banner(frame);
            screen.levelRaceBanner.SetActive(false);
        }
        screen.claimButton = GameUi.BigButton(frame, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 160f));

        // The coin counter above the frame, where the coins fly to.
        var coinBar = RectTransform.Create("CoinBar", contentRt);
        coinBar.StretchToParent();
        screen.coinBar = coinBar.gameObject;
        screen.coinCounter = GameUi.CounterPill(coinBar, InventoryItemType.Coins, new Vector2(0f, 1f), new Vector2(60f, -60f));

        var fly = RectTransform.Create("FlyLayer", layer);
        fly.StretchToParent();
        screen.flyLayer = fly;

        var animator = contentRt.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var f = frame.transform;
        animator.AddState(OpenAnimation, 0.5f, s => s
                .Insert(0f, Tween.To(() => f.localScale, v => f.localScale = v, new Vector3(0.7f, 0.7f, 1f), 0.01f))
                .Insert(0.01f, f.TweenScale(1f, 0.45f).SetEase(Ease.OutBack)))
            .AddEvent(0.5f, OpenAnimationEnd);
        screen.animator = animator;
        return screen;
    }
}
