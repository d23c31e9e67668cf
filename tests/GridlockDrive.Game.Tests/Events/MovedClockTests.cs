using GridlockDrive.Game.Challenge;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Tests.Challenge;

namespace GridlockDrive.Game.Tests.Events;

/// <summary>
/// The player moves the device clock. A record dated after now reads as fresh (or runs from now), with
/// one log line; a time left never exceeds its event's full length.
/// </summary>
public sealed class MovedClockTests : ChallengeTest
{
    public MovedClockTests()
    {
        LevelRaceHelper.ResetForNewRun();
        DailyQuestHelper.ResetForNewRun();
        MultiplierHelper.ResetForNewRun();
        PersistenceManager.SetLevelIndex(30);
    }

    private int Warnings(string containing) => log.Count(l => l.level == LogLevel.Warning && l.line.Contains(containing, StringComparison.Ordinal));

    [Theory]
    [InlineData(-1, 0, true)]    // yesterday's record: the next list, nothing carried
    [InlineData(0, 2, false)]    // today's: kept
    [InlineData(1, 0, false)]    // made tomorrow, then the clock went back a day: fresh, same list
    [InlineData(400, 0, false)]  // more than a year ahead
    public void QuestProgressAddsOnlyToTodaysRecord(int recordDay, int progressToday, bool nextList)
    {
        clock.utc = Noon.AddDays(recordDay);
        var list = DailyQuestHelper.GetDailyQuestDayIndex();
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 2);

        clock.utc = Noon;
        Assert.Equal(progressToday, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.Equal(nextList ? DailyQuestHelper.NextDayIndex(list) : list, DailyQuestHelper.GetDailyQuestDayIndex());
        DailyQuestHelper.AddDailyQuestProgression(DailyQuestId.LevelWin, 1);
        Assert.Equal(progressToday + 1, DailyQuestHelper.GetDailyQuestProgression(DailyQuestId.LevelWin));
        Assert.Equal(recordDay > 0 ? 1 : 0, Warnings("after today"));
    }

    [Theory]
    [InlineData(-5 * 3600)]  // the clock went back five hours after the start
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10_800)]     // a three-hour race is over
    [InlineData(20_000)]
    public void ARacesTimeLeftStaysWithinItsLength(int secondsAfterStart)
    {
        clock.utc = Noon;
        LevelRaceHelper.Participate();
        var length = LevelRaceHelper.GetRaceDuration();
        Assert.True(length > 0);

        clock.utc = Noon.AddSeconds(secondsAfterStart);
        Assert.Equal(Math.Clamp(length - secondsAfterStart, 0, length), LevelRaceHelper.GetRemainingSeconds());
        Assert.InRange(LevelRaceHelper.GetPassedSeconds(), 0, length);
    }

    [Theory]
    [InlineData(-3 * 3600 - 900, 903, 1)] // started "in the future": it runs from now, with one line
    [InlineData(-1, 903, 1)]
    [InlineData(0, 903, 0)]
    [InlineData(1, 902, 0)]
    [InlineData(903, 0, 0)]
    public void AMultiplierRunNeverShowsMoreThanItsLength(int secondsAfterStart, int left, int lines)
    {
        clock.utc = Noon;
        MultiplierHelper.StartEvent();
        clock.utc = Noon.AddSeconds(secondsAfterStart);

        Assert.Equal(left, MultiplierHelper.GetRemainingSeconds(0));
        Assert.Equal(left, MultiplierHelper.GetRemainingSeconds(0));
        Assert.Equal(lines, Warnings("after now"));
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(left - 3, MultiplierHelper.GetRemainingSeconds(0));
    }

    [Theory]
    [InlineData(365, 1)]  // joined in a year still to come
    [InlineData(7, 1)]    // next week
    [InlineData(0, 0)]    // this week: left alone
    public void ALeagueJoinedInALaterWeekRunsFromThisWeekAndEnds(int daysAhead, int lines)
    {
        var monday = new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc);
        clock.utc = Noon.AddDays(daysAhead);
        LeagueHelper.StartFirstLeague();

        clock.utc = Noon;
        Assert.False(LeagueHelper.IsWeekFinished());
        Assert.InRange(LeagueHelper.GetPersistedData().JoinTimeSeconds, (int)(monday - DateTime.UnixEpoch).TotalSeconds, (int)(Noon - DateTime.UnixEpoch).TotalSeconds);
        Assert.Equal(lines, Warnings("later week"));
        clock.utc = monday.AddDays(7).AddSeconds(-1);
        Assert.False(LeagueHelper.IsWeekFinished());
        clock.utc = monday.AddDays(7);
        Assert.True(LeagueHelper.IsWeekFinished());
        Assert.Equal(lines, Warnings("later week"));
    }

    [Theory]
    [InlineData(-5 * 3600, 21600, 1)] // taken "five hours from now": locked for six hours from now, one line
    [InlineData(-1, 21600, 1)]
    [InlineData(0, 21600, 0)]
    [InlineData(21599, 1, 0)]
    [InlineData(21600, 0, 0)]
    public void TheFreeChestsLockNeverShowsMoreThanSixHours(int secondsAfterClaim, int left, int lines)
    {
        clock.utc = Noon;
        FreeChest.FreeChestHelper.OnClaim();
        clock.utc = Noon.AddSeconds(secondsAfterClaim);

        Assert.Equal(left, FreeChest.FreeChestHelper.GetSecondsLeftToClaim());
        Assert.Equal(left <= 0, FreeChest.FreeChestHelper.CanGetFreeChest());
        Assert.Equal(left, FreeChest.FreeChestHelper.GetSecondsLeftToClaim());
        Assert.Equal(lines, Warnings("after now"));
    }
}
