using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;

namespace GridlockDrive.Game.Play;

/// <summary>A decoration vehicle the player can smash: a tap on it swaps in a wreck and throws it.</summary>
public sealed class VehicleCrusher : Component
{
    public const float RAY_LENGTH = 1000f;

    public GameObject baseVehicle = null!;
    public GameObject[] crushedVehicles = Array.Empty<GameObject>();
    public Rigidbody rb = null!;
    public float hitForce = 8f;
    public Vector3 torque = new(2f, 0f, 3f);
    public GameObject[] particles = Array.Empty<GameObject>();

    public bool isCrushed { get; private set; }

    protected override void Awake()
    {
        if (baseVehicle == null || rb == null || crushedVehicles.Length == 0)
        {
            throw new InvalidOperationException($"crusher '{name}' needs {nameof(baseVehicle)}, {nameof(rb)} and at least one of {nameof(crushedVehicles)}");
        }
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.main is not { } cam)
        {
            return;
        }
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray, out var hit, RAY_LENGTH, 1 << GameLayers.Crushable)
            && (hit.collider.gameObject == gameObject || hit.collider.transform.IsChildOf(transform)))
        {
            Crush();
        }
    }

    private void Crush()
    {
        baseVehicle.SetActive(false);
        foreach (var wreck in crushedVehicles)
        {
            wreck.SetActive(false);
        }
        crushedVehicles[Rng.Range(0, crushedVehicles.Length)].SetActive(true);
        rb.AddImpulse(Vector3.UnitY * hitForce);
        rb.AddTorque(torque, ForceMode.Impulse);
        foreach (var p in particles)
        {
            p.SetActive(true);
        }
        isCrushed = true;
    }
}

/// <summary>Keeps its object at the world point under the pointer, a fixed distance from the camera.</summary>
public sealed class FollowMouse : Component
{
    public const float DISTANCE = 65f;

    protected override void Update()
    {
        if (Camera.main is not { } cam)
        {
            return;
        }
        var p = Input.mousePosition;
        transform.position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, DISTANCE));
    }
}

/// <summary>Turns its object towards <see cref="target"/> every frame.</summary>
public sealed class LookAt : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target != null && target.isAlive && target.position != transform.position)
        {
            transform.LookAt(target.position);
        }
    }
}

/// <summary>Mirrors another label's text, at once whenever that label changes.</summary>
public sealed class TextCloner : Component
{
    public Text? textSource;

    private Text? _own;
    private readonly Action<Text> _onChanged;

    public TextCloner() => _onChanged = OnTextChanged;

    protected override void Awake()
    {
        _own = GetComponent<Text>() ?? throw new InvalidOperationException($"text cloner '{name}' has no {nameof(Text)} of its own");
    }

    protected override void OnEnable()
    {
        Text.textChanged += _onChanged;
        Copy();
    }

    protected override void OnDisable() => Text.textChanged -= _onChanged;

    private void OnTextChanged(Text changed)
    {
        if (changed == textSource && changed != _own)
        {
            Copy();
        }
    }

    private void Copy()
    {
        if (textSource == null || _own == null)
        {
            return;
        }
        _own.text = textSource.text;
        _own.Rebuild();
    }
}
