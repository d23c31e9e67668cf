/*
 * Holds the registry of render worlds, three hand-made scenes, and the list of named world points
 * that are turned into pixels. RegisterAll ties each name to a builder; the builder calls Common
 * first, which empties Points and makes the camera and sun, then creates its objects and adds its
 * points. ScreenPoints projects those points through the main camera, so it has to be read after a
 * world is built. Points is static and shared with ContentScene, and so describes the last world
 * built. Orbit and Spinner supply movement, so that trails have something to follow.
 */
using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Scenes.Render;

/// <summary>The render worlds, built in code, and the world points whose pixels a test checks.</summary>
internal static class RenderWorlds
{
    /// <summary>
    /// These must match the names in RegisterAll, and the scene list passes the same strings as its
    /// world names.
    /// </summary>
    public static readonly string[] Names = { "lit", "busy", "effects", "content", "content-busy" };

    /// <summary>
    /// Filled by the builders and emptied by Common, so points from two worlds never mix.
    /// </summary>
    private static readonly List<(string name, Vector3 world)> Points = new();

    public static readonly Color Red = new(0.86f, 0.10f, 0.10f);
    public static readonly Color Blue = new(0.14f, 0.36f, 0.95f);
    public static readonly Color Green = new(0.16f, 0.78f, 0.26f);
    public static readonly Color Yellow = new(1.00f, 0.78f, 0.08f);
    public static readonly Color Ground = new(0.70f, 0.79f, 0.60f);

    public static void RegisterAll()
    {
        // Only a delegate is stored here; the objects are made when the builder is invoked.
        SceneManager.Register("lit", _ => BuildLit());
        SceneManager.Register("busy", _ => BuildBusy());
        SceneManager.Register("effects", _ => BuildEffects());
        SceneManager.Register("content", _ => ContentScene.Build());
        SceneManager.Register("content-busy", _ => ContentScene.BuildBusy());
    }

    /// <summary>Each named point as a PNG pixel: column, and row counted from the top.</summary>
    public static IEnumerable<(string name, int x, int row)> ScreenPoints(int height)
    {
        // This is an iterator, so a missing camera throws at the first step of the enumeration,
        // not at the call. Adding a point while the loop runs would throw as well.
        var cam = Camera.main ?? throw new InvalidOperationException("the render world has no camera");
        foreach (var (name, world) in Points)
        {
            var s = cam.WorldToScreenPoint(world);
            // Screen y counts up from the bottom and PNG rows count down from the top. With a
            // height of 720, y = 100.7 floors to 100 and gives row 619, and y = 0 gives row 719.
            // Values are not clamped, so a point has to lie inside the camera's frame to name a
            // real pixel.
            yield return (name, (int)MathF.Floor(s.X), height - 1 - (int)MathF.Floor(s.Y));
        }
    }

    internal static void AddPoint(string name, Vector3 world) => Points.Add((name, world));

    /// <summary>
    /// Every builder calls this before it adds points, since points added earlier would be lost.
    /// </summary>
    internal static void Common(Vector3 cameraPosition, Vector3 lookAt, float fieldOfView)
    {
        Points.Clear();
        RenderSettings.ambientSkyColor = new Color(0.46f, 0.49f, 0.56f);
        RenderSettings.ambientGroundColor = new Color(0.30f, 0.29f, 0.27f);
        RenderSettings.skyTopColor = new Color(0.33f, 0.60f, 0.93f);
        RenderSettings.skyBottomColor = new Color(0.80f, 0.91f, 0.99f);

        // ScreenPoints finds the camera through Camera.main, which goes by this tag.
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = cameraPosition;
        // The position is set first, because the direction to the target is worked out from it.
        camGo.transform.LookAt(lookAt);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;

        var sun = new GameObject("Sun");
        // From the upper right and a little in front: tops bright, right-facing sides lit, left-facing ones in shade.
        sun.transform.rotation = Quat.Euler(48f, -72f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 0.85f;
    }

    /// <summary>
    /// Each call makes its own material, so a caller can change the returned renderer's material,
    /// as the glass and lamp do, without touching other objects. Shadows are on unless the caller
    /// turns them off.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = new Material(name) { color = color, smoothness = 0.55f, specularColor = new Color(0.25f, 0.25f, 0.25f) };
        r.castShadow = true;
        return r;
    }

    private static void BuildLit()
    {
        Common(new Vector3(0f, 13f, -11f), new Vector3(0f, 0f, 1f), 50f);

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, 0f, 2f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = MeshBuilder.Plane(new Vector2(14f, 20f));
        gr.sharedMaterial = new Material("Ground") { color = Ground, specularColor = Color.black };

        // Turned 45 degrees: one front face towards the sun, the other away, both facing the camera.
        var red = Solid("Red box", MeshBuilder.Box(new Vector3(1.8f, 1.2f, 1.8f)), new Vector3(2f, 0.6f, 0f), Red, Quat.Euler(0f, 45f, 0f));
        red.shadowSize = new Vector2(3.4f, 3.4f);
        // The sun shines towards -x and a little towards +z, so the blob shadows are shifted the
        // same way. A change to the sun's angle in Common calls for new offsets here.
        red.shadowOffset = new Vector3(-0.5f, 0f, 0.3f);
        var blue = Solid("Rounded box", MeshBuilder.RoundedBox(new Vector3(1.6f, 1.2f, 1.6f), 0.3f, 3), new Vector3(-2f, 0.6f, 0.3f), Blue, Quat.Euler(0f, 20f, 0f));
        blue.shadowOffset = new Vector3(-0.5f, 0f, 0.3f);
        Solid("Cylinder", MeshBuilder.Cylinder(0.7f, 1.6f, 24), new Vector3(-1.6f, 0.8f, 4.5f), Green).shadowOffset = new Vector3(-0.6f, 0f, 0.3f);
        Solid("Sphere", MeshBuilder.Sphere(0.8f, 24, 16), new Vector3(1.8f, 0.8f, 4.5f), Yellow).shadowOffset = new Vector3(-0.6f, 0f, 0.3f);

        var arrow = new GameObject("Arrow");
        // Raised 0.02 above the ground plane, since two surfaces at the same height would flicker
        // through each other.
        arrow.transform.position = new Vector3(0f, 0.02f, 2.2f);
        var sr = arrow.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(ArrowTexture(64));
        sr.size = new Vector2(1.6f, 1.6f);
        sr.alignment = SpriteAlignment.Flat;

        // Both vectors are 0.9 long, half the box's 1.8 side, and take the same 45 degree turn as
        // the box, so they end at the middle of its two front faces: about (-0.64, 0, -0.64) for
        // this one and (0.64, 0, -0.64) for the sunlit one.
        var redFaceAway = Quat.Euler(0f, 45f, 0f).Rotate(new Vector3(0f, 0f, -0.9f));
        var redFaceSun = Quat.Euler(0f, 45f, 0f).Rotate(new Vector3(0.9f, 0f, 0f));
        Points.Add(("red.center", new Vector3(2f, 0.6f, 0f)));
        // 1.2 is the centre height of 0.6 plus half the box's height of 1.2.
        Points.Add(("red.top", new Vector3(2f, 1.2f, 0f)));
        Points.Add(("red.lit", new Vector3(2f, 0.6f, 0f) + redFaceSun));
        Points.Add(("red.shaded", new Vector3(2f, 0.6f, 0f) + redFaceAway));
        Points.Add(("blue.center", new Vector3(-2f, 0.6f, 0.3f)));
        Points.Add(("green.center", new Vector3(-1.6f, 0.8f, 4.5f)));
        Points.Add(("yellow.center", new Vector3(1.8f, 0.8f, 4.5f)));
        Points.Add(("arrow.center", new Vector3(0f, 0.02f, 2.2f)));
        // The red box's shadow is centred on (1.5, 0.3) in x and z, its position plus the offset,
        // and reaches 1.7 each way. This point is 0.85 and 0.6 from that centre, yet outside the
        // box's footprint. The ground point keeps the same x but lies 3.1 away in z, clear of the
        // shadow.
        Points.Add(("shadow", new Vector3(0.65f, 0f, 0.9f)));
        Points.Add(("ground", new Vector3(0.65f, 0f, -2.8f)));
    }

    /// <summary>About the busiest level: a 7×17 road grid with kerbs, trailing roads, 40 vehicles with arrows, shadows and trails.</summary>
    private static void BuildBusy()
    {
        const float cell = 4.5f;
        const int cols = 7;
        const int rows = 17;
        // The grid starts at the origin instead of being centred on it, so its middle is (13.5, 0,
        // 36).
        var centre = new Vector3((cols - 1) * cell * 0.5f, 0f, (rows - 1) * cell * 0.5f);
        Common(centre + new Vector3(0f, 78f, -30f), centre + new Vector3(0f, 0f, 2f), 45f);

        var ground = new GameObject("Ground");
        // Lowered by 0.01 so the road planes at y = 0 do not share its depth; the lane lines are
        // lifted by the same amount above the road.
        ground.transform.position = centre - new Vector3(0f, 0.01f, 0f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = MeshBuilder.Plane(new Vector2(260f, 260f));
        gr.sharedMaterial = new Material("Ground") { color = Ground, specularColor = Color.black };

        var road = MeshBuilder.Plane(new Vector2(cell, cell));
        var roadMat = new Material("Road") { color = new Color(0.22f, 0.23f, 0.26f), specularColor = new Color(0.05f, 0.05f, 0.05f) };
        var kerb = MeshBuilder.Box(new Vector3(0.3f, 0.2f, cell));
        var kerbMat = new Material("Kerb") { color = new Color(0.95f, 0.95f, 0.95f) };
        var line = MeshBuilder.Plane(new Vector2(0.18f, 1.6f));
        var lineMat = new Material("Line") { color = Color.white, unlit = true };
        var roads = new GameObject("Roads");
        for (var c = 0; c < cols; c++)
        {
            for (var r = -10; r < rows + 10; r++)
            {
                if (r < 0 || r >= rows)
                {
                    // Columns 0, 3 and 6 run on for ten rows at each end. That makes 7 × 17 + 3 ×
                    // 20 = 179 cells, or 716 pieces at four to a cell.
                    if (c % 3 != 0)
                    {
                        continue; // trailing roads only off some columns
                    }
                }
                var p = new Vector3(c * cell, 0f, r * cell);
                Piece("Road", road, roadMat, p, roads);
                // 0.15 is half the kerb's width, which puts its outer face on the cell border, and
                // 0.1 is half its height, which rests it on the road.
                Piece("Kerb", kerb, kerbMat, p + new Vector3(-cell * 0.5f + 0.15f, 0.1f, 0f), roads);
                Piece("Kerb", kerb, kerbMat, p + new Vector3(cell * 0.5f - 0.15f, 0.1f, 0f), roads);
                Piece("Line", line, lineMat, p + new Vector3(0f, 0.01f, 0f), roads);
            }
        }
        // Comes after the loops, when the pieces are all under roads. They share four meshes and
        // four materials between them.
        StaticBatching.Combine(roads);
        // Between the lane line and the kerb of a cell no vehicle stands on.
        Points.Add(("road", new Vector3(3 * cell + 1.2f, 0f, 16 * cell)));

        var body = MeshBuilder.RoundedBox(new Vector3(1.9f, 1.0f, 3.4f), 0.25f, 1);
        var cabin = MeshBuilder.RoundedBox(new Vector3(1.6f, 0.7f, 1.8f), 0.2f, 1);
        var wheel = MeshBuilder.Cylinder(0.38f, 0.3f, 8);
        var arrowSprite = Sprite.Create(ArrowTexture(64));
        var colours = new[] { Red, Blue, Green, Yellow, new Color(0.7f, 0.2f, 0.9f), new Color(1f, 0.45f, 0.1f) };
        var tyre = new Color(0.1f, 0.1f, 0.1f);
        // The cylinder's axis is upright; a quarter turn about z lays it along x, as an axle. The
        // wheels sit at a height of 0.38, their radius, so they touch the road.
        var wheelTurn = Quat.Euler(0f, 0f, 90f);
        for (var v = 0; v < 40; v++)
        {
            var colour = colours[v % colours.Length];
            // The paint is carried in the combined mesh, part by part, so the vehicle's material
            // below sets no colour of its own.
            var model = MeshBuilder.Combine(
                CombineInstance.At(body, new Vector3(0f, 0.75f, 0f), color: colour),
                CombineInstance.At(cabin, new Vector3(0f, 1.55f, -0.2f), color: Color.Lerp(colour, Color.white, 0.35f)),
                CombineInstance.At(wheel, new Vector3(-0.95f, 0.38f, 1.1f), wheelTurn, color: tyre),
                CombineInstance.At(wheel, new Vector3(0.95f, 0.38f, 1.1f), wheelTurn, color: tyre),
                CombineInstance.At(wheel, new Vector3(-0.95f, 0.38f, -1.1f), wheelTurn, color: tyre),
                CombineInstance.At(wheel, new Vector3(0.95f, 0.38f, -1.1f), wheelTurn, color: tyre));
            var c = v % cols;
            // Evaluated left to right with whole-number division: v = 38 gives 38 / 7 = 5, then
            // 15, so it stands in row 15, column 3. Vehicles therefore use every third row.
            var r = v / cols * 3 % rows;
            var go = new GameObject($"Vehicle {v}");
            // The yaw is (v % 4) * 90, so the four headings take turns, and odd vehicles stand 1.5
            // further along z.
            go.transform.SetPositionAndRotation(new Vector3(c * cell, 0f, r * cell + (v % 2) * 1.5f), Quat.Euler(0f, v % 4 * 90f, 0f));
            // Every vehicle has the component, but only each fifth one gets a speed; zero leaves
            // the others still.
            go.AddComponent<Spinner>().speed = v % 5 == 0 ? 30f : 0f;
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = model;
            mr.sharedMaterial = new Material("Vehicle") { smoothness = 0.6f };
            mr.castShadow = true;
            var arrowGo = new GameObject("Arrow");
            arrowGo.transform.SetParent(go.transform, false);
            arrowGo.transform.localPosition = new Vector3(0f, 1.95f, -0.2f);
            var sr = arrowGo.AddComponent<SpriteRenderer>();
            sr.sprite = arrowSprite;
            sr.size = new Vector2(1.2f, 1.2f);
            sr.alignment = SpriteAlignment.Flat;
            // Trails go on every fourth vehicle and movement on every fifth, so only vehicles 0
            // and 20 have both.
            if (v % 4 == 0)
            {
                var trailGo = new GameObject("Trail");
                trailGo.transform.SetParent(go.transform, false);
                // Just behind the body, whose half length is 1.7. The offset is local, so the
                // trail's start turns with the vehicle.
                trailGo.transform.localPosition = new Vector3(0f, 0.1f, -1.8f);
                var trail = trailGo.AddComponent<TrailRenderer>();
                trail.alignment = TrailAlignment.Flat;
                trail.time = 0.6f;
                trail.startWidth = 1.2f;
                trail.colorGradient = Gradient.Between(colour.WithAlpha(0.6f), colour.WithAlpha(0f));
            }
        }

        for (var k = 0; k < 3; k++)
        {
            var fx = new GameObject("Sparks");
            // Steps diagonally across the grid: offsets of (-9, -12), (0, 0) and (9, 12) in x and
            // z from the centre.
            fx.transform.position = centre + new Vector3((k - 1) * 9f, 1f, k * 12f - 12f);
            var burst = fx.AddComponent<ParticleBurst>();
            // The rate times the longest lifetime is 120 × 0.9 = 108, so the limit of 200 leaves
            // room.
            burst.maxParticles = 200;
            burst.rate = 120f;
            burst.startLifetime = new FloatRange(0.4f, 0.9f);
            burst.startSpeed = new FloatRange(2f, 6f);
            burst.gravity = new Vector3(0f, -9.81f, 0f);
            burst.colorOverLife = Gradient.Between(new Color(1f, 0.9f, 0.4f), new Color(1f, 0.3f, 0.1f, 0f));
            burst.sizeOverLife = t => 1f - t;
            burst.additive = true;
        }
    }

    /// <summary>The rest of the draw path: textures, see-through and glowing surfaces, fog, billboards, particles, a trail.</summary>
    private static void BuildEffects()
    {
        Common(new Vector3(0f, 9f, -12f), new Vector3(0f, 0f, 2f), 50f);
        RenderSettings.fog = true;
        // The same colour as the lower sky set in Common, so distant things fade into the horizon;
        // change the two together.
        RenderSettings.fogColor = new Color(0.80f, 0.91f, 0.99f);
        RenderSettings.fogStartDistance = 18f;
        RenderSettings.fogEndDistance = 45f;

        // Point filtering keeps the squares' edges hard, and Repeat is needed because the ground's
        // texture scale goes beyond 1.
        var checker = new Texture(8, 8, "Checker") { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.white : new Color(0.75f, 0.80f, 0.70f));
            }
        }
        // Comes after the last SetPixel, so the finished pattern is what gets drawn.
        checker.Apply();
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, 0f, 15f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = MeshBuilder.Plane(new Vector2(40f, 60f));
        // 40 / 5 and 60 / 7.5 both give 8 units per repeat, so each of the 8 texels covers a 1 × 1
        // square; keep that ratio if the plane changes size.
        gr.sharedMaterial = new Material("Checker ground") { color = Ground, specularColor = Color.black, mainTexture = checker, mainTextureScale = new Vector2(5f, 7.5f) };

        Solid("Red box", MeshBuilder.Box(Vector3.One * 1.4f), new Vector3(-1.5f, 0.7f, 3f), Red);
        // Stands between the camera and the red box at the same x, so the box is seen through it.
        // The alpha of 0.45 goes with the transparent flag, which Solid does not set.
        var glass = Solid("Glass", MeshBuilder.RoundedBox(new Vector3(2.4f, 1.6f, 0.4f), 0.15f, 2), new Vector3(-1.5f, 0.8f, 1.2f), Blue.WithAlpha(0.45f));
        glass.sharedMaterial.transparent = true;
        glass.castShadow = false;

        var pole = Solid("Pole", MeshBuilder.Cylinder(0.12f, 3f, 12), new Vector3(2.5f, 1.5f, 3f), new Color(0.3f, 0.3f, 0.32f));
        pole.shadowSize = new Vector2(0.8f, 0.8f);
        // The sphere's lowest point, 3.2 - 0.35 = 2.85, is below the pole's top at 3, so the two
        // join without a gap.
        var lamp = Solid("Lamp", MeshBuilder.Sphere(0.35f, 16, 12), new Vector3(2.5f, 3.2f, 2.8f), new Color(0.1f, 0.6f, 0.2f));
        lamp.sharedMaterial.emissionColor = new Color(0.2f, 0.9f, 0.3f);
        lamp.castShadow = false;

        for (var k = 0; k < 6; k++)
        {
            // The camera is at z = -12, so the boxes are 26 to 51 units ahead of it in z. The
            // first is in thin fog and the last two are past the fog's end at 45.
            Solid($"Far box {k}", MeshBuilder.Box(new Vector3(1.5f, 1.5f, 1.5f)), new Vector3(-6f + k * 2.4f, 0.75f, 14f + k * 5f), Yellow);
        }

        var coinTexture = Texture.CreateSoftCircle(64, 0.85f, "Coin");
        var coin = new GameObject("Coin");
        coin.transform.position = new Vector3(0.5f, 2.6f, 4f);
        var cr = coin.AddComponent<SpriteRenderer>();
        cr.sprite = Sprite.Create(coinTexture);
        cr.color = new Color(1f, 0.8f, 0.15f);
        cr.alignment = SpriteAlignment.Billboard;

        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(0.5f, 1f, 6f);
        var sr = sign.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(ArrowTexture(64));
        sr.color = new Color(0.95f, 0.3f, 0.2f);
        sr.size = new Vector2(1.5f, 1.5f);

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(-1.5f, 1.5f, 3f);
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.rate = 150f;
        burst.startLifetime = new FloatRange(0.5f, 1f);
        burst.startSpeed = new FloatRange(2f, 4f);
        burst.spreadAngle = 35f;
        burst.gravity = new Vector3(0f, -6f, 0f);
        burst.startSize = new FloatRange(0.15f, 0.3f);
        burst.colorOverLife = Gradient.Between(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.25f, 0.05f, 0f));
        burst.additive = true;

        var smoke = new GameObject("Smoke");
        smoke.transform.position = new Vector3(2.5f, 0.3f, 6f);
        var puff = smoke.AddComponent<ParticleBurst>();
        puff.rate = 25f;
        puff.startLifetime = new FloatRange(1.5f, 2.5f);
        puff.startSpeed = new FloatRange(0.5f, 1.2f);
        puff.spreadAngle = 25f;
        puff.startSize = new FloatRange(0.5f, 0.9f);
        // Each puff grows to three times its starting size over its life.
        puff.sizeOverLife = t => 1f + 2f * t;
        // Alpha climbs from 0 to 0.6 in the first fifth of a puff's life and then falls back to 0,
        // so puffs neither pop in nor vanish suddenly.
        puff.colorOverLife = new Gradient((0f, new Color(0.5f, 0.5f, 0.55f, 0f)), (0.2f, new Color(0.5f, 0.5f, 0.55f, 0.6f)), (1f, new Color(0.6f, 0.6f, 0.65f, 0f)));

        var runner = new GameObject("Runner");
        // This is also the centre written into Orbit, which sets the position outright from its
        // first Update; to move the loop, change it there.
        runner.transform.position = new Vector3(0f, 0.4f, 9f);
        var body = runner.AddComponent<MeshRenderer>();
        body.mesh = MeshBuilder.RoundedBox(new Vector3(0.8f, 0.6f, 1.2f), 0.15f, 1);
        body.sharedMaterial = new Material("Runner") { color = Green };
        body.castShadow = true;
        runner.AddComponent<Orbit>();
        var trailGo = new GameObject("Trail");
        trailGo.transform.SetParent(runner.transform, false);
        // Places the trail at the body's rear, half of its 1.2 length, and at a height of 0.4 -
        // 0.35 = 0.05, just above the ground.
        trailGo.transform.localPosition = new Vector3(0f, -0.35f, -0.6f);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.alignment = TrailAlignment.Flat;
        // At Orbit's 90 degrees a second, 1.2 seconds of trail spans 108 degrees of the loop.
        trail.time = 1.2f;
        trail.startWidth = 0.7f;
        trail.colorGradient = Gradient.Between(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));

        Points.Add(("glass", new Vector3(-1.5f, 0.8f, 1.2f)));
        Points.Add(("lamp", new Vector3(2.5f, 3.2f, 2.8f)));
        Points.Add(("coin", new Vector3(0.5f, 2.6f, 4f)));
    }

    /// <summary>Drives its object round a circle, for the trail.</summary>
    private sealed class Orbit : Component
    {
        private float _angle;

        protected override void Update()
        {
            // In degrees, so one round takes four seconds.
            _angle += Time.deltaTime * 90f;
            var centre = new Vector3(0f, 0.4f, 9f);
            var (s, c) = MathF.SinCos(_angle * Mathf.Deg2Rad);
            // The path is an ellipse, 3 units out along x and 2 along z. At angle 0 the object is
            // at (3, 0.4, 9).
            transform.position = centre + new Vector3(c * 3f, 0f, s * 2f);
            // This is the path's derivative, so the object faces the way it moves: at angle 0 it
            // looks along +z. Sine and cosine are never both zero, so there is always a direction
            // to look in.
            transform.rotation = Quat.LookRotation(new Vector3(-s * 3f, 0f, c * 2f));
        }
    }

    /// <summary>
    /// Mesh and material are passed in and shared by many pieces, so changing either on one piece
    /// would change them all.
    /// </summary>
    private static void Piece(string name, Mesh mesh, Material material, Vector3 position, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    /// <summary>A white arrow pointing up the texture, soft-edged by 4×4 supersampling.</summary>
    public static Texture ArrowTexture(int size)
    {
        var t = new Texture(size, size, "Arrow");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // Takes the middle of each quarter of a pixel and maps it to -1 to 1
                        // across the texture. At size 64, x = 32 with sx = 0 gives 32.125 / 64 * 2
                        // - 1, about 0.004, just right of the middle.
                        var u = (x + (sx + 0.5f) / 4f) / size * 2f - 1f;
                        var v = (y + (sy + 0.5f) / 4f) / size * 2f - 1f;
                        // A triangle whose half width shrinks from 0.9 at v = 0.05 to 0 at the
                        // tip, v = 0.9; the factor 0.9 / 0.85 is that width over the head's
                        // height. The shaft takes over below 0.05 with a half width of 0.3.
                        var head = v >= 0.05f && v <= 0.9f && MathF.Abs(u) <= (0.9f - v) * 0.9f / 0.85f;
                        var shaft = v >= -0.9f && v < 0.05f && MathF.Abs(u) <= 0.3f;
                        if (head || shaft)
                        {
                            hits++;
                        }
                    }
                }
                // Coverage goes into alpha alone, with 8 of 16 hits giving 0.5. The colour is
                // white even where alpha is 0, so filtering brings no dark fringe and a sprite's
                // colour can tint it.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, hits / 16f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Turns its object about y, so the busy scene has moving things and trails.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Degrees a second, and it also scales the forward speed.
        /// </summary>
        public float speed;

        protected override void Update()
        {
            if (speed != 0f)
            {
                transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f));
                // Moves along the heading just turned to. At speed 30 that is 1.5 units a second,
                // which with the turn makes a circle of about 2.9 units radius, closed in 12
                // seconds.
                transform.position += transform.forward * (Time.deltaTime * speed * 0.05f);
            }
        }
    }
}
