using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Play;

/// <summary>An obstacle a bulldozer carries, and how far along its path it was picked up.</summary>
public sealed class ObstacleData
{
    public Obstacle obstacle;
    public float normalizedSplinePoint;

    /// <summary>Already put back on the road while the bulldozer backs up.</summary>
    public bool isReleased;

    public ObstacleData(Obstacle obstacle, float normalizedSplinePoint)
    {
        this.obstacle = obstacle ?? throw new ArgumentNullException(nameof(obstacle));
        this.normalizedSplinePoint = normalizedSplinePoint;
    }
}

/// <summary>
/// The moving body of a car, truck or bulldozer. It sits below the template root that carries the
/// path; the template sets every reference, the level generator sets <see cref="direction"/>.
/// A tap drives it along its path: through everything as a trigger when the oracle calls the way clear,
/// solid into what blocks it otherwise, after which the whole scene rewinds and it backs up to its cell.
/// </summary>
public sealed class Vehicle : Component
{
    public const string IdleState = "VehicleIdle";
    public const string LiftState = "bulldozer_liftUp";

    /// <summary>Beyond this share of the screen's height at the top or bottom, or off either side, a vehicle has left.</summary>
    public const float ViewportTop = 0.89f;
    public const float ViewportBottom = 0.11f;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public VehicleDirection direction;
    public BezierSpline spline = null!;
    public SpriteRenderer spriteRend = null!;
    public MeshRenderer[] VehicleRenderers = Array.Empty<MeshRenderer>();
    public SplineWalker walker = null!;
    public Collider colli = null!;
    public Collider predictionCollider = null!;
    public Rigidbody rb = null!;
    public Animator? animator;
    public VehicleType vehicleType;

    /// <summary>Where a bulldozer carries what it lifts; the body itself on other vehicles.</summary>
    public Transform obstacleParentForBulldozer = null!;

    /// <summary>Where the trail starts, in the body's frame (the rear, at road level).</summary>
    public Vector3 trailLocalPosition;

    public Template? leavingEffect;
    public Template? redLightAlert;
    public Template? crashEffect;

    public float selfCrashMultiplierForward;
    public float selfCrashMultiplierUpward;
    public float otherCrashMultiplierForward;
    public float otherCrashMultiplierUpward;

    public int vehicleID;
    public bool isBeingHinted;
    public GameObject? hintEffect;
    public bool isBeingPickedUp;
    public bool isMoving;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Color baseColor;
    public Color baseSpecular;
    public bool triggeredRedLight;
    public readonly List<TrafficLight> redLightsTriggered = new();
    public GameObject? trail;
    public bool overrideRewind;
    public bool playedReachedDestinationSound;
    public bool destinationOverTriggered;
    public readonly List<ObstacleData> pickedUpObstacleData = new();
    public Camera? mainCamera;
    public Oracle? oracle;

    /// <summary>The vehicle has left the level (the session removes it and may end the level).</summary>
    public event Action<Vehicle>? destinationOverEvent;

    public event Action? clickEvent;

    /// <summary>This vehicle caused a crash.</summary>
    public event Action? crashEvent;

    /// <summary>The tap was answered with a predicted crash.</summary>
    public event Action? crashPredictedEvent;

    /// <summary>Back on its cell after a crash, or a vehicle predicted to crash has left after all.</summary>
    public event Action? walkOfShameOverEvent;

    public event Action<Vehicle, Pedestrian>? crashIntoPedestrianEvent;

    private readonly VehicleRewind _rewind;
    private Tween? _tint;
    private Material[]? _tintMaterials;
    private bool _initialised;
    private bool _watchArrow;
    private Vector3 _arrowForward;
    private bool _walkingBack;
    private bool _standingGravity;

    public Vehicle()
    {
        _rewind = new VehicleRewind(this);
    }

    /// <summary>The template root: body, path and everything the vehicle carries.</summary>
    public GameObject root => spline.gameObject;

    /// <summary>A rewind is playing this vehicle's recorded poses back.</summary>
    public bool isRewinding => _rewind.isPlaying;

    /// <summary>The poses recorded since the crash, newest on top.</summary>
    public Stack<Vector3> positionCache => _rewind.positions;

    public Stack<Quaternion> rotationCache => _rewind.rotations;

    public bool isWalkingBack => _walkingBack;

    protected override void Awake()
    {
        // A template that forgot a reference would only fail much later, mid-drive.
        Require(spline, nameof(spline));
        Require(spriteRend, nameof(spriteRend));
        Require(colli, nameof(colli));
        Require(predictionCollider, nameof(predictionCollider));
        Require(rb, nameof(rb));
        Require(walker, nameof(walker));
        Require(obstacleParentForBulldozer, nameof(obstacleParentForBulldozer));
        if (VehicleRenderers.Length == 0)
        {
            throw new InvalidOperationException($"vehicle '{name}' has no {nameof(VehicleRenderers)}");
        }
    }

    protected override void Start()
    {
        if (!_initialised)
        {
            RememberStart();
        }
    }

    private void RememberStart()
    {
        initialPosition = transform.position;
        initialRotation = transform.rotation;
        var paint = VehicleRenderers[0].sharedMaterial;
        baseColor = paint.GetColor(Material.BaseColor);
        baseSpecular = paint.GetColor(Material.SpecularColor);
    }

    /// <summary>Once per vehicle at level start, in ID order, by the level session.</summary>
    public void Init(Oracle oracle, int vehicleID)
    {
        ArgumentNullException.ThrowIfNull(oracle);
        if (_initialised)
        {
            throw new InvalidOperationException($"vehicle '{name}' was already initialised (as {this.vehicleID})");
        }
        _initialised = true;
        this.oracle = oracle;
        this.vehicleID = vehicleID;
        mainCamera = Camera.main;
        _standingGravity = rb.useGravity;

        // Idle loops out of step, so a jam does not breathe as one.
        var state = animator?.currentState ?? animator?.defaultState;
        if (state != null)
        {
            animator!.Play(state, Rng.value);
        }
        if (vehicleType == VehicleType.Truck && TruckSkinHelper.instance is { isAlive: true } skins)
        {
            var materials = VehicleRenderers[0].sharedMaterials;
            materials[0] = skins.GetTruckMaterialForSkin();
            VehicleRenderers[0].sharedMaterials = materials;
        }
        RememberStart();
        InitSprite();

        oracle.RegisterVehicleToCrashMaps(this);
        oracle.RegisterVehicle(this);
        CrashCenter.Subscribe(_rewind);
    }

    private void InitSprite()
    {
        var item = DirectionSpriteHelper.GetItem(direction);
        spriteRend.sprite = item.sprite;
        spriteRend.flipX = item.flipX;
        spriteRend.flipY = item.flipY;
    }

    /// <summary>Puts the arrow for <see cref="direction"/> on the roof and shows it.</summary>
    public void OnDirectionChanged()
    {
        InitSprite();
        spriteRend.enabled = true;
        spriteRend.gameObject.SetActive(true);
    }

    /// <summary>Builds the trail behind the body, turned to face back and hidden until the vehicle drives.</summary>
    public void GenerateTrail(Template trailTemplate)
    {
        ArgumentNullException.ThrowIfNull(trailTemplate);
        if (trail != null)
        {
            throw new InvalidOperationException($"vehicle '{name}' already has a trail ('{trail.name}')");
        }
        var go = GameObject.Instantiate(trailTemplate, transform);
        go.transform.SetLocalPositionAndRotation(trailLocalPosition, Quat.Euler(0f, 180f, 0f));
        go.SetActive(false);
        trail = go;
    }

    // ---- the tap ----

    /// <summary>The player tapped the vehicle (after the session counted the move): it drives.</summary>
    public void OnVehicleClicked()
    {
        var o = oracle ?? throw new InvalidOperationException($"vehicle '{name}' was tapped before {nameof(Init)}");
        if (isMoving || destinationOverTriggered)
        {
            throw new InvalidOperationException($"vehicle '{name}' was tapped while it is moving");
        }
        RemoveHint();
        HapticsManager.Haptic(HapticFeedbackType.Medium_Intensity);
        if (o.IsCrashPredicted(this))
        {
            crashPredictedEvent?.Invoke();
        }
        else
        {
            colli.isTrigger = true;
            overrideRewind = true;
            StartHidingArrow();
        }
        clickEvent?.Invoke();
        SoundManager.PlaySound(vehicleType == VehicleType.Bulldozer ? SoundType.BulldozerStart : SoundType.CarStart);
        walker.StartWalk(1f, OnDestinationOver);
        isMoving = true;
        _walkingBack = false;
        ShowTrail(true);
    }

    public List<GameObject> GetObstaclesInPath() =>
        (oracle ?? throw new InvalidOperationException($"vehicle '{name}' has no oracle before {nameof(Init)}")).GetObstaclesInPath(this);

    // ---- every frame ----

    protected override void Update()
    {
        if (_watchArrow && Vector3.Dot(Vector3.Normalize(_arrowForward), transform.forward) < MathF.Cos(80f * MathF.PI / 180f))
        {
            // Past its first turn the arrow has said what it had to.
            _watchArrow = false;
            spriteRend.enabled = false;
        }

        // Only off the end of its path: a vehicle parked in the bottom row already stands in the bottom strip,
        // and one thrown by a crash near an edge has not left either.
        if (isMoving && !isBeingPickedUp && !playedReachedDestinationSound && walker.isDrivingOff && mainCamera is { isAlive: true } cam)
        {
            var vp = cam.WorldToViewportPoint(transform.position);
            if (vp.Y > ViewportTop || vp.Y < ViewportBottom || vp.X < 0f || vp.X > 1f)
            {
                OnLeftScreen();
            }
        }
    }

    private void OnLeftScreen()
    {
        playedReachedDestinationSound = true;
        SoundManager.PlaySound(SoundType.CoinGainOnVehicleGone);
        if (leavingEffect != null)
        {
            var effect = GameObject.Instantiate(leavingEffect, transform.position, transform.rotation);
            GameObject.Destroy(effect, 5f);
        }
        Timers.Delay(0.2f, () =>
        {
            if (isAlive)
            {
                OnDestinationOver();
            }
        }, unscaled: true);
    }

    /// <summary>The vehicle has left: the session hears of it, the oracle forgets it, and its whole template goes.</summary>
    public void OnDestinationOver()
    {
        if (destinationOverTriggered)
        {
            return;
        }
        destinationOverTriggered = true;
        destinationOverEvent?.Invoke(this);
        CrashCenter.Unsubscribe(_rewind);
        if (oracle != null)
        {
            oracle.RemoveVehicleFromCrashMaps(this);
            oracle.UnregisterVehicle(this);
        }
        if (!overrideRewind)
        {
            // The tap predicted a crash but the way cleared in time: input comes back.
            walkOfShameOverEvent?.Invoke();
        }
        RemoveHint();
        if (trail != null)
        {
            trail.transform.SetParent(null, true);
            if (trail.GetComponent<TrailRenderer>() is { } tr)
            {
                tr.emitting = false;
            }
            GameObject.Destroy(trail, 1f);
            trail = null;
        }
        walker.StopWalk();
        GameObject.Destroy(root);
    }

    // ---- contacts ----

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        if (other.tag == GameLayers.ObstacleTag)
        {
            if (vehicleType == VehicleType.Bulldozer)
            {
                if (canLift && other.GetComponent<Obstacle>() is { } obstacle)
                {
                    LiftObstacle(obstacle);
                }
                return;
            }
            GameController.instance?.OnVehicleCrashIntoObstacle();
            Crash(other, point, false);
        }
        else if (other.tag == GameLayers.VehicleTag)
        {
            Crash(other, point, true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.tag == GameLayers.ObstacleTag)
        {
            if (vehicleType == VehicleType.Bulldozer && canLift && go.GetComponent<Obstacle>() is { } obstacle)
            {
                LiftObstacle(obstacle);
            }
        }
        else if (go.tag == GameLayers.PedestrianTag && isMoving && !CrashCenter.crashExists && go.GetComponent<Pedestrian>() is { } pedestrian)
        {
            HitPedestrian(pedestrian);
        }
    }

    private void HitPedestrian(Pedestrian pedestrian)
    {
        var everyone = GameController.instance is { isAlive: true } gc ? gc.pedestrians : GameObject.FindObjectsOfType<Pedestrian>();
        foreach (var p in everyone)
        {
            if (p.isAlive)
            {
                p.StopWalking();
            }
        }
        pedestrian.PlayHitAnimation(transform.forward);
        colli.isTrigger = false;
        walker.StopWalk();
        crashIntoPedestrianEvent?.Invoke(this, pedestrian);
    }

    /// <summary>Both vehicles of a collision run this: two bursts, two bangs; only the moving one sets off the rewind.</summary>
    public void Crash(GameObject other, Vector3 contactPoint, bool isOtherCar)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (crashEffect != null)
        {
            var effect = GameObject.Instantiate(crashEffect, contactPoint + new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
            GameObject.Destroy(effect, 1f);
        }
        SoundManager.PlaySound(SoundType.Crash);
        if (!isMoving || CrashCenter.crashExists)
        {
            return;
        }
        CrashCenter.SetCrashExists();
        crashEvent?.Invoke();
        var forward = transform.forward;
        var up = transform.up;
        if (isOtherCar && other.GetComponent<Vehicle>() is { } hit && !hit.rb.isKinematic)
        {
            hit.rb.useGravity = true; // thrown up, it comes down again on the road
            hit.rb.AddImpulseAtPosition(forward * otherCrashMultiplierForward + up * otherCrashMultiplierUpward, contactPoint);
        }
        if (!rb.isKinematic)
        {
            rb.useGravity = true;
            rb.AddImpulseAtPosition(forward * selfCrashMultiplierForward + up * selfCrashMultiplierUpward, contactPoint);
        }
        CrashCenter.TriggerCrashEvent();
    }

    // ---- after the rewind ----

    /// <summary>The rewind has put the last pose back: the tapped vehicle drives home, the others stand solid again.</summary>
    internal void OnPlayedBack()
    {
        rb.isKinematic = false;
        rb.useGravity = _standingGravity;
        if (isMoving)
        {
            GoBack(2f, OnWalkBackComplete);
        }
        else
        {
            colli.enabled = true;
        }
    }

    /// <summary>Drives back along the path to the cell; a bulldozer drops what it carries where it found it.</summary>
    public void GoBack(float speedMultiplier, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _walkingBack = true;
        ShowTrail(false);
        walker.GoBack(speedMultiplier, onComplete,
            vehicleType == VehicleType.Bulldozer && pickedUpObstacleData.Count > 0 ? CheckForObstacleRelease : null);
    }

    /// <summary>Back on its cell: solid and standing again, and input comes back.</summary>
    public void OnWalkBackComplete()
    {
        colli.enabled = true;
        isMoving = false;
        _walkingBack = false;
        // The tap's verdict belongs to that drive; the next tap asks again.
        overrideRewind = false;
        rb.isKinematic = false;
        rb.useGravity = _standingGravity;
        colli.isTrigger = false;
        // Exactly where it started, which the crash maps assume.
        rb.position = initialPosition;
        rb.rotation = initialRotation;
        walker.progress = 0f;
        walkOfShameOverEvent?.Invoke();
        if (triggeredRedLight)
        {
            MakeColorDefault();
            redLightsTriggered.Clear();
            triggeredRedLight = false;
        }
        EnableDirectionArrow();
        if (vehicleType == VehicleType.Bulldozer)
        {
            foreach (var data in pickedUpObstacleData)
            {
                if (!data.isReleased)
                {
                    Release(data);
                }
                data.obstacle.SetCollliderEnabled(true);
            }
            pickedUpObstacleData.Clear();
        }
    }

    // ---- bulldozer ----

    /// <summary>
    /// A bulldozer in a crash's replay is stopped and rewound, so it takes nothing meanwhile; one sent clear is no part
    /// of the replay and drives on, and stones it passed by would stay on the road after it left.
    /// </summary>
    private bool canLift => isMoving && (overrideRewind || !CrashCenter.crashExists);

    private void LiftObstacle(Obstacle obstacle)
    {
        foreach (var data in pickedUpObstacleData)
        {
            if (data.obstacle == obstacle)
            {
                return;
            }
        }
        pickedUpObstacleData.Add(new ObstacleData(obstacle, walker.progress));
        var t = obstacle.transform;
        t.SetParent(obstacleParentForBulldozer, true);
        var local = t.localPosition;
        t.localPosition = new Vector3(local.X, 0f, local.Z);
        obstacle.SetCollliderEnabled(false);
        PlayAnimation(LiftState);
    }

    /// <summary>After each step back: every heap lifted further along the path than the bulldozer now is goes back.</summary>
    public void CheckForObstacleRelease()
    {
        foreach (var data in pickedUpObstacleData)
        {
            if (!data.isReleased && data.normalizedSplinePoint > walker.progress)
            {
                PlayAnimation(IdleState);
                Release(data);
            }
        }
    }

    private static void Release(ObstacleData data)
    {
        data.isReleased = true;
        var o = data.obstacle;
        o.transform.SetParent(o.initialParent, true);
        o.transform.SetPositionAndRotation(o.initialPosition, Quaternion.Identity);
    }

    private void PlayAnimation(string state)
    {
        if (animator != null && animator.stateNames.Contains(state))
        {
            animator.Play(state);
        }
    }

    // ---- red lights and tint ----

    public void OnRedLightPassed(TrafficLight trafficLight)
    {
        ArgumentNullException.ThrowIfNull(trafficLight);
        triggeredRedLight = true;
        redLightsTriggered.Add(trafficLight);
        if (redLightAlert != null)
        {
            GameObject.Instantiate(redLightAlert, transform.position + new Vector3(0f, 3f, 0f), Quat.Euler(80f, 0f, 0f));
        }
        MakeColorRed();
    }

    public void MakeColorRed() => Tint(baseColor, baseSpecular, Red, Red);

    public void MakeColorDefault() => Tint(Red, Red, baseColor, baseSpecular);

    private void Tint(Color fromBase, Color fromSpecular, Color toBase, Color toSpecular)
    {
        if (_tintMaterials == null)
        {
            // Paints are shared between vehicles: only this one turns red.
            _tintMaterials = new Material[VehicleRenderers.Length];
            for (var i = 0; i < VehicleRenderers.Length; i++)
            {
                _tintMaterials[i] = VehicleRenderers[i].material;
            }
        }
        _tint?.Kill();
        var materials = _tintMaterials;
        var x = 0f;
        void Apply(float v)
        {
            x = v;
            // The last step lands on the colours themselves, not a float's breadth beside them.
            var colour = v >= 1f ? toBase : Color.Lerp(fromBase, toBase, v);
            var specular = v >= 1f ? toSpecular : Color.Lerp(fromSpecular, toSpecular, v);
            foreach (var m in materials)
            {
                m.SetColor(Material.BaseColor, colour);
                m.SetColor(Material.SpecularColor, specular);
            }
        }
        Apply(0f);
        _tint = Tween.To(() => x, Apply, 1f, 0.25f).SetEase(Ease.Linear).SetTarget(this);
    }

    // ---- arrow, trail, hint, helicopter ----

    private void StartHidingArrow()
    {
        if (direction == VehicleDirection.Straight)
        {
            spriteRend.enabled = false;
            return;
        }
        _arrowForward = transform.forward;
        _watchArrow = true;
    }

    public void EnableDirectionArrow()
    {
        _watchArrow = false;
        spriteRend.enabled = true;
    }

    private void ShowTrail(bool shown)
    {
        if (trail == null)
        {
            return;
        }
        if (shown && trail.GetComponent<TrailRenderer>() is { } tr)
        {
            tr.Clear();
            tr.emitting = true;
        }
        trail.SetActive(shown);
    }

    public void RemoveHint()
    {
        isBeingHinted = false;
        if (hintEffect != null)
        {
            GameObject.Destroy(hintEffect);
            hintEffect = null;
        }
    }

    /// <summary>The helicopter takes it: no longer solid, no longer predicted, no longer hinted.</summary>
    public void OnBeingPickedUp()
    {
        isBeingPickedUp = true;
        rb.isKinematic = true;
        colli.enabled = false;
        predictionCollider.enabled = false;
        RemoveHint();
    }

    protected override void OnDestroy()
    {
        CrashCenter.Unsubscribe(_rewind);
        _tint?.Kill();
    }

    private void Require(object? reference, string field)
    {
        if (reference == null)
        {
            throw new InvalidOperationException($"vehicle '{name}' has no {field}");
        }
    }
}
