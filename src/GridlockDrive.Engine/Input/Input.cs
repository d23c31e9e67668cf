namespace GridlockDrive.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen. Positions are in window pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>The keys the game reads.</summary>
public enum Key
{
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F3,
    F11,
    F12,
    P,
    R,

    // The level editor's: Ctrl+Z/Y/S, its tool keys and F5 to play-test.
    Control,
    Shift,
    Delete,
    F5,
    Z,
    Y,
    S,
    F,
    D,
    L,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
}

/// <summary>What the backend saw since the last frame.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer position in window pixels, origin bottom left.</summary>
    public Vector2 pointerPosition;

    public bool pointerDown;

    /// <summary>Wheel movement since the last frame, in notches (positive = away from the player).</summary>
    public float scroll;

    public readonly List<Key> keysPressed = new();

    public readonly List<Key> keysHeld = new();

    /// <summary>Text typed since the last frame.</summary>
    public string typed = "";

    public void Clear()
    {
        scroll = 0f;
        keysPressed.Clear();
        keysHeld.Clear();
        typed = "";
    }
}

/// <summary>
/// The pointer as the first touch (press = began, drag = moved, release = ended), and keys.
/// A mouse has one pointer, so there is never a second touch.
/// </summary>
public static class Input
{
    private static bool _down;
    private static bool _wasDown;
    private static Vector2 _position;
    private static Vector2 _lastPosition;
    private static float _scroll;
    private static readonly HashSet<Key> Pressed = new();
    private static readonly HashSet<Key> Held = new();
    private static string _typed = "";
    private static readonly Queue<Vector2> Injected = new();
    private static bool _injectedHeld;
    private static Vector2 _injectedAt;

    /// <summary>When false, the game sees no pointer or keys (a modal system overlay has them).</summary>
    public static bool enabled { get; set; } = true;

    public static Vector2 mousePosition => _position;

    public static float mouseScrollDelta => enabled ? _scroll : 0f;

    public static string inputString => enabled ? _typed : "";

    public static int touchCount => enabled && (_down || _wasDown) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "there is no such touch this frame");
        }
        var delta = _position - _lastPosition;
        var phase = (_wasDown, _down) switch
        {
            (false, true) => TouchPhase.Began,
            (true, false) => TouchPhase.Ended,
            _ => delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary,
        };
        return new Touch(0, _position, delta, phase);
    }

    public static bool GetMouseButtonDown(int button) => enabled && button == 0 && _down && !_wasDown;

    public static bool GetMouseButton(int button) => enabled && button == 0 && _down;

    public static bool GetMouseButtonUp(int button) => enabled && button == 0 && !_down && _wasDown;

    public static bool GetKeyDown(Key key) => enabled && Pressed.Contains(key);

    public static bool GetKey(Key key) => enabled && Held.Contains(key);

    /// <summary>Taps queued by <see cref="InjectTap"/> and not yet pressed.</summary>
    public static int pendingInjectedTaps => Injected.Count;

    /// <summary>
    /// Queues a tap at <paramref name="screenPosition"/> (window pixels, origin bottom left): pressed on the next frame,
    /// released on the one after, over whatever the backend saw. A bot taps through here exactly as a player would.
    /// </summary>
    public static void InjectTap(Vector2 screenPosition)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
        {
            throw new ArgumentException($"a tap needs a finite screen position, got {screenPosition}", nameof(screenPosition));
        }
        Injected.Enqueue(screenPosition);
    }

    internal static void Apply(InputSnapshot s)
    {
        if (_injectedHeld)
        {
            s.pointerDown = false;
            s.pointerPosition = _injectedAt;
            _injectedHeld = false;
        }
        else if (Injected.Count > 0)
        {
            _injectedAt = Injected.Dequeue();
            s.pointerDown = true;
            s.pointerPosition = _injectedAt;
            _injectedHeld = true;
        }
        _wasDown = _down;
        _lastPosition = _position;
        _down = s.pointerDown;
        _position = s.pointerPosition;
        if (!_wasDown && _down)
        {
            _lastPosition = _position; // no jump delta on press
        }
        _scroll = s.scroll;
        _typed = s.typed;
        Pressed.Clear();
        Held.Clear();
        foreach (var k in s.keysPressed)
        {
            Pressed.Add(k);
        }
        foreach (var k in s.keysHeld)
        {
            Held.Add(k);
        }
    }

    internal static void Reset()
    {
        _down = _wasDown = false;
        _position = _lastPosition = Vector2.Zero;
        _scroll = 0f;
        _typed = "";
        Pressed.Clear();
        Held.Clear();
        Injected.Clear();
        _injectedHeld = false;
        _injectedAt = Vector2.Zero;
        enabled = true;
    }
}
