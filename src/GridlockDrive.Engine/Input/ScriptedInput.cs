namespace GridlockDrive.Engine.Input;

/// <summary>
/// A queue of pointer and key actions for headless runs: each action is played on the frame it is due,
/// so a test or a bot taps exactly as a player would.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<(int frame, Action<InputSnapshot> apply)> _queue = new();
    private Vector2 _position;
    private bool _down;
    private int _lastFrame;

    public int pending => _queue.Count;

    /// <summary>Presses at <paramref name="position"/> on frame <paramref name="frame"/> and releases one frame later.</summary>
    public void Tap(int frame, Vector2 position)
    {
        Press(frame, position);
        Release(frame + 1);
    }

    public void Press(int frame, Vector2 position) => Enqueue(frame, s =>
    {
        _position = position;
        _down = true;
    });

    public void Move(int frame, Vector2 position) => Enqueue(frame, _ => _position = position);

    public void Release(int frame) => Enqueue(frame, _ => _down = false);

    /// <summary>Turns the wheel by <paramref name="notches"/> on frame <paramref name="frame"/> (positive = away from the player).</summary>
    public void Scroll(int frame, float notches) => Enqueue(frame, s => s.scroll += notches);

    public void PressKey(int frame, Key key) => Enqueue(frame, s =>
    {
        s.keysPressed.Add(key);
        s.keysHeld.Add(key);
    });

    /// <summary>Types <paramref name="text"/> on frame <paramref name="frame"/>, as a keyboard's characters.</summary>
    public void Type(int frame, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Enqueue(frame, s => s.typed += text);
    }

    private void Enqueue(int frame, Action<InputSnapshot> apply)
    {
        if (frame < _lastFrame)
        {
            throw new ArgumentException($"actions must be queued in frame order (got {frame} after {_lastFrame})", nameof(frame));
        }
        _lastFrame = frame;
        _queue.Enqueue((frame, apply));
    }

    /// <summary>Fills <paramref name="snapshot"/> for frame <paramref name="frame"/>.</summary>
    public void Fill(int frame, InputSnapshot snapshot)
    {
        while (_queue.Count > 0 && _queue.Peek().frame <= frame)
        {
            _queue.Dequeue().apply(snapshot);
        }
        snapshot.pointerPosition = _position;
        snapshot.pointerDown = _down;
    }
}
