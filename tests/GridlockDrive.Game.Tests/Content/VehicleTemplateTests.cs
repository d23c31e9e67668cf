using System.Numerics;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Content;

public sealed class VehicleTemplateTests : ContentTest
{
    public static TheoryData<string, VehicleType, int> Kinds => new()
    {
        // template, type, cells the vehicle occupies along its lane
        { ContentLibrary.DefaultCar, VehicleType.Car, 1 },
        { ContentLibrary.Truck, VehicleType.Truck, 2 },
        { ContentLibrary.Bulldozer, VehicleType.Bulldozer, 1 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BodySitsBelowTheRootThatCarriesAStraightFirstCurve(string template, VehicleType type, int cells)
    {
        _ = cells;
        var v = PlaceVehicle(template, CellCentre(3, 2), 0f);
        var root = v.transform.root;

        Assert.Equal(type, v.vehicleType);
        Assert.NotSame(root, v.transform);
        Assert.Same(root.gameObject.GetComponent<BezierSpline>(), v.spline);
        Assert.Equal(ContentLibrary.BodyLocalPosition, v.transform.localPosition);
        Assert.Equal(new[] { new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 4f), new Vector3(0f, 0f, 5f) }, v.spline.points);
        Assert.All(v.spline.modes, m => Assert.Equal(BezierControlPointMode.Free, m));
        // The path starts where the body stands and leads straight ahead of it.
        AssertNear(v.transform.position, v.spline.GetPoint(0f));
        AssertNear(Vector3.UnitZ, v.spline.GetDirection(0.5f));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void BodyIsASolidOnTheVehicleLayerThatNothingButACrashMoves(string template, VehicleType type, int cells)
    {
        _ = type;
        _ = cells;
        var v = PlaceVehicle(template, CellCentre(3, 2), 0f);
        var start = v.transform.position;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
        }

        Assert.Equal(GameLayers.Vehicle, v.gameObject.layer);
        Assert.Equal("Vehicle", v.gameObject.tag);
        Assert.Same(v.rb, v.GetComponent<Rigidbody>());
        // Dynamic so a crash can throw it, weightless so it stays put until then.
        Assert.False(v.rb.isKinematic);
        Assert.False(v.rb.useGravity);
        Assert.Equal(start, v.transform.position);
        Assert.Same(v.gameObject, v.colli.gameObject);
        Assert.False(v.colli.isTrigger);
        Assert.True(v.colli.isActiveAndEnabled);
        Assert.Same(v.rb, v.colli.attachedRigidbody);
        Assert.NotSame(v.colli, v.predictionCollider);
        Assert.Same(v.gameObject, v.predictionCollider.gameObject);
        // The input ray finds the body on its layer.
        var top = v.colli.bounds.max.Y + 5f;
        Assert.True(Physics.Raycast(new Ray(v.transform.position + new Vector3(0f, top, 0f), -Vector3.UnitY), out var hit, 20f, GameLayers.VehicleMask));
        Assert.Same(v.colli, hit.collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CollidersFitTheLaneAndTheCellsTheVehicleStandsOn(string template, VehicleType type, int cells)
    {
        _ = type;
        foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
        {
            var centre = CellCentre(4, 2);
            var v = PlaceVehicle(template, centre, yaw);
            var forward = Quat.Euler(0f, yaw, 0f).Rotate(Vector3.UnitZ);
            // The vehicle's own cell and, for a truck, the cell behind it.
            var front = centre + forward * (Cell * 0.5f);
            var back = centre - forward * (Cell * (cells - 0.5f));
            var lo = Vector3.Min(front, back);
            var hi = Vector3.Max(front, back);
            foreach (var c in new[] { v.colli, v.predictionCollider })
            {
                var b = c.bounds;
                var across = MathF.Abs(Vector3.Dot(b.size, new Vector3(forward.Z, 0f, forward.X)));
                Assert.True(across <= 2.4f + 1e-3f, $"{template} at {yaw}°: {across} wide");
                Assert.True(b.min.X >= Math.Min(lo.X, centre.X - Cell * 0.5f) - 1e-3f && b.max.X <= Math.Max(hi.X, centre.X + Cell * 0.5f) + 1e-3f, $"{template} at {yaw}° spills across x: {b.min}..{b.max}");
                Assert.True(b.min.Z >= Math.Min(lo.Z, centre.Z - Cell * 0.5f) - 1e-3f && b.max.Z <= Math.Max(hi.Z, centre.Z + Cell * 0.5f) + 1e-3f, $"{template} at {yaw}° spills along z: {b.min}..{b.max}");
                Assert.True(b.min.Y >= -1e-3f, $"{template} reaches under the road");
            }
            var solid = ((BoxCollider)v.colli).size;
            var slim = ((BoxCollider)v.predictionCollider).size;
            Assert.True(slim.X < solid.X && slim.Z < solid.Z, $"{template}: the prediction box {slim} is not slimmer than the body box {solid}");
            GameObject.DestroyImmediate(v.transform.root.gameObject);
        }
    }

    public static TheoryData<string, int, int, float, string, int, int, float, bool> Neighbours => new()
    {
        // A, row, col, yaw; B, row, col, yaw; overlap expected
        { ContentLibrary.DefaultCar, 3, 1, 0f, ContentLibrary.DefaultCar, 3, 2, 0f, false }, // adjacent lanes
        { ContentLibrary.DefaultCar, 3, 1, 0f, ContentLibrary.DefaultCar, 4, 1, 0f, false }, // bumper to bumper
        { ContentLibrary.DefaultCar, 3, 1, 0f, ContentLibrary.DefaultCar, 4, 1, 180f, false }, // nose to nose
        { ContentLibrary.DefaultCar, 3, 1, 90f, ContentLibrary.DefaultCar, 3, 2, 90f, false }, // along a horizontal road
        { ContentLibrary.DefaultCar, 3, 1, 90f, ContentLibrary.DefaultCar, 4, 1, 90f, false }, // horizontal lanes side by side
        { ContentLibrary.Bulldozer, 3, 1, 0f, ContentLibrary.DefaultCar, 4, 1, 0f, false },
        { ContentLibrary.Bulldozer, 3, 1, 0f, ContentLibrary.Bulldozer, 3, 2, 0f, false },
        { ContentLibrary.Truck, 4, 1, 0f, ContentLibrary.DefaultCar, 5, 1, 0f, false }, // car ahead of the truck
        { ContentLibrary.Truck, 4, 1, 0f, ContentLibrary.DefaultCar, 2, 1, 0f, false }, // car behind the truck's tail
        { ContentLibrary.Truck, 4, 1, 0f, ContentLibrary.Truck, 4, 2, 0f, false },
        { ContentLibrary.Truck, 4, 1, 0f, ContentLibrary.Truck, 6, 1, 0f, false }, // two trucks in a row
        { ContentLibrary.Truck, 4, 1, 90f, ContentLibrary.DefaultCar, 4, 3, 90f, false },
        // The truck's tail fills the cell behind its own: a car there would be inside it.
        { ContentLibrary.Truck, 4, 1, 0f, ContentLibrary.DefaultCar, 3, 1, 0f, true },
        { ContentLibrary.Truck, 4, 1, 90f, ContentLibrary.DefaultCar, 4, 0, 90f, true },
        { ContentLibrary.DefaultCar, 3, 1, 0f, ContentLibrary.DefaultCar, 3, 1, 90f, true },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void VehiclesOnNeighbouringCellsNeverTouch(string a, int rowA, int colA, float yawA, string b, int rowB, int colB, float yawB, bool overlap)
    {
        var va = PlaceVehicle(a, CellCentre(rowA, colA), yawA);
        var vb = PlaceVehicle(b, CellCentre(rowB, colB), yawB);
        foreach (var (ca, cb) in new[] { (va.colli, vb.colli), (va.predictionCollider, vb.predictionCollider) })
        {
            Assert.Equal(overlap, Physics.Overlap(ca, va.transform.position, va.transform.rotation, cb, vb.transform.position, vb.transform.rotation));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ModelIsLowPolySharedAndCarriesItsArrowOnTop(string template, VehicleType type, int cells)
    {
        _ = type;
        _ = cells;
        var first = PlaceVehicle(template, CellCentre(3, 1), 0f);
        var second = PlaceVehicle(template, CellCentre(3, 3), 0f);
        var renderer = Assert.Single(first.VehicleRenderers);
        Assert.True(renderer.castShadow);
        Assert.Same(renderer.mesh, second.VehicleRenderers[0].mesh);
        Assert.Same(renderer.sharedMaterials[1], second.VehicleRenderers[0].sharedMaterials[1]);
        var triangles = 0;
        for (var s = 0; s < renderer.mesh!.subMeshCount; s++)
        {
            triangles += renderer.mesh.GetTriangles(s).Length / 3;
        }
        Assert.InRange(triangles, 50, 330);

        var model = renderer.bounds;
        Assert.True(first.colli.bounds.Contains(model.center));
        Assert.Equal(SpriteAlignment.Flat, first.spriteRend.alignment);
        Assert.True(first.spriteRend.transform.IsChildOf(first.transform));
        Assert.True(first.spriteRend.transform.position.Y >= model.max.Y, $"the arrow at {first.spriteRend.transform.position.Y} is buried in the model, whose top is {model.max.Y}");
        Assert.True(first.spriteRend.size.X <= ((BoxCollider)first.colli).size.X, "the arrow is wider than the vehicle");
    }

    [Fact]
    public void BulldozerCarriesStonesAheadOfItsBladeAndOtherVehiclesOnTheirBody()
    {
        var dozer = PlaceVehicle(ContentLibrary.Bulldozer, CellCentre(3, 1), 0f);
        var carry = dozer.obstacleParentForBulldozer;
        Assert.NotSame(dozer.transform, carry);
        Assert.True(carry.IsChildOf(dozer.transform));
        Assert.True(carry.localPosition.Z > 0f && carry.localPosition.Y > 1.5f, $"carry point at {carry.localPosition}");
        foreach (var other in new[] { ContentLibrary.DefaultCar, ContentLibrary.Truck })
        {
            var v = PlaceVehicle(other, CellCentre(3, 3), 0f);
            Assert.Same(v.transform, v.obstacleParentForBulldozer);
        }
    }

    [Fact]
    public void CarsComeInEveryPaintBeforeAnyRepeatsAndNeverTwiceRunning()
    {
        var paints = Palette.CarColors.Length;
        var colours = new List<Color>();
        for (var i = 0; i < paints * 3; i++)
        {
            var v = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(i % 5, i / 5), 0f);
            colours.Add(v.VehicleRenderers[0].sharedMaterial.color);
        }
        for (var i = 1; i < colours.Count; i++)
        {
            Assert.NotEqual(colours[i - 1], colours[i]);
        }
        // Whatever was handed out before this test, any window of one bag length holds at most two of a colour.
        for (var i = 0; i + paints <= colours.Count; i++)
        {
            Assert.All(colours.GetRange(i, paints).GroupBy(c => c), g => Assert.True(g.Count() <= 2));
        }
        Assert.Equal(paints, colours.Distinct().Count());
        Assert.DoesNotContain(Palette.TruckOrange, colours);
        Assert.DoesNotContain(Palette.BulldozerYellow, colours);
    }

    [Fact]
    public void StartRemembersThePlacedPoseAndThePaint()
    {
        var v = PlaceVehicle(ContentLibrary.Truck, CellCentre(2, 3), 90f);
        host.RunFrame();

        AssertNear(CellCentre(2, 3) - new Vector3(2f, 0f, 0f), v.initialPosition);
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), v.initialRotation) < 0.01f);
        Assert.Equal(Palette.TruckOrange, v.baseColor);
        Assert.Equal(v.VehicleRenderers[0].sharedMaterial.specularColor, v.baseSpecular);
        Assert.Same(ContentLibrary.TruckMaterials[0], v.VehicleRenderers[0].sharedMaterial);
    }

    [Fact]
    public void TrailHangsBehindTheBodyHiddenUntilTheVehicleDrives()
    {
        var v = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(2, 2), 90f);
        var template = Templates.Get(ContentLibrary.DefaultTrail);

        v.GenerateTrail(template);

        var trail = Assert.IsType<GameObject>(v.trail);
        Assert.Same(v.transform, trail.transform.parent);
        Assert.False(trail.activeSelf);
        Assert.NotNull(trail.GetComponent<TrailRenderer>());
        AssertNear(-v.transform.forward, trail.transform.forward);
        Assert.True(Vector3.Dot(trail.transform.position - v.transform.position, v.transform.forward) < -1.5f, "the trail does not start at the rear");
        var again = Assert.Throws<InvalidOperationException>(() => v.GenerateTrail(template));
        Assert.Contains("already has a trail", again.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentNullException>(() => v.GenerateTrail(null!));
    }

    [Fact]
    public void AVehicleMissingAReferenceFailsWhenItWakes()
    {
        Templates.Register("Broken Car", () =>
        {
            var root = GameObject.Instantiate(ContentLibrary.DefaultCar);
            root.GetComponentInChildren<Vehicle>(includeInactive: true)!.spline = null!;
            return root;
        });
        var e = Assert.ThrowsAny<Exception>(() => GameObject.Instantiate("Broken Car"));
        Assert.Contains("spline", (e.InnerException ?? e).Message, StringComparison.Ordinal);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
