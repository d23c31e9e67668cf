using GridlockDrive.Engine.Input;
using GridlockDrive.Game.Shell;
using INotifyPropertyChanged = System.ComponentModel.INotifyPropertyChanged;
using PropertyChangedEventArgs = System.ComponentModel.PropertyChangedEventArgs;

namespace GridlockDrive.Game.DevOptions;

/// <summary>
/// The developer options panel: a page over everything else (menu, level, ads) listing the options by
/// category, opened with F1 or the small "DEV" tab at the left edge. It exists only in runs started
/// with --dev (<see cref="Install"/>); a player's run has neither the key nor the tab.
/// </summary>
public sealed class DevOptionsPanel : Component, IScrollListDataSource
{
    /// <summary>Above the rewarded-video overlay (32000) and the network's debugger (32100).</summary>
    public const int SORTING_ORDER = 32500;

    public const Key TOGGLE_KEY = Key.F1;

    public const string TITLE = "Developer options";

    private const float PANEL_WIDTH = 1000f;
    private const float PANEL_HEIGHT = 1780f;
    private const float HEADER_HEIGHT = 150f;
    private const float FOOTER_HEIGHT = 120f;
    private const float ROW_HEIGHT = 140f;
    private const float CATEGORY_HEIGHT = 100f;
    /// <summary>
    /// Seconds between repaints of an open page, which catch changes that come without a
    /// notification.
    /// </summary>
    private const float REFRESH_SECONDS = 0.5f;
    private const float CONFIRM_SECONDS = 3f;

    internal static readonly Color PanelColor = UiPalette.ToolPanelWhite;
    internal static readonly Color Navy = UiPalette.ToolInkNavy;
    internal static readonly Color Ink = UiPalette.ToolInkNavy;
    internal static readonly Color Muted = UiPalette.ToolMutedGrey;
    internal static readonly Color RowColor = Color.white;
    internal static readonly Color Field = UiPalette.ToolFieldGrey;
    internal static readonly Color Accent = UiPalette.ToolAccentBlue;
    internal static readonly Color AccentDark = UiPalette.ToolAccentLip;
    internal static readonly Color Good = UiPalette.ToolGoodGreen;
    internal static readonly Color Bad = UiPalette.ToolBadRed;
    internal static readonly Color BadDark = UiPalette.WarningRedLip;

    /// <summary>
    /// The list's rows in display order. One half of each pair is set: (category, null) for a
    /// title, (null, option) for an option. List indexes refer to this list and not to options.
    /// </summary>
    private readonly List<(string? category, DevOption? option)> _rows = new();
    /// <summary>
    /// Scratch list for RefreshVisible, kept so that a repaint does not need a new one.
    /// </summary>
    private readonly List<ScrollCell> _visible = new();
    /// <summary>
    /// The container, if it announces changes; kept so that the handler can be removed again.
    /// Otherwise null, and outside changes show up at the next timed repaint.
    /// </summary>
    private INotifyPropertyChanged? _notifier;
    private GameObject _page = null!;
    private Text _message = null!;
    private float _nextRefresh;
    /// <summary>
    /// The action whose first tap has been taken. It counts until _confirmUntil, in unscaled time.
    /// </summary>
    private DevOption? _confirming;
    private float _confirmUntil;

    /// <summary>The --dev switch was given: the panel comes with the first scene.</summary>
    public static bool isInstalled { get; private set; }

    /// <summary>
    /// The panel created last, or null after its destruction or a reset.
    /// </summary>
    public static DevOptionsPanel? instance { get; private set; }

    public IReadOnlyList<DevOption> options { get; private set; } = Array.Empty<DevOption>();

    public ScrollList list { get; private set; } = null!;

    public Button cornerButton { get; private set; } = null!;

    public Button closeButton { get; private set; } = null!;

    /// <summary>
    /// The page object's own active flag is the open state, so there is no second flag to keep in
    /// step. It can be read once Build has created the page.
    /// </summary>
    public bool isOpen => _page.activeSelf;

    /// <summary>The line at the foot of the page: the last result or error.</summary>
    public string message => _message.text;

    public bool messageIsError { get; private set; }

    /// <summary>The number being typed into, if any.</summary>
    public DevOption? editing { get; private set; }

    /// <summary>
    /// Holds at most 11 characters, enough for "-2147483648", the longest int.
    /// </summary>
    public string editText { get; private set; } = "";

    /// <summary>Makes the panel part of this run: it is built when the first scene has loaded.</summary>
    public static void Install()
    {
        // A second call must not subscribe again, or the handler would be attached twice.
        if (isInstalled)
        {
            return;
        }
        isInstalled = true;
        SceneManager.sceneLoaded += OnFirstSceneLoaded;
    }

    private static void OnFirstSceneLoaded(Scene scene)
    {
        // Unsubscribes first, so later scene loads do not come here.
        SceneManager.sceneLoaded -= OnFirstSceneLoaded;
        // A panel made by a direct call to Create is kept if it is still alive.
        if (instance is not { isAlive: true })
        {
            Create(SROptions.Current);
        }
    }

    /// <summary>Forgets the switch and the panel (a new run in the same process: tests).</summary>
    internal static void ResetForNewRun()
    {
        // Removing a handler that is no longer attached does nothing, so this also works after the
        // first scene has loaded.
        SceneManager.sceneLoaded -= OnFirstSceneLoaded;
        isInstalled = false;
        if (instance?._notifier is { } n)
        {
            // Without this the container would go on holding the old panel through its event. The
            // panel's objects are not destroyed here.
            n.PropertyChanged -= instance.OnPropertyChanged;
        }
        instance = null;
    }

    /// <summary>
    /// True when a press at <paramref name="screenPoint"/> belongs to the panel (it is open, or the point is on
    /// its tab), so the level must not take it as a tap on a vehicle.
    /// </summary>
    public static bool BlocksPointer(Vector2 screenPoint) =>
        instance is { isAlive: true } p && (p.isOpen || (p.cornerButton.isActiveAndEnabled && p.cornerButton.rectTransform.ContainsScreenPoint(screenPoint)));

    /// <summary>Builds the panel (closed) on its own canvas, kept across scenes.</summary>
    public static DevOptionsPanel Create(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var canvas = GameUi.NewCanvas("DevOptions", SORTING_ORDER);
        var panel = canvas.gameObject.AddComponent<DevOptionsPanel>();
        panel.Build(canvas.rectTransform, container);
        // Published after Build, so if the registry rejects a property type, the exception leaves
        // instance as it was.
        instance = panel;
        return panel;
    }

    public void Open()
    {
        if (isOpen)
        {
            return;
        }
        _page.SetActive(true);
        cornerButton.gameObject.SetActive(false);
        // RefreshVisible does nothing while the page is closed, so the rows are loaded anew on
        // opening to show current values.
        list.Reload();
        _nextRefresh = Time.unscaledTime + REFRESH_SECONDS;
    }

    public void Close()
    {
        if (!isOpen)
        {
            return;
        }
        // Typed text is dropped, not applied; a caller that wants to keep it must call CommitEdit
        // first, as the F1 handling does. It comes before the page is hidden because its repaint
        // needs an open page.
        CancelEdit();
        // A pending confirmation does not survive closing, so the action needs two taps again.
        _confirming = null;
        _page.SetActive(false);
        cornerButton.gameObject.SetActive(true);
    }

    public void Toggle()
    {
        if (isOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    /// <summary>The row index of the option named <paramref name="name"/> (its member name), or -1.</summary>
    public int RowOf(string name) => _rows.FindIndex(r => r.option?.name == name);

    /// <summary>
    /// Unlike RowOf, which returns -1, this throws on an unknown name.
    /// </summary>
    public DevOption Option(string name) =>
        options.FirstOrDefault(o => o.name == name) ?? throw new ArgumentException($"there is no developer option '{name}'", nameof(name));

    // ---- what the rows do ----

    internal void Step(DevOption option, int delta) => Try(option, () => option.Step(delta), null);

    /// <summary>
    /// A null text makes Try report the option's new value instead of a fixed sentence.
    /// </summary>
    internal void Cycle(DevOption option, int delta) => Try(option, () => option.Cycle(delta), null);

    /// <summary>
    /// The read happens inside the delegate, so a toggle that cannot be read is reported like a
    /// failed write.
    /// </summary>
    internal void Flip(DevOption option) => Try(option, () => option.Write(!option.ReadToggle()), null);

    internal void Run(DevOption option)
    {
        // The first tap arms and returns. Armed at 10.0 s, a second tap up to 13.0 s runs the
        // action, while one at 13.1 s arms it again until 16.1 s. Tapping another action that asks
        // for confirmation moves the arming to that one.
        if (option.confirmPrompt != null && (_confirming != option || Time.unscaledTime > _confirmUntil))
        {
            _confirming = option;
            _confirmUntil = Time.unscaledTime + CONFIRM_SECONDS;
            RefreshVisible();
            return;
        }
        // Cleared before the action runs, so a failed action has to be confirmed anew, and running
        // an action without a prompt cancels a pending one.
        _confirming = null;
        // The page closes on success alone, so that an error stays readable in the footer.
        if (Try(option, option.Invoke, option.displayName + " done") && option.closesPanel)
        {
            Close();
        }
        RefreshVisible();
    }

    /// <summary>Starts typing into a number; the field shows what is typed until Enter (or a tap elsewhere) sets it.</summary>
    internal void BeginEdit(DevOption option)
    {
        // A second tap on the same field keeps what has been typed so far.
        if (editing == option)
        {
            return;
        }
        // There is a single editText, so the number typed into another field is applied before
        // this edit takes over.
        CommitEdit();
        editing = option;
        editText = "";
        RefreshVisible();
    }

    public void CommitEdit()
    {
        var option = editing;
        if (option == null)
        {
            return;
        }
        // The edit state is copied and cleared before the write, because Try and change
        // notifications repaint the rows during it; the field would otherwise still show the typed
        // text instead of the value.
        var text = editText;
        editing = null;
        editText = "";
        // Nothing typed, or a lone minus sign, leaves the option as it was, without a message.
        if (text.Length > 0 && text != "-")
        {
            // Digits beyond int, such as 99999999999, fail to parse and get the message below. A
            // number that fits int but not the option's range parses and is then refused by Write,
            // whose reason Try shows.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                Try(option, () => option.Write(value), null);
            }
            else
            {
                Show($"{option.displayName}: '{text}' is not a whole number", error: true);
            }
        }
        RefreshVisible();
    }

    public void CancelEdit()
    {
        if (editing == null)
        {
            return;
        }
        editing = null;
        editText = "";
        RefreshVisible();
    }

    /// <summary>Runs an option's change; its error is shown on the page instead of ending the frame.</summary>
    private bool Try(DevOption option, Action change, string? done)
    {
        // DevOption.Call has unwrapped reflection's exception, so these are the option's own
        // errors or the checks in DevOption. ArgumentOutOfRangeException is caught as an
        // ArgumentException; types not listed here go on to the caller.
        try
        {
            change();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            var reason = ReasonOf(e);
            Show($"{option.displayName}: {reason}", error: true);
            Log.Warning($"[dev] {option.name}: {reason}");
            RefreshVisible();
            return false;
        }
        // The value is read back after the change, so the message shows what the option really
        // holds: stepping 95 by 10 with a maximum of 100 reports 100.
        Show(done ?? $"{option.displayName} = {option.ReadText()}", error: false);
        RefreshVisible();
        return true;
    }

    /// <summary>The error's own sentence, without the runtime's "(Parameter …)" and "Actual value" tails.</summary>
    internal static string ReasonOf(Exception e)
    {
        // An out-of-range message "Lives takes 0 to 3, not 7 (Parameter 'Lives')", followed by an
        // "Actual value" line, becomes "Lives takes 0 to 3, not 7". A message without the
        // parameter tail is cut at its first line break.
        var text = e.Message;
        var cut = text.IndexOf(" (Parameter '", StringComparison.Ordinal);
        if (cut >= 0)
        {
            text = text[..cut];
        }
        var line = text.IndexOf('\n');
        return line >= 0 ? text[..line] : text;
    }

    private void Show(string text, bool error)
    {
        _message.text = text;
        _message.color = error ? Bad : Good;
        messageIsError = error;
    }

    // ---- frame ----

    protected override void Update()
    {
        if (Input.GetKeyDown(TOGGLE_KEY))
        {
            // Close would discard the typed number, so F1 applies it first.
            CommitEdit();
            Toggle();
            return;
        }
        if (!isOpen)
        {
            return;
        }
        // During an edit Escape belongs to UpdateEdit, where it cancels the typing; it closes the
        // page when nothing is being typed.
        if (editing != null)
        {
            UpdateEdit();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        // Gives the button its normal caption back once the time for the second tap is over.
        if (_confirming != null && Time.unscaledTime > _confirmUntil)
        {
            _confirming = null;
            RefreshVisible();
        }
        if (Time.unscaledTime >= _nextRefresh)
        {
            // Values also change from outside (coins won, the clock ticking).
            _nextRefresh = Time.unscaledTime + REFRESH_SECONDS;
            RefreshVisible();
        }
    }

    private void UpdateEdit()
    {
        var changed = false;
        foreach (var c in Input.inputString)
        {
            // Eleven characters leave room for a sign and ten digits. A minus sign counts only as
            // the first character, and other characters are ignored.
            if (char.IsAsciiDigit(c) && editText.Length < 11)
            {
                editText += c;
                changed = true;
            }
            else if (c == '-' && editText.Length == 0)
            {
                editText = "-";
                changed = true;
            }
        }
        if (Input.GetKeyDown(Key.Backspace) && editText.Length > 0)
        {
            editText = editText[..^1];
            changed = true;
        }
        // Checked after the characters, so digits that arrive in the same frame as Enter are part
        // of the number.
        if (Input.GetKeyDown(Key.Enter))
        {
            CommitEdit();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            CancelEdit();
            return;
        }
        // A press anywhere but on the field being typed into (scrolled away, say) sets the number.
        if (Input.GetMouseButtonDown(0) && FieldOf(editing!)?.ContainsScreenPoint(Input.mousePosition) != true)
        {
            CommitEdit();
            return;
        }
        if (changed)
        {
            RefreshVisible();
        }
    }

    private RectTransform? FieldOf(DevOption option)
    {
        // Null when the option's row has no cell at the moment, for instance because it is
        // scrolled away. UpdateEdit then treats a press anywhere as outside the field and commits.
        var index = _rows.FindIndex(r => r.option == option);
        return index >= 0 && list.GetCell(index) is DevOptionCell cell ? cell.field : null;
    }

    private void RefreshVisible()
    {
        if (!isOpen)
        {
            return;
        }
        list.GetActiveCells(_visible);
        foreach (var c in _visible)
        {
            if (c is DevOptionCell cell)
            {
                cell.Refresh();
            }
        }
    }

    private void OnPropertyChanged(object? sender, PropertyChangedEventArgs e)
    {
        // The container may outlive the panel and still raise the event. The property's name is
        // not looked at: all visible rows are read again.
        if (isAlive)
        {
            RefreshVisible();
        }
    }

    protected override void OnDestroy()
    {
        if (_notifier != null)
        {
            _notifier.PropertyChanged -= OnPropertyChanged;
        }
        // A newer panel may have taken the place already, and destroying the old one must not
        // clear it.
        if (instance == this)
        {
            instance = null;
        }
    }

    // ---- cells ----

    internal bool IsConfirming(DevOption option) => _confirming == option && Time.unscaledTime <= _confirmUntil;

    public int GetItemCount() => _rows.Count;

    /// <summary>
    /// Tells titles from options by the null half of the pair, as GetCellKind does.
    /// </summary>
    public float GetItemHeight(int index) => _rows[index].option == null ? CATEGORY_HEIGHT : ROW_HEIGHT;

    /// <summary>
    /// The name selects both the cells that can be reused for a row and the branch
    /// DevOptionCell.Build takes, so the strings must match there.
    /// </summary>
    public string GetCellKind(int index) => _rows[index].option?.kind.ToString() ?? "Category";

    public GameObject CreateCell(string kind) => DevOptionCell.Create(this, kind);

    public void BindCell(ScrollCell cell, int index)
    {
        // Holds because CreateCell puts a DevOptionCell on each object it returns.
        var view = (DevOptionCell)cell;
        view.Bind(_rows[index].category, _rows[index].option);
    }

    // ---- building ----

    private void Build(RectTransform root, object container)
    {
        options = DevOptionRegistry.Build(container);
        string? category = null;
        foreach (var o in options)
        {
            if (o.category != category)
            {
                category = o.category;
                _rows.Add((category, null));
            }
            _rows.Add((null, o));
        }
        if (container is INotifyPropertyChanged n)
        {
            _notifier = n;
            n.PropertyChanged += OnPropertyChanged;
        }

        cornerButton = BuildCornerTab(root);
        cornerButton.onClick.AddListener(Open);

        var page = RectTransform.Create("Page", root);
        page.StretchToParent();
        _page = page.gameObject;
        // The dim takes every press that misses the page, so nothing under the panel reacts.
        GameUi.Img(page, UiPalette.ToolScrimBlack with { a = 0.62f }, blocksPointer: true);

        var sheet = GameUi.Box("Sheet", page, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        var sheetImg = GameUi.Img(sheet, PanelColor, 44f, blocksPointer: true);
        sheetImg.shadowColor = Color.black with { a = 0.35f };
        sheetImg.shadowOffset = new Vector2(0f, -18f);

        var header = RectTransform.Create("Header", sheet);
        header.anchorMin = new Vector2(0f, 1f);
        header.anchorMax = new Vector2(1f, 1f);
        header.pivot = new Vector2(0.5f, 1f);
        header.sizeDelta = new Vector2(0f, HEADER_HEIGHT);
        header.anchoredPosition = Vector2.Zero;
        GameUi.Img(header, Navy, 44f, blocksPointer: false);
        // Square off the header's lower corners where it meets the list.
        var seam = RectTransform.Create("Seam", header);
        seam.anchorMin = Vector2.Zero;
        seam.anchorMax = new Vector2(1f, 0f);
        seam.pivot = new Vector2(0.5f, 0f);
        seam.sizeDelta = new Vector2(0f, 50f);
        seam.anchoredPosition = Vector2.Zero;
        GameUi.Img(seam, Navy, blocksPointer: false);
        var title = GameUi.ChildLabel(header, "Title", "<b>" + TITLE + "</b>", 60f, Color.white, TextAnchor.MiddleLeft, left: 50f, right: 160f);
        title.horizontalOverflow = HorizontalWrapMode.Overflow;

        var close = GameUi.Box("Close", header, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(100f, 100f));
        var closeImg = GameUi.Img(close, Bad, 50f, blocksPointer: true);
        closeImg.outlineColor = Color.white;
        closeImg.outlineWidth = 6f;
        GameUi.ChildLabel(close, "X", "\u00D7", 80f, Color.white);
        closeButton = close.gameObject.AddComponent<Button>();
        closeButton.onClick.AddListener(Close);

        var body = RectTransform.Create("Options", sheet);
        body.StretchToParent(left: 24f, right: 24f, top: HEADER_HEIGHT + 12f, bottom: FOOTER_HEIGHT);
        var bodyImg = GameUi.Img(body, Color.clear, blocksPointer: true);
        body.gameObject.AddComponent<RectMask>();
        list = body.gameObject.AddComponent<ScrollList>();
        list.spacing = 10f;
        list.paddingTop = 6f;
        list.paddingBottom = 16f;
        list.cacheMargin = ROW_HEIGHT;
        list.dataSource = this;

        var footer = RectTransform.Create("Footer", sheet);
        footer.anchorMin = Vector2.Zero;
        footer.anchorMax = new Vector2(1f, 0f);
        footer.pivot = new Vector2(0.5f, 0f);
        footer.sizeDelta = new Vector2(0f, FOOTER_HEIGHT);
        footer.anchoredPosition = Vector2.Zero;
        var rule = RectTransform.Create("Rule", footer);
        rule.anchorMin = new Vector2(0f, 1f);
        rule.anchorMax = new Vector2(1f, 1f);
        rule.sizeDelta = new Vector2(-60f, 4f);
        rule.anchoredPosition = Vector2.Zero;
        GameUi.Img(rule, Field, blocksPointer: false);
        _message = GameUi.ChildLabel(footer, "Message", "F1 opens and closes this page", 38f, Muted, TextAnchor.MiddleLeft, left: 50f, right: 50f);
        _message.horizontalOverflow = HorizontalWrapMode.Wrap;

        _page.SetActive(false);
    }

    /// <summary>
    /// A small tab on the left edge, low: above the level's helicopter button in the strip the board never
    /// reaches, and over nothing but scenery in the menu. Wholly on screen, so it can be clicked anywhere.
    /// </summary>
    private static Button BuildCornerTab(RectTransform root)
    {
        var tab = GameUi.Box("DevTab", root, new Vector2(0f, 0f), new Vector2(0f, 205f), new Vector2(120f, 80f));
        var img = GameUi.Img(tab, UiPalette.ToolTabSlate, 30f, blocksPointer: true);
        img.outlineColor = Color.white with { a = 0.85f };
        img.outlineWidth = 4f;
        GameUi.ChildLabel(tab, "Caption", "<b>DEV</b>", 36f, Color.white);
        var button = tab.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }
}
