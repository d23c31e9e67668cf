using System.Collections;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Services;

namespace Nork.Framework.Analytics;

/// <summary>
/// Sends events to the app-analytics service in batches: events queue up (in memory and in the queue
/// file), and at most every five seconds up to a hundred of them are handed over, oldest first. The
/// queue survives restarts and waits for as long as the service is unavailable.
/// </summary>
public sealed class FirebasePlatform : Platform
{
    public const string QueueFileName = "/nork_anx_firebase";
    public const int MaxEventsPerBatch = 100;

    // The queue lives for the process, whichever instance fills it; the lock guards it and the
    // service state that the background dependency check sets.
    internal static readonly List<(string name, Parameter[] parameters)> eventList = new();
    internal static readonly object lockObj = new();
    private static long _version;
    private static long _savedVersion;

    private readonly Func<Component?> _routineHost;
    private float lastSend;
    private float sendInterval;
    private float initialSendInterval;
    private bool isWebRequestRunning;
    private bool isFirebaseInitialized;
    private string? userId;
    private AppAnalyticsService? app;
    private Task? _dependencyCheck;

    /// <summary>Batches run as routines of <paramref name="routineHost"/>; by default the framework's component.</summary>
    public FirebasePlatform(Func<Component?>? routineHost = null) => _routineHost = routineHost ?? (() => Analytics.instance);

    public static string queueFilePath => Application.persistentDataPath + QueueFileName;

    public bool isInitialized
    {
        get
        {
            lock (lockObj)
            {
                return isFirebaseInitialized;
            }
        }
    }

    /// <summary>Ends when the service's start-up check has been handled (tests wait on it).</summary>
    public Task dependencyCheck => _dependencyCheck ?? Task.CompletedTask;

    public static int queuedCount
    {
        get
        {
            lock (lockObj)
            {
                return eventList.Count;
            }
        }
    }

    public void Initialize()
    {
        _dependencyCheck = AppAnalyticsService.CheckAndFixDependenciesAsync()
            .ContinueWith(OnDependencyCheck, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        sendInterval = 5f;
        initialSendInterval = 5f;
        LoadEventList();
    }

    // Runs on a worker thread: it only sets the service state, under the queue's lock.
    private void OnDependencyCheck(Task<DependencyStatus> check)
    {
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        lock (lockObj)
        {
            if (status != DependencyStatus.Available)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                return;
            }
            app = AppAnalyticsService.DefaultInstance;
            isFirebaseInitialized = true;
            if (userId != null)
            {
                app.SetUserId(userId);
            }
        }
    }

    public void SetUserId(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        lock (lockObj)
        {
            userId = id;
            if (isFirebaseInitialized)
            {
                app!.SetUserId(id);
            }
        }
    }

    public void SendCustomEvent(string eventName, IDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        var typed = new Parameter[parameters.Count];
        var i = 0;
        foreach (var (key, value) in parameters)
        {
            typed[i++] = ToParameter(key, value);
        }
        lock (lockObj)
        {
            eventList.Add((eventName, typed));
            _version++;
        }
    }

    /// <summary>64-bit integers and doubles keep their kind; everything else (32-bit integers, floats, booleans, texts) goes as its text.</summary>
    public static Parameter ToParameter(string name, object? value) => value switch
    {
        long l => new Parameter(name, l),
        double d => new Parameter(name, d),
        null => new Parameter(name, ""),
        IFormattable f => new Parameter(name, f.ToString(null, CultureInfo.InvariantCulture)),
        _ => new Parameter(name, value.ToString() ?? ""),
    };

    public void SendDefinedEvent(DefinedEventType definedEventType, IDictionary<string, object> parameters) =>
        SendCustomEvent(definedEventType.ToString(), parameters);

    public void Update(float deltaTime)
    {
        lock (lockObj)
        {
            if (eventList.Count == 0 || isWebRequestRunning || Time.unscaledTime - lastSend <= sendInterval)
            {
                return;
            }
            var host = _routineHost();
            if (host == null || !host.isActiveAndEnabled)
            {
                return;
            }
            isWebRequestRunning = true;
            host.StartCoroutine(SendBatch());
        }
    }

    private IEnumerator SendBatch()
    {
        lastSend = Time.unscaledTime;
        isWebRequestRunning = true;
        bool sent;
        lock (lockObj)
        {
            sent = isFirebaseInitialized && SendFrontOfQueue();
            if (!sent && _version != _savedVersion)
            {
                // Not sent: keep the waiting events on disk, so a killed process still reports them later.
                SaveLocked();
            }
            isWebRequestRunning = false;
        }
        if (!sent)
        {
            yield break;
        }
        yield return null;
        lock (lockObj)
        {
            sendInterval = initialSendInterval;
        }
    }

    private bool SendFrontOfQueue()
    {
        var take = Math.Min(MaxEventsPerBatch, eventList.Count);
        var batch = eventList.GetRange(0, take);
        eventList.RemoveRange(0, take);
        _version++;
        SaveLocked();
        foreach (var (name, parameters) in batch)
        {
            try
            {
                app!.LogEvent(name, parameters);
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                Log.Error($"[analytics] could not log '{name}': {e.Message}");
            }
        }
        return true;
    }

    public void Save()
    {
        lock (lockObj)
        {
            SaveLocked();
        }
    }

    private static void SaveLocked()
    {
        var text = EventQueueFile.Serialize(eventList);
        _savedVersion = _version;
        DataFolderWriter.Replace(queueFilePath, text, e => Log.Error("[analytics] Event List Save Error: " + e.Message));
    }

    /// <summary>Replaces the queue with the file's events; a missing, unreadable or damaged file leaves it as it is.</summary>
    public void LoadEventList()
    {
        var path = queueFilePath;
        lock (lockObj)
        {
            // A save still on its way would be the newest content of the file.
            DataFolderWriter.Flush(TimeSpan.FromSeconds(2));
            string? text;
            try
            {
                text = AtomicFile.ReadAllTextOrNull(path);
            }
            catch (IOException e)
            {
                Log.Warning("[analytics] LoadEventList: " + e.Message);
                return;
            }
            if (text == null)
            {
                Log.Warning($"[analytics] LoadEventList: there is no saved queue at '{path}' yet");
                return;
            }
            try
            {
                var loaded = EventQueueFile.Parse(text);
                eventList.Clear();
                eventList.AddRange(loaded);
                _version++;
                _savedVersion = _version;
            }
            catch (FormatException e)
            {
                Log.Warning($"[analytics] LoadEventList: '{path}' is damaged ({e.Message}); {SetAside(path)}");
            }
        }
    }

    /// <summary>Moves a damaged queue file out of the way, keeping it for a developer to look at.</summary>
    private static string SetAside(string path)
    {
        var stamp = DateTimeUtils.clock.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        try
        {
            File.Move(path, aside, overwrite: true);
            return $"it was set aside as '{aside}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be set aside ({e.Message}) and will be replaced at the next save";
        }
    }

    public void DeletePlatformData()
    {
        lock (lockObj)
        {
            if (!isFirebaseInitialized)
            {
                Log.Warning("[analytics] the app-analytics service is not ready: there is no collected data to delete yet");
                return;
            }
            app!.SetAnalyticsCollectionEnabled(false);
            app.ResetAnalyticsData();
        }
    }

    /// <summary>A new run: an empty queue in memory (the file stays).</summary>
    internal static void ResetForNewRun()
    {
        lock (lockObj)
        {
            eventList.Clear();
            _version = 0;
            _savedVersion = 0;
        }
    }
}
