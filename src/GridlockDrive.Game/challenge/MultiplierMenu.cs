using GridlockDrive.Engine.Animation;
using GridlockDrive.Engine.Tweening;
using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Challenge;

/// <summary>Builds the trophy boost's menu pieces in code: the button with its countdown, the intro and the reward screens.</summary>
public static class MultiplierMenu
{
    /// <summary>Up the left edge, above the league and challenge buttons; the right edge holds the event buttons.</summary>
    public static readonly Vector2 ButtonPosition = new(130f, 440f);

    /// <summary>From the button to the play button, where the icon flies at a claim.</summary>
    public static readonly Vector2 ToPlayButton = new(410f, -930f);
    public static readonly Color Face = UiPalette.FacePurple;
    public static readonly Color Lip = UiPalette.SuperHardPurpleLip;
    public static readonly Color Flame = UiPalette.FaceOrange;

    public static MultiplierButton Build(RectTransform menuRoot, Transform screensRoot)
    {
        ArgumentNullException.ThrowIfNull(menuRoot);
        BuildIntroScreen(screensRoot);
        BuildRewardScreen(screensRoot);
        return BuildButton(menuRoot.transform, new Vector2(0f, 0.5f), ButtonPosition);
    }

    /// <summary>A trophy with an "x2" flag on it: gold, or one cup per league tier (of which the player's shows).</summary>
    private static RectTransform X2Trophy(RectTransform parent, string name, Vector2 position, float size, GameObject[]? tiers = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        rt.pivot = new Vector2(0.5f, 0.5f);
        if (tiers == null)
        {
            GameUi.Icon(rt, "Trophy", ChallengeArt.Trophy(2), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }
        else
        {
            for (var i = 0; i < tiers.Length; i++)
            {
                tiers[i] = GameUi.Icon(rt, "Tier" + i, ChallengeArt.Trophy(i), new Vector2(0.5f, 0.5f), Vector2.Zero, size).gameObject;
            }
        }
        var tag = RectTransform.Create("X2", rt);
        tag.PlaceAt(new Vector2(1f, 0f), new Vector2(-size * 0.12f, size * 0.2f), new Vector2(size * 0.56f, size * 0.36f));
        tag.pivot = new Vector2(0.5f, 0.5f);
        var img = GameUi.Img(tag, Flame, size * 0.14f, blocksPointer: false);
        img.outlineColor = Color.white;
        img.outlineWidth = MathF.Max(3f, size * 0.03f);
        GameUi.Caption(tag, "x2", size * 0.26f, UiPalette.BoostTagInk);
        tag.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        return rt;
    }

    public static MultiplierButton BuildButton(Transform parent, Vector2 anchor, Vector2 position)
    {
        RectTransform.Of(parent.gameObject);
        var rt = RectTransform.Create(nameof(MultiplierButton), parent);
        rt.PlaceAt(anchor, position, new Vector2(200f, 200f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var go = rt.gameObject;
        go.SetActive(false);

        var body = RectTransform.Create("Body", rt);
        body.StretchToParent();
        var group = body.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var face = GameUi.RoundFace(body, 200f, Face, Lip);

        var iconRt = RectTransform.Create("MultiplierIcon", body);
        iconRt.StretchToParent();
        var tiers = new GameObject[ChallengeArt.TierColors.Length];
        X2Trophy(iconRt, "X2Trophy", new Vector2(0f, 10f), 150f, tiers);
        var icon = iconRt.gameObject.AddComponent<MultiplierIcon>();
        icon.rankObjects = tiers;
        icon.isButton = true;

        // A clock over the face while a run goes on, and the time left under the button.
        var run = RectTransform.Create("RunView", body);
        run.StretchToParent();
        GameUi.Icon(run, "Clock", ChallengeArt.Clock, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), 120f);
        var countRt = RectTransform.Create("Countdown", run);
        countRt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, -20f), new Vector2(230f, 72f));
        countRt.pivot = new Vector2(0.5f, 0.5f);
        var pill = GameUi.Img(countRt, UiPalette.BoostCountdownPlum, 36f, blocksPointer: false);
        pill.outlineColor = Color.white;
        pill.outlineWidth = 4f;
        var countText = GameUi.Caption(countRt, "15m 3s", 44f, Lip);
        run.gameObject.SetActive(false);
        var countdown = body.gameObject.AddComponent<MultiplierCountdown>();
        countdown.text = countText;
        countdown.display = run.gameObject;

        var titles = new GameObject[ChallengeArt.TierNames.Length];
        for (var i = 0; i < titles.Length; i++)
        {
            var title = RectTransform.Create("Title" + i, body);
            title.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 16f), new Vector2(220f, 56f));
            title.pivot = new Vector2(0.5f, 0.5f);
            var plate = GameUi.Img(title, ChallengeArt.TierColors[i].shade, 28f, blocksPointer: false);
            plate.outlineColor = Color.white;
            plate.outlineWidth = 4f;
            GameUi.Caption(title, ChallengeArt.TierNames[i], 36f, Color.black with { a = 0.45f });
            titles[i] = title.gameObject;
        }

        // Under the body, so it shows only once the button has appeared.
        var hand = ChallengeMenu.Hand(body, new Vector2(120f, -60f));

        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        var animator = go.AddComponent<Animator>();
        animator.updateUnscaled = true;
        var b = body.transform;
        var i2 = iconRt;
        void Show()
        {
            group.alpha = 1f;
            group.blocksRaycasts = true;
        }
        animator.AddState(MultiplierButton.AppearState, 0.45f, s => s
                .Append(b.TweenScale(new Vector3(1.15f, 1.15f, 1f), 0.25f).SetEase(Ease.OutBack))
                .Append(b.TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutQuad)))
            .OnEnter(() =>
            {
                Show();
                b.localScale = new Vector3(0.2f, 0.2f, 1f);
                i2.anchoredPosition = Vector2.Zero;
                i2.transform.localScale = Vector3.One;
            });
        animator.AddState(MultiplierButton.AppearForceState, 1.3f, s => s
                .Append(b.TweenScale(new Vector3(1.45f, 1.45f, 1f), 0.45f).SetEase(Ease.OutBack))
                .Append(Tween.To(() => b.localRotation, q => b.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f), 0.15f))
                .Append(Tween.To(() => b.localRotation, q => b.localRotation = q, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.25f), 0.2f))
                .Append(Tween.To(() => b.localRotation, q => b.localRotation = q, Quaternion.Identity, 0.15f))
                .Append(b.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutQuad)))
            .OnEnter(() =>
            {
                Show();
                b.localScale = Vector3.Zero;
                b.localRotation = Quaternion.Identity;
            })
            .AddEvent(1.28f, MultiplierButton.AppearFinishedEvent);
        // The icon drops towards the play button and is gone; the clock and time left stay.
        animator.AddState(MultiplierButton.EnterPlayButtonState, 0.7f, s => s
                .Append(Tween.To(() => i2.anchoredPosition, v => i2.anchoredPosition = v, ToPlayButton, 0.6f).SetEase(Ease.InBack))
                .Insert(0.1f, i2.transform.TweenScale(new Vector3(0.2f, 0.2f, 1f), 0.5f).SetEase(Ease.InQuad)))
            .OnEnter(() => Show())
            .AddEvent(0.68f, "IconGone");
        animator.On("IconGone", () =>
        {
            i2.gameObject.SetActive(false);
            i2.anchoredPosition = Vector2.Zero;
            i2.transform.localScale = Vector3.One;
        });

        var mb = go.AddComponent<MultiplierButton>();
        mb.button = button;
        mb.animator = animator;
        mb.multiplierIcon = iconRt.gameObject;
        mb.leagueTitles = titles;
        mb.tutorialHand = hand;
        go.SetActive(true);
        return mb;
    }

    private static RectTransform Stage(RectTransform parent, Vector2 position, float size, out GameObject particles)
    {
        var stage = RectTransform.Create("Stage", parent);
        stage.PlaceAt(new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        stage.pivot = new Vector2(0.5f, 0.5f);
        var fx = RectTransform.Create("Particles", stage);
        fx.StretchToParent();
        var rays = GameUi.Icon(fx, "Rays", GiftIcons.Rays, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 1.9f);
        rays.color = UiPalette.BoostRayLilac with { a = 0.7f };
        rays.gameObject.AddComponent<Spin>().degreesPerSecond = -16f;
        var glow = GameUi.Icon(fx, "Glow", GiftIcons.Glow, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 1.2f);
        glow.color = UiPalette.GlowCream with { a = 0.8f };
        particles = fx.gameObject;
        return stage;
    }

    public static MultiplierIntroScreen BuildIntroScreen(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(MultiplierIntroScreen), 0.72f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<MultiplierIntroScreen>();
        var panel = GameUi.Panel(layer, new Vector2(0f, -40f), new Vector2(920f, 1300f));
        GameUi.Ribbon(panel, "TROPHY BOOST", Face, Lip, 780f);
        var close = GameUi.CloseButton(panel);
        var stage = Stage(panel, new Vector2(0f, 250f), 440f, out var particles);
        X2Trophy(stage, "X2Trophy", Vector2.Zero, 380f);
        var text = RectTransform.Create("Text", panel);
        text.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(800f, 300f));
        text.pivot = new Vector2(0.5f, 0.5f);
        GameUi.LabelOver(text, "Win levels for <color=#FF7A1A><b>DOUBLE</b></color> league trophies\nfor 15 minutes!", 60f, UiPalette.InkBrown);
        var claim = GameUi.BigButton(panel, "ClaimButton", "START", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(560f, 170f), GiftIcons.Video);
        screen.particles = particles;
        screen.claimButton = claim;
        screen.cancelButton = close;
        layer.gameObject.SetActive(false);
        return screen;
    }

    public static MultiplierTrophyRewardScreen BuildRewardScreen(Transform parent)
    {
        var layer = GameUi.Layer(parent, nameof(MultiplierTrophyRewardScreen), 0.78f);
        layer.gameObject.AddComponent<CanvasGroup>();
        var screen = layer.gameObject.AddComponent<MultiplierTrophyRewardScreen>();
        var title = RectTransform.Create("Title", layer);
        title.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, 640f), new Vector2(800f, 150f));
        title.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(title, Face, 46f, blocksPointer: false);
        ribbon.shadowColor = Lip;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        GameUi.Caption(title, "x2 TROPHIES!", 80f, Lip).outlineWidth = 6f;
        var stage = Stage(layer, new Vector2(0f, 170f), 560f, out _);
        X2Trophy(stage, "X2Trophy", Vector2.Zero, 480f);
        var line = RectTransform.Create("Duration", layer);
        line.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(700f, 120f));
        line.pivot = new Vector2(0.5f, 0.5f);
        var plate = GameUi.Img(line, UiPalette.BoostPlateNight, 60f, blocksPointer: false);
        plate.outlineColor = Color.white;
        plate.outlineWidth = 5f;
        GameUi.Icon(line, "Clock", ChallengeArt.Clock, new Vector2(0f, 0.5f), new Vector2(70f, 0f), 110f);
        var durationRt = RectTransform.Create("Text", line);
        durationRt.StretchToParent(left: 130f, right: 30f);
        screen.durationText = GameUi.Caption(durationRt, "15m 3s", 64f, Lip);
        screen.claimButton = GameUi.BigButton(layer, "ClaimButton", "CLAIM", UiPalette.FaceGreen, UiPalette.LipGreen, new Vector2(0.5f, 0.5f), new Vector2(0f, -600f), new Vector2(600f, 180f));
        layer.gameObject.SetActive(false);
        return screen;
    }
}
