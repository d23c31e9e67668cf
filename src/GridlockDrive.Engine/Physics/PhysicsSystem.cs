using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace GridlockDrive.Engine.Physics;

/// <summary>
/// The host's entry into physics: one Jitter world stepped single-threaded and deterministically at the fixed rate,
/// kept in step with the transforms, and the contact reports that follow each step.
/// </summary>
internal static class PhysicsSystem
{
    /// <summary>Smallest half-extent or radius a shape gets, so flat boxes and zero radii stay valid.</summary>
    internal const float MinimumExtent = 5e-5f;

    private const float PoseEpsilon = 1e-6f;

    private static readonly List<Rigidbody> Bodies = new();
    private static readonly List<Collider> Colliders = new();
    private static readonly SolverFilter Filter = new();
    private static JWorld? _world;
    private static bool _attachmentsStale;
    private static int _nextColliderId;
    private static int _stamp;

    internal static IReadOnlyList<Collider> registeredColliders => Colliders;

    internal static IReadOnlyList<Rigidbody> registeredBodies => Bodies;

    internal static JWorld? worldIfCreated => _world;

    internal static JWorld world => _world ??= CreateWorld();

    internal static int stamp => _stamp;

    private static JWorld CreateWorld()
    {
        var w = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = Physics.gravity.ToJ(),
            BroadPhaseFilter = Filter,
        };
        return w;
    }

    // ---- registration (from the components' OnEnable / OnDisable) ----

    public static void Register(Rigidbody rb)
    {
        if (rb.body != null)
        {
            return;
        }
        var comps = rb.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody { body: not null } other && other != rb)
            {
                throw new InvalidOperationException($"'{rb.name}' already has an active Rigidbody; one object moves with one body");
            }
        }
        var t = rb.transform;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        Place(b, t.position, t.rotation);
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        b.Friction = rb.friction;
        b.Restitution = rb.bounciness;
        b.AllowedMotion = AllowedMotion(rb.constraints);
        b.Velocity = rb.storedVelocity.ToJ();
        b.AngularVelocity = rb.storedAngularVelocity.ToJ();
        rb.body = b;
        rb.syncedVersion = t.version;
        rb.massStale = true;
        rb.dampingStep = -1f;
        rb.contactPosition = t.position;
        rb.contactRotation = t.rotation;
        rb.movedStamp = -1;
        Bodies.Add(rb);
        _attachmentsStale = true;
    }

    public static void Unregister(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null)
        {
            return;
        }
        foreach (var c in Colliders)
        {
            if (c.owner == rb)
            {
                // The shapes go with the body; the colliders find a new owner (or turn static) at the next flush.
                c.shape = null;
                c.owner = null;
                c.needsRetest = true;
            }
        }
        world.Remove(b);
        rb.body = null;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        rb.kinematicMoveThisStep = false;
        rb.ForgetVelocities();
        Bodies.Remove(rb);
        _attachmentsStale = true;
    }

    public static void Register(Collider c)
    {
        if (c.registered)
        {
            return;
        }
        if (c.id == 0)
        {
            c.id = ++_nextColliderId;
        }
        c.registered = true;
        c.shapeStale = true;
        c.needsRetest = true;
        Colliders.Add(c);
        _attachmentsStale = true;
    }

    public static void Unregister(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        c.registered = false;
        DestroyShape(c);
        Colliders.Remove(c);
        // Its contacts end at the next step unless it comes back before then.
    }

    public static void OnGeometryChanged(Collider c)
    {
        if (c.registered)
        {
            c.shapeStale = true;
            _attachmentsStale = true;
        }
    }

    public static void OnTriggerSwitched(Collider c)
    {
        if (!c.registered)
        {
            return;
        }
        c.needsRetest = true;
        // Drop the solver's remembered contacts so a new trigger is not pushed by old ones (and a new solid is resolved at once).
        BodyOf(c)?.ClearContactCache();
    }

    public static void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body!;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.massStale = true;
        b.SetActivationState(true);
        MarkCollidersOf(rb);
    }

    /// <summary>The rigidbody's transform was set by its own position/rotation: move the body there now.</summary>
    public static void Teleport(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null)
        {
            return;
        }
        var t = rb.transform;
        Place(b, t.position, t.rotation);
        rb.syncedVersion = t.version;
    }

    internal static void MarkCollidersOf(Rigidbody rb)
    {
        foreach (var c in Colliders)
        {
            if (c.owner == rb)
            {
                c.needsRetest = true;
            }
        }
    }

    internal static void MarkLayers(int layerA, int layerB)
    {
        foreach (var c in Colliders)
        {
            var l = c.gameObject.layer;
            if (l == layerA || l == layerB)
            {
                c.needsRetest = true;
                BodyOf(c)?.ClearContactCache();
            }
        }
    }

    internal static RigidBody? BodyOf(Collider c) => c.owner?.body ?? c.staticBody;

    internal static MotionAxes AllowedMotion(RigidbodyConstraints frozen)
    {
        var allowed = MotionAxes.All;
        if ((frozen & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }
        if ((frozen & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }
        if ((frozen & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            allowed &= ~MotionAxes.AngularX;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            allowed &= ~MotionAxes.AngularY;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            allowed &= ~MotionAxes.AngularZ;
        }
        return allowed;
    }

    // ---- shapes and owners ----

    /// <summary>Gives every collider whose owner or geometry changed its shape on the right body.</summary>
    public static void Flush()
    {
        if (!_attachmentsStale)
        {
            return;
        }
        _attachmentsStale = false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var want = FindOwner(c.transform);
            if (c.shape == null || c.shapeStale || want != c.owner)
            {
                BuildShape(c, want);
            }
        }
        UpdateMasses();
    }

    private static void UpdateMasses()
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.massStale)
            {
                rb.massStale = false;
                rb.body!.SetMassInertia(rb.mass);
            }
        }
    }

    /// <summary>The nearest active rigidbody on the object or above it.</summary>
    private static Rigidbody? FindOwner(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var comps = x.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { body: not null } rb)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private static void BuildShape(Collider c, Rigidbody? owner)
    {
        DestroyShape(c);
        var t = c.transform;
        var scale = Collider.AbsScale(t);
        c.cachedScale = scale;
        c.cachedLayer = c.gameObject.layer;
        c.syncedVersion = t.version;
        c.shapeStale = false;
        c.needsRetest = true;
        if (owner == null)
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            Place(b, t.position, t.rotation);
            var shape = c.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.staticBody = b;
            c.shape = shape;
            c.relPosition = Vector3.Zero;
            c.relRotation = Quaternion.Identity;
        }
        else
        {
            RelativePose(owner.transform, t, out c.relPosition, out c.relRotation);
            var shape = c.CreateShape(scale, c.relPosition, c.relRotation);
            owner.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.massStale = true;
            c.shape = shape;
        }
        c.owner = owner;
    }

    private static void DestroyShape(Collider c)
    {
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.shape != null && c.owner?.body != null)
        {
            c.owner.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.owner.massStale = true;
        }
        c.shape = null;
        c.owner = null;
    }

    private static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        if (child == body)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(body.rotation);
        position = Vector3.Transform(child.position - body.position, inv);
        rotation = Quaternion.Normalize(inv * child.rotation);
    }

    // ---- keeping transforms and bodies in step ----

    /// <summary>Pushes every transform that game code moved since the last look into its body or static shape.</summary>
    public static void SyncTransformsToBodies()
    {
        Flush();
        if (_world == null)
        {
            return;
        }
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var t = rb.transform;
            if (t.version != rb.syncedVersion)
            {
                rb.syncedVersion = t.version;
                Place(rb.body!, t.position, t.rotation);
            }
        }
        var rebuilt = false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var layer = c.gameObject.layer;
            if (layer != c.cachedLayer)
            {
                c.cachedLayer = layer;
                c.needsRetest = true;
                BodyOf(c)?.ClearContactCache();
            }
            var t = c.transform;
            if (t.version == c.syncedVersion)
            {
                continue;
            }
            c.syncedVersion = t.version;
            var owner = FindOwner(t);
            if (owner != c.owner || !Near(Collider.AbsScale(t), c.cachedScale))
            {
                BuildShape(c, owner);
                rebuilt = true;
                continue;
            }
            if (owner == null)
            {
                var b = c.staticBody!;
                var p = t.position;
                var r = t.rotation;
                if (!Near(b.Position.ToV(), p) || !Near(b.Orientation.ToQ(), r))
                {
                    Place(b, p, r);
                    c.needsRetest = true;
                }
            }
            else if (t != owner.transform)
            {
                RelativePose(owner.transform, t, out var rp, out var rr);
                if (!Near(rp, c.relPosition) || !Near(rr, c.relRotation))
                {
                    BuildShape(c, owner);
                    rebuilt = true;
                }
            }
        }
        if (rebuilt)
        {
            UpdateMasses();
        }
    }

    /// <summary>
    /// Both halves of a pose with one re-fit. Each of Jitter's pose setters re-fits the body's shapes in the broad
    /// phase (and wakes it, clears its contacts), so the position goes in raw and the orientation's setter does that
    /// once for both: the same body afterwards, with half the broad-phase work for each vehicle driving its path.
    /// </summary>
    private static void Place(RigidBody b, Vector3 position, Quaternion rotation)
    {
        b.Data.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= PoseEpsilon * PoseEpsilon;

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - PoseEpsilon;

    // ---- the step ----

    public static void Step(float fixedDelta)
    {
        Flush();
        if (_world == null || fixedDelta <= 0f)
        {
            return;
        }
        var w = _world;
        PrepareBodies(fixedDelta);
        w.Step(fixedDelta, multiThread: false);
        WriteBack();
        _stamp++;
        ContactTracker.Update(_stamp);
        ContactTracker.Deliver();
    }

    private static void PrepareBodies(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var b = rb.body!;
            if (rb.dampingStep != dt)
            {
                rb.dampingStep = dt;
                b.Damping = (StepDamping(rb.drag, dt), StepDamping(rb.angularDrag, dt));
            }
            rb.kinematicMoveThisStep = false;
            if (rb.hasMovePosition || rb.hasMoveRotation)
            {
                if (rb.isKinematic)
                {
                    // Sweep over the step so the solver pushes what is in the way.
                    var v = rb.hasMovePosition ? (rb.movePosition - b.Position.ToV()) / dt : rb.storedVelocity;
                    var av = rb.hasMoveRotation ? JitterMath.AngularVelocityBetween(b.Orientation.ToQ(), rb.moveRotation, dt) : rb.storedAngularVelocity;
                    b.Velocity = v.ToJ();
                    b.AngularVelocity = av.ToJ();
                    rb.kinematicMoveThisStep = true;
                }
                else
                {
                    if (rb.hasMovePosition && rb.hasMoveRotation)
                    {
                        Place(b, rb.movePosition, rb.moveRotation);
                    }
                    else if (rb.hasMovePosition)
                    {
                        b.Position = rb.movePosition.ToJ();
                    }
                    else
                    {
                        b.Orientation = rb.moveRotation.ToJ();
                    }
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    // Placed before the step: the transform must follow even if the step then leaves it there.
                    rb.placedThisStep = true;
                }
            }
            rb.preStepPosition = b.Position.ToV();
            rb.preStepRotation = b.Orientation.ToQ();
            rb.stepVelocity = b.Velocity.ToV();
            rb.stepAngularVelocity = b.AngularVelocity.ToV();
        }
    }

    /// <summary>Per-second drag as the per-step factor the solver multiplies velocities by (1 minus it).</summary>
    private static float StepDamping(float perSecond, float dt) => perSecond * dt / (1f + perSecond * dt);

    private static void WriteBack()
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            var b = rb.body!;
            if (rb.kinematicMoveThisStep)
            {
                // Land exactly on the requested pose, then stand still again.
                if (rb.hasMovePosition && !Near(b.Position.ToV(), rb.movePosition))
                {
                    b.Position = rb.movePosition.ToJ();
                }
                if (rb.hasMoveRotation && !Near(b.Orientation.ToQ(), rb.moveRotation))
                {
                    b.Orientation = rb.moveRotation.ToJ();
                }
                b.Velocity = rb.storedVelocity.ToJ();
                b.AngularVelocity = rb.storedAngularVelocity.ToJ();
                rb.hasMovePosition = rb.hasMoveRotation = false;
                rb.kinematicMoveThisStep = false;
            }
            var p = b.Position.ToV();
            var q = b.Orientation.ToQ();
            if (rb.placedThisStep || p != rb.preStepPosition || q != rb.preStepRotation)
            {
                rb.placedThisStep = false;
                var t = rb.transform;
                t.SetPositionAndRotation(p, q);
                rb.syncedVersion = t.version;
            }
        }
    }

    /// <summary>Forgets the world and every body; objects are gone by the time the host calls this.</summary>
    public static void Reset()
    {
        foreach (var rb in Bodies)
        {
            rb.body = null;
        }
        foreach (var c in Colliders)
        {
            c.registered = false;
            c.shape = null;
            c.owner = null;
            c.staticBody = null;
        }
        Bodies.Clear();
        Colliders.Clear();
        ContactTracker.Reset();
        _world?.Dispose();
        _world = null;
        _attachmentsStale = false;
        _nextColliderId = 0;
        _stamp = 0;
        Physics.ResetSettings();
        PhysicsLayers.Reset();
    }

    /// <summary>
    /// Keeps the solver away from triggers and from layers that ignore each other; their overlaps are found by
    /// queries. Asked before the shapes are tested: a queue of vehicles is mostly trigger pairs, whose exact
    /// test the solver would only throw away.
    /// </summary>
    private sealed class SolverFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }
            var ca = a.collider;
            var cb = b.collider;
            return !ca.isTrigger && !cb.isTrigger && !Physics.GetIgnoreLayerCollision(ca.gameObject.layer, cb.gameObject.layer);
        }
    }
}

/// <summary>Collects tree proxies into a reused list without boxing.</summary>
internal struct ProxySink : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list;

    public ProxySink(List<IDynamicTreeProxy> list) => _list = list;

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
