using GridlockDrive.Engine.Tests.Tweening;

namespace GridlockDrive.Engine.Tests.InputLayer;

using Input = GridlockDrive.Engine.Input.Input;

public sealed class InjectedTapTests : HostedTest
{
    private sealed class Watcher : Component
    {
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            if (Input.touchCount > 0)
            {
                var t = Input.GetTouch(0);
                seen.Add($"{Time.frameCount} {t.phase} {t.position.X},{t.position.Y}");
            }
        }
    }

    [Fact]
    public void AnInjectedTapPressesOnTheNextFrameAndLetsGoOnTheOneAfterEachInTurn()
    {
        var w = new GameObject("watcher").AddComponent<Watcher>();
        Frames(1);
        Input.InjectTap(new Vector2(10, 20));
        Input.InjectTap(new Vector2(30, 40));
        Assert.Equal(2, Input.pendingInjectedTaps);
        Frames(5);

        Assert.Equal(new[] { "2 Began 10,20", "3 Ended 10,20", "4 Began 30,40", "5 Ended 30,40" }, w.seen);
        Assert.Equal(0, Input.pendingInjectedTaps);
        Assert.Throws<ArgumentException>(() => Input.InjectTap(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void AnEngineResetForgetsTapsNotYetPressed()
    {
        Input.InjectTap(new Vector2(1, 1));
        RunState.Reset();
        Assert.Equal(0, Input.pendingInjectedTaps);
    }
}
