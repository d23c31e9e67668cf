using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Tests.Tweening;

public class KillTests : HostedTest
{
    private readonly float[] _v = new float[4];
    private readonly List<string> _log = new();

    private Tween Run(int i, float duration = 1f) =>
        Tween.To(() => _v[i], x => _v[i] = x, 10f, duration).SetEase(Ease.Linear)
            .OnComplete(() => _log.Add($"{i} complete"))
            .OnKill(() => _log.Add($"{i} kill"));

    [Fact]
    public void Callbacks_can_kill_themselves_and_others_in_the_middle_of_a_tick()
    {
        Tween? later = null;
        Tween? self = null;
        self = Run(0).OnUpdate(() =>
        {
            later!.Kill(); // not ticked yet this frame
            if (_v[0] >= 5f)
            {
                self!.Kill();
            }
        });
        later = Run(1);
        Frames(60);
        Assert.Equal(5f, _v[0], 3);
        Assert.Equal(0f, _v[1]);
        Assert.Equal(new[] { "1 kill", "0 kill" }, _log);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void Kill_all_from_a_callback_stops_everything_even_what_was_made_this_frame()
    {
        Run(0).OnUpdate(() =>
        {
            if (Time.frameCount == 3)
            {
                Run(2);
                Tween.KillAll();
            }
        });
        Run(1);
        Frames(10);
        Assert.Equal(0.5f, _v[0], 3);
        Assert.Equal(1f / 3f, _v[1], 3); // killed before its own turn in that frame
        Assert.Equal(0f, _v[2]);
        Assert.Equal(0, Tween.activeCount);
    }

    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 2)]
    public void Kill_all_stops_or_completes_every_tween(bool complete, float value, int completions)
    {
        Run(0);
        Run(1);
        new Sequence().Append(Run(2)).AppendCallback(() => _log.Add("seq callback"));
        Frames(30);
        Assert.Equal(3, Tween.activeCount);

        Assert.Equal(3, Tween.KillAll(complete));

        Assert.Equal(0, Tween.activeCount);
        Assert.Equal(value, _v[0], 3);
        Assert.Equal(value, _v[1], 3);
        Assert.Equal(completions, _log.Count(l => l is "0 complete" or "1 complete"));
        Assert.Equal(complete, _log.Contains("seq callback"));
        Frames(60);
        Assert.Equal(value, _v[0], 3);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        a.TweenScale(2f, 1f).SetEase(Ease.Linear);
        b.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        Run(0).SetTarget("key");
        Frames(30);
        Assert.True(Tween.IsTweening(a));

        Assert.Equal(2, Tween.Kill(a));
        Assert.Equal(1, Tween.Kill("key", complete: true));

        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        Assert.Equal(10f, _v[0]);
        Frames(30);
        Assert.Equal(5f, a.localPosition.X, 3);
        Assert.Equal(10f, b.localPosition.X);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_quietly()
    {
        var go = new GameObject("gone");
        var log = new List<string>();
        go.transform.TweenPosition(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Frames(30);
        GameObject.Destroy(go);
        Frames(60);
        Assert.Equal(new[] { "kill" }, log);
        Assert.False(Tween.IsTweening(go.transform));
        Assert.Equal(0, Tween.activeCount);
        Assert.Equal(0, ExceptionPolicy.ReportedCount);
    }
}
