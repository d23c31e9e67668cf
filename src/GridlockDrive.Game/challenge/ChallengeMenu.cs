using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Challenge;

/// <summary>Builds challenge mode's menu pieces in code: the button, the panel with its tabs and cards, the warning tooltip.</summary>
public static class ChallengeMenu
{
    /// <summary>Between the menu (0) and its pop-ups (100): the shop opened from a card shows above the panel.</summary>
    public const int PanelOrder = 50;
    public const int TooltipOrder = 150;
    public const float CardWidth = 290f;
    public const float CardHeight = 560f;

    public static readonly Vector2 ButtonPosition = new(140f, 780f);

    /// <summary>The button on <paramref name="menuRoot"/>, the panel and the tooltip on canvases of their own.</summary>
    public static (ChallengeModeButton button, ChallengeModePanel panel) Build(RectTransform menuRoot)
    {
        ArgumentNullException.ThrowIfNull(menuRoot);
        var button = BuildButton(menuRoot.transform, new Vector2(0f, 0f), ButtonPosition);
        var panel = BuildPanel(Canvas("ChallengeCanvas", PanelOrder).transform);
        BuildTooltip(Canvas("TooltipCanvas", TooltipOrder).transform);
        return (button, panel);
    }

    private static RectTransform Canvas(string name, int order)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas.rectTransform;
    }

    public static ChallengeModeButton BuildButton(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (rt, b) = GameUi.RoundButton(parent, nameof(ChallengeModeButton), anchor, position, 190f, ChallengeArt.HardFace, ChallengeArt.HardLip);
        GameUi.Icon(rt, "Flag", ChallengeArt.Flag, new Vector2(0.5f, 0.5f), new Vector2(6f, 16f), 130f);
        GameUi.RoundCaption(rt, "CHALLENGE", 8f, new Vector2(260f, 60f), 35f, ChallengeArt.HardLip);

        var badge = RectTransform.Create("Badge", rt);
        badge.PlaceAt(new Vector2(1f, 1f), new Vector2(-22f, -22f), new Vector2(54f, 54f));
        badge.pivot = new Vector2(0.5f, 0.5f);
        var dot = Dot(badge, "Mark");
        var notification = badge.gameObject.AddComponent<Notification>();
        notification.notificationType = MenuNotificationType.ChallengeMod;
        notification.notificationIcon = dot;

        var hand = Hand(rt, new Vector2(40f, -110f));
        var button = rt.gameObject.AddComponent<ChallengeModeButton>();
        button.button = b;
        button.tutorialHand = hand;
        return button;
    }

    /// <summary>A red dot with a white rim (something new to buy).</summary>
    internal static GameObject Dot(RectTransform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        var img = GameUi.Img(rt, UiPalette.NewDotRed, 27f, blocksPointer: false);
        img.outlineColor = Color.white;
        img.outlineWidth = 6f;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    /// <summary>A hand pointing up at its parent, bobbing.</summary>
    internal static GameObject Hand(RectTransform parent, Vector2 position)
    {
        var img = GameUi.Icon(parent, "PointingHand", ChallengeArt.Hand, new Vector2(0.5f, 0f), position, 150f);
        var bob = img.gameObject.AddComponent<Bob>();
        bob.amplitude = 22f;
        img.gameObject.SetActive(false);
        return img.gameObject;
    }

    public static ChallengeModePanel BuildPanel(Transform parent)
    {
        RectTransform.Of(parent.gameObject);
        var root = RectTransform.Create(nameof(ChallengeModePanel), parent);
        root.StretchToParent();
        var panel = root.gameObject.AddComponent<ChallengeModePanel>();

        var container = GameUi.Layer(root.transform, "Container", 0.66f);
        panel.container = container.gameObject;
        var box = GameUi.Panel(container, new Vector2(0f, -30f), new Vector2(1010f, 1640f));
        GameUi.Ribbon(box, "CHALLENGES", ChallengeArt.HardFace, ChallengeArt.HardLip, 760f);
        panel.closeButton = GameUi.CloseButton(box);
        // The panel nearly spans the narrowest window: the corner button moves in to stay on it.
        RectTransform.Of(panel.closeButton.gameObject).anchoredPosition = new Vector2(-42f, -20f);

        // The player's coins, under the ribbon.
        var coins = RectTransform.Create("Coins", box);
        coins.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(320f, 86f));
        coins.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(coins, UiPalette.PillNavy with { a = 0.75f }, 43f, blocksPointer: false);
        GameUi.Icon(coins, "Coin", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(30f, 0f), 104f);
        var coinText = RectTransform.Create("Amount", coins);
        coinText.StretchToParent(left: 90f, right: 20f);
        panel.coinText = GameUi.Caption(coinText, "0", 52f, UiPalette.TextRimNavy with { a = 0.7f });

        panel.hardTabButton = TabButton(box, "HardTabButton", "HARD", 0, new Vector2(-238f, -250f), ChallengeArt.HardFace, ChallengeArt.HardLip);
        panel.superHardTabButton = TabButton(box, "SuperHardTabButton", "SUPER HARD", 1, new Vector2(238f, -250f), ChallengeArt.SuperHardFace, ChallengeArt.SuperHardLip);

        var area = RectTransform.Create("Tabs", box);
        area.StretchToParent(left: 30f, right: 30f, top: 330f, bottom: 36f);
        var well = GameUi.Img(area, UiPalette.PlateCream, 40f, blocksPointer: false);
        panel.hardTab = Tab(area, "HardTab", superHard: false);
        panel.hardTab.gameObject.tag = ChallengeModeTab.HardTabTag;
        panel.superHardTab = Tab(area, "SuperHardTab", superHard: true);
        panel.superHardTab.gameObject.SetActive(false);

        // Over the tabs and their buttons while the mode is still closed.
        var overlay = RectTransform.Create("LevelLock", box);
        overlay.StretchToParent(left: 24f, right: 24f, top: 190f, bottom: 30f);
        GameUi.Img(overlay, UiPalette.LockCoverCream, 40f, blocksPointer: true);
        GameUi.Icon(overlay, "Lock", GiftIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), 300f);
        var lockLine = RectTransform.Create("Message", overlay);
        lockLine.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(820f, 260f));
        lockLine.pivot = new Vector2(0.5f, 0.5f);
        var lockText = GameUi.LabelOver(lockLine, "", 66f, UiPalette.InkBrown);
        panel.levelLockOverlay = overlay.gameObject;
        panel.levelLockTexts = [lockText];
        // The cards would show through the veil and sit under its message; while locked they are not drawn at all.
        panel.lockedAway = [panel.hardTabButton.gameObject, panel.superHardTabButton.gameObject, area.gameObject];
        overlay.gameObject.SetActive(false);

        container.gameObject.SetActive(false);
        return panel;
    }

    private static ChallengeModeTabButton TabButton(RectTransform box, string name, string caption, int index, Vector2 position, Color ink, Color lip)
    {
        var rt = RectTransform.Create(name, box);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, new Vector2(450f, 116f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var face = GameUi.Img(rt, Color.white, 40f, blocksPointer: true);
        face.outlineColor = ink;
        face.outlineWidth = 6f;
        face.shadowColor = lip;
        face.shadowOffset = new Vector2(0f, -10f);
        var label = GameUi.LabelOver(rt, caption, 56f, ink);
        label.outlineColor = Color.white;
        label.outlineWidth = 3f;
        var dotRt = RectTransform.Create("Dot", rt);
        dotRt.PlaceAt(new Vector2(1f, 1f), new Vector2(-16f, -12f), new Vector2(54f, 54f));
        dotRt.pivot = new Vector2(0.5f, 0.5f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.feedback = PressFeedback.Scale;
        var tab = rt.gameObject.AddComponent<ChallengeModeTabButton>();
        tab.TabIndex = index;
        tab.button = button;
        tab.face = face;
        tab.notificationDot = Dot(dotRt, "Mark");
        return tab;
    }

    private static ChallengeModeTab Tab(RectTransform area, string name, bool superHard)
    {
        var rt = RectTransform.Create(name, area);
        rt.StretchToParent();
        var tab = rt.gameObject.AddComponent<ChallengeModeTab>();
        tab.isSuperHard = superHard;
        var listRt = RectTransform.Create("List", rt);
        listRt.StretchToParent(top: 12f, bottom: 12f);
        GameUi.Img(listRt, Color.clear, blocksPointer: true);
        var list = listRt.gameObject.AddComponent<ScrollList>();
        list.paddingTop = 10f;
        list.paddingBottom = 20f;
        tab.scrollList = list;
        tab.scrollOffset = 0f; // the row's top at the list's top
        tab.rowFactory = Row;
        if (superHard)
        {
            SuperHardLock(rt, tab);
        }
        return tab;
    }

    private static void SuperHardLock(RectTransform tabRt, ChallengeModeTab tab)
    {
        var rt = RectTransform.Create("SuperHardLock", tabRt);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(820f, 900f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var plate = GameUi.Img(rt, UiPalette.PanelCream, 50f, blocksPointer: true);
        plate.outlineColor = ChallengeArt.SuperHardFace;
        plate.outlineWidth = 10f;
        GameUi.Icon(rt, "Lock", GiftIcons.Lock, new Vector2(0.5f, 1f), new Vector2(0f, -220f), 300f);
        var title = GameUi.Band(rt, "Title", -400f, 100f);
        GameUi.Caption(title, "SUPER HARD", 78f, ChallengeArt.SuperHardLip).color = ChallengeArt.SuperHardFace;
        var line = GameUi.Band(rt, "Line", -525f, 130f, inset: 40f);
        var words = GameUi.LabelOver(line, "Complete 10 hard challenges\nto open them", 50f, UiPalette.InkBrown);
        // Two lines in the band: the first shrinks rather than wrap onto a third.
        words.bestFit = true;
        words.minSize = 30f;
        words.maxSize = 50f;
        var bar = RectTransform.Create("Bar", rt);
        bar.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 90f));
        bar.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(bar, UiPalette.BarTrackPlum, 45f, blocksPointer: false);
        var fillRt = RectTransform.Create("Fill", bar);
        fillRt.StretchToParent(6f, 6f, 6f, 6f);
        var fill = GameUi.Img(fillRt, ChallengeArt.SuperHardFace, 39f, blocksPointer: false);
        fill.fillMethod = ImageFill.Horizontal;
        var countRt = RectTransform.Create("Count", bar);
        countRt.StretchToParent();
        tab.superHardLockText = GameUi.Caption(countRt, "0/10", 56f, ChallengeArt.SuperHardLip);
        tab.superHardLockBar = fill;
        tab.superHardLockPanel = rt.gameObject;
        rt.gameObject.SetActive(false);
    }

    /// <summary>A row of three cards.</summary>
    private static GameObject Row(ChallengeModeTab tab)
    {
        var rt = RectTransform.Create("Row");
        var view = rt.gameObject.AddComponent<ChallengeItemView>();
        var cards = new ChallengeModeItem[tab.numberOfCellsPerRow];
        for (var j = 0; j < cards.Length; j++)
        {
            var x = (j - (cards.Length - 1) * 0.5f) / cards.Length;
            cards[j] = Card(rt, j, new Vector2(0.5f + x, 0.5f), tab.isSuperHard);
        }
        view.items = cards;
        return rt.gameObject;
    }

    public static ChallengeModeItem Card(RectTransform row, int slot, Vector2 anchor, bool superHard)
    {
        var rt = RectTransform.Create("Card" + slot, row);
        rt.PlaceAt(anchor, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var item = rt.gameObject.AddComponent<ChallengeModeItem>();
        var bg = GameUi.Img(rt, ChallengeArt.LockedFace, 42f, blocksPointer: true);
        bg.outlineColor = Color.white;
        bg.outlineWidth = 6f;
        bg.shadowOffset = new Vector2(0f, -12f);
        item.background = bg;

        // The kind and the number each get a band their whole line fits in, one under the other.
        var kind = GameUi.Band(rt, "Kind", -16f, 46f, 20f);
        item.kindText = GameUi.Caption(kind, superHard ? "SUPER HARD" : "HARD", 36f, Color.black with { a = 0.35f });
        item.kindText.bestFit = true;
        item.kindText.maxSize = 36f;
        var number = GameUi.Band(rt, "Number", -64f, 126f, 20f);
        item.levelText = GameUi.Caption(number, "1", 104f, Color.black with { a = 0.4f });
        item.levelText.outlineWidth = 7f;
        item.levelText.bestFit = true;
        item.levelText.minSize = 56f;
        item.levelText.maxSize = 104f;

        // The prize on a light plate.
        var plate = RectTransform.Create("Prize", rt);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(230f, 200f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(plate, Color.white with { a = 0.85f }, 36f, blocksPointer: false);
        var picture = GameUi.Icon(plate, "Picture", GiftIcons.Coin, new Vector2(0.5f, 1f), new Vector2(0f, -78f), 130f);
        var amountRt = RectTransform.Create("Amount", plate);
        amountRt.anchorMin = Vector2.Zero;
        amountRt.anchorMax = new Vector2(1f, 0f);
        amountRt.pivot = new Vector2(0.5f, 0f);
        amountRt.sizeDelta = new Vector2(-16f, 64f);
        amountRt.anchoredPosition = new Vector2(0f, 4f);
        var amount = GameUi.Caption(amountRt, "0", 54f, UiPalette.InkBrown);
        item.rewardImages = [picture];
        item.rewardTexts = [amount];

        var dotRt = RectTransform.Create("Unlockable", rt);
        dotRt.PlaceAt(new Vector2(0f, 1f), new Vector2(18f, -18f), new Vector2(54f, 54f));
        dotRt.pivot = new Vector2(0.5f, 0.5f);
        item.unlockableDot = Dot(dotRt, "Mark");

        var trophy = TrophyBadge(rt, new Vector2(1f, 1f), new Vector2(-6f, -150f));
        trophy.trophyRewardType = TrophyRewardType.Challenge;
        // While the trophies show, the number keeps to the left of them.
        trophy.makesRoomIn = number;
        trophy.room = 136f;

        var states = new GameObject[5];
        // 0: the requirement, over a lock.
        var lockRt = Foot(rt, "LockText");
        GameUi.Img(lockRt, Color.black with { a = 0.18f }, 30f, blocksPointer: false);
        GameUi.Icon(lockRt, "Lock", GiftIcons.Lock, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 72f);
        var lockTextRt = RectTransform.Create("Text", lockRt);
        lockTextRt.StretchToParent(left: 74f, right: 10f, top: 6f, bottom: 6f);
        item.lockText = GameUi.LabelOver(lockTextRt, "Complete level 1", 32f, Color.white);
        item.lockText.bestFit = true;
        item.lockText.minSize = 18f;
        item.lockText.maxSize = 32f;
        item.lockText.outlineColor = Color.black with { a = 0.35f };
        item.lockText.outlineWidth = 3f;
        states[0] = lockRt.gameObject;
        // 1: the price.
        var priceRt = Foot(rt, "Price");
        var price = GameUi.Img(priceRt, UiPalette.PanelRimGold, 36f, blocksPointer: false);
        price.shadowColor = UiPalette.PriceTagLip;
        price.shadowOffset = new Vector2(0f, -8f);
        GameUi.Icon(priceRt, "Coin", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(46f, 0f), 84f);
        var priceTextRt = RectTransform.Create("Text", priceRt);
        priceTextRt.StretchToParent(left: 84f, right: 12f);
        item.priceText = GameUi.Caption(priceTextRt, "0", 56f, UiPalette.PriceInkBrown);
        states[1] = priceRt.gameObject;
        states[2] = FootButton(rt, "Play", "PLAY", ChallengeArt.AvailableLip);
        states[3] = FootButton(rt, "Retry", "RETRY", ChallengeArt.FailedLip);
        var done = FootButton(rt, "Completed", "REPLAY", ChallengeArt.CompletedLip);
        GameUi.Icon(RectTransform.Of(done), "Check", GiftIcons.Check, new Vector2(0f, 1f), new Vector2(8f, 0f), 70f);
        states[4] = done;
        item.stateObjects = states;

        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.feedback = PressFeedback.Scale;
        item.buttons = [b];
        return item;
    }

    private static RectTransform Foot(RectTransform card, string name)
    {
        var rt = RectTransform.Create(name, card);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(250f, 110f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.gameObject.SetActive(false);
        return rt;
    }

    private static GameObject FootButton(RectTransform card, string name, string caption, Color ink)
    {
        var rt = Foot(card, name);
        var img = GameUi.Img(rt, Color.white, 40f, blocksPointer: false);
        img.shadowColor = Color.black with { a = 0.25f };
        img.shadowOffset = new Vector2(0f, -8f);
        var t = GameUi.LabelOver(rt, caption, 58f, ink);
        t.outlineColor = Color.white;
        t.outlineWidth = 2f;
        return rt.gameObject;
    }

    /// <summary>A small trophy with its amount, shown while a league runs.</summary>
    public static ChallengeItemTrophyAward TrophyBadge(RectTransform parent, Vector2 anchor, Vector2 position, float size = 120f)
    {
        var rt = RectTransform.Create("TrophyAward", parent);
        rt.PlaceAt(anchor, position, new Vector2(size, size));
        rt.pivot = new Vector2(1f, 0.5f);
        var content = RectTransform.Create("Content", rt);
        content.StretchToParent();
        var back = GameUi.Icon(content, "Back", GiftIcons.Glow, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 1.2f);
        var front = GameUi.Icon(content, "Front", ChallengeArt.Trophy(0), new Vector2(0.5f, 0.5f), new Vector2(0f, size * 0.12f), size * 0.8f);
        var textRt = RectTransform.Create("Amount", content);
        textRt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(size * 1.3f, size * 0.42f));
        textRt.pivot = new Vector2(0.5f, 0.5f);
        var text = GameUi.Caption(textRt, "x0", size * 0.34f, UiPalette.InkBrown);
        var badge = rt.gameObject.AddComponent<ChallengeItemTrophyAward>();
        badge.content = content.gameObject;
        badge.backImage = back;
        badge.frontImage = front;
        badge.backSprites = Enumerable.Repeat(GiftIcons.Glow, ChallengeArt.TierColors.Length).ToArray();
        badge.frontSprites = Enumerable.Range(0, ChallengeArt.TierColors.Length).Select(ChallengeArt.Trophy).ToArray();
        badge.amountText = text;
        var animator = rt.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var t = content.transform;
        animator.AddState(ChallengeItemTrophyAward.X2State, 0.9f, s => s
            .Append(t.TweenScale(new Vector3(1.5f, 1.5f, 1f), 0.3f).SetEase(Ease.OutQuad))
            .Append(t.TweenScale(Vector3.One, 0.4f).SetEase(Ease.OutBack)))
            .AddEvent(0.3f, ChallengeItemTrophyAward.ChangeTextEvent)
            .AddEvent(0.85f, ChallengeItemTrophyAward.CompleteEvent);
        badge.animator = animator;
        return badge;
    }

    public static MenuWarningTooltip BuildTooltip(Transform parent)
    {
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(nameof(MenuWarningTooltip), parent);
        // Along the bottom edge, below the shop's panel: the shop opens with it and keeps its coins and offers in view.
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(760f, 96f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(rt, UiPalette.TooltipInk, 48f, blocksPointer: false);
        img.outlineColor = UiPalette.AlertRed;
        img.outlineWidth = 6f;
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var tooltip = rt.gameObject.AddComponent<MenuWarningTooltip>();
        tooltip.group = group;
        tooltip.text = GameUi.LabelOver(rt, "", 58f, Color.white);
        return tooltip;
    }
}

/// <summary>Moves its object up and down for ever (a hint hand).</summary>
public sealed class Bob : Component
{
    public float amplitude = 20f;
    public float period = 0.9f;
    private Vector2? _home;

    protected override void Update()
    {
        var rt = RectTransform.Of(gameObject);
        _home ??= rt.anchoredPosition;
        var phase = Time.unscaledTime / period * MathF.PI * 2f;
        rt.anchoredPosition = _home.Value + new Vector2(0f, MathF.Sin(phase) * amplitude);
    }
}
