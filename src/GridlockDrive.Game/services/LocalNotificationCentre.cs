using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Game.Services;

/// <summary>A notification channel as the system keeps it.</summary>
public sealed class NotificationChannelRecord
{
    public string id = "";
    public string name = "";
    public string description = "";

    /// <summary>3 is the system's default importance.</summary>
    public int importance = 3;
}

/// <summary>One notification waiting for its time.</summary>
public sealed class ScheduledNotification
{
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public int id;
    public string channel = "";

    /// <summary>Null for a notification shown without a title.</summary>
    public string? title;

    public string text = "";
    public string largeIcon = "";

    /// <summary>Removed from the tray when tapped.</summary>
    public bool autoCancel;

    /// <summary>The device's local wall time it fires at, as <see cref="TimeFormat"/>.</summary>
    public string fireTime = "";

    public DateTime fireTimeLocal => DateTime.ParseExact(fireTime, TimeFormat, CultureInfo.InvariantCulture);
}

/// <summary>A fault of the notification service (it refused, or its record could not be kept).</summary>
public sealed class NotificationCentreException : Exception
{
    public NotificationCentreException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>What the game asks of the system's local notification centre.</summary>
public interface ILocalNotificationCentre
{
    bool HasPermission(string permission);

    /// <summary>Asks the player; the answer comes later and is not waited for.</summary>
    void RequestPermission(string permission);

    void RegisterChannel(NotificationChannelRecord channel);

    /// <summary>Schedules <paramref name="notification"/>, replacing one with the same id.</summary>
    void Schedule(ScheduledNotification notification);

    void CancelAll();

    IReadOnlyList<ScheduledNotification> scheduled { get; }
}

/// <summary>
/// Stand-in for the system's notification centre: it grants the permission when asked and keeps the
/// channels and scheduled notifications in "notifications.json" in the data folder, replaced whole on
/// each change, so a developer can read what would fire and when. Nothing is ever shown on a desktop.
/// </summary>
public sealed class LocalNotificationCentre : ILocalNotificationCentre
{
    public const string FileName = "notifications.json";

    private sealed class Record
    {
        public List<string> granted = new();
        public List<NotificationChannelRecord> channels = new();
        public List<ScheduledNotification> scheduled = new();
    }

    private static readonly JsonSerializerOptions Indented = new(Json.options) { WriteIndented = true };

    private Record _record = new();
    private string? _loadedFrom;

    /// <summary>Where the record is kept now (it follows the data folder).</summary>
    public static string path => Path.Combine(Application.persistentDataPath, FileName);

    public IReadOnlyList<ScheduledNotification> scheduled => Current().scheduled;

    public IReadOnlyList<NotificationChannelRecord> channels => Current().channels;

    public bool HasPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return Current().granted.Contains(permission);
    }

    public void RequestPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        var r = Current();
        if (!r.granted.Contains(permission))
        {
            // A desktop has no prompt: the player is taken to have allowed it.
            r.granted.Add(permission);
            Save();
        }
    }

    public void RegisterChannel(NotificationChannelRecord channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.id);
        var r = Current();
        r.channels.RemoveAll(c => c.id == channel.id);
        r.channels.Add(channel);
        Save();
    }

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var r = Current();
        if (!r.channels.Exists(c => c.id == notification.channel))
        {
            throw new NotificationCentreException($"notification {notification.id} names the channel '{notification.channel}', which is not registered");
        }
        r.scheduled.RemoveAll(n => n.id == notification.id);
        r.scheduled.Add(notification);
        Save();
    }

    public void CancelAll()
    {
        var r = Current();
        if (r.scheduled.Count == 0)
        {
            return;
        }
        r.scheduled.Clear();
        Save();
    }

    /// <summary>The record of the current data folder, read once per folder.</summary>
    private Record Current()
    {
        var file = path;
        if (_loadedFrom == file)
        {
            return _record;
        }
        _loadedFrom = file;
        _record = Read(file);
        return _record;
    }

    private static Record Read(string file)
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllTextOrNull(file);
        }
        catch (IOException e)
        {
            throw new NotificationCentreException(e.Message, e);
        }
        if (text == null)
        {
            return new Record();
        }
        if (!Json.TryDeserialize<Record>(text, out var record, out var error))
        {
            // A damaged record is what the system would lose too: start empty, and say so.
            Engine.Core.Log.Warning($"[notifications] '{file}' could not be read ({error}); starting with none scheduled");
            return new Record();
        }
        record.granted ??= new List<string>();
        record.channels ??= new List<NotificationChannelRecord>();
        record.scheduled ??= new List<ScheduledNotification>();
        return record;
    }

    private void Save()
    {
        var text = JsonSerializer.Serialize(_record, Indented);
        DataFolderWriter.Replace(path, text + "\n");
    }
}
