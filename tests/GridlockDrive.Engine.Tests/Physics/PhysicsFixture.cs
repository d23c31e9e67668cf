using GridlockDrive.Engine.Physics;

namespace GridlockDrive.Engine.Tests.PhysicsFacade;

/// <summary>A clean engine with a headless host, and builders for the few bodies the physics tests need.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected PhysicsFixture()
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        host = new GameHost(new HeadlessBackend());
    }

    protected GameHost host { get; }

    /// <summary>Runs whole frames (one fixed step each at the default 60 Hz).</summary>
    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    protected static GameObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return go;
    }

    protected static Rigidbody Body(GameObject go, bool kinematic = false, bool gravity = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public void Dispose()
    {
        host.Dispose();
        RunState.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every contact callback it gets into a shared log as "object:event:other".</summary>
public sealed class ContactLog : Component
{
    public List<string> log = new();
    public List<Collision> collisions = new();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        log.Add($"{name}:collision-enter:{collision.collider.name}");
        collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => log.Add($"{name}:collision-exit:{collision.collider.name}");

    protected internal override void OnTriggerEnter(Collider other) => log.Add($"{name}:trigger-enter:{other.name}");

    protected internal override void OnTriggerExit(Collider other) => log.Add($"{name}:trigger-exit:{other.name}");

    public static ContactLog On(GameObject go, List<string> shared)
    {
        var c = go.AddComponent<ContactLog>();
        c.log = shared;
        return c;
    }
}
