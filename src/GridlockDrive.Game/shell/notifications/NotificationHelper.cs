using System.Collections;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;

namespace Notifications;

/// <summary>The game's one notification channel, the permission request and scheduling on the system's centre.</summary>
public static class NotificationHelper
{
    public const string CHANNEL_ID = "com.nork.notifications";
    public const string CHANNEL_NAME = "Gridlock Drive!";
    public const string CHANNEL_DESCRIPTION = "Gridlock Drive!";
    public const string POST_NOTIFICATIONS = "android.permission.POST_NOTIFICATIONS";
    public const string LARGE_ICON = "large";
    public const int DEFAULT_IMPORTANCE = 3;

    private static ILocalNotificationCentre _centre = new LocalNotificationCentre();
    private static bool _channelRegistered;

    /// <summary>The system's centre; a stand-in on this platform.</summary>
    public static ILocalNotificationCentre centre
    {
        get => _centre;
        set
        {
            _centre = value ?? throw new ArgumentNullException(nameof(value));
            _channelRegistered = false;
        }
    }

    /// <summary>False until the permission request of this run has been made.</summary>
    public static bool AuthorizationFinished { get; private set; }

    /// <summary>Asks for the permission when it is missing and ends at once, without waiting for the answer.</summary>
    public static IEnumerator RequestAuthorization()
    {
        try
        {
            if (!_centre.HasPermission(POST_NOTIFICATIONS))
            {
                _centre.RequestPermission(POST_NOTIFICATIONS);
            }
        }
        catch (Exception e) when (e is NotificationCentreException or IOException)
        {
            Log.Warning("[notifications] the permission request failed: " + e.Message);
        }
        AuthorizationFinished = true;
        yield break;
    }

    /// <summary>Schedules (or replaces) notification <paramref name="notificationId"/> at local time now plus the span given.</summary>
    public static void ScheduleNotification(int notificationId, string notificationTitle, string notificationText, int days, int hours, int minutes, int seconds)
    {
        ArgumentNullException.ThrowIfNull(notificationText);
        var fire = LocalNow() + new TimeSpan(days, hours, minutes, seconds);
        try
        {
            EnsureChannel();
            _centre.Schedule(new ScheduledNotification
            {
                id = notificationId,
                channel = CHANNEL_ID,
                title = string.IsNullOrEmpty(notificationTitle) ? null : notificationTitle,
                text = notificationText,
                largeIcon = LARGE_ICON,
                autoCancel = true,
                fireTime = fire.ToString(ScheduledNotification.TimeFormat, CultureInfo.InvariantCulture),
            });
        }
        catch (Exception e) when (e is NotificationCentreException or IOException)
        {
            Log.Warning($"[notifications] notification {notificationId} was not scheduled: {e.Message}");
        }
    }

    public static void CancelAllNotifications()
    {
        try
        {
            _centre.CancelAll();
        }
        catch (Exception e) when (e is NotificationCentreException or IOException)
        {
            Log.Warning("[notifications] cancelling failed: " + e.Message);
        }
    }

    /// <summary>The device's local wall time, to the second.</summary>
    public static DateTime LocalNow() =>
        DateTime.SpecifyKind(DateTimeUtils.GetDateTimeFromSeconds(DateTimeUtils.GetSecondsSinceEpochLocal()), DateTimeKind.Unspecified);

    private static void EnsureChannel()
    {
        if (_channelRegistered)
        {
            return;
        }
        _centre.RegisterChannel(new NotificationChannelRecord
        {
            id = CHANNEL_ID,
            name = CHANNEL_NAME,
            description = CHANNEL_DESCRIPTION,
            importance = DEFAULT_IMPORTANCE,
        });
        _channelRegistered = true;
    }

    /// <summary>A new run: the permission request has not been made and the channel is registered again on first use.</summary>
    internal static void ResetForNewRun()
    {
        AuthorizationFinished = false;
        _channelRegistered = false;
        _centre = new LocalNotificationCentre();
    }
}
