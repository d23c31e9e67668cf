using System.Collections;
using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>Layout of the race screens, shared so every panel lines up.</summary>
internal static class RaceLook
{
    public static readonly Color Ribbon = UiPalette.RaceBlue;
    public static readonly Color RibbonLip = UiPalette.RaceBlueLip;
    public const string Title = "LEVEL RACE";

    public static string Goal(string format) =>
        string.Format(CultureInfo.InvariantCulture, format, LevelRaceHelper.GetLevelGoal());

    /// <summary>A screen layer with a dim backdrop, its panel and ribbon.</summary>
    public static (RectTransform layer, RectTransform panel) Frame<T>(Transform parent, Vector2 panelSize, Vector2 panelPosition = default)
        where T : BaseScreen
    {
        var layer = GameUi.Layer(parent, typeof(T).Name, 0.7f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var panel = GameUi.Panel(layer, panelPosition, panelSize);
        GameUi.Ribbon(panel, Title, Ribbon, RibbonLip);
        return (layer, panel);
    }

    public static LevelRaceLeaderboardItem[] Rows(RectTransform panel, float top)
    {
        var rows = new LevelRaceLeaderboardItem[5];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = LevelRaceLeaderboardItem.Build(panel, "Row" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0f, top - i * 176f));
        }
        return rows;
    }
}

/// <summary>One racer's row: medal with the place, car, name, a progress bar and "won/goal".</summary>
public sealed class LevelRaceLeaderboardItem : Component
{
    public Image? medal;
    public Text? placeText;
    public Image? vehicle;
    public Text? nameText;
    public EventBar? slider;
    public Text? progressText;
    public Image? plate;

    public LevelRaceRanking row { get; private set; }

    public void Prepare(bool isEnd, LevelRaceRanking ranking)
    {
        row = ranking;
        var goal = Math.Max(1, LevelRaceHelper.GetLevelGoal());
        nameText!.text = ranking.name;
        slider!.value = ranking.progress / (float)goal;
        medal!.sprite = EventIcons.Medal(ranking.order);
        placeText!.text = (ranking.order + 1).ToString(CultureInfo.InvariantCulture);
        progressText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ranking.progress, LevelRaceHelper.GetLevelGoal());
        vehicle!.sprite = ranking.isUser ? EventIcons.RaceCar("player") : isEnd && ranking.order > 2 ? EventIcons.RaceCar("lost") : EventIcons.RaceCar("bot");
        plate!.color = ranking.isUser ? UiPalette.PlayerRowGreen : UiPalette.PlateCream;
        plate.outlineColor = ranking.isUser ? UiPalette.FaceGreen : UiPalette.PlateRimTan;
    }

    /// <summary>A one-line label shrinks, down to <paramref name="min"/>, rather than run out of its box.</summary>
    internal static void ShrinkToFit(Text t, float min)
    {
        t.maxSize = t.fontSize;
        t.minSize = min;
        t.bestFit = true;
    }

    internal static LevelRaceLeaderboardItem Build(RectTransform panel, string name, Vector2 position)
    {
        var rt = RectTransform.Create(name, panel);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, new Vector2(860f, 156f));
        rt.pivot = new Vector2(0.5f, 1f);
        var item = rt.gameObject.AddComponent<LevelRaceLeaderboardItem>();
        item.plate = GameUi.Img(rt, UiPalette.PlateCream, 40f, blocksPointer: false);
        item.plate.outlineWidth = 5f;
        var medal = GameUi.Icon(rt, "Medal", EventIcons.Medal(0), new Vector2(0f, 0.5f), new Vector2(70f, 0f), 120f);
        item.medal = medal;
        var place = RectTransform.Create("Place", medal.rectTransform);
        place.anchorMin = new Vector2(0f, 0f);
        place.anchorMax = new Vector2(1f, 0.75f);
        place.offsetMin = place.offsetMax = Vector2.Zero;
        item.placeText = GameUi.Caption(place, "1", 46f, UiPalette.InkBrown);
        item.placeText.outlineWidth = 4f;
        item.vehicle = GameUi.Icon(rt, "Vehicle", EventIcons.RaceCar("bot"), new Vector2(0f, 0.5f), new Vector2(200f, 0f), 120f);
        var nameRt = RectTransform.Create("Name", rt);
        nameRt.PlaceAt(new Vector2(0f, 1f), new Vector2(280f, -14f), new Vector2(420f, 64f));
        item.nameText = GameUi.Label(nameRt, "", 48f, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        item.nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        ShrinkToFit(item.nameText, 28f);
        item.slider = EventBar.Build(rt, "Slider", new Vector2(0f, 0f), new Vector2(280f, 26f), new Vector2(420f, 50f), UiPalette.FaceOrange);
        var progressRt = RectTransform.Create("Progress", rt);
        progressRt.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(140f, 80f));
        item.progressText = GameUi.Caption(progressRt, "0/0", 52f, UiPalette.LipOrange);
        // "10/10" is wider than the box at full size.
        ShrinkToFit(item.progressText, 30f);
        return item;
    }
}

/// <summary>The race offer: free the first time, a rewarded video after that.</summary>
public sealed class LevelRaceIntroScreen : BaseScreen
{
    public const string DESCRIPTION = "Join the Level Race! Beat {0} levels before others to win the epic prize.";
    public const string LOCK_TEXT = "Level Race will unlock at Level {0}!";
    private static readonly System.Text.CompositeFormat LockFormat = System.Text.CompositeFormat.Parse(LOCK_TEXT);

    public GameObject? levelLockPanel;
    public Text? lockText;
    public Button? freeButton;
    public Button? adButton;
    public Text? descriptionText;
    public Text? lockedDescriptionText;
    public Button? closeButton;

    private Action? _continuation;
    private bool _waitingForAd;

    public override void Prepare(object? param)
    {
        if (param != null && param is not Action)
        {
            throw new ArgumentException($"{nameof(LevelRaceIntroScreen)} opens with the flow's continuation or nothing, not {param.GetType().Name}", nameof(param));
        }
        _continuation = param as Action;
        _waitingForAd = false;
        var locked = !LevelRaceHelper.IsEntryLevelPassed();
        levelLockPanel!.SetActive(locked);
        lockText!.text = string.Format(CultureInfo.InvariantCulture, LockFormat, LevelRaceHelper.ENTRY_LEVEL);
        var first = PersistenceManager.GetLevelRaceEnterCount() == 0;
        // The lock's backdrop is not quite opaque: what it covers would show through its message.
        descriptionText!.gameObject.SetActive(!locked);
        freeButton!.gameObject.SetActive(first && !locked);
        adButton!.gameObject.SetActive(!first && !locked);
        freeButton.interactable = adButton.interactable = true;
        descriptionText!.text = RaceLook.Goal(DESCRIPTION);
        lockedDescriptionText!.text = RaceLook.Goal(DESCRIPTION);
    }

    public void OnFreeClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        StartRace();
    }

    public void OnAdClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (_waitingForAd)
        {
            return;
        }
        var ads = AdManager.Instance;
        if (ads == null || !ads.isAlive)
        {
            Log.Warning("[level race] no ad manager: the race cannot be entered by video");
            return;
        }
        _waitingForAd = true;
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.LEVEL_RACE,
            AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT,
            (PersistenceManager.GetLevelRaceEnterCount() + 1).ToString(CultureInfo.InvariantCulture));
        ads.ShowRewardedAd(caller, earned =>
        {
            _waitingForAd = false;
            if (earned && isAlive && gameObject.activeSelf)
            {
                StartRace();
            }
        });
    }

    public void OnCloseClicked()
    {
        var go = _continuation;
        _continuation = null;
        go?.Invoke();
        HideScreen();
        SoundManager.PlaySound(SoundType.UITap);
    }

    private void StartRace()
    {
        if (LevelRaceHelper.GetState() == LevelRaceState.InRace || !LevelRaceHelper.IsAvailable())
        {
            return;
        }
        LevelRaceHelper.Participate();
        PersistenceManager.IncrementLevelRaceEnterCount();
        AnalyticsHelper.SendLevelRace(LevelRaceHelper.GetEvtParameters(false));
        var go = _continuation;
        _continuation = null;
        HideScreen();
        var screens = ScreenManager.Instance;
        if (screens == null || screens.ShowScreen<LevelRaceLeaderboardScreen>(go) == null)
        {
            go?.Invoke();
        }
    }

    public static LevelRaceIntroScreen Build(Transform parent)
    {
        var (layer, panel) = RaceLook.Frame<LevelRaceIntroScreen>(parent, new Vector2(940f, 1180f));
        var screen = layer.gameObject.AddComponent<LevelRaceIntroScreen>();
        var glow = GameUi.Icon(panel, "Glow", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 250f), 620f);
        glow.color = UiPalette.RayGold with { a = 0.6f };
        GameUi.Picture(panel, "Flag", EventIcons.Flag, new Vector2(0f, 290f), 300f);
        GameUi.Picture(panel, "CarPlayer", EventIcons.RaceCar("player"), new Vector2(-250f, 100f), 220f);
        GameUi.Picture(panel, "CarBot", EventIcons.RaceCar("bot"), new Vector2(250f, 100f), 220f);
        GameUi.Picture(panel, "Chest", GiftIcons.Chest, new Vector2(0f, 80f), 200f);
        screen.descriptionText = GameUi.FitText(panel, "Description", "", new Vector2(0f, -120f), new Vector2(800f, 220f), 56f, UiPalette.InkBrown);
        screen.freeButton = GameUi.BigButton(panel, "FreeButton", "START", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -390f), new Vector2(560f, 170f));
        screen.freeButton.onClick.AddListener(screen.OnFreeClicked);
        screen.adButton = GameUi.BigButton(panel, "AdButton", "START", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0.5f), new Vector2(0f, -390f), new Vector2(560f, 170f), GiftIcons.Video);
        screen.adButton.onClick.AddListener(screen.OnAdClicked);
        var (lockRoot, lockText) = GameUi.LockPanel(panel, "");
        screen.levelLockPanel = lockRoot;
        screen.lockText = lockText;
        screen.lockedDescriptionText = GameUi.FitText(RectTransform.Of(lockRoot), "Description", "", new Vector2(0f, -370f), new Vector2(760f, 160f), 44f, UiPalette.InkSoftBrown);
        screen.closeButton = GameUi.CloseButton(panel);
        screen.closeButton.onClick.AddListener(screen.OnCloseClicked);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>The standings while the race runs, with the time left ticking once a second.</summary>
public sealed class LevelRaceLeaderboardScreen : BaseScreen
{
    public const string DESCRIPTION = "Beat {0} levels before others to win the epic prize!";

    public LevelRaceLeaderboardItem[] items = Array.Empty<LevelRaceLeaderboardItem>();
    public Text? descriptionText;
    public Text? countdownText;
    public Button? closeButton;

    private Action? _continuation;
    private Routine? _countdown;

    public override void Prepare(object? param)
    {
        if (param != null && param is not Action)
        {
            throw new ArgumentException($"{nameof(LevelRaceLeaderboardScreen)} opens with the flow's continuation or nothing, not {param.GetType().Name}", nameof(param));
        }
        _continuation = param as Action;
        Fill(items, isEnd: false);
        descriptionText!.text = RaceLook.Goal(DESCRIPTION);
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown());
    }

    internal static void Fill(LevelRaceLeaderboardItem[] items, bool isEnd)
    {
        var rows = LevelRaceHelper.GetRankings();
        for (var i = 0; i < items.Length; i++)
        {
            items[i].gameObject.SetActive(i < rows.Count);
            if (i < rows.Count)
            {
                items[i].Prepare(isEnd, rows[i]);
            }
        }
    }

    private IEnumerator Countdown()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            countdownText!.text = DateTimeUtils.GetSecondsString(LevelRaceHelper.GetRemainingSeconds());
            yield return wait;
        }
    }

    public void OnCloseClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var go = _continuation;
        _continuation = null;
        go?.Invoke();
        HideScreen();
    }

    public static LevelRaceLeaderboardScreen Build(Transform parent)
    {
        var (layer, panel) = RaceLook.Frame<LevelRaceLeaderboardScreen>(parent, new Vector2(960f, 1360f));
        var screen = layer.gameObject.AddComponent<LevelRaceLeaderboardScreen>();
        screen.descriptionText = GameUi.FitText(panel, "Description", "", new Vector2(0f, 530f), new Vector2(820f, 110f), 46f, UiPalette.InkBrown);
        screen.countdownText = GameUi.Countdown(panel, "Countdown", new Vector2(0f, 420f));
        screen.items = RaceLook.Rows(panel, -300f);
        screen.closeButton = GameUi.CloseButton(panel);
        screen.closeButton.onClick.AddListener(screen.OnCloseClicked);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>The final standings; the first three claim a chest.</summary>
public sealed class LevelRaceLeaderboardEndScreen : BaseScreen
{
    public const string CLAIM = "CLAIM";
    public const string CONTINUE = "CONTINUE";
    public const string SOURCE = "level_race";

    public LevelRaceLeaderboardItem[] items = Array.Empty<LevelRaceLeaderboardItem>();
    public Text? endText;
    public Button? continueButton;
    public Text? continueButtonText;
    public GameObject? successPanel;
    public CanvasGroup? successGroup;
    public Image[] winnerPictures = Array.Empty<Image>();
    public Text? successText;
    public Button? successContinueButton;
    public Text? tapToContinueText;

    private Action? _continuation;
    private bool _done;

    public int userOrder { get; private set; }

    public override void Prepare(object? param)
    {
        if (param != null && param is not Action)
        {
            throw new ArgumentException($"{nameof(LevelRaceLeaderboardEndScreen)} opens with the flow's continuation or nothing, not {param.GetType().Name}", nameof(param));
        }
        Tween.Kill(this);
        _continuation = param as Action;
        _done = false;
        LevelRaceLeaderboardScreen.Fill(items, isEnd: true);
        userOrder = LevelRaceHelper.GetRankings().First(r => r.isUser).order;
        var winner = userOrder <= 2;
        endText!.text = LevelRaceHelper.EndText(userOrder);
        continueButtonText!.text = winner ? CLAIM : CONTINUE;
        continueButton!.interactable = true;
        successPanel!.SetActive(winner);
        if (!winner)
        {
            return;
        }
        SoundManager.PlaySound(SoundType.LevelRaceWin);
        for (var i = 0; i < winnerPictures.Length; i++)
        {
            winnerPictures[i].gameObject.SetActive(i == userOrder);
        }
        successText!.text = LevelRaceHelper.EndText(userOrder);
        successGroup!.alpha = 1f;
        successContinueButton!.interactable = false;
        tapToContinueText!.color = tapToContinueText.color with { a = 0f };
        GameUi.FadeText(tapToContinueText, 1f, 0.5f).SetDelay(1.5f).SetTarget(this)
            .OnComplete(() => successContinueButton.interactable = true);
    }

    public void OnSuccessContinueClicked()
    {
        successContinueButton!.interactable = false;
        GameUi.FadeGroup(successGroup!, 0f, 0.5f).SetTarget(this).OnComplete(() => successPanel!.SetActive(false));
    }

    public void OnContinueClicked()
    {
        if (_done)
        {
            return;
        }
        _done = true;
        continueButton!.interactable = false;
        var place = userOrder;
        var go = _continuation;
        _continuation = null;
        var rewards = LevelRaceHelper.ClaimEnd(place, SOURCE);
        if (rewards.Length > 0)
        {
            var screens = ScreenManager.Instance;
            if (screens == null || screens.ShowScreen<LevelRaceClaimScreen>((place, rewards, go ?? (() => { }))) == null)
            {
                // Without the claim screen the prize is still paid and shown.
                RewardFlyer.Release(rewards, RectTransform.Of(gameObject));
                go?.Invoke();
            }
        }
        else
        {
            go?.Invoke();
        }
        HideScreen();
        SoundManager.PlaySound(SoundType.UITap);
    }

    public static LevelRaceLeaderboardEndScreen Build(Transform parent)
    {
        var (layer, panel) = RaceLook.Frame<LevelRaceLeaderboardEndScreen>(parent, new Vector2(960f, 1440f));
        var screen = layer.gameObject.AddComponent<LevelRaceLeaderboardEndScreen>();
        screen.endText = GameUi.FitText(panel, "EndText", "", new Vector2(0f, 560f), new Vector2(840f, 150f), 52f, UiPalette.InkBrown);
        screen.items = RaceLook.Rows(panel, -240f);
        screen.continueButton = GameUi.BigButton(panel, "ContinueButton", CLAIM, UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 160f));
        screen.continueButtonText = screen.continueButton.GetComponentInChildren<Text>();
        screen.continueButton.onClick.AddListener(screen.OnContinueClicked);

        var success = RectTransform.Create("SuccessPanel", layer);
        success.StretchToParent();
        GameUi.Img(success, UiPalette.PrizeBackdropNavy with { a = 0.88f }, blocksPointer: true);
        screen.successGroup = success.gameObject.AddComponent<CanvasGroup>();
        screen.successPanel = success.gameObject;
        var rays = GameUi.Icon(success, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), 1100f);
        rays.color = UiPalette.RayGold with { a = 0.6f };
        rays.gameObject.AddComponent<Spin>();
        var pictures = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            pictures[i] = GameUi.Icon(success, "Winner" + i.ToString(CultureInfo.InvariantCulture), EventIcons.Medal(i), new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), 520f);
            var place = RectTransform.Create("Place", pictures[i].rectTransform);
            place.anchorMin = Vector2.Zero;
            place.anchorMax = new Vector2(1f, 0.75f);
            place.offsetMin = place.offsetMax = Vector2.Zero;
            var t = GameUi.Caption(place, (i + 1).ToString(CultureInfo.InvariantCulture), 190f, UiPalette.InkBrown);
            t.outlineWidth = 10f;
        }
        screen.winnerPictures = pictures;
        screen.successText = GameUi.FitText(success, "Text", "", new Vector2(0f, -260f), new Vector2(900f, 200f), 68f, Color.white);
        screen.successText.outlineColor = UiPalette.LipBlue;
        screen.successText.outlineWidth = 6f;
        var tap = RectTransform.Create("TapToContinue", success);
        tap.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -520f), new Vector2(800f, 90f));
        tap.pivot = new Vector2(0.5f, 0.5f);
        screen.tapToContinueText = GameUi.Caption(tap, "Tap to continue", 54f, UiPalette.LipBlue);
        var catcher = RectTransform.Create("ContinueButton", success);
        catcher.StretchToParent();
        var catcherImg = GameUi.Img(catcher, Color.clear, blocksPointer: true);
        screen.successContinueButton = catcher.gameObject.AddComponent<Button>();
        screen.successContinueButton.targetGraphic = catcherImg;
        screen.successContinueButton.feedback = PressFeedback.None;
        screen.successContinueButton.onClick.AddListener(screen.OnSuccessContinueClicked);
        success.gameObject.SetActive(false);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>The prize: the place's chest opens and shows its two rewards, then the way on appears.</summary>
public sealed class LevelRaceClaimScreen : BaseScreen
{
    public LevelRaceClaimChest[] chests = Array.Empty<LevelRaceClaimChest>();
    public Text? endText;
    public Button? continueButton;
    public CanvasGroup? continueGroup;

    private Action? _continuation;

    public int place { get; private set; }

    public override void Prepare(object? param)
    {
        if (param is not ValueTuple<int, RewardData[], Action> p)
        {
            throw new ArgumentException($"{nameof(LevelRaceClaimScreen)} opens with (place, rewards, continuation), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Tween.Kill(this);
        place = p.Item1;
        _continuation = p.Item3;
        continueButton!.gameObject.SetActive(false);
        foreach (var c in chests)
        {
            c.gameObject.SetActive(false);
        }
        endText!.text = LevelRaceHelper.EndText(place);
        var chest = chests[Math.Clamp(place, 0, chests.Length - 1)];
        chest.gameObject.SetActive(true);
        chest.Prepare(p.Item2);
        chest.Play(OnChestOpened);
    }

    private void OnChestOpened()
    {
        if (!isAlive || !gameObject.activeSelf)
        {
            return;
        }
        continueButton!.gameObject.SetActive(true);
        continueButton.interactable = true;
        continueGroup!.alpha = 0f;
        GameUi.FadeGroup(continueGroup, 1f, 0.3f).SetTarget(this);
    }

    public void OnContinueClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        continueButton!.interactable = false;
        var go = _continuation;
        _continuation = null;
        go?.Invoke();
        HideScreen();
    }

    public static LevelRaceClaimScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(LevelRaceClaimScreen), 0.78f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<LevelRaceClaimScreen>();
        var title = RectTransform.Create("Title", layer);
        title.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 700f), new Vector2(820f, 150f));
        title.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(title, RaceLook.Ribbon, 46f, blocksPointer: true);
        ribbon.shadowColor = RaceLook.RibbonLip;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        GameUi.Caption(title, RaceLook.Title, 78f, RaceLook.RibbonLip).outlineWidth = 6f;
        screen.endText = GameUi.FitText(layer, "EndText", "", new Vector2(0f, 500f), new Vector2(940f, 150f), 56f, Color.white);
        screen.endText.outlineColor = Color.black with { a = 0.6f };
        screen.endText.outlineWidth = 5f;
        var tints = new[] { UiPalette.RayGold, UiPalette.SilverTint, UiPalette.BronzeTint };
        screen.chests = new LevelRaceClaimChest[3];
        for (var i = 0; i < 3; i++)
        {
            screen.chests[i] = LevelRaceClaimChest.Build(layer, "Chest" + i.ToString(CultureInfo.InvariantCulture), tints[i], 1f - i * 0.1f);
        }
        screen.continueButton = GameUi.BigButton(layer, "ContinueButton", "CONTINUE", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -640f), new Vector2(580f, 170f));
        screen.continueGroup = screen.continueButton.gameObject.AddComponent<CanvasGroup>();
        screen.continueButton.onClick.AddListener(screen.OnContinueClicked);
        screen.continueButton.gameObject.SetActive(false);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>A race chest with its two reward slots and the opening animation "RailRaceChestOpen".</summary>
public sealed class LevelRaceClaimChest : Component
{
    public const string OPEN_STATE = "RailRaceChestOpen";
    public const string IDLE_STATE = "RailRaceChestIdle";
    public const float OPEN_LENGTH = 1.6f;
    public const float SOUND_TIME = 0.2f;

    public Animator? animator;
    public Image[] slotImages = Array.Empty<Image>();
    public Text[] slotTexts = Array.Empty<Text>();
    public RectTransform? rewardPlate;
    public RectTransform? body;
    public RectTransform? lid;
    public Image? lidImage;
    public Image? glowImage;

    private RewardData[] _rewards = Array.Empty<RewardData>();
    private Action? _onEnd;
    private bool _playing;

    public void Prepare(RewardData[] rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        _rewards = rewards;
        for (var i = 0; i < slotImages.Length; i++)
        {
            var has = i < rewards.Length;
            slotImages[i].transform.parent!.gameObject.SetActive(has);
            if (!has)
            {
                continue;
            }
            var r = rewards[i];
            switch (r.type)
            {
                case InventoryItemType.GiveHintBooster:
                case InventoryItemType.RemoveVehicleBooster:
                case InventoryItemType.Coins:
                    slotImages[i].sprite = GiftIcons.For(r.type);
                    slotTexts[i].text = GameUi.RewardText(r);
                    break;
                default:
                    slotImages[i].sprite = GiftIcons.For(r.type);
                    slotTexts[i].text = "";
                    break;
            }
        }
    }

    public void Play(Action onEnd)
    {
        _onEnd = onEnd;
        _playing = true;
        animator!.Play(OPEN_STATE);
    }

    /// <summary>Called by the opening animation.</summary>
    public void PlaySound() => SoundManager.PlaySound(SoundType.DailyRewardClaim);

    /// <summary>The end of the opening: the rewards fly to their counters, then the screen goes on.</summary>
    public void OnClaimEnd()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        RewardFlyer.Release(_rewards, rewardPlate);
        var go = _onEnd;
        _onEnd = null;
        go?.Invoke();
    }

    /// <summary>Cut off before the end (the menu went away): the counters show what is stored.</summary>
    protected override void OnDisable()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        foreach (var r in _rewards)
        {
            InventoryHelper.ReduceDelayed(r.type, r.amount);
        }
    }

    internal static LevelRaceClaimChest Build(RectTransform layer, string name, Color glow, float scale)
    {
        var holder = RectTransform.Create(name, layer);
        holder.StretchToParent();
        var chest = holder.gameObject.AddComponent<LevelRaceClaimChest>();

        var rays = GameUi.Icon(holder, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), 1100f);
        rays.color = glow with { a = 0.55f };
        rays.gameObject.AddComponent<Spin>();
        chest.glowImage = GameUi.Icon(holder, "Glow", GiftIcons.Glow, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), 640f);
        chest.glowImage.color = glow with { a = 0.4f };
        var body = RectTransform.Create("Body", holder);
        body.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(520f * scale, 520f * scale));
        body.pivot = new Vector2(0.5f, 0.5f);
        chest.body = body;
        var b = GameUi.Img(RectTransform.Create("Base", body), Color.white, blocksPointer: false);
        b.rectTransform.StretchToParent();
        b.sprite = GiftIcons.ChestBase;
        var lid = RectTransform.Create("Lid", body);
        lid.StretchToParent();
        lid.pivot = new Vector2(0.5f, 0.5f);
        chest.lid = lid;
        chest.lidImage = GameUi.Img(lid, Color.white, blocksPointer: true);
        chest.lidImage.sprite = GiftIcons.ChestLid;
        chest.lidImage.raycastTarget = false;

        var plate = RectTransform.Create("Rewards", holder);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), new Vector2(780f, 340f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        var plateImg = GameUi.Img(plate, UiPalette.PanelCream, 50f, blocksPointer: false);
        plateImg.outlineColor = UiPalette.PanelRimGold;
        plateImg.outlineWidth = 10f;
        chest.rewardPlate = plate;
        chest.slotImages = new Image[2];
        chest.slotTexts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            (chest.slotImages[i], chest.slotTexts[i]) = GameUi.RewardSlot(plate, "Slot" + i.ToString(CultureInfo.InvariantCulture), new Vector2(i == 0 ? -180f : 180f, 0f), 250f);
        }

        chest.animator = holder.gameObject.AddComponent<Animator>();
        chest.BuildStates();
        holder.gameObject.SetActive(false);
        return chest;
    }

    private void BuildStates()
    {
        var a = animator!;
        a.updateUnscaled = true;
        var c = body!;
        var l = lid!;
        var plate = rewardPlate!;
        a.AddState(OPEN_STATE, OPEN_LENGTH, s => s
            .Append(Scale(c, new Vector3(0.8f, 0.8f, 1f), 0.01f))
            .Append(Scale(c, new Vector3(1.15f, 0.85f, 1f), 0.2f))
            .Append(Scale(c, Vector3.One, 0.3f))
            .Insert(0.25f, Tween.To(() => l.anchoredPosition, v => l.anchoredPosition = v, new Vector2(70f, 280f), 0.45f).SetEase(Ease.OutQuad))
            .Insert(0.25f, Tween.To(() => l.transform.localRotation, q => l.transform.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f), 0.45f))
            .Insert(0.4f, Tween.To(() => lidImage!.color.a, v => lidImage!.color = lidImage.color with { a = v }, 0f, 0.35f))
            .Insert(0.3f, Tween.To(() => glowImage!.color.a, v => glowImage!.color = glowImage.color with { a = v }, 1f, 0.3f))
            .Insert(0.45f, Scale(plate, Vector3.One * 1.1f, 0.2f))
            .Insert(0.65f, Scale(plate, Vector3.One, 0.3f)))
            .OnEnter(ResetPose)
            .AddEvent(SOUND_TIME, "PlaySound")
            .AddEvent(OPEN_LENGTH, "OnClaimEnd");
        a.On("PlaySound", PlaySound);
        a.On("OnClaimEnd", OnClaimEnd);
    }

    private void ResetPose()
    {
        body!.transform.localScale = Vector3.One;
        lid!.anchoredPosition = Vector2.Zero;
        lid.transform.localRotation = Quaternion.Identity;
        lidImage!.color = Color.white;
        glowImage!.color = glowImage.color with { a = 0.4f };
        rewardPlate!.transform.localScale = Vector3.One * 0.01f;
    }

    private static Tween Scale(RectTransform rt, Vector3 to, float duration) =>
        Tween.To(() => rt.transform.localScale, v => rt.transform.localScale = v, to, duration).SetEase(Ease.OutBack);
}

/// <summary>The small standings of a running race on the level-success panel.</summary>
public sealed class LevelRaceCompleteBanner : Component
{
    public LevelRaceCompleteItem[] items = Array.Empty<LevelRaceCompleteItem>();

    /// <summary>Shown by the success panel: it fills itself with the standings of the moment.</summary>
    protected override void OnEnable()
    {
        if (LevelRaceHelper.ShouldShowCompleteBanner())
        {
            Prepare();
        }
    }

    public void Prepare()
    {
        var rows = LevelRaceHelper.GetRankings();
        for (var i = 0; i < items.Length; i++)
        {
            items[i].gameObject.SetActive(i < rows.Count);
            if (i < rows.Count)
            {
                items[i].Prepare(rows[i]);
            }
        }
    }

    /// <summary>Shows and fills the banner while a race runs, hides it otherwise.</summary>
    public void Refresh()
    {
        var show = LevelRaceHelper.ShouldShowCompleteBanner();
        gameObject.SetActive(show);
        if (show)
        {
            Prepare();
        }
    }

    /// <summary>A banner of five slim rows (<paramref name="rowHeight"/> apart) at <paramref name="position"/>, its pivot at the top middle, hidden until shown.</summary>
    public static LevelRaceCompleteBanner Build(RectTransform parent, Vector2 anchor, Vector2 position, float rowHeight = 90f)
    {
        var rt = RectTransform.Create(nameof(LevelRaceCompleteBanner), parent);
        rt.PlaceAt(anchor, position, new Vector2(820f, 70f + 5f * rowHeight));
        rt.pivot = new Vector2(0.5f, 1f);
        var bg = GameUi.Img(rt, UiPalette.PanelCream, 40f, blocksPointer: false);
        bg.outlineColor = RaceLook.Ribbon;
        bg.outlineWidth = 8f;
        var title = RectTransform.Create("Title", rt);
        title.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 20f), new Vector2(460f, 76f));
        title.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(title, RaceLook.Ribbon, 30f, blocksPointer: false);
        ribbon.shadowColor = RaceLook.RibbonLip;
        ribbon.shadowOffset = new Vector2(0f, -8f);
        GameUi.Caption(title, RaceLook.Title, 44f, RaceLook.RibbonLip);
        var banner = rt.gameObject.AddComponent<LevelRaceCompleteBanner>();
        banner.items = new LevelRaceCompleteItem[5];
        for (var i = 0; i < 5; i++)
        {
            banner.items[i] = LevelRaceCompleteItem.Build(rt, new Vector2(0f, -52f - i * rowHeight), rowHeight - 6f);
        }
        rt.gameObject.SetActive(false);
        return banner;
    }
}

public sealed class LevelRaceCompleteItem : Component
{
    public Image? medal;
    public Text? placeText;
    public Text? nameText;
    public Text? progressText;
    public EventBar? slider;

    public void Prepare(LevelRaceRanking row)
    {
        var goal = Math.Max(1, LevelRaceHelper.GetLevelGoal());
        nameText!.text = row.name;
        progressText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", row.progress, LevelRaceHelper.GetLevelGoal());
        slider!.value = row.progress / (float)goal;
        medal!.sprite = EventIcons.Medal(row.order);
        placeText!.text = (row.order + 1).ToString(CultureInfo.InvariantCulture);
    }

    internal static LevelRaceCompleteItem Build(RectTransform banner, Vector2 position, float height)
    {
        var font = MathF.Min(40f, height * 0.56f);
        var rt = RectTransform.Create("Row", banner);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, new Vector2(780f, height));
        rt.pivot = new Vector2(0.5f, 1f);
        var item = rt.gameObject.AddComponent<LevelRaceCompleteItem>();
        item.medal = GameUi.Icon(rt, "Medal", EventIcons.Medal(0), new Vector2(0f, 0.5f), new Vector2(40f, 0f), height - 4f);
        var place = RectTransform.Create("Place", item.medal.rectTransform);
        place.anchorMin = Vector2.Zero;
        place.anchorMax = new Vector2(1f, 0.75f);
        place.offsetMin = place.offsetMax = Vector2.Zero;
        item.placeText = GameUi.Caption(place, "1", font * 0.75f, UiPalette.InkBrown);
        var nameRt = RectTransform.Create("Name", rt);
        nameRt.PlaceAt(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(260f, height));
        item.nameText = GameUi.Label(nameRt, "", font, UiPalette.InkBrown, TextAnchor.MiddleLeft);
        item.nameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        LevelRaceLeaderboardItem.ShrinkToFit(item.nameText, font * 0.6f);
        item.slider = EventBar.Build(rt, "Slider", new Vector2(0f, 0.5f), new Vector2(360f, 0f), new Vector2(280f, height * 0.5f), UiPalette.FaceOrange);
        var progressRt = RectTransform.Create("Progress", rt);
        progressRt.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(120f, height));
        item.progressText = GameUi.Caption(progressRt, "0/0", font, UiPalette.LipOrange);
        LevelRaceLeaderboardItem.ShrinkToFit(item.progressText, font * 0.6f);
        return item;
    }
}

/// <summary>The menu's race button: opens the screen that fits the race's state.</summary>
public sealed class LevelRaceButton : Component
{
    public Button? button;
    public GameObject? tutorialHand;
    private bool _bound;

    protected override void Start()
    {
        // Without a usable race table there is no race to open.
        gameObject.SetActive(LevelRaceHelper.IsAvailable());
        tutorialHand?.SetActive(false);
        if (!_bound && button != null)
        {
            button.onClick.AddListener(OnClick);
            _bound = true;
        }
    }

    public void OnClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        ScreenManager.Instance?.ShowScreen(LevelRaceHelper.GetScreenTypeToOpen());
    }

    public static LevelRaceButton Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (rt, button) = GameUi.MenuButton(parent, nameof(LevelRaceButton), "RACE", EventIcons.Flag, RaceLook.Ribbon, RaceLook.RibbonLip, anchor, position);
        GameUi.Badge(rt, MenuNotificationType.LevelRace);
        var hand = GameUi.Hand(rt);
        var c = rt.gameObject.AddComponent<LevelRaceButton>();
        c.button = button;
        c.tutorialHand = hand;
        return c;
    }
}

/// <summary>Turns its rect slowly, for rays behind a prize.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = -20f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * Mathf.Deg2Rad * Time.unscaledDeltaTime);
}
