namespace GridlockDrive.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks that plays as one tween. The tweens placed in it belong to it: the
/// engine no longer ticks them and they are controlled through the sequence. A nested tween starts (reads
/// its start values) when the timeline reaches it, so tweens appended one after another on the same value
/// chain. Callbacks fire when the timeline passes them going forwards, those at one time in the order they
/// were added; a long frame that jumps past several fires them all in time order, interleaved with the ends
/// of the tweens around them. Build a sequence fully before it plays.
/// </summary>
public sealed class Sequence : Tween
{
    // One array, sorted in place when the sequence starts: every vehicle's idle sway builds a sequence
    // at the level's start, so no list and no sorted copy.
    private Item[] _items = Array.Empty<Item>();
    private int _count;
    private bool _sorted;
    private double _lastStart;
    private double _playhead;
    private int _pass;

    // The playhead sits at the start of a pass that has not been stepped yet, so callbacks at that
    // very time are still due.
    private bool _fresh = true;

    public Sequence()
        : base(0d, Ease.Linear)
    {
        Enlist();
    }

    /// <summary>A sequence some other driver plays by hand (the animator's states).</summary>
    internal Sequence(bool external)
        : base(0d, Ease.Linear)
    {
        this.external = external;
        autoKill = false;
        if (!external)
        {
            Enlist();
        }
    }

    private struct Item
    {
        public double start;

        /// <summary>A <see cref="Tween"/> or an <see cref="Action"/>.</summary>
        public object payload;
        public int order;

        public readonly Tween? tween => payload as Tween;

        public readonly Action? callback => payload as Action;

        /// <summary>A placed tween's settings are locked, so its span never changes; a callback takes no time.</summary>
        public readonly double span => payload is Tween t ? SpanOf(t) : 0d;
    }

    private static double SpanOf(Tween tween) => tween.delayTime + tween.length * tween.loopCount;

    /// <summary>Places <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        var span = Adopt(tween);
        var start = length;
        Add(start, tween);
        _lastStart = start;
        length = start + span;
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to start with the tween appended or joined last.</summary>
    public Sequence Join(Tween tween)
    {
        var span = Adopt(tween);
        Add(_lastStart, tween);
        length = Math.Max(length, _lastStart + span);
        return this;
    }

    public Sequence Insert(float atTime, Tween tween)
    {
        CheckTime(atTime, nameof(atTime));
        var span = Adopt(tween);
        Add(atTime, tween);
        length = Math.Max(length, atTime + span);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireBuilding();
        Add(length, callback);
        return this;
    }

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atTime, nameof(atTime));
        RequireBuilding();
        Add(atTime, callback);
        length = Math.Max(length, atTime);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckDuration(seconds, nameof(seconds));
        RequireBuilding();
        length += seconds;
        return this;
    }

    /// <summary>Pushes everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckDuration(seconds, nameof(seconds));
        RequireBuilding();
        for (var i = 0; i < _count; i++)
        {
            _items[i].start += seconds;
        }
        _lastStart += seconds;
        length += seconds;
        return this;
    }

    private void Add(double start, object payload)
    {
        if (_count == _items.Length)
        {
            // Doubling from two: a vehicle's idle sway holds two pieces (three on a bulldozer).
            Array.Resize(ref _items, _count == 0 ? 2 : 2 * _count);
        }
        _items[_count] = new Item { start = start, payload = payload, order = _count };
        _count++;
    }

    private double Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireBuilding();
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        }
        if (tween.owner != null)
        {
            throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        }
        if (tween.external)
        {
            throw new ArgumentException("the tween is played by an animator", nameof(tween));
        }
        if (tween.killed)
        {
            throw new ArgumentException("the tween was killed", nameof(tween));
        }
        if (tween.started || tween.position > 0d)
        {
            throw new ArgumentException("the tween has already started playing on its own", nameof(tween));
        }
        if (tween.loopCount < 0)
        {
            throw new ArgumentException("the tween loops forever; a sequence can only hold tweens that end", nameof(tween));
        }
        tween.owner = this;
        return SpanOf(tween);
    }

    private void RequireBuilding()
    {
        if (killed)
        {
            throw new InvalidOperationException("the sequence was killed");
        }
        if (started)
        {
            throw new InvalidOperationException("the sequence has started playing; build it before it plays");
        }
        RequireUnplaced("the contents");
    }

    private static void CheckTime(float atTime, string paramName)
    {
        if (!(atTime >= 0f) || float.IsInfinity(atTime))
        {
            throw new ArgumentOutOfRangeException(paramName, atTime, "a time in a sequence is zero or more seconds");
        }
    }

    // ---- playing ----

    private protected override void Startup()
    {
        // Callbacks and tweens at one time keep the order they were added in. Sorted in place, without a
        // sorter: every vehicle's idle sway starts a sequence when a level is built.
        _items.AsSpan(0, _count).Sort(static (a, b) => a.start != b.start ? a.start.CompareTo(b.start) : a.order.CompareTo(b.order));
        _sorted = true;
    }

    private protected override void ApplyAt(int loop, double local, bool done)
    {
        var gen = generation;
        if (loop < _pass)
        {
            // Played backwards across passes (a yoyo parent): replay to this pass without firing anything.
            TweenEngine.silent++;
            try
            {
                RewindContents();
                _pass = 0;
                Advance(loop, gen);
            }
            finally
            {
                TweenEngine.silent--;
            }
        }
        else if (!Advance(loop, gen))
        {
            return;
        }
        var p = EasedProgress(loop, local);
        MoveTo(Math.Clamp(p, 0f, 1f) * length, gen);
    }

    /// <summary>Finishes passes until <paramref name="loop"/> is the current one.</summary>
    private bool Advance(int loop, int gen)
    {
        while (_pass < loop)
        {
            var end = loopMode == LoopType.Yoyo && (_pass & 1) == 1 ? 0d : length;
            if (!MoveTo(end, gen))
            {
                return false;
            }
            _pass++;
            if (loopMode != LoopType.Yoyo)
            {
                RewindContents();
            }
            else
            {
                // Only a forward pass owes the callbacks at its start.
                _fresh = (_pass & 1) == 0;
            }
        }
        return true;
    }

    internal override void ShowStart()
    {
        RewindContents();
        _pass = 0;
    }

    /// <summary>The contents in timeline order; none until the sequence has started.</summary>
    private ReadOnlySpan<Item> Playing => _sorted ? _items.AsSpan(0, _count) : default;

    private void RewindContents()
    {
        // Latest first, so a value several tweens touch ends on the earliest one's start.
        var items = Playing;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t != null && t.started)
            {
                t.Rewind();
            }
        }
        _playhead = 0d;
        _fresh = true;
    }

    private protected override void OnKilled()
    {
        // In the order they were placed, whether or not the timeline sorted them.
        var n = _count;
        var byOrder = n <= 128 ? stackalloc int[n] : new int[n];
        for (var i = 0; i < n; i++)
        {
            byOrder[_items[i].order] = i;
        }
        for (var k = 0; k < n; k++)
        {
            _items[byOrder[k]].tween?.KillCore();
        }
    }

    /// <summary>Moves the playhead to <paramref name="to"/>, stopping at every mark on the way. False when a callback took over.</summary>
    private bool MoveTo(double to, int gen)
    {
        var from = _playhead;
        if (to > from || (_fresh && to >= from))
        {
            for (var mark = NextMark(from); mark < to; mark = NextMark(mark))
            {
                if (!StepForward(mark, gen))
                {
                    return false;
                }
            }
            return StepForward(to, gen);
        }
        if (to < from)
        {
            for (var mark = PreviousMark(from); mark > to; mark = PreviousMark(mark))
            {
                if (!StepBackward(mark, gen))
                {
                    return false;
                }
            }
            return StepBackward(to, gen);
        }
        return true;
    }

    // The marks are the starts and ends of the pieces, found by a scan rather than kept in a sorted set:
    // a sequence holds few pieces, and the idle sway of every vehicle makes one at the level's start.

    /// <summary>The earliest start or end of a piece after <paramref name="time"/>; infinity when none.</summary>
    private double NextMark(double time)
    {
        var next = double.PositiveInfinity;
        foreach (ref readonly var item in Playing)
        {
            var start = item.start;
            var end = start + item.span;
            if (start > time && start < next)
            {
                next = start;
            }
            if (end > time && end < next)
            {
                next = end;
            }
        }
        return next;
    }

    /// <summary>The latest start or end of a piece before <paramref name="time"/>; minus infinity when none.</summary>
    private double PreviousMark(double time)
    {
        var previous = double.NegativeInfinity;
        foreach (ref readonly var item in Playing)
        {
            var start = item.start;
            var end = start + item.span;
            if (start < time && start > previous)
            {
                previous = start;
            }
            if (end < time && end > previous)
            {
                previous = end;
            }
        }
        return previous;
    }

    private bool StepForward(double to, int gen)
    {
        var from = _playhead;
        var inclusive = _fresh;
        var items = Playing;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.callback != null)
            {
                if ((item.start > from || (inclusive && item.start >= from)) && item.start <= to)
                {
                    _playhead = item.start;
                    Fire(item.callback, "sequence");
                    if (gen != generation || killed)
                    {
                        return false;
                    }
                }
                continue;
            }
            if (to < item.start)
            {
                continue;
            }
            var t = item.tween!;
            var local = Math.Min(to - item.start, item.span);
            // Rewound children sit at 0 already; one of zero length there still owes its completion.
            if (!t.started || t.position != local || (local >= item.span && !t.complete))
            {
                t.Goto(local);
                if (gen != generation || killed)
                {
                    return false;
                }
            }
        }
        _playhead = to;
        _fresh = false;
        return true;
    }

    private bool StepBackward(double to, int gen)
    {
        var items = Playing;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            var t = item.tween;
            if (t == null || !t.started)
            {
                continue;
            }
            var local = Math.Clamp(to - item.start, 0d, item.span);
            if (t.position > local)
            {
                t.Goto(local);
                if (gen != generation || killed)
                {
                    return false;
                }
            }
        }
        _playhead = to;
        return true;
    }
}
