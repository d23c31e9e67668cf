using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Content;
using GridlockDrive.Game.Level;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Play;

/// <summary>
/// What a level session tells analytics: the attempt's opening figures, and the level events built from the
/// session's counters (start, fail, restart, success and the reward it paid).
/// </summary>
public sealed class LevelReport
{
    private readonly GameController _session;

    internal LevelReport(GameController session) => _session = session;

    /// <summary>A new attempt: its number (stored at once), its id, its clock and what the level holds.</summary>
    public void BeginAttempt()
    {
        var s = _session;
        s.currentAttemptCount = PersistenceManager.GetCurrentAttemptCount() + 1;
        PersistenceManager.SetCurrentAttemptCount(s.currentAttemptCount);
        s.currentAttemptGuid = Rng.NewGuid().ToString("D");
        s.levelStartTime = Time.time;
        s.carCount = s.vehicles.Count;
        s.pedestrianCount = s.pedestrians.Count;
        s.bulldozerCount = s.vehicles.Count(v => v.vehicleType == VehicleType.Bulldozer);
        s.trafficLightCount = s.trafficLights.Count;
        s.obstacleCount = GameObject.FindGameObjectsWithTag(GameLayers.ObstacleTag).Count;
        s.completedCarCount = 0;
        s.moveOrder = "";
    }

    /// <summary>The figures of this attempt as the level events report them.</summary>
    public LevelEventParameters Build()
    {
        var s = _session;
        var p = new LevelEventParameters
        {
            userId = PersistenceManager.GetUserID(),
            levelIndex = Util.GetLevelIndexForAnalytics(),
            mainLevelIndex = PersistenceManager.GetLevelIndex(),
            attemptCount = s.currentAttemptCount,
            attemptGuid = s.currentAttemptGuid,
            levelType = LevelEventParameters.LevelType(GameController.isBossLevel, GameStartParameters.levelStartType),
            moveLimit = s.moveLimit,
            carCount = s.carCount,
            pedestrianCount = s.pedestrianCount,
            bulldozerCount = s.bulldozerCount,
            obstacleCount = s.obstacleCount,
            trafficLightCount = s.trafficLightCount,
            inventoryCounts = InventoryHelper.GetInventoryCounts(),
            equippedVehicleSkin = SkinHelper.GetAnalyticsStringForEquippedSkin(SkinType.Vehicle),
            equippedTrailSkin = SkinHelper.GetAnalyticsStringForEquippedSkin(SkinType.Trail),
            equippedEnvironmentSkin = SkinHelper.GetAnalyticsStringForEquippedSkin(SkinType.Environment),
            isSoundEnabled = PersistenceManager.GetSoundEnabled(),
            movesLeft = s.movesLeft,
            movesUsed = s.movesUsed,
            completedCarCount = s.completedCarCount,
            levelTime = Time.time - s.levelStartTime,
            moveOrder = s.moveOrder,
            redLightPassCount = s.redLightPassCount,
            obstacleCrashedCount = s.obstacleCrashedCount,
            movesUsedWithAdCount = s.movesUsedWithAdCount,
            reviveUsedWithAdCount = s.reviveUsedWithAdCount,
            movesUsedWithCoinCount = s.movesUsedWithCoinCount,
            reviveUsedWithCoinCount = s.reviveUsedWithCoinCount,
        };
        p.heliBoosterVehicleIDs.AddRange(s.heliBoosterVehicleIDs);
        p.hintBoosterVehicleIDs.AddRange(s.hintBoosterVehicleIDs);
        return p;
    }

    public void SendStart() =>
        AnalyticsHelper.SendLevelEvent(Build().StartParameters(), DefinedEventType.LevelStarted);

    /// <summary>The fail panel is up: the first-time funnel step and the fail event with its cause.</summary>
    public void SendFail(bool isPedestrianCrash)
    {
        AnalyticsHelper.SendLevelFTUE(PersistenceManager.GetLevelIndex(), "Fail", false);
        AnalyticsHelper.SendLevelEvent(
            Build().FailParameters(isPedestrianCrash ? LevelEventParameters.FAIL_PEDESTRIAN_CRASH : LevelEventParameters.FAIL_OUT_OF_MOVES),
            DefinedEventType.LevelFailed);
    }

    /// <summary>The HUD's restart: the attempt ends as a fail of the kind "restart".</summary>
    public void SendRestart() =>
        AnalyticsHelper.SendLevelEvent(Build().FailParameters(LevelEventParameters.FAIL_RESTART), DefinedEventType.LevelFailed);

    /// <summary>The coins (or prize) a won level paid, as an inventory gain.</summary>
    public void SendRewardGained(RewardData reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        AnalyticsHelper.SendInventoryEvent(new Dictionary<string, object>
        {
            ["user_id"] = PersistenceManager.GetUserID(),
            ["level_index"] = Text(PersistenceManager.GetLevelIndex()),
            ["attempt_count"] = Text(_session.currentAttemptCount),
            ["gain_amount"] = reward.AsRewardString(),
            ["inventory_counts"] = InventoryHelper.GetInventoryCounts(),
            ["source"] = "level_success",
        }, AnalyticsHelper.INVENTORY_GAIN);
    }

    /// <param name="mainLevel">The main level as it stood when the level was won, before it advances.</param>
    /// <param name="skipType">Empty for a won level; the kind of skip otherwise.</param>
    public void SendSuccess(int mainLevel, bool isSkip, string skipType)
    {
        AnalyticsHelper.SendLevelFTUE(mainLevel, "Success", false);
        AnalyticsHelper.SendLevelEvent(Build().SuccessParameters(isSkip ? skipType : LevelEventParameters.SUCCESS), DefinedEventType.LevelSucceeded);
        AnalyticsHelper.SendAppsFlyerLevelCompleteEvent(mainLevel);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
