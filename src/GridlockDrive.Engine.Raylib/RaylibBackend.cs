using System.Numerics;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.Rendering;
using Raylib_cs;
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
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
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

    public void AddPass(IRenderPass pass) => _passes.Add(pass ?? throw new ArgumentNullException(nameof(pass)));

    public void Initialize(int w, int h, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(antialiasing ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        RL.InitWindow(w, h, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run or --headless)");
        }
        RL.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
        _initialized = true;
        width = RL.GetScreenWidth();
        height = RL.GetScreenHeight();
    }

    public float NextFrameDelta() => RL.GetFrameTime();

    public void PollInput(InputSnapshot s)
    {
        quitRequested = RL.WindowShouldClose();
        hasFocus = RL.IsWindowFocused();
        width = RL.GetScreenWidth();
        height = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        s.pointerPosition = new Vector2(m.X, height - m.Y); // the engine's origin is bottom left
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        s.pointerDown = down;
        s.scroll = RL.GetMouseWheelMove();
        // Typed characters, for text fields; raylib queues them as code points.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            s.typed += char.ConvertFromUtf32(c);
        }
        foreach (var (rl, key) in KeyMap)
        {
            if (RL.IsKeyPressed(rl))
            {
                s.keysPressed.Add(key);
            }
            if (RL.IsKeyDown(rl))
            {
                s.keysHeld.Add(key);
            }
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
