namespace GridlockDrive.Engine.Tests.Tweening;

/// <summary>A clean engine and a headless host stepping 1/60 s per frame; callback exceptions reach the test.</summary>
public abstract class HostedTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected HostedTest()
    {
        RunState.Reset();
        ExceptionPolicy.Rethrow = true;
        host = new GameHost(new HeadlessBackend());
    }

    protected GameHost host { get; }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    public void Dispose()
    {
        host.Dispose();
        RunState.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A component that does nothing of its own; tests hang routines and updates on it.</summary>
public sealed class Probe : Component
{
    public Action? everyFrame;

    protected internal override void Update() => everyFrame?.Invoke();
}
