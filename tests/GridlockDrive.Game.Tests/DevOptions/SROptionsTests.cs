/*
 * Checks the developer options by setting or calling them on the shared SROptions.Current and then
 * reading the effect where the game keeps it: stored preferences, start parameters, the running
 * level or the game clock. The fixture records the property names the options announce, so tests
 * can also check that displays are told of a change. Tests that load a level put its text into
 * files, call the option, and then use RunLevelStart to get through the scene switch. The last two
 * tests cover the registry, which turns the options into the named, ranged entries that a user
 * interface can step, cycle, write or invoke.
 */
using System.ComponentModel;
using Framework.Editor;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Play;
using GridlockDrive.Game.Tests.Play;
using Nork.Framework.Analytics;

namespace GridlockDrive.Game.Tests.DevOptions;

using Analytics = Nork.Framework.Analytics.Analytics;

/// <summary>The developer options against the real level scene, store and clock.</summary>
public sealed class SROptionsTests : PlayTest
{
    private static SROptions sr => SROptions.Current;

    /// <summary>
    /// Names from PropertyChanged in the order they were raised. A fresh fixture is made for each
    /// test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _changed = new();

    public SROptionsTests() => sr.PropertyChanged += OnChanged;

    public override void Dispose()
    {
        // SROptions.Current is static and outlives the fixture, so a handler left attached would
        // keep this instance alive and go on recording during later tests.
        sr.PropertyChanged -= OnChanged;
        base.Dispose();
    }

    private void OnChanged(object? sender, PropertyChangedEventArgs e) => _changed.Add(e.PropertyName!);

    /// <summary>Runs the frame that switches scenes and the one in which the level starts, with the recording HUD.</summary>
    private void RunLevelStart()
    {
        host.RunFrame();
        // The Initer exists only after the first frame has switched scenes, and the level starts
        // in the second, so the recording HUD has to be put in between the two.
        GameObject.FindObjectOfType<Initer>()!.uiManager = hud;
        host.RunFrame();
        Assert.Null(GameObject.FindObjectOfType<Initer>()!.failureLine);
        // The level was loaded by the options and not by StartLevel, so the vehicle list is
        // rebuilt here, ordered by ID to keep indexes stable.
        all = oracle.vehicles.OrderBy(v => v.vehicleID).ToList();
    }

    [Fact]
    public void LoadLevelInChallengeModeWithIndex80PlaysHardFile5AndAWinPaysNothing()
    {
        PersistenceManager.SetLevelIndex(40);
        PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 500);
        // Hard challenge 80 is the fifth hard file again (75 files, then from the start); nothing else is served.
        files["CHALLENGEHARD/L1000005"] = LevelText(Grids.ThreeLanes);

        sr.srLevelMode = SRLevelMode.Challenge;
        sr.LevelIndex = 80;
        Assert.Equal(80, sr.LevelIndex);
        // In challenge mode the index goes to the challenge number, and the player's main level of
        // 40 stays as it was.
        Assert.Equal(40, PersistenceManager.GetLevelIndex());
        sr.LoadLevel();
        RunLevelStart();

        Assert.Equal(LevelStartType.Hard, GameStartParameters.levelStartType);
        Assert.Equal(80, GameStartParameters.challengeIndex);
        // A challenge is reported as 1000000 plus its index, so 80 gives 1000080 and cannot be
        // taken for main level 80.
        Assert.Equal(1000080, Util.GetLevelIndexForAnalytics());
        Assert.Equal(3, gc.carCount);
        foreach (var v in all)
        {
            Tap(v);
        }
        RunUntil(() => gc.outcome == LevelOutcome.Succeeded, what: "the challenge is won");
        Run(5);

        Assert.Equal((InventoryItemType.Coins, 0), (gc.paidReward!.type, gc.paidReward.amount));
        Assert.Contains("success True Coins 0", hud.calls);
        // Coins and the main level are the same as before the win: the challenge pays a reward of
        // 0 coins and only its own state becomes completed.
        Assert.Equal(500, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(40, PersistenceManager.GetLevelIndex());
        Assert.Equal(ChallengeModeItemState.Completed, ChallengeModeHelper.GetStateForChallengeIndex(80, false));
    }

    [Theory]
    [InlineData(SRLevelMode.SuperHardChallenge, 3, "CHALLENGESUPERHARD/L1000003", LevelStartType.SuperHard)]
    [InlineData(SRLevelMode.Normal, 7, "Levels CSV/L7", LevelStartType.Normal)]
    public void LoadLevelStartsTheKindOfLevelTheModeNames(SRLevelMode mode, int index, string file, LevelStartType expected)
    {
        // A level from the command line gives way to the one the options name.
        LevelSelection.overrideLevel = 99;
        // Starts from a kind that neither case expects, so the right value can only come from the
        // options.
        GameStartParameters.levelStartType = LevelStartType.Hard;
        files[file] = LevelText(Grids.Lane);
        sr.srLevelMode = mode;
        sr.LevelIndex = index;
        sr.LoadLevel();
        RunLevelStart();

        Assert.Equal(expected, GameStartParameters.levelStartType);
        Assert.Equal(2, gc.carCount);
        Assert.Null(LevelSelection.overrideLevel);
        if (mode == SRLevelMode.Normal)
        {
            Assert.Equal(7, PersistenceManager.GetLevelIndex());
            // A main level carries no preset reward, unlike a challenge, which brings its own.
            Assert.Null(GameStartParameters.levelSuccessReward);
        }
    }

    [Fact]
    public void LevelIndexFollowsTheModeAndRefusesNumbersNoLevelHas()
    {
        // Two different numbers, 12 and 4, so that each read shows which of the two sources it
        // came from.
        PersistenceManager.SetLevelIndex(12);
        GameStartParameters.challengeIndex = 4;
        Assert.Equal(12, sr.LevelIndex);
        sr.srLevelMode = SRLevelMode.SuperHardChallenge;
        Assert.Equal(4, sr.LevelIndex);
        // Changing the mode changes what LevelIndex reads, so it has to be announced although
        // nobody set it.
        Assert.Contains(nameof(SROptions.LevelIndex), _changed);

        // Challenges end at 225, so 226 is the first number refused, and the old index of 4 must
        // survive the attempt.
        var tooBig = Assert.Throws<ArgumentOutOfRangeException>(() => sr.LevelIndex = 226);
        Assert.Contains("1 to 225", tooBig.Message);
        Assert.Equal(4, GameStartParameters.challengeIndex);

        sr.srLevelMode = SRLevelMode.Normal;
        Assert.Throws<ArgumentOutOfRangeException>(() => sr.LevelIndex = 0);
        Assert.Equal(12, PersistenceManager.GetLevelIndex());
        // Main levels are not held to the challenge limit, so 300 is accepted here, and the
        // challenge index is left alone.
        sr.LevelIndex = 300;
        Assert.Equal(300, PersistenceManager.GetLevelIndex());
        Assert.Equal(4, GameStartParameters.challengeIndex);
    }

    [Fact]
    public void LevelSuccessAndLevelFailEndTheRunningLevelAndNeedOne()
    {
        // No level has been started yet, so there is nothing to end and the option throws instead
        // of doing nothing.
        var none = Assert.Throws<InvalidOperationException>(() => sr.LevelSuccess());
        Assert.Contains("needs a running level", none.Message);

        StartLevel(Grids.ThreeLanes, level: 16);
        sr.LevelFail();
        Assert.Equal(LevelOutcome.Failed, gc.outcome);
        Assert.Contains("fail moves", hud.calls);

        StartLevel(Grids.ThreeLanes, level: 16);
        // Read after the failed level and before the win, so the difference below is only what the
        // win paid.
        var coins = PersistenceManager.GetInventoryItem(InventoryItemType.Coins);
        sr.LevelSuccess();
        Assert.Equal(LevelOutcome.Succeeded, gc.outcome);
        // A won main level pays one coin a vehicle and moves on, as a played win does.
        Assert.Equal(coins + 3, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(17, PersistenceManager.GetLevelIndex());
    }

    [Fact]
    public void GoToNextLevelMovesTheStoredLevelOnAndPlaysIt()
    {
        PersistenceManager.SetLevelIndex(5);
        // The stored level is 5, so the option must ask for the file of level 6, the only one
        // supplied.
        files["Levels CSV/L6"] = LevelText(Grids.Lane);
        sr.GoToNextLevel();
        Assert.Equal(6, PersistenceManager.GetLevelIndex());
        Assert.Contains(nameof(SROptions.LevelIndex), _changed);
        RunLevelStart();
        Assert.Equal(2, gc.carCount);
    }

    [Fact]
    public void CountsAreTheStoredInventoryAndReachItsDisplays()
    {
        var shown = new List<int>();
        InventoryHelper.RegisterTracker(InventoryItemType.GiveHintBooster, shown.Add);
        // The amounts a fresh store gives: no coins, three of each booster and one ticket.
        Assert.Equal((0, 3, 3, 1), (sr.Coin, sr.RemoveVehicle, sr.GiveHint, sr.Ticket));

        sr.Coin = 1234;
        sr.RemoveVehicle = 0;
        sr.GiveHint = 9;
        sr.Ticket = 5;
        Assert.Equal(1234, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.RemoveVehicleBooster));
        Assert.Equal(9, PersistenceManager.GetInventoryItem(InventoryItemType.GiveHintBooster));
        Assert.Equal(5, PersistenceManager.GetInventoryItem(InventoryItemType.WheelSpinTicket));
        // Only the latest value is compared, so the test does not depend on how many times the
        // tracker was called before.
        Assert.Equal(9, shown[^1]);
        // An exact comparison: one announcement for each assignment, in order, and none for
        // anything else.
        Assert.Equal(new[] { "Coin", "RemoveVehicle", "GiveHint", "Ticket" }, _changed);

        Assert.Throws<ArgumentOutOfRangeException>(() => sr.Coin = -1);
        Assert.Equal(1234, sr.Coin);
    }

    [Fact]
    public void AdAutoSuccessIsTheStoredTestFlag()
    {
        Assert.False(sr.AdAutoSuccess);
        sr.AdAutoSuccess = true;
        Assert.Equal(1, Prefs.GetInt("TestAdAutoSuccess"));
        Assert.True(PersistenceManager.GetTestAdAutoSuccess());
        sr.AdAutoSuccess = false;
        // The fallback of -1 tells a stored 0 from a missing key, so switching off is shown to
        // write the flag and not to remove it.
        Assert.Equal(0, Prefs.GetInt("TestAdAutoSuccess", -1));
    }

    [Fact]
    public void AB1003GroupWritesANumberInsideEachGroupAndReadsItBack()
    {
        // The test as shipped: 75 % of players in three groups.
        var test = new ABTest(new ABTestElement { Name = SROptions.AB_TEST_NAME, Percent = 0.75f, GroupCount = 3, IsAndroid = true });
        for (var group = 0; group <= 3; group++)
        {
            // The option writes a number inside the band of the wanted group. With 75 % shared by
            // three groups a band is 0.25 wide: 0.4 falls in the second, from 0.25 to 0.5, and 0.6
            // in the third.
            sr.AB1003Group = group;
            Assert.Equal(group, sr.AB1003Group);
            test.curPercent = -1f; // read the stored number afresh
            Assert.Equal(group, test.GroupId);
        }
        // The loop ends on group 3, so its number is the one left in the store.
        Assert.Equal(0.6f, Prefs.GetFloat("abtest_percentage_1030"));
    }

    [Theory]
    [InlineData(0.75f, 3)]
    [InlineData(0.76f, 0)]
    [InlineData(0.5f, 2)]
    [InlineData(0.51f, 3)]
    [InlineData(0.25f, 1)]
    [InlineData(0.26f, 2)]
    [InlineData(0f, 1)]
    public void AB1003GroupReadsTheStoredNumberByItsBands(float stored, int group)
    {
        Prefs.SetFloat("abtest_percentage_1030", stored);
        Assert.Equal(group, sr.AB1003Group);
    }

    [Fact]
    public void AB1003GroupRefusesOtherGroupsAndKeepsTheStoredNumber()
    {
        // Nothing stored reads as 1, which is above 0.75: group 0.
        Assert.Equal(0, sr.AB1003Group);
        sr.AB1003Group = 2;
        foreach (var bad in new[] { -1, 4, 100 })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => sr.AB1003Group = bad);
            Assert.Contains("0, 1, 2 or 3", e.Message);
        }
        // 0.4 is the number written for group 2, so none of the three refused values touched the
        // store.
        Assert.Equal(0.4f, Prefs.GetFloat("abtest_percentage_1030"));
        Assert.Equal(2, sr.AB1003Group);
    }

    [Fact]
    public void AB1003GroupMovesTheRunningTestAtOnce()
    {
        Analytics.ResetForNewRun();
        Analytics.CreateOnStartup(new NorkSettings
        {
            ABTests = new List<ABTestElement> { new() { Name = "1030", Percent = 0.75f, GroupCount = 3, IsAndroid = true } },
        });
        Prefs.SetFloat("abtest_percentage_1030", 0.1f);
        // This read makes the running test pick up 0.1, which is group 1. The test then holds on
        // to that number, so the option has to refresh the running test as well as the store for
        // the next read to give 3.
        Assert.Equal(1, Analytics.GetGroupForABTest("1030"));
        sr.AB1003Group = 3;
        Assert.Equal(3, Analytics.GetGroupForABTest("1030"));
    }

    [Fact]
    public void TheTimeConsoleStepsTheGameClockStoresItAndResetsForTheRun()
    {
        Assert.Equal("2026-12-23 12:00:00", sr.UTC_TIME);
        Assert.Equal("0::0::0", sr.UTC_TIME_OFFSET);

        // These three only collect a pending step. The clock does not move until AddTimeSpan
        // applies them together and sets them back to 0.
        sr.TimeDayOffset = 1;
        sr.TimeHourOffset = 2;
        sr.TimeMinutesOffset = 30;
        Assert.Equal((1, 2, 30), (sr.TimeDayOffset, sr.TimeHourOffset, sr.TimeMinutesOffset));
        sr.AddTimeSpan();
        Assert.Equal("2026-12-24 14:30:00", sr.UTC_TIME);
        Assert.Equal("1::2::30", sr.UTC_TIME_OFFSET);
        // The offset is stored in seconds: 86400 for the day, 7200 for two hours and 1800 for
        // thirty minutes make 95400.
        Assert.Equal(95400, Prefs.GetInt(DateTimeUtils.TIME_OFFSET_KEY));
        Assert.Equal((0, 0, 0), (sr.TimeDayOffset, sr.TimeHourOffset, sr.TimeMinutesOffset));
        Assert.Contains(nameof(SROptions.UTC_TIME), _changed);
        // The league's week moves with it; the device's day does not.
        Assert.Equal(3, DateTimeUtils.GetDayOfWeekUTC());
        Assert.Equal((Noon - DateTime.UnixEpoch).Days, DateTimeUtils.GetDayUTC());

        // Steps add up, and may go back.
        sr.TimeDayOffset = -1;
        sr.TimeMinutesOffset = -45;
        sr.AddTimeSpan();
        // One day, 2:30 less one day and 45 minutes leaves 1:45, which is 6300 seconds.
        Assert.Equal("0::1::45", sr.UTC_TIME_OFFSET);
        Assert.Equal(6300, Prefs.GetInt(DateTimeUtils.TIME_OFFSET_KEY));

        // Left pending on purpose: the reset must clear steps that were never applied as well as
        // the offset itself.
        sr.TimeHourOffset = 5;
        sr.ResetTimeOffset();
        Assert.Equal("2026-12-23 12:00:00", sr.UTC_TIME);
        Assert.Equal("0::0::0", sr.UTC_TIME_OFFSET);
        Assert.Equal(0, sr.TimeHourOffset);
        // Only this run forgets it: the stored offset comes back with the next start.
        Assert.Equal(6300, Prefs.GetInt(DateTimeUtils.TIME_OFFSET_KEY));
        DateTimeUtils.ReloadForNewRun();
        // The stored 6300 seconds are read again, so noon becomes 13:45.
        Assert.Equal("2026-12-23 13:45:00", sr.UTC_TIME);
    }

    [Fact]
    public void ResetAllDataErasesTheStoreQuitsAndTheNextStartIsAFirstLaunch()
    {
        // A real file under a unique name, because the test closes the store and opens it again,
        // and separate runs must not share it.
        var dir = Path.Combine(Path.GetTempPath(), "gd-dev-reset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "store.db");
        try
        {
            Prefs.Open(path);
            PersistenceManager.SetLevelIndex(42);
            PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 900);
            PersistenceManager.SetConsentAccepted(true);
            PersistenceManager.SetFirstAppLaunch(0);
            _ = PersistenceManager.GetUserID();
            Prefs.SetInt(DateTimeUtils.TIME_OFFSET_KEY, 3600);

            sr.ResetAllData();
            Assert.True(Application.isQuitting);
            Assert.Equal(0, Prefs.store.count);
            // Something still writes in the frame that quits; it goes too once the loop has stopped.
            PersistenceManager.SetPlaytimeInSeconds(601);
            Assert.Equal(0, host.Run());
            Assert.Equal(0, Prefs.store.count);
            Prefs.Close();

            // The next start.
            Prefs.Open(path);
            DateTimeUtils.ReloadForNewRun();
            // Counted on the reopened file, so the erase is shown to have reached the disk and not
            // just the copy in memory.
            Assert.Equal(0, Prefs.store.count);
            // 1 is the value for a missing key. The test stored 0 earlier, so this shows that the
            // old value is gone.
            Assert.Equal(1, PersistenceManager.GetFirstAppLaunch());
            Assert.False(PersistenceManager.GetConsentAccepted());
            Assert.Equal(1, PersistenceManager.GetLevelIndex());
            Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Coins));
            Assert.Equal(TimeSpan.Zero, DateTimeUtils.SRTimeSpanUTC);
        }
        finally
        {
            // Runs on failure too. The file is closed before its folder is deleted, and the
            // in-memory store is put back because Prefs is shared by other tests.
            Prefs.Close();
            Prefs.OpenInMemory();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void LeagueTypeAndTrophiesAreForcedIntoTheLeagueRecord()
    {
        Assert.Equal(LeagueType.Bronze, sr.LeagueType);
        sr.LeagueType = LeagueType.Ruby;
        sr.LeagueTotalProgress = 345;
        // Both options write into one stored record, so setting the progress must keep the league
        // set just before it.
        var stored = Json.Deserialize<LeaguePersistedData>(Prefs.GetString("LeaguePersistedData"));
        Assert.Equal((LeagueType.Ruby, 345), (stored.LeagueType, stored.TotalProgress));
        Assert.Equal((LeagueType.Ruby, 345), (sr.LeagueType, sr.LeagueTotalProgress));
        Assert.Equal(new[] { "LeagueType", "LeagueTotalProgress" }, _changed);

        // A cast lets an enum hold a number with no named member, so the option has to check for
        // that itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => sr.LeagueType = (LeagueType)9);
        Assert.Throws<ArgumentOutOfRangeException>(() => sr.LeagueTotalProgress = -1);
        Assert.Equal((LeagueType.Ruby, 345), (sr.LeagueType, sr.LeagueTotalProgress));
    }

    [Fact]
    public void LevelRaceProgressIsSetOnlyWhileARaceRuns()
    {
        var none = Assert.Throws<InvalidOperationException>(() => sr.LevelRaceProgress = 3);
        Assert.Contains("no level race is running", none.Message);
        // The refused write must not enter the player into a race as a side effect.
        Assert.Equal(LevelRaceState.NotParticipated, LevelRaceHelper.GetState());
        Assert.Equal(0, sr.LevelRaceProgress);

        PersistenceManager.SetLevelIndex(6);
        LevelRaceHelper.Participate();
        // Moves the clock away from the moment of joining, so a stamp left over from the start of
        // the race would not match the one expected below.
        clock.Advance(TimeSpan.FromMinutes(10));
        sr.LevelRaceProgress = 4;
        Assert.Equal(4, sr.LevelRaceProgress);
        var stored = Json.Deserialize<LevelRacePersistedData>(Prefs.GetString("levelRacePersistedData"));
        Assert.Equal(4, stored.levelsPassed);
        // Stamped now, on the local clock the race runs on.
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochLocal(), stored.lastProgressSeconds);
        Assert.Contains(nameof(SROptions.LevelRaceProgress), _changed);
        Assert.Throws<ArgumentOutOfRangeException>(() => sr.LevelRaceProgress = -2);
        Assert.Equal(4, sr.LevelRaceProgress);
    }

    [Fact]
    public void TheRegistryListsTheOptionsByCategoryInOrderWithTheirShownNames()
    {
        var options = DevOptionRegistry.Build(sr);
        // The order is part of the result: categories come in display order, and the options
        // listed below follow it category by category.
        Assert.Equal(
            new[] { "Test", "Other", "Events", "---Time Console---", "---TimeSpan DEV TEST ---" },
            DevOptionRegistry.Categories(options));
        Assert.Equal(
            new[]
            {
                "LevelIndex", "srLevelMode", "LoadLevel", "LeagueType", "Coin", "RemoveVehicle", "GiveHint", "Ticket", "LevelSuccess", "LevelFail",
                "GoToNextLevel", "ExportLastAttempt", "OpenMediationDebugger", "AdAutoSuccess", "ResetAllData", "AB1003Group",
                "LevelRaceProgress", "LeagueTotalProgress",
                "DAY OFFSET", "HOUR OFFSET", "MINUTE OFFSET", "Add Time Offset", "Reset Time Properties", "UTC_TIME_OFFSET", "UTC_TIME",
            },
            options.Select(o => o.displayName));
        // Keyed by member name, which can differ from the shown name: AddTimeSpan is shown as Add
        // Time Offset.
        var kinds = options.ToDictionary(o => o.name, o => o.kind);
        Assert.Equal(DevOptionKind.Number, kinds["Coin"]);
        Assert.Equal(DevOptionKind.Choice, kinds["srLevelMode"]);
        Assert.Equal(DevOptionKind.Choice, kinds["LeagueType"]);
        Assert.Equal(DevOptionKind.Toggle, kinds["AdAutoSuccess"]);
        Assert.Equal(DevOptionKind.Action, kinds["AddTimeSpan"]);
        // UTC_TIME can only be read, so it is listed as text, without a way to change it.
        Assert.Equal(DevOptionKind.Text, kinds["UTC_TIME"]);
        Assert.Equal((0, 3), (options.Single(o => o.name == "AB1003Group").min, options.Single(o => o.name == "AB1003Group").max));
    }

    [Fact]
    public void AnOptionStepsInsideItsRangeCyclesItsChoicesAndPassesOnTheOptionsOwnError()
    {
        var options = DevOptionRegistry.Build(sr);
        DevOption O(string name) => options.Single(o => o.name == name);

        sr.AB1003Group = 3;
        // A step is held inside the range: up from 3 stays at 3, and five down from 3 stops at 0.
        // Write does not adjust its value and throws instead.
        O("AB1003Group").Step(1);
        Assert.Equal(3, sr.AB1003Group);
        O("AB1003Group").Step(-5);
        Assert.Equal(0, sr.AB1003Group);
        var outside = Assert.Throws<ArgumentOutOfRangeException>(() => O("AB1003Group").Write(7));
        Assert.Contains("0 to 3", outside.Message);

        // Normal is the first mode, so one step back wraps round to the last, and one step on from
        // there returns to Normal.
        O("srLevelMode").Cycle(-1);
        Assert.Equal(SRLevelMode.SuperHardChallenge, sr.srLevelMode);
        O("srLevelMode").Cycle(1);
        Assert.Equal(SRLevelMode.Normal, sr.srLevelMode);

        // The option's own exception, not reflection's wrapper.
        var missing = Assert.Throws<InvalidOperationException>(() => O("LevelFail").Invoke());
        Assert.Contains("needs a running level", missing.Message);
        Assert.Throws<InvalidOperationException>(() => O("UTC_TIME").Write("x"));
    }
}
