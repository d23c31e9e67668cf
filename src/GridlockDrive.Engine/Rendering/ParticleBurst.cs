namespace GridlockDrive.Engine.Rendering;

/// <summary>A range of numbers a value is drawn from uniformly.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static FloatRange Constant(float value) => new(value, value);

    internal void Check(string paramName, bool allowZero = true)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || max < min || min < 0f || (!allowZero && !(min > 0f)))
        {
            throw new ArgumentOutOfRangeException(paramName, this, allowZero ? "a range runs from a value of zero or more up to a larger one" : "a range runs from a positive value up to a larger one");
        }
    }
}

/// <summary>One live particle, as the backend draws it.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
}

/// <summary>
/// Short-lived billboard particles: <see cref="Emit"/> a burst, or set a <see cref="rate"/>.
/// Simulated in world space each frame in a fixed pool, with nothing allocated per particle.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private Particle[] _pool = new Particle[256];
    private int _count;
    private float _pending;
    private uint _random;
    private FloatRange _speed = new(2f, 5f);
    private FloatRange _lifetime = new(0.5f, 1f);
    private FloatRange _size = new(0.2f, 0.4f);
    private float _spread = 180f;
    private float _rate;

    /// <summary>Most particles alive at once; a burst beyond it emits what fits.</summary>
    public int maxParticles
    {
        get => _pool.Length;
        set
        {
            if (value is < 1 or > 100_000)
            {
                throw new ArgumentOutOfRangeException(nameof(maxParticles), value, "a burst holds 1 to 100000 particles");
            }
            if (value != _pool.Length)
            {
                Array.Resize(ref _pool, value);
                _count = Math.Min(_count, value);
            }
        }
    }

    /// <summary>Start speed in units per second.</summary>
    public FloatRange startSpeed
    {
        get => _speed;
        set
        {
            value.Check(nameof(startSpeed));
            _speed = value;
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange startLifetime
    {
        get => _lifetime;
        set
        {
            value.Check(nameof(startLifetime), allowZero: false);
            _lifetime = value;
        }
    }

    /// <summary>Diameter in world units at birth.</summary>
    public FloatRange startSize
    {
        get => _size;
        set
        {
            value.Check(nameof(startSize));
            _size = value;
        }
    }

    /// <summary>Multiplies every particle's colour (and the material's base colour).</summary>
    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour by age, 0 at birth to 1 at death; none keeps the start colour.</summary>
    public Gradient? colorOverLife { get; set; }

    /// <summary>Size factor by age (0..1); none keeps the start size.</summary>
    public Func<float, float>? sizeOverLife { get; set; }

    /// <summary>Acceleration in world units per second squared, e.g. (0, −9.81, 0).</summary>
    public Vector3 gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }

    /// <summary>Central emission direction in the object's local space.</summary>
    public Vector3 direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees: 0 a straight jet, 180 every direction.</summary>
    public float spreadAngle
    {
        get => _spread;
        set
        {
            if (value < 0f || value > 180f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(spreadAngle), value, "the spread is 0 to 180 degrees");
            }
            _spread = value;
        }
    }

    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float shapeRadius { get; set; }

    /// <summary>Particles emitted per second while <see cref="emitting"/>.</summary>
    public float rate
    {
        get => _rate;
        set
        {
            if (value < 0f || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(rate), value, "the emission rate is zero or more per second");
            }
            _rate = value;
        }
    }

    /// <summary>A burst of this many particles each time the object is enabled.</summary>
    public int burstOnEnable { get; set; }

    /// <summary>Whether <see cref="rate"/> emission runs.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>Bright, added to what is behind (sparks, glows) instead of blended.</summary>
    public bool additive { get; set; }

    /// <summary>Runs on unscaled time (effects on paused screens).</summary>
    public bool useUnscaledTime { get; set; }

    public int particleCount => _count;

    /// <summary>Particles are alive or rate emission is running.</summary>
    public bool isPlaying => _count > 0 || (emitting && _rate > 0f);

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> particles => new(_pool, 0, _count);

    protected override Material defaultMaterial => defaultUnlitMaterial;

    public override Bounds bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            var lo = _pool[0].position;
            var hi = lo;
            var s = 0f;
            for (var i = 0; i < _count; i++)
            {
                lo = Vector3.Min(lo, _pool[i].position);
                hi = Vector3.Max(hi, _pool[i].position);
                s = MathF.Max(s, _pool[i].size);
            }
            return Bounds.FromMinMax(lo - new Vector3(s), hi + new Vector3(s));
        }
    }

    /// <summary>Emits up to <paramref name="count"/> particles now, at the object's position.</summary>
    public void Emit(int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "cannot emit a negative number of particles");
        }
        if (count == 0)
        {
            return;
        }
        var origin = transform.position;
        var axis = transform.TransformDirection(direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitY);
        BuildBasis(axis, out var side, out var side2);
        var cosSpread = MathF.Cos(_spread * Mathf.Deg2Rad);
        var n = Math.Min(count, _pool.Length - _count);
        for (var k = 0; k < n; k++)
        {
            ref var p = ref _pool[_count++];
            var cosT = 1f - Next() * (1f - cosSpread);
            var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            var (sp, cp) = MathF.SinCos(Next() * MathF.Tau);
            var dir = axis * cosT + side * (sinT * cp) + side2 * (sinT * sp);
            p.position = origin + (shapeRadius > 0f ? RandomInSphere() * shapeRadius : Vector3.Zero);
            p.velocity = dir * Lerp(_speed);
            p.age = 0f;
            p.lifetime = MathF.Max(1e-3f, Lerp(_lifetime));
            p.size = Lerp(_size);
        }
    }

    /// <summary>Starts rate emission and, when set, emits the burst.</summary>
    public void Play()
    {
        emitting = true;
        Emit(burstOnEnable);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _pending = 0f;
    }

    /// <summary>Colour of a particle at its age, times the start colour.</summary>
    public Color ColorOf(in Particle p) =>
        colorOverLife == null ? startColor : startColor * colorOverLife.Evaluate(p.age / p.lifetime);

    /// <summary>Diameter of a particle at its age.</summary>
    public float SizeOf(in Particle p) => sizeOverLife == null ? p.size : p.size * sizeOverLife(p.age / p.lifetime);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (burstOnEnable > 0)
        {
            Emit(burstOnEnable);
        }
    }

    protected internal override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    internal void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var damp = MathF.Max(0f, 1f - drag * dt);
        var g = gravity * dt;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_count]; // swap-remove keeps the pool packed
                continue;
            }
            p.velocity = (p.velocity + g) * damp;
            p.position += p.velocity * dt;
            i++;
        }
        if (emitting && _rate > 0f)
        {
            _pending += _rate * dt;
            var whole = (int)_pending;
            _pending -= whole;
            Emit(whole);
        }
    }

    private protected override void Register() => RenderRegistry.particles.Add(this);

    private protected override void Unregister() => RenderRegistry.particles.Remove(this);

    private float Lerp(FloatRange r) => r.min + (r.max - r.min) * Next();

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    // Its own small generator, seeded once from the game's: particle counts never shift the game's numbers.
    private float Next()
    {
        if (_random == 0)
        {
            _random = (uint)Rng.Range(1, int.MaxValue);
        }
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }

    private static void BuildBasis(Vector3 n, out Vector3 a, out Vector3 b)
    {
        a = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
        b = Vector3.Cross(n, a);
    }
}
