using GridlockDrive.Engine.Tests.Tweening;

namespace GridlockDrive.Engine.Tests.Core;

public sealed class QuitTests : HostedTest
{
    private static readonly List<string> Heard = new();

    private sealed class Listener : Component
    {
        protected internal override void OnApplicationQuit() => Heard.Add("component");
    }

    [Fact]
    public void QuittingIsRaisedOnceTheLoopHasStoppedAfterTheComponentsHeardIt()
    {
        Heard.Clear();
        new GameObject("listener").AddComponent<Listener>();
        Application.quitting += () => Heard.Add("quitting");
        Frames(2);
        Assert.Empty(Heard);
        Timers.Delay(0.05f, Application.Quit);
        var frames = host.Run(100);
        Assert.InRange(frames, 3, 5);
        Assert.Equal(new[] { "component", "quitting" }, Heard);

        // A new run starts without the old run's listeners.
        RunState.Reset();
        Heard.Clear();
        Application.Quit();
        using var next = new GameHost(new HeadlessBackend());
        next.Run(1);
        Assert.Empty(Heard);
    }

    [Fact]
    public void ScriptedTypingReachesTheInputStringOnItsFrameOnly()
    {
        var backend = (HeadlessBackend)host.backend;
        var seen = new List<string>();
        backend.script.Type(3, "12");
        backend.script.Type(3, "-");
        for (var i = 0; i < 4; i++)
        {
            host.RunFrame();
            seen.Add(Input.Input.inputString);
        }
        Assert.Equal(new[] { "", "", "12-", "" }, seen);
    }
}
