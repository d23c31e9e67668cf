using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Level;
using GridlockDrive.Game.Shell;
using Nork;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The Journey Gift after a won chest level: first two free rewards, then two more for a rewarded
/// video, which the player may decline. Opened with (continuation, free rewards, ad rewards); it
/// records the level so it appears once per level, declined or not.
/// </summary>
public sealed class SagaChestScreen : BaseScreen
{
    public const string GIFT_JUMP = "GiftJump";
    public const string CLAIM_GIFT_BOX = "ClaimGiftBoxScreen";
    public const string SOURCE_FREE = "saga_chest";
    public const string SOURCE_AD = "saga_chest_rewarded";
    public const string TitleText = "JOURNEY GIFT";
    public const string DeclineLabel = "No, thanks";

    public SagaChestScreenAnimator? chestAnimator;
    public GameObject? freeStep;
    public Button? freeClaimButton;
    public GameObject? adStep;
    public Button? adClaimButton;
    public Text? declineText;
    public Button? declineButton;
    public Text? subtitleText;
    public Image[] rewardImages = Array.Empty<Image>();
    public Text[] rewardTexts = Array.Empty<Text>();
    public UiSprite?[] rewardSprites = GiftIcons.ByKindValue();
    public RectTransform? rewardPlate;

    /// <summary>0 while the free gift is offered, 1 for the video gift.</summary>
    public int step;

    private Action? _continuation;
    private RewardData[] _free = Array.Empty<RewardData>();
    private RewardData[] _ad = Array.Empty<RewardData>();
    // The free gift is stored but its counters still wait for the claim to show it.
    private bool _freeHeld;
    private bool _claiming;
    private bool _closed;

    /// <summary>The rewards the slots show now.</summary>
    public IReadOnlyList<RewardData> shownRewards => step == 0 ? _free : _ad;

    public bool isClaiming => _claiming;

    public override void Prepare(object? param)
    {
        if (param is not ValueTuple<Action, RewardData[], RewardData[]> p)
        {
            throw new ArgumentException($"{nameof(SagaChestScreen)} opens with (continuation, free rewards, ad rewards), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(p.Item1, p.Item2, p.Item3);
    }

    public void Prepare(Action continuation, RewardData[] freeRewards, RewardData[] adRewards)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        ArgumentNullException.ThrowIfNull(freeRewards);
        ArgumentNullException.ThrowIfNull(adRewards);
        RequireParts();
        Tween.Kill(this);
        _continuation = continuation;
        _free = freeRewards;
        _ad = adRewards;
        _claiming = false;
        _closed = false;
        _freeHeld = false;
        step = 0;
        chestAnimator!.animator!.Play(GIFT_JUMP);
        freeStep!.SetActive(true);
        adStep!.SetActive(false);
        freeClaimButton!.gameObject.SetActive(true);
        freeClaimButton.interactable = true;
        ShowRewards(_free);
        subtitleText!.text = $"Level {WonLevel().ToString(CultureInfo.InvariantCulture)} cleared! Here is your gift";
        // Shown is taken: the chest is marked and its free gift stored (held back until its claim plays) in
        // one commit, so a run cut off here neither loses the gift nor offers it again.
        SagaChestHelper.PayGift(_free, SOURCE_FREE, marksChestTaken: true);
        _freeHeld = true;
    }

    /// <summary>The free gift's button.</summary>
    public void OnFreeClaimClicked()
    {
        if (_claiming || step != 0 || _closed)
        {
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        freeClaimButton!.interactable = false;
        freeClaimButton.gameObject.SetActive(false);
        Grant(_free, SOURCE_FREE);
    }

    /// <summary>The video gift's button.</summary>
    public void OnAdClaimClicked()
    {
        if (_claiming || step != 1 || _closed)
        {
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        adClaimButton!.gameObject.SetActive(false);
        Tween.Kill(this);
        declineText!.gameObject.SetActive(false);
        declineButton!.gameObject.SetActive(false);
        var ads = AdManager.Instance;
        if (ads == null || !ads.isAlive)
        {
            Log.Warning("[saga chest] no ad manager: the video gift cannot be shown");
            OnAdResult(false);
            return;
        }
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.SAGA_CHEST_REWARDED, AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT, "");
        ads.ShowRewardedAd(caller, OnAdResult);
    }

    private void OnAdResult(bool earned)
    {
        if (_closed || step != 1 || _claiming)
        {
            return;
        }
        if (earned)
        {
            Grant(_ad, SOURCE_AD);
            return;
        }
        declineText!.gameObject.SetActive(true);
        declineText.color = declineText.color with { a = 1f };
        declineButton!.gameObject.SetActive(true);
        declineButton.interactable = true;
    }

    /// <summary>The decline button: the video gift is left and the flow goes on.</summary>
    public void OnDeclineClicked()
    {
        if (_claiming || _closed)
        {
            return;
        }
        declineButton!.interactable = false;
        SoundManager.PlaySound(SoundType.UITap);
        Close();
    }

    /// <summary>The chest's claim animation reached its end.</summary>
    public void OnClaimEnd()
    {
        if (!_claiming || _closed)
        {
            return;
        }
        _claiming = false;
        if (step == 0)
        {
            RewardFlyer.Release(_free, rewardPlate);
            PrepareAdStep();
            return;
        }
        RewardFlyer.Release(_ad, rewardPlate);
        Close();
    }

    /// <summary>Called by the claim animation.</summary>
    public void PlaySound() => SoundManager.PlaySound(SoundType.SagaChestClaim);

    /// <summary>Cut off mid-claim (the menu went away): the counters show the stored amounts at once.</summary>
    protected override void OnDisable()
    {
        if (_freeHeld)
        {
            _freeHeld = false;
            foreach (var r in _free)
            {
                InventoryHelper.ReduceDelayed(r.type, r.amount);
            }
        }
        if (!_claiming)
        {
            return;
        }
        _claiming = false;
        foreach (var r in step == 0 ? _free : _ad)
        {
            InventoryHelper.ReduceDelayed(r.type, r.amount);
        }
    }

    private void Grant(RewardData[] rewards, string source)
    {
        _claiming = true;
        chestAnimator!.animator!.Play(CLAIM_GIFT_BOX);
        if (step == 0)
        {
            // Stored when the chest was shown; the claim only shows it.
            _freeHeld = false;
            return;
        }
        SagaChestHelper.PayGift(rewards, source, marksChestTaken: false);
    }

    private void PrepareAdStep()
    {
        chestAnimator!.animator!.Play(GIFT_JUMP);
        adStep!.SetActive(true);
        freeStep!.SetActive(false);
        step = 1;
        ShowRewards(_ad);
        subtitleText!.text = "Watch a video to open a bonus gift!";
        adClaimButton!.gameObject.SetActive(true);
        adClaimButton.interactable = true;
        declineText!.gameObject.SetActive(true);
        declineButton!.gameObject.SetActive(true);
        declineButton.interactable = true;
        // The way out appears a moment later, so the bonus is seen first.
        var text = declineText;
        text.color = text.color with { a = 0f };
        Tween.To(() => text.color.a, a => text.color = text.color with { a = a }, 1f, 0.4f).SetDelay(1f).SetTarget(this);
    }

    private void ShowRewards(RewardData[] rewards)
    {
        for (var i = 0; i < rewardImages.Length; i++)
        {
            var has = i < rewards.Length;
            rewardImages[i].transform.parent!.gameObject.SetActive(has);
            if (has)
            {
                GameUi.FillSlot(rewardImages[i], rewardTexts[i], rewards[i], rewardSprites);
            }
        }
    }

    private void Close()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        Tween.Kill(this);
        HideScreen();
        var go = _continuation;
        _continuation = null;
        go?.Invoke();
    }

    private static int WonLevel() => PersistenceManager.GetLevelIndex() - 1;

    private void RequireParts()
    {
        if (chestAnimator?.animator == null || freeStep == null || freeClaimButton == null || adStep == null || adClaimButton == null ||
            declineText == null || declineButton == null || subtitleText == null || rewardImages.Length != rewardTexts.Length)
        {
            throw new InvalidOperationException($"{nameof(SagaChestScreen)} on '{name}' is missing a part; build it with {nameof(Build)}");
        }
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed (inactive) until opened.</summary>
    public static SagaChestScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(SagaChestScreen), 0.72f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<SagaChestScreen>();

        var titleRt = RectTransform.Create("Title", layer);
        titleRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 700f), new Vector2(820f, 150f));
        titleRt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(titleRt, UiPalette.FacePurple, 46f, blocksPointer: false);
        ribbon.shadowColor = UiPalette.LipPurple;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        var title = GameUi.Caption(titleRt, TitleText, 78f, UiPalette.LipPurple);
        title.outlineWidth = 6f;

        var subtitleRt = RectTransform.Create("Subtitle", layer);
        subtitleRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 560f), new Vector2(980f, 90f));
        subtitleRt.pivot = new Vector2(0.5f, 0.5f);
        screen.subtitleText = GameUi.Caption(subtitleRt, "", 50f, Color.black with { a = 0.6f });
        screen.subtitleText.bestFit = true;
        screen.subtitleText.maxSize = 50f;
        screen.subtitleText.horizontalOverflow = HorizontalWrapMode.Wrap;

        screen.chestAnimator = SagaChestScreenAnimator.Build(layer, screen);

        var plate = RectTransform.Create("Rewards", layer);
        plate.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(780f, 340f));
        plate.pivot = new Vector2(0.5f, 0.5f);
        var plateImg = GameUi.Img(plate, UiPalette.PanelCream, 50f, blocksPointer: true);
        plateImg.outlineColor = UiPalette.PanelRimGold;
        plateImg.outlineWidth = 10f;
        plateImg.shadowColor = Color.black with { a = 0.3f };
        plateImg.shadowOffset = new Vector2(0f, -16f);
        screen.rewardPlate = plate;
        var images = new Image[2];
        var texts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            (images[i], texts[i]) = GameUi.RewardSlot(plate, "Slot" + i, new Vector2(i == 0 ? -180f : 180f, 0f), 250f);
        }
        screen.rewardImages = images;
        screen.rewardTexts = texts;

        var freeStep = RectTransform.Create("FreeStep", layer);
        freeStep.StretchToParent();
        screen.freeStep = freeStep.gameObject;
        screen.freeClaimButton = GameUi.BigButton(freeStep, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -590f), new Vector2(600f, 180f));
        screen.freeClaimButton.onClick.AddListener(screen.OnFreeClaimClicked);

        var adStep = RectTransform.Create("AdStep", layer);
        adStep.StretchToParent();
        screen.adStep = adStep.gameObject;
        screen.adClaimButton = GameUi.BigButton(adStep, "AdClaimButton", "CLAIM", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0.5f, 0.5f), new Vector2(0f, -590f), new Vector2(600f, 180f), GiftIcons.Video);
        screen.adClaimButton.onClick.AddListener(screen.OnAdClaimClicked);
        foreach (var claim in new[] { screen.freeClaimButton, screen.adClaimButton })
        {
            DailyQuestTracker.Build(RectTransform.Of(claim.gameObject), DailyQuestId.SagaChestOpen);
        }
        var declineRt = RectTransform.Create("Decline", adStep);
        declineRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -770f), new Vector2(460f, 110f));
        declineRt.pivot = new Vector2(0.5f, 0.5f);
        // A clear face: the words are the button.
        GameUi.Img(declineRt, Color.clear, 40f, blocksPointer: true);
        screen.declineButton = declineRt.gameObject.AddComponent<Button>();
        screen.declineButton.feedback = PressFeedback.Scale;
        screen.declineButton.onClick.AddListener(screen.OnDeclineClicked);
        var declineTextRt = RectTransform.Create("Text", declineRt);
        declineTextRt.StretchToParent();
        screen.declineText = GameUi.Caption(declineTextRt, DeclineLabel, 50f, Color.black with { a = 0.55f });
        screen.declineText.color = UiPalette.DeclineTextWhite;

        adStep.gameObject.SetActive(false);
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>
/// The chest of the Journey Gift and its two animations: "GiftJump" (a hopping, waiting chest) and
/// "ClaimGiftBoxScreen" (the lid flies off). The claim animation's events reach the screen from here.
/// </summary>
public sealed class SagaChestScreenAnimator : Component
{
    public const float CLAIM_LENGTH = 1.3f;
    public const float SOUND_TIME = 0.15f;

    public Animator? animator;
    public SagaChestScreen? screen;
    public RectTransform? chest;
    public RectTransform? lid;
    public Image? lidImage;
    public RectTransform? glow;
    public Image? glowImage;
    public RectTransform? rays;

    public void OnClaimEnd() => screen?.OnClaimEnd();

    public void PlaySound() => screen?.PlaySound();

    protected override void Update()
    {
        if (rays != null)
        {
            rays.transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f * Time.unscaledDeltaTime);
        }
    }

    private void BuildStates()
    {
        var a = animator!;
        a.updateUnscaled = true;
        var c = chest!;
        var l = lid!;
        a.AddState(SagaChestScreen.GIFT_JUMP, 1.4f, s => s
            .Append(Scale(c, new Vector3(1.12f, 0.88f, 1f), 0.12f, Ease.OutQuad))
            .Append(Move(c, new Vector2(0f, 80f), 0.28f, Ease.OutQuad))
            .Join(Scale(c, new Vector3(0.94f, 1.08f, 1f), 0.28f, Ease.OutQuad))
            .Append(Move(c, Vector2.Zero, 0.24f, Ease.InQuad))
            .Join(Scale(c, new Vector3(1.1f, 0.9f, 1f), 0.24f, Ease.InQuad))
            .Append(Scale(c, Vector3.One, 0.2f, Ease.OutBack)), loop: true)
            .OnEnter(ResetPose);
        a.AddState(SagaChestScreen.CLAIM_GIFT_BOX, CLAIM_LENGTH, s => s
            .Append(Scale(c, new Vector3(1.2f, 0.82f, 1f), 0.12f, Ease.OutQuad))
            .Append(Scale(c, Vector3.One, 0.35f, Ease.OutBack))
            .Insert(0.12f, Move(l, new Vector2(60f, 260f), 0.4f, Ease.OutQuad))
            .Insert(0.12f, Tween.To(() => l.transform.localRotation, q => l.transform.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f), 0.4f).SetEase(Ease.OutQuad))
            .Insert(0.2f, Tween.To(() => lidImage!.color.a, v => lidImage!.color = lidImage.color with { a = v }, 0f, 0.32f))
            .Insert(0.12f, Scale(glow!, Vector3.One * 1.6f, 0.45f, Ease.OutBack))
            .Insert(0.12f, Tween.To(() => glowImage!.color.a, v => glowImage!.color = glowImage.color with { a = v }, 1f, 0.2f))
            .Insert(0.3f, Scale(screen!.rewardPlate!, Vector3.One * 1.08f, 0.14f, Ease.OutQuad))
            .Insert(0.44f, Scale(screen.rewardPlate!, Vector3.One, 0.3f, Ease.OutBack)))
            .AddEvent(SOUND_TIME, "PlaySound")
            .AddEvent(CLAIM_LENGTH, "OnClaimEnd");
        a.On("PlaySound", PlaySound);
        a.On("OnClaimEnd", OnClaimEnd);
    }

    private void ResetPose()
    {
        chest!.anchoredPosition = Vector2.Zero;
        chest.transform.localScale = Vector3.One;
        lid!.anchoredPosition = Vector2.Zero;
        lid.transform.localRotation = Quaternion.Identity;
        lidImage!.color = Color.white;
        glow!.transform.localScale = Vector3.One;
        glowImage!.color = glowImage.color with { a = 0.55f };
    }

    private static Tween Scale(RectTransform rt, Vector3 to, float duration, Ease ease) =>
        Tween.To(() => rt.transform.localScale, v => rt.transform.localScale = v, to, duration).SetEase(ease);

    private static Tween Move(RectTransform rt, Vector2 to, float duration, Ease ease) =>
        Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration).SetEase(ease);

    internal static SagaChestScreenAnimator Build(RectTransform layer, SagaChestScreen screen)
    {
        var holder = RectTransform.Create("Chest", layer);
        holder.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(520f, 520f));
        holder.pivot = new Vector2(0.5f, 0.5f);
        var component = holder.gameObject.AddComponent<SagaChestScreenAnimator>();
        component.screen = screen;

        var rays = RectTransform.Create("Rays", holder);
        rays.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 1100f));
        rays.pivot = new Vector2(0.5f, 0.5f);
        var r = GameUi.Img(rays, UiPalette.RayGold with { a = 0.55f }, blocksPointer: false);
        r.sprite = GiftIcons.Rays;
        component.rays = rays;

        var glow = RectTransform.Create("Glow", holder);
        glow.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 640f));
        glow.pivot = new Vector2(0.5f, 0.5f);
        component.glowImage = GameUi.Img(glow, UiPalette.GlowCream with { a = 0.55f }, blocksPointer: true);
        component.glowImage.sprite = GiftIcons.Glow;
        component.glowImage.raycastTarget = false;
        component.glow = glow;

        var chest = RectTransform.Create("Body", holder);
        chest.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 500f));
        chest.pivot = new Vector2(0.5f, 0.5f);
        component.chest = chest;
        var body = GameUi.Img(RectTransform.Create("Base", chest), Color.white, blocksPointer: false);
        body.rectTransform.StretchToParent();
        body.sprite = GiftIcons.ChestBase;
        var lid = RectTransform.Create("Lid", chest);
        lid.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 500f));
        lid.pivot = new Vector2(0.5f, 0.5f);
        component.lid = lid;
        component.lidImage = GameUi.Img(lid, Color.white, blocksPointer: true);
        component.lidImage.sprite = GiftIcons.ChestLid;
        component.lidImage.raycastTarget = false;

        component.animator = holder.gameObject.AddComponent<Animator>();
        component.BuildStates();
        return component;
    }
}
