using GridlockDrive.Engine.Rendering;

namespace GridlockDrive.Game.Content;

/// <summary>
/// Sizes of a vehicle kind: the model's footprint, its colliders and its roof. Lengths run along the
/// body's +z, heights from the road.
/// </summary>
public readonly record struct VehicleShape(
    Vector3 bodySize,
    Vector3 colliderSize,
    Vector3 predictionSize,
    float roofHeight,
    float roofZ,
    float arrowSize);

/// <summary>The vehicle models, built once each; a model is about 300 triangles at most.</summary>
internal static class VehicleModels
{
    public static readonly VehicleShape Car = new(
        bodySize: new Vector3(2.2f, 1.9f, 3.8f),
        colliderSize: new Vector3(2.2f, 1.8f, 3.8f),
        predictionSize: new Vector3(2.0f, 1.6f, 3.6f),
        roofHeight: 1.90f,
        roofZ: -0.25f,
        arrowSize: 2.05f);

    public static readonly VehicleShape Truck = new(
        bodySize: new Vector3(2.4f, 2.8f, 8.2f),
        colliderSize: new Vector3(2.4f, 2.8f, 8.2f),
        predictionSize: new Vector3(2.1f, 2.5f, 7.8f),
        roofHeight: 2.77f,
        roofZ: -1.2f,
        arrowSize: 2.3f);

    public static readonly VehicleShape Bulldozer = new(
        bodySize: new Vector3(2.4f, 2.5f, 3.8f),
        colliderSize: new Vector3(2.4f, 2.4f, 3.8f),
        predictionSize: new Vector3(2.1f, 2.2f, 3.5f),
        roofHeight: 2.46f,
        roofZ: -0.65f,
        arrowSize: 1.85f);

    private static Mesh? _car;
    private static Mesh? _truck;
    private static Mesh? _bulldozer;

    public static Mesh CarMesh => _car ??= BuildCar();

    public static Mesh TruckMesh => _truck ??= BuildTruck();

    public static Mesh BulldozerMesh => _bulldozer ??= BuildBulldozer();

    private static Mesh BuildCar()
    {
        var wheels = new[] { LowPoly.Wheel(0.42f, 0.34f, 6, -1), LowPoly.Wheel(0.42f, 0.34f, 6, 1) };
        var lamp = MeshBuilder.Box(0.46f, 0.2f, 0.08f);
        var b = new ModelBuilder()
            .Paint(MeshBuilder.RoundedBox(new Vector3(2.2f, 0.78f, 3.8f), 0.3f, 1), new Vector3(0f, 0.74f, 0f))
            .Paint(LowPoly.Tapered(new Vector3(1.78f, 0.16f, 1.96f), new Vector2(1.7f, 1.86f)), new Vector3(0f, 1.80f, Car.roofZ))
            .Trim(LowPoly.Tapered(new Vector3(1.96f, 0.62f, 2.4f), new Vector2(1.76f, 1.9f), -0.05f), new Vector3(0f, 1.42f, -0.2f), Palette.Glass)
            .Trim(lamp, new Vector3(-0.62f, 0.86f, 1.88f), Palette.Headlight)
            .Trim(lamp, new Vector3(0.62f, 0.86f, 1.88f), Palette.Headlight)
            .Trim(lamp, new Vector3(-0.62f, 0.90f, -1.88f), Palette.Taillight)
            .Trim(lamp, new Vector3(0.62f, 0.90f, -1.88f), Palette.Taillight);
        foreach (var x in new[] { -0.96f, 0.96f })
        {
            foreach (var z in new[] { -1.2f, 1.2f })
            {
                b.Trim(wheels[x < 0f ? 0 : 1], new Vector3(x, 0.42f, z), Palette.Tyre);
            }
        }
        return b.Build("Car");
    }

    private static Mesh BuildTruck()
    {
        var wheels = new[] { LowPoly.Wheel(0.52f, 0.4f, 6, -1), LowPoly.Wheel(0.52f, 0.4f, 6, 1) };
        var lamp = MeshBuilder.Box(0.42f, 0.22f, 0.08f);
        var b = new ModelBuilder()
            // A plain tapered cab: the cargo box hides most of it, and rounding would cost a third of the budget.
            .Paint(LowPoly.Tapered(new Vector3(2.3f, 1.5f, 2.1f), new Vector2(2.16f, 1.7f), -0.18f), new Vector3(0f, 1.3f, 3.05f))
            .Paint(MeshBuilder.Box(new Vector3(2.4f, 2.06f, 5.7f)), new Vector3(0f, 1.73f, -1.25f))
            .Trim(MeshBuilder.Box(new Vector3(2.02f, 0.6f, 0.08f)), new Vector3(0f, 1.62f, 4.1f), Palette.Glass)
            .Trim(MeshBuilder.Box(new Vector3(2.34f, 0.52f, 0.9f)), new Vector3(0f, 1.62f, 3.2f), Palette.Glass)
            .Trim(MeshBuilder.Box(new Vector3(2.1f, 0.36f, 8.1f)), new Vector3(0f, 0.58f, -0.02f), Palette.Chassis)
            // Rear doors: a seam down the middle and the tail lights.
            .Trim(MeshBuilder.Box(new Vector3(0.07f, 1.9f, 0.06f)), new Vector3(0f, 1.74f, -4.1f), Palette.Chassis)
            .Trim(lamp, new Vector3(-0.86f, 0.98f, -4.12f), Palette.Taillight)
            .Trim(lamp, new Vector3(0.86f, 0.98f, -4.12f), Palette.Taillight)
            .Trim(lamp, new Vector3(-0.72f, 0.9f, 4.1f), Palette.Headlight)
            .Trim(lamp, new Vector3(0.72f, 0.9f, 4.1f), Palette.Headlight);
        foreach (var x in new[] { -1.0f, 1.0f })
        {
            foreach (var z in new[] { -3.05f, -1.85f, 3.0f })
            {
                b.Trim(wheels[x < 0f ? 0 : 1], new Vector3(x, 0.52f, z), Palette.Tyre);
            }
        }
        return b.Build("Truck");
    }

    private static Mesh BuildBulldozer()
    {
        var track = MeshBuilder.Box(new Vector3(0.54f, 0.72f, 2.9f));
        var arm = MeshBuilder.Box(new Vector3(0.22f, 0.26f, 1.3f));
        // Leaning forward, so a camera behind and above sees the blade's face and not just its edge.
        var lean = Quat.Euler(18f, 0f, 0f);
        return new ModelBuilder()
            .Paint(MeshBuilder.RoundedBox(new Vector3(1.84f, 0.92f, 2.4f), 0.24f, 1), new Vector3(0f, 1.08f, -0.6f))
            .Paint(LowPoly.Tapered(new Vector3(1.62f, 0.14f, 1.46f), new Vector2(1.52f, 1.36f)), new Vector3(0f, 2.39f, Bulldozer.roofZ))
            .Paint(arm, new Vector3(-1.0f, 0.86f, 0.9f), Quat.Euler(14f, 0f, 0f))
            .Paint(arm, new Vector3(1.0f, 0.86f, 0.9f), Quat.Euler(14f, 0f, 0f))
            .Paint(MeshBuilder.Box(new Vector3(2.44f, 1.0f, 0.22f)), new Vector3(0f, 0.66f, 1.62f), lean)
            .Trim(track, new Vector3(-0.94f, 0.36f, -0.45f), Palette.Rubber)
            .Trim(track, new Vector3(0.94f, 0.36f, -0.45f), Palette.Rubber)
            .Trim(LowPoly.Tapered(new Vector3(1.5f, 0.82f, 1.36f), new Vector2(1.42f, 1.26f)), new Vector3(0f, 1.91f, Bulldozer.roofZ), Palette.Glass)
            .Trim(MeshBuilder.Box(new Vector3(2.44f, 0.16f, 0.36f)), new Vector3(0f, 0.1f, 1.76f), Palette.Steel)
            .Trim(MeshBuilder.Box(new Vector3(2.3f, 0.12f, 0.12f)), new Vector3(0f, 1.12f, 1.82f), Palette.Steel)
            .Trim(MeshBuilder.Cylinder(0.08f, 0.75f, 6), new Vector3(0.58f, 1.85f, 0.25f), Palette.Chassis)
            .Build("Bulldozer");
    }
}
