using GridlockDrive.Game.Events;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The one set of builders every screen is made from, so they share one look. Images say whether they take
/// the pointer: a backdrop or a button face must (it stops taps reaching what lies behind it), decoration
/// must not (it would swallow taps meant for the button under it).
/// </summary>
public static class GameUi
{
    public static Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // Expand keeps the whole design on screen; stretched backdrops still fill the window.
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        GameObject.DontDestroyOnLoad(go);
        return canvas;
    }

    // ---- images and text ----

    /// <summary>A flat image on <paramref name="rt"/>; <paramref name="blocksPointer"/> says whether it takes presses.</summary>
    public static Image Img(RectTransform rt, Color color, bool blocksPointer) => Img(rt, color, 0f, blocksPointer);

    /// <summary>A rounded image on <paramref name="rt"/>; <paramref name="blocksPointer"/> says whether it takes presses.</summary>
    public static Image Img(RectTransform rt, Color color, float radius, bool blocksPointer)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = blocksPointer;
        return img;
    }

    /// <summary>A picture in a new square child, centred on its spot; pictures never take the pointer.</summary>
    public static Image Icon(RectTransform parent, string name, UiSprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, new Vector2(size, size));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, Color.white, blocksPointer: false);
        img.sprite = sprite;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A chunky picture centred at <paramref name="position"/>, for the big pictures of a screen.</summary>
    public static Image Picture(RectTransform parent, string name, UiSprite sprite, Vector2 position, float size) =>
        Icon(parent, name, sprite, new Vector2(0.5f, 0.5f), position, size);

    public static Text Label(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A label over <paramref name="rt"/>: on it, or on a stretched child when it already draws something.</summary>
    public static Text LabelOver(RectTransform rt, string text, float size, Color color)
    {
        var holder = rt.GetComponent<Graphic>() == null ? rt : RectTransform.Create("Label", rt.transform);
        if (holder != rt)
        {
            holder.StretchToParent();
        }
        return Label(holder, text, size, color);
    }

    /// <summary>A label filling a new child of <paramref name="parent"/>, inset by the margins.</summary>
    public static Text ChildLabel(RectTransform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float left = 0f, float right = 0f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent(left, right);
        return Label(rt, text, size, color, alignment);
    }

    /// <summary>A wrapping label in a new child placed at <paramref name="position"/>, shrinking to half size to fit.</summary>
    public static Text FitText(RectTransform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var t = Label(rt, text, fontSize, color, alignment);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.bestFit = true;
        t.maxSize = fontSize;
        t.minSize = fontSize * 0.5f;
        return t;
    }

    /// <summary>White bold type with a dark rim, for text on coloured faces.</summary>
    public static Text Caption(RectTransform rt, string text, float size, Color rim)
    {
        var t = LabelOver(rt, text, size, Color.white);
        t.outlineColor = rim;
        t.outlineWidth = 5f;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    public static string Amount(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Coins read as a plain number, every other kind as "x" and the amount.</summary>
    public static string RewardText(RewardData reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        return reward.type == InventoryItemType.Coins ? Amount(reward.amount) : "x" + Amount(reward.amount);
    }

    // ---- layout ----

    public static RectTransform Box(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        return rt;
    }

    /// <summary>A band across <paramref name="parent"/>, its top <paramref name="top"/> below the parent's top edge.</summary>
    public static RectTransform Band(RectTransform parent, string name, float top, float height, float inset = 60f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-2f * inset, height);
        rt.anchoredPosition = new Vector2(0f, top);
        return rt;
    }

    /// <summary>Wrapped body text in a band of a pop-up's panel, <paramref name="top"/> below its top edge.</summary>
    public static Text Body(RectTransform panel, string name, string text, float top, float height, float size, Color color) =>
        Label(Band(panel, name, top, height, inset: 70f), text, size, color);

    // ---- panels ----

    /// <summary>The full-screen layer of a pop-up: a dim backdrop that takes every tap.</summary>
    public static RectTransform Layer(Transform parent, string name, float dim = 0.62f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var layer = RectTransform.Create(name, parent);
        layer.StretchToParent();
        var backdrop = Img(RectTransform.Create("Dim", layer), UiPalette.BackdropNavy with { a = dim }, blocksPointer: true);
        backdrop.rectTransform.StretchToParent();
        return layer;
    }

    /// <summary>A cream panel with a gold rim; it takes the taps that land on it.</summary>
    public static RectTransform Panel(RectTransform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create("Panel", parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        PanelFace(rt);
        return rt;
    }

    private static void PanelFace(RectTransform rt)
    {
        var panel = Img(rt, UiPalette.PanelCream, 64f, blocksPointer: true);
        panel.outlineColor = UiPalette.PanelRimGold;
        panel.outlineWidth = 12f;
        panel.shadowColor = UiPalette.PanelShadow;
        panel.shadowOffset = new Vector2(0f, -22f);
    }

    /// <summary>The title ribbon across a panel's top edge.</summary>
    public static Text Ribbon(RectTransform panel, string title, Color face, Color lip, float width = 820f)
    {
        var rt = RectTransform.Create("Ribbon", panel);
        rt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 40f), new Vector2(width, 150f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = Img(rt, face, 46f, blocksPointer: false);
        ribbon.shadowColor = lip;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        var t = Caption(rt, title, 74f, lip);
        t.bestFit = true;
        t.maxSize = 74f;
        t.rectTransform.StretchToParent(left: 40f, right: 40f);
        t.outlineWidth = 6f;
        t.shadowColor = lip with { a = 0.6f };
        t.shadowOffset = new Vector2(0f, -6f);
        return t;
    }

    /// <summary>A full-screen menu pop-up under <paramref name="parent"/>, inactive, with its panel and an orange title ribbon; returns the panel.</summary>
    public static RectTransform Popup(RectTransform parent, string name, string title, Vector2 panelSize, out GameObject root)
    {
        var rt = RectTransform.Create(name, parent);
        rt.StretchToParent();
        root = rt.gameObject;
        root.SetActive(false);
        root.AddComponent<CanvasGroup>();

        // The backdrop takes every tap, so nothing behind the pop-up reacts while it is open.
        var dim = RectTransform.Create("Dim", rt);
        dim.StretchToParent();
        Img(dim, UiPalette.BackdropNavy with { a = 0.62f }, blocksPointer: true);

        var panel = RectTransform.Create("Panel", rt);
        panel.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), panelSize);
        PanelFace(panel);

        var ribbon = RectTransform.Create("Ribbon", panel);
        ribbon.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(Math.Min(760f, panelSize.X - 80f), 150f));
        ribbon.pivot = new Vector2(0.5f, 0.5f);
        var band = Img(ribbon, UiPalette.FaceOrange, 46f, blocksPointer: false);
        band.shadowColor = UiPalette.LipOrange;
        band.shadowOffset = new Vector2(0f, -14f);
        var caption = ChildLabel(ribbon, "Title", title, 72f, Color.white, left: 40f, right: 40f);
        caption.bestFit = true;
        caption.maxSize = 72f;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        caption.outlineColor = UiPalette.RibbonInkBrown;
        caption.outlineWidth = 6f;
        caption.shadowColor = UiPalette.RibbonShadowBrown;
        caption.shadowOffset = new Vector2(0f, -6f);
        return panel;
    }

    /// <summary>A menu pop-up whose title ribbon has its own face and lip colours.</summary>
    public static RectTransform Popup(RectTransform parent, string name, string title, Vector2 panelSize, out GameObject root, Color face, Color lip)
    {
        var panel = Popup(parent, name, title, panelSize, out root);
        var ribbon = panel.transform.Find("Ribbon")!;
        var band = ribbon.gameObject.GetComponent<Image>()!;
        band.color = face;
        band.shadowColor = lip;
        var caption = ribbon.Find("Title")?.gameObject.GetComponent<Text>();
        if (caption != null)
        {
            caption.outlineColor = lip;
            caption.shadowColor = lip with { a = 0.6f };
        }
        return panel;
    }

    /// <summary>The cover of a feature not open yet: a lock and a line saying when it opens. It takes every tap on the panel.</summary>
    public static (GameObject root, Text text) LockPanel(RectTransform panel, string text)
    {
        var rt = RectTransform.Create("LevelLock", panel);
        rt.StretchToParent(16f, 16f, 16f, 16f);
        Img(rt, UiPalette.PanelCream with { a = 0.97f }, 52f, blocksPointer: true);
        Icon(rt, "Lock", GiftIcons.Lock, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), 300f);
        var t = FitText(rt, "Text", text, new Vector2(0f, -140f), new Vector2(760f, 200f), 62f, UiPalette.InkBrown);
        return (rt.gameObject, t);
    }

    // ---- buttons ----

    /// <summary>A pill button with a darker lip under it and a caption.</summary>
    public static Button PillButton(RectTransform rt, string caption, float fontSize, Color face, Color lip, float radius)
    {
        var img = Img(rt, face, radius, blocksPointer: true);
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -10f);
        var label = ChildLabel(rt, "Caption", caption, fontSize, Color.white);
        label.outlineColor = lip;
        label.outlineWidth = 4f;
        return rt.gameObject.AddComponent<Button>();
    }

    /// <summary>A soft shine over the top half of a button face.</summary>
    private static void Shine(RectTransform button, float inset, float radius)
    {
        var shine = RectTransform.Create("Shine", button);
        shine.anchorMin = new Vector2(0f, 0.55f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(inset, 0f);
        shine.offsetMax = new Vector2(-inset, -10f);
        Img(shine, UiPalette.ShineWhite, radius, blocksPointer: false);
    }

    /// <summary>A chunky button: a coloured face over a darker lip, a soft shine and a caption.</summary>
    public static Button BigButton(RectTransform parent, string name, string caption, Color face, Color lip, Vector2 anchor, Vector2 position, Vector2 size, UiSprite? icon = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, face, MathF.Min(50f, size.Y * 0.34f), blocksPointer: true);
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -14f);
        Shine(rt, 18f, MathF.Min(34f, size.Y * 0.22f));
        var captionRt = RectTransform.Create("Caption", rt);
        captionRt.StretchToParent(left: icon != null ? size.Y * 0.9f : 20f, right: 20f);
        var t = Caption(captionRt, caption, MathF.Min(64f, size.Y * 0.42f), lip);
        t.bestFit = true;
        t.maxSize = t.fontSize;
        if (icon != null)
        {
            Icon(rt, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 2f), size.Y * 0.66f);
        }
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }

    /// <summary>A menu pop-up's wide button (160 high, a bigger caption than <see cref="BigButton"/>), anchored at the panel's bottom.</summary>
    public static Button PopupButton(RectTransform panel, string name, string caption, Color face, Color lip, float y, float width = 560f)
    {
        var rt = RectTransform.Create(name, panel);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(width, 160f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var button = PillButton(rt, caption, 68f, face, lip, 50f);
        var img = rt.gameObject.GetComponent<Image>()!;
        img.shadowOffset = new Vector2(0f, -14f);
        Shine(rt, 20f, 34f);
        // The shine was added after the caption; put the caption back on top.
        var label = rt.transform.Find("Caption");
        label?.SetAsLastSibling();
        return button;
    }

    /// <summary>A round close button with a white cross, at a gift panel's top right corner.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var rt = RectTransform.Create("CloseButton", panel);
        rt.PlaceAt(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(120f, 120f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var disc = Img(rt, UiPalette.AlertRed, 60f, blocksPointer: true);
        disc.outlineColor = Color.white;
        disc.outlineWidth = 8f;
        disc.shadowColor = UiPalette.AlertRedLip;
        disc.shadowOffset = new Vector2(0f, -8f);
        for (var i = 0; i < 2; i++)
        {
            var bar = RectTransform.Create("Bar", rt);
            bar.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58f, 14f));
            bar.pivot = new Vector2(0.5f, 0.5f);
            bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 45f : -45f) * Mathf.Deg2Rad);
            Img(bar, Color.white, 7f, blocksPointer: false);
        }
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = disc;
        button.isCancel = true;
        return button;
    }

    /// <summary>A menu pop-up's round close button with a × glyph, just outside the panel's top right corner.</summary>
    public static Button PopupCloseButton(RectTransform panel)
    {
        var rt = RectTransform.Create("Close", panel);
        rt.PlaceAt(new Vector2(1f, 1f), new Vector2(20f, 20f), new Vector2(120f, 120f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, UiPalette.WarningRed, 60f, blocksPointer: true);
        img.outlineColor = Color.white;
        img.outlineWidth = 8f;
        img.shadowColor = UiPalette.WarningRedLip;
        img.shadowOffset = new Vector2(0f, -8f);
        var x = ChildLabel(rt, "X", "\u00D7", 96f, Color.white);
        x.outlineColor = UiPalette.WarningRedLip;
        x.outlineWidth = 3f;
        var button = rt.gameObject.AddComponent<Button>();
        button.isCancel = true;
        return button;
    }

    /// <summary>
    /// The face of a round button: a disc with a white rim over a darker lip. It takes the pointer, so the
    /// button's whole disc answers a tap.
    /// </summary>
    public static Image RoundFace(RectTransform rt, float size, Color face, Color lip, float rim = 8f, float lipDrop = 12f)
    {
        var disc = Img(rt, face, size * 0.5f, blocksPointer: true);
        disc.outlineColor = Color.white;
        disc.outlineWidth = rim;
        disc.shadowColor = lip;
        disc.shadowOffset = new Vector2(0f, -lipDrop);
        return disc;
    }

    /// <summary>
    /// A round button of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>, its
    /// centre there (or, with <paramref name="pivotAtAnchor"/>, the point of it that matches the anchor, as a
    /// corner button sits); its picture and caption are added by the caller.
    /// </summary>
    public static (RectTransform rt, Button button) RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color face, Color lip, float rim = 8f, float lipDrop = 12f, bool pivotAtAnchor = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, new Vector2(size, size));
        if (!pivotAtAnchor)
        {
            rt.pivot = new Vector2(0.5f, 0.5f);
        }
        var disc = RoundFace(rt, size, face, lip, rim, lipDrop);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = disc;
        return (rt, button);
    }

    /// <summary>A round button's caption, centred <paramref name="y"/> above the button's bottom edge.</summary>
    public static Text RoundCaption(RectTransform button, string caption, float y, Vector2 size, float fontSize, Color lip)
    {
        var label = RectTransform.Create("Label", button);
        label.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, y), size);
        label.pivot = new Vector2(0.5f, 0.5f);
        var t = Caption(label, caption, fontSize, lip);
        t.outlineWidth = 6f;
        return t;
    }

    /// <summary>A round corner button of the HUD and the menu with its icon in the middle, placed by its anchor point.</summary>
    public static Button IconButton(RectTransform parent, string name, UiSprite icon, Color face, Color lip, Vector2 anchor, Vector2 position, float size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var (rt, button) = RoundButton(parent.transform, name, anchor, position, size, face, lip, rim: 7f, lipDrop: 10f, pivotAtAnchor: true);
        Icon(rt, "Icon", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f);
        return button;
    }

    /// <summary>A round menu button of an event, with its picture and its caption under it.</summary>
    public static (RectTransform rt, Button button) MenuButton(Transform parent, string name, string caption, UiSprite picture, Color face, Color lip, Vector2 anchor, Vector2 position)
    {
        var (rt, button) = RoundButton(parent, name, anchor, position, 170f, face, lip, lipDrop: 10f);
        Icon(rt, "Picture", picture, new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), 124f);
        RoundCaption(rt, caption, -6f, new Vector2(230f, 60f), 40f, lip);
        return (rt, button);
    }

    /// <summary>The red attention dot on a menu button, driven by its feature's badge predicate.</summary>
    public static Notification Badge(RectTransform button, MenuNotificationType type)
    {
        var dot = RectTransform.Create("Badge", button);
        dot.PlaceAt(new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(56f, 56f));
        dot.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(dot, UiPalette.AlertRed, 28f, blocksPointer: false);
        img.outlineColor = Color.white;
        img.outlineWidth = 5f;
        var mark = ChildLabel(dot, "Mark", "!", 40f, Color.white);
        mark.outlineWidth = 0f;
        dot.gameObject.SetActive(false);
        var holder = RectTransform.Create("BadgeWatch", button);
        holder.StretchToParent();
        // Filled in before it wakes: a button built on a live canvas starts its badge at once.
        holder.gameObject.SetActive(false);
        var badge = holder.gameObject.AddComponent<Notification>();
        badge.notificationType = type;
        badge.notificationIcon = dot.gameObject;
        holder.gameObject.SetActive(true);
        return badge;
    }

    /// <summary>The tutorial hand: a white glove pointing at its button, bobbing.</summary>
    public static GameObject Hand(RectTransform button)
    {
        var rt = RectTransform.Create("TutorialHand", button);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(60f, -70f), new Vector2(110f, 110f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, Color.white, 40f, blocksPointer: false);
        img.outlineColor = UiPalette.InkSlate;
        img.outlineWidth = 6f;
        var finger = RectTransform.Create("Finger", rt);
        finger.PlaceAt(new Vector2(0.5f, 1f), new Vector2(-18f, 30f), new Vector2(34f, 80f));
        finger.pivot = new Vector2(0.5f, 0.5f);
        var f = Img(finger, Color.white, 17f, blocksPointer: false);
        f.outlineColor = UiPalette.InkSlate;
        f.outlineWidth = 6f;
        rt.gameObject.AddComponent<Bob>();
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // ---- counters, slots, bars ----

    /// <summary>A counter pill: the item's picture and an <see cref="InventoryTracker"/> label that shows what a counter shows.</summary>
    public static InventoryTracker CounterPill(RectTransform parent, InventoryItemType type, Vector2 anchor, Vector2 position, float width = 330f)
    {
        var pill = RectTransform.Create(type + "Counter", parent);
        pill.PlaceAt(anchor, position, new Vector2(width, 100f));
        Img(pill, UiPalette.CounterNavy, 50f, blocksPointer: false);
        Icon(pill, "Icon", GiftIcons.For(type), new Vector2(0f, 0.5f), new Vector2(40f, 0f), 120f);
        var amount = RectTransform.Create("Amount", pill);
        amount.StretchToParent(left: 110f, right: 24f);
        var t = LabelOver(amount, "0", 54f, Color.white);
        t.alignment = TextAnchor.MiddleLeft;
        t.outlineColor = UiPalette.TextRimBlack;
        t.outlineWidth = 4f;
        var tracker = amount.gameObject.AddComponent<InventoryTracker>();
        tracker.type = type;
        tracker.label = t;
        return tracker;
    }

    /// <summary>A reward slot: a soft plate, the item's picture and its amount under it.</summary>
    public static (Image image, Text text) RewardSlot(RectTransform parent, string name, Vector2 position, float size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(size, size * 1.18f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var plate = Img(rt, UiPalette.PlateCream, 40f, blocksPointer: false);
        plate.outlineColor = UiPalette.PlateRimTan;
        plate.outlineWidth = 5f;
        var image = Icon(rt, "Picture", GiftIcons.Coin, new Vector2(0.5f, 1f), new Vector2(0f, -size * 0.45f), size * 0.72f);
        var textRt = RectTransform.Create("Amount", rt);
        textRt.anchorMin = Vector2.Zero;
        textRt.anchorMax = new Vector2(1f, 0f);
        textRt.pivot = new Vector2(0.5f, 0f);
        textRt.sizeDelta = new Vector2(-20f, size * 0.34f);
        textRt.anchoredPosition = new Vector2(0f, size * 0.06f);
        var text = Caption(textRt, "0", size * 0.26f, UiPalette.InkBrown);
        text.outlineWidth = 4f;
        return (image, text);
    }

    /// <summary>Shows <paramref name="reward"/> in a slot: its picture (by kind value − 1) and its text.</summary>
    public static void FillSlot(Image image, Text text, RewardData reward, UiSprite?[] spritesByKindValue)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(spritesByKindValue);
        var at = (int)reward.type - 1;
        var sprite = at >= 0 && at < spritesByKindValue.Length ? spritesByKindValue[at] : null;
        image.sprite = sprite ?? throw new ArgumentException($"no picture for the item kind {reward.type}", nameof(reward));
        text.text = RewardText(reward);
    }

    /// <summary>A dark pill with a clock face and a countdown text.</summary>
    public static Text Countdown(RectTransform parent, string name, Vector2 position, float width = 420f)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(width, 90f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        Img(rt, UiPalette.InkSlate, 45f, blocksPointer: false);
        var clock = RectTransform.Create("Clock", rt);
        clock.PlaceAt(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(70f, 70f));
        Img(clock, Color.white, 35f, blocksPointer: false);
        var face = RectTransform.Create("Face", clock);
        face.StretchToParent(8f, 8f, 8f, 8f);
        Img(face, UiPalette.ClockAmber, 27f, blocksPointer: false);
        foreach (var (size, angle) in new[] { (new Vector2(7f, 24f), 0f), (new Vector2(7f, 18f), -100f) })
        {
            var hand = RectTransform.Create("Hand", face);
            hand.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            hand.pivot = new Vector2(0.5f, 0f);
            hand.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
            Img(hand, UiPalette.InkSlate, 3f, blocksPointer: false);
        }
        var textRt = RectTransform.Create("Text", rt);
        textRt.StretchToParent(left: 96f, right: 20f);
        var t = Label(textRt, "", 48f, Color.white);
        t.outlineColor = UiPalette.TextRimSoftBlack;
        t.outlineWidth = 3f;
        return t;
    }

    // ---- motion and generated sprites ----

    /// <summary>Fades a text's alpha to <paramref name="to"/>.</summary>
    public static GridlockDrive.Engine.Tweening.Tween FadeText(Text text, float to, float seconds) =>
        GridlockDrive.Engine.Tweening.Tween.To(() => text.color.a, a => text.color = text.color with { a = a }, to, seconds);

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>.</summary>
    public static GridlockDrive.Engine.Tweening.Tween FadeGroup(CanvasGroup group, float to, float seconds) =>
        GridlockDrive.Engine.Tweening.Tween.To(() => group.alpha, a => group.alpha = a, to, seconds);

    /// <summary>A soft-edged disc, for wheels, suns and badges.</summary>
    public static UiSprite Disc(string name, Color color, int size = 96) =>
        UiSprite.Generate(name, size, size, (x, y) =>
        {
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return color with { a = color.a * Math.Clamp((1f - d) * size * 0.5f, 0f, 1f) };
        });

    /// <summary>A thin ring, filled radially to show time left.</summary>
    public static UiSprite Ring(string name, Color color, int size = 128, float thickness = 0.12f) =>
        UiSprite.Generate(name, size, size, (x, y) =>
        {
            var half = size * 0.5f;
            var dx = (x + 0.5f) / half - 1f;
            var dy = (y + 0.5f) / half - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp((thickness * 0.5f - MathF.Abs(d - (1f - thickness * 0.5f - 0.02f))) * half, 0f, 1f);
            return color with { a = a };
        });

    /// <summary>A vertical gradient, top colour first.</summary>
    public static UiSprite Gradient(string name, Color top, Color bottom, int height = 256) =>
        UiSprite.Generate(name, 1, height, (_, y) => Color.Lerp(top, bottom, y / (float)(height - 1)));
}
