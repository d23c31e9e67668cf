using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Events;
using Managers;
using Nork;
using UI.Screen.Menu;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The menu's objects: the sunny backdrop with the title, the coin counter, the saga track's place in
/// the middle, the big play button with the level number, and the pop-up screens above.
/// </summary>
public static class MenuScene
{
    public const int MenuOrder = 0;
    public const int ScreensOrder = 100;
    public const string SagaTrackContainerName = "SagaTrackContainer";
    public const string LevelPrefix = "Level ";

    // The title card's top edge below the canvas top, its scale and its unscaled height; the play button's centre above the bottom.
    private const float LogoTop = 200.8f;
    private const float LogoScale = 0.64f;
    private const float LogoHeight = 560f;
    private const float PlayButtonY = 470f;
    private const float PlayButtonHeight = 230f;
    private const float SagaScale = 0.72f;

    private static readonly Color PlayFace = UiPalette.FaceGreen;
    private static readonly Color PlayLip = UiPalette.LipGreen;
    private static readonly Color PlayGold = UiPalette.FaceGold;
    private static readonly Color PlayGoldLip = UiPalette.LipGold;

    public static MenuManager Build()
    {
        // A challenge level's start time answers "was a run going on" only while that level is played.
        Challenge.MultiplierHelper.LevelStartTimeInSeconds = 0;
        var menuRoot = Canvas("MenuCanvas", MenuOrder);
        Scenery.Build(menuRoot, traffic: true);

        // The track runs between the title and the play button, cut off at both, so no stop sits under either.
        var saga = RectTransform.Create(SagaTrackContainerName, menuRoot);
        saga.StretchToParent(top: LogoTop + LogoHeight * LogoScale + 10f, bottom: PlayButtonY + PlayButtonHeight * 0.5f + 20f);
        saga.gameObject.AddComponent<RectMask>();
        // Drawn smaller, so the stop to play next shows above the current one in that band.
        var scaled = RectTransform.Create("SagaTrackScale", saga);
        scaled.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        scaled.pivot = new Vector2(0.5f, 0.5f);
        scaled.gameObject.AddComponent<ScaledFill>().scale = SagaScale;
        var track = SagaManager.Build(scaled.transform, ground: false);
        GameArt.TitleCard(menuRoot, "Logo", new Vector2(0.5f, 1f), new Vector2(0f, -(LogoTop + LogoHeight * LogoScale * 0.5f)), LogoScale);

        var coinButton = CoinCounter(menuRoot);
        PlayButton(menuRoot);

        var screensRoot = Canvas("ScreensCanvas", ScreensOrder);
        screensRoot.gameObject.AddComponent<ScreenManager>();
        ConnectionProblemsScreen.Build(screensRoot);
        RateUsScreen.Build(screensRoot);
        var dailyReward = DailyRewardScreen.Build(screensRoot.transform);
        SagaChestScreen.Build(screensRoot.transform);
        FreeChestScreen.Build(screensRoot.transform);
        var shop = ShopScreen.Build(screensRoot.transform);
        var shopButton = ShopButton.Build(menuRoot.transform, new Vector2(1f, 1f), new Vector2(-120f, -130f));
        LeagueRankScreen.Build(screensRoot.transform);
        LeagueLeaderboradScreen.Build(screensRoot.transform);
        LeagueResultScreen.Build(screensRoot.transform);
        LeagueButton.Build(menuRoot.transform, new Vector2(0f, 0.5f), new Vector2(140f, 160f));
        Challenge.ChallengeMenu.Build(menuRoot);
        Challenge.MultiplierMenu.Build(menuRoot, screensRoot.transform);
        var settingsPanel = SettingsPanelBuilder.Build(screensRoot, withHome: false);
        var settingsButton = GameUi.IconButton(menuRoot, "SettingsButton", HudIcons.Gear, UiPalette.HudBlue, UiPalette.HudBlueLip, new Vector2(0f, 1f), new Vector2(40f, -200f), 120f);
        settingsButton.gameObject.AddComponent<UI.SettingsButton>().button = settingsButton;
        EventsMenu.Build(menuRoot, screensRoot);

        var go = new GameObject(nameof(MenuManager));
        var flow = go.AddComponent<MenuFlowManager>();
        var ui = go.AddComponent<MenuUIManager>();
        ui.coinButton = coinButton;
        ui.shopPanel = shop;
        ui.dailyRewardScreen = dailyReward;
        ui.settingsPanel = settingsPanel;
        ui.shopButton = shopButton.button;
        var manager = go.AddComponent<MenuManager>();
        manager.flowManager = flow;
        manager.sagaTrackContainer = saga;
        manager.sagaTrack = track;
        return manager;
    }

    private static RectTransform Canvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas.rectTransform;
    }

    /// <summary>A dark pill with the gold coin and the player's coins, top left.</summary>
    private static Button CoinCounter(RectTransform root)
    {
        var pill = RectTransform.Create("CoinCounter", root);
        pill.PlaceAt(new Vector2(0f, 1f), new Vector2(90f, -60f), new Vector2(340f, 104f));
        var bg = GameUi.Img(pill, UiPalette.PillNavy with { a = 0.55f }, 52f, blocksPointer: true);
        bg.outlineColor = Color.white with { a = 0.85f };
        bg.outlineWidth = 5f;
        var coin = RectTransform.Create("CoinIcon", pill);
        coin.PlaceAt(new Vector2(0f, 0.5f), new Vector2(-50f, 0f), new Vector2(130f, 130f));
        GameUi.Img(coin, Color.white, blocksPointer: false).sprite = GameArt.Coin();
        var amount = RectTransform.Create("Amount", pill);
        amount.StretchToParent(left: 100f, right: 24f);
        var label = GameUi.Label(amount, "0", 58f, Color.white, TextAnchor.MiddleCenter);
        label.outlineColor = UiPalette.TextRimNavy with { a = 0.7f };
        label.outlineWidth = 5f;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var tracker = amount.gameObject.AddComponent<InventoryTracker>();
        tracker.type = InventoryItemType.Coins;
        tracker.label = label;

        var hud = pill.gameObject.AddComponent<CoinHUD>();
        var button = pill.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        button.disabledColor = Color.white;
        button.onClick.AddListener(hud.OnClickedInMenu);
        return button;
    }

    /// <summary>The big green button with the next level's number; its states breathe, squash and turn gold.</summary>
    private static void PlayButton(RectTransform root)
    {
        var rt = RectTransform.Create("PlayButton", root);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, PlayButtonY), new Vector2(660f, PlayButtonHeight));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var go = rt.gameObject;
        go.SetActive(false);

        var face = GameUi.Img(rt, PlayFace, 80f, blocksPointer: true);
        face.outlineColor = Color.white;
        face.outlineWidth = 10f;
        face.shadowColor = PlayLip;
        face.shadowOffset = new Vector2(0f, -20f);
        var shine = RectTransform.Create("Shine", rt);
        shine.anchorMin = new Vector2(0f, 0.56f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(30f, 0f);
        shine.offsetMax = new Vector2(-30f, -16f);
        GameUi.Img(shine, Color.white with { a = 0.2f }, 50f, blocksPointer: false);

        var icon = RectTransform.Create("PlayIcon", rt);
        icon.PlaceAt(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(110f, 110f));
        var disc = GameUi.Img(icon, Color.white, 55f, blocksPointer: false);
        disc.shadowColor = UiPalette.PlayShadowGreen with { a = 0.35f };
        disc.shadowOffset = new Vector2(0f, -6f);
        var tri = RectTransform.Create("Triangle", icon);
        tri.StretchToParent(30f, 22f, 26f, 26f);
        GameUi.Img(tri, PlayFace, blocksPointer: false).sprite = GameArt.Arrow();

        var level = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture);
        var caption = GameUi.ChildLabel(rt, "Caption", LevelPrefix + level, 104f, Color.white, left: 170f, right: 40f);
        caption.outlineColor = PlayLip;
        caption.outlineWidth = 8f;
        caption.shadowColor = UiPalette.PlayShadowGreen with { a = 0.45f };
        caption.shadowOffset = new Vector2(0f, -8f);
        caption.bestFit = true;
        caption.maxSize = 104f;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;

        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        // The animator does the squash; the button only dims while locked.
        button.feedback = PressFeedback.Tint;
        button.pressedColor = Color.white;
        button.disabledColor = UiPalette.PlayDisabledGrey;

        var animator = go.AddComponent<Animator>();
        BuildStates(animator, rt.transform, face);
        var play = go.AddComponent<MenuPlayButton>();
        play.animator = animator;
        play.button = button;
        go.SetActive(true);
    }

    private static void BuildStates(Animator animator, Transform t, Image face)
    {
        Tween Scale(float to, float seconds, Ease ease) => t.TweenScale(new Vector3(to, to, 1f), seconds).SetEase(ease);
        Tween Paint(Color to, float seconds) => Tween.To(() => face.color, c => face.color = c, to, seconds).SetEase(Ease.OutQuad);
        Tween Lip(Color to, float seconds) => Tween.To(() => face.shadowColor, c => face.shadowColor = c, to, seconds).SetEase(Ease.OutQuad);

        animator.AddState(MenuPlayButton.NormalState, 1.6f, s => s
            .Append(Scale(1.045f, 0.8f, Ease.InOutSine))
            .Append(Scale(1f, 0.8f, Ease.InOutSine)), loop: true);
        animator.AddState(MenuPlayButton.PressedState, 0.09f, s => s.Append(Scale(0.93f, 0.09f, Ease.OutQuad)));
        animator.AddState(MenuPlayButton.X2NormalState, 1.2f, s => s
            .Append(Scale(1.07f, 0.6f, Ease.InOutSine))
            .Append(Scale(1f, 0.6f, Ease.InOutSine)), loop: true);
        animator.AddState(MenuPlayButton.X2PressedState, 0.09f, s => s.Append(Scale(0.93f, 0.09f, Ease.OutQuad)));
        animator.AddState(MenuPlayButton.X2EnterState, 0.5f, s => s
            .Insert(0f, Paint(PlayGold, 0.3f))
            .Insert(0f, Lip(PlayGoldLip, 0.3f))
            .Insert(0f, Scale(1.15f, 0.2f, Ease.OutBack))
            .Insert(0.2f, Scale(1f, 0.3f, Ease.OutQuad)), next: MenuPlayButton.X2NormalState);
        animator.AddState(MenuPlayButton.X2FinishedState, 0.4f, s => s
            .Insert(0f, Paint(PlayFace, 0.4f))
            .Insert(0f, Lip(PlayLip, 0.4f))
            .Insert(0f, Scale(1f, 0.2f, Ease.OutQuad)), next: MenuPlayButton.NormalState);
    }
}

/// <summary>Fills its parent at a smaller scale: laid out at the parent's size over the scale, then drawn scaled.</summary>
public sealed class ScaledFill : Component
{
    public float scale = 1f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var rt = RectTransform.Of(gameObject);
        if (rt.parentRect is not { } parent || scale <= 0f)
        {
            return;
        }
        var size = parent.rect.size / scale;
        if (rt.sizeDelta != size)
        {
            rt.sizeDelta = size;
        }
        rt.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
