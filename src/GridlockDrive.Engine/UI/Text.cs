namespace GridlockDrive.Engine.UI;

/// <summary>
/// A label: a string with optional markup, laid out inside its rect from the font's own metrics.
/// The layout is redone only when the text, the style or the rect's size changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private UiFont? _font;
    private float _fontSize = 48f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _bestFit;
    private float _minSize = 10f;
    private float _maxSize = 300f;

    private readonly TextLayout _layout = new();
    private readonly TextLayout _scratch = new();
    private bool _dirty = true;
    private Vector2 _laidOutFor;

    public Text() => color = new Color(0.2f, 0.2f, 0.2f);

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text)
            {
                return;
            }
            _text = v;
            _dirty = true;
            var changed = textChanged;
            if (changed != null)
            {
                try
                {
                    changed(this);
                }
                catch (Exception e) when (!ExceptionPolicy.Rethrow)
                {
                    ExceptionPolicy.Report(e, $"text change of '{name}'");
                }
            }
        }
    }

    /// <summary>Any label's text was changed (to a different string); mirrors and counters listen here.</summary>
    public static event Action<Text>? textChanged;

    internal static void ResetAll() => textChanged = null;

    /// <summary>Lays the label out now rather than when it is next measured or drawn.</summary>
    public void Rebuild() => EnsureLayout();

    /// <summary>The font; the game's bundled font when not set.</summary>
    public UiFont font
    {
        get => _font ??= UiFont.defaultFont;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Set(ref _font, value);
        }
    }

    /// <summary>Em size in the rect's units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Positive(value, nameof(fontSize)));
    }

    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, Positive(value, nameof(lineSpacing)));
    }

    /// <summary>Shrinks (or grows) the size, between <see cref="minSize"/> and <see cref="maxSize"/>, to the largest that fits the rect.</summary>
    public bool bestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public float minSize
    {
        get => _minSize;
        set => Set(ref _minSize, Positive(value, nameof(minSize)));
    }

    public float maxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Positive(value, nameof(maxSize)));
    }

    /// <summary>An outline around every glyph; width in units, 0 for none.</summary>
    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    public float outlineWidth { get; set; }

    /// <summary>A drop shadow under the glyphs (offset in units, y up); alpha 0 for none.</summary>
    public Color shadowColor { get; set; } = Color.clear;

    public Vector2 shadowOffset { get; set; } = new(0f, -4f);

    /// <summary>The current layout (laid out for the rect's present size).</summary>
    public TextLayout layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>Width of the longest line with no wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var s = Settings(float.PositiveInfinity, float.PositiveInfinity);
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            s.verticalOverflow = VerticalWrapMode.Overflow;
            _scratch.Build(_text, s);
            return _scratch.width;
        }
    }

    /// <summary>Height of all lines when wrapped at the rect's present width.</summary>
    public float preferredHeight
    {
        get
        {
            var s = Settings(rectTransform.rect.width, float.PositiveInfinity);
            s.verticalOverflow = VerticalWrapMode.Overflow;
            _scratch.Build(_text, s);
            return _scratch.height;
        }
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext context)
    {
        EnsureLayout();
        if (_layout.glyphs.Count == 0)
        {
            return;
        }
        var rt = rectTransform;
        var r = rt.rect;
        var baseColor = EffectiveColor(context);
        var tint = stateTint;
        var start = list.glyphs.Count;
        foreach (var g in _layout.glyphs)
        {
            var c = baseColor;
            if (g.hasColor)
            {
                c = g.color * tint;
                c = c with { a = c.a * color.a * context.alpha };
            }
            var placed = g;
            placed.color = c;
            list.glyphs.Add(placed);
        }
        var scale = rt.pixelScale;
        var unit = MathF.Min(scale.X, scale.Y);
        list.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Text,
            font = font,
            glyphStart = start,
            glyphCount = list.glyphs.Count - start,
            origin = rt.LocalToScreenPoint(new Vector2(r.xMin, r.yMax)),
            center = rt.LocalToScreenPoint(r.center),
            size = new Vector2(r.width * scale.X, r.height * scale.Y),
            scale = scale,
            rotation = rt.screenRotation,
            color = baseColor,
            outlineColor = outlineColor with { a = outlineColor.a * context.alpha * tint.a * color.a },
            outlineWidth = outlineWidth > 0f ? outlineWidth * unit : 0f,
            shadowColor = shadowColor with { a = shadowColor.a * context.alpha * tint.a * color.a },
            shadowOffset = shadowOffset * unit,
            source = this,
        });
    }

    private void EnsureLayout()
    {
        var size = rectTransform.rect.size;
        if (!_dirty && size == _laidOutFor)
        {
            return;
        }
        _laidOutFor = size;
        _dirty = false;
        var s = Settings(size.X, size.Y);
        if (!_bestFit)
        {
            _layout.Build(_text, s);
            return;
        }
        if (_minSize > _maxSize)
        {
            throw new InvalidOperationException($"label '{name}': best fit needs minSize ({_minSize}) at most maxSize ({_maxSize})");
        }
        // The largest whole size that fits, searched by halves.
        var wrapped = _horizontal == HorizontalWrapMode.Wrap;
        int lo = (int)MathF.Ceiling(_minSize), hi = (int)MathF.Floor(_maxSize), best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            _layout.Build(_text, s with { verticalOverflow = VerticalWrapMode.Overflow }, mid / _fontSize);
            if (_layout.Fits(size.X, size.Y, wrapped))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        _layout.Build(_text, s, best / _fontSize);
    }

    private TextLayoutSettings Settings(float w, float h) => new()
    {
        font = font,
        fontSize = _fontSize,
        richText = _richText,
        alignment = _alignment,
        horizontalOverflow = _horizontal,
        verticalOverflow = _vertical,
        lineSpacing = _lineSpacing,
        width = w,
        height = h,
    };

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    private static float Positive(float v, string what) =>
        v > 0f && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(what, v, "must be a positive number");
}
