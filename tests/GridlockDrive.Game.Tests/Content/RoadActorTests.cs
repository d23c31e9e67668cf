using System.Numerics;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Content;

public sealed class RoadActorTests : ContentTest
{
    [Fact]
    public void StonesAreASolidObstacleRestingOnTheRoadWithinTheirCell()
    {
        var stones = GameObject.Instantiate(ContentLibrary.Stones);
        stones.transform.position = CellCentre(2, 2) + new Vector3(0f, 1.5f, 0f); // where the generator puts them
        host.RunFrame();

        var obstacle = stones.GetComponent<Obstacle>();
        Assert.NotNull(obstacle);
        Assert.Same(stones.GetComponent<Collider>(), obstacle.colli);
        Assert.False(obstacle.colli.isTrigger);
        Assert.Equal("Obstacle", stones.tag);
        Assert.Equal(GameLayers.Obstacle, stones.layer);
        var b = obstacle.colli.bounds;
        Assert.Equal(0f, b.min.Y, 2);
        Assert.True(b.size.X < Cell - 1f && b.size.Z < Cell - 1f, $"stones collider {b.size} leaves no gap to the next cell");
        Assert.True(Physics.Raycast(new Ray(CellCentre(2, 2) + new Vector3(0f, 10f, 0f), -Vector3.UnitY), out var hit, 20f, GameLayers.ObstacleMask));
        Assert.Same(obstacle.colli, hit.collider);

        // A car in the next cell stays clear; a car on the stones' cell would hit them.
        var next = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(3, 2), 0f);
        Assert.False(Physics.Overlap(next.colli, next.transform.position, next.transform.rotation, obstacle.colli, stones.transform.position, stones.transform.rotation));
        Assert.True(Physics.Overlap(next.colli, CellCentre(2, 2), Quaternion.Identity, obstacle.colli, stones.transform.position, stones.transform.rotation));
    }

    [Fact]
    public void PedestrianWalksUnderARootThatCarriesItsOneCurvePath()
    {
        var root = GameObject.Instantiate(ContentLibrary.Pedestrian);
        var walker = root.GetComponentInChildren<Pedestrian>()!;

        Assert.Same(root.transform, walker.transform.parent);
        var spline = walker.GetComponentInParent<BezierSpline>();
        Assert.NotNull(spline);
        Assert.Equal(1, spline.CurveCount);
        Assert.Same(walker.GetComponent<Collider>(), walker.colli);
        Assert.True(walker.colli.isTrigger);
        Assert.Equal("Pedestrian", walker.gameObject.tag);
        Assert.Equal(GameLayers.Pedestrian, walker.gameObject.layer);
        Assert.True(walker.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(walker.waitDuration > 0f && walker.bounceAmount > 0f);

        // The generator moves the parent to the start and sets the curve in world terms.
        root.transform.position = new Vector3(-9f, 0f, 9f);
        Assert.Equal(new Vector3(-9f, 0f, 9f), walker.transform.position);
    }

    [Fact]
    public void ACarInTheCrossingLaneTouchesThePedestrianTrigger()
    {
        var root = GameObject.Instantiate(ContentLibrary.Pedestrian);
        root.transform.position = CellCentre(2, 2);
        var walker = root.GetComponentInChildren<Pedestrian>()!;
        var car = PlaceVehicle(ContentLibrary.DefaultCar, CellCentre(2, 2), 0f);
        Assert.True(Physics.Overlap(car.colli, car.transform.position, car.transform.rotation, walker.colli, walker.transform.position, walker.transform.rotation));
        Assert.False(Physics.Overlap(car.colli, CellCentre(3, 2), Quaternion.Identity, walker.colli, walker.transform.position, walker.transform.rotation));
    }

    public static TheoryData<TrafficLightDirection, TrafficLightLength, float, int, int> Lights => new()
    {
        // direction, length, pivot yaw, watched cells (row step, column step) from the light's cell
        { TrafficLightDirection.Down, TrafficLightLength.SingleLane, 0f, -1, 0 },
        { TrafficLightDirection.Down, TrafficLightLength.DoubleLane, 0f, -1, 0 },
        { TrafficLightDirection.Left, TrafficLightLength.SingleLane, 90f, 0, -1 },
        { TrafficLightDirection.Left, TrafficLightLength.DoubleLane, 90f, 0, -1 },
        { TrafficLightDirection.Right, TrafficLightLength.SingleLane, -90f, 0, 1 },
        { TrafficLightDirection.Right, TrafficLightLength.DoubleLane, -90f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void InitTurnsTheLightAndPicksTheLampsAndZoneOfItsLength(TrafficLightDirection direction, TrafficLightLength length, float yaw, int rowStep, int colStep)
    {
        var root = GameObject.Instantiate(ContentLibrary.TrafficLightContainer);
        root.transform.position = CellCentre(4, 2);
        var light = root.GetComponentInChildren<TrafficLight>()!;
        Assert.NotSame(root.transform, light.transform);
        Assert.NotSame(root.transform, light.transform.parent);

        light.Init(direction, length);
        host.RunFrame();

        Assert.True(Quat.Angle(Quat.Euler(0f, yaw, 0f), light.transform.parent!.localRotation) < 0.01f);
        var doubleLane = length == TrafficLightLength.DoubleLane;
        Assert.True(light.isRed);
        Assert.Same((doubleLane ? light.doubleLaneRedLights : light.singleLaneRedLights)[(int)direction], light.currentRedLight);
        Assert.Same((doubleLane ? light.doubleLaneGreenLights : light.singleLaneGreenLights)[(int)direction], light.currentGreenLight);
        var lamps = light.singleLaneRedLights.Concat(light.singleLaneGreenLights).Concat(light.doubleLaneRedLights).Concat(light.doubleLaneGreenLights).ToList();
        Assert.Equal(12, lamps.Distinct().Count());
        Assert.Equal(new[] { light.currentRedLight }, lamps.Where(l => l.activeSelf));
        Assert.NotNull(light.redTimeLeftText);
        Assert.True(light.redTimeLeftText!.transform.IsChildOf(light.currentRedLight!.transform));
        Assert.True(light.greenTimeLeftText!.transform.IsChildOf(light.currentGreenLight!.transform));

        Assert.Equal(!doubleLane, light.singleLaneCollider.activeInHierarchy);
        Assert.Equal(doubleLane, light.doubleLaneCollider.activeInHierarchy);
        var zone = (doubleLane ? light.doubleLaneCollider : light.singleLaneCollider).GetComponent<Collider>()!;
        Assert.True(zone.isTrigger);
        Assert.Equal(GameLayers.TrafficLight, zone.gameObject.layer);
        // The zone lies across the lane (or the two lanes) beside the light, and nowhere else.
        var step = new Vector3(colStep * Cell, 0f, rowStep * Cell);
        var watched = doubleLane ? new[] { CellCentre(4, 2) + step, CellCentre(4, 2) + 2f * step } : new[] { CellCentre(4, 2) + step };
        foreach (var cell in watched.Append(CellCentre(4, 2) - step).Append(CellCentre(4, 2) + (doubleLane ? 3f : 2f) * step))
        {
            var car = PlaceVehicle(ContentLibrary.DefaultCar, cell, colStep == 0 ? 90f : 0f);
            var inside = watched.Contains(cell);
            Assert.True(inside == Physics.Overlap(car.colli, car.transform.position, car.transform.rotation, zone, zone.transform.position, zone.transform.rotation),
                $"a car at {cell} {(inside ? "misses" : "touches")} the {length} zone of a light facing {direction}");
            GameObject.DestroyImmediate(car.transform.root.gameObject);
        }
    }

    [Fact]
    public void InitRefusesValuesOutsideTheEnumerations()
    {
        var light = GameObject.Instantiate(ContentLibrary.TrafficLightContainer).GetComponentInChildren<TrafficLight>()!;
        Assert.Equal("lightDirection", Assert.Throws<ArgumentOutOfRangeException>(() => light.Init((TrafficLightDirection)7, TrafficLightLength.SingleLane)).ParamName);
        Assert.Equal("lightLength", Assert.Throws<ArgumentOutOfRangeException>(() => light.Init(TrafficLightDirection.Down, (TrafficLightLength)2)).ParamName);
    }
}
