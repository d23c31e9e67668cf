using System.Collections;
using Color = GridlockDrive.Engine.Core.Color;

namespace GridlockDrive.Engine.Tweening;

/// <summary>
/// A timed animation: a handle to control it and, through the static factories, the way to make one.
/// A tween starts advancing on the frame after the one it was made in, so it ends <see cref="duration"/>
/// seconds of its clock after it was made, the same rule as a delayed call. Settings are chained with the
/// extensions in <see cref="TweenSettings"/>; a finished tween kills itself unless told otherwise.
/// </summary>
public abstract class Tween
{
    // Float steps of 1/60 s add up a hair short of round durations; this much counts as there.
    internal const double Epsilon = 1e-6;

    internal double length;
    internal float delayTime;
    internal int loopCount = 1;
    internal LoopType loopMode;
    internal bool unscaled;
    internal Ease easeType;
    internal object? targetObject;
    internal bool autoKill = true;
    internal bool relative;

    // The callbacks and a curve, which few tweens have, live apart: every vehicle's idle sway makes five
    // tweens at the level's start, none with any of them.
    private sealed class Extras
    {
        public Curve? curve;
        public Action? start;
        public Action? update;
        public Action? complete;
        public Action? kill;
    }

    private Extras? _extras;

    private Extras extras => _extras ??= new Extras();

    internal Curve? easeCurve
    {
        get => _extras?.curve;
        set
        {
            if (value != null || _extras != null)
            {
                extras.curve = value;
            }
        }
    }

    internal Action? onStart
    {
        get => _extras?.start;
        set
        {
            if (value != null || _extras != null)
            {
                extras.start = value;
            }
        }
    }

    internal Action? onUpdate
    {
        get => _extras?.update;
        set
        {
            if (value != null || _extras != null)
            {
                extras.update = value;
            }
        }
    }

    internal Action? onComplete
    {
        get => _extras?.complete;
        set
        {
            if (value != null || _extras != null)
            {
                extras.complete = value;
            }
        }
    }

    internal Action? onKill
    {
        get => _extras?.kill;
        set
        {
            if (value != null || _extras != null)
            {
                extras.kill = value;
            }
        }
    }

    internal double position;
    internal bool started;
    internal bool complete;
    internal bool killed;
    internal bool paused;
    internal int completedLoopCount;

    // Bumped by every move, kill or restart, so code that fired a callback can tell it was overtaken.
    internal int generation;

    /// <summary>The sequence this tween plays inside; it is not ticked on its own then.</summary>
    internal Sequence? owner;

    /// <summary>Played by some other driver (an animator), never by the engine's list.</summary>
    internal bool external;

    internal int createdFrame;

    private protected Tween(double length, Ease ease)
    {
        this.length = length;
        easeType = ease;
    }

    /// <summary>Hands a fully built tween to the engine; the last step of a constructor, so a bad argument leaves nothing behind.</summary>
    private protected void Enlist() => TweenEngine.Register(this);

    /// <summary>Easing of new value tweens when none is set.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of live tweens the engine plays (sequences count once, not their insides).</summary>
    public static int activeCount => TweenEngine.ActiveCount();

    /// <summary>Length of one pass in seconds.</summary>
    public float duration => (float)length;

    public float delay => delayTime;

    /// <summary>Passes to play; -1 means forever.</summary>
    public int loops => loopCount;

    public LoopType loopType => loopMode;

    public bool isUnscaled => unscaled;

    public Ease ease => easeType;

    public Curve? curve => easeCurve;

    public object? target => targetObject;

    /// <summary>All passes, without the delay; infinite when it loops forever.</summary>
    public float fullDuration => loopCount < 0 ? float.PositiveInfinity : (float)(length * loopCount);

    /// <summary>Seconds played after the delay, over all passes.</summary>
    public float elapsed => (float)Math.Clamp(position - delayTime, 0d, loopCount < 0 ? double.MaxValue : length * loopCount);

    /// <summary>Passes finished so far.</summary>
    public int completedLoops => completedLoopCount;

    /// <summary>Not killed (a completed tween that does not kill itself stays active).</summary>
    public bool isActive => !killed;

    public bool isPlaying => !killed && !paused && !complete;

    public bool isPaused => paused;

    public bool isComplete => complete;

    // ---- factories ----

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTween<float>(getter, setter, end, duration, nameof(getter), nameof(setter));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTween<Vector2>(getter, setter, end, duration, nameof(getter), nameof(setter));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTween<Vector3>(getter, setter, end, duration, nameof(getter), nameof(setter));

    /// <summary>A rotation by spherical interpolation, the short way round.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new ValueTween<Quaternion>(getter, setter, end, duration, nameof(getter), nameof(setter));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTween<Color>(getter, setter, end, duration, nameof(getter), nameof(setter));

    /// <summary>An opacity tween; the value handed to <paramref name="setAlpha"/> stays within 0..1 even with overshooting eases.</summary>
    public static Tween Fade(Func<float> getAlpha, Action<float> setAlpha, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setAlpha);
        if (!(end >= 0f && end <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(end), end, "an alpha is between 0 and 1");
        }
        return new ValueTween<float>(getAlpha, a => setAlpha(Mathf.Clamp01(a)), end, duration, nameof(getAlpha), nameof(setAlpha));
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled (or unscaled) time; kill it to cancel.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var t = new DelayTween(seconds);
        t.onComplete = action;
        t.unscaled = unscaled;
        return t;
    }

    /// <summary>Kicks the value towards <paramref name="punch"/> and lets it swing back to where it was.</summary>
    /// <param name="vibrato">Swings over the whole tween.</param>
    /// <param name="elasticity">0..1: how far the swings go past the start on the way back.</param>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(getter, setter, punch, duration, vibrato, elasticity);

    /// <summary>Jitters the value by up to <paramref name="strength"/> on each axis, fading out and ending where it was.</summary>
    /// <param name="vibrato">Jolts per second.</param>
    /// <param name="seed">Picks the jolts, so a shake repeats exactly.</param>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, int seed = 0) =>
        new ShakeTween(getter, setter, strength, duration, vibrato, seed);

    // ---- all tweens ----

    /// <summary>Kills every tween the engine plays (completing each first when asked). Tweens made by the callbacks this fires live on.</summary>
    public static int KillAll(bool complete = false) => TweenEngine.KillMatching(null, complete);

    /// <summary>Kills the tweens whose target is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenEngine.KillMatching(target, complete);
    }

    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenEngine.AnyWithTarget(target);
    }

    // ---- control ----

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>). Safe to call from its own callbacks.</summary>
    public void Kill(bool complete = false)
    {
        if (killed)
        {
            return;
        }
        RequireRoot(nameof(Kill));
        if (complete)
        {
            Complete();
        }
        KillCore();
    }

    /// <summary>Jumps to the end, firing what lies on the way. A tween that loops forever ends its current pass.</summary>
    public void Complete()
    {
        if (killed || complete)
        {
            return;
        }
        RequireRoot(nameof(Complete));
        double end;
        if (loopCount < 0)
        {
            var pass = length > 0 ? Math.Floor(Math.Max(0d, position - delayTime) / length) : 0d;
            end = delayTime + (pass + 1d) * length;
        }
        else
        {
            end = delayTime + length * loopCount;
        }
        Goto(Math.Max(end, position), toEnd: true);
    }

    public void Pause()
    {
        RequireRoot(nameof(Pause));
        paused = true;
    }

    public void Play()
    {
        RequireRoot(nameof(Play));
        paused = false;
    }

    /// <summary>Back to the start (values included) and playing, delay and all. The start values stay those first taken.</summary>
    public void Restart()
    {
        if (killed)
        {
            throw new InvalidOperationException("a killed tween cannot restart; make a new one (or SetAutoKill(false) to keep a finished one)");
        }
        RequireRoot(nameof(Restart));
        generation++;
        Rewind();
        paused = false;
    }

    /// <summary>Something a routine can yield: it resumes once the tween has completed or been killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!killed && !complete)
        {
            yield return null;
        }
    }

    // ---- the machinery ----

    internal void TickRoot(float deltaTime, float unscaledDeltaTime)
    {
        if (killed || paused || complete)
        {
            return;
        }
        var step = unscaled ? unscaledDeltaTime : deltaTime;
        if (step <= 0f)
        {
            return;
        }
        Goto(position + step);
    }

    /// <summary>Puts the tween at <paramref name="to"/> seconds from its start (delay included), firing what is due.</summary>
    internal void Goto(double to, bool toEnd = false)
    {
        if (killed)
        {
            return;
        }
        if (targetObject != null && !IsAlive(targetObject))
        {
            // Its object is gone: stop quietly. Inside a sequence it just stays still and the rest plays on.
            if (owner == null && !external)
            {
                KillCore();
            }
            return;
        }
        var gen = ++generation;
        var previous = position;
        position = to;
        if (!toEnd && to + Epsilon < delayTime)
        {
            if (started && to < previous)
            {
                complete = false;
                ShowStart(); // played back into the delay
            }
            return;
        }
        if (!started)
        {
            started = true;
            if (!SafeStartup())
            {
                return;
            }
            Fire(onStart, "OnStart");
            if (gen != generation || killed)
            {
                return;
            }
        }

        var t = Math.Max(0d, to - delayTime);
        int loop;
        double local;
        bool done;
        if (length <= 0d)
        {
            // A zero-length tween ends at once, loops or not.
            done = true;
            loop = Math.Max(0, loopCount - 1);
            local = 0d;
        }
        else if (loopCount < 0)
        {
            loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(t / length));
            local = t - loop * length;
            done = toEnd;
            if (done && local <= Epsilon && loop > 0)
            {
                loop--; // exactly on a pass boundary: that pass is the one ending
            }
            if (done)
            {
                local = length;
            }
        }
        else if (toEnd || t + Epsilon >= length * loopCount)
        {
            done = true;
            loop = loopCount - 1;
            local = length;
        }
        else
        {
            loop = (int)Math.Floor(t / length);
            local = Math.Max(0d, t - loop * length);
            done = false;
        }
        if (!done)
        {
            complete = false;
        }
        if (!SafeApply(loop, local, done) || gen != generation || killed)
        {
            return;
        }
        completedLoopCount = done ? loop + 1 : loop;
        Fire(onUpdate, "OnUpdate");
        if (gen != generation || killed)
        {
            return;
        }
        if (done && !complete)
        {
            complete = true;
            Fire(onComplete, "OnComplete");
            if (gen != generation || killed)
            {
                return;
            }
            if (owner == null && !external && autoKill)
            {
                KillCore();
            }
        }
    }

    /// <summary>Back to the start without firing anything.</summary>
    internal void Rewind()
    {
        position = 0d;
        complete = false;
        completedLoopCount = 0;
        if (started)
        {
            ShowStart();
        }
    }

    /// <summary>Shows the start values without firing anything.</summary>
    internal virtual void ShowStart() => SafeApply(0, 0d, false);

    internal void KillCore()
    {
        if (killed)
        {
            return;
        }
        killed = true;
        generation++;
        OnKilled();
        Fire(onKill, "OnKill");
    }

    /// <summary>Takes the start values, once, when the tween first plays.</summary>
    private protected virtual void Startup()
    {
    }

    /// <summary>Shows pass <paramref name="loop"/> at <paramref name="local"/> seconds into it.</summary>
    private protected abstract void ApplyAt(int loop, double local, bool done);

    private protected virtual void OnKilled()
    {
    }

    /// <summary>Eased progress of a pass: yoyo passes run backwards, then the ease or curve applies.</summary>
    private protected float EasedProgress(int loop, double local)
    {
        var p = length > 0d ? (float)(local / length) : 1f;
        if (loopMode == LoopType.Yoyo && (loop & 1) == 1)
        {
            p = 1f - p;
        }
        var curve = _extras?.curve;
        return curve != null ? curve.Evaluate(p) : EaseFunctions.Evaluate(easeType, p);
    }

    private bool SafeStartup()
    {
        try
        {
            Startup();
            return true;
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, "tween start");
            KillCore();
            return false;
        }
    }

    private protected bool SafeApply(int loop, double local, bool done)
    {
        if (targetObject != null && !IsAlive(targetObject))
        {
            return false;
        }
        try
        {
            ApplyAt(loop, local, done);
            return true;
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, "tween update");
            KillCore();
            return false;
        }
    }

    internal static void Fire(Action? action, string what)
    {
        if (action == null || TweenEngine.silent > 0)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e) when (!ExceptionPolicy.Rethrow)
        {
            ExceptionPolicy.Report(e, $"tween {what} callback");
        }
    }

    internal static bool IsAlive(object target) => target switch
    {
        Component c => c.isAlive,
        GameObject g => !g.isDestroyed,
        _ => true,
    };

    internal void RequireRoot(string action)
    {
        if (owner != null)
        {
            throw new InvalidOperationException($"cannot {action} a tween that plays inside a sequence; control the sequence");
        }
        if (external)
        {
            throw new InvalidOperationException($"cannot {action} a sequence that an animator plays; drive the animator");
        }
    }

    internal void RequireUnplaced(string setting)
    {
        if (owner != null)
        {
            throw new InvalidOperationException($"cannot change {setting} of a tween already placed in a sequence; set it before placing it");
        }
    }

    internal static void CheckDuration(float duration, string paramName)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(paramName, duration, "a duration is zero or more seconds");
        }
    }
}

/// <summary>A tween that only waits, for delayed calls.</summary>
internal sealed class DelayTween : Tween
{
    public DelayTween(float seconds)
        : base(Checked(seconds), Ease.Linear)
    {
        Enlist();
    }

    private static double Checked(float seconds)
    {
        CheckDuration(seconds, nameof(seconds));
        return seconds;
    }

    private protected override void ApplyAt(int loop, double local, bool done)
    {
    }
}
