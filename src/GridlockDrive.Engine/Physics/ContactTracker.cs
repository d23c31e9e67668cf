using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace GridlockDrive.Engine.Physics;

/// <summary>
/// Finds which collider pairs touch after each step and turns the changes into callbacks.
/// The solver's own contacts cannot serve: it never pairs kinematic with static or kinematic bodies, skips
/// sleeping pairs and drops trigger contacts in the filter. So every collider whose body moved (or that changed)
/// is tested against its neighbours in the broad-phase tree, and the rest keep their last state.
/// </summary>
internal static class ContactTracker
{
    private enum EventKind
    {
        CollisionExit,
        TriggerExit,
        CollisionEnter,
        TriggerEnter,
        CollisionStay,
    }

    private sealed class Pair
    {
        public Collider a = null!; // lower id
        public Collider b = null!;
        public Rigidbody? ownerA;
        public Rigidbody? ownerB;
        public int seenStamp;
        public bool trigger;
        public bool reported;
        public bool reportedTrigger;
        public Vector3 point;
        public Vector3 normalA; // pushes a out of b
        public float separation;
        public Vector3 relativeVelocityA;
        public Vector3 impulseA;
    }

    private struct PendingEvent
    {
        public long key;
        public EventKind kind;
        public Collider a;
        public Collider b;
        public Rigidbody? ownerA;
        public Rigidbody? ownerB;
        public Vector3 point;
        public Vector3 normalA;
        public float separation;
        public Vector3 relativeVelocityA;
        public Vector3 impulseA;
    }

    // A cached delegate: sorting with an IComparer would allocate one per call.
    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        var c = x.key.CompareTo(y.key);
        return c != 0 ? c : ((int)x.kind).CompareTo((int)y.kind);
    };

    private static readonly Dictionary<long, Pair> Pairs = new();
    private static readonly Stack<Pair> Pool = new();
    private static readonly List<Collider> Dirty = new();
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<long> Ended = new();
    private static List<PendingEvent> _events = new();
    private static List<PendingEvent> _delivering = new();

    public static int pairCount => Pairs.Count;

    public static void Update(int stamp)
    {
        var w = PhysicsSystem.worldIfCreated;
        if (w == null)
        {
            return;
        }
        var bodies = PhysicsSystem.registeredBodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var p = b.Position.ToV();
            var q = b.Orientation.ToQ();
            if (p != rb.contactPosition || q != rb.contactRotation)
            {
                rb.contactPosition = p;
                rb.contactRotation = q;
                rb.movedStamp = stamp;
            }
        }

        Dirty.Clear();
        var colliders = PhysicsSystem.registeredColliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shape == null)
            {
                continue;
            }
            if (c.needsRetest || (c.owner != null && c.owner.movedStamp == stamp))
            {
                c.needsRetest = false;
                c.dirtyStamp = stamp;
                Dirty.Add(c);
            }
        }

        var margin = Physics.contactOffset;
        for (var i = 0; i < Dirty.Count; i++)
        {
            var c = Dirty[i];
            c.processedStamp = stamp;
            var box = c.shape!.WorldBoundingBox;
            box.Min -= new JVector(margin);
            box.Max += new JVector(margin);
            Candidates.Clear();
            var sink = new ProxySink(Candidates);
            w.DynamicTree.Query(ref sink, box);
            for (var k = 0; k < Candidates.Count; k++)
            {
                if (Candidates[k] is not ColliderShape os)
                {
                    continue;
                }
                var o = os.collider;
                if (o == c || !o.registered || o.shape != os)
                {
                    continue;
                }
                if (o.processedStamp == stamp)
                {
                    continue; // tested from the other side already
                }
                if (c.owner == null && o.owner == null)
                {
                    continue; // static against static is never reported
                }
                if (c.owner != null && c.owner == o.owner)
                {
                    continue; // parts of one body
                }
                if (Physics.GetIgnoreLayerCollision(c.gameObject.layer, o.gameObject.layer))
                {
                    continue;
                }
                Test(w, c, o, stamp, margin);
            }
        }

        _events.Clear();
        Ended.Clear();
        foreach (var (key, pair) in Pairs)
        {
            var gone = !pair.a.registered || !pair.b.registered;
            if (!gone && pair.seenStamp == stamp)
            {
                if (!pair.reported)
                {
                    Add(key, pair, pair.trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter);
                }
                else if (pair.reportedTrigger != pair.trigger)
                {
                    Add(key, pair, pair.reportedTrigger ? EventKind.TriggerExit : EventKind.CollisionExit);
                    Add(key, pair, pair.trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter);
                }
                else if (!pair.trigger && WantsStay(pair))
                {
                    Add(key, pair, EventKind.CollisionStay);
                }
                pair.reported = true;
                pair.reportedTrigger = pair.trigger;
            }
            else if (gone || pair.a.dirtyStamp == stamp || pair.b.dirtyStamp == stamp)
            {
                if (pair.reported)
                {
                    Add(key, pair, pair.reportedTrigger ? EventKind.TriggerExit : EventKind.CollisionExit);
                }
                Ended.Add(key);
            }
            else if (pair.reported && !pair.trigger && WantsStay(pair))
            {
                Add(key, pair, EventKind.CollisionStay);
            }
        }
        foreach (var key in Ended)
        {
            if (Pairs.Remove(key, out var pair))
            {
                pair.a = pair.b = null!;
                pair.ownerA = pair.ownerB = null;
                Pool.Push(pair);
            }
        }
        if (_events.Count > 1)
        {
            _events.Sort(EventOrder);
        }
    }

    /// <summary>Two boxes placed straight in their bodies, with a face plane between them more than <paramref name="beyond"/> wide.</summary>
    private static bool BoxesApart(ColliderShape a, ColliderShape b, in JQuaternion oa, in JQuaternion ob, in JVector pa, in JVector pb, float beyond)
    {
        if (a.OriginalShape is not BoxShape boxA || b.OriginalShape is not BoxShape boxB
            || !IsIdentity(a.Transformation) || !IsIdentity(b.Transformation))
        {
            return false;
        }
        var ca = (pa + JVector.Transform(a.Translation, oa)).ToV();
        var cb = (pb + JVector.Transform(b.Translation, ob)).ToV();
        return Physics.BoxesApart(ca, oa.ToQ(), boxA.Size.ToV() * 0.5f, cb, ob.ToQ(), boxB.Size.ToV() * 0.5f, beyond);
    }

    private static bool IsIdentity(in JMatrix m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;

    private static void Test(JWorld w, Collider x, Collider y, int stamp, float margin)
    {
        var a = x.id < y.id ? x : y;
        var b = a == x ? y : x;
        var key = ((long)a.id << 32) | (uint)b.id;
        var bodyA = PhysicsSystem.BodyOf(a)!;
        var bodyB = PhysicsSystem.BodyOf(b)!;
        var shapeA = a.shape!;
        var shapeB = b.shape!;
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        Pairs.TryGetValue(key, out var pair);

        // Most candidate pairs are neighbours in a queue with a gap between them: the plane test settles
        // those for a fraction of the exact one (a pair already touching keeps its contact within the margin).
        if (BoxesApart(shapeA, shapeB, oa, ob, pa, pb, pair == null ? 0f : margin))
        {
            return;
        }
        JVector pointA, pointB, normal;
        float separation;
        var trigger = a.isTrigger || b.isTrigger;
        // A trigger's events carry no contact, so MPR's answer is all it needs: refining the depth with EPA,
        // most of the cost of a deep overlap, would go unread.
        float penetration;
        var overlapping = trigger
            ? NarrowPhase.MprEpa(shapeA, shapeB, oa, ob, pa, pb, out pointA, out pointB, out normal, out penetration, float.MaxValue)
            : NarrowPhase.MprEpa(shapeA, shapeB, oa, ob, pa, pb, out pointA, out pointB, out normal, out penetration);
        if (overlapping)
        {
            separation = -penetration;
        }
        else if (pair != null
            && NarrowPhase.Distance(shapeA, shapeB, oa, ob, pa, pb, out pointA, out pointB, out normal, out var distance)
            && distance <= margin)
        {
            // Close enough to keep a contact that already exists: resting bodies do not flicker in and out.
            separation = distance;
        }
        else
        {
            return;
        }

        if (pair == null)
        {
            pair = Pool.Count > 0 ? Pool.Pop() : new Pair();
            pair.a = a;
            pair.b = b;
            pair.reported = false;
            Pairs[key] = pair;
        }
        pair.seenStamp = stamp;
        pair.trigger = trigger;
        pair.ownerA = a.owner;
        pair.ownerB = b.owner;
        var point = ((pointA + pointB) * 0.5f).ToV();
        pair.point = point;
        // MPR's normal moves b out of a; the distance normal points from a towards b: both push a along minus it.
        var n = normal.ToV();
        pair.normalA = n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : Vector3.Zero;
        pair.separation = separation;
        pair.relativeVelocityA = PointVelocity(a.owner, point) - PointVelocity(b.owner, point);
        pair.impulseA = pair.trigger ? Vector3.Zero : SolverImpulse(w, shapeA, shapeB, bodyA);
    }

    private static Vector3 PointVelocity(Rigidbody? rb, Vector3 point) =>
        rb == null ? Vector3.Zero : rb.stepVelocity + Vector3.Cross(rb.stepAngularVelocity, point - rb.preStepPosition);

    /// <summary>The impulse the solver gave body A for this shape pair in the last step, if it resolved one.</summary>
    private static Vector3 SolverImpulse(JWorld w, ColliderShape shapeA, ColliderShape shapeB, RigidBody bodyA)
    {
        var idA = shapeA.ShapeId;
        var idB = shapeB.ShapeId;
        if (!w.GetArbiter(Math.Min(idA, idB), Math.Max(idA, idB), out var arbiter) || arbiter == null)
        {
            return Vector3.Zero;
        }
        ref var data = ref arbiter.Handle.Data;
        var sum = Vector3.Zero;
        var mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0)
        {
            sum += data.Contact0.Normal.ToV() * data.Contact0.Impulse;
        }
        if ((mask & ContactData.MaskContact1) != 0)
        {
            sum += data.Contact1.Normal.ToV() * data.Contact1.Impulse;
        }
        if ((mask & ContactData.MaskContact2) != 0)
        {
            sum += data.Contact2.Normal.ToV() * data.Contact2.Impulse;
        }
        if ((mask & ContactData.MaskContact3) != 0)
        {
            sum += data.Contact3.Normal.ToV() * data.Contact3.Impulse;
        }
        // A positive normal impulse pushes the arbiter's second body along the normal and its first against it.
        return arbiter.Body1 == bodyA ? -sum : sum;
    }

    private static void Add(long key, Pair pair, EventKind kind) =>
        _events.Add(new PendingEvent
        {
            key = key,
            kind = kind,
            a = pair.a,
            b = pair.b,
            ownerA = pair.ownerA,
            ownerB = pair.ownerB,
            point = pair.point,
            normalA = pair.normalA,
            separation = pair.separation,
            relativeVelocityA = pair.relativeVelocityA,
            impulseA = pair.impulseA,
        });

    private static bool WantsStay(Pair pair) =>
        Listens(pair.a.gameObject, pair.ownerA, LifecycleFlags.CollisionStay) || Listens(pair.b.gameObject, pair.ownerB, LifecycleFlags.CollisionStay);

    private static bool Listens(GameObject go, Rigidbody? owner, LifecycleFlags flag) =>
        HasFlag(go, flag) || (owner != null && owner.gameObject != go && HasFlag(owner.gameObject, flag));

    private static bool HasFlag(GameObject go, LifecycleFlags flag)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if ((comps[i].flags & flag) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs the callbacks found by the last update, in pair order. Callbacks may change physics freely.</summary>
    public static void Deliver()
    {
        if (_events.Count == 0)
        {
            return;
        }
        // Swap lists: whatever the callbacks cause is reported after the next step.
        (_events, _delivering) = (_delivering, _events);
        foreach (var e in _delivering)
        {
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                {
                    var flag = e.kind == EventKind.TriggerEnter ? LifecycleFlags.TriggerEnter : LifecycleFlags.TriggerExit;
                    SendTrigger(e.a.gameObject, e.ownerA, flag, e.b);
                    SendTrigger(e.b.gameObject, e.ownerB, flag, e.a);
                    break;
                }
                default:
                {
                    var flag = e.kind switch
                    {
                        EventKind.CollisionEnter => LifecycleFlags.CollisionEnter,
                        EventKind.CollisionExit => LifecycleFlags.CollisionExit,
                        _ => LifecycleFlags.CollisionStay,
                    };
                    var withContacts = e.kind != EventKind.CollisionExit;
                    if (Listens(e.a.gameObject, e.ownerA, flag))
                    {
                        var contacts = withContacts ? new[] { new ContactPoint(e.point, e.normalA, e.separation, e.a, e.b) } : null;
                        var col = new Collision(e.a, e.b, e.ownerB, contacts, withContacts ? e.relativeVelocityA : Vector3.Zero, withContacts ? e.impulseA : Vector3.Zero);
                        SendCollision(e.a.gameObject, e.ownerA, flag, col);
                    }
                    if (Listens(e.b.gameObject, e.ownerB, flag))
                    {
                        var contacts = withContacts ? new[] { new ContactPoint(e.point, -e.normalA, e.separation, e.b, e.a) } : null;
                        var col = new Collision(e.b, e.a, e.ownerA, contacts, withContacts ? -e.relativeVelocityA : Vector3.Zero, withContacts ? -e.impulseA : Vector3.Zero);
                        SendCollision(e.b.gameObject, e.ownerB, flag, col);
                    }
                    break;
                }
            }
        }
        _delivering.Clear();
    }

    private static void SendTrigger(GameObject go, Rigidbody? owner, LifecycleFlags flag, Collider other)
    {
        Send(go, flag, null, other);
        if (owner != null && owner.gameObject != go)
        {
            Send(owner.gameObject, flag, null, other);
        }
    }

    private static void SendCollision(GameObject go, Rigidbody? owner, LifecycleFlags flag, Collision collision)
    {
        Send(go, flag, collision, null);
        if (owner != null && owner.gameObject != go)
        {
            Send(owner.gameObject, flag, collision, null);
        }
    }

    private static void Send(GameObject go, LifecycleFlags flag, Collision? collision, Collider? other)
    {
        if (go.isDestroyed || !go.activeInHierarchy)
        {
            return;
        }
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.flags & flag) == 0 || !c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (flag)
                {
                    case LifecycleFlags.CollisionEnter:
                        c.OnCollisionEnter(collision!);
                        break;
                    case LifecycleFlags.CollisionStay:
                        c.OnCollisionStay(collision!);
                        break;
                    case LifecycleFlags.CollisionExit:
                        c.OnCollisionExit(collision!);
                        break;
                    case LifecycleFlags.TriggerEnter:
                        c.OnTriggerEnter(other!);
                        break;
                    default:
                        c.OnTriggerExit(other!);
                        break;
                }
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, $"{flag} of {c}");
            }
        }
    }

    public static void Reset()
    {
        Pairs.Clear();
        Pool.Clear();
        Dirty.Clear();
        Candidates.Clear();
        Ended.Clear();
        _events.Clear();
        _delivering.Clear();
    }
}
