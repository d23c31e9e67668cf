using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Analytics;

/// <summary>
/// The terms-of-service layer of the start-up. It starts transparent (the boot fades it in) and shows
/// its pop-up only while the player has not accepted; the accept button stores the acceptance.
/// </summary>
public sealed class ConsentPopup : Component
{
    public const string TitleText = "BEFORE YOU PLAY";
    public const string WelcomeText = "Welcome to <b>Gridlock Drive!</b>";
    public const string BodyText = "We keep the game free and make its puzzles better with a little help from you:";
    public const string PointStatsText = "We see how levels go, to tune their difficulty.";
    public const string PointAdsText = "Reward videos are optional: you pick when to watch.";
    public const string PointProgressText = "Your progress and coins stay on this device.";
    public const string AgreementText = "By tapping <b>ACCEPT</b> you agree to our <color=#2E86DE><b>Terms of Service</b></color> and <color=#2E86DE><b>Privacy Policy</b></color>.";
    public const string AcceptText = "ACCEPT";

    private static readonly Color Cream = UiPalette.PanelCream;
    private static readonly Color Brown = UiPalette.InkBrown;
    private static readonly Color SoftBrown = UiPalette.InkSoftBrown;
    private static readonly Color Gold = UiPalette.PanelRimGold;
    private static readonly Color Orange = UiPalette.FaceOrange;
    private static readonly Color Green = UiPalette.FaceGreen;
    private static readonly Color DarkGreen = UiPalette.LipGreen;

    /// <summary>The pop-up itself (dim backdrop and panel), shown while consent is missing.</summary>
    public GameObject? consentPopup;

    public Button? acceptButton;

    protected override void Start()
    {
        if (consentPopup == null)
        {
            throw new InvalidOperationException($"{nameof(ConsentPopup)} on '{name}' has no {nameof(consentPopup)} set");
        }
        (GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>()).alpha = 0f;
        consentPopup.SetActive(!ConsentHelper.isConsentAccepted);
    }

    /// <summary>The accept button's action.</summary>
    public void OnConsentPopupClosed()
    {
        consentPopup?.SetActive(false);
        ConsentHelper.OnConsentAccepted();
    }

    /// <summary>Builds the layer, stretched over <paramref name="parent"/> (a canvas or a rect in one).</summary>
    public static ConsentPopup Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var layer = RectTransform.Create("TermsOfServiceLayer", parent);
        layer.StretchToParent();
        layer.gameObject.AddComponent<CanvasGroup>();
        var component = layer.gameObject.AddComponent<ConsentPopup>();

        var popup = RectTransform.Create("ConsentPopup", layer);
        popup.StretchToParent();
        component.consentPopup = popup.gameObject;

        // The backdrop takes every tap, so nothing behind the pop-up reacts while it is open.
        var dim = GameUi.Img(RectTransform.Create("Dim", popup), UiPalette.BackdropNavy with { a = 0.62f }, blocksPointer: true);
        dim.rectTransform.StretchToParent();

        var panelRt = RectTransform.Create("Panel", popup);
        panelRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(940f, 1400f));
        panelRt.pivot = new Vector2(0.5f, 0.5f);
        var panel = GameUi.Img(panelRt, Cream, 64f, blocksPointer: true);
        panel.outlineColor = Gold;
        panel.outlineWidth = 12f;
        panel.shadowColor = Color.black with { a = 0.35f };
        panel.shadowOffset = new Vector2(0f, -22f);

        Ribbon(panelRt);
        Badge(panelRt);

        var welcome = GameUi.LabelOver(GameUi.Band(panelRt, "Welcome", -240f, 90f, 50f), WelcomeText, 60f, Brown);
        welcome.bestFit = true;
        welcome.maxSize = 60f;
        welcome.horizontalOverflow = HorizontalWrapMode.Overflow;

        GameUi.LabelOver(GameUi.Band(panelRt, "Body", -345f, 150f, 80f), BodyText, 42f, SoftBrown);

        var points = GameUi.Band(panelRt, "Points", -515f, 450f, 60f);
        var pointsBg = GameUi.Img(points, UiPalette.PlateCream, 36f, blocksPointer: true);
        pointsBg.outlineColor = UiPalette.PlateRimTan;
        pointsBg.outlineWidth = 4f;
        Point(points, 0, UiPalette.FaceBlue, "i", PointStatsText);
        Point(points, 1, Orange, "\u25B6", PointAdsText);
        Point(points, 2, Green, "\u2713", PointProgressText);

        GameUi.LabelOver(GameUi.Band(panelRt, "Agreement", -990f, 150f, 80f), AgreementText, 38f, SoftBrown);

        component.acceptButton = AcceptButton(panelRt);
        component.acceptButton.onClick.AddListener(component.OnConsentPopupClosed);
        return component;
    }

    private static void Ribbon(RectTransform panel)
    {
        var ribbonRt = RectTransform.Create("Ribbon", panel);
        ribbonRt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 50f), new Vector2(820f, 150f));
        ribbonRt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = GameUi.Img(ribbonRt, Orange, 46f, blocksPointer: true);
        ribbon.shadowColor = UiPalette.LipOrange;
        ribbon.shadowOffset = new Vector2(0f, -14f);
        var title = GameUi.LabelOver(ribbonRt, TitleText, 74f, Color.white);
        title.bestFit = true;
        title.maxSize = 74f;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.rectTransform.StretchToParent(left: 40f, right: 40f);
        title.outlineColor = UiPalette.RibbonInkBrown;
        title.outlineWidth = 6f;
        title.shadowColor = UiPalette.RibbonShadowBrown;
        title.shadowOffset = new Vector2(0f, -6f);
    }

    /// <summary>A round blue badge with a white shield and a tick, under the ribbon.</summary>
    private static void Badge(RectTransform panel)
    {
        var badge = RectTransform.Create("Badge", panel);
        badge.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(150f, 150f));
        badge.pivot = new Vector2(0.5f, 1f);
        var disc = GameUi.Img(badge, UiPalette.FaceBlue, 75f, blocksPointer: true);
        disc.outlineColor = Color.white;
        disc.outlineWidth = 8f;
        disc.shadowColor = UiPalette.TitleShadowNavy with { a = 0.3f };
        disc.shadowOffset = new Vector2(0f, -8f);
        var shield = RectTransform.Create("Shield", badge);
        shield.StretchToParent(30f, 30f, 28f, 32f);
        var s = GameUi.Img(shield, Color.white, blocksPointer: false);
        s.sprite = ShieldSprite();
    }

    private static void Point(RectTransform box, int row, Color tint, string glyph, string text)
    {
        const float rowHeight = 140f;
        var rt = RectTransform.Create("Point" + row, box);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-40f, rowHeight);
        rt.anchoredPosition = new Vector2(0f, -15f - row * rowHeight);

        var icon = RectTransform.Create("Icon", rt);
        icon.PlaceAt(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(84f, 84f));
        var disc = GameUi.Img(icon, tint, 42f, blocksPointer: true);
        disc.shadowColor = Color.black with { a = 0.18f };
        disc.shadowOffset = new Vector2(0f, -5f);
        var g = GameUi.LabelOver(icon, glyph, 46f, Color.white);
        g.rectTransform.StretchToParent();

        var label = RectTransform.Create("Text", rt);
        label.StretchToParent(left: 120f, right: 10f);
        var t = GameUi.LabelOver(label, text, 38f, Brown);
        t.alignment = TextAnchor.MiddleLeft;
    }

    private static Button AcceptButton(RectTransform panel)
    {
        var rt = RectTransform.Create("AcceptButton", panel);
        rt.PlaceAt(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(560f, 160f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var face = GameUi.Img(rt, Green, 50f, blocksPointer: true);
        face.shadowColor = DarkGreen;
        face.shadowOffset = new Vector2(0f, -14f);
        var shine = RectTransform.Create("Shine", rt);
        shine.anchorMin = new Vector2(0f, 0.55f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(20f, 0f);
        shine.offsetMax = new Vector2(-20f, -10f);
        GameUi.Img(shine, Color.white with { a = 0.18f }, 34f, blocksPointer: false);
        var caption = GameUi.LabelOver(rt, AcceptText, 68f, Color.white);
        caption.outlineColor = DarkGreen;
        caption.outlineWidth = 5f;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        return button;
    }

    private static UiSprite? _shield;

    /// <summary>A shield outline with a tick, white on transparent, drawn once.</summary>
    private static UiSprite ShieldSprite() => _shield ??= UiSprite.Generate("consent-shield", 96, 96, (x, y) =>
    {
        // u across from -1 to 1, v up from 0 (tip) to 1 (top edge); sprite rows run top down.
        var u = (x + 0.5f) / 48f - 1f;
        var v = 1f - (y + 0.5f) / 96f;
        var halfWidth = v > 0.55f ? 0.86f : 0.86f * MathF.Sqrt(MathF.Max(0f, v / 0.55f));
        var top = 0.95f - 0.08f * u * u;
        var inside = MathF.Min(halfWidth - MathF.Abs(u), top - v);
        var body = Math.Clamp(inside * 40f, 0f, 1f);
        // The tick: two strokes, from (-0.38, 0.52) down to (-0.08, 0.3), then up to (0.42, 0.72).
        var d = MathF.Min(Segment(u, v, -0.38f, 0.52f, -0.08f, 0.30f), Segment(u, v, -0.08f, 0.30f, 0.42f, 0.72f));
        var tick = Math.Clamp((0.09f - d) * 40f, 0f, 1f);
        var a = body * (1f - tick);
        return new Color(1f, 1f, 1f, a);
    });

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        var abx = bx - ax;
        var aby = by - ay;
        var t = Math.Clamp(((px - ax) * abx + (py - ay) * aby) / (abx * abx + aby * aby), 0f, 1f);
        var dx = px - (ax + t * abx);
        var dy = py - (ay + t * aby);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
