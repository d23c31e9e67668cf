using FreeChest;
using GridlockDrive.Game.Analytics;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The shop panel of the menu. Nothing in it is sold for money: its offer is the free chest (opened
/// with a rewarded video), shown when the player came from the shop button or the coin counter, and
/// under it the ways to earn coins in the game. Every opening is reported with where it came from.
/// </summary>
public sealed class ShopScreen : BaseScreen, IScrollListDataSource, IShopPanel
{
    public const string SOURCE_SHOP_BUTTON = "menu_shop_button";
    public const string SOURCE_COIN_HUD = "menu_coin_hud";
    public const string SOURCE_CHALLENGE = "challenge_not_enough_coin";
    public const string SOURCE_SKIN = "skin_not_enough_coin";
    public const string TitleText = "SHOP";
    public const float CHEST_ROW_HEIGHT = 600f;

    private const string ChestKind = "chest";
    private const string HeaderKind = "header";
    private const string TipKind = "tip";

    private static readonly (string title, string text, Func<UiSprite> icon, Color color)[] Tips =
    [
        ("Win levels", "Every level you clear pays coins.", () => GiftIcons.Coin, UiPalette.RayGold),
        ("Daily Reward", "A gift every day, the biggest on day 7.", () => GiftIcons.GiftBox, UiPalette.TipPink),
        ("Journey Gifts", "Chests wait along the level track.", () => GiftIcons.Chest, UiPalette.TipGreen),
    ];

    public ShopFreeChest? freeChest;
    public RectTransform? contentRoot;
    public Button? exitButton;
    public ScrollList? scrollRect;
    public bool prepared;

    /// <summary>Told when the player closes the shop; true would mean something was bought, which never happens here.</summary>
    public Action<bool>? callback;

    public string source { get; private set; } = "";

    /// <summary>The map a shop opening reports: player, level, source and coins.</summary>
    public static Dictionary<string, object> OpeningParameters(string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        return new Dictionary<string, object>
        {
            [AnalyticsHelper.USER_ID] = PersistenceManager.GetUserID(),
            ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            ["source"] = source,
            ["coin_amount"] = PersistenceManager.GetInventoryItem(InventoryItemType.Coins).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Shows the active scene's shop prepared for <paramref name="source"/>: through the menu's panels when
    /// the menu has this shop set, otherwise directly. Null when the scene has no shop.
    /// </summary>
    public static ShopScreen? Open(string source, Action<bool>? callback = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        var shop = GameObject.FindObjectsOfType<ShopScreen>(includeInactive: true).FirstOrDefault(s => s.gameObject.scene == SceneManager.activeScene);
        if (shop == null)
        {
            Log.Warning($"[shop] the scene '{SceneManager.activeScene?.name}' has no {nameof(ShopScreen)} to open from '{source}'");
            return null;
        }
        if (callback == null && MenuUIManager.instance is { isAlive: true } ui && ReferenceEquals(ui.shopPanel, shop))
        {
            ui.SetShopPanel(true, source);
            return shop;
        }
        shop.gameObject.SetActive(true);
        shop.Prepare(source, callback, OpeningParameters(source));
        return shop;
    }

    /// <summary>Opened as a screen, the parameter is the source.</summary>
    public override void Prepare(object? param)
    {
        if (param is not string source || source.Length == 0)
        {
            throw new ArgumentException($"{nameof(ShopScreen)} opens with its source (a text such as \"{SOURCE_SHOP_BUTTON}\"), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(source, null, OpeningParameters(source));
    }

    void IShopPanel.Prepare(string source, Action<bool> onComplete, Dictionary<string, object> parameters) => Prepare(source, onComplete, parameters);

    public void Prepare(string source, Action<bool>? callback, Dictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        ArgumentNullException.ThrowIfNull(parameters);
        if (scrollRect == null || exitButton == null || freeChest == null)
        {
            throw new InvalidOperationException($"{nameof(ShopScreen)} on '{name}' is missing a part; build it with {nameof(Build)}");
        }
        this.source = source;
        this.callback = callback;
        var report = new Dictionary<string, object>(parameters) { ["popup_type"] = "shop" };
        AnalyticsHelper.SendPopupOpenEvent(report);
        if (scrollRect.dataSource != this)
        {
            scrollRect.dataSource = this;
        }
        if (FreeChestHelper.IsEntryLevelPassed())
        {
            freeChest.SetActivity(source is SOURCE_SHOP_BUTTON or SOURCE_COIN_HUD);
        }
        scrollRect.RefreshItemHeight(0);
        scrollRect.scrollPosition = 0f;
        if (!prepared)
        {
            prepared = true;
            exitButton.onClick.AddListener(OnExitClicked);
        }
    }

    public void OnExitClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
        var told = callback;
        callback = null;
        told?.Invoke(false);
    }

    // ---- the list: the chest row (no height while the chest is hidden), a header and the tips ----

    public int GetItemCount() => 2 + Tips.Length;

    public float GetItemHeight(int index) => index switch
    {
        0 => freeChest != null && freeChest.gameObject.activeSelf ? CHEST_ROW_HEIGHT : 0f,
        1 => 120f,
        _ => 190f,
    };

    public string GetCellKind(int index) => index switch
    {
        0 => ChestKind,
        1 => HeaderKind,
        _ => TipKind,
    };

    public GameObject CreateCell(string kind)
    {
        var rt = RectTransform.Create(kind);
        switch (kind)
        {
            case ChestKind:
                // The tile lives for the whole screen; the row only holds it.
                freeChest!.transform.SetParent(rt.transform, false);
                RectTransform.Of(freeChest.gameObject).StretchToParent();
                break;
            case HeaderKind:
                var line = RectTransform.Create("Line", rt);
                line.anchorMin = new Vector2(0f, 0.5f);
                line.anchorMax = new Vector2(1f, 0.5f);
                line.sizeDelta = new Vector2(-60f, 6f);
                GameUi.Img(line, UiPalette.PlateRimTan, 3f, blocksPointer: false);
                var pill = RectTransform.Create("Pill", rt);
                pill.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 84f));
                pill.pivot = new Vector2(0.5f, 0.5f);
                GameUi.Img(pill, UiPalette.PanelRimGold, 42f, blocksPointer: false);
                GameUi.Caption(pill, "MORE COINS", 46f, UiPalette.MoreCoinsInk);
                break;
            default:
                var bg = RectTransform.Create("Row", rt);
                bg.StretchToParent(20f, 20f, 10f, 20f);
                var img = GameUi.Img(bg, Color.white, 34f, blocksPointer: false);
                img.shadowColor = UiPalette.CardShadowTan;
                img.shadowOffset = new Vector2(0f, -8f);
                var disc = RectTransform.Create("Disc", bg);
                disc.PlaceAt(new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(120f, 120f));
                disc.pivot = new Vector2(0.5f, 0.5f);
                GameUi.Img(disc, Color.white, 60f, blocksPointer: false);
                GameUi.Icon(disc, "Icon", GiftIcons.Coin, new Vector2(0.5f, 0.5f), Vector2.Zero, 100f);
                var title = RectTransform.Create("Title", bg);
                title.anchorMin = new Vector2(0f, 0.5f);
                title.anchorMax = Vector2.One;
                title.offsetMin = new Vector2(180f, 0f);
                title.offsetMax = new Vector2(-20f, -12f);
                GameUi.LabelOver(title, "", 48f, UiPalette.InkBrown).alignment = TextAnchor.MiddleLeft;
                var text = RectTransform.Create("Text", bg);
                text.anchorMin = Vector2.Zero;
                text.anchorMax = new Vector2(1f, 0.5f);
                text.offsetMin = new Vector2(180f, 12f);
                text.offsetMax = new Vector2(-20f, 0f);
                var line2 = GameUi.LabelOver(text, "", 38f, UiPalette.InkSoftBrown);
                line2.alignment = TextAnchor.MiddleLeft;
                line2.horizontalOverflow = HorizontalWrapMode.Overflow;
                line2.bestFit = true;
                line2.minSize = 26f;
                line2.maxSize = 38f;
                break;
        }
        return rt.gameObject;
    }

    public void BindCell(ScrollCell cell, int index)
    {
        if (index < 2)
        {
            return;
        }
        var tip = Tips[index - 2];
        var bg = cell.transform.Find("Row")!;
        var disc = bg.Find("Disc")!;
        disc.gameObject.GetComponent<Image>()!.color = tip.color;
        disc.Find("Icon")!.gameObject.GetComponent<Image>()!.sprite = tip.icon();
        bg.Find("Title")!.gameObject.GetComponent<Text>()!.text = tip.title;
        bg.Find("Text")!.gameObject.GetComponent<Text>()!.text = tip.text;
    }

    /// <summary>The shop, stretched over <paramref name="parent"/> and closed (inactive) until opened.</summary>
    public static ShopScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(ShopScreen));
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<ShopScreen>();
        var panel = GameUi.Panel(layer, new Vector2(0f, -60f), new Vector2(1000f, 1600f));
        GameUi.Ribbon(panel, TitleText, UiPalette.FaceGreen, UiPalette.LipGreen, 640f);
        screen.exitButton = GameUi.CloseButton(panel);
        GameUi.CounterPill(panel, InventoryItemType.Coins, new Vector2(0.5f, 1f), new Vector2(0f, -110f), 360f);

        var listRt = RectTransform.Create("List", panel);
        listRt.StretchToParent(30f, 30f, 220f, 50f);
        GameUi.Img(listRt, Color.clear, blocksPointer: true);
        var list = listRt.gameObject.AddComponent<ScrollList>();
        list.spacing = 10f;
        list.paddingTop = 10f;
        list.paddingBottom = 20f;
        screen.scrollRect = list;
        screen.contentRoot = list.content;

        // Parked until the list makes its row; hidden before level 9 or without a usable table.
        var parking = RectTransform.Create("FreeChestParking", layer);
        parking.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, CHEST_ROW_HEIGHT));
        parking.gameObject.SetActive(false);
        screen.freeChest = ShopFreeChest.Build(parking.transform);
        screen.freeChest.gameObject.SetActive(false);
        layer.gameObject.SetActive(false);
        return screen;
    }
}
