using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Engine.UI;

/// <summary>
/// The anchored rectangle of a UI object, living beside its <see cref="Transform"/>. Anchors are
/// fractions of the parent's rect; the pivot is a fraction of this rect and is where the transform
/// sits, so the transform's scale and rotation apply around it. Units are the canvas's reference
/// units; the canvas root scales them to window pixels, so <c>transform.position</c> is in pixels.
/// Layout is worked out when asked for and kept until something it depends on changes.
/// </summary>
public sealed class RectTransform : Component
{
    // Bumped by every change that can move some rect; each rect re-checks itself once per bump.
    private static int _generation;
    private static int _screenW = -1;
    private static int _screenH = -1;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    private Rect _rect;
    private Vector2 _anchorReference;
    private int _validGeneration = -1;
    private int _seenTransformVersion = -1;
    private Vector2 _written;
    private bool _hasWritten;

    /// <summary>The object's RectTransform, added if it has none yet.</summary>
    public static RectTransform Of(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            rt = go.AddComponent<RectTransform>();
            rt.Baseline();
        }
        return rt;
    }

    /// <summary>A new UI object with a RectTransform under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        return Of(go);
    }

    public static RectTransform Create(string name, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Create(name, parent.transform);
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetShape(ref _anchorMin, value, nameof(anchorMin));
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetShape(ref _anchorMax, value, nameof(anchorMax));
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetShape(ref _pivot, value, nameof(pivot));
    }

    /// <summary>Size beyond the span between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetShape(ref _sizeDelta, value, nameof(sizeDelta));
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            CheckFinite(value, nameof(anchoredPosition));
            CheckNotCanvasRoot(nameof(anchoredPosition));
            SyncFromTransform();
            _anchoredPosition = value;
            if (_validGeneration == _generation && _hasWritten)
            {
                // Only this object moves: write its transform now so children's world poses follow.
                WritePivot(_anchorReference + value);
            }
            else
            {
                // Not laid out yet: everything below must look again too, or it would trust a stale parent.
                _generation++;
            }
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - offsetMin;
            var pos = anchoredPosition + offset * (Vector2.One - _pivot);
            sizeDelta = _sizeDelta - offset;
            anchoredPosition = pos;
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - offsetMax;
            var pos = anchoredPosition + offset * _pivot;
            sizeDelta = _sizeDelta + offset;
            anchoredPosition = pos;
        }
    }

    /// <summary>This rectangle in its own units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public float width => rect.width;

    public float height => rect.height;

    /// <summary>The parent's RectTransform, or null at the top of a hierarchy.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this object is drawn on, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public void StretchToParent(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with a fixed size, the pivot at that same point.</summary>
    public void PlaceAt(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>Sets the width (<paramref name="vertical"/> false) or height so the rect has that size under the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(bool vertical, float size)
    {
        var parent = ParentRectSize();
        var axis = vertical ? 1 : 0;
        var span = (axis == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (axis == 0 ? parent.X : parent.Y);
        var d = _sizeDelta;
        if (axis == 0)
        {
            d.X = size - span;
        }
        else
        {
            d.Y = size - span;
        }
        sizeDelta = d;
    }

    /// <summary>The four corners in window pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("room for four corners is needed", nameof(corners));
        }
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Project(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Project(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Project(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Project(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned box around the corners, in window pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X);
                x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y);
                y1 = MathF.Max(y1, c[i].Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>A point of this rect's local space in window pixels.</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        EnsureLayout();
        return Project(local, transform.localToWorldMatrix);
    }

    /// <summary>A window pixel in this rect's local space; false when the transform cannot be inverted (zero scale).</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screen, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && rect.Contains(local);

    /// <summary>Window pixels per unit along this rect's own axes.</summary>
    public Vector2 pixelScale
    {
        get
        {
            EnsureLayout();
            var m = transform.localToWorldMatrix;
            return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        }
    }

    /// <summary>Rotation of this rect on the screen, degrees counter-clockwise.</summary>
    public float screenRotation
    {
        get
        {
            EnsureLayout();
            var m = transform.localToWorldMatrix;
            return MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Forces every rect to be checked again (the canvas settings or the window changed).</summary>
    public static void InvalidateAll() => _generation++;

    internal static void ResetAll()
    {
        _generation++;
        _screenW = _screenH = -1;
    }

    internal void EnsureLayout()
    {
        if (Screen.width != _screenW || Screen.height != _screenH)
        {
            _screenW = Screen.width;
            _screenH = Screen.height;
            _generation++;
        }
        if (_validGeneration == _generation && transform.version == _seenTransformVersion)
        {
            return;
        }
        var old = _rect;
        var canvas = gameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.Refresh();
            var s = canvas.size;
            _pivot = new Vector2(0.5f, 0.5f);
            _rect = new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
            _anchorReference = Vector2.Zero;
        }
        else
        {
            var parent = parentRect;
            var p = parent != null ? parent.rect : default;
            SyncFromTransform();
            var pmin = new Vector2(p.x, p.y);
            var psize = new Vector2(p.width, p.height);
            var aMin = pmin + _anchorMin * psize;
            var aMax = pmin + _anchorMax * psize;
            var size = aMax - aMin + _sizeDelta;
            _anchorReference = aMin + (aMax - aMin) * _pivot;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            WritePivot(_anchorReference + _anchoredPosition);
        }
        _validGeneration = _generation;
        _seenTransformVersion = transform.version;
        if (old != _rect)
        {
            // Children's rects hang on this one.
            _generation++;
            _validGeneration = _generation;
        }
    }

    private void WritePivot(Vector2 pivotPosition)
    {
        var lp = transform.localPosition;
        if (lp.X != pivotPosition.X || lp.Y != pivotPosition.Y)
        {
            transform.localPosition = new Vector3(pivotPosition, lp.Z);
        }
        _written = pivotPosition;
        _hasWritten = true;
        _seenTransformVersion = transform.version;
    }

    /// <summary>A move of the transform made by other code (a tween, a drag) is kept as a change of the anchored position.</summary>
    private void SyncFromTransform()
    {
        var lp = transform.localPosition;
        if (!_hasWritten)
        {
            Baseline();
            return;
        }
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition += new Vector2(lp.X, lp.Y) - _written;
            _written = new Vector2(lp.X, lp.Y);
        }
    }

    private void Baseline()
    {
        var lp = transform.localPosition;
        _written = new Vector2(lp.X, lp.Y);
        _hasWritten = true;
    }

    private Vector2 ParentRectSize()
    {
        var parent = parentRect;
        return parent == null ? Vector2.Zero : parent.rect.size;
    }

    private void SetShape(ref Vector2 field, Vector2 value, string what)
    {
        CheckFinite(value, what);
        CheckNotCanvasRoot(what);
        if (field == value)
        {
            return;
        }
        SyncFromTransform();
        field = value;
        _generation++;
    }

    private void CheckNotCanvasRoot(string what)
    {
        if (gameObject.GetComponent<Canvas>() != null)
        {
            throw new InvalidOperationException($"'{name}' is a canvas root; its {what} follows the window and cannot be set");
        }
    }

    private static void CheckFinite(Vector2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            throw new ArgumentOutOfRangeException(what, v, "must be finite");
        }
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(p.X, p.Y);
    }
}
