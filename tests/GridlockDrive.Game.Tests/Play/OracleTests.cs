using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The crash maps swept at level start, the verdict at a tap, and the hints.</summary>
public sealed class OracleTests : PlayTest
{
    [Fact]
    public void APathThatRunsUnderAParkedTruckOnlyOnItsFinalExtensionIsBlocked()
    {
        StartLevel(Grids.TruckOnTheBorder);
        var truck = all.Single(v => v.vehicleType == VehicleType.Truck);
        var car = all.Single(v => v.vehicleType == VehicleType.Car);
        // The part of the path inside the grid stops short of the truck; only the run-off reaches it.
        var lastInside = car.spline.GetPoint(1f - 2f / car.spline.CurveCount);
        Assert.False(GridlockDrive.Engine.Physics.Physics.Overlap(car.predictionCollider, lastInside, car.transform.rotation,
            truck.predictionCollider, truck.transform.position, truck.transform.rotation));

        Assert.Equal(new[] { truck }, oracle.VehiclesInPath(car));
        Assert.True(oracle.IsCrashPredicted(car));
        Assert.Empty(oracle.VehiclesInPath(truck));
    }

    [Fact]
    public void ABulldozerAcrossTwoHeapsIsClearAndKnowsBothHeaps()
    {
        StartLevel(Grids.Stones(blocked: false));
        var dozer = V(0);
        var heaps = GameObject.FindObjectsOfType<Obstacle>().OrderBy(o => o.transform.position.X).Select(o => o.gameObject).ToList();

        Assert.False(oracle.IsCrashPredicted(dozer));
        Assert.Equal(heaps, dozer.GetObstaclesInPath());
        Assert.Equal(2, oracle.obstacles.Count);
    }

    [Fact]
    public void ACarBehindHeapsIsBlockedUntilTheyAreGone()
    {
        StartLevel("""
            E E V E E
            E E V E E
            E E V E E
            E E V E E
            E E O-X E E
            E E V E E
            E E V E E
            E E C-U-S-V E E
            E E V E E
            E E V E E
            """);
        var car = V(0);
        Assert.True(oracle.IsCrashPredicted(car));
        GameObject.Destroy(GameObject.FindObjectOfType<Obstacle>()!.gameObject);
        Run(1);
        Assert.False(oracle.IsCrashPredicted(car));
    }

    [Fact]
    public void AVehicleIsClearOnceItsBlockerHasLeftAndWhileTheBlockerDrivesAway()
    {
        StartLevel(Grids.Lane);
        var (back, front) = (V(0), V(1));
        Assert.Equal(new[] { front }, oracle.VehiclesInPath(back));
        Assert.True(oracle.IsCrashPredicted(back));

        Tap(front);
        Assert.False(oracle.IsCrashPredicted(back)); // it is moving away
        RunUntil(() => Gone(front));
        Assert.Empty(oracle.VehiclesInPath(back));
        Assert.False(oracle.IsCrashPredicted(back));
        Assert.Throws<InvalidOperationException>(() => oracle.VehiclesInPath(front));
    }

    [Fact]
    public void NoHintWhenEveryVehicleIsBlocked()
    {
        StartLevel(Grids.HeadOn);
        Assert.All(all, v => Assert.True(oracle.IsCrashPredicted(v)));
        Assert.Null(oracle.GiveHint());
    }

    [Fact]
    public void TheHintSkipsHintedMovingAndBlockedVehicles()
    {
        StartLevel(Grids.Lane + "\n" + "E V E");
        Assert.Same(V(1), oracle.GiveHint());
        V(1).isBeingHinted = true;
        Assert.Null(oracle.GiveHint());
    }

    [Fact]
    public void TheHintPicksAmongFreeVehiclesAlike()
    {
        StartLevel(Grids.ThreeLanes);
        Rng.Seed(7);
        var counts = new int[3];
        const int draws = 3000;
        for (var i = 0; i < draws; i++)
        {
            counts[oracle.GiveHint()!.vehicleID]++;
        }
        Assert.All(counts, c => Assert.InRange(c, draws / 3 - 120, draws / 3 + 120));
    }

    [Fact]
    public void TheMapsAreFilledOnceAndRegistrationFailsLoudly()
    {
        StartLevel(Grids.Lane);
        var e = Assert.Throws<InvalidOperationException>(() => oracle.RegisterVehicleToCrashMaps(V(0)));
        Assert.Contains(V(0).name, e.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => V(0).Init(oracle, 5));
        Assert.Throws<ArgumentNullException>(() => oracle.RegisterObstacle(null!));
    }
}
