using System.Collections;
using FreeChest;
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.Events;
using GridlockDrive.Game.Level;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The free chest tile of the shop: an open button while the chest is ready, a countdown while it is
/// locked. Opening it plays a rewarded video; a watched video pays the chest and locks it for six hours.
/// </summary>
public sealed class ShopFreeChest : Component
{
    public const string SOURCE = "free_chest";

    public Button? claimButton;
    public GameObject? countdownContainer;
    public Text? timeLeftToClaimText;
    public Image[] previewImages = Array.Empty<Image>();
    public Text[] previewTexts = Array.Empty<Text>();

    private Routine? _countdown;
    private bool _bound;

    /// <summary>The seconds the countdown shows now (0 while the chest is ready).</summary>
    public int secondsShown { get; private set; }

    public bool isCountingDown => _countdown is { isRunning: true };

    protected override void Awake()
    {
        if (!Shown())
        {
            gameObject.SetActive(false);
        }
        if (claimButton != null && !_bound)
        {
            claimButton.onClick.AddListener(OnClaimClicked);
            _bound = true;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopCountdown();

    /// <summary>Shows the tile only when asked to and the chest is open to the player (level 9 on, table usable).</summary>
    public void SetActivity(bool active) => gameObject.SetActive(active && Shown());

    /// <summary>Ready: the open button. Locked: the countdown, restarted from the seconds left.</summary>
    public void Refresh()
    {
        if (claimButton == null || countdownContainer == null || timeLeftToClaimText == null)
        {
            throw new InvalidOperationException($"{nameof(ShopFreeChest)} on '{name}' is missing a part; build it with {nameof(Build)}");
        }
        if (!FreeChestHelper.IsAvailable())
        {
            return;
        }
        ShowPreview(FreeChestHelper.GetCurrentRewards());
        var s = FreeChestHelper.GetSecondsLeftToClaim();
        StopCountdown();
        if (s <= 0)
        {
            secondsShown = 0;
            claimButton.gameObject.SetActive(true);
            claimButton.interactable = true;
            countdownContainer.SetActive(false);
            return;
        }
        claimButton.gameObject.SetActive(false);
        countdownContainer.SetActive(true);
        if (isActiveAndEnabled)
        {
            _countdown = StartCoroutine(Countdown(s));
        }
        else
        {
            Write(s);
        }
    }

    /// <summary>The open button: a rewarded video, and the chest if it was watched.</summary>
    public void OnClaimClicked()
    {
        if (!FreeChestHelper.CanGetFreeChest())
        {
            return;
        }
        SoundManager.PlaySound(SoundType.UITap);
        var rewards = FreeChestHelper.GetCurrentRewards();
        var ads = AdManager.Instance;
        if (ads == null || !ads.isAlive)
        {
            Log.Warning("[free chest] no ad manager: the chest stays closed");
            return;
        }
        claimButton!.interactable = false;
        var caller = new AdCallerInfo(Util.GetLevelIndexForAnalytics(), PersistenceManager.GetLevelIndex(), AdTriggers.FREE_CHEST, AdCallerInfo.MENU_ATTEMPT_ID, AdCallerInfo.MENU_ATTEMPT_COUNT);
        ads.ShowRewardedAd(caller, earned => OnAdResult(earned, rewards));
    }

    private void OnAdResult(bool earned, RewardData[] rewards)
    {
        if (!earned)
        {
            if (isAlive && claimButton != null)
            {
                claimButton.interactable = true;
            }
            return;
        }
        // A late answer after the chest was already taken (or the clock moved back) pays nothing twice.
        if (!FreeChestHelper.Claim(rewards, SOURCE))
        {
            return;
        }
        var screens = ScreenManager.Instance;
        var opened = screens != null && screens.isAlive ? screens.ShowScreen<FreeChestScreen>(rewards) : null;
        if (opened == null)
        {
            // Without the chest screen nobody would release the counters; they catch up at once instead.
            foreach (var r in rewards)
            {
                InventoryHelper.ReduceDelayed(r.type, r.amount);
            }
        }
        if (isAlive)
        {
            Refresh();
        }
    }

    private IEnumerator Countdown(int s)
    {
        while (s > 0)
        {
            Write(s);
            yield return new WaitForSecondsRealtime(1f);
            s--;
        }
        _countdown = null;
        Refresh();
    }

    private void Write(int s)
    {
        secondsShown = s;
        timeLeftToClaimText!.text = DateTimeUtils.GetSecondsString(s);
    }

    private void StopCountdown()
    {
        if (_countdown != null)
        {
            StopCoroutine(_countdown);
            _countdown = null;
        }
    }

    private void ShowPreview(RewardData[] rewards)
    {
        var sprites = GiftIcons.ByKindValue();
        for (var i = 0; i < previewImages.Length && i < previewTexts.Length; i++)
        {
            var has = i < rewards.Length;
            previewImages[i].transform.parent!.gameObject.SetActive(has);
            if (has)
            {
                GameUi.FillSlot(previewImages[i], previewTexts[i], rewards[i], sprites);
            }
        }
    }

    private static bool Shown() => FreeChestHelper.IsEntryLevelPassed() && FreeChestHelper.IsAvailable();

    /// <summary>The tile, filling <paramref name="parent"/>.</summary>
    public static ShopFreeChest Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(nameof(ShopFreeChest), parent);
        rt.StretchToParent();
        var go = rt.gameObject;
        // Parts first: the tile looks at them as soon as it wakes.
        var wasActive = go.activeSelf;
        go.SetActive(false);

        var card = RectTransform.Create("Card", rt);
        card.StretchToParent(10f, 10f, 10f, 24f);
        var cardImg = GameUi.Img(card, UiPalette.ChestCardBlue, 44f, blocksPointer: false);
        cardImg.outlineColor = UiPalette.FaceBlue;
        cardImg.outlineWidth = 8f;
        cardImg.shadowColor = UiPalette.ChestCardLip;
        cardImg.shadowOffset = new Vector2(0f, -14f);

        var chestHolder = RectTransform.Create("Chest", card);
        chestHolder.PlaceAt(new Vector2(0f, 0.5f), new Vector2(220f, 20f), new Vector2(330f, 330f));
        chestHolder.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Icon(chestHolder, "Glow", GiftIcons.Glow, new Vector2(0.5f, 0.5f), Vector2.Zero, 420f).color = UiPalette.GlowCream with { a = 0.9f };
        GameUi.Icon(chestHolder, "Chest", GiftIcons.Chest, new Vector2(0.5f, 0.5f), Vector2.Zero, 330f);

        var title = RectTransform.Create("Title", card);
        title.PlaceAt(new Vector2(0f, 1f), new Vector2(420f, -40f), new Vector2(480f, 90f));
        title.pivot = new Vector2(0f, 1f);
        var titleText = GameUi.LabelOver(title, "FREE CHEST", 64f, UiPalette.LipBlue);
        titleText.alignment = TextAnchor.MiddleLeft;
        titleText.horizontalOverflow = HorizontalWrapMode.Overflow;

        var preview = RectTransform.Create("Preview", card);
        preview.PlaceAt(new Vector2(0f, 1f), new Vector2(420f, -140f), new Vector2(480f, 150f));
        preview.pivot = new Vector2(0f, 1f);
        var images = new Image[2];
        var texts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            var slot = RectTransform.Create("Item" + i, preview);
            slot.PlaceAt(new Vector2(0f, 0.5f), new Vector2(i * 240f, 0f), new Vector2(225f, 130f));
            slot.pivot = new Vector2(0f, 0.5f);
            GameUi.Img(slot, Color.white, 30f, blocksPointer: false);
            images[i] = GameUi.Icon(slot, "Picture", GiftIcons.Coin, new Vector2(0f, 0.5f), new Vector2(62f, 0f), 100f);
            var amount = RectTransform.Create("Amount", slot);
            amount.StretchToParent(left: 112f, right: 8f);
            texts[i] = GameUi.LabelOver(amount, "0", 50f, UiPalette.InkBrown);
            texts[i].alignment = TextAnchor.MiddleLeft;
            texts[i].horizontalOverflow = HorizontalWrapMode.Overflow;
        }

        var claim = GameUi.BigButton(card, "OpenButton", "OPEN", UiPalette.FaceOrange, UiPalette.LipOrange, new Vector2(0f, 0f), new Vector2(660f, 110f), new Vector2(460f, 150f), GiftIcons.Video);

        var countdown = RectTransform.Create("Countdown", card);
        countdown.PlaceAt(new Vector2(0f, 0f), new Vector2(660f, 110f), new Vector2(460f, 150f));
        countdown.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(countdown, UiPalette.ChestCountdownGrey, 50f, blocksPointer: false);
        GameUi.Icon(countdown, "Lock", GiftIcons.Lock, new Vector2(0f, 0.5f), new Vector2(70f, 0f), 100f);
        var next = RectTransform.Create("Next", countdown);
        next.anchorMin = new Vector2(0f, 0.5f);
        next.anchorMax = new Vector2(1f, 1f);
        next.offsetMin = new Vector2(130f, -6f);
        next.offsetMax = new Vector2(-20f, -10f);
        GameUi.LabelOver(next, "Next chest in", 36f, UiPalette.SlateGrey);
        var time = RectTransform.Create("Time", countdown);
        time.anchorMin = Vector2.Zero;
        time.anchorMax = new Vector2(1f, 0.5f);
        time.offsetMin = new Vector2(130f, 10f);
        time.offsetMax = new Vector2(-20f, 6f);
        var timeText = GameUi.LabelOver(time, "", 54f, UiPalette.LipBlue);

        var tile = go.AddComponent<ShopFreeChest>();
        tile.claimButton = claim;
        tile.countdownContainer = countdown.gameObject;
        tile.timeLeftToClaimText = timeText;
        tile.previewImages = images;
        tile.previewTexts = texts;
        go.SetActive(wasActive);
        return tile;
    }
}
