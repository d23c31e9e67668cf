using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Animation;

/// <summary>A named moment of a state: fires once per pass when the state's clock reaches <see cref="time"/>.</summary>
public readonly record struct AnimationEvent(float time, string name);

/// <summary>
/// One state of an <see cref="Animator"/>: its length, the sequence that animates it (built afresh on
/// every entry), whether it loops, the state it goes on to when it ends, and its events.
/// </summary>
public sealed class AnimatorState
{
    // Most states carry no events: they share one empty list until their first, and only AddEvent adds, to its own.
    private static readonly List<AnimationEvent> NoEvents = new(0);
    private List<AnimationEvent> _events = NoEvents;

    internal AnimatorState(string name, float length, Action<Sequence>? build, bool loop, string? next)
    {
        this.name = name;
        this.length = length;
        this.build = build;
        this.loop = loop;
        this.next = next;
    }

    public string name { get; }

    /// <summary>Seconds of one pass; the clock that events, <see cref="Animator.normalizedTime"/> and the exit go by.</summary>
    public float length { get; }

    public bool loop { get; }

    /// <summary>The state played when this one (not looping) reaches its end; without one it holds its last pose.</summary>
    public string? next { get; }

    /// <summary>In time order; events at one time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    internal Action<Sequence>? build { get; }

    internal Action? onEnter { get; private set; }

    internal Action? onExit { get; private set; }

    internal List<AnimationEvent> eventList => _events;

    public AnimatorState AddEvent(float time, string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (!(time >= 0f && time <= length))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"event '{eventName}' lies outside state '{name}' (0 to {length} s)");
        }
        if (ReferenceEquals(_events, NoEvents))
        {
            _events = new List<AnimationEvent>();
        }
        var at = _events.Count;
        while (at > 0 && _events[at - 1].time > time)
        {
            at--;
        }
        _events.Insert(at, new AnimationEvent(time, eventName));
        return this;
    }

    /// <summary>Runs each time the state is entered, after its sequence is built.</summary>
    public AnimatorState OnEnter(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onEnter += action;
        return this;
    }

    /// <summary>Runs each time the state is left, whatever made it leave.</summary>
    public AnimatorState OnExit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        onExit += action;
        return this;
    }

    public override string ToString() => name;
}
