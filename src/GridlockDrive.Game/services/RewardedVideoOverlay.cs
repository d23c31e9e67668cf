using GridlockDrive.Game.Shell;
using static GridlockDrive.Game.Shell.GameUi;

namespace GridlockDrive.Game.Services;

/// <summary>
/// The stand-in network's full-screen video: a title bar with the seconds left and a close button, an
/// animated little advert, and a progress bar. It runs on the unscaled clock and leaves the game's
/// time scale alone; its backdrop catches every press, so nothing underneath is reachable.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    private static readonly Color Backdrop = UiPalette.AdBackdropBlack;
    private static readonly Color Gold = UiPalette.AdGold;
    private static readonly Color Green = UiPalette.FaceGreen;
    private static readonly Color GreenLip = UiPalette.LipGreen;
    private static readonly Color Asphalt = UiPalette.AsphaltGrey;

    private static UiSprite? _disc;
    private static UiSprite? _ring;
    private static UiSprite? _sky;

    /// <summary>Above every game screen and pop-up.</summary>
    internal const int OVERLAY_SORTING_ORDER = 32000;

    private const int DASHES = 7;
    private const float DASH_SPACING = 170f;
    private const int TREES = 4;
    private const float TREE_SPACING = 300f;

    private Action? _completed;
    private Action? _closePressed;
    private Action? _clicked;

    private Text _countdown = null!;
    private Image _ringFill = null!;
    private Image _progress = null!;
    private Text _caption = null!;
    private Image _closeFace = null!;
    private RectTransform _car = null!;
    private RectTransform _sun = null!;
    private RectTransform _cta = null!;
    private RectTransform _closeGlow = null!;
    private readonly RectTransform[] _dashes = new RectTransform[DASHES];
    private readonly RectTransform[] _trees = new RectTransform[TREES];
    private int _shownSeconds = -1;

    /// <summary>Seconds the video lasts.</summary>
    public float duration { get; private set; }

    /// <summary>Unscaled seconds since the video started.</summary>
    public float elapsed { get; private set; }

    public bool finished { get; private set; }

    public float secondsLeft => MathF.Max(0f, duration - elapsed);

    public Button closeButton { get; private set; } = null!;

    /// <summary>The advert's own button; a press counts as a click on the ad.</summary>
    public Button ctaButton { get; private set; } = null!;

    public Canvas canvas { get; private set; } = null!;

    /// <summary>Builds the overlay on its own canvas, above everything the game draws.</summary>
    public static RewardedVideoOverlay Open(float videoSeconds, Action completed, Action closePressed, Action clicked)
    {
        if (!(videoSeconds > 0f) || !float.IsFinite(videoSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(videoSeconds), videoSeconds, "a video lasts a positive number of seconds");
        }
        ArgumentNullException.ThrowIfNull(completed);
        ArgumentNullException.ThrowIfNull(closePressed);
        ArgumentNullException.ThrowIfNull(clicked);
        var canvas = NewCanvas("RewardedVideoOverlay", OVERLAY_SORTING_ORDER);
        var overlay = canvas.gameObject.AddComponent<RewardedVideoOverlay>();
        overlay.canvas = canvas;
        overlay.duration = videoSeconds;
        overlay._completed = completed;
        overlay._closePressed = closePressed;
        overlay._clicked = clicked;
        overlay.Build(canvas.rectTransform);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Takes the overlay off the screen (at the end of this frame) without telling anyone.</summary>
    public void Close()
    {
        _completed = _closePressed = _clicked = null;
        closeButton.interactable = false;
        Destroy(gameObject);
    }

    protected override void Update()
    {
        if (!finished)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= duration)
            {
                elapsed = duration;
                finished = true;
                ShowFinished();
                _completed?.Invoke();
            }
        }
        Refresh();
    }

    private void Build(RectTransform root)
    {
        _disc ??= Disc("ad disc", Color.white, 128);
        _ring ??= Ring("ad ring", Color.white, 160, 0.14f);
        _sky ??= Gradient("ad sky", UiPalette.AdSkyBlue, UiPalette.AdSkyPale);

        var backdrop = RectTransform.Create("Backdrop", root);
        backdrop.StretchToParent();
        Img(backdrop, Backdrop, blocksPointer: true);

        // ---- title bar ----
        var bar = RectTransform.Create("TitleBar", root);
        bar.anchorMin = new Vector2(0f, 1f);
        bar.anchorMax = Vector2.One;
        bar.pivot = new Vector2(0.5f, 1f);
        bar.sizeDelta = new Vector2(0f, 200f);
        bar.anchoredPosition = Vector2.Zero;

        var pill = Box("AdPill", bar, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(104f, 64f));
        Img(pill, Gold, 20f, blocksPointer: false);
        ChildLabel(pill, "Text", "AD", 40f, UiPalette.AdTagInk);

        var title = Box("Title", bar, new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(560f, 100f));
        var titleText = Label(title, "Rewarded video", 60f, Color.white, TextAnchor.MiddleLeft);
        titleText.horizontalOverflow = HorizontalWrapMode.Overflow;

        var badge = Box("Countdown", bar, new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(130f, 130f));
        var disc = Img(badge, Color.white with { a = 0.1f }, blocksPointer: false);
        disc.sprite = _disc;
        var ringRt = RectTransform.Create("Ring", badge);
        ringRt.StretchToParent();
        _ringFill = Img(ringRt, Gold, blocksPointer: false);
        _ringFill.sprite = _ring;
        _ringFill.fillMethod = ImageFill.Radial360;
        _countdown = ChildLabel(badge, "Seconds", "", 54f, Color.white);

        var closeHolder = Box("Close", bar, new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(120f, 120f));
        _closeGlow = RectTransform.Create("Glow", closeHolder);
        _closeGlow.StretchToParent(-14f, -14f, -14f, -14f);
        Img(_closeGlow, Green with { a = 0.35f }, blocksPointer: false).sprite = _disc;
        _closeGlow.gameObject.SetActive(false);
        var close = RectTransform.Create("CloseButton", closeHolder);
        close.StretchToParent();
        _closeFace = Img(close, Color.white with { a = 0.16f }, blocksPointer: true);
        _closeFace.sprite = _disc;
        ChildLabel(close, "Cross", "\u2715", 58f, Color.white);
        closeButton = close.gameObject.AddComponent<Button>();
        closeButton.onClick.AddListener(OnClosePressed);

        // ---- the advert ----
        var frameRt = RectTransform.Create("VideoFrame", root);
        frameRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1024f, 1324f));
        var frame = Img(frameRt, UiPalette.AdFrameNavy, 18f, blocksPointer: false);
        frame.shadowColor = Color.black with { a = 0.5f };
        frame.shadowOffset = new Vector2(0f, -16f);
        var video = RectTransform.Create("Video", frameRt);
        video.StretchToParent(12f, 12f, 12f, 12f);
        Img(video, UiPalette.AdScreenNavy, blocksPointer: false);
        video.gameObject.AddComponent<RectMask>();
        BuildScene(video);

        // ---- under the video ----
        var caption = RectTransform.Create("Caption", root);
        caption.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1000f, 120f));
        _caption = Label(caption, "Watch to the end to earn your reward", 44f, Color.white with { a = 0.75f });
    }

    private void BuildScene(RectTransform video)
    {
        var sky = RectTransform.Create("Sky", video);
        sky.StretchToParent();
        Img(sky, Color.white, blocksPointer: false).sprite = _sky;

        _sun = Box("Sun", video, new Vector2(1f, 1f), new Vector2(-160f, -400f), new Vector2(190f, 190f));
        Img(_sun, UiPalette.TrophyLightGold, blocksPointer: false).sprite = _disc;

        // Rolling hills behind the road.
        Hill(video, new Vector2(-260f, 300f), new Vector2(760f, 520f), UiPalette.AdHillLight);
        Hill(video, new Vector2(330f, 270f), new Vector2(900f, 560f), UiPalette.AdHillDark);

        for (var i = 0; i < TREES; i++)
        {
            var tree = RectTransform.Create("Tree" + i.ToString(CultureInfo.InvariantCulture), video);
            tree.anchorMin = tree.anchorMax = new Vector2(0f, 0f);
            tree.pivot = new Vector2(0.5f, 0f);
            tree.sizeDelta = new Vector2(120f, 230f);
            var trunk = Box("Trunk", tree, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(26f, 90f));
            Img(trunk, UiPalette.AdTrunkBrown, 8f, blocksPointer: false);
            var crown = Box("Crown", tree, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(120f, 160f));
            Img(crown, UiPalette.AdCrownGreen, 60f, blocksPointer: false);
            _trees[i] = tree;
        }

        var road = RectTransform.Create("Road", video);
        road.anchorMin = Vector2.Zero;
        road.anchorMax = new Vector2(1f, 0f);
        road.pivot = new Vector2(0.5f, 0f);
        road.sizeDelta = new Vector2(0f, 300f);
        road.anchoredPosition = new Vector2(0f, 150f);
        Img(road, Asphalt, blocksPointer: false);
        var kerbTop = RectTransform.Create("KerbTop", road);
        kerbTop.anchorMin = new Vector2(0f, 1f);
        kerbTop.anchorMax = Vector2.One;
        kerbTop.sizeDelta = new Vector2(0f, 14f);
        Img(kerbTop, Color.white, blocksPointer: false);
        var kerbBottom = RectTransform.Create("KerbBottom", road);
        kerbBottom.anchorMin = Vector2.Zero;
        kerbBottom.anchorMax = new Vector2(1f, 0f);
        kerbBottom.sizeDelta = new Vector2(0f, 14f);
        Img(kerbBottom, Color.white, blocksPointer: false);
        for (var i = 0; i < DASHES; i++)
        {
            var dash = RectTransform.Create("Dash" + i.ToString(CultureInfo.InvariantCulture), road);
            dash.anchorMin = dash.anchorMax = new Vector2(0f, 0.5f);
            dash.sizeDelta = new Vector2(90f, 16f);
            Img(dash, Color.white with { a = 0.9f }, 6f, blocksPointer: false);
            _dashes[i] = dash;
        }

        // Under the road: the advert's ground strip, then the progress bar.
        var ground = RectTransform.Create("Ground", video);
        ground.anchorMin = Vector2.Zero;
        ground.anchorMax = new Vector2(1f, 0f);
        ground.pivot = new Vector2(0.5f, 0f);
        ground.sizeDelta = new Vector2(0f, 150f);
        Img(ground, UiPalette.AdGroundGreen, blocksPointer: false);

        _car = Box("Car", video, new Vector2(0.5f, 0f), new Vector2(-40f, 330f), new Vector2(330f, 150f));
        _car.pivot = new Vector2(0.5f, 0f);
        Car(_car);

        var headline = Box("Headline", video, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(900f, 120f));
        var h = Label(headline, "PARKING PARTY", 84f, Color.white);
        h.outlineColor = UiPalette.LipBlue;
        h.outlineWidth = 8f;
        h.shadowColor = UiPalette.AdTitleShadowNavy;
        h.shadowOffset = new Vector2(0f, -8f);
        var tag = Box("Tagline", video, new Vector2(0.5f, 1f), new Vector2(0f, -225f), new Vector2(900f, 80f));
        Label(tag, "Can you park them all?", 46f, UiPalette.AdTaglineBlue);

        // The breathing is on a holder, so it does not fight the button's own press animation.
        _cta = Box("Play", video, new Vector2(0.5f, 0f), new Vector2(0f, 75f), new Vector2(460f, 110f));
        _cta.pivot = new Vector2(0.5f, 0.5f);
        var ctaRt = RectTransform.Create("PlayButton", _cta);
        ctaRt.StretchToParent();
        ctaButton = PillButton(ctaRt, "\u25B6 PLAY FREE", 50f, UiPalette.FaceOrange, UiPalette.LipOrange, 55f);
        ctaButton.onClick.AddListener(() => _clicked?.Invoke());

        var track = RectTransform.Create("ProgressTrack", video);
        track.anchorMin = Vector2.Zero;
        track.anchorMax = new Vector2(1f, 0f);
        track.pivot = new Vector2(0.5f, 0f);
        track.sizeDelta = new Vector2(0f, 14f);
        Img(track, Color.black with { a = 0.35f }, blocksPointer: false);
        var fill = RectTransform.Create("ProgressFill", track);
        fill.StretchToParent();
        _progress = Img(fill, Gold, blocksPointer: false);
        _progress.fillMethod = ImageFill.Horizontal;
    }

    private static void Hill(RectTransform video, Vector2 position, Vector2 size, Color color)
    {
        var hill = Box("Hill", video, new Vector2(0.5f, 0f), position, size);
        hill.pivot = new Vector2(0.5f, 0.5f);
        Img(hill, color, size.X * 0.5f, blocksPointer: false);
    }

    private static void Car(RectTransform car)
    {
        var body = Box("Body", car, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(330f, 90f));
        body.pivot = new Vector2(0.5f, 0f);
        var b = Img(body, UiPalette.AdCarRed, 34f, blocksPointer: false);
        b.shadowColor = UiPalette.AdCarRedLip;
        b.shadowOffset = new Vector2(0f, -10f);
        var cabin = Box("Cabin", car, new Vector2(0.5f, 0f), new Vector2(-10f, 100f), new Vector2(190f, 80f));
        cabin.pivot = new Vector2(0.5f, 0f);
        Img(cabin, UiPalette.AdCarCabinPink, 30f, blocksPointer: false);
        var window = Box("Window", cabin, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(150f, 46f));
        Img(window, UiPalette.AdWindowBlue, 16f, blocksPointer: false);
        var lamp = Box("Lamp", body, new Vector2(1f, 0.5f), new Vector2(-8f, 10f), new Vector2(26f, 22f));
        Img(lamp, UiPalette.GlowCream, 8f, blocksPointer: false);
        foreach (var x in new[] { -95f, 95f })
        {
            var wheel = Box("Wheel", car, new Vector2(0.5f, 0f), new Vector2(x, 0f), new Vector2(84f, 84f));
            wheel.pivot = new Vector2(0.5f, 0f);
            Img(wheel, UiPalette.TyreBlack, blocksPointer: false).sprite = _disc;
            var hub = Box("Hub", wheel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
            Img(hub, UiPalette.HubGrey, blocksPointer: false).sprite = _disc;
        }
    }

    private void OnClosePressed() => _closePressed?.Invoke();

    private void ShowFinished()
    {
        _ringFill.color = Green;
        _countdown.text = "\u2713";
        _caption.text = "Reward earned! Close the video to collect it.";
        _caption.color = Color.white;
        _closeFace.color = Green;
        _closeGlow.gameObject.SetActive(true);
    }

    private void Refresh()
    {
        var k = duration <= 0f ? 1f : elapsed / duration;
        _progress.fillAmount = k;
        _ringFill.fillAmount = finished ? 1f : 1f - k;
        if (!finished)
        {
            var seconds = (int)MathF.Ceiling(secondsLeft);
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _countdown.text = seconds.ToString(CultureInfo.InvariantCulture);
            }
        }

        // The advert: the road and the trees scroll past a bobbing car; the button breathes.
        var t = elapsed;
        for (var i = 0; i < DASHES; i++)
        {
            var x = Wrap(i * DASH_SPACING - t * 420f, DASHES * DASH_SPACING) - 60f;
            _dashes[i].anchoredPosition = new Vector2(x, 0f);
        }
        for (var i = 0; i < TREES; i++)
        {
            var x = Wrap(i * TREE_SPACING + 80f - t * 160f, TREES * TREE_SPACING) - 100f;
            _trees[i].anchoredPosition = new Vector2(x, 450f);
        }
        _car.anchoredPosition = new Vector2(-40f + 18f * MathF.Sin(t * 0.9f), 330f + 5f * MathF.Abs(MathF.Sin(t * 7f)));
        _sun.anchoredPosition = new Vector2(-160f, -400f + 10f * MathF.Sin(t * 0.6f));
        var pulse = finished ? 1f : 1f + 0.05f * MathF.Sin(t * 5f);
        _cta.transform.localScale = new Vector3(pulse, pulse, 1f);
        if (finished)
        {
            var glow = 1f + 0.08f * MathF.Sin(Time.unscaledTime * 6f);
            _closeGlow.transform.localScale = new Vector3(glow, glow, 1f);
        }
    }

    private static float Wrap(float v, float span)
    {
        var r = v % span;
        return r < 0f ? r + span : r;
    }
}
