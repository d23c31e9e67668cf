using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The two booster buttons at the foot of the level screen and the banners that explain an armed
/// booster. Built under a parent the HUD gives, or on a canvas of its own.
/// </summary>
public static class BoosterBar
{
    /// <summary>Below the HUD's panels, so an open panel covers the buttons.</summary>
    public const int CanvasSortingOrder = 5;

    /// <summary>
    /// The buttons sit in the bottom corners, over the outer columns of the two bottom rows, where no level
    /// parks a vehicle; the banner sits in the band at the top, which a standing vehicle never reaches.
    /// </summary>
    public const float ButtonSize = 150f;

    public const float BarBottom = 40f;

    public const float CornerInset = 40f;

    public const string RemoveVehicleBannerName = "Remove Vehicle Popup";
    public const string GiveHintBannerName = "Give Hint Popup";

    public const string RemoveVehicleTitle = "Tap a vehicle to fly it away!";
    public const string GiveHintTitle = "Tap anywhere for a hint!";

    private static readonly Color HeliFace = UiPalette.FaceBlue;
    private static readonly Color HeliLip = UiPalette.LipBlue;
    private static readonly Color HintFace = UiPalette.HintFace;
    private static readonly Color HintLip = UiPalette.HintLip;
    private static readonly Color LockedFace = UiPalette.BoosterLockedGrey;
    private static readonly Color LockedLip = UiPalette.BoosterLockedLip;
    private static readonly Color Ink = UiPalette.BoosterInk;

    /// <summary>Where the banner's centre sits below the top of the screen on a canvas of the boosters' own.</summary>
    public const float BannerTopOwnCanvas = -84f;

    /// <summary>Where it sits on the HUD's canvas: just under the title and the moves counter.</summary>
    public const float BannerTopUnderHud = -390f;

    /// <summary>Builds the bar on its own canvas of the level scene, for a scene without a HUD strip.</summary>
    public static RectTransform BuildOnOwnCanvas(BoosterController controller)
    {
        var go = new GameObject("Booster Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = CanvasSortingOrder;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var root = RectTransform.Of(go);
        // The same strip the HUD keeps for the boosters: along the bottom, inset from the edges.
        var bar = RectTransform.Create("Booster Bar", root);
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.pivot = new Vector2(0.5f, 0f);
        bar.sizeDelta = new Vector2(-2f * CornerInset, 250f);
        bar.anchoredPosition = new Vector2(0f, BarBottom);
        Build(bar, controller, root, BannerTopOwnCanvas);
        return bar;
    }

    /// <summary>
    /// Puts the buttons in the bottom corners of <paramref name="bar"/> (a strip along the bottom of the screen)
    /// and the banners at <paramref name="bannerTop"/> below the top of <paramref name="bannerParent"/>, and wires
    /// the controller.
    /// </summary>
    public static void Build(RectTransform bar, BoosterController controller, RectTransform bannerParent, float bannerTop)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(bannerParent);
        controller.removeVehicleBoosterButton = Button(bar, controller, BoosterType.RemoveVehicle, new Vector2(0f, 0f), Vector2.Zero);
        controller.giveHintBoosterButton = Button(bar, controller, BoosterType.GiveHint, new Vector2(1f, 0f), Vector2.Zero);
        controller.removeVehiclePopupAnimator = Popup(bannerParent, RemoveVehicleBannerName, GiftIcons.Helicopter, RemoveVehicleTitle, HeliFace, HeliLip, bannerTop);
        controller.giveHintPopupAnimator = Popup(bannerParent, GiveHintBannerName, GiftIcons.Hint, GiveHintTitle, HintFace, HintLip, bannerTop);
    }

    // ---- one button ----

    private static BoosterButton Button(RectTransform parent, BoosterController controller, BoosterType type, Vector2 anchor, Vector2 position)
    {
        var isHeli = type == BoosterType.RemoveVehicle;
        var rt = RectTransform.Create(isHeli ? "Helicopter Booster" : "Hint Booster", parent);
        rt.PlaceAt(anchor, position, new Vector2(ButtonSize, ButtonSize));
        rt.gameObject.SetActive(false); // the component's references are set before it wakes

        var icon = isHeli ? GiftIcons.Helicopter : GiftIcons.Hint;
        var face = isHeli ? HeliFace : HintFace;
        var lip = isHeli ? HeliLip : HintLip;

        var armed = RectTransform.Create("Armed", rt);
        armed.StretchToParent(-12f, -12f, -12f, -12f);
        var ring = GameUi.Img(armed, UiPalette.BoosterArmedGlow, 54f, blocksPointer: false);
        ring.outlineColor = UiPalette.BoosterRingYellow;
        ring.outlineWidth = 8f;
        armed.gameObject.SetActive(false);

        // Locked: grey, the booster faded under a padlock, and the level it opens at.
        var locked = StateFace(rt, "Locked", LockedFace, LockedLip, out var lockedButton);
        var dim = GameUi.Icon(locked, "Icon", icon, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), 112f);
        dim.color = UiPalette.BoosterLockedDim;
        GameUi.Icon(locked, "Lock", GiftIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), 80f);
        Pill(locked, "Unlock Level", "Level " + BoosterController.UnlockLevel(type).ToString(CultureInfo.InvariantCulture), Ink, 150f, 25f);

        // Usable: the booster on its colour, its stock in a red badge.
        var canUse = StateFace(rt, "CanUse", face, lip, out var useButton);
        GameUi.Icon(canUse, "Icon", icon, new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), 122f);
        var count = Badge(canUse, "Count", UiPalette.AlertRed, UiPalette.AlertRedLip);
        var countText = GameUi.Caption(count, "0", 42f, UiPalette.AlertRedLip);
        countText.outlineWidth = 4f;

        // Empty: the same, with a green "+" and a video mark: one more for watching.
        var rewarded = StateFace(rt, "Rewarded", face, lip, out var adButton);
        GameUi.Icon(rewarded, "Icon", icon, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), 112f);
        var plus = Badge(rewarded, "Plus", UiPalette.FaceGreen, UiPalette.LipGreen);
        GameUi.Caption(plus, "+", 56f, UiPalette.LipGreen).outlineWidth = 4f;
        var adPill = Pill(rewarded, "Ad", "", UiPalette.FaceGreen, 104f, 24f);
        GameUi.Icon(adPill, "Video", GiftIcons.Video, new Vector2(0.5f, 0.5f), Vector2.Zero, 52f);

        var tooltip = Tooltip(rt, "Unlocks at Level " + BoosterController.UnlockLevel(type).ToString(CultureInfo.InvariantCulture));

        // Today's quest for this booster shows its reminder on the button. Here it only marks the button:
        // a tap on the badge uses the booster (which is what the quest asks for), so it lets the pointer through.
        var tracker = DailyQuestTracker.Build(rt, isHeli ? DailyQuestId.HelicopterBoosterUse : DailyQuestId.HintBoosterUse);
        tracker.badge!.AddComponent<CanvasGroup>().blocksRaycasts = false;

        var button = rt.gameObject.AddComponent<BoosterButton>();
        button.boosterType = type;
        button.inventoryItemType = BoosterController.ItemType(type);
        button.buttonStateParents = [locked.gameObject, canUse.gameObject, rewarded.gameObject];
        button.countText = countText;
        button.tooltipAnimator = tooltip;
        button.armedMark = armed.gameObject;
        button.controller = controller;
        lockedButton.onClick.AddListener(button.OnLockClicked);
        useButton.onClick.AddListener(button.OnBoosterClicked);
        adButton.onClick.AddListener(button.OnRewardedAdClicked);
        rt.gameObject.SetActive(true);
        button.Prepare(BoosterController.StateOf(type));
        return button;
    }

    private static RectTransform StateFace(RectTransform parent, string name, Color face, Color lip, out Button button)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        var img = GameUi.Img(rt, face, 44f, blocksPointer: true);
        img.outlineColor = Color.white;
        img.outlineWidth = 7f;
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -10f);
        button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return rt;
    }

    /// <summary>A round badge on the top right corner.</summary>
    private static RectTransform Badge(RectTransform parent, string name, Color face, Color rim)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(1f, 1f), Vector2.Zero, new Vector2(68f, 68f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(-6f, -6f);
        var img = GameUi.Img(rt, face, 34f, blocksPointer: false);
        img.outlineColor = Color.white;
        img.outlineWidth = 6f;
        img.shadowColor = rim;
        img.shadowOffset = new Vector2(0f, -5f);
        return rt;
    }

    /// <summary>A pill across the bottom edge, with an optional caption.</summary>
    private static RectTransform Pill(RectTransform parent, string name, string caption, Color color, float width, float fontSize)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, -10f), new Vector2(width, 46f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(rt, color, 23f, blocksPointer: false);
        img.outlineColor = Color.white;
        img.outlineWidth = 5f;
        if (caption.Length > 0)
        {
            var t = GameUi.Caption(rt, caption, fontSize, color);
            t.outlineWidth = 0f;
        }
        return rt;
    }

    /// <summary>A speech bubble above the button, opened and closed by the animator's triggers.</summary>
    private static Animator Tooltip(RectTransform button, string text)
    {
        var rt = RectTransform.Create("Tooltip", button);
        // Grows from above the button towards the middle of the screen, so it stays on screen in a corner.
        var fromLeft = RectTransform.Of(button.gameObject).anchorMin.X < 0.5f;
        rt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 34f), new Vector2(460f, 100f));
        rt.pivot = new Vector2(fromLeft ? 0.14f : 0.86f, 0f);
        var tail = RectTransform.Create("Tail", rt);
        tail.PlaceAt(new Vector2(fromLeft ? 0.14f : 0.86f, 0f), Vector2.Zero, new Vector2(36f, 36f));
        tail.pivot = new Vector2(0.5f, 0.5f);
        tail.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * Mathf.Deg2Rad);
        GameUi.Img(tail, UiPalette.PanelCream, 6f, blocksPointer: false);
        var bubble = GameUi.Img(rt, UiPalette.PanelCream, 40f, blocksPointer: false);
        bubble.outlineColor = UiPalette.PanelRimGold;
        bubble.outlineWidth = 6f;
        bubble.shadowColor = Color.black with { a = 0.3f };
        bubble.shadowOffset = new Vector2(0f, -8f);
        GameUi.ChildLabel(rt, "Text", text, 34f, UiPalette.InkBrown);
        rt.transform.localScale = new Vector3(0f, 0f, 1f);

        var animator = rt.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var t = rt.transform;
        animator.AddState(BoosterButton.TooltipHidden, 0f, s => s.Append(t.TweenScale(new Vector3(0f, 0f, 1f), 0f)));
        animator.AddState(BoosterButton.TooltipOpen, 0.3f, s => s.Append(t.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack)));
        animator.AddState(BoosterButton.TooltipClose, 0.2f, s => s.Append(t.TweenScale(new Vector3(0f, 0f, 1f), 0.2f).SetEase(Ease.InBack)));
        animator.AddTransition(null, BoosterButton.OpenTrigger, BoosterButton.TooltipOpen);
        animator.AddTransition(null, BoosterButton.CloseTrigger, BoosterButton.TooltipClose);
        animator.defaultState = BoosterButton.TooltipHidden;
        return animator;
    }

    // ---- the explaining banner ----

    private static Animator Popup(RectTransform parent, string name, UiSprite icon, string title, Color face, Color lip, float top)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(940f, 120f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var panel = GameUi.Img(rt, UiPalette.BoosterPanelNavy, 70f, blocksPointer: false);
        panel.outlineColor = face;
        panel.outlineWidth = 8f;
        var disc = RectTransform.Create("Disc", rt);
        disc.PlaceAt(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(140f, 140f));
        disc.pivot = new Vector2(0f, 0.5f);
        var discImg = GameUi.Img(disc, face, 70f, blocksPointer: false);
        discImg.outlineColor = Color.white;
        discImg.outlineWidth = 7f;
        discImg.shadowColor = lip;
        discImg.shadowOffset = new Vector2(0f, -8f);
        GameUi.Icon(disc, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, 104f);
        var label = GameUi.ChildLabel(rt, "Title", title, 42f, Color.white, TextAnchor.MiddleCenter, left: 170f, right: 30f);
        label.outlineColor = Color.black with { a = 0.4f };
        label.outlineWidth = 3f;
        group.alpha = 0f;
        rt.transform.localScale = new Vector3(0.8f, 0.8f, 1f);

        var animator = rt.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var t = rt.transform;
        Tween Alpha(float to, float seconds) => Tween.To(() => group.alpha, a => group.alpha = a, to, seconds);
        animator.AddState("BoosterPopupHidden", 0f);
        animator.AddState(BoosterController.PopupOpenState, 0.3f, s => s
            .Insert(0f, t.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack))
            .Insert(0f, Alpha(1f, 0.2f)));
        animator.AddState(BoosterController.PopupCloseState, 0.2f, s => s
            .Insert(0f, t.TweenScale(new Vector3(0.8f, 0.8f, 1f), 0.2f).SetEase(Ease.InQuad))
            .Insert(0f, Alpha(0f, 0.2f)));
        animator.defaultState = "BoosterPopupHidden";
        return animator;
    }
}
