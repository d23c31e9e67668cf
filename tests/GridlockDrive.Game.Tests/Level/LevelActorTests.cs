using System.Numerics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Level;

/// <summary>Vehicles, crossings and traffic lights as the generator places them.</summary>
public sealed class LevelActorTests : LevelTest
{
    [Fact]
    public void VehiclesAreNamedByCellAndStandBehindItsCentreFacingTheirWay()
    {
        var g = Build("""
            E V E V E
            E V E V E
            E C-U-L-V E B-D-S-V E
            E V E V E
            E V E T-U-UR-V E
            E V E V E
            """);
        var vehicles = g.levelParent!.transform.children.Where(t => t.gameObject.name.StartsWith("vehicle ", StringComparison.Ordinal)).ToList();
        // Bottom row first, then left to right.
        Assert.Equal(new[] { "vehicle 1 3", "vehicle 3 1", "vehicle 3 3" }, vehicles.Select(v => v.gameObject.name));

        var truck = vehicles[0];
        Assert.Equal(g.cells[1, 3].pos + new Vector3(0f, 0f, -4f), truck.position);
        var car = vehicles[1];
        Assert.Equal(g.cells[3, 1].pos + new Vector3(0f, 0f, -2f), car.position);
        var dozer = vehicles[2];
        Assert.Equal(g.cells[3, 3].pos + new Vector3(0f, 0f, 2f), dozer.position);
        Assert.Equal(180f, Quat.Angle(dozer.rotation, Quaternion.Identity), 1);

        var bodies = vehicles.Select(v => v.gameObject.GetComponentInChildren<Vehicle>()!).ToList();
        Assert.Equal(new[] { VehicleType.Truck, VehicleType.Car, VehicleType.Bulldozer }, bodies.Select(b => b.vehicleType));
        Assert.Equal(new[] { VehicleDirection.U_Right, VehicleDirection.Left, VehicleDirection.Straight }, bodies.Select(b => b.direction));
        Assert.All(bodies, b => Assert.True(b.spriteRend.enabled && b.spriteRend.sprite != null, "the direction arrow is shown"));
        Assert.All(bodies, b => Assert.NotNull(b.trail));
        Assert.All(bodies, b => Assert.False(b.trail!.activeSelf));

        // The body sits on its cell's centre (a truck's one cell ahead of its root's), and its path starts there.
        Assert.Equal(g.cells[3, 1].pos, bodies[1].transform.position);
        Assert.Equal(g.cells[3, 1].pos, bodies[1].spline.GetPoint(0f));
        // The car's left turn has no road to the left, so its path runs straight up to beyond row 4.
        var end = bodies[1].spline.GetPoint(1f);
        Assert.Equal(g.cells[4, 1].pos + new Vector3(0f, 0f, 6f), end);
    }

    [Fact]
    public void ACrossingIsOneStraightCurveFromItsStartCellToItsEndCellWhateverOrderTheyAreMet()
    {
        // Crossing 7's end lies below its start, so it is met first; crossing 2 spans two cells.
        var g = Build("""
            E E P-7-S E
            P-2-S CW-V CW-V P-2-E
            E E P-7-E E
            """);
        Assert.Equal(new[] { 7, 2 }, g.pedestrianData.Select(d => d.id));
        var walkers = g.levelParent!.GetComponentsInChildren<Pedestrian>(true);
        Assert.Equal(2, walkers.Count);

        var seven = walkers[0];
        Assert.Equal(g.cells[2, 2].pos, seven.transform.parent!.position);
        var path = seven.GetComponentInParent<BezierSpline>()!;
        Assert.Equal(g.cells[2, 2].pos, path.GetPoint(0f));
        Assert.Equal(g.cells[0, 2].pos, path.GetPoint(1f));

        var two = walkers[1].GetComponentInParent<BezierSpline>()!;
        Assert.Equal(g.cells[1, 0].pos, two.GetPoint(0f));
        Assert.Equal(g.cells[1, 3].pos, two.GetPoint(1f));
        Assert.Equal(13.5f, Vector3.Distance(two.GetPoint(0f), two.GetPoint(1f)), 3);
        Assert.Equal(1, two.CurveCount);
        // Straight: its inner points lie on the line at about a third and two thirds.
        Assert.Equal(two.GetPoint(0f) + 0.33f * (two.GetPoint(1f) - two.GetPoint(0f)), two.transform.TransformPoint(two.GetControlPoint(1)));
        Assert.Equal(two.GetPoint(0f) + 0.66f * (two.GetPoint(1f) - two.GetPoint(0f)), two.transform.TransformPoint(two.GetControlPoint(2)));
    }

    [Fact]
    public void AWalkerTwoCellsFromTheOtherEndWalksNineUnits()
    {
        var g = Build("P-2-S V P-2-E\nE V E");
        var path = g.levelParent!.GetComponentInChildren<Pedestrian>()!.GetComponentInParent<BezierSpline>()!;
        Assert.Equal(9f, Vector3.Distance(path.GetPoint(0f), path.GetPoint(1f)), 3);
    }

    [Theory]
    [InlineData("TL-L-2", TrafficLightDirection.Left, TrafficLightLength.DoubleLane, 90f)]
    [InlineData("TL-Q-Q", TrafficLightDirection.Down, TrafficLightLength.SingleLane, 0f)]
    [InlineData("TL-R-1", TrafficLightDirection.Right, TrafficLightLength.SingleLane, -90f)]
    [InlineData("TL-D", TrafficLightDirection.Down, TrafficLightLength.SingleLane, 0f)]
    [InlineData("TL", TrafficLightDirection.Down, TrafficLightLength.SingleLane, 0f)]
    public void TrafficLightsStandOnTheirCellTurnedAndSizedByTheirCode(string code, TrafficLightDirection direction, TrafficLightLength length, float yaw)
    {
        var g = Build($"E V E\nE V {code}\nE V E");
        var container = g.levelParent!.transform.children.Single(t => t.gameObject.name == ContentLibrary.TrafficLightContainer);
        Assert.Equal(g.cells[1, 2].pos, container.position);
        Assert.False(g.cells[1, 2].isRoad);
        var light = container.gameObject.GetComponentInChildren<TrafficLight>()!;
        Assert.Equal(direction, light.lightDirection);
        Assert.Equal(length, light.lightLength);
        Assert.Equal(yaw, Mathf.DeltaAngle(0f, Quat.ToEuler(light.transform.parent!.localRotation).Y), 1);
    }
}
