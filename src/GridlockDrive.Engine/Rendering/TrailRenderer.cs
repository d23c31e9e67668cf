namespace GridlockDrive.Engine.Rendering;

// Byte-sized, as every vehicle's trail keeps one.
public enum TrailAlignment : byte
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View,

    /// <summary>The ribbon lies flat, facing up (tyre marks, trails on a road seen from above).</summary>
    Flat,
}

/// <summary>
/// A ribbon through the object's recent positions: points older than <see cref="time"/> fall away.
/// Width runs from <see cref="startWidth"/> at the object to <see cref="endWidth"/> at the tail; the
/// gradient likewise (0 at the object, 1 at the tail). Points live in a fixed ring, nothing allocated per frame;
/// the ring is made when the first point is laid, as most trails of a level never emit.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    // A gradient never changes, so every trail can start with the same one.
    private static readonly Gradient WhiteFade = Gradient.Between(Color.white, Color.white.WithAlpha(0f));

    // Small fields and one ring of points with their times: every vehicle of a level makes a trail.
    private struct Point
    {
        public Vector3 position;
        public float time;
    }

    private Point[]? _ring;
    private ushort _capacity = 128;
    private ushort _head; // index of the oldest point
    private ushort _count;
    private float _time = 0.5f;
    private float _minDistance = 0.1f;

    /// <summary>Seconds a point stays.</summary>
    public float time
    {
        get => _time;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(time), value, "a trail lasts a positive time");
            }
            _time = value;
        }
    }

    public float startWidth { get; set; } = 0.5f;

    public float endWidth { get; set; }

    public Gradient colorGradient { get; set; } = WhiteFade;

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool emitting { get; set; } = true;

    /// <summary>A new point is laid once the object is this far from the last one.</summary>
    public float minVertexDistance
    {
        get => _minDistance;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(minVertexDistance), value, "the point spacing is positive");
            }
            _minDistance = value;
        }
    }

    public TrailAlignment alignment { get; set; } = TrailAlignment.View;

    /// <summary>Most points kept; the oldest go first.</summary>
    public int maxPoints
    {
        get => _capacity;
        set
        {
            if (value is < 2 or > 10_000)
            {
                throw new ArgumentOutOfRangeException(nameof(maxPoints), value, "a trail keeps 2 to 10000 points");
            }
            if (value != _capacity)
            {
                _capacity = (ushort)value;
                _ring = null;
                Clear();
            }
        }
    }

    /// <summary>Laid points, oldest first (the object's own position is drawn after them while emitting).</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_count} points");
        }
        return _ring![(_head + index) % _capacity].position;
    }

    /// <summary>Seconds since point <paramref name="index"/> (oldest first) was laid.</summary>
    public float GetAge(int index)
    {
        _ = GetPosition(index);
        return Time.time - _ring![(_head + index) % _capacity].time;
    }

    /// <summary>Forgets every point (a vehicle put back must not leave a ribbon across the road).</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected override Material defaultMaterial => defaultUnlitMaterial;

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (var i = 0; i < _count; i++)
            {
                b.Encapsulate(_ring![(_head + i) % _capacity].position);
            }
            var w = MathF.Max(startWidth, endWidth);
            b.extents += new Vector3(w);
            return b;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear(); // shown again: start fresh from where the object is now
    }

    protected internal override void LateUpdate()
    {
        var now = Time.time;
        while (_count > 0 && now - _ring![_head].time > _time)
        {
            _head = (ushort)((_head + 1) % _capacity);
            _count--;
        }
        if (!emitting)
        {
            return;
        }
        var p = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(p, _ring![(_head + _count - 1) % _capacity].position) < _minDistance * _minDistance)
        {
            return;
        }
        if (_count == _capacity)
        {
            _head = (ushort)((_head + 1) % _capacity);
            _count--;
        }
        _ring ??= new Point[_capacity];
        _ring[(_head + _count) % _capacity] = new Point { position = p, time = now };
        _count++;
    }

    private protected override void Register() => RenderRegistry.trails.Add(this);

    private protected override void Unregister() => RenderRegistry.trails.Remove(this);
}
