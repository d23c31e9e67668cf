using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>One entry of the saga track: the level shown, its offset from the current level, and whether it is a boss.</summary>
public sealed class SagaData
{
    public int levelId;

    /// <summary>levelId minus the current level: below 0 finished, 0 current, above 0 coming.</summary>
    public int diff;

    public bool bossLevel;

    public SagaData(int levelId, int diff, bool bossLevel)
    {
        this.levelId = levelId;
        this.diff = diff;
        this.bossLevel = bossLevel;
    }

    public override string ToString() => $"L{levelId} ({diff:+0;-0;0}{(bossLevel ? ", boss" : "")})";
}

/// <summary>
/// The view of one level on the saga track: a round stop with the number, the path down to the level
/// before it, a boss marker and a chest icon. Stops weave left and right so the path reads as a road.
/// </summary>
public sealed class SagaTrack : ScrollCell
{
    public const int STATUS_FINISHED = 0;
    public const int STATUS_COMING = 1;
    public const int STATUS_BOSS = 2;
    public const int STATUS_CURRENT = 3;
    public const float CURRENT_SCALE = 1.2f;
    public const float OTHER_SCALE = 0.9f;
    public const float STOP_SIZE = 230f;
    public static readonly Color ComingLineColor = new(0.5f, 0.5f, 0.5f, 1f);

    private const float Sway = 200f;
    private const float LineWidth = 46f;

    public Text? numberText;
    public Text? numberShadowText;

    /// <summary>The stop's picture: finished, coming, boss or current.</summary>
    public Image? statusImage;

    /// <summary>Laid over the status picture while the progress animation cross-fades the two looks.</summary>
    public Image? overlayImage;

    /// <summary>Finished, coming, boss, current.</summary>
    public UiSprite[] statusSprites = Array.Empty<UiSprite>();

    public GameObject? bossMarker;
    public GameObject? chestIcon;

    /// <summary>The path to the level below.</summary>
    public Image? line;

    public Color lineColor = UiPalette.SagaLineGold;

    /// <summary>The stop (picture, number and markers) that scales.</summary>
    public RectTransform? level;

    public Image? glow;
    public RectTransform? decor;

    /// <summary>A finished level's stars and its Watch button.</summary>
    public Replay.TrackRating? rating;

    public int levelId { get; private set; }

    public int diff { get; private set; }

    public bool bossLevel { get; private set; }

    /// <summary>The status picture index shown now.</summary>
    public int statusIndex { get; private set; }

    public int overlayIndex { get; private set; }

    /// <summary>Where a level's stop sits across the track.</summary>
    public static float StopX(int levelId) => Sway * MathF.Sin(levelId * MathF.PI / 3f);

    public void Prepare(int levelId, int diff, bool bossLevel)
    {
        RequireParts();
        Tween.Kill(this);
        this.levelId = levelId;
        this.diff = diff;
        this.bossLevel = bossLevel;
        var number = levelId.ToString(CultureInfo.InvariantCulture);
        numberText!.text = number;
        numberShadowText!.text = number;

        var index = diff < 0 ? STATUS_FINISHED : bossLevel ? STATUS_BOSS : diff == 0 ? STATUS_CURRENT : STATUS_COMING;
        SetStatus(index, 1f);
        SetOverlay(STATUS_FINISHED, 0f);
        bossMarker!.SetActive(bossLevel);
        level!.transform.localScale = Vector3.One * (diff == 0 ? CURRENT_SCALE : OTHER_SCALE);
        line!.color = diff <= 0 ? lineColor : ComingLineColor;
        line.gameObject.SetActive(levelId != 1);
        chestIcon!.SetActive(diff >= 0 && SagaChestHelper.GetDataForLevel(levelId) != null);
        glow?.gameObject.SetActive(diff == 0);
        numberText.outlineColor = OutlineFor(index);
        rating?.Show(levelId, diff);
        Place();
    }

    /// <summary>The look before the one-step animation: the new picture hidden under the old one.</summary>
    public void PrepareForProgressAnimation(bool isPrevious)
    {
        RequireParts();
        Tween.Kill(this);
        var newIndex = bossLevel ? STATUS_BOSS : isPrevious ? STATUS_FINISHED : STATUS_CURRENT;
        var oldIndex = bossLevel ? STATUS_BOSS : isPrevious ? STATUS_CURRENT : STATUS_COMING;
        SetStatus(newIndex, 0f);
        SetOverlay(oldIndex, 1f);
        level!.transform.localScale = Vector3.One * (isPrevious ? CURRENT_SCALE : OTHER_SCALE);
        if (!isPrevious)
        {
            line!.color = ComingLineColor;
            glow?.gameObject.SetActive(false);
        }
        else
        {
            glow?.gameObject.SetActive(true);
        }
    }

    /// <summary>Cross-fades to the new look and scales the stop to its new size.</summary>
    public void AnimateProgress(bool isPrevious, float duration, float fadeDuration)
    {
        RequireParts();
        var status = statusImage!;
        var overlay = overlayImage!;
        Tween.To(() => status.color.a, a => status.color = status.color with { a = a }, 1f, fadeDuration).SetEase(Ease.Linear).SetTarget(this);
        Tween.To(() => overlay.color.a, a => overlay.color = overlay.color with { a = a }, 0f, fadeDuration).SetEase(Ease.Linear).SetTarget(this);
        var stop = level!.transform;
        var scale = isPrevious ? OTHER_SCALE : CURRENT_SCALE;
        Tween.To(() => stop.localScale, s => stop.localScale = s, Vector3.One * scale, duration).SetEase(isPrevious ? Ease.InOutSine : Ease.OutBack).SetTarget(this);
        if (isPrevious)
        {
            Tween.DelayedCall(fadeDuration, () => glow?.gameObject.SetActive(false)).SetTarget(this);
            return;
        }
        var path = line!;
        Tween.To(() => path.color, c => path.color = c, lineColor, duration).SetEase(Ease.InOutSine).SetTarget(this);
        Tween.DelayedCall(fadeDuration, () => glow?.gameObject.SetActive(true)).SetTarget(this);
    }

    protected override void Update()
    {
        if (glow != null && glow.gameObject.activeSelf)
        {
            glow.transform.localScale = Vector3.One * (1f + 0.07f * MathF.Sin(Time.unscaledTime * 4f));
        }
    }

    private void SetStatus(int index, float alpha)
    {
        statusIndex = index;
        statusImage!.sprite = Sprite(index);
        statusImage.color = Color.white with { a = alpha };
    }

    private void SetOverlay(int index, float alpha)
    {
        overlayIndex = index;
        overlayImage!.sprite = Sprite(index);
        overlayImage.color = Color.white with { a = alpha };
    }

    private UiSprite Sprite(int index) =>
        index >= 0 && index < statusSprites.Length ? statusSprites[index] : throw new InvalidOperationException($"track view '{name}' has no status picture {index} ({statusSprites.Length} set)");

    private static Color OutlineFor(int index) => index switch
    {
        STATUS_FINISHED => UiPalette.StopDoneGreen,
        STATUS_BOSS => UiPalette.StopBossRed,
        STATUS_CURRENT => UiPalette.StopCurrentAmber,
        _ => UiPalette.SlateGrey,
    };

    /// <summary>Puts the stop across the track and aims the path at the stop of the level below.</summary>
    private void Place()
    {
        var x = StopX(levelId);
        level!.anchoredPosition = new Vector2(x, 0f);
        var below = new Vector2(StopX(levelId - 1), -SagaManager.ENTRY_HEIGHT);
        var from = new Vector2(x, 0f);
        var span = below - from;
        var length = span.Length();
        var rt = line!.rectTransform;
        rt.anchoredPosition = (from + below) * 0.5f;
        rt.sizeDelta = new Vector2(MathF.Max(0f, length - STOP_SIZE * 0.8f), LineWidth);
        rt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(span.Y, span.X));
        PlaceDecor(x);
    }

    /// <summary>A few trees on the open side of the track, laid out by the level number.</summary>
    private void PlaceDecor(float stopX)
    {
        if (decor == null || !decor.gameObject.activeSelf)
        {
            return;
        }
        var side = stopX > 1f ? -1f : 1f;
        var seed = (uint)levelId * 2654435761u;
        for (var i = 0; i < decor.transform.childCount; i++)
        {
            var tree = decor.transform.GetChild(i);
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            var u = (seed & 0xFFFF) / 65535f;
            var v = ((seed >> 16) & 0xFFFF) / 65535f;
            var rt = RectTransform.Of(tree.gameObject);
            rt.anchoredPosition = new Vector2(side * (300f + 170f * u), (i == 0 ? 120f : -110f) + (v - 0.5f) * 110f);
            tree.localScale = Vector3.One * (0.75f + 0.4f * ((u + v) * 0.5f));
        }
    }

    private void RequireParts()
    {
        if (numberText == null || numberShadowText == null || statusImage == null || overlayImage == null || bossMarker == null || chestIcon == null || line == null || level == null)
        {
            throw new InvalidOperationException($"track view '{name}' is missing a part; build it with {nameof(SagaTrack)}.{nameof(Create)}");
        }
    }

    /// <summary>A track view with every part, ready for the list to size and bind.</summary>
    public static GameObject Create(Color lineColor)
    {
        var root = RectTransform.Create("SagaTrack");
        var view = root.gameObject.AddComponent<SagaTrack>();
        view.lineColor = lineColor;
        view.statusSprites = [GiftIcons.TrackStop(0), GiftIcons.TrackStop(1), GiftIcons.TrackStop(2), GiftIcons.TrackStop(3)];

        view.decor = Centered(root, "Decor", Vector2.Zero);
        for (var i = 0; i < 2; i++)
        {
            Tree(view.decor, i);
        }

        var lineRt = Centered(root, "Line", new Vector2(300f, LineWidth));
        view.line = GameUi.Img(lineRt, lineColor, LineWidth * 0.5f, blocksPointer: true);
        view.line.outlineColor = Color.white;
        view.line.outlineWidth = 8f;
        view.line.raycastTarget = false;

        var stop = Centered(root, "Level", new Vector2(STOP_SIZE, STOP_SIZE));
        view.level = stop;

        var glowRt = Centered(stop, "Glow", new Vector2(STOP_SIZE * 1.7f, STOP_SIZE * 1.7f));
        view.glow = GameUi.Img(glowRt, UiPalette.GlowPaleYellow with { a = 0.9f }, blocksPointer: true);
        view.glow.sprite = GiftIcons.Glow;
        view.glow.raycastTarget = false;

        view.statusImage = Picture(stop, "Status");
        view.overlayImage = Picture(stop, "Overlay");

        var shadowRt = Centered(stop, "NumberShadow", new Vector2(STOP_SIZE, STOP_SIZE * 0.6f));
        shadowRt.anchoredPosition = new Vector2(0f, -2f);
        view.numberShadowText = GameUi.LabelOver(shadowRt, "", 92f, Color.black with { a = 0.28f });
        view.numberShadowText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var numberRt = Centered(stop, "Number", new Vector2(STOP_SIZE, STOP_SIZE * 0.6f));
        numberRt.anchoredPosition = new Vector2(0f, 8f);
        view.numberText = GameUi.LabelOver(numberRt, "", 92f, Color.white);
        view.numberText.horizontalOverflow = HorizontalWrapMode.Overflow;
        view.numberText.outlineWidth = 7f;

        view.bossMarker = BossMarker(stop).gameObject;
        view.chestIcon = ChestIcon(stop).gameObject;
        view.rating = Replay.TrackRating.Build(stop, STOP_SIZE);
        return root.gameObject;
    }

    private static RectTransform Centered(RectTransform parent, string name, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    private static Image Picture(RectTransform stop, string name)
    {
        var rt = Centered(stop, name, new Vector2(STOP_SIZE, STOP_SIZE));
        var img = GameUi.Img(rt, Color.white, blocksPointer: false);
        img.preserveAspect = true;
        return img;
    }

    private static RectTransform BossMarker(RectTransform stop)
    {
        var rt = Centered(stop, "BossMarker", new Vector2(230f, 74f));
        rt.anchoredPosition = new Vector2(0f, STOP_SIZE * 0.56f);
        var pill = GameUi.Img(rt, UiPalette.BossPillPlum, 37f, blocksPointer: false);
        pill.outlineColor = UiPalette.AlertRed;
        pill.outlineWidth = 6f;
        GameUi.Icon(rt, "Skull", GiftIcons.Skull, new Vector2(0f, 0.5f), new Vector2(36f, 4f), 84f);
        var text = RectTransform.Create("Text", rt);
        text.StretchToParent(left: 70f, right: 14f);
        var t = GameUi.LabelOver(text, "BOSS", 46f, UiPalette.BossTextPink);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return rt;
    }

    private static RectTransform ChestIcon(RectTransform stop)
    {
        var rt = Centered(stop, "ChestIcon", new Vector2(150f, 150f));
        rt.anchoredPosition = new Vector2(STOP_SIZE * 0.62f, -STOP_SIZE * 0.28f);
        var glow = Centered(rt, "Glow", new Vector2(210f, 210f));
        var g = GameUi.Img(glow, UiPalette.StarPaleGold with { a = 0.85f }, blocksPointer: false);
        g.sprite = GiftIcons.Glow;
        GameUi.Icon(rt, "Chest", GiftIcons.Chest, new Vector2(0.5f, 0.5f), Vector2.Zero, 150f);
        return rt;
    }

    private static void Tree(RectTransform decor, int i)
    {
        var rt = Centered(decor, "Tree" + i, new Vector2(150f, 190f));
        var shade = Centered(rt, "Shadow", new Vector2(130f, 40f));
        shade.anchoredPosition = new Vector2(8f, -86f);
        GameUi.Img(shade, UiPalette.SagaTreeShade, 20f, blocksPointer: false);
        var trunk = Centered(rt, "Trunk", new Vector2(30f, 70f));
        trunk.anchoredPosition = new Vector2(0f, -56f);
        GameUi.Img(trunk, UiPalette.SagaTrunkBrown, 12f, blocksPointer: false);
        var crown = Centered(rt, "Crown", new Vector2(140f, 140f));
        crown.anchoredPosition = new Vector2(0f, 20f);
        GameUi.Img(crown, UiPalette.SagaCrownGreen, 70f, blocksPointer: false);
        var light = Centered(rt, "Light", new Vector2(88f, 88f));
        light.anchoredPosition = new Vector2(-16f, 38f);
        GameUi.Img(light, UiPalette.ChallengeOpenGreen, 44f, blocksPointer: false);
    }
}
