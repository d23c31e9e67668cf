using GridlockDrive.Engine.Tweening;
using Nork;

namespace GridlockDrive.Game.Tests.Shell;

public sealed class EventManagerTests : GameTest
{
    private readonly List<string> _warnings = new();
    private readonly GameHost _host = new(new HeadlessBackend());
    private readonly EventManager _bus;

    public EventManagerTests()
    {
        Log.Sink = (level, m) =>
        {
            if (level == LogLevel.Warning)
            {
                _warnings.Add(m);
            }
        };
        SceneManager.Register("Initial", _ => { });
        SceneManager.Register("Menu", _ => { });
        SceneManager.Register("Game", _ => { });
        SceneManager.LoadSceneImmediate("Initial");
        _bus = EventManager.Create();
    }

    public override void Dispose()
    {
        Log.Sink = Log.DefaultSink;
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TriggeringBeforeAnyListenerWarnsUntilATableExists()
    {
        _bus.TriggerEvent(EventName.FlowStarted);
        _bus.TriggerEvent(EventName.FlowStarted);
        Assert.Equal(2, _warnings.Count);
        Assert.Equal(EventManager.NoListenersWarning, _warnings[0]);
        Action a = () => { };
        _bus.AddListener(EventName.FlowStarted, a);
        _bus.RemoveListener(EventName.FlowStarted, a);
        _bus.TriggerEvent(EventName.FlowStarted);
        _bus.TriggerEvent(EventName.ChallengeModeClick);
        Assert.Equal(2, _warnings.Count);
    }

    [Fact]
    public void PayloadCountsAreSeparateTables()
    {
        var got = new List<string>();
        _bus.AddListener(EventName.WarningTooltip, () => got.Add("none"));
        _bus.AddListener(EventName.WarningTooltip, (object text) => got.Add((string)text));
        _bus.TriggerEvent(EventName.WarningTooltip, "Not enough coins");
        Assert.Equal(new[] { "Not enough coins" }, got);
    }

    [Fact]
    public void ATwiceAddedListenerRunsTwiceAndOneRemovalLeavesOne()
    {
        var count = 0;
        Action l = () => count++;
        _bus.AddListener(EventName.FlowInputEnable, l);
        _bus.AddListener(EventName.FlowInputEnable, l);
        _bus.TriggerEvent(EventName.FlowInputEnable);
        Assert.Equal(2, count);
        _bus.RemoveListener(EventName.FlowInputEnable, l);
        _bus.TriggerEvent(EventName.FlowInputEnable);
        Assert.Equal(3, count);
        _bus.RemoveListener(EventName.FlowInputEnable, l);
        Assert.False(_bus.eventDictionary0!.ContainsKey(EventName.FlowInputEnable));
    }

    [Fact]
    public void ASceneChangeDropsListenersAndStopsTweensExceptLeavingInitial()
    {
        var before = 0;
        _bus.AddListener(EventName.X2MultiplierFinish, () => before++);
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 10f);
        SceneManager.LoadScene("Menu"); // leaving "Initial": tweens keep running
        _host.RunFrame();
        Assert.Equal(1, Tween.activeCount);
        _bus.TriggerEvent(EventName.X2MultiplierFinish);
        Assert.Equal(0, before);

        var after = 0;
        _bus.AddListener(EventName.X2MultiplierFinish, () => after++);
        SceneManager.LoadScene("Game");
        _host.RunFrame();
        Assert.Equal(0, Tween.activeCount);
        _bus.AddListener(EventName.X2MultiplierFinish, () => after += 10);
        _bus.TriggerEvent(EventName.X2MultiplierFinish);
        Assert.Equal(10, after);
        Assert.Same(_bus, EventManager.Instance);
    }

    [Fact]
    public void ThereIsOnlyOneBus()
    {
        var second = new GameObject("another bus").AddComponent<EventManager>();
        Assert.True(second.gameObject.isDestroyed);
        Assert.Same(_bus, EventManager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<EventManager>());
    }
}
