using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Challenge;

/// <summary>A row of the challenge list: up to <see cref="ChallengeModeTab.numberOfCellsPerRow"/> cards.</summary>
public sealed class ChallengeItemView : ScrollCell
{
    public ChallengeModeItem[] items = Array.Empty<ChallengeModeItem>();
}

/// <summary>One tab of the panel: the list of one difficulty in rows of three, or the super-hard lock.</summary>
public sealed class ChallengeModeTab : Component, IScrollListDataSource
{
    public const float ROW_HEIGHT = 596f;
    public const float SCROLL_SECONDS = 0.4f;
    public const string RowKind = "row";
    public const string HardTabTag = "ChallengeHardTab";

    public bool isSuperHard;
    public int numberOfCellsPerRow = 3;
    public ScrollList? scrollList;
    public GameObject? superHardLockPanel;
    public Image? superHardLockBar;
    public Text? superHardLockText;

    /// <summary>Builds one row cell (three cards); the panel's builder sets it.</summary>
    public Func<ChallengeModeTab, GameObject>? rowFactory;

    /// <summary>Where the list jumps from, and how: the builder's choices.</summary>
    public float scrollOffset;
    public UiEase scrollEase = UiEase.OutCubic;

    /// <summary>
    /// One record per challenge, not per row, with a challenge at position index - 1, as
    /// ChallengeModeItem.Buy relies on. Empty while the super-hard tab is locked.
    /// </summary>
    public readonly List<ChallengeDataBase> items = new();

    public bool contentCreated { get; private set; }

    /// <summary>The row the list last jumped to, or −1.</summary>
    public int scrolledRow { get; private set; } = -1;

    protected override void Start()
    {
        CreateContent(isSuperHard);
        // The locked super-hard tab and a list left out for a broken info file have nothing to scroll to.
        if (!(isSuperHard && superHardLockPanel is { activeSelf: true }) && GetItemCount() > 0)
        {
            var k = ChallengeModeHelper.GetScrollIndex(isSuperHard, items);
            // GetScrollIndex is treated as counting from 1. With three cards to a row, 7 gives 6 /
            // 3 = row 2, the third row, and 0 is raised to row 0. The jump is then capped at the
            // last row.
            scrolledRow = Math.Max(k - 1, 0) / 3;
            scrollList?.JumpTo(Math.Min(scrolledRow, GetItemCount() - 1), SCROLL_SECONDS, scrollEase, scrollOffset);
        }
    }

    /// <summary>Fills the list once: every challenge of the difficulty, or the lock panel while super hard is closed.</summary>
    public void CreateContent(bool superHard)
    {
        if (scrollList == null)
        {
            throw new InvalidOperationException($"the {nameof(ChallengeModeTab)} on '{name}' has no {nameof(scrollList)}");
        }
        contentCreated = true;
        isSuperHard = superHard;
        // Clearing first lets a second call rebuild the list without doubling it. A locked
        // super-hard tab adds nothing, so the list reloads with no rows behind the lock panel.
        items.Clear();
        if (superHard)
        {
            if (ChallengeModeHelper.IsSuperHardTabLocked())
            {
                var completed = ChallengeModeHelper.GetCompletedHardLevelCount();
                superHardLockPanel?.SetActive(true);
                if (superHardLockBar != null)
                {
                    // Four completed hard levels give a bar of 0.4 and the text 4/10. Dividing by
                    // 10f keeps the fraction, and the clamp stops the bar at full; the text isn't
                    // clamped.
                    superHardLockBar.fillAmount = Math.Clamp(completed / 10f, 0f, 1f);
                }
                if (superHardLockText != null)
                {
                    superHardLockText.text = completed.ToString(CultureInfo.InvariantCulture) + "/10";
                }
            }
            else
            {
                superHardLockPanel?.SetActive(false);
                items.AddRange(ChallengeModeHelper.BuildSuperHardItems());
            }
        }
        else
        {
            superHardLockPanel?.SetActive(false);
            items.AddRange(ChallengeModeHelper.BuildHardItems());
        }
        if (scrollList.dataSource != this)
        {
            scrollList.dataSource = this;
        }
        scrollList.Reload();
    }

    /// <summary>Replaces the record at list position <paramref name="position"/> (a challenge just bought).</summary>
    public void SetItem(int position, ChallengeDataBase data)
    {
        // Only the record changes here. The list isn't reloaded, so the caller must redraw a
        // visible card itself, as ChallengeModeItem.Buy does.
        ArgumentNullException.ThrowIfNull(data);
        if (position < 0 || position >= items.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, $"the list holds {items.Count} challenges");
        }
        items[position] = data;
    }

    /// <summary>
    /// Counts rows, not cards, rounded up: 7 cards give (7 + 2) / 3 = 3 rows, and 0 cards give 2 /
    /// 3 = 0. numberOfCellsPerRow must not be 0.
    /// </summary>
    public int GetItemCount() => (items.Count + numberOfCellsPerRow - 1) / numberOfCellsPerRow;

    public float GetItemHeight(int index) => ROW_HEIGHT;

    public string GetCellKind(int index) => RowKind;

    public GameObject CreateCell(string kind) =>
        (rowFactory ?? throw new InvalidOperationException($"the {nameof(ChallengeModeTab)} on '{name}' has no {nameof(rowFactory)}"))(this);

    public void BindCell(ScrollCell cell, int index)
    {
        var view = (ChallengeItemView)cell;
        for (var j = 0; j < view.items.Length; j++)
        {
            // Turns row and column into a list position. With 7 records, row 2 starts at 6: its
            // first card gets items[6], while the other two get null and hide, which also clears
            // what a reused cell showed before.
            var at = index * numberOfCellsPerRow + j;
            var item = view.items[j];
            item.tab = this;
            item.Prepare(j < numberOfCellsPerRow && at < items.Count ? items[at] : null);
        }
    }
}

/// <summary>The button of one tab: its number is what the tab click carries.</summary>
public sealed class ChallengeModeTabButton : Component
{
    public int TabIndex;
    public Button? button;
    public Image? face;
    public GameObject? notificationDot;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        EventManager.Instance?.TriggerEvent(EventName.ChallengeModeTabClick, TabIndex);
    }
}

/// <summary>
/// The challenge panel of the menu: hidden until the menu button or the flow opens it, two tabs (hard,
/// super hard), the player's coins, and a lock over everything below main level 16.
/// </summary>
public sealed class ChallengeModePanel : Component
{
    public const string LockLine = "Challenge Mode will unlock at Level {0}!";
    private static readonly System.Text.CompositeFormat LockFormat = System.Text.CompositeFormat.Parse(LockLine);
    public static readonly Color UnselectedTab = new(0.8773585f, 0.8773585f, 0.8773585f, 1f);

    public static ChallengeModePanel? instance { get; private set; }


    internal static void ResetForNewRun() => instance = null;

    public GameObject? container;
    public GameObject? levelLockOverlay;

    /// <summary>What the lock hides while the mode is closed (the tabs and their buttons).</summary>
    public GameObject[] lockedAway = Array.Empty<GameObject>();
    public Text[] levelLockTexts = Array.Empty<Text>();
    public ChallengeModeTab? hardTab;
    public ChallengeModeTab? superHardTab;
    public ChallengeModeTabButton? hardTabButton;
    public ChallengeModeTabButton? superHardTabButton;
    public Text? coinText;
    public Button? closeButton;

    private Action? _closeAction;
    private bool _listening;
    private bool _openedEarly;

    public bool isOpen => container is { activeSelf: true };

    public bool isSuperHardShown => superHardTab is { gameObject.activeSelf: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the panel that is still the current one clears the reference; if a newer panel has
        // taken over in Awake, its reference stays.
        if (instance == this)
        {
            instance = null;
        }
        // _listening is set in Start once both listeners are added, so a panel destroyed before
        // that has nothing to remove.
        if (_listening && EventManager.Instance is { isAlive: true } bus)
        {
            bus.RemoveListener(EventName.ChallengeModeClick, OnChallengeModeClick);
            bus.RemoveListener(EventName.ChallengeModeTabClick, OnTabClick);
        }
    }

    /// <summary>
    /// Every enabling goes back to the hard tab. Parts may still be unset at this point, which the
    /// null checks in these methods allow; Start is where a missing container or tab throws.
    /// </summary>
    protected override void OnEnable()
    {
        ShowTab(superHard: false);
        UpdateCoinText();
        UpdateTabNotifications();
    }

    protected override void Start()
    {
        if (container == null || hardTab == null || superHardTab == null)
        {
            throw new InvalidOperationException($"the {nameof(ChallengeModePanel)} on '{name}' is missing a part; build it with {nameof(ChallengeMenu)}");
        }
        var locked = PersistenceManager.GetLevelIndex() < ChallengeModeHelper.OPEN_LEVEL;
        levelLockOverlay?.SetActive(locked);
        foreach (var o in lockedAway)
        {
            o.SetActive(!locked);
        }
        foreach (var t in levelLockTexts)
        {
            t.text = string.Format(CultureInfo.InvariantCulture, LockFormat, ChallengeModeHelper.OPEN_LEVEL);
        }
        // The flow may have opened the panel before its first frame; only a panel nobody opened starts hidden.
        if (!_openedEarly)
        {
            container.SetActive(false);
        }
        var bus = EventManager.Instance ?? throw new InvalidOperationException($"the {nameof(ChallengeModePanel)} needs the {nameof(EventManager)}");
        bus.AddListener(EventName.ChallengeModeClick, OnChallengeModeClick);
        bus.AddListener(EventName.ChallengeModeTabClick, OnTabClick);
        _listening = true;
        closeButton?.onClick.AddListener(CloseButtonClick);
        UpdateTabColors();
        UpdateCoinText();
    }

    private void OnChallengeModeClick()
    {
        // The same event opens and closes, by flipping the container. Opening this way resets to
        // the hard tab, unlike OpenTabOnStart, which shows the tab it is asked for.
        var open = !container!.activeSelf;
        if (open)
        {
            ShowTab(superHard: false);
            UpdateTabNotifications();
        }
        container.SetActive(open);
        UpdateCoinText();
    }

    private void OnTabClick(object tab)
    {
        // Tab 1 is super hard and every other int is hard; a payload that isn't an int, null
        // included, throws.
        var superHard = tab is int i ? i == 1 : throw new ArgumentException($"a tab click carries the tab's number, not {tab?.GetType().Name ?? "nothing"}", nameof(tab));
        if (superHard == isSuperHardShown)
        {
            return;
        }
        ShowTab(superHard);
    }

    private void ShowTab(bool superHard)
    {
        hardTab?.gameObject.SetActive(!superHard);
        superHardTab?.gameObject.SetActive(superHard);
        // Comes after the switch, because UpdateTabColors reads the active tab object to decide
        // which button is white.
        UpdateTabColors();
    }

    public void UpdateTabColors()
    {
        var superHard = isSuperHardShown;
        if (hardTabButton?.face != null)
        {
            hardTabButton.face.color = superHard ? UnselectedTab : Color.white;
        }
        if (superHardTabButton?.face != null)
        {
            superHardTabButton.face.color = superHard ? Color.white : UnselectedTab;
        }
    }

    public void UpdateCoinText()
    {
        if (coinText != null)
        {
            coinText.text = InventoryHelper.GetShown(InventoryItemType.Coins).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateTabNotifications()
    {
        hardTabButton?.notificationDot?.SetActive(ChallengeModeHelper.IsNotificationHardAvailable());
        superHardTabButton?.notificationDot?.SetActive(ChallengeModeHelper.IsNotificationSuperHardAvailable());
    }

    /// <summary>Opens the panel on a tab (the menu flow after a challenge level); <paramref name="closeAction"/> runs once when it is closed.</summary>
    public void OpenTabOnStart(bool superHard, Action? closeAction)
    {
        _closeAction = closeAction;
        _openedEarly = true;
        container!.SetActive(true);
        // Follows the activation so that the requested tab wins if showing the container also runs
        // OnEnable, which selects the hard tab.
        ShowTab(superHard);
        UpdateCoinText();
        UpdateTabNotifications();
    }

    public void CloseButtonClick()
    {
        SoundManager.PlaySound(SoundType.UITap);
        // The event toggles, so it is sent only while the panel is open; otherwise closing would
        // open it. The close action below runs either way.
        if (container!.activeSelf)
        {
            EventManager.Instance?.TriggerEvent(EventName.ChallengeModeClick);
        }
        // The field is emptied before the call, so the action runs once, and an action that opens
        // the panel again with a new closeAction keeps that new one.
        var told = _closeAction;
        _closeAction = null;
        told?.Invoke();
    }
}
