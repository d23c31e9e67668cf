using System.Numerics;
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.UI;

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
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(nameof(ShopButton), parent);
        rt.PlaceAt(anchor, position, new Vector2(190f, 190f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var face = GiftUi.Img(rt, GiftUi.Green, 95f);
        face.outlineColor = Color.white;
        face.outlineWidth = 8f;
        face.shadowColor = GiftUi.DarkGreen;
        face.shadowOffset = new Vector2(0f, -12f);
        GiftUi.Icon(rt, "Bag", GiftIcons.Bag, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), 140f);
        var label = RectTransform.Create("Label", rt);
        label.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(200f, 64f));
        label.pivot = new Vector2(0.5f, 0.5f);
        var t = GiftUi.Caption(label, "SHOP", 46f, GiftUi.DarkGreen);
        t.outlineWidth = 6f;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        var shopButton = rt.gameObject.AddComponent<ShopButton>();
        shopButton.button = b;
        shopButton.badge = GridlockDrive.Game.Events.EventUi.Badge(rt, MenuNotificationType.FreeChest);
        return shopButton;
    }
}
