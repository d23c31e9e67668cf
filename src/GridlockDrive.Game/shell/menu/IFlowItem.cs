using GridlockDrive.Game.Shell;
using Nork;

namespace Menu.MenuFlowItems;

/// <summary>One step of the menu flow: it shows what it has to show, if anything, and then says it is done.</summary>
public interface IFlowItem
{
    /// <summary>Does the step's work and calls <paramref name="onComplete"/> exactly once when done (at once when there is nothing to show).</summary>
    void Process(Action onComplete);

    /// <summary>True when the play button may be unlocked before this step runs.</summary>
    bool DoesEnableInput() => false;
}

/// <summary>The steps of one menu flow, in the order they run.</summary>
public static class MenuFlowItemList
{
    /// <param name="afterWin">"isAfterWin" was set when the list was built: the menu was reached by winning a level.</param>
    public static List<IFlowItem> Build(bool afterWin) => new()
    {
        new GridlockDrive.Game.Challenge.ChallengeModeOpenFlowItem(),
        new LeagueFlowItem(),
        new GridlockDrive.Game.Challenge.MultiplierButtonFlowItem(),
        new LevelRaceFlowItem(afterWin),
        new DailyRewardFlowItem(),
        new SagaChestFlowItem(),
        new StoreReviewFlowItem(),
        new SagaProgressFlowItem(),
    };
}

/// <summary>The rate-us screen, when a rating is due.</summary>
public sealed class StoreReviewFlowItem : IFlowItem
{
    public void Process(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var rateUs = RateUsManager.Instance
            ?? throw new InvalidOperationException($"{nameof(StoreReviewFlowItem)} needs the {nameof(RateUsManager)}; the start-up scene makes it");
        if (!rateUs.ShouldShowRateUs())
        {
            onComplete();
            return;
        }
        var screens = ScreenManager.Instance
            ?? throw new InvalidOperationException($"{nameof(StoreReviewFlowItem)} needs a {nameof(ScreenManager)} in the menu");
        if (screens.ShowScreen<RateUsScreen>(onComplete) == null)
        {
            // The flow would wait for ever on a screen that is not there.
            Log.Error($"[menu] the menu has no {nameof(RateUsScreen)}; the rating is skipped");
            onComplete();
        }
    }
}
