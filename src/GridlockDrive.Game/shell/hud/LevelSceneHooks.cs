using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Where the live events plug into the level scene's HUD and end panels. Each feature sets its entries
/// once (before a level scene is built); until then the plain panels and the coin-only boss reward show.
/// </summary>
public static class LevelSceneHooks
{
    /// <summary>A league is running: the win goes to the league's success screen and the boss intro shows trophies.</summary>
    public static Func<bool> isLeagueActive = () => false;

    /// <summary>The player's league tier (0 = lowest), to pick the boss intro's league title.</summary>
    public static Func<int> currentLeagueTier = () => 0;

    /// <summary>The league tiers' titles in tier order, for the boss intro.</summary>
    public static Func<IReadOnlyList<string>> leagueTierTitles = () => Array.Empty<string>();

    /// <summary>The trophy multiplier is running: the boss intro shows doubled trophies.</summary>
    public static Func<bool> isMultiplierActive = () => false;

    /// <summary>
    /// Builds the league's success screen into the panels layer, closed. It is opened with the pair
    /// (<see cref="State.RewardData"/> reward, <see cref="Level.LevelStartType"/> kind) when a league is active.
    /// </summary>
    public static Func<RectTransform, BaseScreen>? buildLeagueSuccessScreen;

    /// <summary>The level race wants its completion banner on the success panel.</summary>
    public static Func<bool> shouldShowRaceCompleteBanner = () => false;

    /// <summary>Builds the level race's completion banner into the success panel, hidden; it fills itself when shown.</summary>
    public static Func<RectTransform, Engine.Core.GameObject>? buildRaceCompleteBanner;

    /// <summary>Builds the daily quests' one-quest reminder into the panels layer, closed; the reminder badges on the level's buttons open it.</summary>
    public static Func<RectTransform, Engine.Core.GameObject>? buildQuestReminderScreen;

    /// <summary>
    /// Builds the challenge failure screen into the panels layer, closed; shown without a parameter when a
    /// challenge level's offer is refused. Without one, a retry-or-home panel stands in.
    /// </summary>
    public static Func<RectTransform, BaseScreen>? buildChallengeFailScreen;

    /// <summary>
    /// Builds the challenge success screen into the panels layer, closed; opened with the won challenge's
    /// <see cref="State.RewardData"/> when no league is active. Without one, the coin success panel shows.
    /// </summary>
    public static Func<RectTransform, BaseScreen>? buildChallengeSuccessScreen;

    /// <summary>Back to the plain panels, as before any feature plugged in.</summary>
    internal static void ResetForNewRun()
    {
        isLeagueActive = () => false;
        currentLeagueTier = () => 0;
        leagueTierTitles = () => Array.Empty<string>();
        isMultiplierActive = () => false;
        buildLeagueSuccessScreen = null;
        shouldShowRaceCompleteBanner = () => false;
        buildRaceCompleteBanner = null;
        buildQuestReminderScreen = null;
        buildChallengeFailScreen = null;
        buildChallengeSuccessScreen = null;
    }
}
