namespace GridlockDrive.Game.Shell;

/// <summary>The menu's shop button: a tap sound, then the shop opened from "menu_shop_button".</summary>
public sealed class ShopButton : Component
{
    public Button? button;

    /// <summary>How to open the shop with a source; unset, the button goes through the menu's panels (or the scene's shop).</summary>
    public Action<string>? openShop;

    /// <summary>The mark that says the free chest is ready.</summary>
    public Notification? badge;

    private bool _bound;

    protected override void Start()
    {
        button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"{nameof(ShopButton)} on '{name}' has no {nameof(Button)}");
        if (!_bound)
        {
            button.onClick.AddListener(OnClick);
            _bound = true;
        }
    }

    public void OnClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        if (openShop != null)
        {
            openShop(ShopScreen.SOURCE_SHOP_BUTTON);
            return;
        }
        ShopScreen.Open(ShopScreen.SOURCE_SHOP_BUTTON);
    }

    /// <summary>A round green button with a coin bag and "SHOP" under it, placed at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static ShopButton Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var (rt, b) = GameUi.RoundButton(parent, nameof(ShopButton), anchor, position, 190f, UiPalette.FaceGreen, UiPalette.LipGreen);
        GameUi.Icon(rt, "Bag", GiftIcons.Bag, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), 140f);
        GameUi.RoundCaption(rt, "SHOP", 10f, new Vector2(200f, 64f), 46f, UiPalette.LipGreen);
        var shopButton = rt.gameObject.AddComponent<ShopButton>();
        shopButton.button = b;
        shopButton.badge = GameUi.Badge(rt, MenuNotificationType.FreeChest);
        return shopButton;
    }
}
