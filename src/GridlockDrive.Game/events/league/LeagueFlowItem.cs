using GridlockDrive.Game.Events;
using Nork;

namespace Menu.MenuFlowItems;

/// <summary>
/// Menu flow step: the rank screen for a player from level 14 who has not joined (on every visit until
/// they do), the leaderboard with its claim once the week is over; otherwise nothing.
/// </summary>
public sealed class LeagueFlowItem : IFlowItem
{
    public bool DoesEnableInput() => false;

    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var joined = LeagueHelper.IsActive();
        Type? screen = !joined && PersistenceManager.GetLevelIndex() >= LeagueHelper.OPEN_LEVEL ? typeof(LeagueRankScreen)
            : joined && LeagueHelper.IsWeekFinished() ? typeof(LeagueLeaderboradScreen)
            : null;
        if (screen == null)
        {
            onComplete();
            return;
        }
        if (!LeagueHelper.IsDataUsable())
        {
            onComplete(); // the table's fault was logged when it was read
            return;
        }
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.isAlive || screens.ShowScreen(screen, (false, (Action?)onComplete)) == null)
        {
            Log.Warning($"[league] the scene '{SceneManager.activeScene?.name}' has no {screen.Name}; the league waits for the next visit");
            onComplete();
        }
    }
}
