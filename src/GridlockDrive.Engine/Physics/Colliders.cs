using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GridlockDrive.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigidbody on its object or above it; without one it is
/// static. A trigger reports overlaps and is never pushed. The object's layer and its world scale apply.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // State kept by the physics system.
    internal int id;
    internal bool registered;
    internal ColliderShape? shape;
    internal Rigidbody? owner;
    internal RigidBody? staticBody;
    internal int syncedVersion = int.MinValue;
    internal int cachedLayer;
    internal Vector3 cachedScale;
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;
    internal bool needsRetest;
    internal bool shapeStale;
    internal int dirtyStamp = -1;
    internal int processedStamp = -1;

    /// <summary>A trigger reports enter/exit of overlaps and takes no part in the solver. Switchable at any time.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            PhysicsSystem.OnTriggerSwitched(this);
        }
    }

    /// <summary>Centre of the shape in the object's local frame (scaled with it).</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                throw new ArgumentException($"center of {this} must be finite, got {value}", nameof(center));
            }
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider (or one not enabled).</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            PhysicsSystem.Flush();
            return registered ? owner : null;
        }
    }

    public int layer => gameObject.layer;

    /// <summary>World axis-aligned box around the shape at the object's current pose.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            var scale = AbsScale(t);
            PrimitivePose(t.position, t.rotation, scale, out var p, out var r);
            return Support(scale).WorldBounds(p, r);
        }
    }

    /// <summary>The primitive, sized by <paramref name="absScale"/>, in its own frame.</summary>
    internal abstract ShapeSupport Support(Vector3 absScale);

    /// <summary>Turns the primitive's own frame into the object's (a capsule lies along local y).</summary>
    internal virtual Quaternion axisRotation => Quaternion.Identity;

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    /// <summary>World pose of the primitive when the object stands at (<paramref name="position"/>, <paramref name="rotation"/>).</summary>
    internal void PrimitivePose(Vector3 position, Quaternion rotation, Vector3 absScale, out Vector3 p, out Quaternion r)
    {
        p = position + Vector3.Transform(_center * absScale, rotation);
        r = rotation * axisRotation;
    }

    /// <summary>A fresh simulation shape placed at <paramref name="localPosition"/>, <paramref name="localRotation"/> in its body's frame.</summary>
    internal ColliderShape CreateShape(Vector3 absScale, Vector3 localPosition, Quaternion localRotation)
    {
        var support = Support(absScale);
        RigidBodyShape inner = support.kind switch
        {
            ShapeKind.Box => new BoxShape(support.halfExtents.ToJ() * 2f),
            ShapeKind.Sphere => new SphereShape(support.radius),
            _ => new CapsuleShape(support.radius, support.halfLength * 2f),
        };
        var translation = (localPosition + Vector3.Transform(_center * absScale, localRotation)).ToJ();
        var matrix = (localRotation * axisRotation).ToMatrix();
        return new ColliderShape(this, inner, translation, matrix);
    }

    protected void GeometryChanged() => PhysicsSystem.OnGeometryChanged(this);

    protected static float CheckLength(float value, string paramName, Collider owner)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(paramName, value, $"{paramName} of {owner} must be finite and not negative");
        }
        return value;
    }

    protected internal override void OnEnable() => PhysicsSystem.Register(this);

    protected internal override void OnDisable() => PhysicsSystem.Unregister(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            CheckLength(value.X, nameof(size), this);
            CheckLength(value.Y, nameof(size), this);
            CheckLength(value.Z, nameof(size), this);
            _size = value;
            GeometryChanged();
        }
    }

    internal override ShapeSupport Support(Vector3 absScale) => ShapeSupport.Box(HalfExtents(absScale));

    /// <summary>Half the box's size in the world, at the smallest extent the simulation takes.</summary>
    internal Vector3 HalfExtents(Vector3 absScale) => Vector3.Max(_size * absScale * 0.5f, new Vector3(PhysicsSystem.MinimumExtent));
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = CheckLength(value, nameof(radius), this);
            GeometryChanged();
        }
    }

    internal override ShapeSupport Support(Vector3 absScale)
    {
        var s = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        return ShapeSupport.Sphere(MathF.Max(_radius * s, PhysicsSystem.MinimumExtent));
    }
}

/// <summary>A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = CheckLength(value, nameof(radius), this);
            GeometryChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = CheckLength(value, nameof(height), this);
            GeometryChanged();
        }
    }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(direction), value, $"direction of {this} is 0 (x), 1 (y) or 2 (z)");
            }
            _direction = value;
            GeometryChanged();
        }
    }

    internal override Quaternion axisRotation => _direction switch
    {
        0 => AlongX,
        2 => AlongZ,
        _ => Quaternion.Identity,
    };

    internal override ShapeSupport Support(Vector3 absScale)
    {
        float along, across;
        switch (_direction)
        {
            case 0:
                along = absScale.X;
                across = MathF.Max(absScale.Y, absScale.Z);
                break;
            case 2:
                along = absScale.Z;
                across = MathF.Max(absScale.X, absScale.Y);
                break;
            default:
                along = absScale.Y;
                across = MathF.Max(absScale.X, absScale.Z);
                break;
        }
        var r = MathF.Max(_radius * across, PhysicsSystem.MinimumExtent);
        var halfLength = MathF.Max(_height * along * 0.5f - r, 0f);
        return ShapeSupport.Capsule(r, halfLength);
    }
}

/// <summary>The simulation shape of one collider, in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) => this.collider = collider;

    public Collider collider { get; }
}
