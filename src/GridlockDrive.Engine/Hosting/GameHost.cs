using System.Diagnostics;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Physics;
using GridlockDrive.Engine.Rendering;
using GridlockDrive.Engine.Storage;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Hosting;

/// <summary>Timings of the last frame, for --perf and benchmarks.</summary>
public struct FrameTimings
{
    public double logicMs;
    public double physicsMs;
    public double renderMs;
}

/// <summary>
/// The one frame loop: input, then updates, routines, timers and tweens, then fixed physics steps,
/// then late updates, deferred destroys and scene switches, then drawing.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly InputSnapshot _snapshot = new();
    private float _physicsAccumulator;
    private bool _disposed;
    private int _appliedFrameRate;

    public GameHost(IBackend backend, int width = 540, int height = 960, string title = "Gridlock Drive!")
    {
        this.backend = backend ?? throw new ArgumentNullException(nameof(backend));
        current = this;
        backend.Initialize(width, height, title);
        Screen.width = backend.width;
        Screen.height = backend.height;
        Application.isHeadless = backend.isHeadless;
        UI.UIInput.tracksHover = !backend.isHeadless;
        _appliedFrameRate = Application.targetFrameRate;
        backend.SetTargetFrameRate(_appliedFrameRate);
    }

    /// <summary>
    /// Measuring only: frames run back to back whatever the game's frame-rate target, so the frame
    /// times show the work itself rather than the wait for the next tick.
    /// </summary>
    public bool uncapped
    {
        get => _uncapped;
        set
        {
            _uncapped = value;
            backend.SetTargetFrameRate(value ? 0 : _appliedFrameRate);
        }
    }

    private bool _uncapped;

    /// <summary>The host running now (one per process).</summary>
    /// <summary>The live host; its own <see cref="Dispose"/> clears it, a reset of the run does not.</summary>
    public static GameHost? current { get; private set; }

    internal bool isHeadless => backend.isHeadless;

    internal int screenWidth => backend.width;

    internal int screenHeight => backend.height;

    public IBackend backend { get; }

    public FrameTimings lastFrame { get; private set; }

    /// <summary>Called after each frame has been drawn (tools take screenshots or read figures here).</summary>
    public event Action<GameHost>? frameEnded;

    public bool shouldStop => Application.isQuitting || backend.quitRequested;

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        var t0 = Stopwatch.GetTimestamp();
        _snapshot.Clear();
        backend.PollInput(_snapshot);
        Screen.width = backend.width;
        Screen.height = backend.height;
        Input.Input.Apply(_snapshot);
        var focus = backend.hasFocus;
        if (focus != Application.isFocused)
        {
            Application.isFocused = focus;
            World.Broadcast(LifecycleFlags.Focus, c => c.OnApplicationFocus(focus));
            World.Broadcast(LifecycleFlags.Pause, c => c.OnApplicationPause(!focus));
        }

        Time.Advance(backend.NextFrameDelta());
        World.RunStarts();
        UiSystem.BeginFrame();
        World.Update();
        Routines.Tick();
        Timers.Tick();
        TweenEngine.Tick(Time.deltaTime, Time.unscaledDeltaTime);

        var t1 = Stopwatch.GetTimestamp();
        _physicsAccumulator += Time.deltaTime;
        var fixedDt = Time.fixedDeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= fixedDt - 1e-6f && steps < 8)
        {
            _physicsAccumulator -= fixedDt;
            World.FixedUpdate();
            PhysicsSystem.SyncTransformsToBodies();
            PhysicsSystem.Step(fixedDt);
            steps++;
        }
        if (steps == 8 || Time.lockStep)
        {
            // A backlog is dropped rather than spiral; on the locked step no remainder is carried, so each
            // frame is one physics step whatever came before.
            _physicsAccumulator = 0f;
        }
        var t2 = Stopwatch.GetTimestamp();

        World.LateUpdate();
        World.FlushDestroyed();
        SceneManager.ProcessPendingLoad();
        if (_appliedFrameRate != Application.targetFrameRate)
        {
            _appliedFrameRate = Application.targetFrameRate;
            backend.SetTargetFrameRate(_uncapped ? 0 : _appliedFrameRate);
        }
        Audio.Audio.Update();
        var t3 = Stopwatch.GetTimestamp();
        backend.Render();
        var t4 = Stopwatch.GetTimestamp();
        lastFrame = new FrameTimings
        {
            logicMs = Ms(t0, t1) + Ms(t2, t3),
            physicsMs = Ms(t1, t2),
            renderMs = Ms(t3, t4),
        };
        frameEnded?.Invoke(this);
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Runs frames until the game quits, the window closes or <paramref name="maxFrames"/> have run.</summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while (!shouldStop && (maxFrames == null || frames < maxFrames))
        {
            RunFrame();
            frames++;
        }
        if (shouldStop)
        {
            World.Broadcast(LifecycleFlags.Quit, static c => c.OnApplicationQuit());
            Application.RaiseQuitting();
        }
        return frames;
    }

    /// <summary>Forgets every object, scene, routine, tween, timer and body; <see cref="Core.RunState.Reset"/> forgets the whole run.</summary>
    public static void ResetEngine()
    {
        World.Reset();
        SceneManager.Reset();
        Routines.Reset();
        Timers.Reset();
        TweenEngine.Reset();
        PhysicsSystem.Reset();
        RenderSystem.Reset();
        Input.Input.Reset();
        UiSystem.Reset();
        Time.Reset();
        Application.Reset();
        ExceptionPolicy.Reset();
        Prefs.Close();
        Audio.Audio.Reset();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        backend.Dispose();
        if (current == this)
        {
            current = null;
        }
    }
}
