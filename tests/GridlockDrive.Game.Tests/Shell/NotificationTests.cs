using System.Globalization;
using System.Text.Json;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;
using Notifications;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>Reminders scheduled on focus loss into the stand-in centre, cancelled on focus gain; retention days.</summary>
public sealed class NotificationTests : MenuTest
{
    private static readonly DateTime Day = new(2026, 12, 23);

    private static LocalNotificationCentre centre => (LocalNotificationCentre)NotificationHelper.centre;

    /// <summary>Puts the device's local clock at <paramref name="local"/> on the test day, <paramref name="offsetHours"/> ahead of UTC.</summary>
    private void At(string local, double offsetHours = 0)
    {
        var t = Day + TimeSpan.Parse(local, CultureInfo.InvariantCulture);
        clock.localOffset = TimeSpan.FromHours(offsetHours);
        clock.utc = DateTime.SpecifyKind(t - clock.localOffset, DateTimeKind.Utc);
    }

    private static void Authorize()
    {
        var routine = NotificationHelper.RequestAuthorization();
        while (routine.MoveNext())
        {
        }
    }

    private FocusHelper Focus()
    {
        var focus = FocusHelper.Create();
        Frames(1);
        return focus;
    }

    private void LoseFocus()
    {
        backend.hasFocus = false;
        Frames(1);
    }

    private void GainFocus()
    {
        backend.hasFocus = true;
        Frames(1);
    }

    private static List<int> Ids(Func<int, bool> which) => centre.scheduled.Select(n => n.id).Where(which).OrderBy(i => i).ToList();

    private static string FireTime(int id) => centre.scheduled.Single(n => n.id == id).fireTime;

    private static IEnumerable<int> Range(int from, int to) => Enumerable.Range(from, to - from + 1);

    [Theory]
    [InlineData("17:00:00", 0, "2026-12-23T20:00:00")]
    [InlineData("18:00:00", 0, "2026-12-23T20:00:00")]
    [InlineData("18:00:01", 1, "2026-12-24T20:00:00")]
    [InlineData("18:30:00", 1, "2026-12-24T20:00:00")]
    [InlineData("21:15:00", 1, "2026-12-24T20:00:00")]
    [InlineData("00:05:00", 0, "2026-12-23T20:00:00")]
    public void TheDailyRemindersAreAt20OnEachOfTheNextTwoWeeksTodayOnlyWithTwoHoursToGo(string local, int firstId, string firstFire)
    {
        At(local);
        Authorize();
        Focus();
        LoseFocus();

        Assert.Equal(Range(firstId, 13), Ids(id => id < 100));
        Assert.Equal(firstFire, FireTime(firstId));
        Assert.Equal("2027-01-05T20:00:00", FireTime(13));
        Assert.All(centre.scheduled, n => Assert.Equal(20, n.fireTimeLocal.Hour));
    }

    [Theory]
    [InlineData(0, "Rush hour is here!", "The city misses you")]
    [InlineData(2, "A new jam just formed", "Honk honk!")]
    [InlineData(10, "Time for a quick drive", "A new jam just formed")]
    public void TheSevenTextsTakeTurnsByTheDayOfPlay(int playedDays, string today, string sixDaysOn)
    {
        At("12:00:00");
        PersistenceManager.SetInstallDayLocal(DateTimeUtils.GetDayLocal() - playedDays);
        Authorize();
        NotificationScheduler.ScheduleAllNotifications();
        var n0 = centre.scheduled.Single(n => n.id == 0);
        Assert.Equal(today, n0.title);
        Assert.Equal(sixDaysOn, centre.scheduled.Single(n => n.id == 6).title);
        Assert.Equal(n0.title, centre.scheduled.Single(n => n.id == 7).title);
        Assert.False(string.IsNullOrWhiteSpace(n0.text));
    }

    [Theory]
    [InlineData(7, "09:00:00", 0, false, 100, "2026-12-23T10:00:00")]
    [InlineData(7, "09:00:00", 0, true, 101, "2026-12-24T10:00:00")]
    [InlineData(30, "11:00:00", 0, false, 101, "2026-12-24T10:00:00")]
    [InlineData(7, "10:00:00", 0, false, 101, "2026-12-24T10:00:00")]
    // Ten hours ahead of UTC, today's 10:00 falls on the next UTC day: a claim of this UTC day does not cover it.
    [InlineData(7, "09:00:00", 10, true, 100, "2026-12-23T10:00:00")]
    public void TheDailyRewardRemindersAreAt10AndSkipTodayOnceItIsClaimedOrPast(int level, string local, double offset, bool claimedToday, int firstId, string firstFire)
    {
        At(local, offset);
        PersistenceManager.SetLevelIndex(level);
        if (claimedToday)
        {
            PersistenceManager.SetDailyRewardLastClaimDate(DateTimeUtils.GetDayUTC());
        }
        Authorize();
        NotificationScheduler.ScheduleAllNotifications();

        Assert.Equal(Range(firstId, 113), Ids(id => id >= 100));
        Assert.Equal(firstFire, FireTime(firstId));
        Assert.Equal("2027-01-05T10:00:00", FireTime(113));
        var reward = centre.scheduled.First(n => n.id >= 100);
        Assert.Equal("Your daily reward is ready!", reward.title);
    }

    [Fact]
    public void APlayerBelowLevel7GetsNoDailyRewardReminders()
    {
        At("09:00:00");
        PersistenceManager.SetLevelIndex(6);
        Authorize();
        NotificationScheduler.ScheduleAllNotifications();
        Assert.Empty(Ids(id => id >= 100));
        Assert.Equal(14, Ids(id => id < 100).Count);
    }

    [Fact]
    public void BeforeThePermissionRequestNothingIsScheduled()
    {
        At("09:00:00");
        Focus();
        LoseFocus();
        Assert.Empty(centre.scheduled);
        Assert.False(centre.HasPermission(NotificationHelper.POST_NOTIFICATIONS));

        Authorize();
        Assert.True(NotificationHelper.AuthorizationFinished);
        Assert.True(centre.HasPermission(NotificationHelper.POST_NOTIFICATIONS));
    }

    [Fact]
    public void TheRecordInTheDataFolderHoldsWhatIsScheduledAndGainingFocusEmptiesIt()
    {
        At("17:00:00");
        PersistenceManager.SetLevelIndex(7);
        Authorize();
        Focus();
        LoseFocus();

        var record = ReadRecord();
        var scheduled = record.GetProperty("scheduled").EnumerateArray().ToList();
        Assert.Equal(14 + 13, scheduled.Count);
        var first = scheduled.Single(n => n.GetProperty("id").GetInt32() == 0);
        Assert.Equal("Rush hour is here!", first.GetProperty("title").GetString());
        Assert.Equal("The streets are jammed. Tap in and clear the way!", first.GetProperty("text").GetString());
        Assert.Equal("2026-12-23T20:00:00", first.GetProperty("fireTime").GetString());
        Assert.Equal(NotificationHelper.CHANNEL_ID, first.GetProperty("channel").GetString());
        Assert.Equal(NotificationHelper.LARGE_ICON, first.GetProperty("largeIcon").GetString());
        Assert.True(first.GetProperty("autoCancel").GetBoolean());
        var channel = Assert.Single(record.GetProperty("channels").EnumerateArray());
        Assert.Equal("Gridlock Drive!", channel.GetProperty("name").GetString());

        GainFocus();
        Assert.Empty(centre.scheduled);
        Assert.Empty(ReadRecord().GetProperty("scheduled").EnumerateArray());

        // A new run reads what the last one left.
        LoseFocus();
        Assert.True(DataFolderWriter.Flush(TimeSpan.FromSeconds(10)));
        NotificationHelper.ResetForNewRun();
        Assert.Equal(27, NotificationHelper.centre.scheduled.Count);
    }

    private JsonElement ReadRecord()
    {
        Assert.True(DataFolderWriter.Flush(TimeSpan.FromSeconds(10)));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, LocalNotificationCentre.FileName)));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void AFailingCentreIsLoggedAndTheGameGoesOn()
    {
        At("12:00:00");
        NotificationHelper.centre = new BrokenCentre();
        Authorize();
        NotificationScheduler.ScheduleAllNotifications();
        NotificationScheduler.CancelAllNotifications();
        var warnings = LogLines(LogLevel.Warning).Where(l => l.StartsWith("[notifications]", StringComparison.Ordinal)).ToList();
        Assert.Equal(1 + 14 + 1, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"data\":[{\"type\":1,\"title\":\"a\",\"message\":\"b\"}]}", "exactly one entry of type ReminderDay2")]
    [InlineData("{\"data\": [", "could not be read")]
    public void AMalformedTableLeavesTheRemindersOutWithOneLine(string json, string reason)
    {
        var assets = Path.Combine(dataFolder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Notifications"));
        File.WriteAllText(Path.Combine(assets, "Notifications", "NotificationData.json"), json);
        Application.assetsPath = assets;
        At("12:00:00");
        Authorize();
        NotificationScheduler.ScheduleAllNotifications();
        NotificationScheduler.ScheduleAllNotifications();
        Assert.Empty(centre.scheduled);
        var line = Assert.Single(LogLines(LogLevel.Error));
        Assert.Contains(NotificationData.RESOURCE_PATH, line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedTableHasOneFriendlyEntryPerType()
    {
        var table = NotificationData.Get();
        Assert.NotNull(table);
        Assert.Null(table!.Validate());
        Assert.All(table.data, d => Assert.False(string.IsNullOrWhiteSpace(d.title)));
    }

    // ---- retention days ----

    private List<string> RetentionEvents() =>
        Calls(AttributionService.JournalFileName, "sendEvent").Select(EventOf).Where(n => n!.StartsWith("rt", StringComparison.Ordinal)).Select(n => n!).ToList();

    [Fact]
    public void ComingBackOnARetentionDayReportsItOnce()
    {
        StartAnalytics();
        PersistenceManager.SetInstallDayUTC(DateTimeUtils.GetDayUTC() - 3);
        Focus();
        Assert.Equal(new[] { "rt3" }, RetentionEvents());
        Assert.Equal(3, PersistenceManager.GetLastSentRetentionDay());
        Assert.Equal("rt3", Queued().Last(e => e.name.StartsWith("rt", StringComparison.Ordinal)).name);

        LoseFocus();
        GainFocus();
        Assert.Equal(new[] { "rt3" }, RetentionEvents());

        clock.Advance(TimeSpan.FromDays(5)); // day 8 is not a retention day
        LoseFocus();
        GainFocus();
        clock.Advance(TimeSpan.FromDays(4)); // day 12 is
        LoseFocus();
        GainFocus();
        Assert.Equal(new[] { "rt3", "rt12" }, RetentionEvents());
    }

    [Fact]
    public void AtStartUpTheRetentionDayWaitsForTheAnalyticsServicesAndIsStoredOnlyThen()
    {
        // The helper's first frame comes before the start-up registers the services.
        PersistenceManager.SetInstallDayUTC(DateTimeUtils.GetDayUTC() - 3);
        Focus();
        Assert.Empty(RetentionEvents());
        Assert.NotEqual(3, PersistenceManager.GetLastSentRetentionDay());

        StartAnalytics();
        Assert.Equal(new[] { "rt3" }, RetentionEvents());
        Assert.Equal(3, PersistenceManager.GetLastSentRetentionDay());
        Assert.Contains(Queued(), e => e.name == "rt3");
        GainFocus();
        Assert.Equal(new[] { "rt3" }, RetentionEvents());
    }

    [Fact]
    public void ClosingTheWindowInFrontSchedulesTheRemindersLikeAFocusLoss()
    {
        At("12:00:00");
        Authorize();
        Focus();
        Assert.Empty(centre.scheduled);

        Application.Quit();
        host.Run(5);
        Assert.Equal(Range(0, 13), Ids(id => id < 100));
    }

    [Fact]
    public void OnlyOneFocusHelperLivesDetachedAndKept()
    {
        var parent = new GameObject("parent");
        var go = new GameObject("focus");
        go.transform.SetParent(parent.transform);
        var focus = go.AddComponent<FocusHelper>();
        Assert.Null(focus.transform.parent);
        Assert.Equal(SceneManager.PersistentSceneName, focus.gameObject.scene!.name);
        Assert.Same(focus, FocusHelper.Create());
        Assert.False(new GameObject("again").AddComponent<FocusHelper>().isAlive);
    }

    private sealed class BrokenCentre : ILocalNotificationCentre
    {
        public IReadOnlyList<ScheduledNotification> scheduled => Array.Empty<ScheduledNotification>();

        public bool HasPermission(string permission) => throw new NotificationCentreException("the centre refused");

        public void RequestPermission(string permission) => throw new NotificationCentreException("the centre refused");

        public void RegisterChannel(NotificationChannelRecord channel) => throw new NotificationCentreException("the centre refused");

        public void Schedule(ScheduledNotification notification) => throw new NotificationCentreException("the centre refused");

        public void CancelAll() => throw new NotificationCentreException("the centre refused");
    }
}
