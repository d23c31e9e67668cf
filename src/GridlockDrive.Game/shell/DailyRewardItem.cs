using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// One day of the daily reward calendar. Past days show a tick, coming days their gift, and today's
/// tile bobs and can be tapped; its claim animation ends with the event "OnClaimEnd".
/// </summary>
public sealed class DailyRewardItem : Component
{
    public const string RESET_CLAIM = "ResetClaim";
    public const string RESET_OPEN_GIFT_BOX = "ResetOpenGiftBox";
    public const string RESET_OPEN_COIN = "ResetOpenCoin";
    public const string READY_IDLE_GIFT_BOX_7 = "ReadyIdleGiftBox7";
    public const string STARBURST = "DailyRewardStarbrust";
    public const string STARBURST_TURN = "DailyRewardStarbrustTurn";
    public const string READY_IDLE_GIFT_BOX = "ReadyIdleGiftBox";
    public const string READY_IDLE_COIN = "ReadyIdleCoin";
    public const string CLAIM_GIFT_BOX = "ClaimGiftBox";
    public const string CLAIM_COIN = "ClaimCoin";
    public const string CLAIM_END_EVENT = "OnClaimEnd";
    public const int LAST_DAY = 7;

    public Text? dayText;
    public Animator? animator;

    /// <summary>Every label that shows the amount.</summary>
    public Text[] coinTexts = Array.Empty<Text>();

    public Button? claimButton;
    public bool isGiftBox;
    public Action? onClaimComplete;
    public RewardData? rewardData;

    public Image? card;
    public RectTransform? icon;
    public Image? iconImage;
    public GameObject? coinPile;
    public GameObject? claimedMark;
    public RectTransform? rays;
    public Image? raysImage;
    public Image? highlight;

    private bool _claimPending;

    public int dayNumber { get; private set; }

    /// <summary>Day number minus the day being claimed: below 0 past, 0 today, above 0 coming.</summary>
    public int diff { get; private set; }

    public void Prepare(int day, int diff, DailyRewardItemData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        RequireParts();
        dayNumber = day;
        this.diff = diff;
        isGiftBox = data.isGiftBox;
        rewardData = data.reward;
        onClaimComplete = null;
        _claimPending = false;
        dayText!.text = "Day " + day.ToString(CultureInfo.InvariantCulture);
        foreach (var t in coinTexts)
        {
            t.text = data.reward.amount.ToString(CultureInfo.InvariantCulture);
        }
        ShowPicture();
        claimButton!.onClick.RemoveAllListeners();
        claimButton.interactable = diff == 0;
        if (diff < 0)
        {
            animator!.Play(RESET_CLAIM);
        }
        else if (diff > 0)
        {
            animator!.Play(isGiftBox ? RESET_OPEN_GIFT_BOX : RESET_OPEN_COIN);
        }
        else if (day == LAST_DAY)
        {
            // Played in this order: the pop, the burst, then the slow turn of the rays.
            animator!.Play(READY_IDLE_GIFT_BOX_7);
        }
        else
        {
            animator!.Play(isGiftBox ? READY_IDLE_GIFT_BOX : READY_IDLE_COIN);
        }
    }

    /// <summary>Today's claim: the tile stops reacting and plays its claim; <paramref name="onComplete"/> runs when it ends.</summary>
    public void Claim(RewardData reward, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(onComplete);
        RequireParts();
        claimButton!.interactable = false;
        rewardData = reward;
        onClaimComplete = onComplete;
        _claimPending = true;
        animator!.Play(isGiftBox ? CLAIM_GIFT_BOX : CLAIM_COIN);
        SoundManager.PlaySound(SoundType.DailyRewardClaim);
    }

    /// <summary>The claim animation's end: the pending amount flies to its counter, then the screen moves on.</summary>
    public void OnClaimEnd()
    {
        if (!_claimPending)
        {
            return;
        }
        _claimPending = false;
        if (rewardData != null)
        {
            RewardFlyer.Release([rewardData], icon);
        }
        var done = onClaimComplete;
        onClaimComplete = null;
        done?.Invoke();
    }

    /// <summary>Cut off mid-claim (the menu went away): the counters show the stored amount at once.</summary>
    protected override void OnDisable()
    {
        if (_claimPending && rewardData != null)
        {
            _claimPending = false;
            onClaimComplete = null;
            InventoryHelper.ReduceDelayed(rewardData.type, rewardData.amount);
        }
    }

    private void ShowPicture()
    {
        var coins = !isGiftBox && rewardData!.type == InventoryItemType.Coins;
        coinPile!.SetActive(coins);
        iconImage!.gameObject.SetActive(!coins);
        if (!coins)
        {
            iconImage.sprite = isGiftBox ? GiftIcons.GiftBox : GiftIcons.For(rewardData!.type);
        }
    }

    private void Look(bool claimed, bool today)
    {
        claimedMark!.SetActive(claimed);
        claimedMark.transform.localScale = Vector3.One;
        if (claimedMark.GetComponent<Image>() is { } mark)
        {
            mark.color = Color.white;
        }
        card!.color = claimed ? UiPalette.CardClaimedTan : today ? UiPalette.CardTodayCream : Color.white;
        card.outlineColor = today ? UiPalette.CardTodayGold : UiPalette.PlateRimTan;
        card.outlineWidth = today ? 10f : 5f;
        highlight!.gameObject.SetActive(today);
        icon!.transform.localScale = Vector3.One;
        icon.transform.localRotation = Quaternion.Identity;
        var dim = claimed ? 0.5f : 1f;
        foreach (var img in icon.gameObject.GetComponentsInChildren<Image>(includeInactive: true))
        {
            img.color = img.color with { a = dim };
        }
        rays!.gameObject.SetActive(today && dayNumber == LAST_DAY);
    }

    private void BuildStates()
    {
        var a = animator!;
        a.updateUnscaled = true;
        a.AddState(RESET_CLAIM, 0f).OnEnter(() => Look(claimed: true, today: false));
        a.AddState(RESET_OPEN_GIFT_BOX, 0f).OnEnter(() => Look(claimed: false, today: false));
        a.AddState(RESET_OPEN_COIN, 0f).OnEnter(() => Look(claimed: false, today: false));
        a.AddState(READY_IDLE_COIN, 1.1f, Bob, loop: true).OnEnter(() => Look(claimed: false, today: true));
        a.AddState(READY_IDLE_GIFT_BOX, 1.1f, Wobble, loop: true).OnEnter(() => Look(claimed: false, today: true));
        a.AddState(READY_IDLE_GIFT_BOX_7, 0.35f, s => s.Append(Scale(icon!, 1.18f, 0.18f, Ease.OutQuad)).Append(Scale(icon!, 1f, 0.17f, Ease.OutBack)), next: STARBURST)
            .OnEnter(() =>
            {
                Look(claimed: false, today: true);
                rays!.transform.localScale = Vector3.Zero;
            });
        a.AddState(STARBURST, 0.4f, s => s.Append(Scale(rays!, 1f, 0.4f, Ease.OutBack)), next: STARBURST_TURN);
        a.AddState(STARBURST_TURN, 8f, s =>
        {
            s.Append(Tween.To(() => 0f, deg => rays!.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -deg * Mathf.Deg2Rad), 360f, 8f).SetEase(Ease.Linear));
            s.Insert(0f, Wobbles(icon!, 8));
        }, loop: true);
        a.AddState(CLAIM_COIN, 0.95f, s => s
            .Append(Scale(icon!, 1.35f, 0.18f, Ease.OutQuad))
            .Append(Scale(icon!, 1f, 0.3f, Ease.OutBack))
            .Insert(0.4f, Stamp()))
            .OnEnter(() => claimedMark!.SetActive(false))
            .AddEvent(0.95f, CLAIM_END_EVENT);
        a.AddState(CLAIM_GIFT_BOX, 1.15f, s => s
            .Append(Shake(icon!))
            .Append(Scale(icon!, 1.4f, 0.16f, Ease.OutQuad))
            .Append(Scale(icon!, 1f, 0.28f, Ease.OutBack))
            .Insert(0.6f, Stamp()))
            .OnEnter(() => claimedMark!.SetActive(false))
            .AddEvent(1.15f, CLAIM_END_EVENT);
        a.On(CLAIM_END_EVENT, OnClaimEnd);
    }

    private void Bob(Sequence s) => s
        .Append(Scale(icon!, 1.1f, 0.35f, Ease.InOutSine))
        .Append(Scale(icon!, 1f, 0.35f, Ease.InOutSine))
        .AppendInterval(0.4f);

    private void Wobble(Sequence s) => s.Append(Wobbles(icon!, 1));

    /// <summary>A little shake and rest, <paramref name="times"/> times over 1.1 s each.</summary>
    private static Sequence Wobbles(RectTransform rt, int times)
    {
        var s = new Sequence();
        for (var i = 0; i < times; i++)
        {
            s.Append(Turn(rt, 8f, 0.1f)).Append(Turn(rt, -8f, 0.2f)).Append(Turn(rt, 0f, 0.1f)).AppendInterval(0.7f);
        }
        return s;
    }

    private static Sequence Shake(RectTransform rt)
    {
        var s = new Sequence();
        for (var i = 0; i < 3; i++)
        {
            s.Append(Turn(rt, 12f, 0.06f)).Append(Turn(rt, -12f, 0.12f));
        }
        return s.Append(Turn(rt, 0f, 0.06f));
    }

    /// <summary>The tick lands on the tile like a stamp.</summary>
    private Sequence Stamp()
    {
        var mark = claimedMark!;
        var img = mark.GetComponent<Image>()!;
        var s = new Sequence();
        s.AppendCallback(() =>
        {
            mark.SetActive(true);
            mark.transform.localScale = Vector3.One * 2f;
            img.color = Color.white with { a = 0f };
        });
        s.Append(Tween.To(() => mark.transform.localScale, v => mark.transform.localScale = v, Vector3.One, 0.25f).SetEase(Ease.OutBack));
        s.Join(Tween.To(() => img.color.a, v => img.color = img.color with { a = v }, 1f, 0.15f));
        return s;
    }

    private static Tween Scale(RectTransform rt, float to, float duration, Ease ease) =>
        Tween.To(() => rt.transform.localScale, v => rt.transform.localScale = v, Vector3.One * to, duration).SetEase(ease);

    private static Tween Turn(RectTransform rt, float degrees, float duration) =>
        Tween.To(() => rt.transform.localRotation, q => rt.transform.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad), duration).SetEase(Ease.InOutSine);

    private void RequireParts()
    {
        if (dayText == null || animator == null || claimButton == null || card == null || icon == null || iconImage == null || coinPile == null || claimedMark == null || rays == null || highlight == null)
        {
            throw new InvalidOperationException($"{nameof(DailyRewardItem)} on '{name}' is missing a part; build it with {nameof(Build)}");
        }
    }

    /// <summary>A day tile of <paramref name="size"/> at <paramref name="position"/> in <paramref name="parent"/>; the wide last day shows its gift bigger.</summary>
    public static DailyRewardItem Build(RectTransform parent, int day, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var wide = size.X > size.Y * 1.5f;
        var rt = RectTransform.Create("Day" + day.ToString(CultureInfo.InvariantCulture), parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var item = rt.gameObject.AddComponent<DailyRewardItem>();

        var glowRt = RectTransform.Create("Highlight", rt);
        glowRt.StretchToParent(-26f, -26f, -26f, -26f);
        item.highlight = GameUi.Img(glowRt, UiPalette.CardGlowGold with { a = 0.55f }, 60f, blocksPointer: true);
        item.highlight.raycastTarget = false;

        var cardRt = RectTransform.Create("Card", rt);
        cardRt.StretchToParent();
        item.card = GameUi.Img(cardRt, Color.white, 36f, blocksPointer: true);
        item.card.shadowColor = UiPalette.CardShadowTan;
        item.card.shadowOffset = new Vector2(0f, -10f);
        item.claimButton = rt.gameObject.AddComponent<Button>();
        item.claimButton.targetGraphic = item.card;
        item.claimButton.feedback = PressFeedback.Scale;

        var header = RectTransform.Create("Header", rt);
        header.anchorMin = new Vector2(0f, 1f);
        header.anchorMax = Vector2.One;
        header.pivot = new Vector2(0.5f, 1f);
        header.sizeDelta = new Vector2(-24f, 72f);
        header.anchoredPosition = new Vector2(0f, -12f);
        GameUi.Img(header, day == LAST_DAY ? UiPalette.FacePurple : UiPalette.FaceBlue, 26f, blocksPointer: false);
        item.dayText = GameUi.Caption(header, "Day " + day.ToString(CultureInfo.InvariantCulture), 44f, day == LAST_DAY ? UiPalette.LipPurple : UiPalette.LipBlue);

        var iconSize = wide ? 200f : 150f;
        var iconRt = RectTransform.Create("Icon", rt);
        iconRt.PlaceAt(new Vector2(0.5f, 0.5f), wide ? new Vector2(-150f, -30f) : new Vector2(0f, -8f), new Vector2(iconSize, iconSize));
        iconRt.pivot = new Vector2(0.5f, 0.5f);
        item.icon = iconRt;

        var raysRt = RectTransform.Create("Rays", iconRt);
        raysRt.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(iconSize * 2.4f, iconSize * 2.4f));
        raysRt.pivot = new Vector2(0.5f, 0.5f);
        item.raysImage = GameUi.Img(raysRt, UiPalette.CardRayGold with { a = 0.8f }, blocksPointer: true);
        item.raysImage.sprite = GiftIcons.Rays;
        item.raysImage.raycastTarget = false;
        item.rays = raysRt;

        var pile = RectTransform.Create("Coins", iconRt);
        pile.StretchToParent();
        item.coinPile = pile.gameObject;
        Vector2[] at = [new(-26f, -22f), new(26f, -22f), new(0f, 14f)];
        foreach (var p in at)
        {
            GameUi.Icon(pile, "Coin", GiftIcons.Coin, new Vector2(0.5f, 0.5f), p * (iconSize / 150f), iconSize * 0.62f);
        }
        item.iconImage = GameUi.Icon(iconRt, "Picture", GiftIcons.GiftBox, new Vector2(0.5f, 0.5f), Vector2.Zero, iconSize);

        var amountRt = RectTransform.Create("Amount", rt);
        if (wide)
        {
            amountRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(140f, -30f), new Vector2(360f, 110f));
        }
        else
        {
            amountRt.anchorMin = Vector2.Zero;
            amountRt.anchorMax = new Vector2(1f, 0f);
            amountRt.pivot = new Vector2(0.5f, 0f);
            amountRt.sizeDelta = new Vector2(-20f, 70f);
            amountRt.anchoredPosition = new Vector2(0f, 12f);
        }
        var amount = GameUi.Caption(amountRt, "0", wide ? 84f : 52f, UiPalette.InkBrown);
        amount.outlineWidth = 0f;
        amount.color = UiPalette.InkBrown;
        item.coinTexts = [amount];

        var mark = RectTransform.Create("Claimed", rt);
        mark.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(120f, 120f));
        mark.pivot = new Vector2(0.5f, 0.5f);
        var markImg = GameUi.Img(mark, Color.white, blocksPointer: false);
        markImg.sprite = GiftIcons.Check;
        item.claimedMark = mark.gameObject;

        item.animator = rt.gameObject.AddComponent<Animator>();
        item.BuildStates();
        return item;
    }
}
