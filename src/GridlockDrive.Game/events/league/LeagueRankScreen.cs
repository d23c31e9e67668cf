using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>One tier on the rank screen: its plate, badge and name, a highlight, and the tier-change animations.</summary>
public sealed class LeagueRankItem : Component
{
    public const string RankUp = "RankUp";
    public const string RankDown = "RankDown";
    public const string RankStabil = "RankStabil";
    public const string AnimEndEvent = "RankAnimEnd";

    public LeagueType tier;
    public Animator? animator;
    public Image? highlight;
    public GameObject? youMarker;
    public Image? plate;

    /// <summary>Called once when the played animation ends.</summary>
    public Action? onAnimationEnd;

    /// <summary>Twinkles around the badge of the player's tier while the screen's effects are on.</summary>
    public RectTransform[] sparkles = Array.Empty<RectTransform>();

    private bool _particles;
    private float _t;

    public void SetParticles(bool on)
    {
        _particles = on;
        foreach (var s in sparkles)
        {
            s.gameObject.SetActive(on);
        }
    }

    protected override void Update()
    {
        if (!_particles)
        {
            return;
        }
        _t += Time.unscaledDeltaTime;
        for (var i = 0; i < sparkles.Length; i++)
        {
            var k = 0.5f + 0.5f * MathF.Sin(_t * 3.3f + i * 2.1f);
            sparkles[i].transform.localScale = new Vector3(0.3f + 0.7f * k, 0.3f + 0.7f * k, 1f);
        }
    }

    public void SetCurrent(bool current)
    {
        youMarker?.SetActive(current);
        if (highlight != null)
        {
            highlight.color = highlight.color with { a = current ? 1f : 0f };
        }
        if (plate != null)
        {
            plate.outlineColor = current ? UiPalette.PanelRimGold : Color.white with { a = 0.7f };
        }
    }

    public void Play(string animation)
    {
        animator!.enabled = true;
        animator.Play(animation);
    }

    internal static LeagueRankItem Build(RectTransform parent, LeagueType tier, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(LeagueArt.TierNames[(int)tier] + "Item", parent);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var item = rt.gameObject.AddComponent<LeagueRankItem>();
        item.tier = tier;

        var glow = RectTransform.Create("Highlight", rt);
        glow.StretchToParent(-26f, -26f, -26f, -26f);
        item.highlight = GameUi.Img(glow, UiPalette.TrophyLightGold, size.Y * 0.5f, blocksPointer: false);

        var plateRt = RectTransform.Create("Plate", rt);
        plateRt.StretchToParent();
        item.plate = GameUi.Img(plateRt, Color.Lerp(LeagueArt.TierColor(tier), Color.white, 0.55f), size.Y * 0.4f, blocksPointer: false);
        item.plate.outlineWidth = 8f;
        item.plate.shadowColor = LeagueArt.TierRim(tier) with { a = 0.7f };
        item.plate.shadowOffset = new Vector2(0f, -10f);

        GameUi.Icon(rt, "Badge", LeagueArt.Badge(tier), new Vector2(0f, 0.5f), new Vector2(size.Y * 0.75f, 4f), size.Y * 1.05f);
        var sparkles = new List<RectTransform>();
        foreach (var at in new[] { new Vector2(-0.4f, 0.38f), new Vector2(0.42f, 0.3f), new Vector2(-0.36f, -0.36f), new Vector2(0.38f, -0.42f) })
        {
            var sp = GameUi.Icon(rt, "Sparkle", LeagueArt.Sparkle, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.75f, 4f) + at * size.Y, size.Y * 0.32f);
            sp.gameObject.SetActive(false);
            sparkles.Add(sp.rectTransform);
        }
        item.sparkles = sparkles.ToArray();
        var name = RectTransform.Create("Name", rt);
        name.StretchToParent(left: size.Y * 1.45f, right: 220f);
        var text = GameUi.Caption(name, LeagueArt.TierNames[(int)tier].ToUpperInvariant(), size.Y * 0.36f, LeagueArt.TierRim(tier));
        text.alignment = TextAnchor.MiddleLeft;
        text.bestFit = true;
        text.maxSize = size.Y * 0.36f;
        text.outlineWidth = 6f;

        var you = RectTransform.Create("You", rt);
        you.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(170f, 80f));
        you.pivot = new Vector2(0.5f, 0.5f);
        var pill = GameUi.Img(you, UiPalette.FaceOrange, 40f, blocksPointer: false);
        pill.shadowColor = UiPalette.LipOrange;
        pill.shadowOffset = new Vector2(0f, -6f);
        GameUi.Caption(you, "YOU", 46f, UiPalette.LipOrange);
        item.youMarker = you.gameObject;

        var arrow = GameUi.Icon(rt, "Arrow", LeagueArt.UpArrow, new Vector2(1f, 0.5f), new Vector2(-290f, 0f), size.Y * 0.7f);
        arrow.color = arrow.color with { a = 0f };

        var animator = rt.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        animator.enabled = false;
        var t = rt.transform;
        var baseY = position.Y;
        Tween Fade(Image img, float to, float s) => Tween.To(() => img.color.a, a => img.color = img.color with { a = a }, to, s);
        animator.AddState(RankUp, 1.4f, s => s
                .Insert(0f, Tween.To(() => t.localScale, v => t.localScale = v, new Vector3(0.75f, 0.75f, 1f), 0.01f))
                .Insert(0.05f, t.TweenScale(1.15f, 0.45f).SetEase(Ease.OutBack))
                .Insert(0.5f, t.TweenScale(1f, 0.3f).SetEase(Ease.InOutSine))
                .Insert(0.1f, Fade(arrow, 1f, 0.2f))
                .Insert(0.1f, Tween.To(() => arrow.rectTransform.anchoredPosition, v => arrow.rectTransform.anchoredPosition = v, new Vector2(-290f, 60f), 0.9f).SetEase(Ease.OutQuad))
                .Insert(0.8f, Fade(arrow, 0f, 0.4f)))
            .OnEnter(() =>
            {
                arrow.sprite = LeagueArt.UpArrow;
                arrow.rectTransform.anchoredPosition = new Vector2(-290f, -40f);
                SoundManager.PlaySound(SoundType.LeagueRankUp);
            })
            .AddEvent(1.4f, AnimEndEvent);
        animator.AddState(RankDown, 1.4f, s => s
                .Insert(0f, Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(position.X, baseY + 90f), 0.01f))
                .Insert(0.05f, Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, new Vector2(position.X, baseY), 0.45f).SetEase(Ease.OutBounce))
                .Insert(0.55f, t.TweenShakePosition(new Vector3(14f, 0f, 0f), 0.4f, 12, 7))
                .Insert(0.1f, Fade(arrow, 1f, 0.2f))
                .Insert(0.1f, Tween.To(() => arrow.rectTransform.anchoredPosition, v => arrow.rectTransform.anchoredPosition = v, new Vector2(-290f, -60f), 0.9f).SetEase(Ease.OutQuad))
                .Insert(0.8f, Fade(arrow, 0f, 0.4f)))
            .OnEnter(() =>
            {
                arrow.sprite = LeagueArt.DownArrow;
                arrow.rectTransform.anchoredPosition = new Vector2(-290f, 40f);
                SoundManager.PlaySound(SoundType.LeagugeRankDown);
            })
            .AddEvent(1.4f, AnimEndEvent);
        animator.AddState(RankStabil, 0.8f, s => s
                .Append(t.TweenScale(1.08f, 0.4f).SetEase(Ease.InOutSine))
                .Append(t.TweenScale(1f, 0.4f).SetEase(Ease.InOutSine)))
            .AddEvent(0.8f, AnimEndEvent);
        animator.On(AnimEndEvent, () =>
        {
            var end = item.onAnimationEnd;
            item.onAnimationEnd = null;
            end?.Invoke();
        });
        item.animator = animator;
        item.SetCurrent(false);
        return item;
    }
}

/// <summary>
/// The six tiers, the player's marked. It is how a player joins (from level 14) and where a finished
/// week's tier change is shown. Opened with (isFromInfo, the flow's continuation or none).
/// </summary>
public sealed class LeagueRankScreen : BaseScreen
{
    public const string TitleText = "TROPHY LEAGUE";
    public const string LockTextFormat = "Trophy League will unlock at Level {0}!";
    private static readonly System.Text.CompositeFormat LockFormat = System.Text.CompositeFormat.Parse(LockTextFormat);
    public const string IntroText = "Win levels to earn trophies and climb the leagues!";

    public LeagueRankItem[] items = Array.Empty<LeagueRankItem>();
    public GameObject? levelLockPanel;
    public Text? levelLockText;
    public Button? lockBackButton;
    public GameObject? startButtonArea;
    public Button? startButton;
    public Button? backButton;
    public GameObject? continueArea;
    public Button? continueButton;
    public GameObject? tierItems;

    private bool _isFromInfo;
    private Action? _onFlowComplete;

    public bool particlesOn { get; private set; }

    /// <summary>The animation the current tier's item played on the last prepare, or null.</summary>
    public string? playedAnimation { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        startButton?.onClick.AddListener(OnStartClicked);
        backButton?.onClick.AddListener(OnBackOrContinueClicked);
        continueButton?.onClick.AddListener(OnBackOrContinueClicked);
        lockBackButton?.onClick.AddListener(OnLockBackClicked);
    }

    public override void Prepare(object? param)
    {
        (_isFromInfo, _onFlowComplete) = param switch
        {
            ValueTuple<bool, Action?> p => p,
            null => (false, null),
            _ => throw new ArgumentException($"{nameof(LeagueRankScreen)} opens with (isFromInfo, continuation), not {param.GetType().Name}", nameof(param)),
        };
        var level = PersistenceManager.GetLevelIndex();
        var locked = level < LeagueHelper.OPEN_LEVEL;
        levelLockPanel!.SetActive(locked);
        levelLockText!.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LockFormat, LeagueHelper.OPEN_LEVEL);
        // Under the lock the tiers' names ran behind its message and button; the plate stands alone.
        tierItems!.SetActive(!locked);
        particlesOn = true;
        startButtonArea!.SetActive(false);
        backButton!.gameObject.SetActive(level <= LeagueHelper.OPEN_LEVEL - 1 || _isFromInfo);
        continueArea!.SetActive(_isFromInfo);

        var record = LeagueHelper.GetPersistedData();
        var current = record.LeagueType;
        var animation = _isFromInfo
            ? LeagueRankItem.RankStabil
            : record.PrevLeagueType < current ? LeagueRankItem.RankUp
            : record.PrevLeagueType > current ? LeagueRankItem.RankDown
            : LeagueRankItem.RankStabil;
        foreach (var item in items)
        {
            item.gameObject.SetActive(true);
            item.SetCurrent(item.tier == current);
            item.SetParticles(item.tier == current);
        }
        playedAnimation = null;
        if (level > LeagueHelper.OPEN_LEVEL - 1)
        {
            var item = items[(int)current];
            item.onAnimationEnd = OnRankAnimationEnd;
            playedAnimation = animation;
            item.Play(animation);
        }
    }

    private void OnRankAnimationEnd()
    {
        var joined = LeagueHelper.IsActive();
        if (!joined)
        {
            startButtonArea!.SetActive(true);
        }
        if (joined && !LeagueHelper.IsWeekFinished() && _isFromInfo)
        {
            backButton!.gameObject.SetActive(true);
        }
        if (joined)
        {
            continueArea!.SetActive(true);
        }
    }

    public void OnStartClicked()
    {
        LeagueHelper.StartFirstLeague();
        ScreenManager.Instance?.ShowScreen<LeagueLeaderboradScreen>((false, _onFlowComplete));
        EventManager.Instance?.TriggerEvent(EventName.TrophyLeagueFirstStart);
        SoundManager.PlaySound(SoundType.UITap);
        HideScreen();
    }

    public void OnBackOrContinueClicked()
    {
        if (!LeagueHelper.IsActive())
        {
            // Below level 14 a player who never joined only closes the screen; there is no leaderboard yet.
            OnLockBackClicked();
            return;
        }
        ScreenManager.Instance?.ShowScreen<LeagueLeaderboradScreen>((_isFromInfo, _onFlowComplete));
        SoundManager.PlaySound(SoundType.UITap);
        CloseDown();
    }

    public void OnLockBackClicked()
    {
        SoundManager.PlaySound(SoundType.UITap);
        CloseDown();
    }

    private void CloseDown()
    {
        particlesOn = false;
        foreach (var item in items)
        {
            item.SetParticles(false);
        }
        tierItems!.SetActive(false);
        HideScreen();
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed until opened.</summary>
    public static LeagueRankScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(LeagueRankScreen), dim: 0.8f);
        layer.gameObject.SetActive(false);
        layer.gameObject.AddComponent<CanvasGroup>();
        var panel = GameUi.Panel(layer, new Vector2(0f, -30f), new Vector2(980f, 1700f));
        GameUi.Ribbon(panel, TitleText, UiPalette.FacePurple, UiPalette.LipPurple);
        var intro = GameUi.LabelOver(GameUi.Band(panel, "Intro", -120f, 80f), IntroText, 40f, UiPalette.InkSoftBrown);
        intro.bestFit = true;
        intro.maxSize = 40f;

        var tiers = RectTransform.Create("TierItems", panel);
        tiers.StretchToParent();
        var items = new LeagueRankItem[6];
        for (var t = 5; t >= 0; t--)
        {
            items[t] = LeagueRankItem.Build(tiers, (LeagueType)t, new Vector2(0f, -300f - (5 - t) * 205f), new Vector2(800f, 165f));
        }

        var start = RectTransform.Create("StartButtonArea", panel);
        start.StretchToParent();
        var startButton = GameUi.BigButton(start, "StartButton", "START", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 170f));
        var cont = RectTransform.Create("ContinueArea", panel);
        cont.StretchToParent();
        var continueButton = GameUi.BigButton(cont, "ContinueButton", "CONTINUE", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 170f));

        // Below level 14 a lock plate on a scrim, over the panel with its tiers hidden.
        var lockRt = RectTransform.Create("LevelLockPanel", panel);
        lockRt.StretchToParent();
        GameUi.Img(lockRt, UiPalette.LockScrimPlum, 64f, blocksPointer: true);
        var plate = GameUi.Panel(lockRt, new Vector2(0f, -60f), new Vector2(820f, 620f));
        GameUi.Icon(plate, "Lock", GiftIcons.Lock, new Vector2(0.5f, 1f), new Vector2(0f, -130f), 180f);
        var lockText = GameUi.LabelOver(GameUi.Band(plate, "Text", -250f, 170f), "", 56f, UiPalette.InkBrown);
        lockText.bestFit = true;
        lockText.maxSize = 56f;
        var lockBack = GameUi.BigButton(plate, "BackButton", "OK", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(420f, 150f));
        // After the lock, so the close button stays in reach over its scrim.
        var back = GameUi.CloseButton(panel);

        var screen = layer.gameObject.AddComponent<LeagueRankScreen>();
        screen.items = items;
        screen.tierItems = tiers.gameObject;
        screen.startButtonArea = start.gameObject;
        screen.startButton = startButton;
        screen.continueArea = cont.gameObject;
        screen.continueButton = continueButton;
        screen.backButton = back;
        screen.levelLockPanel = lockRt.gameObject;
        screen.levelLockText = lockText;
        lockBack.isCancel = true;
        screen.lockBackButton = lockBack;
        return screen;
    }
}
