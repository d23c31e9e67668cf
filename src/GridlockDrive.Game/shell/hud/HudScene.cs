/*
 * Assembles the level scene's interface in code and returns the UIManager that holds its parts.
 * Build creates the manager inactive, BuildHud and then BuildPanels create the widgets, store
 * references on it and connect the buttons, and the manager is switched on last. The order
 * matters: BuildPanels completes the HudArrangement that BuildHud left on the manager, and the
 * coin counter and fail panels must exist before the panels that point at them. League, challenge,
 * race and quest parts come from LevelSceneHooks and are left out, or replaced by a built-in
 * panel, when their builder is null.
 */
using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using Nork;
using UI;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Builds the level scene's HUD canvas (title, moves, buttons, hint, tooltip, the booster strip) and the
/// panels canvas above it (intros, end panels, settings, shop, the coin counter the panels show).
/// </summary>
public static class HudScene
{
    public const int HudOrder = 50;
    /// <summary>
    /// Has to stay above HudOrder, or the HUD would be drawn over the open panels.
    /// </summary>
    public const int PanelsOrder = 200;
    /// <summary>
    /// Sets both how many coins fly and how they are spread: SuccessPanel divides the full circle
    /// by it, so 12 coins stand 30 degrees apart.
    /// </summary>
    public const int CollectedCoinCount = 12;
    public const string HintText = "Tap a car to drive it out!";

    private static readonly Color Ink = UiPalette.TitleInkNavy;
    private static readonly Color Blue = UiPalette.HudBlue;
    private static readonly Color DarkBlue = UiPalette.HudBlueLip;
    private static readonly Color Red = UiPalette.AlertRed;
    private static readonly Color DarkRed = UiPalette.AlertRedLip;
    private static readonly Color Grey = UiPalette.MutedGrey;
    private static readonly Color DarkGrey = UiPalette.MutedGreyDeep;

    /// <summary>
    /// Looked up by the whole element name, ignoring case, while HudIcons.Element looks for a part
    /// of the name. An entry called "Turn" would therefore get the arrow picture but the general
    /// sentence from ElementPopup, so the keys must match the names in the element list.
    /// </summary>
    private static readonly Dictionary<string, string> ElementTexts = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Turns"] = "A bent arrow shows where a car turns. Follow it to see the car's road!",
        ["Trucks"] = "Trucks are two cells long. Clear their way before you send them.",
        ["U-turns"] = "Some cars turn all the way round. Watch for the curl on the arrow!",
        ["Stones and bulldozers"] = "Stones block the road. Send the bulldozer to clear them away.",
        ["Traffic lights"] = "Running a red light costs 2 extra moves. Wait for green!",
        ["Pedestrians"] = "People cross at the stripes. Hit one and the level is lost!",
    };

    /// <summary>
    /// Each call makes a new manager and two new canvases. The canvases are root objects of their
    /// own, not children of the manager, so switching the manager off does not hide them.
    /// </summary>
    public static UIManager Build()
    {
        var go = new GameObject(nameof(UIManager));
        go.SetActive(false); // wakes once every reference is set
        var ui = go.AddComponent<UIManager>();
        BuildHud(ui);
        BuildPanels(ui);
        go.SetActive(true);
        return ui;
    }

    // ---- the HUD ----

    private static void BuildHud(UIManager ui)
    {
        var root = Canvas("HudCanvas", HudOrder);

        var gradient = RectTransform.Create("TopGradient", root);
        gradient.anchorMin = new Vector2(0f, 1f);
        gradient.anchorMax = new Vector2(1f, 1f);
        gradient.pivot = new Vector2(0.5f, 1f);
        // The anchors span the top edge, so a width of 0 means exactly as wide as the canvas; with
        // the pivot at the top the strip hangs 460 units down.
        gradient.sizeDelta = new Vector2(0f, 460f);
        gradient.anchoredPosition = Vector2.Zero;
        var gradientImage = GameUi.Img(gradient, Color.white, blocksPointer: false);
        // Painted in white that fades to nothing, so the hue can come from the image's tint; the
        // manager gets the image together with its list of colours.
        gradientImage.sprite = GameUi.Gradient("hud-top-gradient", Color.white, Color.white with { a = 0f });
        ui.topGradientImage = gradientImage;
        ui.topGradientColors = [UiPalette.HudTopGradientBlue];

        var restart = GameUi.IconButton(root, "RestartButton", HudIcons.Restart, Blue, DarkBlue, new Vector2(0f, 1f), new Vector2(70f, -70f), 140f);
        restart.onClick.AddListener(ui.OnRestartClickedInHUD);
        var settings = GameUi.IconButton(root, "SettingsButton", HudIcons.Gear, Blue, DarkBlue, new Vector2(1f, 1f), new Vector2(-70f, -70f), 140f);
        settings.gameObject.AddComponent<SettingsButton>().button = settings;

        // With a move limit: the title over the moves pill.
        var withMoves = RectTransform.Create("HudWithMoveLimit", root);
        // Placed, with the other pieces that move in a wide window, by the HudArrangement.
        ui.levelText = Title(withMoves, "LevelText", new Vector2(0f, 0f), 84f);
        var pill = RectTransform.Create("MovesPill", withMoves);
        // Wide enough for "moves: 99" clear of the icon at full size; longer counts shrink to fit.
        pill.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(480f, 116f));
        // The pivot moves to the middle so that the punch in MoveDeductState grows evenly to all
        // sides. The position has to follow: the top edge was at -128, half of the height of 116
        // is 58, so the middle lies at -186.
        pill.pivot = new Vector2(0.5f, 0.5f);
        pill.anchoredPosition = new Vector2(0f, -186f);
        var pillImage = GameUi.Img(pill, UiPalette.PillNavy with { a = 0.72f }, 58f, blocksPointer: false);
        pillImage.outlineColor = Color.white with { a = 0.9f };
        pillImage.outlineWidth = 5f;
        // Centred 20 units inside the pill's left end, the 136-unit icon reaches from -48 to 88
        // and sticks out on purpose. The label's left margin of 100 keeps the text clear of it.
        GameUi.Icon(pill, "MovesIcon", HudIcons.Moves, new Vector2(0f, 0.5f), new Vector2(20f, 0f), 136f).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var movesText = GameUi.ChildLabel(pill, "MovesLeftText", UIManager.MovesPrefix + "0", 60f, Color.white, left: 100f, right: 24f);
        movesText.outlineColor = UiPalette.TextRimNavy with { a = 0.8f };
        movesText.outlineWidth = 5f;
        movesText.horizontalOverflow = HorizontalWrapMode.Overflow;
        movesText.bestFit = true;
        movesText.maxSize = 60f;
        movesText.minSize = 36f;
        ui.movesLeftText = movesText;
        var penalty = GameUi.ChildLabel(RectTransform.Create("Penalty", pill), "PenaltyText", "-2", 72f, UiPalette.PenaltyRed);
        // The Penalty rect was created inside the call above, so it is fetched back as the label's
        // parent. This relies on ChildLabel putting the label directly under the rect it is given.
        var penaltyRt = RectTransform.Of(penalty.gameObject.transform.parent!.gameObject);
        penaltyRt.PlaceAt(new Vector2(1f, 0.5f), new Vector2(16f, 0f), new Vector2(150f, 110f));
        // Anchored to the pill's right end but with its pivot on its own left edge, the penalty
        // sits 16 units outside the pill.
        penaltyRt.pivot = new Vector2(0f, 0.5f);
        penalty.outlineColor = Color.white;
        penalty.outlineWidth = 6f;
        var penaltyGroup = penaltyRt.gameObject.AddComponent<CanvasGroup>();
        // Invisible until MoveDeductState fades it in; the object itself stays active so that the
        // tweens have something to work on.
        penaltyGroup.alpha = 0f;
        ui.hudWithMoveLimit = withMoves.gameObject;

        var noMoves = RectTransform.Create("HudNoMoveLimit", root);
        ui.levelTextWithoutMoves = Title(noMoves, "LevelTextWithoutMoves", Vector2.Zero, 96f);
        noMoves.gameObject.SetActive(false);
        ui.hudNoMoveLimit = noMoves.gameObject;
        // Both title variants start hidden. They lie in the same band at the top, so whoever shows
        // one must leave the other off.
        withMoves.gameObject.SetActive(false);

        var animator = root.gameObject.AddComponent<Animator>();
        var pillT = pill.transform;
        // Read once here, while the penalty is at rest; the state below moves the rect, so reading
        // it later could pick up a raised position.
        var penaltyHome = penaltyRt.anchoredPosition;
        animator.AddState(UIManager.MoveDeductState, 0.9f, s =>
        {
            // The rise ends 60 units above home and nothing brings the rect back, so each run
            // starts by resetting it. Without this the number would climb further with every
            // penalty.
            penaltyRt.anchoredPosition = penaltyHome;
            // The pill turns red and swells to 1.18 in 0.12 s, then settles: scale by 0.47 s,
            // colour by 0.62 s. Meanwhile the penalty appears in 0.08 s, rises for 0.8 s and fades
            // from 0.5 to 0.85 s, so everything ends inside the state's 0.9 s.
            s.Insert(0f, Tween.To(() => pillImage.color, c => pillImage.color = c, UiPalette.WarningRed with { a = 0.92f }, 0.12f))
                .Insert(0.12f, Tween.To(() => pillImage.color, c => pillImage.color = c, UiPalette.PillNavy with { a = 0.72f }, 0.5f))
                .Insert(0f, pillT.TweenScale(new Vector3(1.18f, 1.18f, 1f), 0.12f).SetEase(Ease.OutQuad))
                .Insert(0.12f, pillT.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack))
                .Insert(0f, Tween.To(() => penaltyGroup.alpha, a => penaltyGroup.alpha = a, 1f, 0.08f))
                .Insert(0f, Tween.To(() => penaltyRt.anchoredPosition, v => penaltyRt.anchoredPosition = v, penaltyHome + new Vector2(0f, 60f), 0.8f).SetEase(Ease.OutQuad))
                .Insert(0.5f, Tween.To(() => penaltyGroup.alpha, a => penaltyGroup.alpha = a, 0f, 0.35f));
        });
        ui.hudAnimator = animator;

        // Under the settings button with a gap for its lip and clear of the moves pill, so a press meant for one never lands on another.
        var skip = GameUi.BigButton(root, "HudSkipButton", "Skip", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(1f, 1f), new Vector2(-150f, -272f), new Vector2(240f, 104f), GiftIcons.Video);
        skip.onClick.AddListener(ui.OnSkipClickedInHUD);
        ui.hudSkipButton = skip.gameObject;
        // Hands the manager the pieces of the top row as one group. Both title variants are in it,
        // though one of them shows at a time; a new piece in that row has to be added here to be
        // handled with the others.
        ui.topBand.AddRange([RectTransform.Of(restart.gameObject), RectTransform.Of(settings.gameObject), withMoves, noMoves, RectTransform.Of(skip.gameObject)]);

        var bar = RectTransform.Create("BoosterBar", root);
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        // Stretched between the bottom corners, a width of -80 leaves a margin of 40 on each side.
        // The rect stays empty here and is passed to the manager as the place for the boosters.
        bar.sizeDelta = new Vector2(-80f, 250f);
        bar.anchoredPosition = new Vector2(0f, 40f);
        ui.boosterBar = bar;

        var hint = RectTransform.Create("TutorialText", root);
        var bubble = GameUi.Img(hint, UiPalette.PillNavy with { a = 0.78f }, 60f, blocksPointer: false);
        bubble.outlineColor = Color.white;
        bubble.outlineWidth = 5f;
        var hintLabel = GameUi.ChildLabel(hint, "Text", HintText, 58f, Color.white, left: 30f, right: 30f);
        hintLabel.bestFit = true;
        hintLabel.maxSize = 58f;
        // Two halves of 0.8 s fill the state's 1.6 s, and the second ends at the scale the first
        // began with, so the loop has no visible jump.
        hint.gameObject.AddComponent<Animator>().AddState("Breathe", 1.6f, s => s
            .Append(hint.transform.TweenScale(new Vector3(1.04f, 1.04f, 1f), 0.8f).SetEase(Ease.InOutSine))
            .Append(hint.transform.TweenScale(Vector3.One, 0.8f).SetEase(Ease.InOutSine)), loop: true);
        hint.gameObject.GetComponent<Animator>()!.defaultState = "Breathe";
        hint.gameObject.SetActive(false);
        ui.tutorialText = hint.gameObject;

        var arrangement = root.gameObject.AddComponent<HudArrangement>();
        arrangement.withMoves = withMoves;
        arrangement.withoutMoves = noMoves;
        arrangement.hint = hint;
        arrangement.hudRoot = root;
        ui.arrangement = arrangement;
        // Runs after the references above are set. The tooltip is still missing at this point
        // because it lives on the panels canvas; BuildPanels adds it and arranges again.
        arrangement.Apply();
    }

    /// <summary>
    /// Builds the bubble that WarningTooltip fills and plays when a warning arrives, and returns
    /// its rect so that the HudArrangement can place it; no position is set here.
    /// </summary>
    private static RectTransform BuildTooltip(RectTransform root)
    {
        // Low on the screen, under where the panels end (placed by the HudArrangement).
        var rt = RectTransform.Create("WarningTooltip", root);
        var bg = GameUi.Img(rt, UiPalette.PanelCream, 60f, blocksPointer: false);
        bg.outlineColor = UiPalette.WarningRed;
        bg.outlineWidth = 6f;
        bg.shadowColor = Color.black with { a = 0.3f };
        bg.shadowOffset = new Vector2(0f, -10f);
        var label = GameUi.ChildLabel(rt, "Text", "", 46f, UiPalette.InkBrown, left: 30f, right: 30f);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.bestFit = true; // the side column of a wide window is narrower
        label.maxSize = 46f;
        label.minSize = 30f;
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        // Hidden through alpha and not by switching the object off: WarningTooltip subscribes to
        // the event in Start, which an inactive object would not reach.
        group.alpha = 0f;
        // The bubble lies over the panels even while invisible, so it must let presses through to
        // the buttons beneath.
        group.blocksRaycasts = false;
        var animator = rt.gameObject.AddComponent<Animator>();
        // Runs on unscaled time, so a notice still plays and fades while the game's time is
        // stopped.
        animator.updateUnscaled = true;
        var t = rt.transform;
        animator.AddState(WarningTooltip.ShowState, 2.2f, s =>
        {
            // The scale is reset for a fresh pop, but alpha is not: the fade starts from the
            // current value, so a second warning during the first does not blink. The bubble is
            // full by 0.15 s, starts to fade at 1.8 s and is gone at 2.2 s, the state's length.
            t.localScale = new Vector3(0.6f, 0.6f, 1f);
            s.Insert(0f, Tween.To(() => group.alpha, a => group.alpha = a, 1f, 0.15f))
                .Insert(0f, t.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack))
                .Insert(1.8f, Tween.To(() => group.alpha, a => group.alpha = a, 0f, 0.4f));
        });
        var tooltip = rt.gameObject.AddComponent<WarningTooltip>();
        tooltip.warningText = label;
        tooltip.animator = animator;
        return rt;
    }

    // ---- the panels ----

    private static void BuildPanels(UIManager ui)
    {
        var root = Canvas("PanelsCanvas", PanelsOrder);
        root.gameObject.AddComponent<ScreenManager>();

        // The coin counter the panels show, drawn over them; built first so the panels can point at it.
        var (hudCoin, collectTarget, coinAnimator) = HudCoin(root);

        // The manager goes along because the intro's Play and Skip buttons call its handlers
        // directly.
        ui.bossLevelIntroPanel = BossIntro(root, ui);
        var items = NewElementUnlockData.Load().items;
        ui.elementItems = items;
        // The pop-up at position i belongs to items[i], and that position is the element number
        // PickIntro returns. Add exactly one per item and in the same order; an empty list simply
        // gives no pop-ups.
        for (var i = 0; i < items.Count; i++)
        {
            ui.elementIntroPopups.Add(ElementPopup(root, i, items[i]));
        }

        ui.levelSuccessPanel = SuccessPanel(root, hudCoin, collectTarget, coinAnimator);
        // Without a builder the manager's league field stays null, which is why it is tested again
        // before it joins the screens. The challenge panel below works the same way.
        if (LevelSceneHooks.buildLeagueSuccessScreen is { } league)
        {
            ui.levelSuccessPanelLeague = league(root);
            ui.levelSuccessPanelLeague.gameObject.SetActive(false);
        }
        if (LevelSceneHooks.buildChallengeSuccessScreen is { } challengeSuccess)
        {
            ui.levelSuccessPanelChallenge = challengeSuccess(root);
            ui.levelSuccessPanelChallenge.gameObject.SetActive(false);
        }
        var fail = FailPanel(root);
        // The challenge mode may bring its own fail screen; otherwise the built-in one is used.
        // Either way there is an object, so OfferPanel can take it without a null check.
        var challengeFail = LevelSceneHooks.buildChallengeFailScreen is { } challenge ? challenge(root).gameObject : ChallengeFailPanel(root);
        challengeFail.SetActive(false);
        var offer = OfferPanel(root, hudCoin, fail, challengeFail);
        ui.egoPanel = offer;
        ui.settingsPanel = SettingsPanelBuilder.Build(root, withHome: true);
        // Created after the offer panel and so drawn over it when opened from there, which is also
        // why the offer receives its shop reference in a separate step.
        var shop = ShopScreen.Build(root.transform);
        offer.shopScreen = shop;

        // Creating a panel under the root does not register it: a new panel must also be added to
        // this list. The coin counter and the tooltip are left out, since they are overlays and
        // not screens.
        ui.screens.Add(ui.bossLevelIntroPanel);
        ui.screens.AddRange(ui.elementIntroPopups);
        ui.screens.Add(ui.levelSuccessPanel.gameObject);
        if (ui.levelSuccessPanelLeague != null)
        {
            ui.screens.Add(ui.levelSuccessPanelLeague.gameObject);
        }
        if (ui.levelSuccessPanelChallenge != null)
        {
            ui.screens.Add(ui.levelSuccessPanelChallenge.gameObject);
        }
        ui.screens.Add(offer.gameObject);
        ui.screens.Add(fail);
        ui.screens.Add(challengeFail);
        ui.screens.Add(ui.settingsPanel.gameObject);
        ui.screens.Add(shop.gameObject);
        if (LevelSceneHooks.buildQuestReminderScreen is { } reminder)
        {
            ui.screens.Add(reminder(root));
        }

        // The counter was built first and would lie under the panels, so it is moved to the end.
        // The tooltip is created after this move and therefore lands above the counter too;
        // swapping the two steps would reverse that.
        hudCoin.transform.SetAsLastSibling();
        // Over everything, panels included: a notice is often about a panel's button.
        var tooltip = BuildTooltip(root);
        if (ui.arrangement is { } arrangement)
        {
            arrangement.tooltip = tooltip;
            // Places the tooltip, which the first pass in BuildHud could not know about.
            arrangement.Arrange();
        }
    }

    /// <summary>
    /// Returns the three things other panels need: the object to show or hide, the icon as the
    /// point the coins fly to, and the animator that bounces it. The success and offer panels share
    /// this one counter.
    /// </summary>
    private static (GameObject hudCoin, RectTransform target, Animator animator) HudCoin(RectTransform root)
    {
        var pill = RectTransform.Create("HudCoin", root);
        pill.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(380f, 110f));
        var bg = GameUi.Img(pill, UiPalette.PillNavy with { a = 0.8f }, 55f, blocksPointer: false);
        bg.outlineColor = Color.white with { a = 0.9f };
        bg.outlineWidth = 5f;
        var icon = GameUi.Icon(pill, "CoinIcon", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(10f, 0f), 140f);
        icon.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var amount = RectTransform.Create("Amount", pill);
        amount.StretchToParent(left: 90f, right: 24f);
        var label = GameUi.Label(amount, "0", 62f, Color.white);
        label.outlineColor = UiPalette.TextRimNavy with { a = 0.8f };
        label.outlineWidth = 5f;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var tracker = amount.gameObject.AddComponent<InventoryTracker>();
        tracker.type = InventoryItemType.Coins;
        tracker.label = label;
        var coinHud = pill.gameObject.AddComponent<CoinHUD>();
        var animator = pill.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        // Takes the icon's transform and not the pill's, so the bounce leaves the amount steady
        // and readable.
        var t = icon.rectTransform.transform;
        animator.AddState(LevelEndSuccess.CoinBounceState, 0.2f, s => s
            .Append(t.TweenScale(new Vector3(1.25f, 1.25f, 1f), 0.08f).SetEase(Ease.OutQuad))
            .Append(t.TweenScale(Vector3.One, 0.12f).SetEase(Ease.OutQuad))).AddEvent(0f, "TriggerSound");
        // The event fires at time 0 of each bounce, so the sound starts with the swelling. The
        // name must equal the one given to AddEvent above.
        animator.On("TriggerSound", coinHud.TriggerSound);
        pill.gameObject.SetActive(false);
        return (pill.gameObject, icon.rectTransform, animator);
    }

    private static GameObject BossIntro(RectTransform root, UIManager ui)
    {
        // Popup returns the inner panel for the content and passes out go, the object that takes
        // the behaviour and is returned to be shown or hidden. The other panel builders follow the
        // same split.
        var panel = GameUi.Popup(root, "BossLevelIntro", "Boss Level", new Vector2(900f, 1220f), out var go, Red, DarkRed);
        GameUi.Icon(panel, "Rays", GiftIcons.Rays, new Vector2(0.5f, 1f), new Vector2(0f, -330f), 520f).color = UiPalette.BossRayAmber;
        GameUi.Icon(panel, "BossBadge", HudIcons.Boss, new Vector2(0.5f, 1f), new Vector2(0f, -330f), 300f);
        GameUi.Body(panel, "Text", "The toughest level yet!\nWin it for a big reward.", -520f, 150f, 52f, UiPalette.InkBrown);

        var intro = go.AddComponent<BossLevelIntro>();
        var onlyCoin = RectTransform.Create("RewardOnlyCoin", panel);
        // Shares its spot with the trophy row below; BossLevelIntro.Awake shows one of the two,
        // depending on whether a league is active.
        onlyCoin.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -735f), new Vector2(420f, 130f));
        RewardChip(onlyCoin, GiftIcons.Coin, GameControllerReward(), Vector2.Zero);
        intro.rewardOnlyCoin = onlyCoin.gameObject;

        var withTrophy = RectTransform.Create("RewardWithTrophy", panel);
        // Low enough that the tier title above the chips clears the text.
        withTrophy.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -735f), new Vector2(780f, 130f));
        RewardChip(withTrophy, GiftIcons.Coin, GameControllerReward(), new Vector2(-190f, 0f));
        // The usual trophy amount. Awake overwrites it with MultipliedTrophies, "60", when the
        // multiplier is active, and that fits the x2 badge; change the three together.
        intro.trophyAmountText = RewardChip(withTrophy, HudIcons.Trophy, "30", new Vector2(190f, 0f));
        intro.rewardWithTrophy = withTrophy.gameObject;
        var x2 = RectTransform.Create("MultiplierEffect", withTrophy);
        x2.PlaceAt(new Vector2(1f, 1f), new Vector2(10f, 30f), new Vector2(120f, 80f));
        GameUi.Img(x2, UiPalette.FacePurple, 30f, blocksPointer: false).outlineColor = Color.white;
        GameUi.Caption(x2, "x2", 52f, UiPalette.LipPurple);
        intro.multiplierEffect = x2.gameObject;
        var titles = LevelSceneHooks.leagueTierTitles();
        // The titles lie on top of each other, one per tier. Awake leaves on the one whose index
        // equals the current tier, so the order must follow the tier numbers. Without a league
        // they stay hidden along with their row.
        for (var i = 0; i < titles.Count; i++)
        {
            var title = RectTransform.Create("LeagueTitle" + i, withTrophy);
            title.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 58f), new Vector2(700f, 56f));
            GameUi.Label(title, titles[i], 40f, UiPalette.InkSoftBrown);
            intro.leagueTitles.Add(title.gameObject);
        }

        var buttons = RectTransform.Create("DefaultButtonContainer", panel);
        // Fills the panel so that the buttons keep their usual places while the container can be
        // switched as a unit.
        buttons.StretchToParent();
        var play = GameUi.PopupButton(buttons, "PlayButton", "Play", UiPalette.FaceGreen, UiPalette.LipGreen, 236f, 600f);
        play.onClick.AddListener(ui.OnBossLevelPlayClicked);
        var skip = GameUi.PopupButton(buttons, "SkipButton", "Skip", Grey, DarkGrey, 82f, 380f);
        RectTransform.Of(skip.gameObject).sizeDelta = new Vector2(380f, 120f);
        skip.onClick.AddListener(ui.OnBossLevelSkipClicked);
        intro.defaultButtonContainer = buttons.gameObject;
        return go;
    }

    /// <summary>
    /// Takes the shown amount from the game rules so that the pop-up and the rule agree, and
    /// formats it the same way whatever the device's language.
    /// </summary>
    private static string GameControllerReward() => Play.GameController.BOSS_LEVEL_REWARD.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the pop-up for one item of the element list. The index just makes the object's name
    /// unique; picture and text both come from the element's name.
    /// </summary>
    private static GameObject ElementPopup(RectTransform root, int index, NewElementUnlockDataItem item)
    {
        var panel = GameUi.Popup(root, "NewElementIntro" + index, "New!", new Vector2(900f, 1120f), out var go, UiPalette.FacePurple, UiPalette.LipPurple);
        var plate = RectTransform.Create("PicturePlate", panel);
        plate.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(380f, 380f));
        // With the pivot in the middle, the plate of 380 covers 140 to 520 units below the panel's
        // top and ends 20 above the element's name.
        plate.pivot = new Vector2(0.5f, 0.5f);
        var plateImg = GameUi.Img(plate, UiPalette.PlateCream, 60f, blocksPointer: false);
        plateImg.outlineColor = UiPalette.PlateRimTan;
        plateImg.outlineWidth = 6f;
        GameUi.Icon(plate, "Picture", HudIcons.Element(item.elementName), new Vector2(0.5f, 0.5f), Vector2.Zero, 320f);
        var name = GameUi.Body(panel, "ElementName", item.elementName, -540f, 100f, 72f, UiPalette.LipPurple);
        name.bestFit = true;
        name.maxSize = 72f;
        // A name without an entry still gets a pop-up, with this general sentence beside the star
        // or whichever picture its name matches.
        var text = ElementTexts.TryGetValue(item.elementName, out var t) ? t : "Something new is waiting on the road!";
        GameUi.Body(panel, "Description", text, -650f, 200f, 50f, UiPalette.InkBrown);
        var popup = go.AddComponent<NewElementIntroPopup>();
        popup.closeButton = GameUi.PopupButton(panel, "GotItButton", "Got it!", UiPalette.FaceGreen, UiPalette.LipGreen, 140f, 560f);
        go.AddComponent<PanelPop>().panel = panel;
        return go;
    }

    private static LevelEndSuccess SuccessPanel(RectTransform root, GameObject hudCoin, RectTransform collectTarget, Animator coinAnimator)
    {
        var panel = GameUi.Popup(root, "LevelSuccessPanel", "Level Complete!", new Vector2(900f, 1000f), out var go, UiPalette.FaceGreen, UiPalette.LipGreen);
        var success = go.AddComponent<LevelEndSuccess>();
        for (var i = 0; i < 3; i++)
        {
            // The factor i - 1 gives x -200, 0 and 200; the middle star sits 40 higher and is
            // larger than its neighbours.
            var star = GameUi.Icon(panel, "Star" + i, GameArt.Star(), new Vector2(0.5f, 1f), new Vector2((i - 1) * 200f, i == 1 ? -190f : -230f), i == 1 ? 190f : 150f);
            star.color = UiPalette.StarGold;
            success.stars.Add(star);
        }
        var rays = GameUi.Icon(panel, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), 560f);
        rays.color = UiPalette.SuccessRayGold;
        var raysT = rays.rectTransform.transform;
        // One full turn every 12 s without end. It needs beyond360, since a turn of -360 ends at
        // the angle where it began and would otherwise be no movement. Unscaled time keeps it
        // going while the game is stopped.
        raysT.TweenLocalRotation(new Vector3(0f, 0f, -360f), 12f, beyond360: true).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true).SetTarget(raysT);
        GameUi.Icon(panel, "BigCoin", GiftIcons.Coin, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), 260f);
        var amount = RectTransform.Create("GainedCoins", panel);
        amount.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -210f), new Vector2(500f, 120f));
        amount.pivot = new Vector2(0.5f, 0.5f);
        var gained = GameUi.Caption(amount, "0", 96f, UiPalette.RewardInkAmber);
        gained.outlineWidth = 7f;
        success.gainedCoinText = gained;
        success.ratingText = GameUi.Body(panel, "Text", Replay.AttemptRating.CleanWords, -850f, 90f, 54f, UiPalette.InkSoftBrown);

        // The icons that fly: in a ring round the big coin, hidden until their turn.
        for (var i = 0; i < CollectedCoinCount; i++)
        {
            // Steps of 30 degrees on a circle of radius 190 around (0, -20), the big coin's
            // centre. With y up here, coin 0 lies at (190, -20) and coin 3 at (0, 170).
            var a = i * MathF.Tau / CollectedCoinCount;
            var icon = GameUi.Icon(panel, "CollectedCoin" + i, GiftIcons.Coin, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * 190f, -20f + MathF.Sin(a) * 190f), 110f);
            var spin = icon.gameObject.AddComponent<Animator>();
            spin.updateUnscaled = true;
            var it = icon.rectTransform.transform;
            // Squeezing the width to a fifth and back makes the flat picture look like a turning
            // coin. Each coin has its own animator, so their spins can start at different moments.
            spin.AddState(LevelEndSuccess.CoinSpinState, 0.4f, s => s
                .Append(it.TweenScale(new Vector3(0.2f, 1f, 1f), 0.2f).SetEase(Ease.InOutSine))
                .Append(it.TweenScale(Vector3.One, 0.2f).SetEase(Ease.InOutSine)));
            icon.gameObject.SetActive(false);
            success.collectedCoins.Add(icon.rectTransform);
        }

        var next = GameUi.PopupButton(panel, "NextLevelButton", "Continue", UiPalette.FaceGreen, UiPalette.LipGreen, 120f, 520f);
        next.gameObject.SetActive(false);
        success.nextLevelButton = next.gameObject;
        if (LevelSceneHooks.buildRaceCompleteBanner is { } banner)
        {
            success.levelRaceCompleteBanner = banner(panel);
            success.levelRaceCompleteBanner.SetActive(false);
        }
        success.panel = panel;
        success.hudCoin = hudCoin;
        success.collectTarget = collectTarget;
        success.hudAnimator = coinAnimator;

        var animator = go.AddComponent<Animator>();
        // The panel, like its coins and the counter, runs on unscaled time, so the reward plays
        // even when the game's time is stopped.
        animator.updateUnscaled = true;
        var pt = panel.transform;
        animator.AddState(LevelEndSuccess.AppearState, 0.5f, s =>
        {
            // Pops from 0.7 to full size in 0.3 s, in place of the PanelPop other panels use. The
            // coin event is set to the same 0.3 s, so coins start once the panel has its final
            // size; move both numbers together.
            pt.localScale = new Vector3(0.7f, 0.7f, 1f);
            s.Insert(0f, pt.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack));
        })
            .AddEvent(0.3f, LevelEndSuccess.PlayCoinsEvent);
        success.panelAnimator = animator;
        return success;
    }

    private static EndGameOfferPanel OfferPanel(RectTransform root, GameObject hudCoin, GameObject fail, GameObject challengeFail)
    {
        // The title is empty because the ribbon carries one of two headers, depending on how the
        // level was lost.
        var panel = GameUi.Popup(root, "EndGameOfferPanel", "", new Vector2(900f, 1180f), out var go, UiPalette.FaceOrange, UiPalette.LipOrange);
        var offer = go.AddComponent<EndGameOfferPanel>();
        // Found by the child name Popup gives its ribbon, as the captions below are found by the
        // name BigButton gives them; renaming those children would break the lookups.
        var ribbon = RectTransform.Of(panel.transform.Find("Ribbon")!.gameObject);
        offer.outOfMovesHeader = RibbonTitle(ribbon, "OutOfMovesHeader", "Out of Moves!");
        offer.pedestrianHeader = RibbonTitle(ribbon, "PedestrianHeader", "Watch Out!");

        // This content and the pedestrian one fill the same area, so one of them has to be hidden
        // while the other shows.
        var moves = RectTransform.Create("OutOfMovesContent", panel);
        moves.StretchToParent();
        GameUi.Icon(moves, "Glow", GiftIcons.Glow, new Vector2(0.5f, 1f), new Vector2(0f, -330f), 420f).color = UiPalette.OfferGlowBlue;
        GameUi.Icon(moves, "MovesIcon", HudIcons.Moves, new Vector2(0.5f, 1f), new Vector2(0f, -330f), 280f);
        var badge = RectTransform.Create("PlusFive", moves);
        badge.PlaceAt(new Vector2(0.5f, 1f), new Vector2(140f, -420f), new Vector2(170f, 110f));
        GameUi.Img(badge, UiPalette.StarGold, 50f, blocksPointer: false).outlineColor = Color.white;
        GameUi.Caption(badge, "+5", 70f, UiPalette.RewardInkAmber);
        GameUi.Body(moves, "Text", "Keep going with 5 more moves?", -540f, 130f, 54f, UiPalette.InkBrown);
        offer.outOfMovesContent = moves.gameObject;

        var pedestrian = RectTransform.Create("PedestrianHitContent", panel);
        pedestrian.StretchToParent();
        GameUi.Icon(pedestrian, "Picture", HudIcons.Pedestrian, new Vector2(0.5f, 1f), new Vector2(0f, -330f), 300f);
        GameUi.Body(pedestrian, "Text", "A pedestrian was hit!\nRewind and try again?", -540f, 150f, 52f, UiPalette.InkBrown);
        offer.pedestrianHitContent = pedestrian.gameObject;

        var coinButton = GameUi.BigButton(panel, "CoinButton", "+ 5 Moves", UiPalette.FaceGold, UiPalette.LipGold, new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(720f, 170f));
        var coinCaption = RectTransform.Of(coinButton.transform.Find("Caption")!.gameObject);
        // The wide right margin narrows the caption to make room for the cost plate at that end of
        // the button.
        coinCaption.StretchToParent(left: 30f, right: 290f);
        offer.coinButtonText = coinCaption.GetComponent<Text>();
        var cost = RectTransform.Create("Cost", RectTransform.Of(coinButton.gameObject));
        cost.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(270f, 110f));
        GameUi.Img(cost, UiPalette.CostPlateBrown, 40f, blocksPointer: false);
        GameUi.Icon(cost, "Coin", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 80f).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var costLabel = GameUi.ChildLabel(cost, "GoldCostText", "2000", 56f, Color.white, left: 80f, right: 12f);
        costLabel.horizontalOverflow = HorizontalWrapMode.Overflow;
        costLabel.outlineColor = UiPalette.CostInkBrown;
        costLabel.outlineWidth = 5f;
        offer.goldCostText = costLabel;
        coinButton.onClick.AddListener(offer.OnEgoWithCoinClicked);

        var adButton = GameUi.BigButton(panel, "AdButton", "+ 5 Moves", UiPalette.FaceBlue, UiPalette.LipBlue, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(720f, 170f), GiftIcons.Video);
        offer.adButtonText = adButton.transform.Find("Caption")!.GetComponent<Text>();
        adButton.onClick.AddListener(offer.OnEgoWithRewardedClicked);
        GameUi.PopupCloseButton(panel).onClick.AddListener(offer.OnEgoRefusedClicked);

        offer.hudCoin = hudCoin;
        // Both fail screens are handed over, the normal and the challenge one, so that a refused
        // offer can lead on to the one that fits the mode.
        offer.egoRefusedScreen = fail;
        offer.egoRefusedChallengeScreen = challengeFail;
        go.AddComponent<PanelPop>().panel = panel;
        return offer;
    }

    private static GameObject FailPanel(RectTransform root)
    {
        var panel = GameUi.Popup(root, "LevelFailPanel", "Level Failed", new Vector2(900f, 1180f), out var go, Red, DarkRed);
        var fail = go.AddComponent<LevelEndFail>();
        // Two behaviours share this object: LevelEndFail takes Retry and Skip, EgoRefusedPanel
        // takes Home. Contents and headers also come in pairs that occupy the same place, one for
        // running out of moves and one for hitting a pedestrian, so one of each pair should show.
        var refused = go.AddComponent<EgoRefusedPanel>();
        var moves = RectTransform.Create("OutOfMovesContent", panel);
        moves.StretchToParent();
        GameUi.Icon(moves, "MovesIcon", HudIcons.Moves, new Vector2(0.5f, 1f), new Vector2(0f, -300f), 260f).color = UiPalette.FailIconGrey;
        fail.outOfMovesContent = moves.gameObject;
        var pedestrian = RectTransform.Create("PedestrianHitContent", panel);
        pedestrian.StretchToParent();
        GameUi.Icon(pedestrian, "Picture", HudIcons.Pedestrian, new Vector2(0.5f, 1f), new Vector2(0f, -300f), 260f);
        fail.pedestrianHitContent = pedestrian.gameObject;
        fail.outOfMovesHeader = GameUi.Body(panel, "OutOfMovesHeader", "You ran out of moves.", -470f, 110f, 56f, UiPalette.InkBrown).gameObject;
        fail.crashIntoPedestrianHeader = GameUi.Body(panel, "CrashIntoPedestrianHeader", "You hit a pedestrian.", -470f, 110f, 56f, UiPalette.InkBrown).gameObject;

        var retry = GameUi.BigButton(panel, "RetryButton", "Retry", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 510f), new Vector2(680f, 160f), HudIcons.Restart);
        retry.onClick.AddListener(fail.OnRetryClicked);
        var skip = GameUi.BigButton(panel, "SkipButton", "Skip Level", UiPalette.FaceBlue, UiPalette.LipBlue, new Vector2(0.5f, 0f), new Vector2(0f, 320f), new Vector2(680f, 160f), GiftIcons.Video);
        skip.onClick.AddListener(fail.OnSkipClicked);
        var home = GameUi.BigButton(panel, "HomeButton", "Home", Grey, DarkGrey, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(440f, 130f), HudIcons.Home);
        home.onClick.AddListener(refused.OnHomeClicked);
        go.AddComponent<PanelPop>().panel = panel;
        return go;
    }

    private static GameObject ChallengeFailPanel(RectTransform root)
    {
        var panel = GameUi.Popup(root, "ChallengeFailPanel", "Challenge Failed", new Vector2(900f, 960f), out var go, Red, DarkRed);
        // No LevelEndFail here: EgoRefusedPanel handles both Retry and Home, and a challenge
        // offers no Skip.
        var refused = go.AddComponent<EgoRefusedPanel>();
        GameUi.Icon(panel, "Picture", HudIcons.Boss, new Vector2(0.5f, 1f), new Vector2(0f, -260f), 240f);
        GameUi.Body(panel, "Text", "So close!\nGive it another go.", -400f, 140f, 54f, UiPalette.InkBrown);
        GameUi.BigButton(panel, "RetryButton", "Retry", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(680f, 160f), HudIcons.Restart)
            .onClick.AddListener(refused.OnRetryClicked);
        GameUi.BigButton(panel, "HomeButton", "Home", Grey, DarkGrey, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(440f, 130f), HudIcons.Home)
            .onClick.AddListener(refused.OnHomeClicked);
        go.AddComponent<PanelPop>().panel = panel;
        return go;
    }

    // ---- pieces ----

    private static GameObject RibbonTitle(RectTransform ribbon, string name, string text)
    {
        var t = GameUi.ChildLabel(ribbon, name, text, 72f, Color.white, left: 40f, right: 40f);
        t.bestFit = true;
        t.maxSize = 72f;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.outlineColor = UiPalette.RibbonInkBrown;
        t.outlineWidth = 6f;
        // Both headers are made with the same margins on one ribbon, so each starts hidden until
        // its case applies.
        t.gameObject.SetActive(false);
        return t.gameObject;
    }

    /// <summary>
    /// Returns the amount's label so that a caller can change the number later, as BossIntro does
    /// for trophies; the coin chips ignore it. The icon's centre lies 20 units inside the left end,
    /// so it reaches to 85 and the text starts at 110.
    /// </summary>
    private static Text RewardChip(RectTransform parent, UiSprite icon, string amount, Vector2 position)
    {
        var chip = RectTransform.Create("Chip", parent);
        chip.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(360f, 120f));
        chip.pivot = new Vector2(0.5f, 0.5f);
        var bg = GameUi.Img(chip, UiPalette.PlateCream, 60f, blocksPointer: false);
        bg.outlineColor = UiPalette.PlateRimTan;
        bg.outlineWidth = 5f;
        GameUi.Icon(chip, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(20f, 0f), 130f).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var label = GameUi.ChildLabel(chip, "Amount", amount, 66f, UiPalette.RewardInkAmber, left: 110f, right: 20f);
        label.outlineColor = Color.white;
        label.outlineWidth = 5f;
        return label;
    }

    /// <summary>
    /// The size given is the largest the text may take; longer titles shrink from there down to 36.
    /// </summary>
    private static Text Title(RectTransform parent, string name, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, new Vector2(620f, 120f));
        var t = GameUi.Label(rt, UIManager.LevelPrefix + "1", size, Color.white);
        t.outlineColor = Ink;
        t.outlineWidth = 8f;
        t.shadowColor = UiPalette.TitleShadowNavy with { a = 0.5f };
        t.shadowOffset = new Vector2(0f, -8f);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // "Super Hard 225" or "Level 99999" shrinks to its box rather than run into the corner buttons.
        t.bestFit = true;
        t.minSize = 36f;
        t.maxSize = size;
        return t;
    }

    private static RectTransform Canvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        // Lets the canvas grow along the longer side of the window instead of cropping, so the
        // layout's design area stays visible in any window shape.
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas.rectTransform;
    }
}
