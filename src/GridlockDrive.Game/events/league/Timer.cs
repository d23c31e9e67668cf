using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>
/// A countdown label. The league kinds show the time left in the league's week ("ENDED" once it is over),
/// refreshed once a second while shown.
/// </summary>
public sealed class Timer : Component
{
    public enum TimerType
    {
        Leaderboard = 0,
        Multiplier = 1,
        Result = 2,
        HudLeague = 3,
    }

    public const string ENDED = "ENDED";
    public const string EndedState = "LeagueEndedAnim";
    public const string RunningState = "New State";

    public TimerType timerType;
    public Text? text;

    /// <summary>The clock face and plate; hidden with the text for a player who has not joined.</summary>
    public GameObject? pictures;

    public Animator? animator;

    private bool _running;
    private float _untilRefresh;
    private Action? _onFirstStart;

    public bool isRunning => _running;

    protected override void Awake()
    {
        if (timerType == TimerType.HudLeague)
        {
            _onFirstStart = () =>
            {
                SetShown(true);
                Begin();
            };
            EventManager.Instance?.AddListener(EventName.TrophyLeagueFirstStart, _onFirstStart);
        }
    }

    protected override void OnDestroy()
    {
        if (_onFirstStart != null)
        {
            EventManager.Instance?.RemoveListener(EventName.TrophyLeagueFirstStart, _onFirstStart);
        }
    }

    protected override void OnEnable()
    {
        switch (timerType)
        {
            case TimerType.Leaderboard:
                if (!LeagueHelper.IsActive())
                {
                    gameObject.SetActive(false);
                    return;
                }
                if (animator != null && animator.stateNames.Contains(EndedState))
                {
                    animator.Play(LeagueHelper.IsWeekFinished() ? EndedState : RunningState);
                }
                Begin();
                break;
            case TimerType.Result:
                SetShown(true);
                Begin();
                break;
            case TimerType.HudLeague:
                if (!LeagueHelper.IsActive())
                {
                    SetShown(false);
                    return;
                }
                SetShown(true);
                Begin();
                break;
        }
    }

    protected override void OnDisable() => _running = false;

    private void SetShown(bool shown)
    {
        pictures?.SetActive(shown);
        if (text != null)
        {
            text.gameObject.SetActive(shown);
            if (!shown)
            {
                text.text = "";
            }
        }
    }

    private void Begin()
    {
        _running = true;
        Refresh();
    }

    protected override void Update()
    {
        if (!_running)
        {
            return;
        }
        _untilRefresh -= Time.unscaledDeltaTime;
        if (_untilRefresh <= 0f)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        _untilRefresh = 1f;
        if (text != null)
        {
            text.text = LeagueHelper.IsCurrentWeekTimeFinished() ? ENDED : DateTimeUtils.GetUntilEndOfWeekString();
        }
    }

    /// <summary>A dark pill with a clock and the countdown.</summary>
    public static Timer Build(RectTransform parent, TimerType type, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create("Timer" + type, parent);
        rt.PlaceAt(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var go = rt.gameObject;
        go.SetActive(false);
        var plate = RectTransform.Create("Plate", rt);
        plate.StretchToParent();
        var bg = GameUi.Img(plate, UiPalette.TimerPlateNavy, size.Y * 0.5f, blocksPointer: false);
        bg.outlineColor = Color.white with { a = 0.8f };
        bg.outlineWidth = 4f;
        var clock = RectTransform.Create("Clock", plate);
        clock.PlaceAt(new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 0f), new Vector2(size.Y * 0.66f, size.Y * 0.66f));
        clock.pivot = new Vector2(0.5f, 0.5f);
        var face = GameUi.Img(clock, Color.white, size.Y * 0.33f, blocksPointer: false);
        face.outlineColor = UiPalette.FaceOrange;
        face.outlineWidth = 5f;
        var hand = RectTransform.Create("Hand", clock);
        hand.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.1f), new Vector2(5f, size.Y * 0.22f));
        hand.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(hand, UiPalette.InkBrown, 2f, blocksPointer: false);
        var hand2 = RectTransform.Create("Hand2", clock);
        hand2.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.08f, 0f), new Vector2(size.Y * 0.18f, 5f));
        hand2.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(hand2, UiPalette.InkBrown, 2f, blocksPointer: false);
        var label = RectTransform.Create("Text", rt);
        label.StretchToParent(left: size.Y * 0.95f, right: 16f);
        var t = GameUi.Label(label, "", size.Y * 0.5f, Color.white);
        t.outlineColor = UiPalette.ScrimNavyDeep with { a = 0.8f };
        t.outlineWidth = 4f;
        t.bestFit = true;
        t.maxSize = size.Y * 0.5f;
        var animator = go.AddComponent<Animator>();
        animator.updateUnscaled = true;
        animator.AddState(RunningState, 0.01f);
        animator.AddState(EndedState, 1.2f, s => s
            .Append(rt.transform.TweenScale(1.12f, 0.3f))
            .Append(rt.transform.TweenScale(1f, 0.3f)), loop: true);
        var timer = go.AddComponent<Timer>();
        timer.timerType = type;
        timer.text = t;
        timer.pictures = plate.gameObject;
        timer.animator = animator;
        go.SetActive(true);
        return timer;
    }
}
