namespace GridlockDrive.Engine.Physics;

/// <summary>One point of a contact, seen from the receiving collider.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    /// <summary>World point midway between the two surfaces.</summary>
    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one: the way this one is pushed out.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance between the surfaces along the normal: negative while they penetrate.</summary>
    public float separation { get; }

    public Collider thisCollider { get; }

    public Collider otherCollider { get; }
}

/// <summary>What a collision callback receives: the collider that was hit and how.</summary>
public sealed class Collision
{
    private static readonly ContactPoint[] NoContacts = Array.Empty<ContactPoint>();
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, ContactPoint[]? contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        this.thisCollider = thisCollider;
        collider = other;
        rigidbody = otherBody;
        _contacts = contacts ?? NoContacts;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
    }

    /// <summary>The other collider: the one that was hit.</summary>
    public Collider collider { get; }

    /// <summary>The receiving side's own collider (a child's collider when the callback runs on the rigidbody's object).</summary>
    public Collider thisCollider { get; }

    /// <summary>The other collider's rigidbody; null for a static collider.</summary>
    public Rigidbody? rigidbody { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>Contact points; empty on exit.</summary>
    public IReadOnlyList<ContactPoint> contacts => _contacts;

    public int contactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Velocity of this side at the contact minus that of the other, in the step that made the contact.</summary>
    public Vector3 relativeVelocity { get; }

    /// <summary>
    /// Impulse the solver gave this side for the contact in the last step. Zero on the step a contact begins (the
    /// solver resolves it in the next one, so stay reports carry it) and for pairs it never resolves: triggers and
    /// contacts without a dynamic body.
    /// </summary>
    public Vector3 impulse { get; }

    public override string ToString() => $"Collision of '{thisCollider.name}' with '{collider.name}'";
}

/// <summary>A ray-cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point { get; }

    /// <summary>Surface normal at the hit point.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray origin to the hit point.</summary>
    public float distance { get; }

    public Collider collider { get; }

    public Rigidbody? rigidbody => collider?.owner;

    public Transform transform => collider.transform;

    public override string ToString() => collider == null ? "no hit" : $"hit '{collider.name}' at {point} ({distance})";
}
