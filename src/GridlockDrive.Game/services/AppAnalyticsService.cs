using GridlockDrive.Engine.Hosting;

namespace GridlockDrive.Game.Services;

/// <summary>What the app-analytics service's start-up check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

public enum ParameterKind
{
    Long,
    Double,
    String,
}

/// <summary>An event parameter of the app-analytics service: a 64-bit integer, a double or a text.</summary>
public sealed class Parameter : IEquatable<Parameter>
{
    public Parameter(string name, long value)
        : this(name, ParameterKind.Long, value, 0d, null)
    {
    }

    public Parameter(string name, double value)
        : this(name, ParameterKind.Double, 0L, value, null)
    {
    }

    public Parameter(string name, string value)
        : this(name, ParameterKind.String, 0L, 0d, value ?? throw new ArgumentNullException(nameof(value)))
    {
    }

    private Parameter(string name, ParameterKind kind, long longValue, double doubleValue, string? stringValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        this.kind = kind;
        this.longValue = longValue;
        this.doubleValue = doubleValue;
        this.stringValue = stringValue;
    }

    public string name { get; }

    public ParameterKind kind { get; }

    public long longValue { get; }

    public double doubleValue { get; }

    public string? stringValue { get; }

    public object value => kind switch
    {
        ParameterKind.Long => longValue,
        ParameterKind.Double => doubleValue,
        _ => stringValue!,
    };

    internal JournalValue ToJournal() => new(name, kind switch
    {
        ParameterKind.Long => JournalValue.Int64,
        ParameterKind.Double => JournalValue.Double,
        _ => JournalValue.Text,
    }, value);

    public bool Equals(Parameter? other) =>
        other is not null && name == other.name && kind == other.kind && longValue == other.longValue &&
        doubleValue.Equals(other.doubleValue) && stringValue == other.stringValue;

    public override bool Equals(object? obj) => Equals(obj as Parameter);

    public override int GetHashCode() => HashCode.Combine(name, kind, longValue, doubleValue, stringValue);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{name}={value} ({kind})");
}

/// <summary>
/// Stand-in for the app-analytics service: after its asynchronous start-up check it hands out its
/// default instance, which writes every event it is given to "app_analytics.jsonl" in the data folder.
/// Safe to call from any thread.
/// </summary>
public sealed class AppAnalyticsService
{
    public const string JournalFileName = "app_analytics.jsonl";

    private static readonly object Gate = new();
    private static AppAnalyticsService? _default;
    private static bool _available;

    private readonly ServiceJournal _journal = new(JournalFileName);
    private bool _collectionEnabled = true;

    private AppAnalyticsService()
    {
    }

    /// <summary>
    /// Runs the start-up check on a background thread. The stand-in checks what it needs to work: a
    /// data folder in which it can keep its record. Its result decides whether <see cref="DefaultInstance"/> may be used.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var journal = Path.Combine(Application.persistentDataPath, JournalFileName);
        return Task.Run(() =>
        {
            var status = Check(journal);
            lock (Gate)
            {
                _available = status == DependencyStatus.Available;
            }
            return status;
        });
    }

    private static DependencyStatus Check(string journal)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(journal)!);
            using (new FileStream(journal, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <summary>The service's app instance; only after a check reported <see cref="DependencyStatus.Available"/>.</summary>
    public static AppAnalyticsService DefaultInstance
    {
        get
        {
            lock (Gate)
            {
                if (!_available)
                {
                    throw new InvalidOperationException($"{nameof(DefaultInstance)} is only there after {nameof(CheckAndFixDependenciesAsync)} reported {DependencyStatus.Available}");
                }
                return _default ??= new AppAnalyticsService();
            }
        }
    }

    public string journalPath => _journal.path;

    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        lock (Gate)
        {
            if (!_collectionEnabled)
            {
                return;
            }
        }
        _journal.Write("logEvent", name, parameters.Select(p => p.ToJournal()));
    }

    public void SetUserId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _journal.Write("setUserId", null, null, w => w.WriteString("userId", id));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (Gate)
        {
            _collectionEnabled = enabled;
        }
        _journal.Write("setAnalyticsCollectionEnabled", null, null, w => w.WriteBoolean("enabled", enabled));
    }

    public void ResetAnalyticsData() => _journal.Write("resetAnalyticsData", null, null);

    /// <summary>A new run: no check has run, no instance exists.</summary>
    internal static void ResetForNewRun()
    {
        lock (Gate)
        {
            _available = false;
            _default = null;
        }
    }
}
