using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Gifts;

namespace GridlockDrive.Game.Tests.Challenge;

using Analytics = Nork.Framework.Analytics.Analytics;

public sealed class MultiplierHelperTests : ChallengeTest
{
    private readonly RecordingPlatform _reports = new();

    public MultiplierHelperTests()
    {
        Analytics.Register(_reports);
    }

    private List<IDictionary<string, object>> Starts() =>
        _reports.custom.Where(e => e.name == "trophy_multiplier_start").Select(e => e.parameters).ToList();

    [Theory]
    [InlineData(17, null, false)]
    [InlineData(18, null, false)] // the league's default first meeting is 14: open from 19
    [InlineData(19, null, true)]
    [InlineData(18, 13, true)]
    [InlineData(17, 1, false)]
    [InlineData(24, 20, false)]
    [InlineData(25, 20, true)]
    public void TheMultiplierOpensAtEighteenAndFiveLevelsAfterTheLeagueWasMet(int level, int? leagueMet, bool expected)
    {
        PersistenceManager.SetLevelIndex(level);
        if (leagueMet is { } met)
        {
            Prefs.SetInt("LeagueFirstEncounterLevel", met);
        }
        Assert.Equal(expected, MultiplierHelper.IsAvailable());
    }

    [Fact]
    public void ARunLasts903SecondsFromItsStartAndIsOverExactlyAtTheEnd()
    {
        Assert.False(MultiplierHelper.IsActive());
        MultiplierHelper.StartEvent();
        Assert.Equal(903, MultiplierHelper.GetRemainingSeconds(0));
        Assert.True(MultiplierHelper.IsActive());

        clock.Advance(TimeSpan.FromSeconds(902));
        Assert.Equal(1, MultiplierHelper.GetRemainingSeconds(0));
        Assert.True(MultiplierHelper.IsActive());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, MultiplierHelper.GetRemainingSeconds(0));
        Assert.False(MultiplierHelper.IsActive());
        Assert.Equal(20, LeagueLink.DefaultTrophies(false, LevelStartType.Hard));
    }

    [Fact]
    public void AChallengeStartedOneSecondBeforeTheEndStillDoublesWhenWonMinutesLater()
    {
        MultiplierHelper.StartEvent();
        clock.Advance(TimeSpan.FromSeconds(902));
        MultiplierHelper.LevelStartTimeInSeconds = DateTimeUtils.GetSecondsSinceEpochUTC();
        clock.Advance(TimeSpan.FromMinutes(6));

        Assert.True(MultiplierHelper.IsActive());
        Assert.Equal(80, LeagueLink.DefaultTrophies(false, LevelStartType.SuperHard));
        Assert.Equal(60, LeagueLink.DefaultTrophies(true, LevelStartType.Normal));

        MultiplierHelper.LevelStartTimeInSeconds = 0; // the league's success screen clears it
        Assert.False(MultiplierHelper.IsActive());
        Assert.Equal(40, LeagueLink.DefaultTrophies(false, LevelStartType.SuperHard));
    }

    [Fact]
    public void RunsAreCountedOverallAndPerWeekAndEachStartIsReported()
    {
        PersistenceManager.SetLevelIndex(30);
        MultiplierHelper.StartEvent();
        clock.Advance(TimeSpan.FromHours(2));
        MultiplierHelper.StartEvent();
        var d = MultiplierHelper.GetPersistedData();
        Assert.Equal((2, 2), (d.MultiplierId, d.WeeklyMultiplierId));
        Assert.Equal(MultiplierState.Participated, MultiplierHelper.GetState());

        clock.Advance(TimeSpan.FromDays(7));
        MultiplierHelper.StartEvent();
        d = MultiplierHelper.GetPersistedData();
        Assert.Equal((3, 1), (d.MultiplierId, d.WeeklyMultiplierId));
        Assert.Equal(DateTimeUtils.GetWeekSinceEpochUTC(), d.LastWeekIndex);
        Assert.Equal(DateTimeUtils.GetSecondsSinceEpochUTC(), d.EventStartTimeInSeconds);

        var starts = Starts();
        Assert.Equal(3, starts.Count);
        var last = starts[^1];
        Assert.Equal("3", last["multiplier_no"]);
        Assert.Equal(1, last["weekly_multiplier_no"]);
        Assert.Equal("903", last["multiplier_duration"]);
        Assert.Equal(30, last["level_index"]);
        Assert.Equal(InventoryHelper.GetInventoryCounts(), last["inventory_counts"]);

        // What was stored is what a new run reads.
        MultiplierHelper.ResetForNewRun();
        Assert.Equal(3, MultiplierHelper.GetPersistedData().MultiplierId);
    }

    [Fact]
    public void AFreshRecordIsSavedAtOnceAndADamagedOneReadsFreshWithOneLine()
    {
        Assert.Equal(MultiplierState.NotParticipated, MultiplierHelper.GetState());
        Assert.Equal("{\"EventStartTimeInSeconds\":0,\"State\":0,\"MultiplierId\":0,\"WeeklyMultiplierId\":0,\"LastWeekIndex\":0}",
            Prefs.GetString("MultiplierPersistedData", ""));

        MultiplierHelper.ResetForNewRun();
        Prefs.SetString("MultiplierPersistedData", "{\"State\":1,\"MultiplierId\":");
        Prefs.SetInt("is_encountered", 1);
        Assert.Equal(MultiplierState.NotParticipated, MultiplierHelper.GetState());
        Assert.Equal(0, MultiplierHelper.GetPersistedData().MultiplierId);
        Assert.Equal(1, Errors("MultiplierPersistedData"));
        Assert.Equal(1, Prefs.GetInt("is_encountered", 0));

        MultiplierHelper.StartEvent();
        MultiplierHelper.ResetForNewRun();
        Assert.Equal(1, MultiplierHelper.GetPersistedData().MultiplierId);
    }

    [Fact]
    public void TheFirstMeetingAboveEighteenAnswersFiveMoreUntilTheNextRun()
    {
        PersistenceManager.SetLevelIndex(22);
        Assert.Equal(27, MultiplierHelper.GetFirstEncounterLevel());
        Assert.Equal(22, Prefs.GetInt("MultiplierFirstEncounterLevel", 0));
        Assert.Equal(1, Prefs.GetInt("is_encountered", 0));
        PersistenceManager.SetLevelIndex(23);
        Assert.Equal(27, MultiplierHelper.GetFirstEncounterLevel());

        MultiplierHelper.ResetForNewRun();
        Assert.Equal(22, MultiplierHelper.GetFirstEncounterLevel());
    }

    [Fact]
    public void AFirstMeetingAtEighteenIsKeptAsIs()
    {
        Prefs.SetInt("LeagueFirstEncounterLevel", 13);
        PersistenceManager.SetLevelIndex(18);
        Assert.Equal(18, MultiplierHelper.GetFirstEncounterLevel());
        Assert.Equal(18, Prefs.GetInt("MultiplierFirstEncounterLevel", 0));
    }
}
