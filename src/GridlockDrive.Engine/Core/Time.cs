namespace GridlockDrive.Engine.Core;

/// <summary>The one clock of the game. The host advances it once per frame; nothing else reads wall time.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    /// <summary>Physics steps at this rate regardless of the frame rate.</summary>
    public static float fixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Caps a single frame's delta so a stall (a debugger, a slow load) does not teleport things.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// Every frame counts as one <see cref="fixedDeltaTime"/> whatever it took, so a stretch of play is the same
    /// from frame to frame on any machine (and can be played again exactly).
    /// </summary>
    public static bool lockStep { get; set; }

    private static float _timeScale = 1f;

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(timeScale), value, "time scale must be zero or positive");
            }
            _timeScale = value;
        }
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }
        unscaledDelta = lockStep ? fixedDeltaTime : MathF.Min(unscaledDelta, maximumDeltaTime);
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * _timeScale;
        unscaledTimeAsDouble += unscaledDelta;
        timeAsDouble += deltaTime;
        unscaledTime = (float)unscaledTimeAsDouble;
        time = (float)timeAsDouble;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0d;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 1f / 60f;
        maximumDeltaTime = 1f / 3f;
        lockStep = false;
    }
}
