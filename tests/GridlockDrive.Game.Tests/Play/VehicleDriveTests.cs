using System.Numerics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>Vehicles driving, leaving, crashing, rewinding and backing up, through the real loop and taps.</summary>
public sealed class VehicleDriveTests : PlayTest
{
    [Fact]
    public void AClearTapDrivesAsATriggerLeavesAndCostsOneMove()
    {
        StartLevel(Grids.Lane, moveLimit: 2);
        var front = V(1);
        Assert.Equal(4, gc.movesLeft);

        Tap(front);

        Assert.True(front.isMoving);
        Assert.True(front.colli.isTrigger);
        Assert.True(front.overrideRewind);
        Assert.True(front.trail!.activeSelf);
        Assert.Equal(3, gc.movesLeft);
        Assert.Equal("1,", gc.moveOrder);
        RunUntil(() => Gone(front), what: "the front car leaving");
        Assert.Equal(new[] { V(0) }, gc.vehicles);
        Assert.Equal(1, gc.completedCarCount);
        Assert.False(CrashCenter.crashExists);
        Assert.DoesNotContain(front, oracle.VehiclesInPath(V(0)));
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }

    [Fact]
    public void ABlockedTapCrashesRewindsEveryVehicleToItsStartAndGivesInputBack()
    {
        StartLevel(Grids.Lane, moveLimit: 2);
        var (back, front) = (V(0), V(1));
        var starts = all.Select(v => (v.transform.position, v.transform.rotation)).ToList();

        Tap(back);

        Assert.False(back.colli.isTrigger);
        Assert.False(input.isInputEnabled);
        Assert.Equal(3, gc.movesLeft);
        RunUntil(() => CrashCenter.crashExists, what: "the crash");
        // The shove throws the car in front off its cell.
        RunUntil(() => Vector3.Distance(front.transform.position, starts[1].position) > 0.5f, 30, "the front car being pushed");
        RunUntil(() => input.isInputEnabled, what: "input coming back");

        Assert.False(back.isMoving);
        Assert.True(back.colli.enabled);
        Assert.False(back.colli.isTrigger);
        Assert.False(back.rb.isKinematic);
        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal(starts[i].position, all[i].transform.position);
            Assert.Equal(starts[i].rotation, all[i].transform.rotation);
        }
        RunUntil(() => !CrashCenter.crashExists, what: "the crash clearing");
        Run(60);
        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal(starts[i].position, all[i].transform.position);
        }
        Assert.Equal(2, gc.vehicles.Count);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }

    [Fact]
    public void TheRewindPlaysTwoRecordedPosesAFrame()
    {
        StartLevel(Grids.Lane, moveLimit: 2, crashWindow: 1f);
        var back = V(0);
        Tap(back);
        RunUntil(() => back.isRewinding, what: "the rewind");
        var recorded = back.positionCache.Count;
        var frames = RunUntil(() => !back.isRewinding, what: "the end of the rewind");

        Assert.InRange(recorded, 59, 61);
        Assert.InRange(frames, (recorded + 1) / 2 - 1, (recorded + 1) / 2 + 1);
        Assert.True(back.isWalkingBack || !back.isMoving);
    }

    [Fact]
    public void TwoCrashesInOneWindowStartOneRewind()
    {
        StartLevel(Grids.Lane, moveLimit: 2);
        var log = new List<string>();
        CrashCenter.Subscribe(() => log.Add("record"), () => log.Add("rewind"));
        Tap(V(0));
        RunUntil(() => CrashCenter.crashExists);
        // A second crash reported while the first records only shows its burst.
        V(0).Crash(V(1).gameObject, V(0).transform.position, true);
        RunUntil(() => !CrashCenter.crashExists);
        Assert.Equal(new[] { "record", "rewind" }, log);
    }

    [Fact]
    public void ABulldozerLiftsBothHeapsThenPutsEachBackAsItBacksPastIt()
    {
        StartLevel(Grids.Stones(blocked: true), moveLimit: 5);
        var dozer = all.Single(v => v.vehicleType == VehicleType.Bulldozer);
        var heaps = GameObject.FindObjectsOfType<Obstacle>().OrderBy(o => o.transform.position.X).ToList();
        var starts = heaps.Select(h => h.transform.position).ToList();
        Assert.True(oracle.IsCrashPredicted(dozer), "the parked car blocks the bulldozer");

        Tap(dozer);
        RunUntil(() => dozer.pickedUpObstacleData.Count == 2, what: "both heaps lifted");
        Assert.All(heaps, h => Assert.True(h.transform.IsChildOf(dozer.transform)));
        Assert.All(heaps, h => Assert.False(h.colli.enabled));
        Assert.True(dozer.pickedUpObstacleData[0].normalizedSplinePoint < dozer.pickedUpObstacleData[1].normalizedSplinePoint);
        RunUntil(() => CrashCenter.crashExists, what: "the crash into the parked car");

        // Backing up: each heap returns to its own place when the bulldozer passes where it lifted it.
        var released = new List<(Obstacle heap, float liftedAt, float progress)>();
        RunUntil(() =>
        {
            foreach (var d in dozer.pickedUpObstacleData)
            {
                if (d.isReleased && released.All(r => r.heap != d.obstacle))
                {
                    released.Add((d.obstacle, d.normalizedSplinePoint, dozer.walker.progress));
                    Assert.False(d.obstacle.colli.enabled); // not yet: the bulldozer is still on its way back
                }
            }
            return !dozer.isMoving;
        }, what: "the bulldozer back on its cell");

        Assert.Equal(new[] { heaps[1], heaps[0] }, released.Select(r => r.heap));
        Assert.All(released, r => Assert.True(r.progress < r.liftedAt));
        for (var i = 0; i < heaps.Count; i++)
        {
            Assert.Equal(starts[i], heaps[i].transform.position);
            Assert.Equal(Quaternion.Identity, heaps[i].transform.rotation);
            Assert.Same(heaps[i].initialParent, heaps[i].transform.parent);
            Assert.True(heaps[i].colli.enabled);
        }
        Assert.Empty(dozer.pickedUpObstacleData);
        Assert.Equal(2, oracle.GetObstaclesInPath(dozer).Count);
    }

    [Fact]
    public void HeapsCarriedOffByABulldozerGoWithItAndStopBlocking()
    {
        StartLevel(Grids.Stones(blocked: false), moveLimit: 5);
        var dozer = V(0);
        Assert.False(oracle.IsCrashPredicted(dozer));
        Assert.Equal(2, oracle.GetObstaclesInPath(dozer).Count);
        var heaps = GameObject.FindObjectsOfType<Obstacle>();

        Tap(dozer);
        RunUntil(() => Gone(dozer), what: "the bulldozer leaving");
        Run(1);

        Assert.All(heaps, h => Assert.False(h.isAlive));
        Assert.Empty(GameObject.FindObjectsOfType<Obstacle>());
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarThatCrashedIntoStonesIsFreeOnceABulldozerCarriedThemOff(bool bulldozerFirst)
    {
        // Tapped right after the bulldozer, the car hits the heap first, and the bulldozer, sent clear,
        // gets there while that crash is still being replayed; otherwise it sets off after the car is back.
        StartFixtureLevel("stones-hit-before-the-bulldozer");
        var dozer = all.Single(v => v.vehicleType == VehicleType.Bulldozer);
        var car = all.Single(v => v != dozer);
        var heap = GameObject.FindObjectOfType<Obstacle>()!;
        Assert.False(oracle.IsCrashPredicted(dozer));
        Assert.True(oracle.IsCrashPredicted(car));
        var crashes = 0;
        car.crashEvent += () => crashes++;
        var heapReachedInTheCrash = false;

        if (bulldozerFirst)
        {
            Tap(dozer);
            Tap(car);
        }
        else
        {
            Tap(car);
            RunUntil(() => CrashCenter.crashExists, what: "the car's crash");
            RunUntil(() => !CrashCenter.crashExists && !car.isMoving, what: "the car back on its cell");
            Assert.True(oracle.IsCrashPredicted(car));
            Tap(dozer);
        }
        RunUntil(() =>
        {
            if (CrashCenter.crashExists && dozer.isAlive && dozer.colli.bounds.Intersects(heap.colli.bounds))
            {
                heapReachedInTheCrash = true;
            }
            return Gone(dozer);
        }, what: "the bulldozer leaving");
        Assert.Equal(1, crashes);
        Assert.Equal(bulldozerFirst, heapReachedInTheCrash);
        Run(1);
        Assert.False(heap.isAlive);

        RunUntil(() => !CrashCenter.crashExists && !car.isMoving, what: "the car back on its cell");
        Assert.Empty(oracle.GetObstaclesInPath(car));
        Assert.False(oracle.IsCrashPredicted(car));
        Tap(car);
        Assert.True(car.colli.isTrigger);
        RunUntil(() => Gone(car), what: "the car leaving");
        Assert.Equal(1, crashes);
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
    }

    [Fact]
    public void AVehicleStartingInTheBottomStripHasNotLeftUntilItIsOffItsPath()
    {
        StartLevel(Grids.BottomRowBulldozer);
        var dozer = V(0);
        // The board is framed clear of the strip; a camera moved down puts the bottom row in it, as a
        // window reshaped mid-drive could.
        var cam = Camera.main!;
        for (var i = 0; i < 200 && cam.WorldToViewportPoint(dozer.transform.position).Y >= Vehicle.ViewportBottom - 0.02f; i++)
        {
            cam.transform.position += new System.Numerics.Vector3(0f, 0f, 0.25f);
        }
        Assert.True(cam.WorldToViewportPoint(dozer.transform.position).Y < Vehicle.ViewportBottom);

        Tap(dozer);
        Run(10);
        Assert.False(dozer.playedReachedDestinationSound);
        RunUntil(() => dozer.pickedUpObstacleData.Count == 1, what: "the heap lifted");
        RunUntil(() => Gone(dozer), what: "the bulldozer leaving at the top");
        Assert.Empty(GameObject.FindObjectsOfType<Obstacle>());
    }

    [Fact]
    public void APredictedCrashWhoseBlockerIsClearedInTimeDrivesOutAndGivesInputBack()
    {
        // The car's lane is blocked by a heap the bulldozer, already on its way, carries off first.
        StartLevel("""
            E E V E E
            E E V E E
            E E V E E
            E E V E E
            H B-R-S-H O-X H H
            E E V E E
            E E V E E
            E E C-U-S-V E E
            E E V E E
            E E V E E
            """, moveLimit: 0);
        var dozer = all.Single(v => v.vehicleType == VehicleType.Bulldozer);
        var car = all.Single(v => v != dozer);
        var crashes = 0;
        car.crashEvent += () => crashes++;

        Tap(dozer);
        Assert.True(oracle.IsCrashPredicted(car));
        Tap(car);
        Assert.False(car.colli.isTrigger);
        Assert.False(input.isInputEnabled);
        RunUntil(() => Gone(car), what: "the car leaving");

        Assert.True(input.isInputEnabled);
        Assert.Equal(0, crashes);
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
    }

    [Fact]
    public void ArrowsHideWhenASafeDriveIsUnderWayAndComeBackAfterAWalkBack()
    {
        StartLevel(Grids.Turn, moveLimit: 5);
        var turning = all.Single(v => v.direction == VehicleDirection.Left);
        var straight = all.Single(v => v.direction == VehicleDirection.Straight);

        Tap(straight);
        Assert.False(straight.spriteRend.enabled);

        Tap(turning);
        Assert.True(turning.spriteRend.enabled);
        RunUntil(() => !turning.spriteRend.enabled, what: "the turning car's arrow hiding");
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(turning.initialRotation.Rotate(Vector3.UnitZ), turning.transform.forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(angle, 80f, 95f);

        turning.EnableDirectionArrow();
        Run(5);
        Assert.True(turning.spriteRend.enabled);
    }

    [Fact]
    public void AVehicleThatRunsARedLightTurnsRedAloneAndBackAfterItsWalkBack()
    {
        StartLevel(Grids.RedLight(blocker: true), moveLimit: 10);
        var car = V(0);
        var paint = car.VehicleRenderers[0].sharedMaterial;
        var other = V(1);

        Tap(car);
        RunUntil(() => car.triggeredRedLight, what: "the red light");
        Assert.NotNull(GameObject.Find(ContentLibrary.RedLightAlertName));
        Run(20);
        var tinted = car.VehicleRenderers[0].sharedMaterial;
        Assert.NotSame(paint, tinted);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), tinted.GetColor(Material.BaseColor));
        Assert.Equal(other.baseColor, other.VehicleRenderers[0].sharedMaterial.GetColor(Material.BaseColor));

        RunUntil(() => !car.isMoving, what: "the walk back");
        Run(20);
        Assert.Equal(car.baseColor, tinted.GetColor(Material.BaseColor));
        Assert.Equal(car.baseSpecular, tinted.GetColor(Material.SpecularColor));
        Assert.Empty(car.redLightsTriggered);
        Assert.Null(GameObject.Find(ContentLibrary.RedLightAlertName));
    }

    [Theory]
    [InlineData("up", "E V E\nE V E\nE V E\nE V E\nE V E\nE V E\nE V E\nE C-U-S-V E\nE V E\nE V E", 1f, 0.89f)]
    [InlineData("down", "E V E\nE V E\nE V E\nE C-D-S-V E\nE V E\nE V E\nE V E\nE V E\nE V E\nE V E", 1f, 0.11f)]
    [InlineData("left", "E E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E\nH H H H C-L-S-H H H\nE E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E", 0f, 0.5f)]
    [InlineData("right", "E E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E\nH H C-R-S-H H H H H\nE E E E E E E\nE E E E E E E\nE E E E E E E\nE E E E E E E", 1f, 0.5f)]
    public void AVehicleHasLeftWhenItCrossesTheScreensEdgeOrTheStripsAtTopAndBottom(string way, string grid, float edgeX, float edgeY)
    {
        StartLevel(grid);
        var car = V(0);
        var cam = Camera.main!;
        Tap(car);
        RunUntil(() => car.playedReachedDestinationSound, what: $"the car leaving {way}");
        var now = cam.WorldToViewportPoint(car.transform.position);
        switch (way)
        {
            case "up":
                Assert.True(now.Y > edgeY);
                break;
            case "down":
                Assert.True(now.Y < edgeY);
                break;
            case "left":
                Assert.True(now.X < edgeX);
                break;
            default:
                Assert.True(now.X > edgeX);
                break;
        }
        // Not yet gone: the sparkle plays and the level hears of it a moment later.
        Assert.True(car.isAlive);
        Assert.NotNull(GameObject.Find(ContentLibrary.LeavingEffect));
        RunUntil(() => Gone(car), 20);
    }
}
