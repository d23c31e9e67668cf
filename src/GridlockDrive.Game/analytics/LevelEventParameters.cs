using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Analytics;

/// <summary>
/// The figures of one level attempt that its analytics events report, and the parameter sets built
/// from them. The level session fills the fields as play goes on; every value is sent as decimal text
/// except "trophies_earned".
/// </summary>
public sealed class LevelEventParameters
{
    public const string FAIL_PEDESTRIAN_CRASH = "pedestrian_crash";
    public const string FAIL_OUT_OF_MOVES = "out_of_moves";
    public const string FAIL_RESTART = "restart";
    public const string SUCCESS = "success";
    public const int MOVE_SEQUENCE_LENGTH = 60;

    public string userId = "";
    public int levelIndex;
    public int mainLevelIndex;
    public int attemptCount;
    public string attemptGuid = "";
    public string levelType = "normal_level";
    public int moveLimit;
    public int carCount;
    public int pedestrianCount;
    public int bulldozerCount;
    public int obstacleCount;
    public int trafficLightCount;
    public string inventoryCounts = "";
    public string equippedVehicleSkin = "";
    public string equippedTrailSkin = "";
    public string equippedEnvironmentSkin = "";
    public bool isSoundEnabled;

    public int movesLeft;
    public int movesUsed;
    public int completedCarCount;
    public float levelTime;
    public string moveOrder = "";
    public int redLightPassCount;
    public int obstacleCrashedCount;
    public int movesUsedWithAdCount;
    public int reviveUsedWithAdCount;
    public int movesUsedWithCoinCount;
    public int reviveUsedWithCoinCount;
    public List<int> heliBoosterVehicleIDs = new();
    public List<int> hintBoosterVehicleIDs = new();

    /// <summary>"boss_level" for a boss level, else by how the level was started.</summary>
    public static string LevelType(bool isBossLevel, LevelStartType startType) =>
        isBossLevel ? "boss_level" : startType switch
        {
            LevelStartType.Normal => "normal_level",
            LevelStartType.Hard => "hard_level",
            LevelStartType.SuperHard => "super_hard_level",
            _ => throw new ArgumentOutOfRangeException(nameof(startType), startType, "not a level start type"),
        };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Ids(List<int> ids) => string.Concat(ids.Select(id => Text(id) + ","));

    /// <summary>The set of <c>LevelStarted</c>.</summary>
    public Dictionary<string, object> StartParameters() => new()
    {
        ["user_id"] = userId,
        ["level_index"] = Text(levelIndex),
        ["main_level_index"] = Text(mainLevelIndex),
        ["attempt_count"] = Text(attemptCount),
        ["attempt_guid"] = attemptGuid,
        ["move_limit"] = Text(moveLimit),
        ["car_count"] = Text(carCount),
        ["pedestrian_count"] = Text(pedestrianCount),
        ["level_type"] = levelType,
        ["element_counts"] = string.Join(",", Text(trafficLightCount), Text(bulldozerCount), Text(obstacleCount), Text(pedestrianCount)),
        ["inventory_counts"] = inventoryCounts,
        ["equipped_vehicle_skin"] = equippedVehicleSkin,
        ["equipped_trail_skin"] = equippedTrailSkin,
        ["equipped_environment_skin"] = equippedEnvironmentSkin,
        ["is_sound_enabled"] = isSoundEnabled ? "True" : "False",
    };

    /// <summary>The base of the end events (fail, success, restart).</summary>
    public Dictionary<string, object> EndParameters() => new()
    {
        ["user_id"] = userId,
        ["level_index"] = Text(levelIndex),
        ["main_level_index"] = Text(mainLevelIndex),
        ["attempt_count"] = Text(attemptCount),
        ["attempt_guid"] = attemptGuid,
        ["remaining_moves"] = Text(movesLeft),
        ["moves_used"] = Text(movesUsed),
        ["car_count"] = Text(carCount),
        ["pedestrian_count"] = Text(pedestrianCount),
        ["completed_car_count"] = Text(completedCarCount),
        ["level_time"] = levelTime.ToString(CultureInfo.InvariantCulture),
        ["move_sequence"] = moveOrder.Length > MOVE_SEQUENCE_LENGTH ? moveOrder[..MOVE_SEQUENCE_LENGTH] : moveOrder,
        ["level_type"] = levelType,
        ["element_metrics"] = Text(redLightPassCount) + "," + Text(obstacleCrashedCount),
        // Six fields; the second and fifth are kept for a kind of offer the game does not make.
        ["extra_metrics"] = string.Join(",", Text(movesUsedWithAdCount), "0", Text(reviveUsedWithAdCount), Text(movesUsedWithCoinCount), "0", Text(reviveUsedWithCoinCount)),
        ["inventory_counts"] = inventoryCounts,
        ["helicopter_booster_vehicle_ids"] = Ids(heliBoosterVehicleIDs),
        ["hint_booster_vehicle_ids"] = Ids(hintBoosterVehicleIDs),
    };

    /// <summary><c>LevelFailed</c>: "pedestrian_crash", "out_of_moves" or "restart".</summary>
    public Dictionary<string, object> FailParameters(string failType)
    {
        if (failType is not (FAIL_PEDESTRIAN_CRASH or FAIL_OUT_OF_MOVES or FAIL_RESTART))
        {
            throw new ArgumentException($"'{failType}' is not a fail type; use {FAIL_PEDESTRIAN_CRASH}, {FAIL_OUT_OF_MOVES} or {FAIL_RESTART}", nameof(failType));
        }
        var map = EndParameters();
        map["fail_type"] = failType;
        return map;
    }

    /// <summary><c>LevelSucceeded</c>: "success", or the kind of skip ("side_skip", "boss_skip", "level_fail_skip").</summary>
    public Dictionary<string, object> SuccessParameters(string successType)
    {
        ArgumentException.ThrowIfNullOrEmpty(successType);
        var map = EndParameters();
        map["success_type"] = successType;
        return map;
    }

    /// <summary>
    /// The set of "trophy_league_progress". <paramref name="rankParameters"/> are the extra rank
    /// entries the league adds; "user_id" and the device id are added by the sender.
    /// </summary>
    public Dictionary<string, object> LeagueProgressParameters(string leagueInfo, int leagueRemainingSecs, int leagueScore, int leagueRank,
        bool multiplierActive, int trophiesEarned, IDictionary<string, object>? rankParameters = null)
    {
        ArgumentNullException.ThrowIfNull(leagueInfo);
        var map = new Dictionary<string, object>
        {
            ["level_index"] = Text(levelIndex),
            ["main_level_index"] = Text(mainLevelIndex),
            ["attempt_no"] = Text(attemptCount),
            ["level_attempt_uuid"] = attemptGuid,
            ["level_type"] = levelType,
            ["inventory_counts"] = inventoryCounts,
            ["league_info"] = leagueInfo,
            ["league_remaining_secs"] = Text(leagueRemainingSecs),
            ["league_score"] = Text(leagueScore),
            ["league_rank"] = Text(leagueRank),
            ["trophy_multiplier"] = multiplierActive ? "1" : "0",
            ["trophies_earned"] = trophiesEarned,
        };
        if (rankParameters != null)
        {
            foreach (var (key, value) in rankParameters)
            {
                map[key] = value;
            }
        }
        return map;
    }

    /// <summary>"league_info": id, type, end-of-league entries, join time and end-of-week timestamp.</summary>
    public static string LeagueInfo(string leagueId, int leagueType, int endOfLeagueEntries, int joinTimeSeconds, int endOfWeekTimestamp) =>
        string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4}", leagueId, leagueType, endOfLeagueEntries, joinTimeSeconds, endOfWeekTimestamp);
}
