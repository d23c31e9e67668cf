using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The finished week: the place, its reward and the tier change. Preparing it pays the reward (as
/// delayed amounts) and starts the next week at once, so nothing hangs on the claim button; the claim
/// releases the amounts and shows the tier change on the rank screen. Opened with the flow's continuation.
/// </summary>
public sealed class LeagueResultScreen : BaseScreen
{
    public const string SOURCE = "trophy_league";
    public const string NoBoosterAnimation = "LeagueResultsScreenAnim1 0";
    public const string BoosterAnimation = "LeagueResultsScreenAnim2";

    /// <summary>How far each of two reward slots stands from the middle; one alone stands in it.</summary>
    public const float SlotOffset = 150f;
    public const string UpTitle = "Congratulations!";
    public const string LegendText = "You\u2019ve successfully secured your position in the Legend League!";

    public Text? titleText;
    public Text? bodyText;
    public Text[] coinTexts = Array.Empty<Text>();
    public Text? boosterText;
    public Image? hintIcon;
    public Image? helicopterIcon;
    public GameObject? confetti;
    public Animator? animator;
    public Button? claimButton;
    public LeagueNamePanel? namePanel;

    private Action? _onFlowComplete;
    private RewardData[] _rewards = Array.Empty<RewardData>();
    private RewardData[] _paid = Array.Empty<RewardData>();
    private bool _claimed;

    /// <summary>The place the week ended on, from 1.</summary>
    public int finalRank { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        claimButton?.onClick.AddListener(OnClaimClicked);
    }

    public override void Prepare(object? param)
    {
        _onFlowComplete = param switch
        {
            Action a => a,
            null => null,
            _ => throw new ArgumentException($"{nameof(LeagueResultScreen)} opens with the flow's continuation, not {param.GetType().Name}", nameof(param)),
        };
        _claimed = false;
        var oldTier = LeagueHelper.GetLeagueType();
        // Paid once: a week already claimed shows its place and pays nothing again.
        var claim = LeagueHelper.ClaimFinishedWeek(SOURCE);
        var r = claim?.rank ?? LeagueHelper.GetPlayerRank();
        finalRank = r;
        _rewards = claim?.rewards ?? LeagueHelper.GetWeekReward(r);
        _paid = claim?.rewards ?? Array.Empty<RewardData>();
        var (coins, booster) = (_rewards[0], _rewards[1]);
        foreach (var t in coinTexts)
        {
            t.text = coins.amount.ToString(CultureInfo.InvariantCulture);
        }
        boosterText!.text = "x" + booster.amount.ToString(CultureInfo.InvariantCulture);
        var hasBooster = booster.amount > 0;
        hintIcon!.gameObject.SetActive(hasBooster && booster.type == InventoryItemType.GiveHintBooster);
        helicopterIcon!.gameObject.SetActive(hasBooster && booster.type == InventoryItemType.RemoveVehicleBooster);
        var boosterSlot = RectTransform.Of(boosterText.transform.parent!.gameObject);
        var coinSlot = RectTransform.Of(coinTexts[0].transform.parent!.gameObject);
        boosterSlot.gameObject.SetActive(hasBooster);
        // A place that wins no coins shows no "0": only what is paid, in the middle.
        var hasCoins = coins.amount > 0;
        coinSlot.gameObject.SetActive(hasCoins);
        var both = hasCoins && hasBooster;
        coinSlot.anchoredPosition = new Vector2(both ? -SlotOffset : 0f, coinSlot.anchoredPosition.Y);
        boosterSlot.anchoredPosition = new Vector2(both ? SlotOffset : 0f, boosterSlot.anchoredPosition.Y);
        animator!.Play(hasBooster ? BoosterAnimation : NoBoosterAnimation);

        EventManager.Instance?.TriggerEvent(EventName.LeagueEndRankChanged);
        var newTier = LeagueHelper.GetLeagueType();

        var up = newTier > oldTier;
        var stayedLegend = newTier == oldTier && newTier == LeagueType.Legend;
        confetti!.SetActive(up || stayedLegend);
        titleText!.text = up || stayedLegend ? UpTitle : "You finished " + Ordinal(r) + "!";
        bodyText!.text = Body(r, oldTier, newTier);
        namePanel?.Refresh(newTier);
        namePanel?.StartParticles();
    }

    public static string Body(int rank, LeagueType oldTier, LeagueType newTier)
    {
        var name = LeagueArt.TierNames[(int)newTier];
        if (newTier > oldTier)
        {
            return $"You finished {Ordinal(rank)}! You ranked up to the {name} League";
        }
        if (newTier < oldTier)
        {
            return $"You ranked down to the {name} League\n Try harder next time!";
        }
        return newTier == LeagueType.Legend ? LegendText : $"You stayed in the {name} League\n Better luck next time!";
    }

    /// <summary>1st, 2nd, 3rd, 4th … 11th, 12th, 13th … 21st.</summary>
    public static string Ordinal(int n)
    {
        var text = n.ToString(CultureInfo.InvariantCulture);
        if (n % 100 is 11 or 12 or 13)
        {
            return text + "th";
        }
        return text + (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }

    public void OnClaimClicked()
    {
        if (_claimed)
        {
            return;
        }
        _claimed = true;
        RewardFlyer.Release(_paid.Where(r => r.amount > 0).ToList(), claimButton?.rectTransform);
        SoundManager.PlaySound(SoundType.UITap);
        ScreenManager.Instance?.ShowScreen<LeagueRankScreen>((false, _onFlowComplete));
        namePanel?.StopParticles();
        HideScreen();
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed until opened.</summary>
    public static LeagueResultScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(LeagueResultScreen), dim: 0.75f);
        layer.gameObject.SetActive(false);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<LeagueResultScreen>();
        screen.confetti = LeagueConfetti.Build(layer).gameObject;

        var panel = GameUi.Panel(layer, new Vector2(0f, -40f), new Vector2(960f, 1380f));
        screen.titleText = GameUi.Ribbon(panel, UpTitle, UiPalette.FaceOrange, UiPalette.LipOrange);
        screen.namePanel = LeagueNamePanel.Build(panel, LeagueNamePanelType.ResultScreen, new Vector2(0f, -260f), new Vector2(820f, 230f));
        screen.bodyText = GameUi.LabelOver(GameUi.Band(panel, "Text", -420f, 200f, 80f), "", 50f, UiPalette.InkBrown);
        screen.bodyText.bestFit = true;
        screen.bodyText.maxSize = 50f;

        var rewards = RectTransform.Create("Rewards", panel);
        rewards.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(760f, 330f));
        rewards.pivot = new Vector2(0.5f, 0.5f);
        var (coinImage, coinText) = GameUi.RewardSlot(rewards, "CoinReward", new Vector2(-SlotOffset, 0f), 260f);
        coinImage.sprite = GiftIcons.Coin;
        var (hint, boosterText) = GameUi.RewardSlot(rewards, "BoosterReward", new Vector2(SlotOffset, 0f), 260f);
        hint.sprite = GiftIcons.Hint;
        var heli = GameUi.Icon(hint.rectTransform.parentRect!, "Helicopter", GiftIcons.Helicopter, new Vector2(0.5f, 1f), new Vector2(0f, -260f * 0.45f), 260f * 0.72f);
        screen.hintIcon = hint;
        screen.helicopterIcon = heli;
        screen.boosterText = boosterText;
        screen.coinTexts = [coinText];

        var timer = Timer.Build(panel, Timer.TimerType.Result, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(420f, 80f));
        GameUi.LabelOver(GameUi.Band(panel, "NextWeek", -1000f, 60f), "Next week ends in", 36f, UiPalette.InkSoftBrown);
        timer.gameObject.name = "NextWeekTimer";
        screen.claimButton = GameUi.BigButton(panel, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(560f, 170f));

        var animator = layer.gameObject.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var p = panel.transform;
        var slots = rewards.transform;
        animator.AddState(NoBoosterAnimation, 0.6f, s => s
            .Insert(0f, Tween.To(() => p.localScale, v => p.localScale = v, new Vector3(0.6f, 0.6f, 1f), 0.01f))
            .Insert(0.01f, p.TweenScale(1f, 0.45f).SetEase(Ease.OutBack))
            .Insert(0f, Tween.To(() => slots.localPosition, v => slots.localPosition = v, new Vector3(0f, slots.localPosition.Y, 0f), 0.01f)))
            .OnEnter(() => SoundManager.PlaySound(SoundType.LeagueSuccessScreenOpen));
        animator.AddState(BoosterAnimation, 0.9f, s => s
            .Insert(0f, Tween.To(() => p.localScale, v => p.localScale = v, new Vector3(0.6f, 0.6f, 1f), 0.01f))
            .Insert(0.01f, p.TweenScale(1f, 0.45f).SetEase(Ease.OutBack))
            .Insert(0f, Tween.To(() => slots.localPosition, v => slots.localPosition = v, new Vector3(0f, slots.localPosition.Y, 0f), 0.01f))
            .Insert(0.45f, slots.TweenPunchScale(new Vector3(0.12f, 0.12f, 0f), 0.4f)))
            .OnEnter(() => SoundManager.PlaySound(SoundType.LeagueSuccessScreenOpen));
        screen.animator = animator;
        return screen;
    }
}

/// <summary>Paper bits that fall and spin over a screen while it is shown.</summary>
public sealed class LeagueConfetti : Component
{
    private static readonly Color[] Colors = [UiPalette.ConfettiPink, UiPalette.StarGold, UiPalette.FaceBlue, UiPalette.FaceGreen, UiPalette.FacePurple, Color.white];
    private readonly List<(RectTransform rt, float speed, float spin, float sway)> _bits = new();
    private float _t;

    public int bitCount => _bits.Count;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        var dt = Time.unscaledDeltaTime;
        var height = RectTransform.Of(gameObject).rect.height;
        foreach (var (rt, speed, spin, sway) in _bits)
        {
            var p = rt.anchoredPosition;
            p.Y -= speed * dt;
            p.X += MathF.Sin(_t * 2f + sway) * 40f * dt;
            if (p.Y < -60f)
            {
                p.Y += height + 120f;
            }
            rt.anchoredPosition = p;
            rt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _t * spin);
        }
    }

    public static LeagueConfetti Build(RectTransform parent)
    {
        var rt = RectTransform.Create("Confetti", parent);
        rt.StretchToParent();
        var c = rt.gameObject.AddComponent<LeagueConfetti>();
        for (var i = 0; i < 60; i++)
        {
            // An even spread without random numbers, so every picture is the same.
            var x = (i * 0.6180339f) % 1f;
            var y = (i * 0.7548776f) % 1f;
            var bit = RectTransform.Create("Bit", rt);
            bit.anchorMin = bit.anchorMax = Vector2.Zero;
            bit.sizeDelta = new Vector2(18f + i % 3 * 6f, 30f + i % 4 * 5f);
            bit.pivot = new Vector2(0.5f, 0.5f);
            bit.anchoredPosition = new Vector2(x * 1080f, y * 1920f);
            GameUi.Img(bit, Colors[i % Colors.Length], 4f, blocksPointer: false);
            c._bits.Add((bit, 220f + i % 5 * 50f, 1.5f + i % 7 * 0.6f, i * 1.3f));
        }
        return c;
    }
}
