namespace GridlockDrive.Engine.UI;

/// <summary>
/// Routes the pointer (the first touch or the mouse) to the UI once a frame, before the scene's
/// updates: the topmost raycast-target graphic under it takes the press, the first handler up its
/// hierarchy gets each event. A click is a press and a release on the same control; a drag past
/// <see cref="dragThreshold"/> goes to the nearest drag handler (a list, a slider) and cancels the click.
/// </summary>
public static class UIInput
{
    private static readonly PointerEventData Data = new();
    private static bool _pressing;
    private static Component? _downHandler;
    private static Component? _clickHandler;
    private static Component? _dragHandler;
    private static GameObject? _pressObject;

    /// <summary>Pixels the pointer must travel before a press becomes a drag of a list.</summary>
    public static float dragThreshold { get; set; } = 10f;

    /// <summary>The object that took the current press, if any.</summary>
    public static GameObject? pressedObject => _pressing ? _pressObject : null;

    public static bool isDragging => _pressing && Data.dragging;

    /// <summary>
    /// Whether the pointer is a mouse that hovers (a window): then the control under it shows its hover
    /// look. Off headless, where the pointer rests wherever the last scripted tap left it.
    /// </summary>
    public static bool tracksHover { get; set; }

    /// <summary>The interactable control under a hovering mouse this frame, if any (the window shows the hand cursor).</summary>
    public static Selectable? hovered { get; private set; }

    /// <summary>True in a frame where Esc pressed a cancel button, so nothing else acts on that Esc.</summary>
    public static bool cancelTaken { get; private set; }

    /// <summary>
    /// The cancel button Esc presses now: the top-most active, visible, interactable
    /// <see cref="Button.isCancel"/> button that a click at its centre would reach (nothing that
    /// blocks the pointer lies over it). Null when none is reachable, so a modal layer without a
    /// cancel button (a consent gate, a running video) swallows Esc.
    /// </summary>
    public static Button? FindCancelButton()
    {
        var canvases = Canvas.all;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            var found = FindCancelUnder(c.transform);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static Button? FindCancelUnder(Transform t)
    {
        if (!t.gameObject.activeSelf)
        {
            return null;
        }
        var children = t.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = FindCancelUnder(children[i]);
            if (hit != null)
            {
                return hit;
            }
        }
        var b = t.gameObject.GetComponent<Button>();
        if (b == null || !b.isCancel || !b.IsInteractable() || CanvasGroup.Combined(t).alpha <= 0f)
        {
            return null;
        }
        var centre = b.rectTransform.screenRect.center;
        return ReferenceEquals(FindHandler<IPointerClickHandler>(Raycast(centre)?.gameObject), b) ? b : null;
    }

    /// <summary>Whether the pointer is over any raycast-target graphic of an enabled canvas.</summary>
    public static bool IsPointerOverUI() => Raycast(Input.Input.mousePosition) != null;

    public static bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>The topmost graphic that catches the pointer at a window pixel (origin bottom left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Canvas.all;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            var hit = HitNode(c.transform, screenPoint, true);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>The first active component of type <typeparamref name="T"/> from <paramref name="from"/> up its parents.</summary>
    public static T? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i].isActiveAndEnabled)
                {
                    return h;
                }
            }
        }
        return null;
    }

    internal static bool IsPressInside(Selectable s) => _pressing && _pressObject == s.gameObject && Data.pressInside && !Data.dragging;

    private static Graphic? HitNode(Transform t, Vector2 p, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeSelf)
        {
            return null;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        var mask = go.GetComponent<RectMask>();
        if (mask != null && mask.enabled && !mask.rectTransform.ContainsScreenPoint(p))
        {
            return null; // everything below is clipped away here
        }
        var children = t.children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p, blocks);
            if (hit != null)
            {
                return hit;
            }
        }
        if (!blocks)
        {
            return null;
        }
        var comps = go.components;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget && g.HitTest(p))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Called by the host once a frame, after input is read and before updates.</summary>
    internal static void Process()
    {
        var input = Input.Input.enabled;
        var pos = Input.Input.mousePosition;
        cancelTaken = false;
        hovered = input && tracksHover && !_pressing && FindHandler<Selectable>(Raycast(pos)?.gameObject) is { } over && over.IsInteractable()
            ? over
            : null;
        if (input && Input.Input.GetKeyDown(Input.Key.Escape) && FindCancelButton() is { } cancel)
        {
            cancelTaken = true;
            Deliver<IPointerClickHandler>(cancel, static (h, e) => h.OnPointerClick(e));
        }
        if (!input)
        {
            if (_pressing)
            {
                Release(pos, false);
            }
            return;
        }
        if (Input.Input.GetMouseButtonDown(0))
        {
            if (_pressing)
            {
                Release(pos, false);
            }
            Press(pos);
        }
        else if (_pressing)
        {
            if (Input.Input.GetMouseButton(0))
            {
                Move(pos);
            }
            else
            {
                Release(pos, true);
            }
        }
        var wheel = Input.Input.mouseScrollDelta;
        if (wheel != 0f)
        {
            var target = FindHandler<IScrollHandler>(Raycast(pos)?.gameObject);
            if (target != null)
            {
                Data.position = pos;
                Data.scrollDelta = wheel;
                Deliver(target, static (h, e) => h.OnScroll(e));
                Data.scrollDelta = 0f;
            }
        }
    }

    private static void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        _pressing = true;
        Data.position = pos;
        Data.pressPosition = pos;
        Data.delta = Vector2.Zero;
        Data.pressGraphic = hit;
        Data.pressInside = hit != null;
        Data.dragging = false;
        Data.eligibleForClick = true;
        var from = hit?.gameObject;
        _downHandler = FindHandler<IPointerDownHandler>(from) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(from) as Component;
        _dragHandler = FindHandler<IDragHandler>(from) as Component;
        _pressObject = (_downHandler ?? _clickHandler)?.gameObject;
        if (FindHandler<IInitializePotentialDragHandler>(from) is { } potential)
        {
            Deliver(potential, static (h, e) => h.OnInitializePotentialDrag(e));
        }
        if (_downHandler is IPointerDownHandler down)
        {
            Deliver(down, static (h, e) => h.OnPointerDown(e));
        }
    }

    private static void Move(Vector2 pos)
    {
        Data.delta = pos - Data.position;
        Data.position = pos;
        var moved = Data.delta != Vector2.Zero;
        if (_dragHandler != null && !Data.dragging && moved && Alive(_dragHandler))
        {
            // A control that drags itself (a slider) follows at once; anything else waits for the threshold.
            var own = _dragHandler.gameObject == _pressObject;
            if (own || Vector2.Distance(pos, Data.pressPosition) >= dragThreshold)
            {
                Data.dragging = true;
                if (!own)
                {
                    Data.eligibleForClick = false;
                    if (_downHandler is IPointerUpHandler up && Alive(_downHandler))
                    {
                        Deliver(up, static (h, e) => h.OnPointerUp(e));
                    }
                    _downHandler = null;
                    _clickHandler = null;
                    _pressObject = _dragHandler.gameObject;
                }
                if (_dragHandler is IBeginDragHandler begin)
                {
                    Deliver(begin, static (h, e) => h.OnBeginDrag(e));
                }
            }
        }
        if (Data.dragging)
        {
            if (moved && _dragHandler is IDragHandler drag && Alive(_dragHandler))
            {
                Deliver(drag, static (h, e) => h.OnDrag(e));
            }
        }
        else if (moved && _pressObject != null)
        {
            Data.pressInside = Contains(_pressObject, Raycast(pos));
        }
    }

    private static void Release(Vector2 pos, bool allowClick)
    {
        Data.delta = pos - Data.position;
        Data.position = pos;
        var wasDragging = Data.dragging;
        if (wasDragging && _dragHandler is IEndDragHandler end && Alive(_dragHandler))
        {
            Deliver(end, static (h, e) => h.OnEndDrag(e));
        }
        if (_downHandler is IPointerUpHandler up && Alive(_downHandler))
        {
            Deliver(up, static (h, e) => h.OnPointerUp(e));
        }
        if (allowClick && Data.eligibleForClick && !wasDragging && _clickHandler is IPointerClickHandler click && Alive(_clickHandler))
        {
            var over = FindHandler<IPointerClickHandler>(Raycast(pos)?.gameObject);
            if (ReferenceEquals(over, click))
            {
                Deliver(click, static (h, e) => h.OnPointerClick(e));
            }
        }
        _pressing = false;
        Data.dragging = false;
        Data.pressInside = false;
        _downHandler = _clickHandler = _dragHandler = null;
        _pressObject = null;
    }

    private static bool Contains(GameObject owner, Graphic? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (t.gameObject == owner)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Alive(Component c) => c.isActiveAndEnabled;

    private static void Deliver<T>(T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, Data);
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"UI pointer event of {handler}");
        }
    }

    internal static void Reset()
    {
        hovered = null;
        cancelTaken = false;
        tracksHover = false;
        _pressing = false;
        _downHandler = _clickHandler = _dragHandler = null;
        _pressObject = null;
        Data.dragging = false;
        Data.pressInside = false;
        Data.pressGraphic = null;
        dragThreshold = 10f;
    }
}
