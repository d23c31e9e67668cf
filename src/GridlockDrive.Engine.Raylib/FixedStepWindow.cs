using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;

namespace GridlockDrive.Engine.Raylib;

/// <summary>
/// The window, with every frame counted as 1/60 s whatever it really took, so a flight or a tap
/// animation is at the same point at the same frame on a fast machine and a slow one.
/// </summary>
public sealed class FixedStepWindow : IBackend
{
    public const float Step = 1f / 60f;

    private readonly IBackend _window;

    public FixedStepWindow(IBackend window) => _window = window ?? throw new ArgumentNullException(nameof(window));

    /// <summary>The window underneath, for what only it can do (its passes, its pictures).</summary>
    public IBackend window => _window;

    public bool isHeadless => _window.isHeadless;

    public bool quitRequested => _window.quitRequested;

    public bool hasFocus => _window.hasFocus;

    public int width => _window.width;

    public int height => _window.height;

    public void Initialize(int width, int height, string title) => _window.Initialize(width, height, title);

    public float NextFrameDelta()
    {
        _window.NextFrameDelta();
        return Step;
    }

    public void PollInput(InputSnapshot snapshot) => _window.PollInput(snapshot);

    public void Render() => _window.Render();

    public void SetTargetFrameRate(int fps) => _window.SetTargetFrameRate(fps);

    public void SaveScreenshot(string path) => _window.SaveScreenshot(path);

    public void Dispose() => _window.Dispose();
}
