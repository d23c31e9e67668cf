namespace GridlockDrive.Game.Play;

/// <summary>Told when a crash starts recording and when its playback starts.</summary>
internal interface ICrashListener
{
    void OnCrashRecord();

    void OnCrashRewind();
}

/// <summary>
/// Runs the replay of a crash: every vehicle records its poses for the crash window, then plays them
/// back; the crash counts as in progress until a window after the playback started.
/// </summary>
public sealed class CrashCenter
{
    // In the order subscribed. A list of listeners rather than two multicast delegates: every vehicle subscribes
    // at the level's start, and each += would allocate a new delegate (and the vehicle two more to pass in).
    private static readonly List<ICrashListener> Listeners = new();
    private static TimerHandle? _playbackTimer;
    private static TimerHandle? _clearTimer;

    /// <summary>A crash is being recorded or rewound.</summary>
    public static bool crashExists { get; private set; }

    public static float crashWindow { get; private set; } = 1f;

    internal static void ResetForNewRun()
    {
        Listeners.Clear();
        _playbackTimer = null;
        _clearTimer = null;
        crashExists = false;
        crashWindow = 1f;
    }

    /// <summary>A new level: forgets every handler and any crash in progress.</summary>
    public CrashCenter(float crashWindow)
    {
        if (!(crashWindow > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(crashWindow), crashWindow, "the crash window must be positive");
        }
        Listeners.Clear();
        _playbackTimer?.Kill();
        _clearTimer?.Kill();
        _playbackTimer = _clearTimer = null;
        CrashCenter.crashWindow = crashWindow;
        crashExists = false;
    }

    /// <summary>Marks a crash as started (the moving vehicle does so before triggering the replay).</summary>
    public static void SetCrashExists() => crashExists = true;

    public static void Subscribe(Action? crashAction, Action? rewindAction) => Listeners.Add(new ActionListener(crashAction, rewindAction));

    /// <summary>Takes back the latest subscription of this pair.</summary>
    public static void Unsubscribe(Action? crashAction, Action? rewindAction)
    {
        for (var i = Listeners.Count - 1; i >= 0; i--)
        {
            if (Listeners[i] is ActionListener a && Equals(a.crash, crashAction) && Equals(a.rewind, rewindAction))
            {
                Listeners.RemoveAt(i);
                return;
            }
        }
    }

    internal static void Subscribe(ICrashListener listener) => Listeners.Add(listener);

    /// <summary>Takes back the latest subscription of <paramref name="listener"/>; nothing when it has none.</summary>
    internal static void Unsubscribe(ICrashListener listener)
    {
        var i = Listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            Listeners.RemoveAt(i);
        }
    }

    /// <summary>Record now, play back after the window, clear the crash a window later (unscaled time).</summary>
    public static void TriggerCrashEvent()
    {
        crashExists = true;
        Invoke(rewind: false, "crash record");
        _playbackTimer = Timers.Delay(crashWindow, () =>
        {
            Invoke(rewind: true, "crash playback");
            _clearTimer = Timers.Delay(crashWindow, () => crashExists = false, unscaled: true);
        }, unscaled: true);
    }

    private static void Invoke(bool rewind, string what)
    {
        if (Listeners.Count == 0)
        {
            return;
        }
        // Those subscribed when the call starts are called, even if one of them unsubscribes another meanwhile.
        foreach (var listener in Listeners.ToArray())
        {
            try
            {
                if (rewind)
                {
                    listener.OnCrashRewind();
                }
                else
                {
                    listener.OnCrashRecord();
                }
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, what);
            }
        }
    }

    private sealed class ActionListener(Action? crashAction, Action? rewindAction) : ICrashListener
    {
        public Action? crash => crashAction;

        public Action? rewind => rewindAction;

        public void OnCrashRecord() => crashAction?.Invoke();

        public void OnCrashRewind() => rewindAction?.Invoke();
    }
}
