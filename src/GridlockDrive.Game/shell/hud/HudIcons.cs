namespace GridlockDrive.Game.Shell;

/// <summary>
/// The level scene's pictures, painted in code once per run: the moves mark, the HUD's round buttons,
/// the settings' speaker and phone, the boss badge, the trophy and one picture per new level element.
/// </summary>
public static class HudIcons
{
    private const int Design = 160;
    private const int Pixels = 256;

    private static readonly Dictionary<string, UiSprite> Cache = new(StringComparer.Ordinal);

    private static readonly Color Ink = UiPalette.TitleInkNavy;
    private static readonly Color Asphalt = UiPalette.AsphaltGrey;
    private static readonly Color Kerb = UiPalette.KerbWhite;

    /// <summary>A pointing finger over a tap ring: what a move is.</summary>
    public static UiSprite Moves => Get("hud-moves", p =>
    {
        p.Circle(new Vector2(80f, 80f), 74f, UiPalette.HudBlue);
        p.Circle(new Vector2(80f, 80f), 64f, UiPalette.SkyLightBlue);
        p.Ring(new Vector2(66f, 60f), 24f, 5f, Color.white with { a = 0.7f });
        p.Capsule(new Vector2(66f, 60f), new Vector2(66f, 104f), 11f, Color.white);
        p.RoundBox(new Vector2(86f, 112f), new Vector2(30f, 24f), 14f, 0f, Color.white);
        p.Capsule(new Vector2(86f, 96f), new Vector2(86f, 110f), 10f, Color.white);
        p.Capsule(new Vector2(104f, 100f), new Vector2(104f, 112f), 9f, Color.white);
    });

    public static UiSprite Gear => Get("hud-gear", p =>
    {
        var c = new Vector2(80f, 80f);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            p.RoundBox(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 50f, new Vector2(15f, 13f), 4f, a, Color.white);
        }
        p.Circle(c, 52f, Color.white);
        p.Circle(c, 22f, Color.clear, erase: true);
    });

    public static UiSprite Restart => Get("hud-restart", p =>
    {
        var c = new Vector2(80f, 84f);
        Arc(p, c, 46f, -0.35f * MathF.PI, 1.3f * MathF.PI, 11f, Color.white);
        var tip = c + new Vector2(MathF.Cos(-0.35f * MathF.PI), MathF.Sin(-0.35f * MathF.PI)) * 46f;
        p.Polygon([tip + new Vector2(-26f, -10f), tip + new Vector2(14f, -30f), tip + new Vector2(10f, 16f)], Color.white);
    });

    public static UiSprite Home => Get("hud-home", p =>
    {
        p.Polygon([new Vector2(80f, 22f), new Vector2(146f, 80f), new Vector2(14f, 80f)], Color.white);
        p.RoundBox(new Vector2(80f, 104f), new Vector2(46f, 36f), 6f, 0f, Color.white);
        p.RoundBox(new Vector2(80f, 120f), new Vector2(13f, 22f), 4f, 0f, Ink);
    });

    /// <summary>Two chevrons: skip ahead.</summary>
    public static UiSprite Skip => Get("hud-skip", p =>
    {
        p.Polygon([new Vector2(24f, 34f), new Vector2(84f, 80f), new Vector2(24f, 126f)], Color.white);
        p.Polygon([new Vector2(80f, 34f), new Vector2(140f, 80f), new Vector2(80f, 126f)], Color.white);
    });

    public static UiSprite Speaker => Get("hud-speaker", p =>
    {
        p.RoundBox(new Vector2(38f, 80f), new Vector2(18f, 24f), 5f, 0f, Color.white);
        p.Polygon([new Vector2(46f, 58f), new Vector2(92f, 22f), new Vector2(92f, 138f), new Vector2(46f, 102f)], Color.white);
        Arc(p, new Vector2(92f, 80f), 26f, -0.3f * MathF.PI, 0.3f * MathF.PI, 7f, Color.white);
        Arc(p, new Vector2(92f, 80f), 48f, -0.3f * MathF.PI, 0.3f * MathF.PI, 7f, Color.white);
    });

    /// <summary>The speaker without its sound waves, crossed out in red: sound is off.</summary>
    public static UiSprite SpeakerOff => Get("hud-speaker-off", p =>
    {
        p.RoundBox(new Vector2(38f, 80f), new Vector2(18f, 24f), 5f, 0f, Color.white);
        p.Polygon([new Vector2(46f, 58f), new Vector2(92f, 22f), new Vector2(92f, 138f), new Vector2(46f, 102f)], Color.white);
        p.Capsule(new Vector2(106f, 56f), new Vector2(146f, 104f), 9f, UiPalette.AlertRed);
        p.Capsule(new Vector2(106f, 104f), new Vector2(146f, 56f), 9f, UiPalette.AlertRed);
    });

    public static UiSprite Vibrate => Get("hud-vibrate", p =>
    {
        p.RoundBox(new Vector2(80f, 80f), new Vector2(30f, 56f), 12f, 0f, Color.white);
        p.RoundBox(new Vector2(80f, 76f), new Vector2(21f, 40f), 4f, 0f, UiPalette.SkyLightBlue);
        p.Circle(new Vector2(80f, 126f), 5f, UiPalette.SkyLightBlue);
        foreach (var side in new[] { -1f, 1f })
        {
            p.Capsule(new Vector2(80f + side * 46f, 50f), new Vector2(80f + side * 54f, 66f), 5f, Color.white);
            p.Capsule(new Vector2(80f + side * 54f, 66f), new Vector2(80f + side * 46f, 82f), 5f, Color.white);
            p.Capsule(new Vector2(80f + side * 46f, 82f), new Vector2(80f + side * 54f, 98f), 5f, Color.white);
            p.Capsule(new Vector2(80f + side * 54f, 98f), new Vector2(80f + side * 46f, 114f), 5f, Color.white);
        }
    });

    /// <summary>A red shield with horns and a crown: the boss badge.</summary>
    public static UiSprite Boss => Get("hud-boss", p =>
    {
        p.Polygon([new Vector2(40f, 40f), new Vector2(22f, 6f), new Vector2(62f, 30f)], UiPalette.KerbWhite);
        p.Polygon([new Vector2(120f, 40f), new Vector2(138f, 6f), new Vector2(98f, 30f)], UiPalette.KerbWhite);
        p.Polygon([new Vector2(24f, 34f), new Vector2(136f, 34f), new Vector2(136f, 86f), new Vector2(80f, 152f), new Vector2(24f, 86f)], UiPalette.AlertRedLip);
        p.Polygon([new Vector2(34f, 42f), new Vector2(126f, 42f), new Vector2(126f, 84f), new Vector2(80f, 138f), new Vector2(34f, 84f)],
            UiPalette.AlertRed);
        p.Ellipse(new Vector2(58f, 72f), new Vector2(13f, 9f), 0.4f, Color.white);
        p.Ellipse(new Vector2(102f, 72f), new Vector2(13f, 9f), -0.4f, Color.white);
        p.Circle(new Vector2(60f, 74f), 5f, Ink);
        p.Circle(new Vector2(100f, 74f), 5f, Ink);
        p.Capsule(new Vector2(62f, 106f), new Vector2(98f, 106f), 5f, Ink);
        p.Ellipse(new Vector2(50f, 52f), new Vector2(14f, 6f), -0.4f, Color.white with { a = 0.45f });
    });

    public static UiSprite Trophy => Get("hud-trophy", p =>
    {
        var gold = UiPalette.StarGold;
        var dark = UiPalette.GoldLipDeep;
        p.Ring(new Vector2(34f, 60f), 20f, 7f, dark);
        p.Ring(new Vector2(126f, 60f), 20f, 7f, dark);
        p.Polygon([new Vector2(34f, 26f), new Vector2(126f, 26f), new Vector2(112f, 88f), new Vector2(80f, 104f), new Vector2(48f, 88f)], gold);
        p.RoundBox(new Vector2(80f, 112f), new Vector2(10f, 14f), 3f, 0f, dark);
        p.RoundBox(new Vector2(80f, 136f), new Vector2(36f, 12f), 6f, 0f, dark);
        p.Ellipse(new Vector2(58f, 48f), new Vector2(8f, 16f), 0.2f, Color.white with { a = 0.6f });
    });

    /// <summary>A walker on a crossing: the pedestrian accident.</summary>
    public static UiSprite Pedestrian => Get("hud-pedestrian", p =>
    {
        PaintRoad(p);
        for (var i = 0; i < 5; i++)
        {
            p.RoundBox(new Vector2(28f + i * 26f, 118f), new Vector2(8f, 22f), 2f, 0f, Kerb);
        }
        PaintWalker(p, new Vector2(80f, 58f));
    });

    /// <summary>The picture of an element of the element list, chosen by its name; a star for a name it does not know.</summary>
    public static UiSprite Element(string elementName) => elementName.ToLowerInvariant() switch
    {
        var n when n.Contains("u-turn", StringComparison.Ordinal) => Get("el-uturn", p =>
        {
            PaintRoad(p);
            Arc(p, new Vector2(80f, 72f), 30f, MathF.PI, 2f * MathF.PI, 8f, Color.white);
            p.Capsule(new Vector2(50f, 72f), new Vector2(50f, 128f), 8f, Color.white);
            p.Capsule(new Vector2(110f, 72f), new Vector2(110f, 112f), 8f, Color.white);
            p.Polygon([new Vector2(92f, 108f), new Vector2(128f, 108f), new Vector2(110f, 136f)], Color.white);
        }),
        var n when n.Contains("turn", StringComparison.Ordinal) => Get("el-turn", p =>
        {
            PaintRoad(p);
            p.Capsule(new Vector2(56f, 132f), new Vector2(56f, 76f), 8f, Color.white);
            Arc(p, new Vector2(96f, 76f), 40f, MathF.PI, 1.5f * MathF.PI, 8f, Color.white);
            p.Polygon([new Vector2(96f, 20f), new Vector2(128f, 36f), new Vector2(96f, 52f)], Color.white);
        }),
        var n when n.Contains("truck", StringComparison.Ordinal) => Get("el-truck", p =>
        {
            PaintRoad(p);
            p.RoundBox(new Vector2(80f, 92f), new Vector2(30f, 54f), 8f, 0f, UiPalette.LipOrange);
            p.RoundBox(new Vector2(80f, 100f), new Vector2(26f, 42f), 5f, 0f, UiPalette.LampOrange);
            p.RoundBox(new Vector2(80f, 46f), new Vector2(28f, 16f), 6f, 0f, UiPalette.LampOrangeLight);
            p.RoundBox(new Vector2(80f, 40f), new Vector2(22f, 6f), 3f, 0f, UiPalette.NightNavy);
            p.Polygon([new Vector2(80f, 76f), new Vector2(96f, 100f), new Vector2(64f, 100f)], Color.white);
        }),
        var n when n.Contains("stone", StringComparison.Ordinal) || n.Contains("bulldozer", StringComparison.Ordinal) => Get("el-stones", p =>
        {
            PaintRoad(p);
            p.Circle(new Vector2(58f, 52f), 20f, UiPalette.SteelGrey);
            p.Circle(new Vector2(84f, 44f), 22f, UiPalette.CloudGrey);
            p.Circle(new Vector2(104f, 56f), 17f, UiPalette.CloudGreyDeep);
            p.RoundBox(new Vector2(80f, 84f), new Vector2(40f, 8f), 4f, 0f, UiPalette.BandGold);
            p.RoundBox(new Vector2(80f, 116f), new Vector2(28f, 26f), 8f, 0f, UiPalette.StarGold);
            p.RoundBox(new Vector2(80f, 108f), new Vector2(18f, 10f), 4f, 0f, UiPalette.NightNavy);
        }),
        var n when n.Contains("light", StringComparison.Ordinal) => Get("el-lights", p =>
        {
            p.RoundBox(new Vector2(80f, 146f), new Vector2(8f, 14f), 3f, 0f, UiPalette.MetalDarkGrey);
            p.RoundBox(new Vector2(80f, 74f), new Vector2(34f, 66f), 16f, 0f, UiPalette.LampHousingInk);
            p.Circle(new Vector2(80f, 40f), 20f, UiPalette.PenaltyRed);
            p.Circle(new Vector2(80f, 40f), 28f, UiPalette.LampGlowRed);
            p.Circle(new Vector2(80f, 86f), 20f, UiPalette.LampGreenOff);
            p.Circle(new Vector2(74f, 34f), 6f, Color.white with { a = 0.7f });
        }),
        var n when n.Contains("pedestrian", StringComparison.Ordinal) => Pedestrian,
        _ => Get("el-new", p =>
        {
            p.Circle(new Vector2(80f, 80f), 70f, UiPalette.StarGold);
            p.Star(new Vector2(80f, 82f), 48f, 22f, 5, Color.white);
        }),
    };

    private static void PaintRoad(IconPainter p)
    {
        p.RoundBox(new Vector2(80f, 80f), new Vector2(72f, 72f), 26f, 0f, Asphalt);
        p.RoundBox(new Vector2(80f, 80f), new Vector2(66f, 66f), 22f, 0f, UiPalette.IconPlateGrey);
    }

    private static void PaintWalker(IconPainter p, Vector2 at)
    {
        var skin = UiPalette.WalkerSkin;
        var shirt = UiPalette.CarGreen;
        p.Circle(at + new Vector2(0f, -28f), 12f, skin);
        p.Capsule(at + new Vector2(0f, -12f), at + new Vector2(0f, 18f), 12f, shirt);
        p.Capsule(at + new Vector2(-4f, 22f), at + new Vector2(-16f, 48f), 6f, Ink);
        p.Capsule(at + new Vector2(4f, 22f), at + new Vector2(16f, 46f), 6f, Ink);
        p.Capsule(at + new Vector2(-8f, -6f), at + new Vector2(-24f, 14f), 5f, skin);
        p.Capsule(at + new Vector2(8f, -6f), at + new Vector2(22f, 10f), 5f, skin);
    }

    /// <summary>A thick arc as a chain of short capsules (angles in radians, y down).</summary>
    private static void Arc(IconPainter p, Vector2 c, float r, float from, float to, float halfWidth, Color color)
    {
        const int steps = 18;
        var prev = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        for (var i = 1; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            p.Capsule(prev, next, halfWidth, color);
            prev = next;
        }
    }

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
}
