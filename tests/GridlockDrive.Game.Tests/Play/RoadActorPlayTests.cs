using System.Numerics;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>Lights counting down and charging, walkers crossing, stopping and walking on.</summary>
public sealed class RoadActorPlayTests : PlayTest
{
    private static TrafficLight light => GameObject.FindObjectOfType<TrafficLight>()!;

    /// <summary>What the light's shown label says at the start of each second, for <paramref name="seconds"/> seconds.</summary>
    private List<string> ShownEachSecond(int seconds)
    {
        var seen = new List<string>();
        var t0 = Time.time;
        for (var s = 0; s < seconds; s++)
        {
            RunUntil(() => Time.time - t0 >= s + 0.5f, 120);
            var label = light.isRed ? light.redTimeLeftText! : light.greenTimeLeftText!;
            seen.Add((light.isRed ? "red " : "green ") + label.text);
        }
        return seen;
    }

    [Fact]
    public void TheLightCountsItsPhasesDownOnItsDisplay()
    {
        StartLevel(Grids.RedLight(blocker: false));
        Assert.Equal(5f, light.redTime);
        Assert.Equal(4f, light.greenTime);

        Assert.Equal(new[]
        {
            "red STOP!", "red 4", "red 3", "red 2", "red 1",
            "green GO!", "green 3", "green 2", "green 1",
            "red STOP!", "red 4",
        }, ShownEachSecond(11));
        Assert.True(light.currentRedLight!.activeSelf);
        Assert.False(light.currentGreenLight!.activeSelf);
    }

    [Fact]
    public void TheDisplayHidesAtTheLevelsEndAndShowsAgainWhenPlayResumes()
    {
        StartLevel(Grids.RedLight(blocker: false));
        Assert.True(light.redTimeLeftText!.isShown);
        Assert.True(light.redTimeLeftText.sprite.enabled);

        gc.LevelFail(false, 0f);
        Assert.False(light.redTimeLeftText.isShown);
        Assert.False(light.redTimeLeftText.sprite.enabled);
        Assert.False(light.greenTimeLeftText!.isShown);
        Run(400); // phases change while hidden: the new label stays hidden
        Assert.False(light.redTimeLeftText.sprite.enabled || light.greenTimeLeftText.sprite.enabled);

        gc.OnMoveEgoUsed(5, isWithCoin: true);
        Assert.True(light.redTimeLeftText.isShown && light.greenTimeLeftText.isShown);
    }

    [Fact]
    public void AVehicleIsChargedOnceADriveHoweverOftenItEntersAndAgainAfterAWalkBack()
    {
        StartLevel(Grids.RedLight(blocker: true), moveLimit: 10);
        var car = V(0);
        // A long red, so every entry below falls in it.
        light.redTime = 60f;
        light.Init(light.lightDirection, light.lightLength);
        Assert.Equal(12, gc.movesLeft);

        Tap(car);
        RunUntil(() => car.triggeredRedLight, what: "the first red light");
        Assert.Equal(9, gc.movesLeft);
        light.OnZoneEntered(car.colli); // into the zone again on the same drive
        Assert.Equal(9, gc.movesLeft);
        Assert.Equal(1, gc.redLightPassCount);
        Assert.Contains("red light", hud.calls);

        RunUntil(() => !car.isMoving && input.canTap, what: "the walk back after the crash");
        Assert.Equal(9, gc.movesLeft);
        Tap(car);
        RunUntil(() => car.triggeredRedLight, what: "the second red light");
        Assert.Equal(6, gc.movesLeft);
        Assert.Equal(2, gc.redLightPassCount);
    }

    [Fact]
    public void GreenLetsVehiclesPassFree()
    {
        StartLevel(Grids.RedLight(blocker: false), moveLimit: 10);
        RunUntil(() => !light.isRed, 400, "green");
        Tap(V(0));
        RunUntil(() => Gone(V(0)), what: "the car leaving");
        Assert.Equal(0, gc.redLightPassCount);
        Assert.Equal(10, gc.movesLeft);
    }

    [Fact]
    public void WalkersCrossRestAtEachEndAndTurnToFaceTheWayTheyWalk()
    {
        StartLevel(Grids.Crossings);
        var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
        var start = walker.walker.spline.GetPoint(0f);
        var end = walker.walker.spline.GetPoint(1f);
        Assert.Equal(13.5f, Vector3.Distance(start, end), 3);

        RunUntil(() => walker.isResting, 400, "the first rest");
        Assert.True(walker.isGoingForward);
        Assert.Equal(end, walker.transform.position);
        var restStarted = Time.unscaledTime;
        RunUntil(() => !walker.isResting, 200, "the end of the rest");
        Assert.Equal(walker.waitDuration, Time.unscaledTime - restStarted, 1);
        Assert.False(walker.isGoingForward);
        Run(5);
        // Walking back it faces back along the crossing.
        Assert.True(Vector3.Dot(walker.transform.forward, start - end) > 0.99f * Vector3.Distance(start, end));
    }

    [Fact]
    public void WhenOneWalkerIsHitEveryoneStopsAndOnAReviveEachWalksOnItsOwnWay()
    {
        StartLevel(Grids.Crossings, moveLimit: 3);
        var car = V(0);
        var walkers = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).ToList();
        var crossing = walkers[0];
        var laneX = car.transform.position.X;
        // Tap when the walker is a little short of the lane, heading into it: the car meets it on the crossing.
        RunUntil(() => crossing.isGoingForward && !crossing.isResting && crossing.transform.position.X > laneX - 2.2f && crossing.transform.position.X < laneX - 1.4f, 600, "the walker nearing the lane");
        Tap(car);
        var hitAt = -1;
        RunUntil(() => gc.vehicleThatCrashedIntoPedestrian != null, 120, "the accident");
        hitAt = Time.frameCount;

        Assert.Same(crossing, gc.pedestrianThatGotCrashedInto);
        Assert.All(walkers, w => Assert.True(w.isStopped));
        Assert.All(walkers, w => Assert.False(w.colli.enabled));
        Assert.False(car.colli.isTrigger);
        Assert.True(car.isMoving);
        Assert.Equal(Pedestrian.HitState, crossing.animator!.currentState);
        var stoppedAt = walkers.Select(w => w.transform.position).ToList();
        var directions = walkers.Select(w => w.isGoingForwardCache).ToList();
        var hitFrom = crossing.positionBeforeHit;
        Run(60);
        Assert.Equal(stoppedAt[1], walkers[1].transform.position);
        Assert.True(Vector3.Distance(hitFrom, crossing.transform.position) > 1.5f, "the walker was not thrown");

        gc.OnReviveEgoUsed(5, isWithCoin: false);
        Assert.Equal(hitFrom, crossing.transform.position);
        Assert.Equal(Pedestrian.WalkState, crossing.animator.currentState);
        Run(10);
        for (var i = 0; i < walkers.Count; i++)
        {
            Assert.False(walkers[i].isStopped);
            Assert.True(walkers[i].colli.enabled);
            Assert.Equal(directions[i], walkers[i].isGoingForward);
        }
        RunUntil(() => !car.isMoving, 300, "the car backing up to its cell");
        Assert.Equal(car.initialPosition, car.transform.position);
        Assert.True(hitAt > 0);
    }
}
