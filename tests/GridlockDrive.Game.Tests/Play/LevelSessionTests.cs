using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Play;

namespace GridlockDrive.Game.Tests.Play;

/// <summary>The referee: the move budget, wins and losses and their order, offers, rewards, progress and reports.</summary>
public sealed class LevelSessionTests : PlayTest
{
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(3, 6, true)]
    [InlineData(null, int.MaxValue, false)]
    public void TheStartBudgetIsTheFilesLimitPlusOneMoveAVehicle(int? limit, int expected, bool hasLimit)
    {
        StartLevel(Grids.ThreeLanes, moveLimit: limit);
        Assert.Equal(expected, gc.movesLeft);
        Assert.Equal(expected, gc.moveLimit);
        Assert.Equal(hasLimit, gc.levelHasMoveLimit);
        Assert.Equal(expected, hud.movesShown[0]);
        Assert.Equal(3, gc.carCount);
    }

    [Fact]
    public void VehiclesAreNumberedLeftToRightThenFromTheBottomAndTheirRootsNamedAfterIt()
    {
        StartLevel(Grids.ThreeLanes + "\n" + "E C-U-S-V E E E C-U-S-V E\nE V E V E V E");
        var ordered = all.Select(v => (x: MathF.Round(v.transform.position.X), z: v.transform.position.Z)).ToList();
        for (var i = 1; i < ordered.Count; i++)
        {
            Assert.True(ordered[i - 1].x < ordered[i].x || (ordered[i - 1].x == ordered[i].x && ordered[i - 1].z < ordered[i].z),
                $"vehicle {i - 1} at {ordered[i - 1]} comes before {i} at {ordered[i]}");
        }
        Assert.All(all, v => Assert.Equal("Vehicle " + v.vehicleID, v.root.name));
        Assert.Equal(Enumerable.Range(0, 5), all.Select(v => v.vehicleID));
    }

    [Fact]
    public void TheLastMoveWinsWhenItClearsTheLevel()
    {
        StartLevel(Grids.Lane, moveLimit: 0);
        Tap(V(1));
        Tap(V(0));
        Assert.Equal(0, gc.movesLeft);
        Assert.True(gc.isGameOver);
        Assert.True(input.canTap == false);
        RunUntil(() => gc.outcome != LevelOutcome.Playing, what: "the end");
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal(new[] { "success True Coins 2" }, hud.Panels);
    }

    [Fact]
    public void TheLastMoveLosesOnceItsVehicleHasLeftWhenOthersRemain()
    {
        StartLevel(Grids.Lane, moveLimit: 0);
        Tap(V(0)); // blocked: the move is gone, the car comes back
        RunUntil(() => input.canTap, what: "the rewind");
        Assert.Equal(1, gc.movesLeft);
        Tap(V(1));
        Assert.True(gc.isGameOver);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
        RunUntil(() => Gone(V(1)), what: "the front car leaving");
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
        Assert.Equal(new[] { "fail moves" }, hud.Panels);
        Assert.Equal("out_of_moves", analytics.Single("LevelFailed")["fail_type"]);
    }

    /// <summary>Moves left before the tap, what the light leaves, and how the drive ends.</summary>
    [Theory]
    [InlineData(5, 2, "plays on", 2)]
    [InlineData(3, 0, "fails when it has left", 2)]
    [InlineData(2, 0, "is sent back and fails", 2)]
    [InlineData(1, 0, "is sent back and fails", 1)]
    public void ARedLightCostsTwoMoves(int before, int after, string outcome, int vehicles)
    {
        // A second lane's car keeps a vehicle in the level, so leaving cannot win it.
        StartLevel(Grids.RedLight(blocker: false, secondLane: vehicles == 2), moveLimit: before - vehicles);
        var car = all.OrderBy(v => v.transform.position.X).First();
        Assert.Equal(before, gc.movesLeft);

        Tap(car);
        RunUntil(() => car.triggeredRedLight, what: "the red light");
        Assert.Equal(after, gc.movesLeft);
        Assert.Equal(after, hud.lastMoves);
        Assert.Contains("red light", hud.calls);
        switch (outcome)
        {
            case "plays on":
                Assert.False(gc.isGameOver);
                RunUntil(() => Gone(car));
                Assert.Equal(LevelOutcome.Playing, gc.outcome);
                break;
            case "fails when it has left":
                Assert.True(gc.isGameOver);
                Assert.Equal(LevelOutcome.Playing, gc.outcome);
                RunUntil(() => Gone(car));
                Assert.Equal(LevelOutcome.Failed, gc.outcome);
                break;
            default:
                Assert.Equal(LevelOutcome.Failed, gc.outcome);
                Assert.True(car.isWalkingBack);
                Assert.Equal(new[] { "fail moves" }, hud.Panels);
                RunUntil(() => !car.isMoving, what: "the car back on its cell");
                Assert.Equal(car.initialPosition, car.transform.position);
                Assert.False(car.overrideRewind);
                Assert.Equal(0, gc.movesLeft);
                break;
        }
    }

    [Fact]
    public void ARedLightThatLeavesNoMovesStillWinsWithTheLastVehicle()
    {
        StartLevel(Grids.RedLight(blocker: false), moveLimit: 2);
        Tap(V(0));
        RunUntil(() => V(0).triggeredRedLight);
        Assert.Equal(0, gc.movesLeft);
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
    }

    [Fact]
    public void APedestrianAccidentFailsTheLevelOneAndAHalfSecondsLaterAndOnlyOnce()
    {
        StartLevel(Grids.Crossings, moveLimit: 3);
        var car = V(0);
        var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
        var laneX = car.transform.position.X;
        RunUntil(() => walker.isGoingForward && !walker.isResting && walker.transform.position.X > laneX - 2.2f && walker.transform.position.X < laneX - 1.4f, 600);
        Tap(car);
        RunUntil(() => gc.vehicleThatCrashedIntoPedestrian != null, 120, "the accident");
        var hitAt = Time.unscaledTime;
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
        Assert.Empty(hud.Panels);

        RunUntil(() => hud.Panels.Any(), 200, "the fail panel");
        Assert.Equal(1.5f, Time.unscaledTime - hitAt, 1);
        Assert.Equal(new[] { "fail pedestrian" }, hud.Panels);
        Assert.Equal("pedestrian_crash", analytics.Single("LevelFailed")["fail_type"]);
        gc.LevelSuccess(false, ""); // a later end is ignored
        Assert.Single(hud.Panels);
    }

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(4, 5, 4)]
    public void AReviveGivesMovesOnlyWhenNoneAreLeft(int left, int offered, int expected)
    {
        StartLevel(Grids.Crossings, moveLimit: 3);
        var car = V(0);
        var walker = gc.pedestrians.OrderBy(p => p.walker.spline.GetPoint(0f).X).First();
        var laneX = car.transform.position.X;
        RunUntil(() => walker.isGoingForward && !walker.isResting && walker.transform.position.X > laneX - 2.2f && walker.transform.position.X < laneX - 1.4f, 600);
        Tap(car);
        RunUntil(() => gc.vehicleThatCrashedIntoPedestrian != null, 120);
        gc.movesLeft = left;

        gc.OnReviveEgoUsed(offered, isWithCoin: false);
        Assert.Equal(expected, gc.movesLeft);
        Assert.False(gc.isGameOver || gc.isLevelEndPanelTriggered);
        Assert.Equal(1, gc.reviveUsedWithAdCount);
        Run(120); // the delayed fail panel of the accident never shows
        Assert.Empty(hud.Panels);
        RunUntil(() => input.canTap && !car.isMoving, 300);
        Assert.Equal(LevelOutcome.Playing, gc.outcome);
    }

    [Fact]
    public void ExtraMovesAfterRunningOutLetPlayGoOn()
    {
        StartLevel(Grids.Lane, moveLimit: 0);
        Tap(V(0));
        RunUntil(() => input.canTap);
        Tap(V(1));
        RunUntil(() => gc.outcome == LevelOutcome.Failed);

        gc.OnMoveEgoUsed(5, isWithCoin: true);
        Assert.Equal(5, gc.movesLeft);
        Assert.Equal(1, gc.movesUsedWithCoinCount);
        Assert.True(input.canTap);
        Tap(V(0));
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        Assert.Equal("0,0,0,1,0,0", analytics.Single("LevelSucceeded")["extra_metrics"]);
    }

    [Fact]
    public void TappingTheHintedVehicleIsFreeButStillRecorded()
    {
        StartLevel(Grids.ThreeLanes, moveLimit: 0);
        var hinted = V(1);
        hinted.isBeingHinted = true;
        hinted.hintEffect = new GameObject("Hint Marker");

        Tap(hinted);
        Assert.Equal(3, gc.movesLeft);
        Assert.Equal(0, gc.movesUsed);
        Assert.Equal("1,", gc.moveOrder);
        Assert.False(hinted.isBeingHinted);
        Run(1);
        Assert.Null(GameObject.Find("Hint Marker"));
        Tap(V(0));
        Assert.Equal(2, gc.movesLeft);
        Assert.Equal("1,0,", gc.moveOrder);
    }

    [Theory]
    [InlineData(16, 3, "normal_level")]
    [InlineData(17, 200, "boss_level")]
    public void AWonMainLevelPaysItsCoinsAndMovesTheStoredLevelOn(int level, int coins, string levelType)
    {
        PersistenceManager.SetCurrentAttemptCount(2);
        var coinsBefore = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        StartLevel(Grids.ThreeLanes, level: level);
        Assert.Equal(3, PersistenceManager.GetCurrentAttemptCount());
        Assert.Equal(0, Prefs.GetInt("isAfterWin", -1));
        foreach (var v in all)
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing);

        Assert.Equal(coinsBefore + coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(coins, InventoryHelper.GetDelayed(InventoryItemType.Coins)); // the panel's fly-in releases them
        Assert.Equal(level + 1, PersistenceManager.GetLevelIndex());
        Assert.Equal(0, PersistenceManager.GetCurrentAttemptCount());
        Assert.Equal(1, Prefs.GetInt("isAfterWin", -1));
        Assert.True(GameStartParameters.shouldProgressConsumable);
        Assert.Equal(new[] { $"success True Coins {coins}" }, hud.Panels);
        Assert.Contains("tutorial off", hud.calls);
        var gain = analytics.Single("inventory_gain");
        Assert.Equal("level_success", gain["source"]);
        Assert.Equal($"{coins},0,0,0", gain["gain_amount"]);
        Assert.Equal(levelType, analytics.Single("LevelSucceeded")["level_type"]);
    }

    [Fact]
    public void AChallengePaysWhatItPromisedAndLeavesTheMainLevelAlone()
    {
        GameStartParameters.levelStartType = LevelStartType.Hard;
        GameStartParameters.challengeIndex = 4;
        GameStartParameters.levelSuccessReward = new RewardData(InventoryItemType.GiveHintBooster, 2);
        var hints = PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster);
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        StartLevel(Grids.ThreeLanes, level: 30);
        foreach (var v in all)
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing);

        Assert.Equal(hints + 2, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.Equal(coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(30, PersistenceManager.GetLevelIndex());
        var succeeded = analytics.Single("LevelSucceeded");
        Assert.Equal("1000004", succeeded["level_index"]);
        Assert.Equal("hard_level", succeeded["level_type"]);
    }

    [Fact]
    public void TheLevelReportsCarryTheAttemptsFigures()
    {
        StartLevel(Grids.Stones(blocked: false), moveLimit: 2, level: 5);
        var started = analytics.Single("LevelStarted");
        Assert.Equal("5", started["level_index"]);
        Assert.Equal("5", started["main_level_index"]);
        Assert.Equal("1", started["attempt_count"]);
        Assert.Equal(gc.currentAttemptGuid, started["attempt_guid"]);
        Assert.True(Guid.TryParse((string)started["attempt_guid"], out _));
        Assert.Equal("3", started["move_limit"]);
        Assert.Equal("1", started["car_count"]);
        Assert.Equal("0", started["pedestrian_count"]);
        Assert.Equal("0,1,2,0", started["element_counts"]);
        Assert.Equal("normal_level", started["level_type"]);
        Assert.Equal("True", started["is_sound_enabled"]);
        Assert.Equal(PersistenceManager.GetUserID(), started["user_id"]);
        Assert.Equal(new[] { "FTUE_Step", "LevelStarted" }, analytics.Names.Take(2));

        Tap(V(0));
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        var done = analytics.Single("LevelSucceeded");
        Assert.Equal("2", done["remaining_moves"]);
        Assert.Equal("1", done["moves_used"]);
        Assert.Equal("1", done["completed_car_count"]);
        Assert.Equal("0,", done["move_sequence"]);
        Assert.Equal("0,0", done["element_metrics"]);
        Assert.Equal("success", done["success_type"]);
        Assert.True(float.TryParse((string)done["level_time"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds) && seconds > 0f);
        Assert.Equal("", done["hint_booster_vehicle_ids"]);
    }

    [Fact]
    public void ASkippedLevelPaysNothingCountsAsPassedAndGoesBackToTheMenu()
    {
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        StartLevel(Grids.ThreeLanes, level: 8);
        gc.SendHUDRestartEvent();
        Assert.Equal("restart", analytics.Single("LevelFailed")["fail_type"]);

        gc.LevelSuccess(true, "side_skip");
        Assert.Equal(coins, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Empty(hud.Panels);
        Assert.Equal(9, PersistenceManager.GetLevelIndex());
        Assert.Equal("side_skip", analytics.Single("LevelSucceeded")["success_type"]);
        RunUntil(() => SceneManager.activeScene?.name == GridlockDrive.Game.Shell.GameScenes.Menu, 300, "the menu behind the transition");
        Assert.Throws<ArgumentException>(() => new GameObject("x").AddComponent<GameController>().LevelSuccess(true, ""));
    }

    [Fact]
    public void ALevelOpenedByNumberLeavesTheStoredLevelWhereItWas()
    {
        PersistenceManager.SetLevelIndex(9);
        LevelSelection.overrideLevel = 40;
        files[LevelSelection.CurrentFilePath()] = LevelText(Grids.ThreeLanes);
        SceneHelperLoad();
        foreach (var v in oracle.vehicles.ToList())
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        Assert.Equal(9, PersistenceManager.GetLevelIndex());
        Assert.Equal("40", analytics.Single("LevelSucceeded")["level_index"]);
    }

    private void SceneHelperLoad()
    {
        GridlockDrive.Game.Shell.SceneHelper.LoadScene(GridlockDrive.Game.Shell.SceneType.Game, ignoreTransition: true);
        Run(2);
    }
}
