using GridlockDrive.Game.Analytics;
using GridlockDrive.Game.Events;
using Notifications;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// Reminders exist only while the game is in the background: scheduled when focus goes, all cancelled
/// when it comes back (and at start-up). Coming back on a retention day reports that day once.
/// </summary>
public sealed class FocusHelper : Component
{
    public static FocusHelper? Instance { get; private set; }

    internal static void ResetForNewRun() => Instance = null;

    public int[] retentionTargets = { 3, 4, 5, 6, 7, 12, 14 };

    public static FocusHelper Create()
    {
        if (Instance is { isAlive: true })
        {
            return Instance;
        }
        return new GameObject(nameof(FocusHelper)).AddComponent<FocusHelper>();
    }

    protected override void Awake()
    {
        if (Instance is { isAlive: true } && Instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        if (transform.parent != null)
        {
            transform.SetParent(null);
        }
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => OnFocusGained();

    // Whether the last word from the system was a focus gain; quitting then goes without a focus loss.
    private bool _focused = true;

    protected override void OnApplicationFocus(bool hasFocus)
    {
        _focused = hasFocus;
        if (hasFocus)
        {
            OnFocusGained();
        }
        else
        {
            NotificationScheduler.ScheduleAllNotifications();
        }
    }

    /// <summary>Closing the window while it has focus leaves as a focus loss would: the reminders are scheduled.</summary>
    protected override void OnApplicationQuit()
    {
        if (_focused)
        {
            _focused = false;
            NotificationScheduler.ScheduleAllNotifications();
        }
    }

    private void OnAnalyticsReady()
    {
        Nork.Framework.Analytics.Analytics.initialized -= OnAnalyticsReady;
        if (isAlive)
        {
            CheckRetention();
        }
    }

    protected override void OnDestroy()
    {
        Nork.Framework.Analytics.Analytics.initialized -= OnAnalyticsReady;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnFocusGained()
    {
        NotificationScheduler.CancelAllNotifications();
        CheckRetention();
    }

    private void CheckRetention()
    {
        if (!Nork.Framework.Analytics.Analytics.isInitialized)
        {
            // Too early at start-up: the services are not there yet, so the day waits for them (and is stored only then).
            Nork.Framework.Analytics.Analytics.initialized -= OnAnalyticsReady;
            Nork.Framework.Analytics.Analytics.initialized += OnAnalyticsReady;
            return;
        }
        var d = DateTimeUtils.GetDayUTC() - PersistenceManager.GetInstallDayUTC();
        if (d == PersistenceManager.GetLastSentRetentionDay() || Array.IndexOf(retentionTargets, d) < 0)
        {
            return;
        }
        PersistenceManager.SetLastSentRetentionDay(d);
        AnalyticsHelper.SendRetentionDayEvent(d);
    }
}
