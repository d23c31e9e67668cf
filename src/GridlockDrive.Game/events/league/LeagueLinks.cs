using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>Points the level scene's league questions at the league: the success screen, the boss intro's trophies and title.</summary>
public static class LeagueLinks
{
    /// <summary>Sets the hooks; called whenever the scenes are registered, so a hook a test swapped is put back.</summary>
    public static void Install()
    {
        LevelSceneHooks.isLeagueActive = static () => LeagueHelper.IsActive() && LeagueHelper.IsDataUsable();
        LevelSceneHooks.currentLeagueTier = static () => (int)LeagueHelper.GetLeagueType();
        LevelSceneHooks.leagueTierTitles = static () => Enum.GetValues<LeagueType>().Select(LeagueArt.LeagueTitle).ToList();
        LevelSceneHooks.buildLeagueSuccessScreen = static root => LeagueLevelSuccessScreen.Build(root.transform);
    }
}
