using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Content;

/// <summary>Stones, traffic lights and pedestrians.</summary>
internal static class RoadActors
{
    /// <summary>The generator puts the stones' root this high; the heap hangs below it onto the road.</summary>
    public const float StonesRootHeight = 1.5f;

    public static readonly Vector3 StonesColliderSize = new(3.0f, 1.6f, 3.0f);

    public static readonly Vector3 PedestrianColliderSize = new(1.1f, 2.5f, 1.0f);

    /// <summary>A brisk walk: a crossing of two lanes takes about three seconds.</summary>
    public const float PedestrianSpeed = 3.2f;

    /// <summary>Seconds a walker waits on the pavement before crossing back: a window the player can use.</summary>
    public const float PedestrianRest = 1.2f;

    /// <summary>The light's phases: long enough to read the count-down, short enough not to stall a level.</summary>
    public const float RedTime = 5f;
    public const float GreenTime = 4f;

    /// <summary>Toy proportions: people stand a little taller than the cars.</summary>
    public const float PedestrianScale = 1.25f;

    /// <summary>The road cells a light watches lie in front of it (towards its local −z): one or two lanes.</summary>
    public static readonly Vector3 SingleZoneCentre = new(0f, 0f, -ContentLibrary.CellSize);
    public static readonly Vector3 DoubleZoneCentre = new(0f, 0f, -1.5f * ContentLibrary.CellSize);
    public static readonly Vector3 SingleZoneSize = new(1.2f, 3f, 4.2f);
    public static readonly Vector3 DoubleZoneSize = new(1.2f, 3f, 8.7f);

    private static Mesh? _stones;
    private static Mesh? _pole;
    private static Mesh? _singleHead;
    private static Mesh? _doubleHead;
    private static Mesh? _lamp;
    private static Mesh? _countDown;
    private static Mesh? _singleStopLine;
    private static Mesh? _doubleStopLine;
    private static Sprite? _glow;
    private static Mesh[]? _people;
    private static int _nextPerson;

    /// <summary>The meshes are built once and kept; only the walker order starts over.</summary>
    internal static void ResetForNewRun() => _nextPerson = 0;

    public static GameObject BuildStones()
    {
        var root = new GameObject(ContentLibrary.Stones) { layer = GameLayers.Obstacle, tag = GameLayers.ObstacleTag };
        var colli = root.AddComponent<BoxCollider>();
        colli.size = StonesColliderSize;
        colli.center = new Vector3(0f, StonesColliderSize.Y * 0.5f - StonesRootHeight, 0f);
        var model = ContentLibrary.Child(root, "Heap", new Vector3(0f, -StonesRootHeight, 0f));
        var r = ContentLibrary.Draw(model, _stones ??= BuildHeap(), Palette.Matte("Stone", Color.white));
        r.castShadow = true;
        r.shadowSize = new Vector2(3.8f, 3.8f);
        r.shadowOffset = ContentLibrary.ShadowOffset;
        root.AddComponent<Obstacle>().colli = colli;
        return root;
    }

    private static Mesh BuildHeap()
    {
        (Vector3 at, float radius, Color grey)[] rocks =
        {
            (new Vector3(0f, 0.55f, 0f), 0.95f, new Color(0.58f, 0.59f, 0.63f)),
            (new Vector3(0.8f, 0.3f, 0.55f), 0.62f, new Color(0.48f, 0.49f, 0.53f)),
            (new Vector3(-0.82f, 0.3f, 0.5f), 0.64f, new Color(0.64f, 0.64f, 0.66f)),
            (new Vector3(0.6f, 0.28f, -0.82f), 0.6f, new Color(0.52f, 0.52f, 0.56f)),
            (new Vector3(-0.66f, 0.26f, -0.78f), 0.56f, new Color(0.44f, 0.45f, 0.49f)),
            (new Vector3(0.12f, 1.12f, 0.08f), 0.5f, new Color(0.66f, 0.66f, 0.69f)),
        };
        var parts = new CombineInstance[rocks.Length];
        for (var i = 0; i < rocks.Length; i++)
        {
            var (at, radius, grey) = rocks[i];
            parts[i] = CombineInstance.At(LowPoly.Rock(radius, i + 1), at, Quat.Euler(0f, i * 47f, 0f), color: grey);
        }
        return MeshBuilder.Combine(parts, "Stones");
    }

    // ---- traffic light ----

    private const float PoleZ = -1.25f;
    private const float HeadHeight = 3.6f;

    /// <summary>Lamps and numbers are read from far above: the head is drawn larger than life.</summary>
    private const float HeadScale = 1.6f;

    /// <summary>The count-down reads from far above: its text stands taller than the lamps (head units).</summary>
    private const float CountDownTextHeight = 0.9f;
    private const float CountDownPanelWidth = 3.9f;

    /// <summary>Root (placed on the cell) → pivot (turned by <see cref="TrafficLight.Init"/>) → light with pole, heads and zones.</summary>
    public static GameObject BuildTrafficLight()
    {
        var root = new GameObject(ContentLibrary.TrafficLightContainer) { layer = GameLayers.TrafficLight };
        var pivot = ContentLibrary.Child(root, "Pivot", Vector3.Zero);
        var lightGo = ContentLibrary.Child(pivot, "Traffic Light", Vector3.Zero);
        lightGo.tag = GameLayers.TrafficLightTag;
        var light = lightGo.AddComponent<TrafficLight>();
        light.redTime = RedTime;
        light.greenTime = GreenTime;

        var pole = ContentLibrary.Child(lightGo, "Pole", new Vector3(0f, 0f, PoleZ));
        var poleRenderer = ContentLibrary.Draw(pole, _pole ??= BuildPole(), Palette.Matte("Light Pole", Color.white));
        poleRenderer.castShadow = true;
        poleRenderer.shadowSize = new Vector2(0.9f, 0.9f);
        poleRenderer.shadowOffset = ContentLibrary.ShadowOffset;

        var directions = Enum.GetValues<TrafficLightDirection>();
        light.singleLaneRedLights = new GameObject[directions.Length];
        light.singleLaneGreenLights = new GameObject[directions.Length];
        light.doubleLaneRedLights = new GameObject[directions.Length];
        light.doubleLaneGreenLights = new GameObject[directions.Length];
        foreach (var d in directions)
        {
            var i = (int)d;
            light.singleLaneRedLights[i] = BuildLight(lightGo, d, doubleLane: false, red: true);
            light.singleLaneGreenLights[i] = BuildLight(lightGo, d, doubleLane: false, red: false);
            light.doubleLaneRedLights[i] = BuildLight(lightGo, d, doubleLane: true, red: true);
            light.doubleLaneGreenLights[i] = BuildLight(lightGo, d, doubleLane: true, red: false);
        }

        light.singleLaneCollider = Zone(lightGo, light, "Single Lane Zone", SingleZoneCentre, SingleZoneSize);
        light.doubleLaneCollider = Zone(lightGo, light, "Double Lane Zone", DoubleZoneCentre, DoubleZoneSize);
        light.doubleLaneCollider.SetActive(false);
        return root;
    }

    private static GameObject Zone(GameObject parent, TrafficLight light, string name, Vector3 at, Vector3 size)
    {
        var go = ContentLibrary.Child(parent, name, at);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        go.AddComponent<TrafficLightZone>().light = light;
        return go;
    }

    /// <summary>
    /// One light: a head on the pole that stays square to the camera whichever way the pivot turns
    /// (so lamps and numbers read the same on every side of a road), and a coloured stop line across
    /// the lanes it watches.
    /// </summary>
    private static GameObject BuildLight(GameObject parent, TrafficLightDirection direction, bool doubleLane, bool red)
    {
        var label = $"{(doubleLane ? "Double" : "Single")} Lane {(red ? "Red" : "Green")} Light {direction}";
        var go = ContentLibrary.Child(parent, label, Vector3.Zero);
        go.SetActive(false);
        var pivotYaw = direction switch
        {
            TrafficLightDirection.Left => 90f,
            TrafficLightDirection.Right => -90f,
            _ => 0f,
        };
        // Tilted back so the lamps face a camera looking down on the road.
        var head = ContentLibrary.Child(go, "Head", new Vector3(0f, HeadHeight, PoleZ), Quat.Euler(28f, -pivotYaw, 0f));
        head.transform.localScale = new Vector3(HeadScale);
        ContentLibrary.Draw(head, doubleLane ? _doubleHead ??= BuildHead(1.36f) : _singleHead ??= BuildHead(0.7f), Palette.Matte("Light Housing", Color.white));

        var on = red ? Palette.LampRed : Palette.LampGreen;
        var redMaterial = red ? Palette.Matte("Lamp Red On", Palette.LampRed, Palette.LampRed) : Palette.Matte("Lamp Red Off", new Color(0.30f, 0.07f, 0.07f));
        var greenMaterial = red ? Palette.Matte("Lamp Green Off", new Color(0.06f, 0.24f, 0.10f)) : Palette.Matte("Lamp Green On", Palette.LampGreen, Palette.LampGreen);
        _lamp ??= MeshBuilder.Combine(CombineInstance.At(MeshBuilder.Cylinder(0.22f, 0.1f, 12), Vector3.Zero, Quat.Euler(90f, 0f, 0f)));
        _glow ??= Sprite.Create(Texture.CreateSoftCircle(64, 0f, "Lamp Glow"));
        var columns = doubleLane ? new[] { -0.33f, 0.33f } : new[] { 0f };
        foreach (var x in columns)
        {
            ContentLibrary.Draw(ContentLibrary.Child(head, "Red Lamp", new Vector3(x, 0.3f, -0.26f)), _lamp, redMaterial);
            ContentLibrary.Draw(ContentLibrary.Child(head, "Green Lamp", new Vector3(x, -0.3f, -0.26f)), _lamp, greenMaterial);
            var glow = ContentLibrary.Child(head, "Glow", new Vector3(x, red ? 0.3f : -0.3f, -0.4f)).AddComponent<SpriteRenderer>();
            glow.sprite = _glow;
            glow.alignment = SpriteAlignment.Billboard;
            glow.size = new Vector2(1.3f, 1.3f);
            glow.color = on.WithAlpha(0.6f);
        }
        var countDown = ContentLibrary.Child(head, TrafficLight.CountDownName, new Vector3(0f, -1.33f, -0.12f));
        ContentLibrary.Draw(countDown, _countDown ??= MeshBuilder.Box(new Vector3(CountDownPanelWidth, CountDownTextHeight + 0.36f, 0.1f)), Palette.Matte("Count Down Panel", new Color(0.05f, 0.05f, 0.07f)));
        var text = ContentLibrary.Child(countDown, "Text", new Vector3(0f, 0f, -0.07f)).AddComponent<SpriteRenderer>();
        text.alignment = SpriteAlignment.Vertical;
        var countText = countDown.AddComponent<CountDownText>();
        countText.sprite = text;
        countText.height = CountDownTextHeight;
        countText.color = red ? new Color(1f, 0.28f, 0.22f) : new Color(0.35f, 1f, 0.45f);

        var lane = doubleLane ? DoubleZoneCentre : SingleZoneCentre;
        var stop = ContentLibrary.Child(go, "Stop Line", lane + new Vector3(0f, 0.03f, 0f));
        var stopMesh = doubleLane
            ? _doubleStopLine ??= MeshBuilder.Box(new Vector3(0.6f, 0.02f, DoubleZoneSize.Z - 0.3f))
            : _singleStopLine ??= MeshBuilder.Box(new Vector3(0.6f, 0.02f, SingleZoneSize.Z - 0.3f));
        ContentLibrary.Draw(stop, stopMesh, Palette.Matte(red ? "Stop Line Red" : "Stop Line Green", on.WithAlpha(0.75f), unlit: true, transparent: true));
        return go;
    }

    private static Mesh BuildPole() =>
        MeshBuilder.Combine(
            CombineInstance.At(MeshBuilder.Cylinder(0.38f, 0.22f, 8), new Vector3(0f, 0.11f, 0f), color: new Color(0.36f, 0.37f, 0.40f)),
            CombineInstance.At(MeshBuilder.Cylinder(0.12f, HeadHeight, 8), new Vector3(0f, HeadHeight * 0.5f, 0f), color: new Color(0.50f, 0.52f, 0.56f)));

    private static Mesh BuildHead(float width) =>
        MeshBuilder.Combine(
            CombineInstance.At(MeshBuilder.Box(new Vector3(width, 1.3f, 0.42f)), Vector3.Zero, color: new Color(0.13f, 0.14f, 0.16f)),
            CombineInstance.At(MeshBuilder.Box(new Vector3(width + 0.22f, 1.52f, 0.06f)), new Vector3(0f, 0f, 0.24f), color: Palette.BulldozerYellow));

    // ---- pedestrian ----

    /// <summary>Root (put on the crossing's start, carries the one-curve path) → walker → figure.</summary>
    public static GameObject BuildPedestrian()
    {
        var root = new GameObject(ContentLibrary.Pedestrian) { layer = GameLayers.Pedestrian };
        var spline = root.AddComponent<BezierSpline>();
        spline.points = [Vector3.Zero, new Vector3(0f, 0f, 1.5f), new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 4.5f)];
        spline.modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];

        var walker = ContentLibrary.Child(root, "Pedestrian", Vector3.Zero);
        walker.tag = GameLayers.PedestrianTag;
        var rb = walker.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var colli = walker.AddComponent<BoxCollider>();
        colli.isTrigger = true;
        colli.size = PedestrianColliderSize;
        colli.center = new Vector3(0f, PedestrianColliderSize.Y * 0.5f, 0f);

        _people ??= [BuildPerson(new Color(0.95f, 0.33f, 0.26f)), BuildPerson(new Color(0.20f, 0.62f, 0.98f)), BuildPerson(new Color(0.98f, 0.78f, 0.12f))];
        var figure = ContentLibrary.Child(walker, "Figure", Vector3.Zero);
        figure.transform.localScale = new Vector3(PedestrianScale);
        var r = ContentLibrary.Draw(figure, _people[_nextPerson++ % _people.Length], Palette.Matte("Person", Color.white));
        r.castShadow = true;
        r.shadowSize = new Vector2(1.6f, 1.4f);
        r.shadowOffset = ContentLibrary.ShadowOffset;

        var walk = walker.AddComponent<SplineWalker>();
        walk.spline = spline;
        walk.rb = rb;
        walk.speed = PedestrianSpeed;
        walk.lookForward = true;
        walk.isPedestrian = true;
        var animator = walker.AddComponent<Animator>();
        PedestrianAnimations.Add(animator, figure.transform);

        var pedestrian = walker.AddComponent<Pedestrian>();
        pedestrian.colli = colli;
        pedestrian.walker = walk;
        pedestrian.animator = animator;
        pedestrian.waitDuration = PedestrianRest;
        pedestrian.bounceAmount = 2.5f;
        return root;
    }

    private static Mesh BuildPerson(Color shirt)
    {
        var skin = new Color(1.00f, 0.80f, 0.64f);
        var trousers = new Color(0.20f, 0.24f, 0.42f);
        var hair = new Color(0.30f, 0.18f, 0.10f);
        var leg = MeshBuilder.Box(new Vector3(0.26f, 0.8f, 0.3f));
        var arm = MeshBuilder.Box(new Vector3(0.2f, 0.68f, 0.22f));
        return MeshBuilder.Combine(
            new[]
            {
                CombineInstance.At(leg, new Vector3(-0.16f, 0.4f, 0f), color: trousers),
                CombineInstance.At(leg, new Vector3(0.16f, 0.4f, 0f), color: trousers),
                CombineInstance.At(LowPoly.Tapered(new Vector3(0.72f, 0.76f, 0.42f), new Vector2(0.84f, 0.46f)), new Vector3(0f, 1.18f, 0f), color: shirt),
                CombineInstance.At(arm, new Vector3(-0.52f, 1.16f, 0f), Quat.Euler(0f, 0f, -8f), color: shirt),
                CombineInstance.At(arm, new Vector3(0.52f, 1.16f, 0f), Quat.Euler(0f, 0f, 8f), color: shirt),
                CombineInstance.At(MeshBuilder.Sphere(0.32f, 8, 6), new Vector3(0f, 1.86f, 0f), color: skin),
                CombineInstance.At(MeshBuilder.Sphere(0.345f, 8, 4), new Vector3(0f, 2.0f, -0.05f), scale: new Vector3(1f, 0.62f, 1f), color: hair),
            },
            "Person");
    }
}
