using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Tests.Tweening;

public class SequenceTests : HostedTest
{
    private readonly List<string> _log = new();
    private float _x;

    private Tween Move(float end, float duration, string? name = null)
    {
        var t = Tween.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear);
        if (name != null)
        {
            t.OnStart(() => _log.Add($"{name} start @{Time.frameCount}")).OnComplete(() => _log.Add($"{name} end @{Time.frameCount}"));
        }
        return t;
    }

    private Tween Wait(float duration, string name) =>
        Tween.DelayedCall(duration, () => _log.Add($"{name} end @{Time.frameCount}")).OnStart(() => _log.Add($"{name} start @{Time.frameCount}"));

    private Action Note(string name) => () => _log.Add($"{name} @{Time.frameCount}");

    [Fact]
    public void Appended_tweens_on_one_value_chain_from_where_the_last_one_ended()
    {
        var seq = new Sequence().Append(Move(10f, 1f)).Append(Move(0f, 0.5f)).Append(Move(4f, 0.5f));
        Assert.Equal(2f, seq.duration);
        Frames(30);
        Assert.Equal(5f, _x, 3);
        Frames(45);
        Assert.Equal(5f, _x, 3);
        Frames(45);
        Assert.Equal(4f, _x);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void Join_starts_with_the_last_append_and_insert_at_its_time()
    {
        var seq = new Sequence()
            .Append(Wait(0.5f, "a"))
            .Append(Wait(1f, "b"))
            .Join(Wait(0.25f, "c"))
            .Insert(0.25f, Wait(0.5f, "d"));
        Assert.Equal(1.5f, seq.duration);
        Frames(100);
        Assert.Equal(
            new[]
            {
                "a start @1", "d start @15", "a end @30", "b start @30", "c start @30", "d end @45", "c end @45", "b end @90",
            },
            _log);
    }

    [Fact]
    public void Callbacks_and_intervals_land_at_their_times_and_same_time_callbacks_keep_their_order()
    {
        new Sequence()
            .AppendCallback(Note("a"))
            .AppendInterval(0.5f)
            .AppendCallback(Note("b"))
            .InsertCallback(0.25f, Note("c"))
            .InsertCallback(0.5f, Note("b2"))
            .AppendCallback(Note("b3"))
            .PrependInterval(0.5f)
            .OnComplete(Note("done"));
        Frames(70);
        Assert.Equal(new[] { "a @30", "c @45", "b @60", "b2 @60", "b3 @60", "done @60" }, _log);
    }

    [Fact]
    public void A_long_frame_fires_everything_it_jumps_over_in_time_order()
    {
        new Sequence()
            .InsertCallback(0.3f, Note("c3"))
            .InsertCallback(0.1f, Note("c1"))
            .Insert(0f, Wait(0.2f, "t"))
            .InsertCallback(0.2f, Note("c2"))
            .Insert(0.05f, Wait(0.1f, "u"))
            .OnComplete(Note("done"));
        Time.timeScale = 20f; // one frame is a third of a second of play
        Frames(1);
        Assert.Equal(new[] { "t start @1", "u start @1", "c1 @1", "u end @1", "t end @1", "c2 @1", "c3 @1", "done @1" }, _log);
    }

    [Fact]
    public void Many_pieces_placed_out_of_order_play_in_time_order_and_those_at_one_time_as_placed()
    {
        // Forty callbacks and tweens: more times than a small sequence sorts on the stack.
        var seq = new Sequence();
        var expected = new List<string>();
        for (var i = 19; i >= 0; i--)
        {
            seq.InsertCallback(i / 10f, Note($"c{i}"));
            seq.Insert(i / 10f, Wait(0.05f, $"w{i}"));
        }
        for (var i = 0; i < 20; i++)
        {
            // Each callback was placed before the wait that starts with it; each wait ends before the next time.
            expected.AddRange(new[] { $"c{i}", $"w{i} start", $"w{i} end" });
        }
        Frames(130);
        Assert.Equal(expected, _log.Select(l => l[..l.IndexOf(" @", StringComparison.Ordinal)]));
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_sequence_is_a_tween_with_its_own_delay_ease_loops_and_clock()
    {
        var seq = new Sequence()
            .Append(Move(8f, 1f))
            .AppendCallback(Note("pass"))
            .Append(Tween.DelayedCall(0f, Note("zero length")))
            .SetDelay(0.5f)
            .SetEase(Ease.InQuad)
            .SetLoops(2)
            .SetUpdate(true);
        Time.timeScale = 0f;
        Frames(60);
        Assert.Equal(2f, _x, 3); // half way through the first pass, eased
        Frames(30);
        Assert.Equal(new[] { "pass @90", "zero length @90" }, _log);
        Frames(30);
        Assert.Equal(2f, _x, 3); // the second pass started over
        Frames(30);
        Assert.Equal(8f, _x);
        Assert.Equal(new[] { "pass @90", "zero length @90", "pass @150", "zero length @150" }, _log);
        Assert.True(seq.isComplete);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_tweens_backwards_on_the_way_back()
    {
        var y = 0f;
        new Sequence()
            .Append(Move(10f, 0.5f))
            .Append(Tween.To(() => y, v => y = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(Note("end"))
            .SetLoops(2, LoopType.Yoyo);
        Frames(75);
        Assert.Equal(10f, _x);
        Assert.Equal(0.5f, y, 3);
        Frames(30);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(0f, y);
        Frames(15);
        Assert.Equal(0f, _x);
        Assert.Equal(new[] { "end @60" }, _log); // callbacks fire going forwards only
    }

    [Fact]
    public void Nested_tweens_belong_to_the_sequence()
    {
        var inner = Move(10f, 1f);
        var seq = new Sequence().Append(inner);
        seq.Pause();
        Frames(30);
        Assert.Equal(0f, _x);
        Assert.Equal(1, Tween.activeCount);
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        Assert.Throws<InvalidOperationException>(inner.Pause);
        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => new Sequence().Append(inner)).ParamName);
        seq.Play();
        Frames(30);
        Assert.Equal(5f, _x, 3);
        seq.Kill();
        Assert.False(inner.isActive);
        Frames(10);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_in_its_place()
    {
        var inner = new Sequence().AppendCallback(Note("inner start")).Append(Move(4f, 0.5f)).AppendCallback(Note("inner end"));
        new Sequence().AppendInterval(0.25f).Append(inner).AppendCallback(Note("outer end"));
        Frames(30);
        Assert.Equal(2f, _x, 3);
        Frames(20);
        Assert.Equal(new[] { "inner start @15", "inner end @45", "outer end @45" }, _log);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_rest_of_it_in_order()
    {
        var seq = new Sequence()
            .Append(Move(5f, 1f, "m"))
            .AppendCallback(Note("a"))
            .Append(Move(9f, 1f, "n"))
            .AppendCallback(Note("b"));
        Frames(6);
        seq.Complete();
        Assert.Equal(9f, _x);
        Assert.Equal(new[] { "m start @1", "m end @6", "a @6", "n start @6", "n end @6", "b @6" }, _log);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_callback_that_kills_its_sequence_stops_it_even_in_a_long_frame()
    {
        Sequence? seq = null;
        seq = new Sequence()
            .InsertCallback(0.1f, Note("a"))
            .InsertCallback(0.2f, () => seq!.Kill())
            .InsertCallback(0.2f, Note("same time, after the kill"))
            .Insert(0f, Move(10f, 0.3f))
            .OnKill(Note("killed"));
        Time.timeScale = 20f;
        Frames(2);
        Assert.Equal(new[] { "a @1", "killed @1" }, _log);
        Assert.Equal(10f * 0.2f / 0.3f, _x, 3);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_inside_a_sequence_stays_still_while_the_rest_plays_on()
    {
        var go = new GameObject("doomed");
        var z = 0f;
        new Sequence()
            .Append(go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => z, v => z = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(Note("end"));
        Frames(30);
        GameObject.Destroy(go); // carried out at the end of the next frame
        Frames(40);
        Assert.Equal(10f * 31f / 60f, go.transform.localPosition.X, 3);
        Assert.Equal(1f, z);
        Assert.Equal(new[] { "end @60" }, _log);
    }

    [Fact]
    public void A_started_sequence_cannot_change()
    {
        var seq = new Sequence().AppendInterval(1f);
        var inner = new Sequence().AppendInterval(1f);
        new Sequence().Append(inner);
        Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.AppendCallback(() => { }));
        Assert.Throws<InvalidOperationException>(() => inner.AppendInterval(1f));
        Assert.Equal("atTime", Assert.Throws<ArgumentOutOfRangeException>(() => new Sequence().InsertCallback(-1f, () => { })).ParamName);
        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => new Sequence().Append(Move(1f, 1f).SetLoops(-1))).ParamName);
        var self = new Sequence();
        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => self.Append(self)).ParamName);
    }
    [Fact]
    public void Killing_a_started_sequence_kills_its_tweens_in_the_order_they_were_placed()
    {
        var seq = new Sequence();
        foreach (var (at, name) in new[] { (0.5f, "a"), (0f, "b"), (0.25f, "c"), (0f, "d"), (0.75f, "e") })
        {
            seq.Insert(at, Move(1f, 0.25f).OnKill(() => _log.Add(name)));
        }
        Frames(20); // started, so the timeline is sorted by time
        seq.Kill();
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, _log);
    }

    /// <summary>
    /// The idle sway of a vehicle: a body and an arrow rise and sink in half passes, started part way into a pass.
    /// Every frame's height is the ease of that moment, and the two halves meet exactly at the top.
    /// </summary>
    [Theory]
    [InlineData(0.37f, false, false)]
    [InlineData(0.8f, true, false)]
    [InlineData(0f, true, false)]
    [InlineData(0.37f, false, true)]
    [InlineData(0.8f, true, true)]
    public void A_looping_sway_started_part_way_moves_by_its_ease_every_frame(float startAt, bool withBlade, bool paired)
    {
        const float sway = 0.05f, half = 0.7f, arrowRest = 1.5f;
        var go = new GameObject("vehicle");
        var model = new GameObject("model").transform;
        var arrow = new GameObject("arrow").transform;
        var blade = new GameObject("blade").transform;
        model.SetParent(go.transform);
        arrow.SetParent(go.transform);
        blade.SetParent(go.transform);
        arrow.localPosition = new Vector3(0f, arrowRest, 0f);
        blade.localPosition = new Vector3(0f, 0.2f, 0f);
        var animator = go.AddComponent<GridlockDrive.Engine.Animation.Animator>();
        animator.AddState("Idle", 2f * half, s =>
        {
            if (paired)
            {
                s.Insert(0f, model.TweenLocalMoveY(sway, arrow, arrowRest + sway, half).SetEase(Ease.InOutSine));
                s.Insert(half, model.TweenLocalMoveY(0f, arrow, arrowRest, half).SetEase(Ease.InOutSine));
            }
            else
            {
                s.Insert(0f, model.TweenLocalMoveY(sway, half).SetEase(Ease.InOutSine));
                s.Insert(half, model.TweenLocalMoveY(0f, half).SetEase(Ease.InOutSine));
                s.Insert(0f, arrow.TweenLocalMoveY(arrowRest + sway, half).SetEase(Ease.InOutSine));
                s.Insert(half, arrow.TweenLocalMoveY(arrowRest, half).SetEase(Ease.InOutSine));
            }
            if (withBlade)
            {
                s.Insert(0f, blade.TweenLocalMoveY(0.2f, 0.3f).SetEase(Ease.OutQuad)); // a fifth piece grows the timeline
            }
        }, loop: true);
        animator.Play("Idle", startAt);
        var sawTop = false;
        for (var frame = 0; frame < 200; frame++)
        {
            var nt = (double)animator.normalizedTime; // counts passes
            var t = (nt - Math.Floor(nt)) * 2f * half;
            var rising = t < half;
            var p = (float)((rising ? t : t - half) / half);
            var e = EaseFunctions.Evaluate(Ease.InOutSine, p);
            var expected = rising ? sway * e : sway + (0f - sway) * e;
            Assert.True(MathF.Abs(expected - model.localPosition.Y) < 1e-5f, $"frame {frame} t {t} expected {expected} got {model.localPosition.Y}");
            Assert.Equal(arrowRest + expected, arrow.localPosition.Y, 5);
            Assert.Equal(0.2f, blade.localPosition.Y, 6);
            sawTop |= model.localPosition.Y > sway * 0.99f;
            Frames(1);
        }
        Assert.True(sawTop);
    }
    /// <summary>A pair tween must move both transforms to the very same floats as two tweens side by side.</summary>
    [Theory]
    [InlineData(LoopType.Restart, false)]
    [InlineData(LoopType.Yoyo, false)]
    [InlineData(LoopType.Incremental, false)]
    [InlineData(LoopType.Incremental, true)]
    public void A_pair_of_heights_moves_bit_for_bit_as_two_tweens(LoopType loops, bool relative)
    {
        Transform Make(string name, float y)
        {
            var t = new GameObject(name).transform;
            t.localPosition = new Vector3(1f, y, 2f);
            return t;
        }
        var (a1, b1, a2, b2) = (Make("a1", 0.3f), Make("b1", 1.7f), Make("a2", 0.3f), Make("b2", 1.7f));
        new Sequence()
            .Insert(0.1f, a1.TweenLocalMoveY(0.9f, 0.45f).SetEase(Ease.OutBack).SetLoops(3, loops).SetRelative(relative))
            .Insert(0.1f, b1.TweenLocalMoveY(-0.4f, 0.45f).SetEase(Ease.OutBack).SetLoops(3, loops).SetRelative(relative))
            .SetLoops(2, LoopType.Yoyo);
        new Sequence()
            .Insert(0.1f, a2.TweenLocalMoveY(0.9f, b2, -0.4f, 0.45f).SetEase(Ease.OutBack).SetLoops(3, loops).SetRelative(relative))
            .SetLoops(2, LoopType.Yoyo);
        var moved = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            Frames(1);
            Assert.Equal(a1.localPosition, a2.localPosition);
            Assert.Equal(b1.localPosition, b2.localPosition);
            moved += a2.localPosition.Y != 0.3f && b2.localPosition.Y != 1.7f ? 1 : 0;
        }
        Assert.True(moved > 100, $"moved on {moved} frames");
        Assert.Equal("second", Assert.Throws<ArgumentException>(() => a1.TweenLocalMoveY(1f, a1, 1f, 1f)).ParamName);
        Assert.Equal("second", Assert.Throws<ArgumentNullException>(() => a1.TweenLocalMoveY(1f, null!, 1f, 1f)).ParamName);
    }

    [Fact]
    public void A_pair_tween_keeps_moving_its_first_transform_once_the_second_is_destroyed()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenLocalMoveY(1f, b, 1f, 1f).SetEase(Ease.Linear);
        Frames(30);
        var bAt = b.localPosition.Y;
        Assert.Equal(0.5f, bAt, 3);
        GameObject.Destroy(b.gameObject);
        Frames(30);
        Assert.Equal(1f, a.localPosition.Y, 3);
    }
}
