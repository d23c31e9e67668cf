namespace GridlockDrive.Engine.UI;

/// <summary>A list of listeners called in the order added. A listener that throws is reported and the rest still run.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; the ones present at the call run.
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }
        var snapshot = count == 1 ? null : _listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var l = snapshot == null ? _listeners[0] : snapshot[i];
            try
            {
                l();
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, "UI event listener");
            }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }
        var snapshot = count == 1 ? null : _listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var l = snapshot == null ? _listeners[0] : snapshot[i];
            try
            {
                l(value);
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, "UI event listener");
            }
        }
    }
}

/// <summary>What a pointer handler is told: positions in window pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (positive = away from the player).</summary>
    public float scrollDelta { get; internal set; }

    /// <summary>The graphic the press landed on.</summary>
    public Graphic? pressGraphic { get; internal set; }

    /// <summary>True while the pointer is over the object that took the press.</summary>
    public bool pressInside { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>False once a drag took over the press; a release then clicks nothing.</summary>
    public bool eligibleForClick { get; internal set; }
}

// The handler interfaces: the router walks up from the graphic under the pointer to the first
// active component that implements the one it is delivering.

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

/// <summary>Told once at press time that a drag may follow (a list stops its inertia here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
