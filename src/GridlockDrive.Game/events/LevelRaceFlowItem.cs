using GridlockDrive.Game.Events;
using Nork;

namespace Menu.MenuFlowItems;

/// <summary>Menu flow step: the race offer after a win at an offer level, or the final standings of a race that has ended.</summary>
public sealed class LevelRaceFlowItem : IFlowItem
{
    private readonly bool _afterWin;

    /// <param name="afterWin">The menu was reached by winning a level.</param>
    public LevelRaceFlowItem(bool afterWin) => _afterWin = afterWin;

    public bool DoesEnableInput() => false;

    /// <summary>The screen this step opens now, or null when it has nothing to show.</summary>
    public Type? ScreenToShow()
    {
        if (!LevelRaceHelper.IsAvailable())
        {
            return null;
        }
        if (_afterWin && LevelRaceHelper.ShouldShowIntroAtFlow(PersistenceManager.GetLevelIndex()))
        {
            return typeof(LevelRaceIntroScreen);
        }
        if (LevelRaceHelper.GetState() == LevelRaceState.InRace && LevelRaceHelper.IsEnded())
        {
            return typeof(LevelRaceLeaderboardEndScreen);
        }
        return null;
    }

    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var type = ScreenToShow();
        if (type == null)
        {
            onComplete();
            return;
        }
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.isAlive || screens.ShowScreen(type, onComplete) == null)
        {
            // The flow must not wait on a screen that is not there.
            Log.Warning($"[level race] the scene '{SceneManager.activeScene?.name}' has no {type.Name}; the race waits for the next visit");
            onComplete();
        }
    }
}
