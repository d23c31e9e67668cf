using System.Collections;

namespace GridlockDrive.Engine.Tests.Core;

public sealed class RoutineTests : EngineTest
{
    private sealed class Host : Component
    {
    }

    private readonly Host _owner;
    private readonly List<string> _log = new();

    public RoutineTests() => _owner = new GameObject("owner").AddComponent<Host>();

    private IEnumerator Waits(object wait, string label)
    {
        _log.Add($"{label} start {Time.frameCount}");
        yield return wait;
        _log.Add($"{label} end {Time.frameCount}");
    }

    [Fact]
    public void ScaledWaitsFollowTimeScaleAndRealtimeWaitsDoNot()
    {
        Frames(1);
        Time.timeScale = 0.5f;
        _owner.StartCoroutine(Waits(new WaitForSeconds(0.5f), "scaled"));
        _owner.StartCoroutine(Waits(new WaitForSecondsRealtime(0.5f), "real"));
        // 0.5 s real = 30 frames; 0.5 s scaled at half speed = 60 frames.
        Frames(70);
        Assert.Equal(new[] { "scaled start 1", "real start 1", "real end 31", "scaled end 61" }, _log);
    }

    [Fact]
    public void PausedGameFreezesScaledWaitsOnly()
    {
        Time.timeScale = 0f;
        _owner.StartCoroutine(Waits(new WaitForSeconds(0.1f), "scaled"));
        _owner.StartCoroutine(Waits(new WaitForSecondsRealtime(0.1f), "real"));
        Frames(120);
        Assert.Equal(new[] { "scaled start 0", "real start 0", "real end 6" }, _log);
    }

    [Fact]
    public void NullYieldResumesNextFrameAndNestedRoutinesRunToTheirEnd()
    {
        IEnumerator Inner()
        {
            _log.Add($"inner {Time.frameCount}");
            yield return null;
            _log.Add($"inner again {Time.frameCount}");
        }

        IEnumerator Outer()
        {
            _log.Add($"outer {Time.frameCount}");
            yield return Inner();
            _log.Add($"outer after {Time.frameCount}");
            var flag = false;
            _owner.Invoke(() => flag = true, 0.05f);
            yield return new WaitUntil(() => flag);
            _log.Add($"until {Time.frameCount}");
        }

        var r = _owner.StartCoroutine(Outer());
        Frames(10);
        // The delayed call fires in frame 4's timer phase, after routines ran: seen in frame 5.
        Assert.Equal(new[] { "outer 0", "inner 0", "inner again 1", "outer after 1", "until 5" }, _log);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void RoutinesStopWhenStoppedDeactivatedOrDestroyed()
    {
        IEnumerator Forever(string label)
        {
            while (true)
            {
                _log.Add(label);
                yield return null;
            }
        }

        var a = _owner.StartCoroutine(Forever("a"));
        var other = new GameObject("other").AddComponent<Host>();
        other.StartCoroutine(Forever("b"));
        var third = new GameObject("third").AddComponent<Host>();
        third.StartCoroutine(Forever("c"));
        Frames(1);
        _owner.StopCoroutine(a);
        other.gameObject.SetActive(false);
        GameObject.Destroy(third.gameObject);
        Frames(3);
        // a, b, c at start and in frame 1; c once more in frame 2, at whose end its object goes.
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c", "c" }, _log);
        Assert.Throws<InvalidOperationException>(() => other.StartCoroutine(Forever("x")));
    }

    [Fact]
    public void DelayedCallsHonourScaledAndUnscaledTime()
    {
        var fired = new List<string>();
        Time.timeScale = 0f;
        Timers.Delay(0.25f, () => fired.Add("scaled"));
        Timers.Delay(0.25f, () => fired.Add("unscaled"), unscaled: true);
        var repeat = Timers.Repeat(0.1f, () => fired.Add("tick"), unscaled: true);
        Frames(30);
        Assert.Equal(new[] { "tick", "tick", "unscaled", "tick", "tick", "tick" }, fired);
        repeat.Kill();
        Time.timeScale = 1f;
        Frames(16);
        Assert.Equal("scaled", fired[^1]);
        Assert.Equal(7, fired.Count);
    }
}
