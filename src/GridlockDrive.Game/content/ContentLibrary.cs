using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Content;

/// <summary>
/// Every template a level is built from, made in code and registered under the resource names the
/// level generator and the skin catalogues ask for.
/// </summary>
public static class ContentLibrary
{
    public const string RoadUnit = "Road Unit";
    public const string Edge = "EdgeTemp";
    public const string MiddleLine = "Double Road Middle Line";
    public const string DefaultCar = "Car_Default";
    public const string Truck = "Vehicle 4_Orange";
    public const string Bulldozer = "Bulldozer";
    public const string Stones = "Stones";
    public const string TrafficLightContainer = "Traffic Light Container";
    public const string Pedestrian = "Pedestrian 1";
    public const string Crosswalk = "AllCrasswalk";
    public const string DefaultEnvironment = "Environment_Default";
    public const string DefaultTrail = "Trail_Default";
    public const string CrashEffect = "Crash Effect";
    public const string LeavingEffect = "Leaving Effect";
    public const string RedLightAlertName = "Red Light Alert";
    public const string HelicopterName = "Helicopter";
    public const string HintMarkerName = "Hint Marker";
    public const string TutorialHandName = "Tutorial Hand Container";

    /// <summary>Vehicles drive their paths at this many units a second: brisk, yet a turn still reads.</summary>
    public const float VehicleSpeed = 18f;

    public const float CellSize = 4.5f;

    /// <summary>How far behind its cell centre a vehicle's root stands; trucks twice as far.</summary>
    public const float VehicleRootOffset = 2f;

    /// <summary>The body's place in its root's frame.</summary>
    public static readonly Vector3 BodyLocalPosition = new(0f, 0f, 2f);

    /// <summary>Shadows fall a little towards the lower left, so they show beside a vehicle on dark asphalt.</summary>
    internal static readonly Vector3 ShadowOffset = new(-0.35f, 0f, -0.45f);

    public static readonly IReadOnlyList<string> AllNames = new[]
    {
        RoadUnit, Edge, MiddleLine, DefaultCar, Truck, Bulldozer, Stones, TrafficLightContainer, Pedestrian, Crosswalk,
        DefaultEnvironment, DefaultTrail, CrashEffect, LeavingEffect, RedLightAlertName,
        HelicopterName, HintMarkerName, TutorialHandName,
    };

    /// <summary>Registers what is not registered yet; a template once registered stays the same object.</summary>
    public static void RegisterAll()
    {
        GameLayers.Register();
        Add(RoadUnit, RoadPieces.BuildRoadUnit);
        Add(Edge, RoadPieces.BuildKerb);
        Add(MiddleLine, RoadPieces.BuildMiddleLine);
        Add(Crosswalk, RoadPieces.BuildCrosswalk);
        Add(DefaultEnvironment, RoadPieces.BuildGround);
        Add(DefaultCar, () => BuildVehicle(DefaultCar, VehicleType.Car, VehicleModels.Car, VehicleModels.CarMesh, CarPaintBag.Next(), mass: 1f));
        Add(Truck, () => BuildVehicle(Truck, VehicleType.Truck, VehicleModels.Truck, VehicleModels.TruckMesh, Palette.TruckPaints[0], mass: 2.5f));
        Add(Bulldozer, () => BuildVehicle(Bulldozer, VehicleType.Bulldozer, VehicleModels.Bulldozer, VehicleModels.BulldozerMesh, Palette.BulldozerPaint, mass: 2f));
        Add(Stones, RoadActors.BuildStones);
        Add(TrafficLightContainer, RoadActors.BuildTrafficLight);
        Add(Pedestrian, RoadActors.BuildPedestrian);
        Add(DefaultTrail, BuildTrail);
        Add(CrashEffect, Effects.BuildCrashEffect);
        Add(LeavingEffect, Effects.BuildLeavingEffect);
        Add(RedLightAlertName, Effects.BuildRedLightAlert);
        Add(HelicopterName, BoosterArt.BuildHelicopter);
        Add(HintMarkerName, BoosterArt.BuildHintMarker);
        Add(TutorialHandName, BoosterArt.BuildTutorialHand);
    }

    /// <summary>The truck paints of the skin catalogue, three per group.</summary>
    public static Material[] TruckMaterials => Palette.TruckPaints;

    private static void Add(string name, Func<GameObject> factory)
    {
        if (!Templates.Has(name))
        {
            Templates.Register(name, () =>
            {
                GameLayers.Register();
                return factory();
            });
        }
    }

    internal static GameObject Child(GameObject parent, string name, Vector3 localPosition, Quaternion? localRotation = null, int components = 4)
    {
        var go = new GameObject(name, components);
        go.transform.SetParent(parent.transform, false);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        go.layer = parent.layer;
        return go;
    }

    internal static MeshRenderer Draw(GameObject go, Mesh mesh, params Material[] materials)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = materials;
        return r;
    }

    /// <param name="mass">Heavier kinds are shoved less by the same crash: a car bounces off a truck.</param>
    private static GameObject BuildVehicle(string name, VehicleType type, VehicleShape shape, Mesh mesh, Material paint, float mass)
    {
        // Component counts, Transform included: each list is sized once instead of grown through throw-away arrays.
        var root = new GameObject(name, componentCapacity: 2) { layer = GameLayers.Vehicle };
        var spline = root.AddComponent<BezierSpline>();
        // The first curve starts at the body and runs straight ahead; the generator appends the rest.
        var b = BodyLocalPosition;
        // Written into the new spline's own arrays (one curve, two modes) rather than replacing them with fresh ones.
        var points = spline.points;
        points[0] = b;
        points[1] = b + Vector3.UnitZ;
        points[2] = b + 2f * Vector3.UnitZ;
        points[3] = b + 3f * Vector3.UnitZ;
        var modes = spline.modes;
        modes[0] = BezierControlPointMode.Free;
        modes[1] = BezierControlPointMode.Free;

        var body = Child(root, "Body", BodyLocalPosition, components: 7);
        body.tag = GameLayers.VehicleTag;
        // Dynamic, so a crash can throw it; without gravity while it stands or drives, so nothing moves it but a crash.
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        rb.useGravity = false;
        rb.mass = mass;
        rb.drag = 1.2f;
        rb.angularDrag = 2.5f;
        var colli = body.AddComponent<BoxCollider>();
        colli.size = shape.colliderSize;
        colli.center = new Vector3(0f, shape.colliderSize.Y * 0.5f, 0f);
        // Only ever asked through overlap tests at sampled poses, never simulated.
        var prediction = body.AddComponent<BoxCollider>();
        prediction.size = shape.predictionSize;
        prediction.center = new Vector3(0f, shape.predictionSize.Y * 0.5f, 0f);
        prediction.enabled = false;

        var model = Child(body, "Model", Vector3.Zero, components: 2);
        var renderer = Draw(model, mesh, paint, Palette.Trim);
        renderer.castShadow = true;
        renderer.shadowSize = new Vector2(shape.bodySize.X * 1.3f, shape.bodySize.Z * 1.15f);
        renderer.shadowOffset = ShadowOffset;

        var arrow = Child(body, "Direction Arrow", new Vector3(0f, shape.roofHeight + 0.02f, shape.roofZ), components: 2);
        var sprite = arrow.AddComponent<SpriteRenderer>();
        sprite.alignment = SpriteAlignment.Flat;
        sprite.size = new Vector2(shape.arrowSize, shape.arrowSize);
        sprite.sprite = DirectionSpriteHelper.GetItem(VehicleDirection.Straight).sprite;

        var carry = type == VehicleType.Bulldozer ? Child(body, "Carry Point", new Vector3(0f, 2.4f, 1.4f), components: 1).transform : body.transform;

        var walker = body.AddComponent<SplineWalker>();
        walker.spline = spline;
        walker.rb = rb;
        walker.speed = VehicleSpeed;
        walker.lookForward = true;

        var animator = body.AddComponent<Animator>();
        VehicleAnimations.Add(animator, model.transform, arrow.transform, type == VehicleType.Bulldozer ? carry : null);

        var v = body.AddComponent<Vehicle>();
        v.walker = walker;
        v.animator = animator;
        v.crashEffect = Templates.Get(CrashEffect);
        v.leavingEffect = Templates.Get(LeavingEffect);
        v.redLightAlert = Templates.Get(RedLightAlertName);
        v.vehicleType = type;
        v.spline = spline;
        v.spriteRend = sprite;
        v.VehicleRenderers = [renderer];
        v.colli = colli;
        v.predictionCollider = prediction;
        v.rb = rb;
        v.obstacleParentForBulldozer = carry;
        v.trailLocalPosition = new Vector3(0f, 0.06f, -shape.bodySize.Z * 0.5f);
        // The driver bounces back and up; the one it hits is shoved ahead and hops.
        v.selfCrashMultiplierForward = -3.5f * mass;
        v.selfCrashMultiplierUpward = 2.6f * mass;
        v.otherCrashMultiplierForward = 5.5f;
        v.otherCrashMultiplierUpward = 3f;
        return root;
    }

    private static GameObject BuildTrail()
    {
        var go = new GameObject(DefaultTrail, componentCapacity: 2);
        var trail = go.AddComponent<TrailRenderer>();
        trail.alignment = TrailAlignment.Flat;
        trail.time = 0.35f;
        trail.startWidth = 1.7f;
        trail.endWidth = 0.4f;
        trail.minVertexDistance = 0.25f;
        trail.colorGradient = TrailFade;
        return go;
    }

    // One for every trail: a gradient never changes.
    private static readonly Gradient TrailFade = Gradient.Between(new Color(1f, 1f, 1f, 0.55f), new Color(1f, 1f, 1f, 0f));

    /// <summary>
    /// Hands out car paints from a shuffled bag: every colour once before any repeats, and never the
    /// same colour twice running, so neighbours in a row differ.
    /// </summary>
    internal static class CarPaintBag
    {
        private static readonly List<int> Bag = new();
        private static int _last = -1;

        /// <summary>A new run draws from a full bag again, as a new process would.</summary>
        internal static void ResetForNewRun()
        {
            Bag.Clear();
            _last = -1;
        }

        public static Material Next()
        {
            if (Bag.Count == 0)
            {
                for (var i = 0; i < Palette.CarColors.Length; i++)
                {
                    Bag.Add(i);
                }
                Rng.Shuffle(Bag);
                if (Bag[^1] == _last)
                {
                    (Bag[0], Bag[^1]) = (Bag[^1], Bag[0]);
                }
            }
            _last = Bag[^1];
            Bag.RemoveAt(Bag.Count - 1);
            return Palette.CarPaints[_last];
        }
    }
}
