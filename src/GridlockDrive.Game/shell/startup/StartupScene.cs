using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Analytics;

namespace GridlockDrive.Game.Shell;

/// <summary>
/// The start-up scene's layers, bottom to top: the loading layer (carried into the next scene), the
/// splash, and the terms-of-service layer; plus the services kept for the run.
/// </summary>
public static class StartupScene
{
    public const int LoadingOrder = 900;
    public const int SplashOrder = 910;
    public const int TermsOrder = 920;
    public const string LoadingText = "Loading...";

    private static readonly Color SplashTop = UiPalette.SplashTop;
    private static readonly Color SplashBottom = UiPalette.SplashBottom;
    private static readonly Color BarTrack = UiPalette.TitleInkNavy;
    private static readonly Color BarStart = UiPalette.PaintWhite;
    private static readonly Color CarStart = UiPalette.SplashCarWhite;

    /// <summary>Eases in quickly, idles through the middle and runs to the end, as loading tends to look.</summary>
    public static Curve LoadingCurve() => new(
        new Keyframe(0f, 0f, 0f, 1.8f),
        new Keyframe(0.4f, 0.5f, 0.7f, 0.7f),
        new Keyframe(0.75f, 0.68f, 0.7f, 0.7f),
        new Keyframe(1f, 1f, 1.6f, 0f));

    public static LoadingManager Build()
    {
        FocusHelper.Create();
        RateUsManager.Create();

        var manager = new GameObject(nameof(LoadingManager));
        // Woken only once its references are set.
        manager.SetActive(false);
        var loading = manager.AddComponent<LoadingManager>();
        BuildLoadingLayer(loading);
        BuildSplash(loading);
        BuildTerms(loading);
        var counter = new GameObject(nameof(PlaytimeCounter));
        counter.transform.SetParent(manager.transform);
        loading.playtimeCounter = counter.AddComponent<PlaytimeCounter>();
        loading.loadingCurve = LoadingCurve();
        manager.SetActive(true);
        return loading;
    }

    /// <summary>A canvas of the start-up scene (not kept across loads unless moved there).</summary>
    private static RectTransform Canvas(string name, int order, out GameObject go)
    {
        go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas.rectTransform;
    }

    private static void BuildLoadingLayer(LoadingManager loading)
    {
        var root = Canvas("LoadingCanvas", LoadingOrder, out var go);
        go.tag = LoadingLayer.LoadingCanvasTag;
        loading.loadingContainer = go;

        var layer = RectTransform.Create("LoadingLayer", root);
        layer.StretchToParent();
        var group = layer.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        loading.loadingCanvasGroup = group;
        // The layer covers whatever is being built beneath it, taps included.
        GameUi.Img(layer, Color.clear, blocksPointer: true);

        Scenery.Build(layer, traffic: false);
        GameArt.TitleCard(layer, "Logo", new Vector2(0.5f, 1f), new Vector2(0f, -560f), 1f);

        var track = RectTransform.Create("LoadingBar", layer);
        track.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(820f, 60f));
        track.pivot = new Vector2(0.5f, 0.5f);
        track.gameObject.tag = LoadingLayer.LoadingBarSliderTag;
        var trackImg = GameUi.Img(track, BarTrack with { a = 0.55f }, 30f, blocksPointer: false);
        trackImg.outlineColor = Color.white;
        trackImg.outlineWidth = 6f;
        trackImg.shadowColor = UiPalette.ShadowNavy with { a = 0.3f };
        trackImg.shadowOffset = new Vector2(0f, -8f);

        var fillArea = RectTransform.Create("FillArea", track);
        fillArea.StretchToParent(9f, 9f, 9f, 9f);
        var fill = RectTransform.Create("Fill", fillArea);
        fill.StretchToParent();
        var fillImg = GameUi.Img(fill, BarStart, 21f, blocksPointer: false);
        loading.loadingBarImage = fillImg;

        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        slider.feedback = PressFeedback.None;
        slider.SetValueWithoutNotify(0f);
        loading.loadingImage = slider;

        var car = RectTransform.Create("Car", layer);
        car.PlaceAt(new Vector2(0.5f, 0f), new Vector2(-410f, 448f), new Vector2(190f, 95f));
        car.pivot = new Vector2(0.5f, 0f);
        var carImg = GameUi.Img(car, CarStart, blocksPointer: false);
        carImg.sprite = GameArt.SideCar();
        loading.carImage = carImg;
        var rider = car.gameObject.AddComponent<BarRider>();
        rider.slider = slider;
        rider.track = track;
        rider.offsetX = -40f;

        var caption = RectTransform.Create("LoadingText", layer);
        caption.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 320f), new Vector2(820f, 80f));
        caption.pivot = new Vector2(0.5f, 0.5f);
        var text = GameUi.Label(caption, LoadingText, 54f, Color.white);
        text.outlineColor = BarTrack;
        text.outlineWidth = 5f;
    }

    private static void BuildSplash(LoadingManager loading)
    {
        var root = Canvas("SplashCanvas", SplashOrder, out _);
        var layer = RectTransform.Create("SplashLayer", root);
        layer.StretchToParent();
        loading.splashCanvasGroup = layer.gameObject.AddComponent<CanvasGroup>();
        var bg = GameUi.Img(layer, Color.white, blocksPointer: true);
        bg.sprite = GameUi.Gradient("splash-bg", SplashTop, SplashBottom);

        var rays = RectTransform.Create("Rays", layer);
        rays.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1900f, 1900f));
        rays.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(rays, Color.white, blocksPointer: false).sprite = Rays();
        var glow = RectTransform.Create("Glow", layer);
        glow.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1300f, 1300f));
        glow.pivot = new Vector2(0.5f, 0.5f);
        GameUi.Img(glow, Color.white, blocksPointer: false).sprite = GameUi.Disc("splash-glow", UiPalette.SplashGlowCream, 128);

        var card = GameArt.TitleCard(layer, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), 1.05f);
        var logo = card.gameObject.AddComponent<CanvasGroup>();
        logo.alpha = 0f;
        loading.logo = logo;
    }

    private static void BuildTerms(LoadingManager loading)
    {
        var root = Canvas("TermsCanvas", TermsOrder, out _);
        var popup = ConsentPopup.Build(root.transform);
        loading.termofServicesCanvasGroup = popup.GetComponent<CanvasGroup>();
    }

    private static UiSprite? _rays;

    /// <summary>Soft sun rays fanning out from the middle, white, fading to the edge.</summary>
    private static UiSprite Rays() => _rays ??= UiSprite.Generate("splash-rays", 256, 256, (x, y) =>
    {
        var u = (x + 0.5f) / 128f - 1f;
        var v = (y + 0.5f) / 128f - 1f;
        var r = MathF.Sqrt(u * u + v * v);
        var angle = MathF.Atan2(v, u);
        var ray = MathF.Max(0f, MathF.Cos(angle * 12f));
        var a = Math.Clamp((ray - 0.35f) * 3f, 0f, 1f) * Math.Clamp(1f - r, 0f, 1f) * 0.28f;
        return new Color(1f, 1f, 1f, a);
    });
}
