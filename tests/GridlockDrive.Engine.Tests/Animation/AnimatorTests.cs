using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tests.Tweening;
using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Engine.Tests.Animation;

public class AnimatorTests : HostedTest
{
    private readonly List<string> _log = new();
    private readonly GameObject _go;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _go = new GameObject("animated"); // after the engine reset of the base
        _animator = _go.AddComponent<Animator>();
        _animator.onEvent += e => _log.Add($"{e} @{Time.frameCount}");
        _animator.stateEntered += s => _log.Add($"enter {s} @{Time.frameCount}");
        _animator.stateExited += s => _log.Add($"exit {s} @{Time.frameCount}");
    }

    private void Clear() => _log.Clear();

    [Fact]
    public void Events_fire_once_at_their_times_in_time_order()
    {
        _animator.AddState("Appear", 1f, next: "Idle")
            .AddEvent(0.5f, "mid")
            .AddEvent(0f, "begin")
            .AddEvent(0.25f, "quarter")
            .AddEvent(1f, "end")
            .AddEvent(0.5f, "mid2");
        _animator.AddState("Idle", 0f);
        _animator.Play("Appear");
        Frames(90);
        Assert.Equal(
            new[]
            {
                "enter Appear @0", "begin @1", "quarter @15", "mid @30", "mid2 @30", "end @60", "exit Appear @60", "enter Idle @60",
            },
            _log);
        Assert.True(_animator.IsInState("Idle"));
        Assert.Equal(1f, _animator.normalizedTime);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, "late")]
    [InlineData(0f, 0f, "early")]
    public void Playing_from_a_normalised_time_starts_part_way_and_skips_the_events_before(float at, float startValue, string fired)
    {
        var value = 0f;
        _animator.AddState("Idle", 2f, s => s.Append(Tween.To(() => value, v => value = v, 1f, 2f).SetEase(Ease.Linear)), loop: true)
            .AddEvent(0.2f, "early")
            .AddEvent(1.6f, "late");
        _animator.Play("Idle", at);
        Assert.Equal(at, _animator.normalizedTime, 3);
        Assert.Equal(startValue, value, 3);
        Clear();
        Frames(50); // 0.8 s on: one of the two events lies ahead, the other was skipped or is still to come
        Assert.Equal(new[] { fired }, _log.Select(l => l.Split(' ')[0]).Where(n => n is "early" or "late"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.Play("Idle", 1.5f));
    }

    [Fact]
    public void A_long_frame_fires_every_event_it_skips_and_carries_on_into_the_next_state()
    {
        _animator.AddState("A", 0.2f, next: "B").AddEvent(0.05f, "a1").AddEvent(0.15f, "a2");
        _animator.AddState("B", 0.5f).AddEvent(0.1f, "b1").AddEvent(0.2f, "b2");
        _animator.Play("A");
        Clear();
        Time.timeScale = 20f; // a third of a second per frame
        Frames(1);
        Assert.Equal(new[] { "a1 @1", "a2 @1", "exit A @1", "enter B @1", "b1 @1" }, _log);
        Assert.Equal(1f / 3f - 0.2f, _animator.stateTime, 4);
    }

    [Fact]
    public void A_looping_state_fires_its_events_once_per_pass()
    {
        _animator.AddState("Spin", 0.5f, loop: true).AddEvent(0.25f, "tick").AddEvent(0f, "top");
        _animator.Play("Spin");
        Clear();
        Frames(75);
        Assert.Equal(new[] { "top @1", "tick @15", "top @30", "tick @45", "top @60", "tick @75" }, _log);
        Assert.Equal(2.5f, _animator.normalizedTime, 3);
    }

    [Fact]
    public void Triggers_switch_states_and_leaving_fires_the_exit_callbacks()
    {
        var exits = new List<string>();
        _animator.AddState("Closed", 0f).OnExit(() => exits.Add("Closed"));
        _animator.AddState("Open", 0.5f).OnExit(() => exits.Add("Open"));
        _animator.AddState("Gone", 0f);
        _animator.AddTransition("Closed", "open", "Open");
        _animator.AddTransition("Open", "close", "Closed");
        _animator.AddTransition(null, "vanish", "Gone");
        _animator.Play("Closed");
        Frames(1);

        _animator.SetTrigger("close"); // no way out of Closed on it: it waits
        _animator.SetTrigger("open");
        Frames(1);
        Assert.True(_animator.IsInState("Open"));
        Assert.False(_animator.IsTriggerSet("open"));
        Assert.True(_animator.IsTriggerSet("close"));
        Frames(1);
        Assert.True(_animator.IsInState("Closed")); // the waiting trigger is taken now

        _animator.ResetTrigger("close");
        _animator.SetTrigger("vanish");
        Frames(1);
        Assert.True(_animator.IsInState("Gone"));
        Assert.Equal(new[] { "Closed", "Open", "Closed" }, exits);
        Assert.Equal("exit Closed @4", _log[^2]);
    }

    [Fact]
    public void Bool_transitions_follow_the_parameter()
    {
        _animator.AddState("Idle", 1f, loop: true);
        _animator.AddState("Run", 1f, loop: true);
        _animator.AddTransition("Idle", "moving", true, "Run");
        _animator.AddTransition("Run", "moving", false, "Idle");
        _animator.defaultState = "Idle";
        Frames(2);
        Assert.True(_animator.IsInState("Idle"));
        _animator.SetBool("moving", true);
        Frames(1);
        Assert.True(_animator.IsInState("Run"));
        Assert.True(_animator.GetBool("moving"));
        _animator.SetBool("moving", false);
        Frames(1);
        Assert.True(_animator.IsInState("Idle"));
    }

    [Fact]
    public void Playing_a_state_again_restarts_it_and_its_sequence()
    {
        _animator.AddState("Pulse", 1f, s => s.Append(_go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear)))
            .AddEvent(0.25f, "beat");
        _animator.Play("Pulse");
        Frames(30);
        Assert.Equal(5f, _go.transform.localPosition.X, 3);
        _animator.Play("Pulse");
        Assert.Equal(0f, _animator.stateTime);
        Frames(15);
        Assert.Equal(0.25f, _animator.stateTime, 4);
        // The new sequence starts from where the object is: half way.
        Assert.Equal(5f + 5f * 0.25f, _go.transform.localPosition.X, 3);
        Assert.Equal(new[] { "enter Pulse @0", "beat @15", "exit Pulse @30", "enter Pulse @30", "beat @45" }, _log);
        Assert.Equal(0, Tween.activeCount); // the animator plays its sequences itself
    }

    [Fact]
    public void It_stops_while_its_object_is_inactive_and_resumes_where_it_was()
    {
        _animator.AddState("Slide", 1f, s => s.Append(_go.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear))).AddEvent(0.75f, "late");
        _animator.Play("Slide");
        Frames(30);
        _go.SetActive(false);
        Tween.KillAll(); // a scene-wide stop of tweens does not reach an animator's states
        Frames(60);
        Assert.Equal(5f, _go.transform.localPosition.X, 3);
        Assert.DoesNotContain(_log, l => l.StartsWith("late", StringComparison.Ordinal));
        _go.SetActive(true);
        Frames(15);
        Assert.Equal(7.5f, _go.transform.localPosition.X, 3);
        Assert.Equal("late @105", _log[^1]);
    }

    [Fact]
    public void Named_handlers_hear_their_event_and_unscaled_animators_run_through_a_pause()
    {
        var heard = 0;
        _animator.On("ping", () => heard++);
        _animator.On("ping", () => heard += 10);
        _animator.AddState("Ping", 0.25f).AddEvent(0.1f, "ping").AddEvent(0.2f, "other");
        _animator.updateUnscaled = true;
        _animator.Play("Ping");
        Time.timeScale = 0f;
        Frames(20);
        Assert.Equal(11, heard);
        Assert.Equal(1f, _animator.normalizedTime);
    }

    [Fact]
    public void An_event_handler_that_plays_another_state_cuts_the_current_one_short()
    {
        _animator.AddState("A", 1f).AddEvent(0.1f, "jump").AddEvent(0.2f, "never");
        _animator.AddState("B", 1f);
        _animator.On("jump", () => _animator.Play("B"));
        _animator.Play("A");
        Clear();
        Time.timeScale = 20f;
        Frames(1);
        Assert.Equal(new[] { "exit A @1", "enter B @1", "jump @1" }, _log);
        Assert.Equal(0f, _animator.stateTime);
    }

    [Fact]
    public void A_destroyed_animator_goes_quiet()
    {
        _animator.AddState("Long", 1f, s => s.Append(_go.transform.TweenLocalMoveX(10f, 1f))).AddEvent(0.9f, "late");
        _animator.Play("Long");
        Frames(10);
        GameObject.Destroy(_go);
        Frames(60);
        Assert.DoesNotContain(_log, l => l.StartsWith("late", StringComparison.Ordinal));
        Assert.Equal(0, ExceptionPolicy.ReportedCount);
        Assert.Throws<InvalidOperationException>(() => _animator.Play("Long"));
    }

    [Fact]
    public void Misuse_is_refused_with_the_name_of_the_thing()
    {
        _animator.AddState("Idle", 1f);
        _animator.AddTransition("Idle", "go", "Idle");

        var unknown = Assert.Throws<ArgumentException>(() => _animator.Play("Nope"));
        Assert.Equal("state", unknown.ParamName);
        Assert.Contains("'Nope'", unknown.Message, StringComparison.Ordinal);
        Assert.Contains("'animated'", unknown.Message, StringComparison.Ordinal);

        Assert.Equal("trigger", Assert.Throws<ArgumentException>(() => _animator.SetTrigger("goo")).ParamName);
        Assert.Equal("toState", Assert.Throws<ArgumentException>(() => _animator.AddTransition("Idle", "go", "Missing")).ParamName);
        Assert.Equal("fromState", Assert.Throws<ArgumentException>(() => _animator.AddTransition("Missing", "go", "Idle")).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => _animator.AddState("Idle", 1f)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => _animator.AddState("Loop", 0f, loop: true)).ParamName);
        Assert.Equal("time", Assert.Throws<ArgumentOutOfRangeException>(() => _animator.GetState("Idle").AddEvent(2f, "late")).ParamName);
        Assert.Equal("defaultState", Assert.Throws<ArgumentException>(() => _animator.defaultState = "Missing").ParamName);

        _animator.AddState("Broken", 0f, next: "Nowhere");
        Assert.Contains("'Nowhere'", Assert.Throws<InvalidOperationException>(() => _animator.Play("Broken")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void States_that_pass_on_to_each_other_without_taking_time_are_reported()
    {
        ExceptionPolicy.Rethrow = false;
        _animator.AddState("Ping", 0f, next: "Pong");
        _animator.AddState("Pong", 0f, next: "Ping");
        _animator.Play("Ping");
        Frames(1);
        Assert.Contains("without taking time", ExceptionPolicy.LastException?.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void State_names_list_the_states_in_order_and_events_stay_with_their_state()
    {
        Assert.Empty(_animator.stateNames);
        _animator.AddState("A", 0.2f);
        var b = _animator.AddState("B", 0.2f).AddEvent(0.1f, "b1");
        _animator.AddState("C", 0.2f);

        Assert.Equal(new[] { "A", "B", "C" }, _animator.stateNames);
        Assert.Equal(3, _animator.stateNames.Count);
        Assert.Contains("C", _animator.stateNames);
        Assert.DoesNotContain("c", _animator.stateNames); // names are case-sensitive
        Assert.Throws<NotSupportedException>(() => ((ICollection<string>)_animator.stateNames).Add("D"));
        Assert.Throws<ArgumentException>(() => _animator.AddState("B", 1f));
        Assert.Throws<ArgumentException>(() => _animator.GetState("D"));

        // States without events share an empty list; the one event must stay on B alone.
        Assert.Empty(_animator.GetState("A").events);
        Assert.Empty(_animator.GetState("C").events);
        Assert.Equal(new[] { new AnimationEvent(0.1f, "b1") }, b.events);
    }
}
