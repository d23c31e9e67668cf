using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;

namespace GridlockDrive.Game.Challenge;

/// <summary>
/// What challenge mode and the multiplier ask of the league, in one place. Each answer is a delegate
/// the league points at its own helper; the defaults answer as a game without a running league does.
/// </summary>
public static class LeagueLink
{
    public const int FIRST_ENCOUNTER_DEFAULT = 14;

    /// <summary>The league week is running for this player.</summary>
    public static Func<bool> isActive = static () => false;

    /// <summary>The player's league tier (0 = the lowest), for the tier's pictures.</summary>
    public static Func<int> leagueType = static () => 0;

    /// <summary>The main level at which the player first met the league.</summary>
    public static Func<int> firstEncounterLevel = static () => Prefs.GetInt("LeagueFirstEncounterLevel", FIRST_ENCOUNTER_DEFAULT);

    /// <summary>Trophies a won level earns: by boss flag and start kind, doubled while the multiplier runs.</summary>
    public static Func<bool, LevelStartType, int> levelTypeProgressCount = DefaultTrophies;

    /// <summary>The league fields of a multiplier start report: "league_info", "league_score", "league_rank".</summary>
    public static Func<(string info, string score, string rank)> startReport = static () =>
        ("0,0,0,0," + DateTimeUtils.GetEndOfWeekTimestamp().ToString(CultureInfo.InvariantCulture), "0", "1");

    public static int DefaultTrophies(bool isBoss, LevelStartType startType)
    {
        var b = isBoss ? 30 : startType switch
        {
            LevelStartType.Hard => 20,
            LevelStartType.SuperHard => 40,
            _ => 10,
        };
        return MultiplierHelper.IsActive() ? b * MultiplierHelper.MULTIPLIER_AMOUNT : b;
    }

    internal static void ResetForNewRun()
    {
        isActive = static () => false;
        leagueType = static () => 0;
        firstEncounterLevel = static () => Prefs.GetInt("LeagueFirstEncounterLevel", FIRST_ENCOUNTER_DEFAULT);
        levelTypeProgressCount = DefaultTrophies;
        startReport = static () => ("0,0,0,0," + DateTimeUtils.GetEndOfWeekTimestamp().ToString(CultureInfo.InvariantCulture), "0", "1");
    }
}
