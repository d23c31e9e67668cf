/*
 * Turns clicks and keys into edits of the editor's level and draws the result back over the board.
 * Build creates the canvas, hands the panel its editor, lays out the controls and then hooks
 * ShowCheck to the editor's events. Two values link the parts: tool, replaced by the palette and
 * option buttons, and selected, moved by arrows and clicks; Put joins them into a cell code for
 * the level. Each frame Update clamps the selection, reads keys and then the mouse, refreshes the
 * counters and lets Follow place the frames and numbers through the camera. Tool captions and
 * check text change in ShowTool and ShowCheck instead.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Editor;

/// <summary>
/// The editor's screen: the check and the file's buttons in a band at the top, the palette at the bottom, and
/// over the board the cell frames, the selected cell, the faulty cell and the winning order on the vehicles.
/// Mouse and keys do the same things. The board is framed in the window the two bands leave.
/// </summary>
public sealed class EditorPanel : Component, ILevelHud
{
    /// <summary>
    /// The bands must hold the strips Lay puts in them: the last top strip starts at 228 and is 70
    /// high, ending at 298 of 310, and the last bottom strip ends at 264 + 52 = 316 of 330.
    /// </summary>
    private const float TopHeight = 310f;
    private const float BottomHeight = 330f;
    private const float RowWidth = 1080f;

    private static readonly Color Band = UiPalette.ToolInkNavy with { a = 0.94f };
    private static readonly Color CellLine = Color.white with { a = 0.28f };
    private static readonly Color Selected = UiPalette.FaceGold;
    private static readonly Color Fault = UiPalette.AlertRed;

    /// <summary>
    /// The position in this list is the tool's index for the palette buttons, _toolFaces and the
    /// digit keys, so key 1 is the first entry. Reordering it also means changing the starting
    /// _toolIndex. PickTool copies the vehicle even for kinds that are not vehicles, which sets it
    /// back to Car.
    /// </summary>
    private static readonly IReadOnlyList<(string caption, CellKind kind, VehicleType vehicle)> Tools =
    [
        ("EMPTY", CellKind.Empty, VehicleType.Car),
        ("ROAD", CellKind.Road, VehicleType.Car),
        ("CAR", CellKind.Vehicle, VehicleType.Car),
        ("TRUCK", CellKind.Vehicle, VehicleType.Truck),
        ("DOZER", CellKind.Vehicle, VehicleType.Bulldozer),
        ("STONES", CellKind.Stones, VehicleType.Car),
        ("WALK", CellKind.Crosswalk, VehicleType.Car),
        ("LIGHT", CellKind.Light, VehicleType.Car),
        ("CROSS", CellKind.Crossing, VehicleType.Car),
    ];

    /// <summary>
    /// The order here is the order in which the option buttons and the F and D keys step; after the
    /// last value Cycle goes back to the first.
    /// </summary>
    private static readonly IReadOnlyList<VehicleAlignment> Facings = [VehicleAlignment.Up, VehicleAlignment.Right, VehicleAlignment.Down, VehicleAlignment.Left];
    private static readonly IReadOnlyList<VehicleDirection> Paths = [VehicleDirection.Straight, VehicleDirection.Left, VehicleDirection.Right, VehicleDirection.U_Left, VehicleDirection.U_Right];
    private static readonly IReadOnlyList<RoadDirection> Roads = [RoadDirection.Vertical, RoadDirection.Horizontal, RoadDirection.Generic];
    /// <summary>
    /// Crossing numbers run from 1 to this count, and NextCrossing steps through a start and an end
    /// for each.
    /// </summary>
    private const int Crossings = 4;

    private LevelEditor _editor = null!;
    private RectTransform _top = null!;
    private RectTransform _bottom = null!;
    private RectTransform _overlay = null!;
    private Text _title = null!;
    private Text _status = null!;
    private Text _cellLine = null!;
    private Text _rows = null!;
    private Text _cols = null!;
    private Text _moves = null!;
    private readonly List<Image> _toolFaces = [];
    private Text _facing = null!;
    private Text _path = null!;
    private Text _road = null!;
    private Text _light = null!;
    private Text _crossing = null!;
    private RectTransform _selection = null!;
    private RectTransform _fault = null!;
    /// <summary>
    /// Pools for the cell frames and order numbers: Follow and ShowOrder add to them when more are
    /// needed and hide the surplus, so a smaller grid or shorter order destroys nothing.
    /// </summary>
    private readonly List<RectTransform> _cells = [];
    private readonly List<(RectTransform rt, Text text)> _tags = [];
    private GameObject _confirm = null!;
    /// <summary>
    /// Index 2 is CAR and must agree with the kind the tool property starts with, or the lit button
    /// would differ from what Put writes.
    /// </summary>
    private int _toolIndex = 2;
    private int _lightIndex;
    private int _crossingIndex;

    /// <summary>The tool the next put uses.</summary>
    public CellTool tool { get; private set; } = new() { kind = CellKind.Vehicle };

    public Place selected { get; private set; }

    /// <summary>The save-anyway question is up (a level that cannot be won).</summary>
    public bool isAskingToSave => _confirm.activeSelf;

    /// <summary>What the last save or play said, for the status line and the scenes.</summary>
    public string? lastMessage { get; private set; }

    /// <summary>
    /// The order matters: Lay ends by calling ShowCheck, which reads _editor, so the editor is set
    /// first. The events are hooked after Lay, when the labels that ShowCheck writes to exist.
    /// </summary>
    public static EditorPanel Build(LevelEditor editor)
    {
        ArgumentNullException.ThrowIfNull(editor);
        var go = new GameObject("Editor Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        var panel = go.AddComponent<EditorPanel>();
        panel._editor = editor;
        panel.Lay(RectTransform.Of(go));
        editor.checkChanged += _ => panel.ShowCheck();
        editor.boardChanged += panel.ShowCheck;
        editor.playersChanged += panel.ShowCheck;
        return panel;
    }

    /// <summary>
    /// Required by ILevelHud; nothing is shown for the number, as the title carries the file name
    /// instead.
    /// </summary>
    public void SetLevelText(int level)
    {
    }

    /// <summary>Between the two bands.</summary>
    public Rect? BoardArea()
    {
        // Y grows upward here, so the top band's yMin is its lower edge and the bottom band's yMax
        // its upper edge. When the bands touch or overlap there is no room between them and the
        // result is null.
        var top = _top.screenRect.yMin;
        var bottom = _bottom.screenRect.yMax;
        return top > bottom ? new Rect(0f, bottom, Engine.Hosting.Screen.width, top - bottom) : null;
    }

    private void Lay(RectTransform root)
    {
        _overlay = RectTransform.Create("Board Overlay", root);
        _overlay.StretchToParent();
        // The central pivot makes the points from ScreenToLocalPoint relative to the overlay's
        // centre. The frames and order numbers are anchored at that same centre, so such a point
        // can be used directly as their anchoredPosition; changing one side alone would shift the
        // marks.
        _overlay.pivot = new Vector2(0.5f, 0.5f);
        _selection = Frame("Selected Cell", Selected, 7f);
        _fault = Frame("Faulty Cell", Fault, 9f);

        _top = RectTransform.Create("Top Band", root);
        _top.anchorMin = new Vector2(0f, 1f);
        _top.anchorMax = new Vector2(1f, 1f);
        _top.pivot = new Vector2(0.5f, 1f);
        _top.sizeDelta = new Vector2(0f, TopHeight);
        // Blocking the pointer makes a click on the band count as over the UI, so Update does not
        // also put a tool on a board cell behind it.
        GameUi.Img(_top, Band, blocksPointer: true);
        var row1 = Row(_top, -20f, 90f);
        _title = GameUi.Label(GameUi.Box("Title", row1, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(370f, 90f)), "", 46f, Color.white, TextAnchor.MiddleLeft);
        _title.bestFit = true;
        _title.maxSize = 46f;
        Button(row1, "UNDO", new Vector2(1f, 0.5f), new Vector2(-525f, 0f), 150f, UiPalette.FaceBlue, UiPalette.LipBlue, () => _editor.level.Undo());
        Button(row1, "REDO", new Vector2(1f, 0.5f), new Vector2(-360f, 0f), 150f, UiPalette.FaceBlue, UiPalette.LipBlue, () => _editor.level.Redo());
        Button(row1, "PLAY", new Vector2(1f, 0.5f), new Vector2(-195f, 0f), 150f, UiPalette.FaceGreen, UiPalette.LipGreen, Play);
        Button(row1, "SAVE", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), 150f, UiPalette.FaceOrange, UiPalette.LipOrange, () => Save(false));
        var row2 = Row(_top, -122f, 96f);
        _status = GameUi.Label(GameUi.Box("Check", row2, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(RowWidth - 60f, 96f)), "", 34f, Color.white, TextAnchor.MiddleLeft);
        _status.horizontalOverflow = HorizontalWrapMode.Wrap;
        _status.bestFit = true;
        _status.maxSize = 34f;
        _status.minSize = 20f;
        var row3 = Row(_top, -228f, 70f);
        // The new size is clamped before the call because Resize throws outside the allowed range.
        // At a limit the clamped size equals the present one, so Resize returns false and no undo
        // step is made.
        _rows = Stepper(row3, "Rows", 30f, () => _editor.level.Resize(Math.Max(1, _editor.level.rows - 1), _editor.level.cols), () => _editor.level.Resize(Math.Min(LevelGeneratorHelper.MAX_ROWS, _editor.level.rows + 1), _editor.level.cols));
        _cols = Stepper(row3, "Cols", 375f, () => _editor.level.Resize(_editor.level.rows, Math.Max(1, _editor.level.cols - 1)), () => _editor.level.Resize(_editor.level.rows, Math.Min(LevelGeneratorHelper.MAX_COLUMNS, _editor.level.cols + 1)));
        // Stepping down from 0 gives NoLimit (-1) and stops there, since SetMoveLimit throws below
        // it; stepping up from NoLimit gives a limit of 0.
        _moves = Stepper(row3, "Moves", 720f, () => _editor.level.SetMoveLimit(Math.Max(EditedLevel.NoLimit, _editor.level.moveLimit - 1)), () => _editor.level.SetMoveLimit(_editor.level.moveLimit + 1));

        _bottom = RectTransform.Create("Palette", root);
        _bottom.anchorMin = Vector2.Zero;
        _bottom.anchorMax = new Vector2(1f, 0f);
        _bottom.pivot = new Vector2(0.5f, 0f);
        _bottom.sizeDelta = new Vector2(0f, BottomHeight);
        GameUi.Img(_bottom, Band, blocksPointer: true);
        var tools = Row(_bottom, -16f, 84f);
        for (var i = 0; i < Tools.Count; i++)
        {
            // Each button needs its own copy, because the lambdas would share the loop variable.
            // Without it each click would call PickTool(9), which clamps to 8 and picks CROSS.
            var index = i;
            var face = Button(tools, Tools[i].caption, new Vector2(0f, 0.5f), new Vector2(21f + i * 116f, 0f), 110f, UiPalette.FaceBlue, UiPalette.LipBlue, () => PickTool(index), 22f);
            _toolFaces.Add(face.GetComponent<Image>()!);
        }
        var options = Row(_bottom, -112f, 84f);
        // The lambdas read tool when clicked, not when laid out, so each step starts from the tool
        // as it then stands and keeps its other settings.
        _facing = Option(options, 0, () => Cycle(Facings, tool.facing, f => tool = tool with { facing = f }));
        _path = Option(options, 1, () => Cycle(Paths, tool.path, p => tool = tool with { path = p }));
        _road = Option(options, 2, () => Cycle(Roads, tool.road, r => tool = tool with { road = r }));
        _light = Option(options, 3, NextLight);
        _crossing = Option(options, 4, NextCrossing);
        _cellLine = GameUi.Label(GameUi.Box("Cell", Row(_bottom, -208f, 52f), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(RowWidth - 60f, 52f)), "", 32f, Color.white, TextAnchor.MiddleLeft);
        _cellLine.bestFit = true;
        _cellLine.maxSize = 32f;
        var keys = GameUi.Label(GameUi.Box("Keys", Row(_bottom, -264f, 52f), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(RowWidth - 60f, 52f)),
            "arrows move · space puts · del clears · 1-9 tools · F facing · D path · L light · Ctrl+Z/Y · Ctrl+S save · F5 play", 24f, Color.white with { a = 0.75f }, TextAnchor.MiddleLeft);
        keys.bestFit = true;
        keys.maxSize = 24f;
        keys.minSize = 14f;

        var panel = GameUi.Popup(root, "Save Anyway", "SAVE?", new Vector2(860f, 620f), out _confirm);
        GameUi.Body(panel, "Question", "This level cannot be won as it stands. Save it anyway?", -140f, 200f, 44f, UiPalette.InkBrown).horizontalOverflow = HorizontalWrapMode.Wrap;
        var save = GameUi.PopupButton(panel, "Save Anyway", "SAVE", UiPalette.FaceOrange, UiPalette.LipOrange, 130f, 340f);
        save.onClick.AddListener(() => Save(true));
        // The two answers are moved side by side: centres 380 apart with buttons 340 wide leave a
        // gap of 40.
        RectTransform.Of(save.gameObject).anchoredPosition = new Vector2(190f, 130f);
        var cancel = GameUi.PopupButton(panel, "Cancel", "CANCEL", UiPalette.FaceBlue, UiPalette.LipBlue, 130f, 340f);
        cancel.onClick.AddListener(() => _confirm.SetActive(false));
        RectTransform.Of(cancel.gameObject).anchoredPosition = new Vector2(-190f, 130f);

        // These come last because they write to the tool faces, option captions, title and status
        // made above.
        ShowTool();
        ShowCheck();
    }

    /// <summary>A strip of the row width, centred, <paramref name="top"/> below the band's top.</summary>
    private static RectTransform Row(RectTransform band, float top, float height)
    {
        var rt = RectTransform.Create("Row", band);
        // The offset is negative for a strip below the band's top edge. The pivot is then moved to
        // the strip's own top, so the offset is measured to its upper edge and not its middle.
        rt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(RowWidth, height));
        rt.pivot = new Vector2(0.5f, 1f);
        return rt;
    }

    private static Button Button(RectTransform row, string caption, Vector2 anchor, Vector2 position, float width, Color face, Color lip, Action onClick, float fontSize = 30f)
    {
        var rt = RectTransform.Create(caption, row);
        // The height comes from the row, less 12: an 84 high row gives a 72 high button, which
        // leaves space for the shadow that hangs 6 below it.
        rt.PlaceAt(anchor, position, new Vector2(width, row.sizeDelta.Y - 12f));
        var button = GameUi.PillButton(rt, caption, fontSize, face, lip, 24f);
        // PillButton is expected to have made a child called "Caption"; Option looks it up by the
        // same name.
        var label = rt.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.rectTransform.StretchToParent(4f, 4f);
        rt.gameObject.GetComponent<Image>()!.shadowOffset = new Vector2(0f, -6f);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Lays out a label and two buttons spanning 325 from x, so the callers' 345 spacing keeps
    /// three of them apart. The label starts empty and Update fills it each frame. The results of
    /// less and more are dropped, since false just means nothing changed.
    /// </summary>
    private static Text Stepper(RectTransform row, string name, float x, Func<bool> less, Func<bool> more)
    {
        var label = GameUi.Label(GameUi.Box(name, row, new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(170f, 70f)), "", 28f, Color.white, TextAnchor.MiddleLeft);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Button(row, "−", new Vector2(0f, 0.5f), new Vector2(x + 175f, 0f), 70f, UiPalette.FacePurple, UiPalette.LipPurple, () => less());
        Button(row, "+", new Vector2(0f, 0.5f), new Vector2(x + 255f, 0f), 70f, UiPalette.FacePurple, UiPalette.LipPurple, () => more());
        return label;
    }

    /// <summary>
    /// The numbered caption is a placeholder: the returned text is stored by Lay and overwritten in
    /// ShowTool. Five slots of 208 starting at 21 end at 21 + 832 + 200 = 1053, inside the row
    /// width.
    /// </summary>
    private static Text Option(RectTransform row, int slot, Action onClick)
    {
        var b = Button(row, "Option " + slot.ToString(CultureInfo.InvariantCulture), new Vector2(0f, 0.5f), new Vector2(21f + slot * 208f, 0f), 200f, UiPalette.FaceGold, UiPalette.LipGold, onClick, 20f);
        return b.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
    }

    /// <summary>An open frame of four edges: a filled image would hide the cell it marks.</summary>
    private RectTransform Frame(string name, Color color, float width)
    {
        var rt = RectTransform.Create(name, _overlay);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.pivot = new Vector2(0.5f, 0.5f);
        // The anchor pairs are the bottom, top, left and right edges. Each is stretched along one
        // side of the frame, so it follows whatever size PlaceOnCell gives the parent.
        foreach (var (min, max) in new[] { (Vector2.Zero, new Vector2(1f, 0f)), (new Vector2(0f, 1f), Vector2.One), (Vector2.Zero, new Vector2(0f, 1f)), (new Vector2(1f, 0f), Vector2.One) })
        {
            var edge = RectTransform.Create("Edge", rt);
            edge.anchorMin = min;
            edge.anchorMax = max;
            edge.pivot = new Vector2(0.5f, 0.5f);
            // On the stretched axis this adds to the side's length, so a width of 7 runs 3.5 past
            // each end and the corners close; on the other axis it is the thickness.
            edge.sizeDelta = new Vector2(width, width);
            edge.anchoredPosition = Vector2.Zero;
            GameUi.Img(edge, color, blocksPointer: false);
        }
        return rt;
    }

    // ---- tools ----

    public void PickTool(int index)
    {
        // Clamping means an index out of range picks the nearest end of the palette instead of
        // throwing.
        _toolIndex = Math.Clamp(index, 0, Tools.Count - 1);
        var (_, kind, vehicle) = Tools[_toolIndex];
        // Only kind and vehicle are replaced, so the facing, path, road, light and crossing
        // settings survive a change of tool.
        tool = tool with { kind = kind, vehicle = vehicle };
        ShowTool();
    }

    /// <summary>
    /// A value missing from the list gives index -1, so the step lands on entry 0; from the last
    /// entry the remainder also leads to 0. The set action must store the value before ShowTool
    /// reads it back.
    /// </summary>
    private void Cycle<T>(IReadOnlyList<T> values, T current, Action<T> set)
    {
        set(values[(values.ToList().IndexOf(current) + 1) % values.Count]);
        ShowTool();
    }

    private void NextLight()
    {
        // One counter covers three facings times two lengths: the remainder by 3 is the facing and
        // the quotient the length, so 4 gives facing value 1 and length value 1. The casts depend
        // on the numeric values of both enums.
        _lightIndex = (_lightIndex + 1) % 6;
        tool = tool with { lightFacing = (TrafficLightDirection)(_lightIndex % 3), lightLength = (TrafficLightLength)(_lightIndex / 3) };
        ShowTool();
    }

    private void NextCrossing()
    {
        // Runs over 0 to 7: half the index plus one is the crossing number and an even index is a
        // start. Index 5 is therefore crossing 3, END.
        _crossingIndex = (_crossingIndex + 1) % (Crossings * 2);
        tool = tool with { crossing = _crossingIndex / 2 + 1, crossingStart = _crossingIndex % 2 == 0 };
        ShowTool();
    }

    /// <summary>
    /// Must be called after each change of tool, since Update does not refresh these captions.
    /// </summary>
    private void ShowTool()
    {
        for (var i = 0; i < _toolFaces.Count; i++)
        {
            _toolFaces[i].color = i == _toolIndex ? UiPalette.FaceOrange : UiPalette.FaceBlue;
            _toolFaces[i].shadowColor = i == _toolIndex ? UiPalette.LipOrange : UiPalette.LipBlue;
        }
        _facing.text = "FACING " + tool.facing.ToString().ToUpperInvariant();
        _path.text = "PATH " + tool.path switch
        {
            VehicleDirection.Left => "LEFT",
            VehicleDirection.Right => "RIGHT",
            VehicleDirection.U_Left => "U-LEFT",
            VehicleDirection.U_Right => "U-RIGHT",
            _ => "STRAIGHT",
        };
        _road.text = "ROAD " + CellTool.RoadLetter(tool.road);
        _light.text = $"LIGHT {tool.lightFacing.ToString().ToUpperInvariant()} {(tool.lightLength == TrafficLightLength.DoubleLane ? 2 : 1).ToString(CultureInfo.InvariantCulture)}";
        _crossing.text = $"CROSS {tool.crossing.ToString(CultureInfo.InvariantCulture)} {(tool.crossingStart ? "START" : "END")}";
    }

    /// <summary>The tool on the selected cell.</summary>
    public void Put() => _editor.level.Set(selected.row, selected.col, tool.CodeFor(_editor.level[selected.row, selected.col]));

    /// <summary>
    /// Clamps instead of refusing, so an arrow key at the edge leaves the selection where it is and
    /// a selection left outside a shrunken grid moves to the nearest cell.
    /// </summary>
    public void Select(Place place)
    {
        var level = _editor.level;
        selected = new Place(Math.Clamp(place.row, 0, level.rows - 1), Math.Clamp(place.col, 0, level.cols - 1));
    }

    // ---- save and play ----

    /// <summary>Saves where the level came from; a level that cannot be won asks first unless <paramref name="anyway"/>.</summary>
    public void Save(bool anyway)
    {
        // A new check is run because the stored one can still be null and the decision to ask
        // needs an answer now.
        var check = _editor.CheckNow();
        if (!check.winnable && !anyway)
        {
            _confirm.SetActive(true);
            return;
        }
        _confirm.SetActive(false);
        // The first save of a new level fixes its path for the session, and it stays set even if
        // the write then fails; the title shows that name from here on.
        var path = EditorSession.path ??= Path.GetFullPath(EditorSession.NewLevelFile);
        try
        {
            _editor.level.Save(path);
            lastMessage = "saved " + path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastMessage = "not saved: " + e.Message;
        }
        Log.Info("[editor] " + lastMessage);
        ShowCheck();
    }

    public void Play()
    {
        // Playing needs a board that builds, not one that can be won, so a losing level can still
        // be tried.
        var check = _editor.CheckNow();
        if (!check.builds)
        {
            lastMessage = "cannot play a level that does not build";
            ShowCheck();
            return;
        }
        EditorSession.StartPlayTest();
    }

    // ---- each frame ----

    protected override void Update()
    {
        var level = _editor.level;
        // The grid may have shrunk since the last frame through undo, redo or a resize, and
        // reading the level at a selection outside it would throw.
        Select(selected);
        Keys();
        // Keys has already run, so a save question raised by Ctrl+S in this frame blocks the click
        // too. A click on a cell both selects it and puts the tool there.
        if (Input.GetMouseButtonDown(0) && !_confirm.activeSelf && !UIInput.IsPointerOverUI() && CellUnder(Input.mousePosition) is { } clicked)
        {
            selected = clicked;
            Put();
        }
        _rows.text = "ROWS " + level.rows.ToString(CultureInfo.InvariantCulture);
        _cols.text = "COLS " + level.cols.ToString(CultureInfo.InvariantCulture);
        _moves.text = "MOVES " + (level.moveLimit == EditedLevel.NoLimit ? "—" : "+" + level.moveLimit.ToString(CultureInfo.InvariantCulture));
        _cellLine.text = $"{selected}: {CellTool.Describe(level[selected.row, selected.col])}";
        Follow();
    }

    private void Keys()
    {
        // While the question is up the keys answer it and do nothing else; the return keeps Enter
        // from also putting a tool on the cell.
        if (_confirm.activeSelf)
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                _confirm.SetActive(false);
            }
            else if (Input.GetKeyDown(Key.Enter))
            {
                Save(true);
            }
            return;
        }
        var ctrl = Input.GetKey(Key.Control);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z))
            {
                _editor.level.Undo();
            }
            if (Input.GetKeyDown(Key.Y))
            {
                _editor.level.Redo();
            }
            if (Input.GetKeyDown(Key.S))
            {
                Save(false);
            }
            // Leaving here keeps Ctrl combinations from reaching the plain keys, so Ctrl+D does
            // not step the path.
            return;
        }
        // Up adds a row because row 0 is at the bottom. The first match wins, so two arrows
        // pressed in one frame move one cell, not diagonally.
        var step = Input.GetKeyDown(Key.Up) ? (1, 0) : Input.GetKeyDown(Key.Down) ? (-1, 0) : Input.GetKeyDown(Key.Left) ? (0, -1) : Input.GetKeyDown(Key.Right) ? (0, 1) : (0, 0);
        if (step != (0, 0))
        {
            Select(new Place(selected.row + step.Item1, selected.col + step.Item2));
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter))
        {
            Put();
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace))
        {
            // Clears whatever tool is picked; on a cell that is empty already Set returns false
            // and adds no undo step.
            _editor.level.Set(selected.row, selected.col, EditedLevel.Empty);
        }
        Key[] digits = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];
        for (var i = 0; i < digits.Length; i++)
        {
            if (Input.GetKeyDown(digits[i]))
            {
                PickTool(i);
            }
        }
        if (Input.GetKeyDown(Key.F))
        {
            Cycle(Facings, tool.facing, f => tool = tool with { facing = f });
        }
        if (Input.GetKeyDown(Key.D))
        {
            Cycle(Paths, tool.path, p => tool = tool with { path = p });
        }
        if (Input.GetKeyDown(Key.L))
        {
            NextLight();
        }
        if (Input.GetKeyDown(Key.F5))
        {
            Play();
        }
    }

    /// <summary>The grid cell under a window point: the ray meets the road plane.</summary>
    public Place? CellUnder(Vector2 screen)
    {
        if (Camera.main is not { } camera)
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(screen);
        // A ray that is level or points upward does not come down to the road plane at height 0,
        // and a Y near zero would make the division below blow up.
        if (ray.direction.Y >= -1e-4f)
        {
            return null;
        }
        // The distance is the height over the rate of fall: from height 10 with direction Y -0.5
        // it is 20.
        var hit = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
        var level = _editor.level;
        // Rounding picks the nearest cell centre. Rows start at Z 0 and columns are centred on X
        // 0, so with 7 columns a hit two cells left of centre is -2 + 3 = column 1. This undoes
        // the formula in PlaceOnCell, and the two must change together.
        var row = (int)MathF.Round(hit.Z / LevelGenerator.cellOffset);
        var col = (int)MathF.Round(hit.X / LevelGenerator.cellOffset + (level.cols - 1) / 2f);
        return level.Contains(row, col) ? new Place(row, col) : null;
    }

    private void ShowCheck()
    {
        var level = _editor.level;
        var name = EditorSession.path is { } p ? Path.GetFileName(p) : "new level";
        _title.text = $"EDITOR · {name}";
        var check = _editor.check;
        // The check is null until one has arrived, which is why Lay can call this early. Winnable
        // is tested before builds, so gold means a board that builds but cannot be won.
        _status.color = check == null ? Color.white : check.winnable ? UiPalette.FaceGreen : check.builds ? UiPalette.FaceGold : Fault;
        // The last save or play message stays under the check until another replaces it.
        _status.text = (check == null ? "checking…" : Short(check, _editor.players.Text)) + (lastMessage != null ? "\n" + lastMessage : "");
        if (_selection != null && !level.Contains(selected.row, selected.col))
        {
            Select(selected);
        }
    }

    /// <summary>
    /// The order of cases matters: a fault is reported before any figures, and an empty board
    /// before winning is considered, so it reads as unfinished and not as won or lost.
    /// </summary>
    private static string Short(CheckResult c, string? players)
    {
        if (!c.builds)
        {
            return "DOES NOT BUILD: " + c.fault + (c.faultCell is { } at ? $" ({at})" : "");
        }
        if (c.vehicles == 0)
        {
            return "NO VEHICLES YET: put a car on a road";
        }
        var figures = $"{CheckResult.VehicleCount(c.vehicles)} · depth {c.depth.ToString(CultureInfo.InvariantCulture)} · {c.freeAtStart.ToString(CultureInfo.InvariantCulture)} free at start";
        return c.winnable
            ? "CAN BE WON · " + figures + (players != null ? " · " + players : "") + " · numbers show a winning order"
            : $"CANNOT BE WON · {c.stuck.Count.ToString(CultureInfo.InvariantCulture)} of {c.vehicles.ToString(CultureInfo.InvariantCulture)} vehicles never get free";
    }

    /// <summary>The frames and numbers follow the board as the camera frames it.</summary>
    private void Follow()
    {
        var level = _editor.level;
        var camera = Camera.main;
        var n = level.rows * level.cols;
        while (_cells.Count < n)
        {
            var frame = Frame("Cell", CellLine, 2f);
            // Moved to the back of the overlay so the faint grid lines lie under the selection,
            // the fault frame and the numbers.
            frame.transform.SetAsFirstSibling();
            _cells.Add(frame);
        }
        for (var i = 0; i < _cells.Count; i++)
        {
            var show = camera != null && i < n;
            _cells[i].gameObject.SetActive(show);
            if (show)
            {
                // Frames are numbered along the rows: with 7 columns, frame 23 is row 3, column 2.
                // The 0.96 scale keeps neighbours apart, while the fault frame's 1.08 lets it show
                // around a selection on the same cell.
                PlaceOnCell(_cells[i], camera!, new Place(i / level.cols, i % level.cols), level.cols, 0.96f);
            }
        }
        _selection.gameObject.SetActive(camera != null);
        if (camera != null)
        {
            PlaceOnCell(_selection, camera, selected, level.cols, 1f);
        }
        var check = _editor.check;
        var faultAt = check?.faultCell;
        _fault.gameObject.SetActive(camera != null && faultAt != null);
        if (camera != null && faultAt is { } f)
        {
            PlaceOnCell(_fault, camera, f, level.cols, 1.08f);
        }
        ShowOrder(camera, check);
    }

    private void ShowOrder(Camera? camera, CheckResult? check)
    {
        var board = _editor.board;
        // Without a camera, a board and a check that builds the count is 0, which hides each
        // number below.
        var count = camera != null && board != null && check is { builds: true } ? check.order.Count : 0;
        while (_tags.Count < count)
        {
            var rt = RectTransform.Create("Order", _overlay);
            rt.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
            rt.pivot = new Vector2(0.5f, 0.5f);
            var disc = GameUi.Img(rt, UiPalette.TitleInkNavy, 26f, blocksPointer: false);
            disc.outlineColor = Color.white;
            disc.outlineWidth = 4f;
            var text = GameUi.ChildLabel(rt, "Number", "", 28f, Color.white);
            _tags.Add((rt, text));
        }
        var index = new Dictionary<Place, int>();
        if (board != null)
        {
            for (var i = 0; i < board.cells.Count; i++)
            {
                // The position in cells is used to index vehicles, so the two lists must run in
                // step.
                index[board.cells[i]] = i;
            }
        }
        for (var i = 0; i < _tags.Count; i++)
        {
            // Testing i against count first keeps surplus tags from reading past the order, or
            // from a null check. A cell in the order that the board does not hold hides its
            // number.
            var show = i < count && index.ContainsKey(check!.order[i]);
            _tags[i].rt.gameObject.SetActive(show);
            if (!show)
            {
                continue;
            }
            var vehicle = board!.vehicles[index[check!.order[i]]];
            // Taken from the vehicle's own position, 3 units up, so the number goes where the
            // vehicle is. If the point cannot be converted the tag keeps its last position.
            var screen = camera!.WorldToScreenPoint(vehicle.transform.position + new Vector3(0f, 3f, 0f));
            if (_overlay.ScreenToLocalPoint(new Vector2(screen.X, screen.Y), out var local))
            {
                _tags[i].rt.anchoredPosition = local;
            }
            _tags[i].text.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void PlaceOnCell(RectTransform rt, Camera camera, Place p, int cols, float scale)
    {
        var centre = new Vector3((p.col - (cols - 1) / 2f) * LevelGenerator.cellOffset, 0f, p.row * LevelGenerator.cellOffset);
        var half = LevelGenerator.cellOffset * 0.5f * scale;
        // Starting at the opposite extremes lets the first converted corner set both bounds. If
        // none converts, the sum is 0 and the negative size is raised to zero, so the frame
        // collapses at the overlay's centre.
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        // Perspective turns the square cell into an uneven shape, so its four corners are
        // projected and the upright rectangle around them is used.
        foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var s = camera.WorldToScreenPoint(centre + new Vector3(dx * half, 0f, dz * half));
            if (_overlay.ScreenToLocalPoint(new Vector2(s.X, s.Y), out var local))
            {
                low = Vector2.Min(low, local);
                high = Vector2.Max(high, local);
            }
        }
        rt.anchoredPosition = (low + high) * 0.5f;
        rt.sizeDelta = Vector2.Max(Vector2.Zero, high - low);
    }
}
