using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Tests.Gifts;
using GridlockDrive.Game.Tests.Shell;
using Menu.MenuFlowItems;

namespace GridlockDrive.Game.Tests.Challenge;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>The trophy boost's button, screens and countdown in the game's own menu.</summary>
public sealed class MultiplierMenuTests : MenuTest
{
    private readonly RecordingPlatform _reports = new();
    private readonly List<string> _flow = new();

    public MultiplierMenuTests()
    {
        Analytics.Register(_reports);
        online = true;
        PersistenceManager.SetTestAdAutoSuccess(true);
        PersistenceManager.SetLeagueFirstEncounterBool(true);
    }

    private static MultiplierButton button => MultiplierButton.instance!;

    private int Starts => _reports.custom.Count(e => e.name == "trophy_multiplier_start");

    private void Open(params IFlowItem[] items)
    {
        new GameObject("AdManager").AddComponent<AdManager>();
        OpenMenu(_ => items.ToList());
        RunFor(MenuFlowManager.START_DELAY + 0.1f);
    }

    [Fact]
    public void TheFirstMeetingShowsTheButtonThenTheIntroAndTheClaimStartTwoRunsAndTheCountdown()
    {
        PersistenceManager.SetLevelIndex(30);
        var next = new ScriptedItem("next", _flow);
        Open(new MultiplierButtonFlowItem(), next);
        Assert.Equal(MultiplierButton.AppearForceState, button.animator!.currentState);
        Assert.True(button.tutorialHand!.activeSelf);
        Assert.Empty(_flow);
        RunFor(1.4f);
        Assert.Equal(new[] { "next" }, _flow); // the flow went on after the entrance
        Assert.Equal(30, Prefs.GetInt("MultiplierFirstEncounterLevel", 0));

        Tap(button.button!);
        var intro = Screen<MultiplierIntroScreen>();
        Assert.True(intro.gameObject.activeSelf);
        Assert.True(intro.particles!.activeSelf);
        Assert.False(button.tutorialHand.activeSelf);

        Tap(intro.claimButton!);
        var reward = Screen<MultiplierTrophyRewardScreen>();
        Assert.False(intro.gameObject.activeSelf);
        Assert.True(reward.gameObject.activeSelf);
        Assert.Equal("15m 3s", reward.durationText!.text);
        Assert.Equal(1, MultiplierHelper.GetPersistedData().MultiplierId);

        clock.Advance(TimeSpan.FromSeconds(4));
        Tap(reward.claimButton!);
        Assert.False(reward.gameObject.activeSelf);
        Assert.Equal(2, MultiplierHelper.GetPersistedData().MultiplierId);
        Assert.Equal(2, MultiplierHelper.GetPersistedData().WeeklyMultiplierId);
        Assert.Equal(2, Starts);
        Assert.Equal(903, MultiplierHelper.GetRemainingSeconds(0)); // the claim restarted the window
        Assert.False(button.button!.interactable);
        Assert.Equal(MultiplierButton.EnterPlayButtonState, button.animator.currentState);
        Assert.Equal(MenuPlayButton.X2EnterState, playButton.animator!.currentState);
        var countdown = button.GetComponentInChildren<MultiplierCountdown>()!;
        Assert.True(countdown.isRunning);
        Assert.Equal("15m 3s", countdown.text!.text);

        clock.Advance(TimeSpan.FromSeconds(63));
        RunFor(1.1f);
        Assert.Equal("14m 0s", countdown.text.text);

        clock.Advance(TimeSpan.FromSeconds(840));
        RunFor(1.1f);
        Assert.False(countdown.isRunning);
        Assert.True(button.button.interactable);
        Assert.True(button.multiplierIcon!.activeSelf);
        Assert.Equal(MultiplierButton.AppearState, button.animator.currentState);
        Assert.Equal(MenuPlayButton.X2FinishedState, playButton.animator.currentState);
    }

    [Fact]
    public void AfterTheFirstRunATapGoesStraightToTheVideoAndTheRewardScreen()
    {
        PersistenceManager.SetLevelIndex(40);
        MultiplierHelper.StartEvent();
        clock.Advance(TimeSpan.FromHours(1));
        Open();
        RunFor(0.6f);
        Assert.Equal(MultiplierButton.AppearState, button.animator!.currentState);
        Assert.False(button.tutorialHand!.activeSelf);
        Tap(button.button!);
        Assert.False(Screen<MultiplierIntroScreen>().gameObject.activeSelf);
        Assert.True(Screen<MultiplierTrophyRewardScreen>().gameObject.activeSelf);
        Assert.Equal(1, MultiplierHelper.GetPersistedData().MultiplierId); // only the claim starts a run
    }

    [Fact]
    public void AFailedVideoLeavesTheBoostAsItWas()
    {
        PersistenceManager.SetLevelIndex(30);
        PersistenceManager.SetTestAdAutoSuccess(false);
        Open();
        button.OpenMultiplierPopUp();
        Frames(1);
        var intro = Screen<MultiplierIntroScreen>();
        Tap(intro.claimButton!);
        Assert.True(intro.gameObject.activeSelf);
        Assert.False(Screen<MultiplierTrophyRewardScreen>().gameObject.activeSelf);
        Assert.Equal(MultiplierState.NotParticipated, MultiplierHelper.GetState());
        Assert.Equal(0, Starts);
        Tap(intro.cancelButton!);
        Assert.False(intro.gameObject.activeSelf);
        Assert.False(intro.particles!.activeSelf);
    }

    [Theory]
    [InlineData(17, false)]
    [InlineData(18, false)] // not available until five levels after the league (14)
    [InlineData(19, true)]
    public void TheFlowShowsTheEntranceOnlyWhereTheBoostIsNew(int level, bool shown)
    {
        PersistenceManager.SetLevelIndex(level);
        var next = new ScriptedItem("next", _flow);
        Open(new MultiplierButtonFlowItem(), next);
        Assert.Equal(shown ? Array.Empty<string>() : new[] { "next" }, _flow);
        Assert.Equal(shown, button.animator!.currentState == MultiplierButton.AppearForceState);
    }

    [Fact]
    public void AMenuOpenedDuringARunShowsTheCountdownAndAGoldPlayButton()
    {
        PersistenceManager.SetLevelIndex(40);
        MultiplierHelper.StartEvent();
        clock.Advance(TimeSpan.FromSeconds(300));
        // A challenge started long ago no longer speaks for the menu.
        MultiplierHelper.LevelStartTimeInSeconds = 5;
        Open();
        Assert.Equal(0, MultiplierHelper.LevelStartTimeInSeconds);
        Assert.True(playButton.x2Active);
        var countdown = button.GetComponentInChildren<MultiplierCountdown>()!;
        Assert.True(countdown.isRunning);
        Assert.Equal("10m 3s", countdown.text!.text);
        Assert.False(button.multiplierIcon!.activeSelf);
    }

    [Fact]
    public void APlayerWhoHasNotMetTheLeagueIsNotShownTheButton()
    {
        PersistenceManager.SetLeagueFirstEncounterBool(false);
        PersistenceManager.SetLevelIndex(30);
        var next = new ScriptedItem("next", _flow);
        Open(new MultiplierButtonFlowItem(), next);
        RunFor(0.5f);
        Assert.Equal(new[] { "next" }, _flow);
        Assert.Null(button.animator!.currentState);
        Assert.False(button.tutorialHand!.activeSelf);
        Assert.False(button.multiplierIcon!.activeSelf);
    }
}
