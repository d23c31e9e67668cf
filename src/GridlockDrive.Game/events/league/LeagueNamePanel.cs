using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

public enum LeagueNamePanelType
{
    ResultScreen = 0,
    Leadorboard = 1,
    Complete = 2,
}

/// <summary>
/// The tier title of the league screens: one title per tier (badge and name), of which only the current
/// tier's shows, with twinkling sparkles around its badge while the screen wants them.
/// </summary>
public sealed class LeagueNamePanel : Component
{
    public LeagueNamePanelType kind;
    public GameObject[] titles = Array.Empty<GameObject>();
    public Button? infoButton;
    public RectTransform[] sparkles = Array.Empty<RectTransform>();

    private bool _particles;
    private float _t;

    public bool particlesPlaying => _particles;

    /// <summary>The tier whose title is shown.</summary>
    public LeagueType shownTier { get; private set; }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows only the current tier's title (or <paramref name="tier"/>'s).</summary>
    public void Refresh(LeagueType? tier = null)
    {
        shownTier = tier ?? LeagueHelper.GetLeagueType();
        for (var i = 0; i < titles.Length; i++)
        {
            titles[i].SetActive(i == (int)shownTier);
        }
        // Only the leaderboard's title opens the tiers; on the result and level-complete screens it would lead nowhere.
        infoButton?.gameObject.SetActive(kind == LeagueNamePanelType.Leadorboard);
    }

    public void StartParticles()
    {
        Refresh(shownTier);
        _particles = true;
        foreach (var s in sparkles)
        {
            s.gameObject.SetActive(true);
        }
    }

    /// <summary>Hides the visible title, its effects included.</summary>
    public void StopParticles()
    {
        _particles = false;
        foreach (var s in sparkles)
        {
            s.gameObject.SetActive(false);
        }
        if ((int)shownTier < titles.Length)
        {
            titles[(int)shownTier].SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!_particles)
        {
            return;
        }
        _t += Time.unscaledDeltaTime;
        for (var i = 0; i < sparkles.Length; i++)
        {
            var k = 0.5f + 0.5f * MathF.Sin(_t * 3.1f + i * 1.7f);
            sparkles[i].transform.localScale = new Vector3(0.3f + 0.7f * k, 0.3f + 0.7f * k, 1f);
        }
    }

    /// <summary>A title band <paramref name="size"/> big, its centre <paramref name="position"/> below the top of <paramref name="parent"/>.</summary>
    public static LeagueNamePanel Build(RectTransform parent, LeagueNamePanelType kind, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(nameof(LeagueNamePanel), parent);
        rt.PlaceAt(new Vector2(0.5f, 1f), position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        var panel = rt.gameObject.AddComponent<LeagueNamePanel>();
        panel.kind = kind;
        var badgeSize = size.Y * 0.92f;
        var sparkles = new List<RectTransform>();
        var titles = new GameObject[LeagueArt.TierNames.Length];
        for (var t = 0; t < titles.Length; t++)
        {
            var tier = (LeagueType)t;
            var title = RectTransform.Create(LeagueArt.TierNames[t] + "Title", rt);
            title.StretchToParent();
            var band = RectTransform.Create("Band", title);
            // Room on the right for the info button.
            var room = kind == LeagueNamePanelType.Leadorboard ? 120f : 0f;
            band.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(badgeSize * 0.3f - room * 0.5f, -size.Y * 0.08f), new Vector2(size.X - badgeSize * 0.6f - room, size.Y * 0.5f));
            band.pivot = new Vector2(0.5f, 0.5f);
            var face = GameUi.Img(band, LeagueArt.TierColor(tier), size.Y * 0.18f, blocksPointer: false);
            face.shadowColor = LeagueArt.TierRim(tier);
            face.shadowOffset = new Vector2(0f, -10f);
            face.outlineColor = Color.white;
            face.outlineWidth = 6f;
            var caption = RectTransform.Create("Name", band);
            // The badge stands over the band's left end: the name starts past the badge's right edge.
            caption.StretchToParent(left: badgeSize * 0.8f + 16f, right: 30f);
            var text = GameUi.Caption(caption, LeagueArt.LeagueTitle(tier).ToUpperInvariant(), size.Y * 0.26f, LeagueArt.TierRim(tier));
            text.bestFit = true;
            text.maxSize = size.Y * 0.26f;
            text.outlineWidth = 6f;
            GameUi.Icon(title, "Badge", LeagueArt.Badge(tier), new Vector2(0.5f, 0.5f), new Vector2(-size.X * 0.5f + badgeSize * 0.9f, 0f), badgeSize);
            titles[t] = title.gameObject;
        }
        // Sparkles around the badge, shared by every title.
        var spots = new[] { new Vector2(-0.2f, 0.42f), new Vector2(0.3f, 0.38f), new Vector2(-0.32f, -0.3f), new Vector2(0.28f, -0.4f), new Vector2(0.02f, 0.52f) };
        foreach (var s in spots)
        {
            var img = GameUi.Icon(rt, "Sparkle", LeagueArt.Sparkle, new Vector2(0.5f, 0.5f),
                new Vector2(-size.X * 0.5f + badgeSize * 0.9f + s.X * badgeSize, s.Y * badgeSize), badgeSize * 0.28f);
            img.gameObject.SetActive(false);
            sparkles.Add(img.rectTransform);
        }
        var info = RectTransform.Create("InfoButton", rt);
        info.PlaceAt(new Vector2(1f, 0.5f), new Vector2(-50f, -size.Y * 0.08f), new Vector2(96f, 96f));
        info.pivot = new Vector2(0.5f, 0.5f);
        var disc = GameUi.Img(info, UiPalette.FaceBlue, 48f, blocksPointer: true);
        disc.outlineColor = Color.white;
        disc.outlineWidth = 6f;
        disc.shadowColor = UiPalette.LipBlue;
        disc.shadowOffset = new Vector2(0f, -6f);
        GameUi.Caption(info, "i", 64f, UiPalette.LipBlue);
        panel.infoButton = info.gameObject.AddComponent<Button>();
        panel.infoButton.targetGraphic = disc;
        panel.titles = titles;
        panel.sparkles = sparkles.ToArray();
        return panel;
    }
}
