using GridlockDrive.Game.Shell;
using static GridlockDrive.Game.Shell.GameUi;

namespace GridlockDrive.Game.Services;

/// <summary>The stand-in network's own status page: what it knows, refreshed every frame while open.</summary>
public sealed class MediationDebuggerScreen : Component
{
    private static readonly Color Panel = UiPalette.ToolSheetWhite;
    private static readonly Color Header = UiPalette.ToolInkNavy;
    private static readonly Color Ink = UiPalette.ToolInkNavy;
    private static readonly Color Muted = UiPalette.ToolMutedGrey;
    private static readonly Color Stripe = UiPalette.ToolFieldGrey;
    private static readonly Color Good = UiPalette.ToolOkGreen;
    private static readonly Color Bad = UiPalette.ToolBadRed;
    private static readonly Color Wait = UiPalette.ToolWaitAmber;

    private static UiSprite? _dot;

    private const float ROW_HEIGHT = 88f;

    private readonly List<Row> _rows = new();
    private SimulatedAdNetwork _network = null!;

    public Button closeButton { get; private set; } = null!;

    /// <summary>The rows as shown: label and value text.</summary>
    public IEnumerable<(string label, string value)> rows => _rows.Select(r => (r.label, r.value.text));

    public static MediationDebuggerScreen Open(SimulatedAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        var canvas = NewCanvas("MediationDebugger", RewardedVideoOverlay.OVERLAY_SORTING_ORDER + 100);
        var screen = canvas.gameObject.AddComponent<MediationDebuggerScreen>();
        screen._network = network;
        screen.Build(canvas.rectTransform);
        screen.Refresh();
        return screen;
    }

    public void Close() => Destroy(gameObject);

    protected override void Update() => Refresh();

    private void Build(RectTransform root)
    {
        _dot ??= Disc("debugger dot", Color.white, 64);

        var dim = RectTransform.Create("Dim", root);
        dim.StretchToParent();
        Img(dim, UiPalette.ToolScrimBlack with { a = 0.72f }, blocksPointer: true);

        var panel = Box("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(980f, 1760f));
        var p = Img(panel, Panel, 48f, blocksPointer: false);
        p.shadowColor = Color.black with { a = 0.4f };
        p.shadowOffset = new Vector2(0f, -20f);

        var head = RectTransform.Create("Header", panel);
        head.anchorMin = new Vector2(0f, 1f);
        head.anchorMax = Vector2.One;
        head.pivot = new Vector2(0.5f, 1f);
        head.sizeDelta = new Vector2(0f, 210f);
        head.anchoredPosition = Vector2.Zero;
        Img(head, Header, 48f, blocksPointer: false);
        // Square off the header's lower corners where it meets the rows.
        var skirt = RectTransform.Create("Skirt", head);
        skirt.anchorMin = Vector2.Zero;
        skirt.anchorMax = new Vector2(1f, 0f);
        skirt.pivot = new Vector2(0.5f, 0f);
        skirt.sizeDelta = new Vector2(0f, 48f);
        Img(skirt, Header, blocksPointer: false);
        var title = Box("Title", head, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 90f));
        Label(title, "Mediation debugger", 64f, Color.white);
        var sub = Box("Subtitle", head, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(900f, 60f));
        var subtitle = Label(sub, "Simulated ad network", 38f, Color.white with { a = 0.7f });
        subtitle.horizontalOverflow = HorizontalWrapMode.Overflow;

        AddRow(panel, "Network", () => (SimulatedAdNetwork.NETWORK_NAME, null));
        AddRow(panel, "Initialised", () => _network.initState switch
        {
            SimulatedAdNetwork.InitState.Initialised => ("Yes", Good),
            SimulatedAdNetwork.InitState.Initialising => ("Starting\u2026", Wait),
            SimulatedAdNetwork.InitState.Failed => ("Failed", Bad),
            _ => ("No", Bad),
        });
        AddRow(panel, "SDK key", () => (_network.hasSdkKey ? $"set ({_network.sdkKeyLength} chars, hidden)" : "not set", _network.hasSdkKey ? Good : Bad));
        AddRow(panel, "User id", () => (Shorten(_network.userId), null));
        AddRow(panel, "Privacy", () => ($"consent {YesNo(_network.hasUserConsent)} \u2022 DNS {YesNo(_network.doNotSell)} \u2022 minor {YesNo(_network.isAgeRestrictedUser)}", null));
        AddRow(panel, "Rewarded unit", () => (string.Join(", ", _network.adUnitIds), null));
        AddRow(panel, "Rewarded ad", () =>
            _network.overlay != null ? ("Showing", Wait) :
            _network.hasLoadedAd ? ("Loaded", Good) :
            _network.isLoading ? ("Loading\u2026", Wait) : ("Not loaded", Bad));
        AddRow(panel, "Fill rate", () => (Percent(_network.settings.fillRate), null));
        AddRow(panel, "Load latency", () => (Invariant($"{_network.settings.minLoadSeconds:0.0}\u2013{_network.settings.maxLoadSeconds:0.0} s"), null));
        AddRow(panel, "Loads", () => (Invariant($"{_network.loadRequests} asked \u2022 {_network.fills} filled \u2022 {_network.noFills} no fill"), null));
        AddRow(panel, "Impressions", () => (Invariant($"{_network.impressions} ({_network.rewardsPaid} rewarded)"), null));
        AddRow(panel, "Last revenue", () => (_network.impressions == 0 ? "\u2014" : Dollars(_network.lastRevenue), null));
        AddRow(panel, "Total revenue", () => (Dollars(_network.totalRevenue), null));
        AddRow(panel, "Last error", () => (_network.lastError is { } e ? $"{e.code} ({e.message})" : "none", _network.lastError == null ? null : Bad));

        var close = Box("CloseButton", panel, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(480f, 130f));
        close.pivot = new Vector2(0.5f, 0f);
        closeButton = PillButton(close, "CLOSE", 58f, UiPalette.FaceBlue, UiPalette.LipBlue, 50f);
        closeButton.onClick.AddListener(Close);
    }

    private void AddRow(RectTransform panel, string label, Func<(string text, Color? dot)> read)
    {
        var i = _rows.Count;
        var rt = RectTransform.Create("Row " + label, panel);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-60f, ROW_HEIGHT);
        rt.anchoredPosition = new Vector2(0f, -240f - i * ROW_HEIGHT);
        Img(rt, i % 2 == 0 ? Stripe : Panel, 22f, blocksPointer: false);
        var name = ChildLabel(rt, "Label", label, 38f, Muted, TextAnchor.MiddleLeft, left: 30f, right: 600f);
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        name.bestFit = true; // the longer names shrink a little rather than run into the value
        name.maxSize = 38f;
        name.minSize = 28f;
        var dotRt = Box("Dot", rt, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(30f, 30f));
        dotRt.pivot = new Vector2(1f, 0.5f);
        var dot = Img(dotRt, Color.white, blocksPointer: false);
        dot.sprite = _dot;
        var value = ChildLabel(rt, "Value", "", 40f, Ink, TextAnchor.MiddleRight, left: 310f, right: 80f);
        value.bestFit = true;
        value.maxSize = 40f;
        value.minSize = 22f;
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        _rows.Add(new Row(label, value, dot, read));
    }

    private void Refresh()
    {
        foreach (var row in _rows)
        {
            var (text, dot) = row.read();
            if (row.value.text != text)
            {
                row.value.text = text;
            }
            row.dot.enabled = dot != null;
            if (dot is { } c)
            {
                row.dot.color = c;
            }
        }
    }

    private static string YesNo(bool v) => v ? "yes" : "no";

    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static string Dollars(double v) => "$" + v.ToString("0.0000", CultureInfo.InvariantCulture);

    private static string Shorten(string id) => string.IsNullOrEmpty(id) ? "not set" : id.Length <= 13 ? id : id[..8] + "\u2026" + id[^4..];

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private sealed record Row(string label, Text value, Image dot, Func<(string text, Color? dot)> read);
}
