using GridlockDrive.Game.Events;
using GridlockDrive.Game.Shell;
using Nork;

namespace Menu.MenuFlowItems;

/// <summary>
/// Menu flow step: the daily reward, when one is due. Each step calls its completion exactly once;
/// at once when it has nothing to show.
/// </summary>
public sealed class DailyRewardFlowItem : IFlowItem
{
    private readonly Action<Action>? _show;

    /// <summary>Opens the daily reward through the menu's panels, or the scene's daily reward screen when the menu has none set.</summary>
    public DailyRewardFlowItem()
    {
    }

    /// <param name="showDailyRewardScreen">How the menu shows its daily reward panel with the flow's continuation.</param>
    public DailyRewardFlowItem(Action<Action> showDailyRewardScreen) =>
        _show = showDailyRewardScreen ?? throw new ArgumentNullException(nameof(showDailyRewardScreen));

    public bool DoesEnableInput() => false;

    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!DailyRewardHelper.ShouldGetDailyReward())
        {
            onComplete();
            return;
        }
        if (_show != null)
        {
            _show(onComplete);
            return;
        }
        if (MenuUIManager.instance is { isAlive: true, dailyRewardScreen: not null } ui)
        {
            ui.ShowDailyRewardScreen(onComplete);
            return;
        }
        var screen = GameObject.FindObjectsOfType<DailyRewardScreen>(includeInactive: true).FirstOrDefault(s => s.gameObject.scene == SceneManager.activeScene);
        if (screen == null)
        {
            // The flow must not wait for a panel that is not there.
            Log.Warning($"[daily reward] the scene '{SceneManager.activeScene?.name}' has no {nameof(DailyRewardScreen)}; the reward waits for the next visit");
            onComplete();
            return;
        }
        screen.Open(onComplete);
    }
}

/// <summary>Menu flow step: the Journey Gift of the level just won, once per level.</summary>
public sealed class SagaChestFlowItem : IFlowItem
{
    public bool DoesEnableInput() => false;

    /// <summary>The chest due now, or null: after a win, not shown yet for this level, and the level just won has one.</summary>
    public static SagaChestItemData? DueChest()
    {
        if (!PersistenceManager.GetAfterWin())
        {
            return null;
        }
        var level = PersistenceManager.GetLevelIndex();
        return PersistenceManager.GetLastClaimedJourneyGiftIndex() < level ? SagaChestHelper.GetDataForLevel(level - 1) : null;
    }

    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var chest = DueChest();
        if (chest == null)
        {
            onComplete();
            return;
        }
        var screens = ScreenManager.Instance;
        var opened = screens != null && screens.isAlive
            ? screens.ShowScreen<SagaChestScreen>((onComplete, chest.free_rewards, chest.ad_rewards))
            : null;
        if (opened == null)
        {
            Log.Warning($"[saga chest] no {nameof(SagaChestScreen)} in the scene '{SceneManager.activeScene?.name}'; the gift of level {chest.level} is skipped");
            onComplete();
        }
    }
}

/// <summary>Menu flow step: the saga track's one-step animation after a win. The play button may unlock before it.</summary>
public sealed class SagaProgressFlowItem : IFlowItem
{
    private readonly SagaManager? _manager;

    public SagaProgressFlowItem(SagaManager? manager = null) => _manager = manager;

    public bool DoesEnableInput() => true;

    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var manager = _manager ?? SagaManager.instance;
        if (manager == null || !manager.isAlive || !manager.shouldPlayProgressAnimation)
        {
            onComplete();
            return;
        }
        manager.PlayProgressAnimation(onComplete);
    }
}
