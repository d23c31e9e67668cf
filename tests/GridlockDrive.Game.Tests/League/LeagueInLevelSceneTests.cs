using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.League;

/// <summary>The league in the level scene the game builds, with its own HUD: the boss intro's trophies and the league's success screen.</summary>
public sealed class LeagueInLevelSceneTests : PlayTest
{
    private static UIManager ui => UIManager.instance ?? throw new InvalidOperationException("the level scene has no HUD");

    [Fact]
    public void InALeagueTheBossIntroOffersTrophiesUnderThePlayersTier()
    {
        PersistenceManager.SetLevelIndex(17);
        LeagueHelper.StartFirstLeague();
        LeagueHelper.ForceSetLeagueType(LeagueType.Gold);
        StartLevel(Grids.Lane, moveLimit: null, level: 17, withHud: false);

        var intro = ui.bossLevelIntroPanel!.GetComponent<BossLevelIntro>()!;
        Assert.True(intro.rewardWithTrophy!.activeSelf);
        Assert.False(intro.rewardOnlyCoin!.activeSelf);
        Assert.Equal("30", intro.trophyAmountText!.text);
        Assert.Equal(6, intro.leagueTitles.Count);
        Assert.Equal(new[] { false, false, true, false, false, false }, intro.leagueTitles.Select(t => t.activeSelf));
        Assert.Equal("Gold League", intro.leagueTitles[2].GetComponent<Engine.UI.Text>()!.text);
    }

    [Fact]
    public void BeforeJoiningTheBossIntroOffersCoinsAndAWinShowsThePlainPanel()
    {
        StartLevel(Grids.Lane, moveLimit: null, level: 17, withHud: false);
        Assert.True(ui.bossLevelIntroPanel!.GetComponent<BossLevelIntro>()!.rewardOnlyCoin!.activeSelf);
        ui.OnBossLevelPlayClicked();
        Tap(V(1));
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");
        Run(2);
        Assert.True(ui.levelSuccessPanel!.gameObject.activeSelf);
        Assert.False(ui.levelSuccessPanelLeague!.gameObject.activeSelf);
    }

    [Fact]
    public void AWinInALeagueOpensTheLeaguesSuccessScreenWithTheTrophiesAndGoesToTheMenu()
    {
        PersistenceManager.SetLevelIndex(16);
        LeagueHelper.StartFirstLeague();
        StartLevel(Grids.Lane, moveLimit: null, level: 16, withHud: false);
        Tap(V(1));
        Tap(V(0));
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the win");

        var screen = Assert.IsType<LeagueLevelSuccessScreen>(ui.levelSuccessPanelLeague);
        Assert.True(screen.gameObject.activeSelf);
        Assert.False(ui.levelSuccessPanel!.gameObject.activeSelf);
        Assert.True(ui.isAnyPanelOpen);
        Assert.Equal(10, LeagueHelper.GetLeagueTotalProgress());
        Assert.Equal("x10", screen.trophyAmountText!.text);
        Assert.Equal("2", screen.rewardAmountTexts[0].text);

        RunUntil(() => screen.claimButton!.interactable, 180, "the claim button");
        screen.OnClaimClicked();
        RunUntil(() => SceneManager.activeScene?.name == GameScenes.Menu, 900, "the menu after the board's animation");
        Assert.Equal(PersistenceManager.GetInventoryItem(InventoryItemType.Coins), InventoryHelper.GetShown(InventoryItemType.Coins));
    }
}
