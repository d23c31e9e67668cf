using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using Nork;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The opened free chest: its first two rewards over the open chest. The rewards were granted when
/// the video paid; closing the screen flies them to their counters.
/// </summary>
public sealed class FreeChestScreen : BaseScreen
{
    public const string OPEN_STATE = "FreeChestOpen";
    public const string TitleText = "FREE CHEST";

    public Image[] rewardImages = Array.Empty<Image>();
    public Text[] rewardTexts = Array.Empty<Text>();

    /// <summary>One picture per item kind, at position kind value − 1 (position 1 holds none).</summary>
    public UiSprite?[] rewardSprites = GiftIcons.ByKindValue();

    public RewardData[] adRewards = Array.Empty<RewardData>();
    public Animator? animator;
    public Button? closeButton;
    public RectTransform? rewardRow;

    private bool _released;

    public override void Prepare(object? param)
    {
        if (param is not RewardData[] rewards)
        {
            throw new ArgumentException($"{nameof(FreeChestScreen)} opens with the chest's rewards (RewardData[]), not {param?.GetType().Name ?? "nothing"}", nameof(param));
        }
        Prepare(rewards);
    }

    public void Prepare(RewardData[] rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (rewardImages.Length != rewardTexts.Length)
        {
            throw new InvalidOperationException($"{nameof(FreeChestScreen)} on '{name}' has {rewardImages.Length} pictures for {rewardTexts.Length} texts");
        }
        if (!_released)
        {
            // Opened again before the last chest was collected: that one's counters catch up first.
            foreach (var r in adRewards)
            {
                InventoryHelper.ReduceDelayed(r.type, r.amount);
            }
        }
        adRewards = rewards;
        _released = false;
        for (var i = 0; i < rewardImages.Length; i++)
        {
            var has = i < rewards.Length;
            rewardImages[i].transform.parent!.gameObject.SetActive(has);
            if (has)
            {
                GameUi.FillSlot(rewardImages[i], rewardTexts[i], rewards[i], rewardSprites);
            }
        }
        if (closeButton != null)
        {
            closeButton.interactable = true;
        }
        animator?.Play(OPEN_STATE);
    }

    /// <summary>Called by the opening animation.</summary>
    public void PlaySound() => SoundManager.PlaySound(SoundType.SagaChestClaim);

    /// <summary>The collect button: every reward's pending amount is released and the screen closes.</summary>
    public void CloseScreen()
    {
        if (!_released)
        {
            _released = true;
            SoundManager.PlaySound(SoundType.UITap);
            RewardFlyer.Release(adRewards, rewardRow);
        }
        HideScreen();
    }

    /// <summary>Closed some other way than its button: the counters show the stored amounts at once.</summary>
    protected override void OnDisable()
    {
        if (_released)
        {
            return;
        }
        _released = true;
        foreach (var r in adRewards)
        {
            InventoryHelper.ReduceDelayed(r.type, r.amount);
        }
    }

    /// <summary>The screen, stretched over <paramref name="parent"/> and closed (inactive) until opened.</summary>
    public static FreeChestScreen Build(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(FreeChestScreen), 0.72f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<FreeChestScreen>();

        var titleRt = RectTransform.Create("Title", layer);
        titleRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 640f), new Vector2(760f, 150f));
        titleRt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(titleRt, UiPalette.FaceBlue, 46f, blocksPointer: false);
        ribbon.shadowColor = UiPalette.LipBlue;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        GameUi.Caption(titleRt, TitleText, 78f, UiPalette.LipBlue).outlineWidth = 6f;

        var stage = RectTransform.Create("Stage", layer);
        stage.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(600f, 600f));
        stage.pivot = new Vector2(0.5f, 0.5f);
        var rays = GameUi.Icon(stage, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), Vector2.Zero, 1150f);
        rays.color = UiPalette.ChestRayBlue with { a = 0.6f };
        var spin = rays.gameObject.AddComponent<Spin>();
        spin.degreesPerSecond = -18f;
        var glow = GameUi.Icon(stage, "Glow", GiftIcons.Glow, new Vector2(0.5f, 0.5f), Vector2.Zero, 700f);
        glow.color = UiPalette.GlowCream with { a = 0.75f };
        var chest = GameUi.Icon(stage, "ChestBase", GiftIcons.ChestBase, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), 480f);
        var lid = GameUi.Icon(stage, "ChestLid", GiftIcons.ChestLid, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), 480f);

        var row = RectTransform.Create("Rewards", layer);
        row.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -290f), new Vector2(780f, 340f));
        row.pivot = new Vector2(0.5f, 0.5f);
        var plate = GameUi.Img(row, UiPalette.PanelCream, 50f, blocksPointer: true);
        plate.outlineColor = UiPalette.PanelRimGold;
        plate.outlineWidth = 10f;
        plate.shadowColor = Color.black with { a = 0.3f };
        plate.shadowOffset = new Vector2(0f, -16f);
        screen.rewardRow = row;
        var images = new Image[2];
        var texts = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            (images[i], texts[i]) = GameUi.RewardSlot(row, "Slot" + i, new Vector2(i == 0 ? -180f : 180f, 0f), 250f);
        }
        screen.rewardImages = images;
        screen.rewardTexts = texts;

        screen.closeButton = GameUi.BigButton(layer, "CollectButton", "COLLECT", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -640f), new Vector2(600f, 180f));
        screen.closeButton.onClick.AddListener(screen.CloseScreen);

        var a = layer.gameObject.AddComponent<Animator>();
        a.updateUnscaled = true;
        var chestT = chest.rectTransform;
        var lidT = lid.rectTransform;
        var rowT = row;
        a.AddState(OPEN_STATE, 1.1f, s => s
            .Append(Tween.To(() => chestT.transform.localScale, v => chestT.transform.localScale = v, new Vector3(1.15f, 0.85f, 1f), 0.14f).SetEase(Ease.OutQuad))
            .Append(Tween.To(() => chestT.transform.localScale, v => chestT.transform.localScale = v, Vector3.One, 0.35f).SetEase(Ease.OutBack))
            .Insert(0.14f, Tween.To(() => lidT.anchoredPosition, v => lidT.anchoredPosition = v, new Vector2(40f, 200f), 0.4f).SetEase(Ease.OutQuad))
            .Insert(0.14f, Tween.To(() => lidT.transform.localRotation, q => lidT.transform.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f), 0.4f).SetEase(Ease.OutQuad))
            .Insert(0.3f, Tween.To(() => rowT.transform.localScale, v => rowT.transform.localScale = v, Vector3.One, 0.45f).SetEase(Ease.OutBack)))
            .OnEnter(() =>
            {
                chestT.transform.localScale = Vector3.One;
                lidT.anchoredPosition = new Vector2(0f, -30f);
                lidT.transform.localRotation = Quaternion.Identity;
                rowT.transform.localScale = Vector3.One * 0.2f;
            })
            .AddEvent(0.16f, "PlaySound");
        a.On("PlaySound", screen.PlaySound);
        screen.animator = a;
        layer.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>Turns its object steadily (rays behind a prize).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 20f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * Mathf.Deg2Rad * Time.unscaledDeltaTime);
}
