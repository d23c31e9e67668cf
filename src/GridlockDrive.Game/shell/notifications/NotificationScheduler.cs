using GridlockDrive.Game.Events;

namespace Notifications;

/// <summary>The reminders of the two weeks ahead, scheduled when the game goes to the background.</summary>
public static class NotificationScheduler
{
    public const int REMINDER_COUNT = 14;
    public const int REMINDER_HOUR = 20;
    public const int DAILY_REWARD_HOUR = 10;

    /// <summary>Today's evening reminder only when there are at least two hours left before it.</summary>
    public const int MIN_SECONDS_BEFORE_TODAYS_REMINDER = 7199;

    public const int DAILY_REWARD_MIN_LEVEL = 7;

    /// <summary>Nothing is scheduled before the permission request of this run has been made.</summary>
    public static void ScheduleAllNotifications()
    {
        if (!NotificationHelper.AuthorizationFinished)
        {
            return;
        }
        var data = NotificationData.Get();
        if (data == null)
        {
            return;
        }
        ScheduleDailyReminders(data);
        ScheduleDailyRewardReminders(data);
    }

    public static void CancelAllNotifications() => NotificationHelper.CancelAllNotifications();

    /// <summary>Ids 0-13 at 20:00 on each day from today, the seven texts taking turns by the day of play.</summary>
    private static void ScheduleDailyReminders(NotificationData data)
    {
        var s = SecondsUntilLocal(REMINDER_HOUR);
        var playedDays = DateTimeUtils.GetPlayedDayCount();
        for (var k = 0; k < REMINDER_COUNT; k++)
        {
            if (k == 0 && s <= MIN_SECONDS_BEFORE_TODAYS_REMINDER)
            {
                continue;
            }
            var type = (NotificationType)(Modulo(playedDays + k, 7) + 1);
            var item = data.Item(type);
            NotificationHelper.ScheduleNotification(k, item.title, item.message, k, 0, 0, s);
        }
    }

    /// <summary>Ids 100-113 at 10:00, today's only while it is still ahead and today's reward is unclaimed.</summary>
    private static void ScheduleDailyRewardReminders(NotificationData data)
    {
        if (PersistenceManager.GetLevelIndex() < DAILY_REWARD_MIN_LEVEL)
        {
            return;
        }
        var item = data.Item(NotificationType.DailyReward);
        var idBase = (int)item.type;
        var s = SecondsUntilLocal(DAILY_REWARD_HOUR);
        // The claim is stored as a UTC day, so today's 10:00 is compared on the same scale.
        var utcNow = DateTimeUtils.clock.UtcNow;
        var c = DateTimeUtils.GetDayCountSinceEpoch(utcNow.AddTicks(-(utcNow.Ticks % TimeSpan.TicksPerSecond)).AddSeconds(s));
        if (s > 0 && PersistenceManager.GetDailyRewardLastClaimDate() < c)
        {
            NotificationHelper.ScheduleNotification(idBase, item.title, item.message, 0, 0, 0, s);
        }
        for (var k = 1; k < REMINDER_COUNT; k++)
        {
            NotificationHelper.ScheduleNotification(idBase + k, item.title, item.message, k, 0, 0, s);
        }
    }

    /// <summary>Whole seconds from now until <paramref name="hour"/>:00:00 local time today; negative once it has passed.</summary>
    private static int SecondsUntilLocal(int hour) =>
        hour * 3600 - (int)NotificationHelper.LocalNow().TimeOfDay.TotalSeconds;

    private static int Modulo(int a, int n) => ((a % n) + n) % n;
}
