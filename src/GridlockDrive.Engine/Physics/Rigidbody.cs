using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace GridlockDrive.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force over the next step: scaled by the step and the mass.</summary>
    Force,

    /// <summary>An acceleration over the next step: scaled by the step, not the mass.</summary>
    Acceleration,

    /// <summary>An instant push, scaled by the mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a rigidbody may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under physics. Dynamic bodies are moved by the solver and their poses are written back into the
/// transform after each step; kinematic bodies move only where game code puts them (<see cref="MovePosition"/> sweeps
/// them over the next step and pushes dynamic bodies; setting the transform teleports). Colliders on the object and
/// its children (down to the next rigidbody) move with it. The body turns about its object's origin.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.2f;
    private float _bounciness;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // State kept by the physics system.
    internal RigidBody? body;
    internal int syncedVersion = int.MinValue;
    internal bool massStale;
    internal float dampingStep = -1f;
    internal bool hasMovePosition;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation;
    internal bool kinematicMoveThisStep;
    internal bool placedThisStep;
    internal Vector3 preStepPosition;
    internal Quaternion preStepRotation;
    internal Vector3 stepVelocity;
    internal Vector3 stepAngularVelocity;
    internal Vector3 contactPosition;
    internal Quaternion contactRotation;
    internal int movedStamp = -1;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            if (body != null)
            {
                PhysicsSystem.ApplyMotionType(this);
            }
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (body != null)
            {
                body.AffectedByGravity = value;
                if (value)
                {
                    body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Mass in kilograms; the shapes give the inertia its form, this its size.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(mass), value, $"mass of {this} must be positive");
            }
            _mass = value;
            massStale = true;
            if (body != null)
            {
                PhysicsSystem.Flush();
                body.SetMassInertia(value);
                massStale = false;
            }
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = CheckDamping(value, nameof(drag));
            dampingStep = -1f;
        }
    }

    /// <summary>Angular damping per second (0 = none).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = CheckDamping(value, nameof(angularDrag));
            dampingStep = -1f;
        }
    }

    /// <summary>Friction coefficient of this body's contacts (default 0.2).</summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = CheckDamping(value, nameof(friction));
            if (body != null)
            {
                body.Friction = value;
            }
        }
    }

    /// <summary>Restitution 0 (no bounce, the default) to 1.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value is < 0f or > 1f)
            {
                throw new ArgumentOutOfRangeException(nameof(bounciness), value, $"bounciness of {this} is 0 to 1");
            }
            _bounciness = value;
            if (body != null)
            {
                body.Restitution = value;
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            if ((value & ~RigidbodyConstraints.FreezeAll) != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(constraints), value, $"unknown constraint flags for {this}");
            }
            _constraints = value;
            if (body != null)
            {
                body.AllowedMotion = PhysicsSystem.AllowedMotion(value);
            }
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World position of the body. Setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get => body != null ? body.Position.ToV() : transform.position;
        set
        {
            CheckFinite(value, nameof(position));
            transform.position = value;
            PhysicsSystem.Teleport(this);
        }
    }

    /// <summary>World rotation of the body. Setting it teleports the body and its transform.</summary>
    public Quaternion rotation
    {
        get => body != null ? body.Orientation.ToQ() : transform.rotation;
        set
        {
            CheckFinite(value, nameof(rotation));
            transform.rotation = value;
            PhysicsSystem.Teleport(this);
        }
    }

    /// <summary>Linear velocity in units per second. A kinematic body with a velocity moves at it.</summary>
    public Vector3 velocity
    {
        get => body != null ? body.Velocity.ToV() : _velocity;
        set
        {
            CheckFinite(value, nameof(velocity));
            _velocity = value;
            if (body != null)
            {
                body.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            CheckFinite(value, nameof(angularVelocity));
            _angularVelocity = value;
            if (body != null)
            {
                body.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>The centre of mass in world space (the object's origin).</summary>
    public Vector3 worldCenterOfMass => position;

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool isSleeping => body != null && !body.IsActive;

    public void Sleep() => Body(nameof(Sleep)).SetActivationState(false);

    public void WakeUp() => Body(nameof(WakeUp)).SetActivationState(true);

    /// <summary>Velocity of the body at a world point (rotation included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Body(nameof(GetPointVelocity));
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), worldPoint - b.Position.ToV());
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        var b = Body(nameof(AddForce));
        if (_isKinematic)
        {
            return; // kinematic bodies go where they are put
        }
        switch (mode)
        {
            case ForceMode.Force:
                b.ApplyImpulse((force * Time.fixedDeltaTime).ToJ());
                break;
            case ForceMode.Acceleration:
                b.ApplyImpulse((force * (Time.fixedDeltaTime * b.Mass)).ToJ());
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force.ToJ());
                break;
            case ForceMode.VelocityChange:
                b.ApplyImpulse((force * b.Mass).ToJ());
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    /// <summary>A force applied at a world point: off the centre it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPoint, nameof(worldPoint));
        var b = Body(nameof(AddForceAtPosition));
        if (_isKinematic)
        {
            return;
        }
        var impulse = mode switch
        {
            ForceMode.Force => force * Time.fixedDeltaTime,
            ForceMode.Acceleration => force * (Time.fixedDeltaTime * b.Mass),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * b.Mass,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
        };
        b.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ());
    }

    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint) => AddForceAtPosition(impulse, worldPoint, ForceMode.Impulse);

    /// <summary>A torque about the world axes through the centre of mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        var b = Body(nameof(AddTorque));
        if (_isKinematic)
        {
            return;
        }
        var dt = Time.fixedDeltaTime;
        Vector3 change;
        switch (mode)
        {
            case ForceMode.Force:
                change = InverseInertia(b, torque * dt);
                break;
            case ForceMode.Impulse:
                change = InverseInertia(b, torque);
                break;
            case ForceMode.Acceleration:
                change = torque * dt;
                break;
            case ForceMode.VelocityChange:
                change = torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        b.AngularVelocity = (b.AngularVelocity.ToV() + change).ToJ();
        b.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> in the next physics step. A kinematic body sweeps there and pushes
    /// what is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        CheckFinite(target, nameof(target));
        Body(nameof(MovePosition));
        movePosition = target;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> in the next physics step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion target)
    {
        CheckFinite(target, nameof(target));
        Body(nameof(MoveRotation));
        moveRotation = Quaternion.Normalize(target);
        hasMoveRotation = true;
    }

    internal Vector3 storedVelocity => _velocity;

    internal Vector3 storedAngularVelocity => _angularVelocity;

    internal void ForgetVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    private static Vector3 InverseInertia(RigidBody b, Vector3 angularImpulse)
    {
        ref var data = ref b.Data;
        var j = angularImpulse.ToJ();
        return JVector.Transform(j, data.InverseInertiaWorld).ToV();
    }

    private RigidBody Body(string operation) =>
        body ?? throw new InvalidOperationException($"{operation} on {this}: the rigidbody is not active (its object is inactive, destroyed or it is disabled)");

    private float CheckDamping(float value, string paramName)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(paramName, value, $"{paramName} of {this} must be finite and not negative");
        }
        return value;
    }

    private void CheckFinite(Vector3 v, string paramName)
    {
        if (!JitterMath.IsFinite(v))
        {
            throw new ArgumentException($"{paramName} for {this} must be finite, got {v}", paramName);
        }
    }

    private void CheckFinite(Quaternion q, string paramName)
    {
        if (!JitterMath.IsFinite(q) || q.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"{paramName} for {this} must be a finite, non-zero rotation, got {q}", paramName);
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.Register(this);

    protected internal override void OnDisable() => PhysicsSystem.Unregister(this);
}
