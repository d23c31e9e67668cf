using GridlockDrive.Game.Analytics;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The daily reward calendar of the menu: seven day tiles and a claim button. Opened with the menu
/// flow's continuation, which runs once the claimed gift has been taken.
/// </summary>
public sealed class DailyRewardScreen : BaseScreen
{
    public const string SOURCE = "daily_reward";
    public const string TitleText = "DAILY REWARD";
    public const string SubtitleText = "Come back every day for a bigger gift!";

    public DailyRewardItem[] items = Array.Empty<DailyRewardItem>();
    public Button? claimButton;
    public Action? onComplete;
    public int dayIndexToClaim;
    public DailyRewardItemData? dataToClaim;

    private bool _claimed;

    /// <summary>Shows the screen and prepares it; the menu's way to open its daily reward panel.</summary>
    public void Open(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        gameObject.SetActive(true);
        Prepare(onComplete);
    }

    public override void Prepare(object? param)
    {
        if (param is not Action continuation)
        {
            throw new ArgumentException($"{nameof(DailyRewardScreen)} opens with the flow's continuation (an Action), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(continuation);
    }

    public void Prepare(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (claimButton == null)
        {
            throw new InvalidOperationException($"{nameof(DailyRewardScreen)} on '{name}' has no {nameof(claimButton)}; build it with {nameof(Build)}");
        }
        this.onComplete = onComplete;
        _claimed = false;
        var data = DailyRewardHelper.GetData();
        if (data == null)
        {
            // The table was reported when it failed to load; the flow must not wait on a screen with nothing in it.
            Finish();
            return;
        }
        var d = DailyRewardHelper.GetDailyRewardDayToClaim();
        if (d >= data.Length || items.Length < DailyRewardHelper.CYCLE_LENGTH || items.Length > data.Length)
        {
            throw new InvalidOperationException($"{nameof(DailyRewardScreen)}: {items.Length} day tiles and {data.Length} table days cannot show day {d + 1}");
        }
        dayIndexToClaim = d;
        dataToClaim = data[d];
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Prepare(i + 1, i - d, data[i]);
        }
        items[d].claimButton!.onClick.AddListener(OnClaimButtonClicked);
        claimButton.onClick.RemoveAllListeners();
        claimButton.onClick.AddListener(OnClaimButtonClicked);
        claimButton.gameObject.SetActive(true);
        claimButton.interactable = true;
    }

    /// <summary>Either claim button: today's gift is taken once.</summary>
    public void OnClaimButtonClicked()
    {
        if (_claimed || dataToClaim == null)
        {
            return;
        }
        _claimed = true;
        SoundManager.PlaySound(SoundType.UITap);
        claimButton!.gameObject.SetActive(false);
        var d = dayIndexToClaim;
        var reward = dataToClaim.reward;
        if (!DailyRewardHelper.Claim(d, reward))
        {
            // Already taken today (another screen, or the clock moved): nothing is paid twice.
            Finish();
            return;
        }
        items[d].Claim(reward, Finish);
        AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
        {
            [AnalyticsHelper.USER_ID] = PersistenceManager.GetUserID(),
            ["level_index"] = PersistenceManager.GetLevelIndex().ToString(CultureInfo.InvariantCulture),
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["gain_amount"] = reward.AsRewardString(),
            ["source"] = SOURCE,
            ["custom"] = (d + 1).ToString(CultureInfo.InvariantCulture),
        }, AnalyticsHelper.INVENTORY_GAIN);
    }

    private void Finish()
    {
        HideScreen();
        var go = onComplete;
        onComplete = null;
        go?.Invoke();
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed (inactive) until opened.</summary>
    public static DailyRewardScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(DailyRewardScreen));
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<DailyRewardScreen>();
        var panel = GameUi.Panel(layer, new Vector2(0f, -40f), new Vector2(980f, 1520f));
        GameUi.Ribbon(panel, TitleText, UiPalette.FaceOrange, UiPalette.LipOrange);
        var subtitle = GameUi.LabelOver(GameUi.Band(panel, "Subtitle", -110f, 80f), SubtitleText, 44f, UiPalette.InkSoftBrown);
        subtitle.bestFit = true;
        subtitle.maxSize = 44f;

        var grid = RectTransform.Create("Days", panel);
        grid.StretchToParent();
        var items = new DailyRewardItem[DailyRewardHelper.CYCLE_LENGTH];
        var tile = new Vector2(276f, 340f);
        for (var i = 0; i < 6; i++)
        {
            var col = i % 3;
            var row = i / 3;
            items[i] = DailyRewardItem.Build(grid, i + 1, new Vector2((col - 1) * 300f, 360f - row * 370f), tile);
        }
        items[6] = DailyRewardItem.Build(grid, 7, new Vector2(0f, -365f), new Vector2(876f, 300f));
        screen.items = items;

        screen.claimButton = GameUi.BigButton(panel, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 170f));
        layer.gameObject.SetActive(false);
        return screen;
    }
}
