using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Input;

namespace GridlockDrive.Scenes;

/// <summary>The backend with keys a step presses added to what it reads, the same in the window and headless.</summary>
public sealed class ScriptedKeys(IBackend inner) : IBackend
{
    private readonly List<Key> _pending = new();
    private string _typed = "";

    public IBackend inner { get; } = inner;

    public void Press(Key key) => _pending.Add(key);

    /// <summary>Characters typed in the next frame, as a keyboard's text input gives them.</summary>
    public void Type(string text) => _typed += text;

    public bool isHeadless => inner.isHeadless;

    public bool quitRequested => inner.quitRequested;

    public bool hasFocus => inner.hasFocus;

    public int width => inner.width;

    public int height => inner.height;

    public void Initialize(int width, int height, string title) => inner.Initialize(width, height, title);

    public float NextFrameDelta() => inner.NextFrameDelta();

    public void PollInput(InputSnapshot snapshot)
    {
        inner.PollInput(snapshot);
        foreach (var key in _pending)
        {
            snapshot.keysPressed.Add(key);
            snapshot.keysHeld.Add(key);
        }
        _pending.Clear();
        snapshot.typed += _typed;
        _typed = "";
    }

    public void Render() => inner.Render();

    public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(fps);

    public void SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public void Dispose() => inner.Dispose();
}
