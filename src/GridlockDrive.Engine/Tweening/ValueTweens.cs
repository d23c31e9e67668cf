using System.Runtime.CompilerServices;
using Color = GridlockDrive.Engine.Core.Color;

namespace GridlockDrive.Engine.Tweening;

/// <summary>Arithmetic a value tween needs of its type.</summary>
internal abstract class TweenMath<T>
    where T : struct
{
    /// <summary>Unclamped, so overshooting eases overshoot.</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T value, T change);

    /// <summary>The change that <see cref="Add"/> turns <paramref name="from"/> into <paramref name="to"/> with.</summary>
    public abstract T Change(T from, T to);

    public abstract T Times(T change, int count);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public override float Lerp(float a, float b, float t) => a + (b - a) * t;

    public override float Add(float value, float change) => value + change;

    public override float Change(float from, float to) => to - from;

    public override float Times(float change, int count) => change * count;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public override Vector2 Add(Vector2 value, Vector2 change) => value + change;

    public override Vector2 Change(Vector2 from, Vector2 to) => to - from;

    public override Vector2 Times(Vector2 change, int count) => change * count;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public override Vector3 Add(Vector3 value, Vector3 change) => value + change;

    public override Vector3 Change(Vector3 from, Vector3 to) => to - from;

    public override Vector3 Times(Vector3 change, int count) => change * count;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    public override Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public override Color Add(Color value, Color change) =>
        new(value.r + change.r, value.g + change.g, value.b + change.b, value.a + change.a);

    public override Color Change(Color from, Color to) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);

    public override Color Times(Color change, int count) => change * count;
}

/// <summary>Rotations: a change is applied on the local side, as <see cref="Transform.Rotate"/> does.</summary>
internal sealed class QuaternionMath : TweenMath<Quaternion>
{
    public static readonly QuaternionMath Instance = new();

    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    public override Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);

    public override Quaternion Change(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public override Quaternion Times(Quaternion change, int count)
    {
        var q = Quaternion.Normalize(change);
        var w = Math.Clamp(q.W, -1f, 1f);
        var angle = 2f * MathF.Acos(w);
        var s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (s < 1e-6f)
        {
            return Quaternion.Identity;
        }
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * count);
    }
}

/// <summary>A getter/setter tween: the start value is read when the tween starts (after its delay).</summary>
internal sealed class ValueTween<T> : Tween
    where T : struct
{
    // A getter and a setter (Func<T>, Action<T>), or, with a transform, accessors of it that capture
    // nothing (Func<Transform, T>, Action<Transform, T>), so a transform's tween makes no closures. One pair
    // of fields holds either kind: every vehicle's idle sway makes four of these when a level starts.
    private readonly Transform? _transform;
    private readonly Delegate _read;
    private readonly Delegate _write;
    private readonly T _end;
    private T _from;
    private T _to;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, string getterName, string setterName)
        : base(duration, defaultEase)
    {
        _read = getter ?? throw new ArgumentNullException(getterName);
        _write = setter ?? throw new ArgumentNullException(setterName);
        CheckDuration(duration, nameof(duration));
        _end = end;
        Enlist();
    }

    public ValueTween(Transform transform, Func<Transform, T> read, Action<Transform, T> write, T end, float duration)
        : base(duration, defaultEase)
    {
        _transform = transform ?? throw new ArgumentNullException(nameof(transform));
        _read = read ?? throw new ArgumentNullException(nameof(read));
        _write = write ?? throw new ArgumentNullException(nameof(write));
        CheckDuration(duration, nameof(duration));
        _end = end;
        Enlist();
    }

    /// <summary>The one arithmetic of <typeparamref name="T"/>, so a tween need not keep it.</summary>
    private static readonly TweenMath<T> Arithmetic = MathOf();

    private static TweenMath<T> MathOf()
    {
        object? math = typeof(T) == typeof(float) ? FloatMath.Instance
            : typeof(T) == typeof(Vector2) ? Vector2Math.Instance
            : typeof(T) == typeof(Vector3) ? Vector3Math.Instance
            : typeof(T) == typeof(Color) ? ColorMath.Instance
            : typeof(T) == typeof(Quaternion) ? QuaternionMath.Instance
            : null;
        return math as TweenMath<T> ?? throw new NotSupportedException($"no tween arithmetic for {typeof(T)}");
    }

    private T Get() => _transform == null
        ? Unsafe.As<Func<T>>(_read)()
        : Unsafe.As<Func<Transform, T>>(_read)(_transform);

    private void Set(T value)
    {
        if (_transform == null)
        {
            Unsafe.As<Action<T>>(_write)(value);
        }
        else
        {
            Unsafe.As<Action<Transform, T>>(_write)(_transform, value);
        }
    }

    private protected override void Startup()
    {
        _from = Get();
        _to = relative ? Arithmetic.Add(_from, _end) : _end;
    }

    private protected override void ApplyAt(int loop, double local, bool done)
    {
        var e = EasedProgress(loop, local);
        var from = _from;
        var to = _to;
        if (loopMode == LoopType.Incremental && loop > 0)
        {
            // Worked out each time rather than kept: the same two values give the same change.
            var shift = Arithmetic.Times(Arithmetic.Change(_from, _to), loop);
            from = Arithmetic.Add(from, shift);
            to = Arithmetic.Add(to, shift);
        }
        Set(e == 1f ? to : e == 0f ? from : Arithmetic.Lerp(from, to, e));
    }
}

/// <summary>A kick towards an offset that swings back, decaying, to the start.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _from;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration, Ease.Linear)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        CheckDuration(duration, nameof(duration));
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a punch swings at least once");
        }
        if (!(elasticity >= 0f && elasticity <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "elasticity is between 0 and 1");
        }
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
        Enlist();
    }

    private protected override void Startup() => _from = _getter();

    private protected override void ApplyAt(int loop, double local, bool done)
    {
        var t = Mathf.Clamp01(EasedProgress(loop, local));
        var swing = MathF.Sin(MathF.PI * _vibrato * t);
        if (swing < 0f)
        {
            swing *= _elasticity;
        }
        _setter(t >= 1f ? _from : _from + _punch * (swing * (1f - t)));
    }
}

/// <summary>Seeded jolts, fading out, ending on the start value.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _jolts;
    private Vector3 _from;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, int seed)
        : base(duration, Ease.Linear)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        CheckDuration(duration, nameof(duration));
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a shake needs at least one jolt a second");
        }
        // Its own generator: a shake must not move the game's random sequence.
        var random = new Random(seed);
        var count = Math.Max(1, (int)MathF.Ceiling(vibrato * duration));
        _jolts = new Vector3[count + 2]; // the first and last stay zero
        for (var i = 1; i <= count; i++)
        {
            _jolts[i] = new Vector3(Signed(random) * strength.X, Signed(random) * strength.Y, Signed(random) * strength.Z);
        }
        Enlist();
    }

    private static float Signed(Random random) => (float)(random.NextDouble() * 2d - 1d);

    private protected override void Startup() => _from = _getter();

    private protected override void ApplyAt(int loop, double local, bool done)
    {
        var t = Mathf.Clamp01(EasedProgress(loop, local));
        if (t >= 1f)
        {
            _setter(_from);
            return;
        }
        var x = t * (_jolts.Length - 1);
        var i = (int)x;
        var offset = Vector3.Lerp(_jolts[i], _jolts[i + 1], x - i);
        _setter(_from + offset * (1f - t));
    }
}

/// <summary>
/// Two transforms' local heights on one clock and ease, each to its own end: it moves them exactly as two
/// local Y tweens placed side by side would, first then second, for one tween's cost (every vehicle's idle
/// sway moves its body and its arrow together when a level starts).
/// </summary>
internal sealed class LocalMoveYPairTween : Tween
{
    private readonly Transform _first;
    private readonly Transform _second;
    private readonly float _firstEnd;
    private readonly float _secondEnd;
    private float _firstFrom;
    private float _firstTo;
    private float _secondFrom;
    private float _secondTo;

    public LocalMoveYPairTween(Transform first, float firstEnd, Transform second, float secondEnd, float duration)
        : base(duration, defaultEase)
    {
        _first = first ?? throw new ArgumentNullException(nameof(first));
        _second = second ?? throw new ArgumentNullException(nameof(second));
        if (ReferenceEquals(first, second))
        {
            throw new ArgumentException("the two transforms are one; tween it once", nameof(second));
        }
        CheckDuration(duration, nameof(duration));
        _firstEnd = firstEnd;
        _secondEnd = secondEnd;
        targetObject = first;
        Enlist();
    }

    private protected override void Startup()
    {
        _firstFrom = _first.localPosition.Y;
        _firstTo = relative ? _firstFrom + _firstEnd : _firstEnd;
        if (_second.isAlive)
        {
            _secondFrom = _second.localPosition.Y;
            _secondTo = relative ? _secondFrom + _secondEnd : _secondEnd;
        }
    }

    private protected override void ApplyAt(int loop, double local, bool done)
    {
        var e = EasedProgress(loop, local);
        Move(_first, _firstFrom, _firstTo, loop, e);
        if (_second.isAlive)
        {
            // A second object gone stays where it was, as its own tween would; the first moves on.
            Move(_second, _secondFrom, _secondTo, loop, e);
        }
    }

    private void Move(Transform transform, float from, float to, int loop, float e)
    {
        if (loopMode == LoopType.Incremental && loop > 0)
        {
            var shift = (to - from) * loop;
            from += shift;
            to += shift;
        }
        var y = e == 1f ? to : e == 0f ? from : from + (to - from) * e;
        transform.localPosition = transform.localPosition with { Y = y };
    }
}
