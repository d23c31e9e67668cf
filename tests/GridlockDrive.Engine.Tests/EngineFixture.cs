namespace GridlockDrive.Engine.Tests;

/// <summary>A clean engine and a headless host per test; frames run in milliseconds.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        backend = new HeadlessBackend();
        host = new GameHost(backend);
    }

    protected HeadlessBackend backend { get; }

    protected GameHost host { get; }

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled time (1/60 s each).</summary>
    protected void RunFor(float seconds) => Frames((int)MathF.Round(seconds / backend.step));

    public virtual void Dispose()
    {
        host.Dispose();
        RunState.Reset();
        GC.SuppressFinalize(this);
    }
}
