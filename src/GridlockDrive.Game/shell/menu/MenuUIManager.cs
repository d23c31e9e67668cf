using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>What the menu needs of the shop screen to open it.</summary>
public interface IShopPanel
{
    GameObject gameObject { get; }

    /// <summary>Prepares one opening: where it was opened from, what to call when it is done (true = success), the report's parameters.</summary>
    void Prepare(string source, Action<bool> onComplete, Dictionary<string, object> parameters);
}

/// <summary>The menu's fixed panels: settings, shop and daily reward, each set by the scene once it exists.</summary>
public sealed class MenuUIManager : Component
{
    public static MenuUIManager? instance { get; private set; }

    internal static void ResetForNewRun() => instance = null;

    public BaseScreen? settingsPanel;
    public IShopPanel? shopPanel;
    public Button? shopButton;
    public BaseScreen? dailyRewardScreen;

    /// <summary>The coin counter opens the shop; it takes taps only when there is one.</summary>
    public Button? coinButton;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (coinButton != null)
        {
            coinButton.interactable = shopPanel != null;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowDailyRewardScreen(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var screen = dailyRewardScreen ?? throw new InvalidOperationException($"the menu has no {nameof(dailyRewardScreen)}");
        Screens().Show_Screen(screen.gameObject, onComplete);
    }

    public void OnSettingsClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var panel = settingsPanel ?? throw new InvalidOperationException($"the menu has no {nameof(settingsPanel)}");
        Screens().Show_Screen(panel.gameObject, null);
    }

    /// <summary>Shows the shop prepared for <paramref name="source"/>, or hides it.</summary>
    public void SetShopPanel(bool active, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var shop = shopPanel ?? throw new InvalidOperationException($"the menu has no {nameof(shopPanel)}; it comes with the shop");
        if (!active)
        {
            shop.gameObject.SetActive(false);
            return;
        }
        shop.gameObject.SetActive(true);
        var parameters = new Dictionary<string, object>
        {
            ["user_id"] = PersistenceManager.GetUserID(),
            ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            ["source"] = source,
            ["coin_amount"] = PersistenceManager.GetInventoryItem(InventoryItemType.Coins).ToString(CultureInfo.InvariantCulture),
        };
        shop.Prepare(source, success =>
        {
            if (success)
            {
                SetShopPanel(false, source);
            }
        }, parameters);
    }

    private static ScreenManager Screens() =>
        ScreenManager.Instance ?? throw new InvalidOperationException($"the menu needs a {nameof(ScreenManager)}");
}

/// <summary>The coin counter: its bounce plays the coin sound, and in the menu a tap opens the shop.</summary>
public sealed class CoinHUD : Component
{
    public const string MenuSource = "menu_coin_hud";

    public void TriggerSound() => SoundManager.PlaySound(SoundType.CoinGainOnSuccessHud);

    public void OnClickedInMenu()
    {
        SoundManager.PlaySound(SoundType.UITap);
        var ui = MenuUIManager.instance ?? throw new InvalidOperationException($"{nameof(CoinHUD)} opens the shop through the {nameof(MenuUIManager)}");
        ui.SetShopPanel(true, MenuSource);
    }
}
