using System.Text.Json;
using GridlockDrive.Engine.Storage;

namespace Notifications;

public enum NotificationType
{
    ReminderDay1 = 1,
    ReminderDay2 = 2,
    ReminderDay3 = 3,
    ReminderDay4 = 4,
    ReminderDay5 = 5,
    ReminderDay6 = 6,
    ReminderDay7 = 7,
    DailyReward = 100,
}

public sealed class NotificationDataItem
{
    public NotificationType type;
    public string title = "";
    public string message = "";
}

/// <summary>The texts of the reminders, one entry per type.</summary>
public sealed class NotificationData
{
    public const string RESOURCE_PATH = "Notifications/NotificationData";

    public List<NotificationDataItem> data = new();

    private static NotificationData? _loaded;
    private static bool _tried;

    /// <summary>
    /// The table, read once per run; null when it is missing or malformed, which leaves the reminders
    /// out for the run (with one log line) rather than sending half of them.
    /// </summary>
    public static NotificationData? Get()
    {
        if (_tried)
        {
            return _loaded;
        }
        _tried = true;
        try
        {
            var table = Resources.LoadJson<NotificationData>(RESOURCE_PATH);
            var fault = table == null ? "it is missing" : table.Validate();
            if (fault != null)
            {
                Log.Error($"[notifications] '{RESOURCE_PATH}': {fault}; no reminders are scheduled");
                return null;
            }
            _loaded = table;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Error($"[notifications] '{RESOURCE_PATH}' could not be read: {e.Message}; no reminders are scheduled");
        }
        return _loaded;
    }

    public NotificationDataItem Item(NotificationType type) =>
        data.Find(d => d.type == type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, $"'{RESOURCE_PATH}' has no entry of this type");

    /// <summary>The first fault of the table, or null.</summary>
    public string? Validate()
    {
        if (data == null)
        {
            return $"{nameof(data)} must be a list";
        }
        foreach (var type in Enum.GetValues<NotificationType>())
        {
            var count = data.Count(d => d != null && d.type == type);
            if (count != 1)
            {
                return $"it needs exactly one entry of type {type} ({(int)type}), it has {count}";
            }
        }
        foreach (var d in data)
        {
            if (d == null || !Enum.IsDefined(d.type))
            {
                return $"an entry has no known type ({(d == null ? "null" : ((int)d.type).ToString(System.Globalization.CultureInfo.InvariantCulture))})";
            }
            if (string.IsNullOrWhiteSpace(d.message))
            {
                return $"the entry of type {d.type} has no {nameof(d.message)}";
            }
            d.title ??= "";
        }
        return null;
    }

    /// <summary>A new run reads the table again.</summary>
    internal static void ResetForNewRun()
    {
        _loaded = null;
        _tried = false;
    }
}
