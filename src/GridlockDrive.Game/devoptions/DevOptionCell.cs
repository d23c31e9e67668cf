/*
 * Builds, fills and wires the rows of a scrolling options list, and supplies the hold-to-repeat
 * key they use. The panel asks for a cell by a kind string, which fixes the controls built into
 * it; the list then has that cell bound to a row. Refresh redraws it from the bound option and
 * from the panel's editing and confirming state, so no setting is stored here. Presses travel the
 * other way: a control calls Act, which passes the option bound at that moment to a panel method,
 * and that method has the visible cells redrawn.
 */
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.DevOptions;

/// <summary>One row of the developer options page: a category title, or an option with its control.</summary>
public sealed class DevOptionCell : ScrollCell
{
    private DevOptionsPanel _panel = null!;
    private Image? _card;
    private Text _label = null!;
    private Text? _value;
    private Image? _fieldImage;
    private Image? _switchTrack;
    private RectTransform? _knob;

    public DevOption? option { get; private set; }

    /// <summary>The number or choice field (null on other rows).</summary>
    public RectTransform? field { get; private set; }

    public Button? fieldButton { get; private set; }

    public StepButton? minus { get; private set; }

    public StepButton? plus { get; private set; }

    /// <summary>The switch of a toggle, or the whole row of an action.</summary>
    public Button? button { get; private set; }

    public string labelText => _label.text;

    public string valueText => _value?.text ?? "";

    /// <summary>
    /// The kind is "Category" or the name of a DevOptionKind member, as GetCellKind returns it. A
    /// cell must only be bound to rows of the kind it was built for, since Refresh dereferences
    /// controls that only that kind's branch of Build creates.
    /// </summary>
    internal static GameObject Create(DevOptionsPanel panel, string kind)
    {
        var root = RectTransform.Create("DevOption " + kind);
        var cell = root.gameObject.AddComponent<DevOptionCell>();
        cell._panel = panel;
        cell.Build(root, kind);
        return root.gameObject;
    }

    /// <summary>
    /// Expects either a category or an option: the panel's rows hold one and leave the other null.
    /// Only the option case goes through Refresh, so a title's text is set here and stays until the
    /// next Bind.
    /// </summary>
    internal void Bind(string? category, DevOption? bound)
    {
        option = bound;
        if (bound == null)
        {
            _label.text = category ?? "";
            return;
        }
        Refresh();
    }

    /// <summary>Shows the option's current value (or what is being typed into it).</summary>
    internal void Refresh()
    {
        var o = option;
        if (o == null)
        {
            return;
        }
        switch (o.kind)
        {
            case DevOptionKind.Action:
                var confirming = _panel.IsConfirming(o);
                // The prompt is not null here: Run arms only an option that has one, and
                // IsConfirming holds only for the armed option, for three seconds.
                _label.text = confirming ? o.confirmPrompt! : o.displayName;
                var destructive = o.confirmPrompt != null;
                _card!.color = destructive ? DevOptionsPanel.Bad : DevOptionsPanel.Accent;
                _card.shadowColor = destructive ? DevOptionsPanel.BadDark : DevOptionsPanel.AccentDark;
                return;
            case DevOptionKind.Toggle:
                _label.text = o.displayName;
                // An unreadable toggle is drawn as off. A press does not rely on that picture:
                // Flip reads the option again, inside the panel's Try.
                var on = ReadSafely(o, () => o.ReadToggle(), false);
                _switchTrack!.color = on ? DevOptionsPanel.Good : UiPalette.ToolSwitchOffGrey;
                // The offset keeps the knob inside the track: half its width of 74 plus 40 reaches
                // 77, and half the 170 track is 85, leaving 8 at the end, the same gap as above
                // and below it.
                _knob!.anchoredPosition = new Vector2(on ? 40f : -40f, 0f);
                return;
            default:
                _label.text = o.displayName;
                var editing = _panel.editing == o;
                // During an edit the option is not read; the field shows the typed text with a bar
                // as caret, and starts as just "|" because BeginEdit clears editText.
                _value!.text = editing ? _panel.editText + "|" : ReadSafely(o, o.ReadText, "?");
                if (_fieldImage != null)
                {
                    _fieldImage.outlineColor = editing ? DevOptionsPanel.Accent : Color.clear;
                    _fieldImage.outlineWidth = editing ? 6f : 0f;
                }
                return;
        }
    }

    /// <summary>An option that cannot be read right now (its feature is not set up) shows a placeholder, not an error.</summary>
    private static T ReadSafely<T>(DevOption o, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"[dev] {o.name} could not be read: {e.Message}");
            return fallback;
        }
    }

    private void Build(RectTransform root, string kind)
    {
        if (kind == "Category")
        {
            _label = GameUi.ChildLabel(root, "Title", "", 40f, DevOptionsPanel.AccentDark, TextAnchor.LowerLeft, left: 16f, right: 16f);
            _label.horizontalOverflow = HorizontalWrapMode.Overflow;
            var rule = RectTransform.Create("Rule", root);
            rule.anchorMin = Vector2.Zero;
            rule.anchorMax = new Vector2(1f, 0f);
            rule.pivot = new Vector2(0.5f, 0f);
            rule.sizeDelta = new Vector2(-16f, 4f);
            rule.anchoredPosition = new Vector2(0f, -6f);
            GameUi.Img(rule, DevOptionsPanel.Accent, blocksPointer: false);
            // The rows' drags scroll the list; a title needs a target for that too.
            GameUi.Img(root, Color.clear, blocksPointer: true);
            return;
        }

        var card = RectTransform.Create("Card", root);
        card.StretchToParent(top: 4f, bottom: 4f);
        _card = GameUi.Img(card, DevOptionsPanel.RowColor, 26f, blocksPointer: true);
        _card.shadowColor = UiPalette.ToolCardShadow;
        _card.shadowOffset = new Vector2(0f, -6f);

        if (kind == nameof(DevOptionKind.Action))
        {
            _card.shadowOffset = new Vector2(0f, -8f);
            _label = GameUi.ChildLabel(card, "Caption", "", 44f, Color.white, left: 30f, right: 30f);
            _label.outlineColor = Color.black with { a = 0.25f };
            _label.outlineWidth = 3f;
            button = card.gameObject.AddComponent<Button>();
            button.targetGraphic = _card;
            // For an option with a prompt the first press only arms it; Run carries it out on a
            // second press within the confirm time.
            button.onClick.AddListener(() => Act(o => _panel.Run(o)));
            return;
        }

        // Width kept free on the right so that the name's box ends before the controls. For number
        // and choice rows they take 24 + 110 + 12 + 240 + 12 + 110 = 508, hence 510; a toggle
        // needs 30 + 170 and a text value 24 + 520.
        var controls = kind switch
        {
            nameof(DevOptionKind.Toggle) => 230f,
            nameof(DevOptionKind.Text) => 560f,
            _ => 510f,
        };
        _label = GameUi.ChildLabel(card, "Name", "", 42f, DevOptionsPanel.Ink, TextAnchor.MiddleLeft, left: 36f, right: controls);
        _label.bestFit = true;
        _label.horizontalOverflow = HorizontalWrapMode.Overflow;
        _label.minSize = 26f;
        _label.maxSize = 42f;

        switch (kind)
        {
            case nameof(DevOptionKind.Toggle):
                BuildSwitch(card);
                break;
            case nameof(DevOptionKind.Text):
                var box = GameUi.Box("Value", card, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(520f, 96f));
                _fieldImage = GameUi.Img(box, DevOptionsPanel.Field, 20f, blocksPointer: false);
                _value = GameUi.ChildLabel(box, "Text", "", 38f, DevOptionsPanel.Muted, TextAnchor.MiddleCenter, left: 12f, right: 12f);
                _value.bestFit = true;
                _value.horizontalOverflow = HorizontalWrapMode.Overflow;
                _value.minSize = 24f;
                _value.maxSize = 38f;
                break;
            // Number and choice rows share this layout, placed from the right edge inwards: plus
            // at -24, the field at -146, minus at -398.
            default:
                var isNumber = kind == nameof(DevOptionKind.Number);
                plus = Stepper(card, "Plus", isNumber ? "+" : "\u25B6", -24f, isNumber ? 1 : 1);
                field = GameUi.Box("Field", card, new Vector2(1f, 0.5f), new Vector2(-24f - 110f - 12f, 0f), new Vector2(240f, 96f));
                _fieldImage = GameUi.Img(field, DevOptionsPanel.Field, 20f, blocksPointer: true);
                _value = GameUi.ChildLabel(field, "Text", "", 42f, DevOptionsPanel.Ink, TextAnchor.MiddleCenter, left: 8f, right: 8f);
                _value.bestFit = true;
                _value.horizontalOverflow = HorizontalWrapMode.Overflow;
                _value.minSize = 22f;
                _value.maxSize = 42f;
                minus = Stepper(card, "Minus", isNumber ? "\u2212" : "\u25C0", -24f - 110f - 12f - 240f - 12f, -1);
                if (isNumber)
                {
                    fieldButton = field.gameObject.AddComponent<Button>();
                    fieldButton.targetGraphic = _fieldImage;
                    fieldButton.feedback = PressFeedback.Tint;
                    fieldButton.onClick.AddListener(() => Act(o => _panel.BeginEdit(o)));
                }
                break;
        }
    }

    private StepButton Stepper(RectTransform card, string name, string glyph, float x, int delta)
    {
        var rt = GameUi.Box(name, card, new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(110f, 96f));
        var img = GameUi.Img(rt, DevOptionsPanel.Accent, 24f, blocksPointer: true);
        img.shadowColor = DevOptionsPanel.AccentDark;
        img.shadowOffset = new Vector2(0f, -6f);
        GameUi.ChildLabel(rt, "Glyph", "<b>" + glyph + "</b>", 56f, Color.white);
        var step = rt.gameObject.AddComponent<StepButton>();
        step.targetGraphic = img;
        // The key passes a positive count and delta carries the direction, so a fast repeat on
        // minus gives -1 * 10 = -10. A choice ignores the count and gets delta alone, however long
        // the key is held.
        step.onStep = times => Act(o =>
        {
            if (o.kind == DevOptionKind.Choice)
            {
                _panel.Cycle(o, delta);
            }
            else
            {
                _panel.Step(o, delta * times);
            }
        });
        return step;
    }

    private void BuildSwitch(RectTransform card)
    {
        var track = GameUi.Box("Switch", card, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(170f, 90f));
        _switchTrack = GameUi.Img(track, DevOptionsPanel.Good, 45f, blocksPointer: true);
        _knob = GameUi.Box("Knob", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74f, 74f));
        _knob.pivot = new Vector2(0.5f, 0.5f);
        var knob = GameUi.Img(_knob, Color.white, 37f, blocksPointer: false);
        knob.shadowColor = Color.black with { a = 0.2f };
        knob.shadowOffset = new Vector2(0f, -4f);
        button = track.gameObject.AddComponent<Button>();
        button.targetGraphic = _switchTrack;
        button.feedback = PressFeedback.Scale;
        button.onClick.AddListener(() => Act(o => _panel.Flip(o)));
    }

    /// <summary>Runs <paramref name="act"/> on the row's option as it is bound now (cells are reused).</summary>
    private void Act(Action<DevOption> act)
    {
        if (option is { } o)
        {
            act(o);
        }
    }
}

/// <summary>A − / + key: one step on a click, then repeats while held, ten at a time after a while, so long jumps need no typing.</summary>
public sealed class StepButton : Selectable, IPointerClickHandler
{
    public const float REPEAT_DELAY = 0.45f;
    public const float REPEAT_INTERVAL = 0.08f;
    /// <summary>
    /// Compared with the time a repeat falls due. Repeats are due at 0.45, 0.53 and so on up to
    /// 1.49, so fourteen single steps come before the first step of ten at 1.57.
    /// </summary>
    public const float FAST_AFTER = 1.5f;
    public const int FAST_STEP = 10;

    private float _heldFor;
    private float _nextRepeat;
    private bool _repeated;

    /// <summary>Called with how many steps to take at once.</summary>
    public Action<int>? onStep { get; set; }

    /// <summary>
    /// Starts each hold afresh. Clearing _repeated here as well as in OnPointerClick matters when a
    /// hold ends without a click: the flag would otherwise swallow the next short press.
    /// </summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        _heldFor = 0f;
        _nextRepeat = REPEAT_DELAY;
        _repeated = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        // A hold that already stepped is not one more step when let go.
        if (IsInteractable() && !_repeated)
        {
            onStep?.Invoke(1);
        }
        _repeated = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!isPointerDown || !IsInteractable())
        {
            return;
        }
        _heldFor += Time.unscaledDeltaTime;
        // A loop, because one slow frame can pass several due times: going from 0.40 to 0.60 fires
        // the repeats due at 0.45 and 0.53 and leaves the next at 0.61.
        while (_heldFor >= _nextRepeat)
        {
            // The step size goes by when this repeat was due, not by _heldFor, so a slow frame
            // adds up to the same total as several short ones.
            var at = _nextRepeat;
            _nextRepeat += REPEAT_INTERVAL;
            _repeated = true;
            onStep?.Invoke(at >= FAST_AFTER ? FAST_STEP : 1);
        }
    }
}
