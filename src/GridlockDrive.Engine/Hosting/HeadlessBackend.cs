using GridlockDrive.Engine.Input;

namespace GridlockDrive.Engine.Hosting;

/// <summary>No window: fixed 1/60 s frames as fast as the CPU goes, input from a script.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int width = 540, int height = 960, float step = 1f / 60f)
    {
        this.width = width;
        this.height = height;
        this.step = step;
    }

    public float step { get; }

    public ScriptedInput script { get; } = new();

    public bool isHeadless => true;

    public bool quitRequested { get; set; }

    public bool hasFocus { get; set; } = true;

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Frames rendered (nothing is drawn; counted so tests can see the loop ran its phases).</summary>
    public int renderCount { get; private set; }

    public void Initialize(int width, int height, string title)
    {
        this.width = width;
        this.height = height;
    }

    public float NextFrameDelta() => step;

    public void PollInput(InputSnapshot snapshot) => script.Fill(Core.Time.frameCount + 1, snapshot);

    public void Render() => renderCount++;

    public void SetTargetFrameRate(int fps)
    {
    }

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("a headless run draws nothing; run with a window to take a screenshot");

    public void Resize(int w, int h)
    {
        width = w;
        height = h;
    }

    public void Dispose()
    {
    }
}
