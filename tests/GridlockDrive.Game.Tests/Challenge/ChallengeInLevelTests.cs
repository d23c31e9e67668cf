using GridlockDrive.Engine.UI;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;

namespace GridlockDrive.Game.Tests.Challenge;

/// <summary>A challenge level with the level scene's own HUD: what its end shows and what leaving it stores.</summary>
public sealed class ChallengeInLevelTests : PlayTest
{
    private static UIManager ui => UIManager.instance ?? throw new InvalidOperationException("the level scene has no HUD");

    private void Press(Selectable control)
    {
        backend.script.Tap(Time.frameCount + 1, control.rectTransform.screenRect.center);
        Run(2);
    }

    private static void PlayChallenge(LevelStartType kind, int index, RewardData prize)
    {
        GameStartParameters.levelStartType = kind;
        GameStartParameters.challengeIndex = index;
        GameStartParameters.levelSuccessReward = prize;
        ChallengeModeHelper.UpdateChallengeProgress(index, ChallengeModeItemState.Available, kind == LevelStartType.SuperHard);
    }

    [Fact]
    public void AWonChallengeShowsItsOwnPrizeScreen()
    {
        PlayChallenge(LevelStartType.SuperHard, 6, new RewardData(InventoryItemType.GiveHintBooster, 2));
        StartLevel(Grids.ThreeLanes, level: 30, withHud: false);
        foreach (var v in all)
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome != LevelOutcome.Playing);
        var screen = GameObject.FindObjectOfType<ChallengeLevelSuccessScreen>()!;
        Assert.True(screen.gameObject.activeSelf);
        Assert.Equal("x2", screen.addedText!.text);
        Assert.Equal("Super Hard 6", screen.titleText!.text);
        Assert.False(ui.levelSuccessPanel!.gameObject.activeSelf);
        Assert.Equal(ChallengeModeItemState.Completed, ChallengeModeHelper.GetStateForChallengeIndex(6, true));
        Assert.Equal(30, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void RefusingTheOfferInAChallengeOpensTheChallengeFailureScreen()
    {
        PlayChallenge(LevelStartType.Hard, 9, new RewardData(InventoryItemType.Coins, 80));
        StartLevel(Grids.Lane, moveLimit: 0, level: 30, withHud: false);
        Tap(V(0));
        RunUntil(() => input.canTap, what: "the rewind");
        Tap(V(1));
        RunUntil(() => gc.isFailPanelShown, what: "the offer");
        Assert.Equal(ChallengeModeItemState.Failed, ChallengeModeHelper.GetStateForChallengeIndex(9, false));
        Press(ui.egoPanel!.gameObject.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Close"));
        var screen = GameObject.FindObjectOfType<ChallengeLevelFailedMovesScreen>()!;
        Assert.True(screen.gameObject.activeSelf);
        Assert.True(screen.retryButton!.gameObject.activeSelf);
        Assert.Equal("Hard 9", screen.challengeText!.text);
    }

    [Fact]
    public void LeavingAChallengeThroughTheSettingsHomeButtonStoresItFailed()
    {
        PlayChallenge(LevelStartType.Hard, 2, new RewardData(InventoryItemType.Coins, 80));
        StartLevel(Grids.ThreeLanes, level: 30, withHud: false);
        ui.SetSettingsPanel(true);
        Run(2);
        Press(ui.settingsPanel!.homeButton!);
        Assert.Equal(ChallengeModeItemState.Failed, ChallengeModeHelper.GetStateForChallengeIndex(2, false));
    }

    [Fact]
    public void ABossIntroDuringARunShowsSixtyTrophies()
    {
        LevelSceneHooks.isLeagueActive = () => true;
        try
        {
            MultiplierHelper.StartEvent();
            StartLevel(Grids.Lane, moveLimit: null, level: 23, withHud: false);
            var intro = ui.bossLevelIntroPanel!.GetComponent<BossLevelIntro>()!;
            Assert.Equal("60", intro.trophyAmountText!.text);
            Assert.True(intro.multiplierEffect!.activeSelf);
        }
        finally
        {
            LevelSceneHooks.isLeagueActive = () => false;
        }
    }
}
