using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Shell;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The league in the menu the game builds: its button, its screens and its flow step.</summary>
public sealed class LeagueInMenuTests : MenuTest
{
    [Fact]
    public void AtLevelFourteenTheMenuHoldsItsFlowOnTheRankScreenUntilThePlayerJoins()
    {
        PersistenceManager.SetLevelIndex(14);
        PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC()); // only the league has something to show
        OpenMenu();
        RunFor(MenuFlowManager.START_DELAY + 0.05f);
        var rank = Screen<LeagueRankScreen>();
        Assert.True(rank.gameObject.activeSelf);
        Assert.True(playButton.isLocked);

        RunFor(1.5f);
        Tap(rank.startButton!);
        var board = Screen<LeagueLeaderboradScreen>();
        Assert.True(board.gameObject.activeSelf);
        Assert.True(playButton.isLocked);
        Tap(board.continueButton!);
        Assert.False(MenuFlowManager.Instance!.flowInProgress);
        Assert.False(playButton.isLocked);
        Assert.True(LeagueHelper.IsActive());
        Assert.NotNull(Engine.Core.GameObject.FindObjectOfType<LeagueButton>());
    }
}
