using System.Collections;
using GridlockDrive.Engine.Tweening;
using Color = GridlockDrive.Engine.Core.Color;

namespace GridlockDrive.Engine.Tests.Tweening;

public class TweenTests : HostedTest
{
    private float _x;

    private Tween FloatTo(float end, float duration) =>
        Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(1f, 1, 1f / 6f, false)]
    [InlineData(1f, 30, 5f, false)]
    [InlineData(1f, 60, 10f, true)]
    [InlineData(0.5f, 30, 2.5f, false)]
    [InlineData(0.5f, 119, 9.9166667f, false)]
    [InlineData(0.5f, 120, 10f, true)]
    [InlineData(2f, 30, 10f, true)]
    public void A_float_tween_advances_by_the_scaled_frame_time(float timeScale, int frames, float expected, bool done)
    {
        Time.timeScale = timeScale;
        var tween = FloatTo(10f, 1f);
        Frames(frames);
        Assert.Equal(expected, _x, 3);
        Assert.Equal(done, tween.isComplete);
        Assert.Equal(!done, tween.isActive); // a finished tween kills itself
    }

    [Fact]
    public void An_unscaled_tween_moves_while_the_game_is_paused_and_a_scaled_one_waits()
    {
        var scaled = 0f;
        var scaledStarted = false;
        Tween.To(() => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear).OnStart(() => scaledStarted = true);
        FloatTo(10f, 1f).SetUpdate(true);
        var called = false;
        Tween.DelayedCall(0.25f, () => called = true, unscaled: true);
        Time.timeScale = 0f;

        Frames(30);

        Assert.Equal(5f, _x, 3);
        Assert.True(called);
        Assert.Equal(0f, scaled);
        Assert.False(scaledStarted);
        Time.timeScale = 1f;
        Frames(30);
        Assert.Equal(5f, scaled, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var tween = FloatTo(10f, 1f).SetDelay(0.5f);
        Frames(15);
        _x = 4f; // moved by someone else while the tween waits
        Frames(15);
        Assert.Equal(4f, _x);
        Frames(30);
        Assert.Equal(7f, _x, 3);
        Assert.Equal(0.5f, tween.elapsed, 3);
    }

    [Fact]
    public void Eases_and_authored_curves_shape_the_progress()
    {
        var quad = 0f;
        Tween.To(() => quad, v => quad = v, 8f, 1f).SetEase(Ease.OutQuad);
        // A curve that reaches the end at half time and holds.
        var held = 0f;
        Tween.To(() => held, v => held = v, 8f, 1f).SetEase(new Curve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 1f, 2f, 0f), new Keyframe(1f, 1f)));
        Frames(15);
        Assert.Equal(8f * 0.4375f, quad, 3);
        Assert.Equal(4f, held, 3);
        Frames(15);
        Assert.Equal(6f, quad, 3);
        Assert.Equal(8f, held, 3);
    }

    [Theory]
    // Three one-second passes from 0 to 10, sampled in the second and third pass and at the end.
    [InlineData(LoopType.Restart, 2.5f, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 2.5f, 10f)]
    [InlineData(LoopType.Incremental, 12.5f, 22.5f, 30f)]
    public void Loops_restart_yoyo_or_go_on(LoopType type, float inSecondPass, float inThirdPass, float atEnd)
    {
        var tween = FloatTo(10f, 1f).SetLoops(3, type);
        Frames(75);
        Assert.Equal(inSecondPass, _x, 3);
        Assert.Equal(1, tween.completedLoops);
        Frames(60);
        Assert.Equal(inThirdPass, _x, 3);
        Frames(45);
        Assert.Equal(atEnd, _x, 3);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void An_even_yoyo_ends_on_the_start_and_an_endless_loop_never_completes()
    {
        var back = FloatTo(10f, 0.5f).SetLoops(2, LoopType.Yoyo);
        var endless = 0f;
        var forever = Tween.To(() => endless, v => endless = v, 1f, 0.25f).SetLoops(-1, LoopType.Yoyo);
        Frames(140);
        Assert.True(back.isComplete);
        Assert.Equal(0f, _x);
        Assert.True(forever.isPlaying);
        Assert.Equal(9, forever.completedLoops);
        forever.Complete();
        Assert.False(forever.isActive);
        Assert.Equal(0f, endless); // the tenth pass, a backward one, is the one that ends
    }

    [Fact]
    public void Other_value_types_interpolate_their_own_way()
    {
        var q = Quaternion.Identity;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var c = Color.black;
        Tween.To(() => q, x => q = x, Quat.Euler(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        Tween.To(() => v2, x => v2 = x, new Vector2(2f, -4f), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, x => v3 = x, new Vector3(3f), 1f).SetEase(Ease.Linear).SetRelative();
        Tween.To(() => c, x => c = x, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 45f, 0f), q), 2);
        Assert.Equal(new Vector2(1f, -2f), v2);
        Assert.Equal(2.5f, v3.X, 4);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), c);
        Frames(30);
        Assert.Equal(new Vector3(4f), v3);
    }

    [Fact]
    public void A_fade_keeps_alpha_within_0_and_1_even_when_the_ease_overshoots()
    {
        var alpha = 0.5f;
        var highest = 0f;
        Tween.Fade(() => alpha, a => { alpha = a; highest = MathF.Max(highest, a); }, 1f, 0.5f).SetEase(Ease.OutBack);
        Frames(30);
        Assert.Equal(1f, highest);
        Assert.Equal(1f, alpha);
        Assert.Equal("end", Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Fade(() => 0f, _ => { }, 1.5f, 1f)).ParamName);
    }

    [Fact]
    public void Callbacks_fire_start_once_update_per_frame_complete_then_kill()
    {
        var log = new List<string>();
        FloatTo(1f, 3 * Frame)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        Frames(5);
        Assert.Equal(new[] { "start", "update", "update", "update", "complete", "kill" }, log);
    }

    [Fact]
    public void Pause_play_restart_complete_and_kill_control_a_running_tween()
    {
        var log = new List<string>();
        var tween = FloatTo(10f, 1f).SetAutoKill(false).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Frames(30);
        tween.Pause();
        Frames(30);
        Assert.Equal(5f, _x, 3);
        Assert.False(tween.isPlaying);
        tween.Play();
        Frames(30);
        Assert.True(tween.isComplete);
        Assert.True(tween.isActive); // kept: it does not kill itself
        tween.Restart();
        Assert.Equal(0f, _x);
        Frames(6);
        Assert.Equal(1f, _x, 3);
        tween.Kill();
        Frames(6);
        Assert.Equal(1f, _x, 3);
        Assert.Equal(new[] { "complete", "kill" }, log);
        Assert.Throws<InvalidOperationException>(tween.Restart);

        var other = FloatTo(20f, 1f).OnComplete(() => log.Add("other complete"));
        Frames(1);
        other.Kill(complete: true);
        Assert.Equal(20f, _x);
        Assert.Equal("other complete", log[^1]);
    }

    [Fact]
    public void A_zero_length_tween_lands_on_its_end_on_its_first_frame()
    {
        var tween = FloatTo(3f, 0f);
        Frames(1);
        Assert.Equal(3f, _x);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete_or_die()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        var finishedAt = new List<int>();
        var a = FloatTo(1f, 0.5f);
        var b = Tween.DelayedCall(10f, () => { });
        IEnumerator Wait(Tween t)
        {
            yield return t.WaitForCompletion();
            finishedAt.Add(Time.frameCount);
        }
        probe.StartCoroutine(Wait(a));
        probe.StartCoroutine(Wait(b));
        Frames(40);
        Assert.Single(finishedAt);
        b.Kill();
        Frames(2);
        Assert.Equal(2, finishedAt.Count);
        Assert.InRange(finishedAt[0], 30, 31);
    }

    [Fact]
    public void A_tween_made_in_an_update_ends_on_the_same_frame_as_a_delayed_call_of_its_length()
    {
        var probe = new GameObject("probe").AddComponent<Probe>();
        int? tweenAt = null, timerAt = null;
        var made = false;
        probe.everyFrame = () =>
        {
            if (made || Time.frameCount != 5)
            {
                return;
            }
            made = true;
            Tween.DelayedCall(0.5f, () => tweenAt = Time.frameCount);
            Timers.Delay(0.5f, () => timerAt = Time.frameCount);
        };
        Frames(60);
        Assert.NotNull(tweenAt);
        Assert.Equal(timerAt, tweenAt);
        Assert.Equal(35, tweenAt);
    }

    [Fact]
    public void A_tween_made_by_a_callback_starts_moving_on_the_next_frame()
    {
        var y = 0f;
        Tween? second = null;
        FloatTo(1f, Frame).OnComplete(() => second = Tween.To(() => y, v => y = v, 1f, 10 * Frame).SetEase(Ease.Linear));
        Frames(1);
        Assert.NotNull(second);
        Assert.Equal(0f, y);
        Frames(1);
        Assert.Equal(0.1f, y, 4);
    }

    [Fact]
    public void Misuse_is_refused_with_the_name_of_the_thing()
    {
        var cases = new (Action act, Type exception, string? param)[]
        {
            (() => Tween.To(null!, _ => { }, 1f, 1f), typeof(ArgumentNullException), "getter"),
            (() => Tween.To(() => 0f, null!, 1f, 1f), typeof(ArgumentNullException), "setter"),
            (() => Tween.To(() => 0f, _ => { }, 1f, -1f), typeof(ArgumentOutOfRangeException), "duration"),
            (() => Tween.To(() => 0f, _ => { }, 1f, float.NaN), typeof(ArgumentOutOfRangeException), "duration"),
            (() => FloatTo(1f, 1f).SetLoops(0), typeof(ArgumentOutOfRangeException), "count"),
            (() => FloatTo(1f, 1f).SetDelay(-1f), typeof(ArgumentOutOfRangeException), "seconds"),
            (() => Tween.DelayedCall(-1f, () => { }), typeof(ArgumentOutOfRangeException), "seconds"),
            (() => Tween.DelayedCall(1f, null!), typeof(ArgumentNullException), "action"),
            (() => new Sequence().SetLoops(2, LoopType.Incremental), typeof(ArgumentException), "loopType"),
            (() => Tween.Punch(() => Vector3.Zero, _ => { }, Vector3.One, 1f, vibrato: 0), typeof(ArgumentOutOfRangeException), "vibrato"),
        };
        foreach (var (act, exception, param) in cases)
        {
            var e = Assert.Throws(exception, act);
            Assert.Equal(param, ((ArgumentException)e).ParamName);
        }
        // A refused tween leaves nothing behind; the ones the setting calls refused were valid and live.
        Assert.Equal(3, Tween.activeCount);
        Frames(1);
    }

    [Fact]
    public void Transform_tweens_drive_world_or_local_values()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(5f, 0f, 0f);
        parent.localScale = new Vector3(2f);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        child.TweenMoveX(9f, 1f).SetEase(Ease.Linear);          // world x 5 -> 9: local 0 -> 2
        child.TweenLocalMoveY(3f, 1f).SetEase(Ease.Linear);
        child.TweenScale(3f, 1f).SetEase(Ease.Linear);
        var spinner = new GameObject("spinner").transform;
        spinner.TweenLocalRotation(new Vector3(0f, 0f, -1080f), 1f, beyond360: true).SetEase(Ease.Linear);
        var shortWay = new GameObject("short").transform;
        shortWay.TweenRotation(new Vector3(0f, 0f, -1080f), 1f).SetEase(Ease.Linear);

        Frames(15);
        Assert.Equal(6f, child.position.X, 3);
        Assert.Equal(0.75f, child.localPosition.Y, 3);
        Assert.Equal(1.5f, child.localScale.X, 3);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0f, 0f, -270f), spinner.localRotation), 1);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, shortWay.rotation), 1); // -1080 is where it already is
        Frames(45);
        Assert.Equal(new Vector3(2f, 3f, 0f), child.localPosition);
        Assert.Equal(new Vector3(3f), child.localScale);
    }

    [Fact]
    public void Punch_and_shake_move_the_value_and_return_it_exactly()
    {
        var t = new GameObject("t").transform;
        t.localScale = Vector3.One;
        t.localPosition = new Vector3(1f, 2f, 3f);
        var scaleMax = 0f;
        var moved = false;
        t.TweenPunchScale(new Vector3(0.5f), 0.5f).OnUpdate(() => scaleMax = MathF.Max(scaleMax, t.localScale.X));
        t.TweenShakePosition(new Vector3(1f, 0f, 1f), 0.5f, seed: 7).OnUpdate(() => moved |= t.localPosition != new Vector3(1f, 2f, 3f));
        Frames(31);
        Assert.InRange(scaleMax, 1.3f, 1.5f);
        Assert.True(moved);
        Assert.Equal(Vector3.One, t.localScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.localPosition);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_tweens_play_on()
    {
        ExceptionPolicy.Rethrow = false;
        var y = 0f;
        FloatTo(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0.5f, y, 3);
        Assert.Equal(0.5f, _x, 3);
        Assert.Equal(30, ExceptionPolicy.ReportedCount);
    }

    [Fact]
    public void Steady_ticking_allocates_nothing()
    {
        var values = new float[40];
        for (var i = 0; i < values.Length; i++)
        {
            var k = i;
            Tween.To(() => values[k], v => values[k] = v, 1f, 0.3f + k * 0.01f).SetLoops(-1, (LoopType)(k % 2)).SetEase((Ease)(k % 31));
        }
        var t = new GameObject("t").transform;
        t.TweenLocalPosition(Vector3.One, 0.7f).SetLoops(-1, LoopType.Yoyo);
        t.TweenLocalRotation(Quat.Euler(0f, 90f, 0f), 0.4f).SetLoops(-1);
        var s = new Sequence()
            .Append(Tween.To(() => values[0], v => values[0] = v, 2f, 0.2f))
            .AppendCallback(() => values[1] += 0f)
            .Join(t.TweenScale(2f, 0.1f))
            .AppendInterval(0.1f)
            .SetLoops(-1, LoopType.Yoyo);
        Frames(10); // everything has started

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            TweenEngine.Tick(Frame, Frame);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(s.isPlaying);
        Assert.Equal(43, Tween.activeCount);
    }
}
