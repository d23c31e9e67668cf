using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace GridlockDrive.Engine.Raylib;

/// <summary>The real window: raylib draws, reads the mouse and keys, and keeps the frame rate.</summary>
public sealed class RaylibBackend : IBackend
{
    private readonly List<IRenderPass> _passes = new();
    private string? _screenshotPath;
    private bool _initialized;

    private static readonly (KeyboardKey rl, Key key)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.F12, Key.F12), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.Z, Key.Z), (KeyboardKey.Y, Key.Y), (KeyboardKey.S, Key.S),
        (KeyboardKey.F, Key.F), (KeyboardKey.D, Key.D), (KeyboardKey.L, Key.L),
        (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3), (KeyboardKey.Four, Key.D4),
        (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7), (KeyboardKey.Eight, Key.D8),
        (KeyboardKey.Nine, Key.D9),
    };

    public bool isHeadless => false;

    public bool quitRequested { get; private set; }

    public bool hasFocus { get; private set; } = true;

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>The colour the frame is cleared to before the passes draw.</summary>
    public Core.Color clearColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <param name="antialiasing">Ask for 4x multisampling (edges are smoother; software rendering pays for it).</param>
    public RaylibBackend(bool antialiasing = true)
    {
        this.antialiasing = antialiasing;
    }

    public bool antialiasing { get; }

    /// <summary>
    /// Where the window's place and size are kept between runs; null keeps nothing (a size given on the
    /// command line, tool runs). Set before <see cref="Initialize"/>.
    /// </summary>
    public string? placementPath { get; set; }

    /// <summary>The window's icon as RGBA rows from the top (width × height × 4 bytes); set before <see cref="Initialize"/>.</summary>
    public (int width, int height, byte[] rgba)? icon { get; set; }

    private WindowPlacement? _saved;
    private WindowPlacement _seen;
    private float _seenFor;
    private bool _placementFailed;
    private MouseCursor _cursor = MouseCursor.Default;

    public void AddPass(IRenderPass pass) => _passes.Add(pass ?? throw new ArgumentNullException(nameof(pass)));

    public void Initialize(int width, int height, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run or --headless)");
        }
        RL.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
        _initialized = true;
        ApplyIcon();
        RestorePlacement();
        this.width = RL.GetScreenWidth();
        this.height = RL.GetScreenHeight();
    }

    private void ApplyIcon()
    {
        if (icon is not { } i || i.rgba.Length != i.width * i.height * 4)
        {
            return;
        }
        var image = RL.GenImageColor(i.width, i.height, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < i.height; y++)
        {
            for (var x = 0; x < i.width; x++)
            {
                var k = (y * i.width + x) * 4;
                RL.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(i.rgba[k], i.rgba[k + 1], i.rgba[k + 2], i.rgba[k + 3]));
            }
        }
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>Puts the window where it was last time, clamped to the monitor it opens on.</summary>
    private void RestorePlacement()
    {
        if (placementPath == null)
        {
            return;
        }
        var monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        var mw = RL.GetMonitorWidth(monitor);
        var mh = RL.GetMonitorHeight(monitor);
        if (WindowPlacement.LoadOrWarn(placementPath) is { } stored)
        {
            var p = mw > 0 && mh > 0 ? stored.ClampTo((int)origin.X, (int)origin.Y, mw, mh) : stored;
            RL.SetWindowSize(p.width, p.height);
            RL.SetWindowPosition(p.x, p.y);
            _saved = stored;
        }
        _seen = CurrentPlacement();
    }

    private static WindowPlacement CurrentPlacement()
    {
        var pos = RL.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Writes the placement once it has held still for a moment (a drag or resize is many frames).</summary>
    private void TrackPlacement(float dt)
    {
        if (placementPath == null || _placementFailed || RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode)
            || RL.IsWindowMinimized())
        {
            return;
        }
        var now = CurrentPlacement();
        if (now != _seen)
        {
            _seen = now;
            _seenFor = 0f;
            return;
        }
        _seenFor += dt;
        if (_seenFor < 0.5f || _saved == now || now.width < WindowPlacement.MinimumSide || now.height < WindowPlacement.MinimumSide)
        {
            return;
        }
        try
        {
            now.Save(placementPath);
            _saved = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _placementFailed = true; // one warning, not one a frame
            Core.Log.Warning($"the window placement was not kept: {e.Message}");
        }
    }

    public float NextFrameDelta() => RL.GetFrameTime();

    public void PollInput(InputSnapshot snapshot)
    {
        quitRequested = RL.WindowShouldClose();
        hasFocus = RL.IsWindowFocused();
        width = RL.GetScreenWidth();
        height = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        snapshot.pointerPosition = new Vector2(m.X, height - m.Y); // the engine's origin is bottom left
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        snapshot.pointerDown = down;
        snapshot.scroll = RL.GetMouseWheelMove();
        // Typed characters, for text fields; raylib queues them as code points.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            snapshot.typed += char.ConvertFromUtf32(c);
        }
        foreach (var (rl, key) in KeyMap)
        {
            if (RL.IsKeyPressed(rl))
            {
                snapshot.keysPressed.Add(key);
            }
            if (RL.IsKeyDown(rl))
            {
                snapshot.keysHeld.Add(key);
            }
        }
        // A press and release inside one frame (a quick tap at a low frame rate) never shows as held:
        // raylib's queue of pressed keys still has it.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            foreach (var (rl, key) in KeyMap)
            {
                if ((int)rl == k && !snapshot.keysPressed.Contains(key))
                {
                    snapshot.keysPressed.Add(key);
                }
            }
        }
        if (snapshot.keysPressed.Contains(Key.F11))
        {
            // Borderless on the whole monitor: no mode switch, and the layout simply sees a bigger window.
            RL.ToggleBorderlessWindowed();
        }
        TrackPlacement(RL.GetFrameTime());
        var cursor = UI.UIInput.hovered != null ? MouseCursor.PointingHand : MouseCursor.Default;
        if (cursor != _cursor)
        {
            _cursor = cursor;
            RL.SetMouseCursor(cursor);
        }
    }

    public void Render()
    {
        RL.BeginDrawing();
        // The one full-screen clear of the frame: a camera with a solid background has its colour here.
        var background = RenderView.camera is { clearFlags: CameraClearFlags.SolidColor } cam ? cam.backgroundColor : clearColor;
        RL.ClearBackground(ToRl(background));
        if (_passMs.Length != _passes.Count)
        {
            _passMs = new double[_passes.Count];
        }
        for (var i = 0; i < _passes.Count; i++)
        {
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            _passes[i].Draw(this);
            _passMs[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        var present = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_screenshotPath != null)
        {
            // Whatever is still queued in rlgl's batch (text, 2D shapes) must reach the framebuffer first.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(_screenshotPath));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (!RL.ExportImage(image, _screenshotPath))
            {
                Core.Log.Error($"could not write the screenshot '{_screenshotPath}'");
            }
            RL.UnloadImage(image);
            _screenshotPath = null;
        }
        RL.EndDrawing();
        presentMs = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalMilliseconds;
    }

    private double[] _passMs = Array.Empty<double>();

    /// <summary>What each pass took to issue its drawing in the last frame, in milliseconds (--perf).</summary>
    public IReadOnlyList<double> passMs => _passMs;

    /// <summary>
    /// The last frame's end: the software rasteriser finishing the frame, the swap, and any wait for
    /// the frame-rate target (none while uncapped).
    /// </summary>
    public double presentMs { get; private set; }

    /// <summary>The passes' names, in drawing order.</summary>
    public IEnumerable<string> passNames => _passes.Select(p => p.GetType().Name);

    /// <summary>The passes, in drawing order (--perf reads what the world pass drew).</summary>
    public IReadOnlyList<IRenderPass> passes => _passes;

    public void SetTargetFrameRate(int fps) => RL.SetTargetFPS(fps);

    /// <summary>Saves the next drawn frame as PNG.</summary>
    public void SaveScreenshot(string path) => _screenshotPath = path;

    public static Raylib_cs.Color ToRl(Core.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        if (_initialized)
        {
            _initialized = false;
            // GPU resources of the passes must go while the context still exists.
            foreach (var p in _passes)
            {
                (p as IDisposable)?.Dispose();
            }
            _passes.Clear();
            RL.CloseWindow();
        }
    }
}
