using GridlockDrive.Engine.Physics;

namespace GridlockDrive.Game.Play;

/// <summary>A heap of stones that blocks every vehicle but a bulldozer.</summary>
public sealed class Obstacle : Component
{
    public Collider colli = null!;
    public Vector3 initialPosition;
    public Oracle? oracle;

    /// <summary>Where the heap lay in the level before a bulldozer picked it up.</summary>
    public Transform? initialParent { get; private set; }

    protected override void Awake()
    {
        if (colli == null)
        {
            throw new InvalidOperationException($"obstacle '{name}' has no {nameof(colli)}");
        }
    }

    /// <summary>At level start: remember where the heap lies and tell the oracle.</summary>
    public void Init(Oracle oracle)
    {
        ArgumentNullException.ThrowIfNull(oracle);
        if (this.oracle != null)
        {
            throw new InvalidOperationException($"obstacle '{name}' was already initialised");
        }
        colli = GetComponent<Collider>() ?? colli;
        initialPosition = transform.position;
        initialParent = transform.parent;
        this.oracle = oracle;
        oracle.RegisterObstacle(this);
    }

    public void SetCollliderEnabled(bool isEnabled) => colli.enabled = isEnabled;

    protected override void OnDestroy() => oracle?.RemoveObstacleFromCrashMaps(this);
}
