namespace GridlockDrive.Game.Play;

/// <summary>
/// Runs the replay of a crash: every vehicle records its poses for the crash window, then plays them
/// back; the crash counts as in progress until a window after the playback started.
/// </summary>
public sealed class CrashCenter
{
    private static Action? _onCrash;
    private static Action? _onStartRewind;
    private static TimerHandle? _playbackTimer;
    private static TimerHandle? _clearTimer;

    /// <summary>A crash is being recorded or rewound.</summary>
    public static bool crashExists { get; private set; }

    public static float crashWindow { get; private set; } = 1f;

    internal static void ResetForNewRun()
    {
        _onCrash = null;
        _onStartRewind = null;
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
        _onCrash = null;
        _onStartRewind = null;
        _playbackTimer?.Kill();
        _clearTimer?.Kill();
        _playbackTimer = _clearTimer = null;
        CrashCenter.crashWindow = crashWindow;
        crashExists = false;
    }

    /// <summary>Marks a crash as started (the moving vehicle does so before triggering the replay).</summary>
    public static void SetCrashExists() => crashExists = true;

    public static void Subscribe(Action crashAction, Action rewindAction)
    {
        _onCrash += crashAction;
        _onStartRewind += rewindAction;
    }

    public static void Unsubscribe(Action crashAction, Action rewindAction)
    {
        _onCrash -= crashAction;
        _onStartRewind -= rewindAction;
    }

    /// <summary>Record now, play back after the window, clear the crash a window later (unscaled time).</summary>
    public static void TriggerCrashEvent()
    {
        crashExists = true;
        Invoke(_onCrash, "crash record");
        _playbackTimer = Timers.Delay(crashWindow, () =>
        {
            Invoke(_onStartRewind, "crash playback");
            _clearTimer = Timers.Delay(crashWindow, () => crashExists = false, unscaled: true);
        }, unscaled: true);
    }

    private static void Invoke(Action? handlers, string what)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e) when (!ExceptionPolicy.Rethrow)
            {
                ExceptionPolicy.Report(e, what);
            }
        }
    }
}
