using GridlockDrive.Game.Play;
using GridlockDrive.Game.Replay;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.Replay;

/// <summary>An attempt played through the real input is recorded, and played back it ends as it did.</summary>
public sealed class ReplayTests : PlayTest
{
    private static string Rows(string row, int count) => string.Join("\n", Enumerable.Repeat(row, count));

    /// <summary>
    /// 0 goes up past a light that is red at first; 1 is parked under 2 in one lane, so it crashes until 2 has
    /// gone; 3 stands alone for the helicopter.
    /// </summary>
    private static readonly string Drill = $"""
        {Rows("E V E E V E V E", 4)}
        E V E E C-U-S-V E V E
        E V TL-L-1 E V E V E
        E V E E V E V E
        E C-U-S-V E E C-U-S-V E C-U-S-V E
        {Rows("E V E E V E V E", 2)}
        """;

    /// <summary>Plays the drill: a red light, a crash that runs out of moves, more moves for coins, a lift, then the win.</summary>
    private AttemptRecord PlayDrill()
    {
        StartLevel(Drill, moveLimit: 0, level: 14);
        Assert.Equal(4, gc.movesLeft);
        Tap(V(0));
        RunUntil(() => V(0).triggeredRedLight, what: "the red light");
        RunUntil(() => Gone(V(0)), what: "0 leaving");
        Tap(V(1));
        RunUntil(() => gc.outcome == LevelOutcome.Failed, what: "out of moves after the crash");
        Run(30);
        gc.OnMoveEgoUsed(5, isWithCoin: true);
        BoosterController.instance!.ToggleRemoveVehicleBooster();
        Tap(V(3));
        RunUntil(() => Gone(V(3)), maxFrames: 600, what: "the lift");
        Tap(V(2));
        RunUntil(() => Gone(V(2)), what: "2 leaving");
        Tap(V(1));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
        Run(10);
        return AttemptRecorder.current ?? throw new InvalidOperationException("nothing was recorded");
    }

    /// <summary>Leaves the level (which completes its record) and plays <paramref name="record"/> back.</summary>
    private (AttemptRecord recorded, AttemptRecord replayed) Replay(AttemptRecord? record = null)
    {
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        host.RunFrame();
        var recorded = AttemptRecorder.last ?? throw new InvalidOperationException("the attempt did not end");
        ReplayPlayer.Prepare(record ?? recorded);
        GameObject.FindObjectOfType<Initer>()!.uiManager = hud;
        host.RunFrame();
        var player = ReplayPlayer.instance ?? throw new InvalidOperationException("the replay did not start");
        RunUntil(() => player.result != null, maxFrames: 4000, what: "the replay's end");
        return (recorded, player.result!);
    }

    [Fact]
    public void AnAttemptWithACrashARedLightALiftAndAnOfferEndsTheSameWhenReplayed()
    {
        var playing = PlayDrill();
        var (recorded, replayed) = Replay();

        Assert.Same(playing, recorded);
        Assert.Equal(AttemptEnd.Won, recorded.end);
        Assert.Equal((1, 1, 3), (recorded.crashes, recorded.redLights, recorded.movesLeft));
        Assert.Equal(
            [AttemptInputKind.Tap, AttemptInputKind.Tap, AttemptInputKind.Moves, AttemptInputKind.Heli, AttemptInputKind.Tap, AttemptInputKind.Tap],
            recorded.inputs.Select(i => i.kind));
        Assert.True(recorded.inputs.Single(i => i.kind == AttemptInputKind.Moves).withCoins);

        Assert.Null(ReplayPlayer.FirstDifference(recorded, replayed));
        Assert.Equal(recorded.inputs, replayed.inputs);
        Assert.Equal(recorded.seed, replayed.seed);
        Assert.Equal(1, AttemptRating.Stars(replayed));
    }

    [Fact]
    public void AnAttemptRevivedAfterHittingAPedestrianEndsTheSameWhenReplayed()
    {
        StartLevel(Grids.Crossings, moveLimit: 3);
        var car = V(0);
        var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
        var laneX = car.transform.position.X;
        RunUntil(() => walker.isGoingForward && !walker.isResting && walker.transform.position.X > laneX - 2.2f && walker.transform.position.X < laneX - 1.4f, 600);
        Tap(car);
        RunUntil(() => gc.vehicleThatCrashedIntoPedestrian != null, 120, "the accident");
        Run(100);
        gc.OnReviveEgoUsed(5, isWithCoin: false);
        RunUntil(() => input.canTap && !car.isMoving, 300, "the car back on its cell");
        RunUntil(() => walker.isResting || walker.transform.position.X > laneX + 2.5f, 600, "the walker off the lane");
        Tap(car);
        RunUntil(() => gc.outcome != LevelOutcome.Playing, 600, "the end");
        Run(10);

        var (recorded, replayed) = Replay();

        Assert.Equal([AttemptInputKind.Tap, AttemptInputKind.Revive, AttemptInputKind.Tap], recorded.inputs.Select(i => i.kind));
        Assert.False(recorded.inputs[1].withCoins);
        Assert.Null(ReplayPlayer.FirstDifference(recorded, replayed));
        Assert.Equal(recorded.inputs, replayed.inputs);
    }

    [Fact]
    public void ALostLevelSkippedForAVideoIsRecordedAsLostAndReplaysSo()
    {
        PersistenceManager.SetLevelStars(4, 0);
        StartLevel(Grids.Lane, moveLimit: 0, level: 4);
        Tap(V(0));
        RunUntil(() => gc.crashCount == 1 && input.canTap, what: "the first crash and the way back");
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Failed, what: "out of moves");
        Run(20);
        gc.LevelSuccess(true, "level_fail_skip");
        Run(3);

        var (recorded, replayed) = Replay();

        Assert.Equal((AttemptEnd.OutOfMoves, 2), (recorded.end, recorded.crashes));
        Assert.Equal(0, AttemptRating.Stars(recorded));
        Assert.Equal(0, PersistenceManager.GetLevelStars(4));
        Assert.Null(ReplayPlayer.FirstDifference(recorded, replayed));
    }

    [Fact]
    public void AReplayMissingAnInputSaysWhatCameOutDifferently()
    {
        PlayDrill();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        host.RunFrame();
        var recorded = AttemptRecorder.last!;
        var cut = AttemptRecord.Parse(recorded.Format());
        cut.inputs.RemoveAll(i => i.kind == AttemptInputKind.Heli);
        ReplayPlayer.Prepare(cut);
        GameObject.FindObjectOfType<Initer>()!.uiManager = hud;
        host.RunFrame();
        var player = ReplayPlayer.instance!;
        RunUntil(() => player.result != null, maxFrames: 4000, what: "the replay's end");

        // Without the lift, 3 is still standing when the recording had won.
        Assert.Equal("the outcome is failed (left), recorded won", ReplayPlayer.FirstDifference(cut, player.result!));
    }

    [Fact]
    public void TheWatchersTapsDoNotReachAReplayedLevel()
    {
        PlayDrill();
        SceneHelper.LoadScene(SceneType.Game, ignoreTransition: true);
        host.RunFrame();
        var recorded = AttemptRecorder.last!;
        ReplayPlayer.Prepare(recorded);
        GameObject.FindObjectOfType<Initer>()!.uiManager = hud;
        host.RunFrame();
        all = oracle.vehicles.OrderBy(v => v.vehicleID).ToList();

        // 3 is free: a tap of the player's would drive it off long before the recorded lift.
        Tap(V(3));
        Run(60);
        Assert.False(V(3).isMoving || Gone(V(3)));
        Assert.False(input.KeyboardTap(V(3)));
        var player = ReplayPlayer.instance!;
        RunUntil(() => player.result != null, maxFrames: 4000, what: "the replay's end");
        Assert.Null(ReplayPlayer.FirstDifference(recorded, player.result!));
    }

    /// <summary>Stars stored before, whether the win had a crash, and what is stored after.</summary>
    [Theory]
    [InlineData(0, false, 3)]
    [InlineData(0, true, 2)]
    [InlineData(1, true, 2)]
    [InlineData(3, true, 3)]
    public void AMainLevelKeepsTheBestRatingItWasWonWith(int before, bool crash, int after)
    {
        PersistenceManager.SetLevelStars(4, before);
        StartLevel(Grids.Lane, level: 4);
        if (crash)
        {
            Tap(V(0));
            RunUntil(() => gc.crashCount == 1 && !CrashCenter.crashExists && input.isInputEnabled && !V(0).isMoving, what: "the crash and the way back");
        }
        Tap(V(1));
        RunUntil(() => Gone(V(1)), what: "1 leaving");
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");

        Assert.Equal(crash ? 2 : 3, gc.stars);
        Assert.Equal(after, PersistenceManager.GetLevelStars(4));
        Assert.Equal(5, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void TheAttemptBeingPlayedCanBeWrittenOutForABugReportAndGoesOn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gd-export-" + Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = dir;
        try
        {
            StartLevel(Grids.ThreeLanes, level: 2);
            Tap(V(1));
            Run(5);

            var path = AttemptRecorder.ExportForReport()!;
            Assert.Equal(Path.Combine(dir, AttemptRecorder.ExportName), path);
            var report = AttemptRecord.Parse(File.ReadAllText(path));
            Assert.Equal((AttemptEnd.Left, AttemptRecorder.frame), (report.end, report.frames));
            Assert.Equal([(AttemptInputKind.Tap, 1)], report.inputs.Select(i => (i.kind, i.vehicle)));

            // The attempt itself is still being recorded.
            Tap(V(0));
            Assert.Equal(2, AttemptRecorder.current!.taps);
            Assert.False(AttemptRecorder.current.ended);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
