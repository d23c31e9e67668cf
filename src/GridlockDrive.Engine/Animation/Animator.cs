using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Animation;

/// <summary>
/// A state machine of named states built in code, each animated by a tween sequence and carrying events
/// by name. It runs in its own Update, so it stops while its object is inactive or it is disabled and
/// carries on from where it was when enabled again. A state entered in a frame starts its clock on the
/// next frame (the tween rule), so its length is measured from the moment it was entered.
/// Triggers are taken on the animator's next update; transitions from the current state are tried before
/// those from any state, each in the order added. A trigger that no transition takes stays set.
/// </summary>
public sealed class Animator : Component
{
    // Float frame steps add up a hair short of round times; this much counts as there.
    private const double Epsilon = 1e-6;
    private const int MaxHopsPerFrame = 64;

    // A handful of states at most, so a scan beats a dictionary and costs one small array per animator.
    private AnimatorState[] _states = [];
    private int _stateCount;
    private StateNames? _stateNames;
    // Made on first use: most animators (every vehicle's) have states only, no transitions, bools or handlers.
    private List<Transition>? _transitions;
    private HashSet<string>? _triggerNames;
    private HashSet<string>? _triggers;
    private Dictionary<string, bool>? _bools;
    private Dictionary<string, List<Action>>? _handlers;
    private AnimatorState? _current;
    private Sequence? _sequence;
    private double _time;
    private int _passes;
    private bool _fresh;
    private bool _finished;
    private int _enteredFrame = -1;
    private int _generation;
    private string? _defaultState;
    private float _speed = 1f;

    private readonly record struct Transition(string? from, string? trigger, string? parameter, bool value, string to);

    /// <summary>Runs on unscaled time (moves while the game is paused).</summary>
    public bool updateUnscaled { get; set; }

    /// <summary>Multiplies the clock of every state.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(speed), value, "speed is zero or more");
            }
            _speed = value;
        }
    }

    /// <summary>The state entered on the first update when nothing has been played; none by default.</summary>
    public string? defaultState
    {
        get => _defaultState;
        set
        {
            if (value != null)
            {
                Find(value, nameof(defaultState));
            }
            _defaultState = value;
        }
    }

    public string? currentState => _current?.name;

    /// <summary>Seconds into the current pass of the current state.</summary>
    public float stateTime => (float)_time;

    /// <summary>Progress through the current state: 0 to 1, counting on past 1 by whole passes when it loops.</summary>
    public float normalizedTime
    {
        get
        {
            if (_current == null)
            {
                return 0f;
            }
            if (_current.length <= 0f)
            {
                return _finished ? 1f : 0f;
            }
            return (float)(_passes + _time / _current.length);
        }
    }

    /// <summary>In the order added.</summary>
    public IReadOnlyCollection<string> stateNames => _stateNames ??= new StateNames(this);

    /// <summary>Every event, with its name, after the handlers given to <see cref="On"/>.</summary>
    public event Action<string>? onEvent;

    public event Action<string>? stateEntered;

    /// <summary>The state that has been left, whatever made it leave (a transition, a Play, its end).</summary>
    public event Action<string>? stateExited;

    public bool IsInState(string state) => _current != null && string.Equals(_current.name, state, StringComparison.Ordinal);

    /// <summary>Adds a state. <paramref name="build"/> fills the state's sequence each time it is entered.</summary>
    public AnimatorState AddState(string name, float length, Action<Sequence>? build = null, bool loop = false, string? next = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (TryFind(name) != null)
        {
            throw new ArgumentException($"animator on '{gameObject.name}' already has a state '{name}'", nameof(name));
        }
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"state '{name}' needs a length of zero or more seconds");
        }
        if (loop && length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"looping state '{name}' needs a length above zero");
        }
        if (loop && next != null)
        {
            throw new ArgumentException($"looping state '{name}' never ends, so it cannot go on to '{next}'", nameof(next));
        }
        if (next != null && next.Length == 0)
        {
            throw new ArgumentException($"state '{name}' has an empty next state", nameof(next));
        }
        var state = new AnimatorState(name, length, build, loop, next);
        if (_stateCount == _states.Length)
        {
            Array.Resize(ref _states, Math.Max(2, _stateCount * 2));
        }
        _states[_stateCount++] = state;
        return state;
    }

    public AnimatorState GetState(string name) => Find(name, nameof(name));

    /// <summary>When <paramref name="trigger"/> is set in <paramref name="fromState"/> (null: in any state), go to <paramref name="toState"/>.</summary>
    public void AddTransition(string? fromState, string trigger, string toState)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        CheckEnds(fromState, toState);
        (_transitions ??= new()).Add(new Transition(fromState, trigger, null, false, toState));
        (_triggerNames ??= new(StringComparer.Ordinal)).Add(trigger);
    }

    /// <summary>While bool <paramref name="parameter"/> equals <paramref name="value"/> in <paramref name="fromState"/> (null: in any other state), go to <paramref name="toState"/>.</summary>
    public void AddTransition(string? fromState, string parameter, bool value, string toState)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        CheckEnds(fromState, toState);
        (_transitions ??= new()).Add(new Transition(fromState, null, parameter, value, toState));
    }

    private void CheckEnds(string? fromState, string toState)
    {
        if (fromState != null)
        {
            Find(fromState, nameof(fromState));
        }
        ArgumentNullException.ThrowIfNull(toState);
        Find(toState, nameof(toState));
    }

    /// <summary>Enters <paramref name="state"/> now, leaving the current one; playing the current state again restarts it.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!isAlive)
        {
            throw new InvalidOperationException($"cannot play '{state}': the animator on '{gameObject?.name}' was destroyed");
        }
        Switch(Find(state, nameof(state)));
    }

    /// <summary>
    /// Enters <paramref name="state"/> and jumps to <paramref name="normalizedTime"/> (0 to 1) of its length without
    /// firing the events it skips, so the idle loops of many objects can start out of step.
    /// </summary>
    public void Play(string state, float normalizedTime)
    {
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, $"a normalised time for '{state}' is 0 to 1");
        }
        Play(state);
        if (_current == null || !IsInState(state) || _current.length <= 0f || normalizedTime == 0f)
        {
            return; // a callback played something else, or there is nothing to skip
        }
        var t = (double)normalizedTime * _current.length;
        if (_current.loop && t >= _current.length)
        {
            t = 0d;
        }
        _time = Math.Min(t, _current.length);
        _fresh = false;
        _sequence?.Goto(_time);
    }

    public void SetTrigger(string trigger)
    {
        CheckTrigger(trigger);
        (_triggers ??= new(StringComparer.Ordinal)).Add(trigger);
    }

    public void ResetTrigger(string trigger)
    {
        CheckTrigger(trigger);
        _triggers?.Remove(trigger);
    }

    public bool IsTriggerSet(string trigger)
    {
        CheckTrigger(trigger);
        return _triggers?.Contains(trigger) == true;
    }

    public void SetBool(string parameter, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        (_bools ??= new(StringComparer.Ordinal))[parameter] = value;
    }

    /// <summary>A bool never set reads false.</summary>
    public bool GetBool(string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        return _bools != null && _bools.TryGetValue(parameter, out var v) && v;
    }

    /// <summary>Calls <paramref name="handler"/> whenever an event named <paramref name="eventName"/> fires.</summary>
    public void On(string eventName, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers ??= new(StringComparer.Ordinal);
        if (!_handlers.TryGetValue(eventName, out var list))
        {
            _handlers[eventName] = list = new List<Action>();
        }
        list.Add(handler);
    }

    public void Off(string eventName, Action handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        if (_handlers != null && _handlers.TryGetValue(eventName, out var list))
        {
            list.Remove(handler);
        }
    }

    private void CheckTrigger(string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        if (_triggerNames?.Contains(trigger) != true)
        {
            throw new ArgumentException($"animator on '{gameObject.name}' has no transition on trigger '{trigger}'", nameof(trigger));
        }
    }

    private AnimatorState Find(string state, string paramName)
    {
        ArgumentNullException.ThrowIfNull(state, paramName);
        if (TryFind(state) is { } s)
        {
            return s;
        }
        throw new ArgumentException($"animator on '{gameObject.name}' has no state '{state}'", paramName);
    }

    // ---- running ----

    protected internal override void Update()
    {
        if (_current == null)
        {
            if (_defaultState != null)
            {
                Switch(TryFind(_defaultState)!);
            }
            return;
        }
        if (TakeTransition() || _finished || _enteredFrame == Time.frameCount)
        {
            return;
        }
        var dt = (updateUnscaled ? Time.unscaledDeltaTime : Time.deltaTime) * _speed;
        if (dt > 0f)
        {
            Advance(dt);
        }
    }

    protected internal override void OnDestroy()
    {
        _sequence?.KillCore();
        _sequence = null;
    }

    private bool TakeTransition()
    {
        if (_transitions == null)
        {
            return false;
        }
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < _transitions.Count; i++)
            {
                var tr = _transitions[i];
                var applies = pass == 0
                    ? tr.from != null && IsInState(tr.from)
                    : tr.from == null;
                if (!applies)
                {
                    continue;
                }
                if (tr.trigger != null)
                {
                    if (_triggers != null && _triggers.Remove(tr.trigger))
                    {
                        Switch(TryFind(tr.to)!);
                        return true;
                    }
                }
                else if (GetBool(tr.parameter!) == tr.value && !IsInState(tr.to))
                {
                    Switch(TryFind(tr.to)!);
                    return true;
                }
            }
        }
        return false;
    }

    private void Advance(double dt)
    {
        var hops = 0;
        while (true)
        {
            var gen = _generation;
            var state = _current!;
            var from = _time;
            var to = from + dt;
            if (state.loop)
            {
                // A long frame may finish several passes; each fires its events.
                while (to + Epsilon >= state.length)
                {
                    if (!PlaySegment(from, state.length, gen))
                    {
                        return;
                    }
                    to = Math.Max(0d, to - state.length);
                    from = 0d;
                    _passes++;
                    _time = 0d;
                    _fresh = true;
                    _sequence?.Rewind();
                }
                PlaySegment(from, to, gen);
                return;
            }
            if (to + Epsilon < state.length)
            {
                PlaySegment(from, to, gen);
                return;
            }
            if (!PlaySegment(from, state.length, gen))
            {
                return;
            }
            _finished = true;
            if (state.next == null)
            {
                return;
            }
            if (++hops > MaxHopsPerFrame)
            {
                throw new InvalidOperationException(
                    $"animator on '{gameObject.name}': states keep passing on to each other without taking time (at '{state.name}')");
            }
            // What is left of the frame carries on into the next state.
            dt = Math.Max(0d, to - state.length);
            if (!Switch(Find(state.next, nameof(AnimatorState.next))) || dt <= Epsilon)
            {
                return;
            }
        }
    }

    /// <summary>Plays the current pass from <paramref name="from"/> to <paramref name="to"/>, stopping at each event. False when overtaken.</summary>
    private bool PlaySegment(double from, double to, int gen)
    {
        var events = _current!.eventList;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time < from || (e.time == from && !_fresh))
            {
                continue;
            }
            if (e.time > to + Epsilon)
            {
                break;
            }
            // An event a hair ahead of the frame fires now; the clock moves up to it so it cannot fire twice.
            to = Math.Max(to, e.time);
            _time = e.time;
            _sequence?.Goto(e.time);
            if (Overtaken(gen))
            {
                return false;
            }
            FireEvent(e.name);
            if (Overtaken(gen) || !isActiveAndEnabled)
            {
                return false;
            }
            events = _current!.eventList;
        }
        _time = to;
        _fresh = false;
        _sequence?.Goto(to);
        return !Overtaken(gen);
    }

    private bool Overtaken(int gen) => gen != _generation || !isAlive;

    private void FireEvent(string eventName)
    {
        if (_handlers != null && _handlers.TryGetValue(eventName, out var list))
        {
            var count = list.Count;
            for (var i = 0; i < count && i < list.Count; i++)
            {
                Guard(list[i], eventName);
            }
        }
        var all = onEvent;
        if (all != null)
        {
            try
            {
                all(eventName);
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, $"animation event '{eventName}' on '{gameObject.name}'");
            }
        }
    }

    /// <summary>Leaves the current state (if any) and enters <paramref name="next"/>. False when a callback played something else meanwhile.</summary>
    private bool Switch(AnimatorState next)
    {
        if (next.next != null && TryFind(next.next) == null)
        {
            throw new InvalidOperationException($"animator on '{gameObject.name}': state '{next.name}' goes on to '{next.next}', which is not a state");
        }
        var gen = ++_generation;
        var old = _current;
        if (old != null)
        {
            // Left before anyone hears of it, so a callback that plays another state does not leave this one twice.
            _current = null;
            _sequence?.KillCore();
            _sequence = null;
            Guard(old.onExit, old.name);
            Notify(stateExited, old.name);
            if (gen != _generation)
            {
                return false;
            }
        }
        _current = next;
        _time = 0d;
        _passes = 0;
        _fresh = true;
        _finished = false;
        _enteredFrame = Time.frameCount;
        if (next.build != null)
        {
            var sequence = new Sequence(external: true);
            next.build(sequence);
            _sequence = sequence;
        }
        Guard(next.onEnter, next.name);
        Notify(stateEntered, next.name);
        return gen == _generation;
    }

    private void Guard(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"animator '{what}' handler on '{gameObject.name}'");
        }
    }

    private void Notify(Action<string>? handlers, string stateName)
    {
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(stateName);
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"animator state '{stateName}' handler on '{gameObject.name}'");
        }
    }

    private AnimatorState? TryFind(string name)
    {
        for (var i = 0; i < _stateCount; i++)
        {
            if (string.Equals(_states[i].name, name, StringComparison.Ordinal))
            {
                return _states[i];
            }
        }
        return null;
    }

    // A read-only view over the state array; also an ICollection so that Contains is a scan without an enumerator.
    private sealed class StateNames(Animator owner) : IReadOnlyCollection<string>, ICollection<string>
    {
        public int Count => owner._stateCount;

        public bool IsReadOnly => true;

        public bool Contains(string item) => item != null && owner.TryFind(item) != null;

        public void CopyTo(string[] array, int arrayIndex)
        {
            ArgumentNullException.ThrowIfNull(array);
            for (var i = 0; i < owner._stateCount; i++)
            {
                array[arrayIndex + i] = owner._states[i].name;
            }
        }

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < owner._stateCount; i++)
            {
                yield return owner._states[i].name;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public void Add(string item) => throw new NotSupportedException("state names are read-only");

        public void Clear() => throw new NotSupportedException("state names are read-only");

        public bool Remove(string item) => throw new NotSupportedException("state names are read-only");
    }
}
