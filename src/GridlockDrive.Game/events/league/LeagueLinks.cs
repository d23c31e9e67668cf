using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>Points the level scene's and the challenge's league questions at the league: the success screen, the boss intro, trophy badges, the multiplier's report.</summary>
public static class LeagueLinks
{
    /// <summary>Sets the hooks; called whenever the scenes are registered, so a hook a test swapped is put back.</summary>
    public static void Install()
    {
        LevelSceneHooks.isLeagueActive = static () => LeagueHelper.IsActive() && LeagueHelper.IsDataUsable();
        LevelSceneHooks.currentLeagueTier = static () => (int)LeagueHelper.GetLeagueType();
        LevelSceneHooks.leagueTierTitles = static () => Enum.GetValues<LeagueType>().Select(LeagueArt.LeagueTitle).ToList();
        LevelSceneHooks.buildLeagueSuccessScreen = static root => LeagueLevelSuccessScreen.Build(root.transform);
        Challenge.LeagueLink.isActive = static () => LeagueHelper.IsActive() && LeagueHelper.IsDataUsable();
        Challenge.LeagueLink.leagueType = static () => (int)LeagueHelper.GetLeagueType();
        Challenge.LeagueLink.firstEncounterLevel = LeagueHelper.GetFirstEncounterLevel;
        Challenge.LeagueLink.levelTypeProgressCount = LeagueHelper.GetLevelTypeProgressCount;
        Challenge.LeagueLink.startReport = static () => LeagueHelper.IsActive() && LeagueHelper.IsDataUsable()
            ? (LeagueHelper.LeagueInfo(), Text(LeagueHelper.GetLeagueTotalProgress()), Text(LeagueHelper.GetPlayerRank()))
            : ("0,0,0,0," + Text(DateTimeUtils.GetEndOfWeekTimestamp()), "0", "1");
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
