namespace GridlockDrive.Engine.UI;

/// <summary>What a <see cref="ScrollList"/> shows: how many rows, how tall each is, and what kind of cell draws it.</summary>
public interface IScrollListDataSource
{
    int GetItemCount();

    /// <summary>Height of row <paramref name="index"/> in the list's units (rows may differ; 0 hides a row).</summary>
    float GetItemHeight(int index);

    /// <summary>The kind of cell row <paramref name="index"/> uses; cells are recycled only within their kind.</summary>
    string GetCellKind(int index);

    /// <summary>Builds a new cell of <paramref name="kind"/>; the list parents it, sizes it and binds it.</summary>
    GameObject CreateCell(string kind);

    /// <summary>Fills <paramref name="cell"/> with row <see cref="ScrollCell.index"/>'s data.</summary>
    void BindCell(ScrollCell cell, int index);

    /// <summary>The cell leaves the screen and goes back to its pool.</summary>
    void UnbindCell(ScrollCell cell)
    {
    }
}

/// <summary>A row view of a <see cref="ScrollList"/>. Derive from it to keep a row's own fields on the cell.</summary>
public class ScrollCell : Component
{
    /// <summary>The row shown, or -1 while the cell waits in its pool.</summary>
    public int index { get; internal set; } = -1;

    public string kind { get; internal set; } = "";

    public ScrollList? list { get; internal set; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);
}

/// <summary>
/// A vertical list that makes cells only for the rows in view (plus <see cref="cacheMargin"/>) and
/// reuses cells that scroll out, per kind. Dragged or wheeled with inertia, clamped at both ends;
/// <see cref="JumpTo(int, float, UiEase, float, Action?)"/> eases a row into view. The list's own rect is the viewport (it clips); rows
/// live in <see cref="content"/>. Give the list an image (a clear one will do) so drags on empty space land.
/// </summary>
public sealed class ScrollList : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private static readonly List<ScrollList> Live = new();

    private IScrollListDataSource? _source;
    private RectTransform? _content;
    private int _count;
    private float[] _heights = Array.Empty<float>();
    private float[] _tops = Array.Empty<float>();
    private string[] _kinds = Array.Empty<string>();
    private int _dirtyFrom;
    private float _contentHeight;
    private float _spacing;
    private float _paddingTop;
    private float _paddingBottom;

    private readonly Dictionary<int, ScrollCell> _active = new();
    private readonly Dictionary<string, Stack<ScrollCell>> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _created = new(StringComparer.Ordinal);
    private readonly List<int> _scratch = new();

    private float _position;
    private float _velocity;
    private bool _dragging;
    private float _dragAccum;
    private bool _needsUpdate = true;
    private float _seenViewport = -1f;

    private bool _animating;
    private float _animFrom;
    private float _animElapsed;
    private float _animDuration;
    private Func<float, float>? _animEase;
    private int _animIndex;
    private float _animOffset;
    private float _animTarget;
    private Action? _animDone;

    public UIEvent<float> onScroll { get; } = new();

    public IScrollListDataSource? dataSource
    {
        get => _source;
        set
        {
            if (_source == value)
            {
                return;
            }
            if (_source != null)
            {
                ReleaseAll();
            }
            _source = value;
            Reload();
        }
    }

    public float spacing
    {
        get => _spacing;
        set => SetSpacing(ref _spacing, value, nameof(spacing));
    }

    public float paddingTop
    {
        get => _paddingTop;
        set => SetSpacing(ref _paddingTop, value, nameof(paddingTop));
    }

    public float paddingBottom
    {
        get => _paddingBottom;
        set => SetSpacing(ref _paddingBottom, value, nameof(paddingBottom));
    }

    /// <summary>Rows this far outside the viewport (units) still get cells, so a short fling shows no gaps.</summary>
    public float cacheMargin { get; set; } = 120f;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the fling speed left after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 120f;

    public bool useUnscaledTime { get; set; } = true;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>The moving parent of the cells.</summary>
    public RectTransform content => EnsureContent();

    public int itemCount => _count;

    public float viewportHeight => rectTransform.rect.height;

    public float contentHeight
    {
        get
        {
            EnsureTops();
            return _contentHeight;
        }
    }

    public float maxScrollPosition => MathF.Max(0f, contentHeight - viewportHeight);

    /// <summary>How far the content is scrolled: 0 shows the first row at the top.</summary>
    public float scrollPosition
    {
        get => _position;
        set
        {
            StopMovement();
            SetPosition(value);
            UpdateCells();
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float normalizedPosition => maxScrollPosition > 0f ? _position / maxScrollPosition : 0f;

    public float velocity => _velocity;

    public bool isAnimating => _animating;

    public bool isDragging => _dragging;

    public int activeCellCount => _active.Count;

    /// <summary>Cells made so far of <paramref name="kind"/> (they are reused after that).</summary>
    public int CreatedCellCount(string kind) => _created.TryGetValue(kind, out var n) ? n : 0;

    public int pooledCellCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pools.Values)
            {
                n += p.Count;
            }
            return n;
        }
    }

    /// <summary>The cell showing row <paramref name="index"/>, or null when that row has none now.</summary>
    public ScrollCell? GetCell(int index) => _active.TryGetValue(index, out var c) ? c : null;

    public void GetActiveCells(List<ScrollCell> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_active.Values);
        into.Sort(static (a, b) => a.index.CompareTo(b.index));
    }

    /// <summary>Distance from the content's top to row <paramref name="index"/>'s top.</summary>
    public float GetItemTop(int index)
    {
        CheckIndex(index);
        EnsureTops();
        return _tops[index];
    }

    public float GetItemHeight(int index)
    {
        CheckIndex(index);
        return _heights[index];
    }

    /// <summary>Reads the count, every height and kind again and rebinds every visible cell.</summary>
    public void Reload()
    {
        ReleaseAll();
        _count = _source?.GetItemCount() ?? 0;
        if (_count < 0)
        {
            throw new InvalidOperationException($"list '{name}': the data source reported {_count} items");
        }
        if (_heights.Length < _count)
        {
            var cap = Math.Max(_count, _heights.Length * 2);
            Array.Resize(ref _heights, cap);
            Array.Resize(ref _tops, cap);
            Array.Resize(ref _kinds, cap);
        }
        for (var i = 0; i < _count; i++)
        {
            _heights[i] = ReadHeight(i);
            _kinds[i] = ReadKind(i);
        }
        _dirtyFrom = 0;
        if (_animating && _animIndex >= _count)
        {
            StopMovement();
        }
        UpdateCells();
    }

    /// <summary>Row <paramref name="index"/> changed: its height and kind are read again and its cell rebound.</summary>
    public void RefreshItem(int index)
    {
        CheckIndex(index);
        var kind = ReadKind(index);
        _heights[index] = ReadHeight(index);
        MarkDirty(index);
        if (_active.TryGetValue(index, out var cell))
        {
            if (kind != _kinds[index])
            {
                Release(cell);
                _active.Remove(index);
            }
            else
            {
                Place(cell, index);
                _source!.BindCell(cell, index);
            }
        }
        _kinds[index] = kind;
        UpdateCells();
    }

    /// <summary>Row <paramref name="index"/>'s height changed (a row opening or closing): the rows below move. Cheap to call every frame.</summary>
    public void RefreshItemHeight(int index)
    {
        CheckIndex(index);
        var h = ReadHeight(index);
        if (h != _heights[index])
        {
            _heights[index] = h;
            MarkDirty(index);
        }
    }

    /// <summary>
    /// Eases row <paramref name="index"/> into view over <paramref name="duration"/> seconds. <paramref name="offset"/>
    /// says where it lands: 0 its top at the viewport's top, 0.5 centred, 1 its bottom at the viewport's bottom
    /// (clamped at the ends of the list). The target follows rows that change height on the way.
    /// </summary>
    public void JumpTo(int index, float duration = 0f, UiEase ease = UiEase.InOutSine, float offset = 0f, Action? onComplete = null) =>
        JumpTo(index, duration, UiEasing.AsFunction(ease), offset, onComplete);

    public void JumpTo(int index, float duration, Func<float, float> ease, float offset = 0f, Action? onComplete = null)
    {
        CheckIndex(index);
        ArgumentNullException.ThrowIfNull(ease);
        CheckDuration(duration);
        if (!float.IsFinite(offset))
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "must be a number");
        }
        StartAnimation(index, 0f, offset, duration, ease, onComplete);
    }

    /// <summary>Eases the scroll position to <paramref name="position"/> (clamped).</summary>
    public void ScrollTo(float position, float duration = 0f, UiEase ease = UiEase.InOutSine, Action? onComplete = null)
    {
        if (!float.IsFinite(position))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "must be a number");
        }
        CheckDuration(duration);
        StartAnimation(-1, position, 0f, duration, UiEasing.AsFunction(ease), onComplete);
    }

    /// <summary>The scroll position that shows row <paramref name="index"/> as <see cref="JumpTo(int,float,UiEase,float,Action)"/> would.</summary>
    public float PositionFor(int index, float offset = 0f)
    {
        CheckIndex(index);
        EnsureTops();
        var target = _tops[index] + _heights[index] * offset - viewportHeight * offset;
        return Math.Clamp(target, 0f, maxScrollPosition);
    }

    /// <summary>Stops a fling and any running jump (its completion is not called).</summary>
    public void StopMovement()
    {
        _velocity = 0f;
        _animating = false;
        _animDone = null;
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = 0f;

    public void OnBeginDrag(PointerEventData e)
    {
        // A running jump is a scripted move the game waits on; the finger does not interrupt it.
        _dragging = !_animating;
        _dragAccum = 0f;
        _velocity = 0f;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging)
        {
            return;
        }
        var rt = rectTransform;
        if (!rt.ScreenToLocalPoint(e.position, out var now) || !rt.ScreenToLocalPoint(e.position - e.delta, out var before))
        {
            return;
        }
        var dy = now.Y - before.Y;
        var old = _position;
        SetPosition(_position + dy);
        _dragAccum += _position - old;
        UpdateCells();
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (_animating)
        {
            return;
        }
        _velocity = 0f;
        SetPosition(_position - e.scrollDelta * scrollSensitivity);
        UpdateCells();
    }

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        _ = rectTransform;
        if (GetComponent<RectMask>() == null)
        {
            AddComponent<RectMask>();
        }
        EnsureContent();
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable()
    {
        Live.Remove(this);
        _dragging = false;
    }

    protected internal override void Update()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f)
        {
            return;
        }
        if (_animating)
        {
            _animElapsed += dt;
            var k = _animDuration <= 0f ? 1f : Math.Min(1f, _animElapsed / _animDuration);
            var target = AnimationTarget();
            SetPosition(_animFrom + (target - _animFrom) * _animEase!(k));
            if (k >= 1f)
            {
                SetPosition(target);
                FinishAnimation();
            }
        }
        else if (_dragging)
        {
            var instant = _dragAccum / dt;
            _velocity += (instant - _velocity) * Math.Min(1f, dt * 10f);
            _dragAccum = 0f;
        }
        else if (inertia && _velocity != 0f)
        {
            var before = _position;
            SetPosition(_position + _velocity * dt);
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(_velocity) < 1f || _position == before)
            {
                _velocity = 0f; // stopped, or pinned against an end
            }
        }
        if (_needsUpdate)
        {
            UpdateCells();
        }
    }

    protected internal override void LateUpdate() => PrepareForDraw();

    /// <summary>Brings the cells up to date for drawing (rows may have changed height late in the frame).</summary>
    internal void PrepareForDraw()
    {
        if (_needsUpdate || _dirtyFrom < _count || viewportHeight != _seenViewport)
        {
            UpdateCells();
        }
    }

    internal static void PrepareAllForDraw()
    {
        for (var i = 0; i < Live.Count; i++)
        {
            Live[i].PrepareForDraw();
        }
    }

    internal static void ResetAll() => Live.Clear();

    // ---- internals ----

    private void StartAnimation(int index, float position, float offset, float duration, Func<float, float> ease, Action? onComplete)
    {
        _velocity = 0f;
        _dragging = false;
        _animIndex = index;
        _animTarget = position;
        _animOffset = offset;
        _animFrom = _position;
        _animElapsed = 0f;
        _animDuration = duration;
        _animEase = ease;
        _animDone = onComplete;
        _animating = true;
        if (duration <= 0f)
        {
            SetPosition(AnimationTarget());
            FinishAnimation();
        }
        UpdateCells();
    }

    private float AnimationTarget() =>
        _animIndex >= 0 && _animIndex < _count ? PositionFor(_animIndex, _animOffset) : Math.Clamp(_animTarget, 0f, maxScrollPosition);

    private void FinishAnimation()
    {
        var done = _animDone;
        _animating = false;
        _animDone = null;
        if (done == null)
        {
            return;
        }
        try
        {
            done();
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"scroll completion of list '{name}'");
        }
    }

    private void SetPosition(float p)
    {
        p = Math.Clamp(p, 0f, maxScrollPosition);
        if (p == _position)
        {
            return;
        }
        _position = p;
        _needsUpdate = true;
        onScroll.Invoke(p);
    }

    private void UpdateCells()
    {
        EnsureTops();
        var content = EnsureContent();
        var vh = viewportHeight;
        _seenViewport = vh;
        _needsUpdate = false;
        var clamped = Math.Clamp(_position, 0f, MathF.Max(0f, _contentHeight - vh));
        if (clamped != _position)
        {
            _position = clamped;
            onScroll.Invoke(clamped);
        }
        content.sizeDelta = new Vector2(0f, _contentHeight);
        content.anchoredPosition = new Vector2(0f, _position);
        if (_source == null || _count == 0)
        {
            ReleaseAll();
            return;
        }
        var viewTop = _position - cacheMargin;
        var viewBottom = _position + vh + cacheMargin;
        var first = FirstBelow(viewTop);
        var last = first;
        while (last + 1 < _count && _tops[last + 1] < viewBottom)
        {
            last++;
        }

        _scratch.Clear();
        foreach (var (i, cell) in _active)
        {
            if (i < first || i > last || cell.kind != _kinds[i])
            {
                _scratch.Add(i);
            }
        }
        foreach (var i in _scratch)
        {
            Release(_active[i]);
            _active.Remove(i);
        }
        for (var i = first; i <= last; i++)
        {
            if (_active.TryGetValue(i, out var cell))
            {
                Place(cell, i);
                continue;
            }
            cell = Acquire(_kinds[i], content);
            cell.index = i;
            _active[i] = cell;
            Place(cell, i);
            _source.BindCell(cell, i);
        }
    }

    /// <summary>The first row whose bottom lies below <paramref name="y"/> (content units from the top).</summary>
    private int FirstBelow(float y)
    {
        int lo = 0, hi = _count - 1, found = _count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_tops[mid] + _heights[mid] > y)
            {
                found = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return found;
    }

    private ScrollCell Acquire(string kind, RectTransform content)
    {
        if (_pools.TryGetValue(kind, out var pool) && pool.Count > 0)
        {
            var reused = pool.Pop();
            reused.gameObject.SetActive(true);
            return reused;
        }
        var go = _source!.CreateCell(kind) ?? throw new InvalidOperationException($"list '{name}': the data source built no cell of kind '{kind}'");
        go.transform.SetParent(content.transform, false);
        var cell = go.GetComponent<ScrollCell>() ?? go.AddComponent<ScrollCell>();
        cell.kind = kind;
        cell.list = this;
        var rt = cell.rectTransform;
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        _created[kind] = CreatedCellCount(kind) + 1;
        return cell;
    }

    private void Release(ScrollCell cell)
    {
        _source?.UnbindCell(cell);
        cell.index = -1;
        if (cell.isAlive)
        {
            cell.gameObject.SetActive(false);
            if (!_pools.TryGetValue(cell.kind, out var pool))
            {
                _pools[cell.kind] = pool = new Stack<ScrollCell>();
            }
            pool.Push(cell);
        }
    }

    private void ReleaseAll()
    {
        foreach (var cell in _active.Values)
        {
            Release(cell);
        }
        _active.Clear();
    }

    private void Place(ScrollCell cell, int i)
    {
        var rt = cell.rectTransform;
        rt.sizeDelta = new Vector2(0f, _heights[i]);
        rt.anchoredPosition = new Vector2(0f, -_tops[i]);
    }

    private RectTransform EnsureContent()
    {
        if (_content != null && _content.isAlive)
        {
            return _content;
        }
        var rt = RectTransform.Create("Content", transform);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, _contentHeight);
        _content = rt;
        return rt;
    }

    private void EnsureTops()
    {
        if (_dirtyFrom >= _count)
        {
            _contentHeight = _count == 0 ? _paddingTop + _paddingBottom : _tops[_count - 1] + _heights[_count - 1] + _paddingBottom;
            return;
        }
        var y = _dirtyFrom == 0 ? _paddingTop : _tops[_dirtyFrom - 1] + _heights[_dirtyFrom - 1] + _spacing;
        for (var i = _dirtyFrom; i < _count; i++)
        {
            _tops[i] = y;
            y += _heights[i] + _spacing;
        }
        _dirtyFrom = _count;
        _contentHeight = _tops[_count - 1] + _heights[_count - 1] + _paddingBottom;
        _needsUpdate = true;
    }

    private void MarkDirty(int from)
    {
        _dirtyFrom = Math.Min(_dirtyFrom, from);
        _needsUpdate = true;
    }

    private float ReadHeight(int i)
    {
        var h = _source!.GetItemHeight(i);
        if (!(h >= 0f) || !float.IsFinite(h))
        {
            throw new InvalidOperationException($"list '{name}': row {i} has height {h}; heights are zero or positive");
        }
        return h;
    }

    private string ReadKind(int i) =>
        _source!.GetCellKind(i) ?? throw new InvalidOperationException($"list '{name}': row {i} has no cell kind");

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= _count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"list '{name}' has {_count} rows");
        }
    }

    private static void CheckDuration(float duration)
    {
        if (!(duration >= 0f) || !float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "must be zero or more seconds");
        }
    }

    private void SetSpacing(ref float field, float value, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(what, value, "must be zero or positive");
        }
        field = value;
        MarkDirty(0);
    }
}
