using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GridlockDrive.Engine.Physics;

/// <summary>World settings and queries: gravity, the layer collision matrix, ray casts and overlap tests.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly uint[] IgnoreMatrix = new uint[PhysicsLayers.Count];
    private static readonly List<IDynamicTreeProxy> QueryProxies = new();
    private static readonly DynamicTree.RayCastFilterPre RayPre = AcceptForRay;
    private static readonly DynamicTree.RayCastFilterPost RayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
    private static Vector3 _gravity = DefaultGravity;
    private static float _overlapTolerance = DefaultOverlapTolerance;
    private static float _contactOffset = DefaultContactOffset;
    private static int _rayMask;
    private static bool _rayTriggers;

    private const float DefaultOverlapTolerance = 1e-3f;
    private const float DefaultContactOffset = 0.01f;

    public static Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                throw new ArgumentException($"gravity must be finite, got {value}", nameof(gravity));
            }
            _gravity = value;
            var w = PhysicsSystem.worldIfCreated;
            if (w != null)
            {
                w.Gravity = value.ToJ();
            }
        }
    }

    /// <summary>
    /// Two shapes penetrate (for <see cref="Overlap"/>, <see cref="ComputePenetration"/>, <see cref="OverlapBox"/> and
    /// <see cref="OverlapSphere"/>) only when they overlap by more than this depth along the shallowest direction, in
    /// world units (default 0.001). Shapes that touch at a face, an edge or a corner do not penetrate.
    /// </summary>
    public static float overlapTolerance
    {
        get => _overlapTolerance;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(overlapTolerance), value, "the overlap tolerance must be finite and not negative");
            }
            _overlapTolerance = value;
        }
    }

    /// <summary>
    /// A contact that exists is kept while the surfaces are at most this far apart (default 0.01), so a body resting
    /// on another does not flicker between enter and exit. New contacts need a real overlap.
    /// </summary>
    public static float contactOffset
    {
        get => _contactOffset;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(contactOffset), value, "the contact offset must be finite and not negative");
            }
            _contactOffset = value;
        }
    }

    /// <summary>When true (the default), queries first push transforms moved since the last step into the bodies.</summary>
    public static bool autoSyncTransforms { get; set; } = true;

    /// <summary>Pushes transforms moved by game code into the bodies now, instead of before the next step.</summary>
    public static void SyncTransforms() => PhysicsSystem.SyncTransformsToBodies();

    // ---- the layer matrix ----

    /// <summary>Makes colliders on <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other without reports (or not).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        PhysicsLayers.CheckLayer(layer1, nameof(layer1));
        PhysicsLayers.CheckLayer(layer2, nameof(layer2));
        if (GetIgnoreLayerCollision(layer1, layer2) == ignore)
        {
            return;
        }
        if (ignore)
        {
            IgnoreMatrix[layer1] |= 1u << layer2;
            IgnoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            IgnoreMatrix[layer1] &= ~(1u << layer2);
            IgnoreMatrix[layer2] &= ~(1u << layer1);
        }
        PhysicsSystem.MarkLayers(layer1, layer2);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        PhysicsLayers.CheckLayer(layer1, nameof(layer1));
        PhysicsLayers.CheckLayer(layer2, nameof(layer2));
        return (IgnoreMatrix[layer1] & (1u << layer2)) != 0;
    }

    // ---- ray casts ----

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray meets within <paramref name="maxDistance"/>.
    /// Colliders that contain the ray's origin are not hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckDistance(maxDistance);
        hit = default;
        var w = PrepareQuery();
        if (w == null || maxDistance == 0f)
        {
            return false;
        }
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        var origin = ray.origin.ToJ();
        var direction = ray.direction.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? w.DynamicTree.RayCast(origin, direction, RayPre, RayPost, out proxy, out normal, out lambda)
            : w.DynamicTree.RayCast(origin, direction, maxDistance, RayPre, RayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }
        hit = new RaycastHit(ray.GetPoint(lambda), normal.ToV(), lambda, shape.collider);
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (direction.LengthSquared() < 1e-12f || !JitterMath.IsFinite(direction))
        {
            throw new ArgumentException($"ray direction must be a finite, non-zero vector, got {direction}", nameof(direction));
        }
        return Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        CheckDistance(maxDistance);
        var w = PrepareQuery();
        if (w == null || maxDistance == 0f)
        {
            return Array.Empty<RaycastHit>();
        }
        var origin = ray.origin.ToJ();
        var direction = ray.direction.ToJ();
        QueryProxies.Clear();
        var sink = new ProxySink(QueryProxies);
        w.DynamicTree.Query(ref sink, origin, direction);
        var hits = new List<RaycastHit>();
        foreach (var proxy in QueryProxies)
        {
            if (proxy is not ColliderShape shape || !Accept(shape.collider, layerMask, hitTriggers))
            {
                continue;
            }
            if (!shape.RayCast(origin, direction, out var normal, out var lambda) || lambda > maxDistance)
            {
                continue;
            }
            if (lambda <= 0f && normal.LengthSquared() == 0f)
            {
                continue; // the origin is inside
            }
            hits.Add(new RaycastHit(ray.GetPoint(lambda), normal.ToV(), lambda, shape.collider));
        }
        QueryProxies.Clear();
        hits.Sort(static (x, y) =>
        {
            var c = x.distance.CompareTo(y.distance);
            return c != 0 ? c : x.collider.id.CompareTo(y.collider.id);
        });
        return hits.ToArray();
    }

    private static bool AcceptForRay(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accept(s.collider, _rayMask, _rayTriggers);

    private static bool Accept(Collider c, int layerMask, bool hitTriggers) =>
        c.registered && (layerMask & (1 << c.gameObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    private static void CheckDistance(float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "the maximum distance must not be negative");
        }
    }

    // ---- overlap tests ----

    /// <summary>
    /// Whether <paramref name="a"/> and <paramref name="b"/> penetrate when their objects stand at the given poses
    /// (each collider's centre, size and the object's current scale apply). Touching is not penetrating: see
    /// <see cref="overlapTolerance"/>. The colliders need not be enabled; the simulation is not touched.
    /// </summary>
    public static bool Overlap(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, Vector3 positionB, Quaternion rotationB) =>
        ComputePenetration(a, positionA, rotationA, b, positionB, rotationB, out _, out _);

    /// <summary>
    /// Like <see cref="Overlap"/>, and gives the direction in which to move <paramref name="a"/> (and how far) to
    /// separate the two.
    /// </summary>
    public static bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, Vector3 positionB, Quaternion rotationB,
        out Vector3 direction, out float distance)
    {
        Place(a, nameof(a), positionA, rotationA, out var sa, out var pa, out var ra);
        Place(b, nameof(b), positionB, rotationB, out var sb, out var pb, out var rb);
        direction = Vector3.Zero;
        distance = 0f;
        // Most pairs asked about are near but apart: two boxes with a plane between them cannot
        // penetrate, and that test costs a fraction of the exact one.
        if (a is BoxCollider boxA && b is BoxCollider boxB
            && BoxesApart(pa, ra, boxA.HalfExtents(Collider.AbsScale(a.transform)), pb, rb, boxB.HalfExtents(Collider.AbsScale(b.transform))))
        {
            return false;
        }
        if (!NarrowPhase.MprEpa(sa, sb, ra.ToJ(), rb.ToJ(), pa.ToJ(), pb.ToJ(), out _, out _, out var normal, out var penetration)
            || penetration <= _overlapTolerance)
        {
            return false;
        }
        // The normal moves b out of a, so a leaves along its opposite.
        direction = -Vector3.Normalize(normal.ToV());
        distance = penetration;
        return true;
    }

    /// <summary>The enabled colliders on <paramref name="layerMask"/> that a sphere penetrates, in a stable order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!float.IsFinite(radius) || radius <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the sphere radius must be positive");
        }
        return OverlapShape(ShapeSupport.Sphere(radius), center, Quaternion.Identity, layerMask, hitTriggers);
    }

    /// <summary>The enabled colliders on <paramref name="layerMask"/> that a box penetrates, in a stable order.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!JitterMath.IsFinite(halfExtents) || halfExtents.X <= 0f || halfExtents.Y <= 0f || halfExtents.Z <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "the box half extents must be positive");
        }
        return OverlapShape(ShapeSupport.Box(halfExtents), center, Quaternion.Normalize(orientation), layerMask, hitTriggers);
    }

    private static Collider[] OverlapShape(ShapeSupport query, Vector3 center, Quaternion orientation, int layerMask, bool hitTriggers)
    {
        if (!JitterMath.IsFinite(center))
        {
            throw new ArgumentException($"the query centre must be finite, got {center}", nameof(center));
        }
        var w = PrepareQuery();
        if (w == null)
        {
            return Array.Empty<Collider>();
        }
        var bounds = query.WorldBounds(center, orientation);
        var box = new JBoundingBox(bounds.min.ToJ(), bounds.max.ToJ());
        QueryProxies.Clear();
        var sink = new ProxySink(QueryProxies);
        w.DynamicTree.Query(ref sink, box);
        var found = new List<Collider>();
        var qo = orientation.ToJ();
        var qp = center.ToJ();
        foreach (var proxy in QueryProxies)
        {
            if (proxy is not ColliderShape shape || !Accept(shape.collider, layerMask, hitTriggers))
            {
                continue;
            }
            var body = shape.RigidBody;
            RigidBodyShape target = shape;
            if (NarrowPhase.MprEpa(query, target, qo, body.Orientation, qp, body.Position, out _, out _, out _, out var penetration)
                && penetration > _overlapTolerance)
            {
                found.Add(shape.collider);
            }
        }
        QueryProxies.Clear();
        found.Sort(static (x, y) => x.id.CompareTo(y.id));
        return found.ToArray();
    }

    /// <summary>
    /// True when one of the six face directions of the two boxes separates them by a clear gap (more
    /// than <paramref name="beyond"/> and a hundredth of the overlap tolerance, so rounding cannot turn a graze into a miss).
    /// </summary>
    internal static bool BoxesApart(Vector3 pa, Quaternion ra, Vector3 ha, Vector3 pb, Quaternion rb, Vector3 hb, float beyond = 0f)
    {
        var a0 = Vector3.Transform(Vector3.UnitX, ra);
        var a1 = Vector3.Transform(Vector3.UnitY, ra);
        var a2 = Vector3.Transform(Vector3.UnitZ, ra);
        var b0 = Vector3.Transform(Vector3.UnitX, rb);
        var b1 = Vector3.Transform(Vector3.UnitY, rb);
        var b2 = Vector3.Transform(Vector3.UnitZ, rb);
        var d = pb - pa;
        var gap = MathF.Max(1e-5f, _overlapTolerance * 0.01f) + beyond;
        return Apart(a0) || Apart(a1) || Apart(a2) || Apart(b0) || Apart(b1) || Apart(b2);

        bool Apart(Vector3 axis)
        {
            var ra2 = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            var rb2 = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            return MathF.Abs(Vector3.Dot(d, axis)) > ra2 + rb2 + gap;
        }
    }

    private static void Place(Collider c, string paramName, Vector3 position, Quaternion rotation, out ShapeSupport support, out Vector3 p, out Quaternion r)
    {
        ArgumentNullException.ThrowIfNull(c, paramName);
        if (c.gameObject == null || c.gameObject.isDestroyed)
        {
            throw new InvalidOperationException($"{paramName} ({c.GetType().Name}) belongs to a destroyed object");
        }
        if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"the pose given for {c} must be finite with a non-zero rotation", paramName);
        }
        var scale = Collider.AbsScale(c.transform);
        support = c.Support(scale);
        c.PrimitivePose(position, Quaternion.Normalize(rotation), scale, out p, out r);
    }

    private static Jitter2.World? PrepareQuery()
    {
        if (autoSyncTransforms)
        {
            PhysicsSystem.SyncTransformsToBodies();
        }
        else
        {
            PhysicsSystem.Flush();
        }
        return PhysicsSystem.worldIfCreated;
    }

    internal static void ResetSettings()
    {
        _rayMask = 0;
        _rayTriggers = false;
        _gravity = DefaultGravity;
        _overlapTolerance = DefaultOverlapTolerance;
        _contactOffset = DefaultContactOffset;
        autoSyncTransforms = true;
        Array.Clear(IgnoreMatrix);
    }
}
