using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>The league's pictures, painted once per run: the trophy, one shield badge per tier, a sparkle, a zone arrow.</summary>
public static class LeagueArt
{
    private const int Design = 160;
    private const int Pixels = 256;
    private static readonly Dictionary<string, UiSprite> Cache = new(StringComparer.Ordinal);

    /// <summary>Face, rim and shine of each tier, lowest first.</summary>
    private static readonly (Color face, Color rim, Color shine)[] Tiers =
    [
        (UiPalette.MedalBronze, UiPalette.TrophyBaseBrown, UiPalette.BadgeBronzeShine), // bronze
        (UiPalette.MedalSilver, UiPalette.BadgeSilverRim, UiPalette.BadgeSilverShine), // silver
        (UiPalette.BadgeGold, UiPalette.TierGoldShade, UiPalette.BadgeGoldShine), // gold
        (UiPalette.BadgePlatinum, UiPalette.BadgePlatinumRim, UiPalette.BadgePlatinumShine), // platinum
        (UiPalette.AlertRed, UiPalette.AlertRedLip, UiPalette.BadgeRubyShine), // ruby
        (UiPalette.BadgeLegend, UiPalette.BadgeLegendRim, UiPalette.BadgeLegendShine), // legend
    ];

    public static readonly string[] TierNames = ["Bronze", "Silver", "Gold", "Platinum", "Ruby", "Legend"];

    public static Color TierColor(LeagueType t) => Tiers[Index(t)].face;

    public static Color TierRim(LeagueType t) => Tiers[Index(t)].rim;

    public static UiSprite Trophy => Get("league-trophy", PaintTrophy);

    public static UiSprite Sparkle => Get("league-sparkle", PaintSparkle);

    public static UiSprite UpArrow => Get("league-up", p => PaintArrow(p, up: true));

    public static UiSprite DownArrow => Get("league-down", p => PaintArrow(p, up: false));

    public static UiSprite Badge(LeagueType t) => Get("league-badge-" + Index(t), p => PaintBadge(p, Index(t)));

    /// <summary>"Bronze League", the tier's name as the player reads it.</summary>
    public static string LeagueTitle(LeagueType t) => TierNames[Index(t)] + " League";

    private static int Index(LeagueType t) =>
        Enum.IsDefined(t) ? (int)t : throw new ArgumentOutOfRangeException(nameof(t), t, "not a league tier");

    private static UiSprite Get(string name, Action<IconPainter> paint)
    {
        if (!Cache.TryGetValue(name, out var sprite))
        {
            var painter = new IconPainter(Design, Pixels);
            paint(painter);
            sprite = painter.ToSprite(name);
            Cache[name] = sprite;
        }
        return sprite;
    }

    private static void PaintTrophy(IconPainter p)
    {
        var gold = UiPalette.StarGold;
        var deep = UiPalette.TrophyDeepGold;
        // handles
        p.Ring(new Vector2(40f, 58f), 20f, 6f, deep);
        p.Ring(new Vector2(120f, 58f), 20f, 6f, deep);
        // cup
        p.Polygon([new(34f, 30f), new(126f, 30f), new(118f, 74f), new(100f, 96f), new(60f, 96f), new(42f, 74f)], deep);
        p.Polygon([new(40f, 30f), new(120f, 30f), new(113f, 72f), new(97f, 91f), new(63f, 91f), new(47f, 72f)], gold);
        p.Polygon([new(44f, 30f), new(80f, 30f), new(80f, 88f), new(64f, 88f), new(50f, 70f)], UiPalette.TrophyLightGold);
        p.RoundBox(new Vector2(80f, 30f), new Vector2(46f, 8f), 6f, 0f, UiPalette.GoldShine);
        // stem and base
        p.RoundBox(new Vector2(80f, 108f), new Vector2(9f, 14f), 3f, 0f, deep);
        p.RoundBox(new Vector2(80f, 128f), new Vector2(30f, 9f), 4f, 0f, gold);
        p.RoundBox(new Vector2(80f, 142f), new Vector2(40f, 9f), 5f, 0f, UiPalette.TrophyBaseBrown);
        p.Star(new Vector2(80f, 56f), 17f, 7f, 5, UiPalette.StarHighlightCream);
        p.Ellipse(new Vector2(56f, 46f), new Vector2(6f, 14f), 0.3f, Color.white with { a = 0.6f });
    }

    private static Vector2[] Shield(float inset)
    {
        var top = 18f + inset;
        var side = 30f + inset;
        return
        [
            new(80f, top - 6f), new(160f - side, top + 8f), new(160f - side, 82f), new(80f, 150f - inset * 1.3f), new(side, 82f), new(side, top + 8f),
        ];
    }

    private static void PaintBadge(IconPainter p, int tier)
    {
        var (face, rim, shine) = Tiers[tier];
        p.Polygon(Shield(-4f), rim);
        p.Polygon(Shield(4f), shine);
        p.Polygon(Shield(14f), face);
        // A laurel of small dots grows with the tier; the legend wears a crown.
        var dots = 1 + tier;
        for (var i = 0; i < dots; i++)
        {
            var a = MathF.PI * (0.15f + 0.7f * (dots == 1 ? 0.5f : i / (float)(dots - 1)));
            p.Circle(new Vector2(80f - MathF.Cos(a) * 34f, 84f + MathF.Sin(a) * 28f), 5f, shine);
        }
        p.Star(new Vector2(80f, 76f), 28f, 12f, 5, Color.white);
        p.Star(new Vector2(80f, 76f), 20f, 9f, 5, shine);
        if (tier == 5)
        {
            p.Polygon([new(52f, 20f), new(62f, 2f), new(71f, 14f), new(80f, -2f), new(89f, 14f), new(98f, 2f), new(108f, 20f)], UiPalette.StarGold);
        }
        p.Ellipse(new Vector2(58f, 40f), new Vector2(8f, 16f), 0.5f, Color.white with { a = 0.45f });
    }

    private static void PaintSparkle(IconPainter p)
    {
        p.Circle(new Vector2(80f, 80f), 40f, UiPalette.BadgeGlowCream);
        p.Star(new Vector2(80f, 80f), 70f, 12f, 4, Color.white);
    }

    private static void PaintArrow(IconPainter p, bool up)
    {
        var color = up ? UiPalette.RankUpGreen : UiPalette.AlertRed;
        Vector2 P(float x, float y) => up ? new Vector2(x, y) : new Vector2(x, 160f - y);
        p.Polygon([P(80f, 18f), P(140f, 84f), P(104f, 84f), P(104f, 142f), P(56f, 142f), P(56f, 84f), P(20f, 84f)], color);
        p.Polygon([P(80f, 34f), P(120f, 76f), P(96f, 76f), P(96f, 132f), P(64f, 132f), P(64f, 76f), P(40f, 76f)], Color.Lerp(color, Color.white, 0.3f));
    }
}
