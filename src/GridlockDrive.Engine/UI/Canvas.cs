using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width and fitting the height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>Scale so the whole reference area fits inside the window (the canvas grows the other way).</summary>
    Expand,

    /// <summary>Scale so the window fits inside the reference area (the canvas is cropped the other way).</summary>
    Shrink,
}

/// <summary>
/// A screen-space overlay. Its children are laid out in reference units (1080 × 1920 by default)
/// and scaled to the window by one factor, blended in log space between fitting the width and fitting
/// the height. Canvases draw in <see cref="sortingOrder"/>; equal orders draw in the order they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Enabled = new();
    private static bool _orderDirty;
    private static int _nextSequence;

    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match = 0.5f;
    private ScreenMatchMode _mode;
    private int _sequence;

    // What the root was last laid out for.
    private int _screenW = -1;
    private int _screenH = -1;
    private float _scale = 1f;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                _orderDirty = true;
            }
        }
    }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(referenceResolution), value, "both sides must be positive");
            }
            _referenceResolution = value;
            _screenW = -1;
            RectTransform.InvalidateAll();
        }
    }

    /// <summary>0 scales to fit the width, 1 to fit the height; in between blends the two in log space.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(matchWidthOrHeight), value, "must be between 0 and 1");
            }
            _match = value;
            _screenW = -1;
            RectTransform.InvalidateAll();
        }
    }

    public ScreenMatchMode screenMatchMode
    {
        get => _mode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(screenMatchMode), value, "unknown match mode");
            }
            _mode = value;
            _screenW = -1;
            RectTransform.InvalidateAll();
        }
    }

    /// <summary>Window pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>The canvas's size in reference units (the window's size divided by the scale factor).</summary>
    public Vector2 size
    {
        get
        {
            Refresh();
            return new Vector2(_screenW / _scale, _screenH / _scale);
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Enabled canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> all
    {
        get
        {
            if (_orderDirty)
            {
                Enabled.Sort(static (a, b) => a._sortingOrder != b._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a._sequence.CompareTo(b._sequence));
                _orderDirty = false;
            }
            return Enabled;
        }
    }

    /// <summary>The scale a canvas uses for a window of <paramref name="screen"/> pixels.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        var sx = MathF.Max(1f, screen.X) / reference.X;
        var sy = MathF.Max(1f, screen.Y) / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            // Blending in log space keeps a window twice as wide and half as tall at scale 1.
            _ => MathF.Pow(2f, MathF.Log2(sx) + (MathF.Log2(sy) - MathF.Log2(sx)) * match),
        };
    }

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void OnEnable()
    {
        _sequence = _nextSequence++;
        Enabled.Add(this);
        _orderDirty = true;
    }

    protected internal override void OnDisable() => Enabled.Remove(this);

    /// <summary>Keeps the root's transform on the window: centred, scaled to pixels.</summary>
    internal void Refresh()
    {
        if (transform.parent != null)
        {
            throw new InvalidOperationException($"canvas '{name}' must be a root object; nested canvases are not supported");
        }
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        if (w == _screenW && h == _screenH)
        {
            return;
        }
        _screenW = w;
        _screenH = h;
        _scale = ComputeScale(new Vector2(w, h), _referenceResolution, _match, _mode);
        transform.localScale = new Vector3(_scale, _scale, 1f);
        transform.localRotation = Quaternion.Identity;
        transform.localPosition = new Vector3(w * 0.5f, h * 0.5f, 0f);
        RectTransform.InvalidateAll();
    }

    internal static void ResetAll()
    {
        Enabled.Clear();
        _orderDirty = false;
        _nextSequence = 0;
    }
}
