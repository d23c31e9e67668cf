using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>
/// The live events' pictures, painted in code once a run: star, medals, race cars and flag, the quest
/// scroll, the Wheel of Luck with its eight slices, its pointer and hub.
/// </summary>
public static class EventIcons
{
    private const int Design = 160;
    private const int Pixels = 256;

    /// <summary>The slice faces, slice k at k × 45° counter-clockwise from the top.</summary>
    public static readonly Color[] SliceColors =
    {
        UiPalette.WheelRed, UiPalette.ClockAmber, UiPalette.WheelGreen, UiPalette.RaceBlue,
        UiPalette.FacePurple, UiPalette.FaceOrange, UiPalette.WheelTeal, UiPalette.WheelPink,
    };

    private static readonly Dictionary<string, UiSprite> Cache = new(StringComparer.Ordinal);

    public static UiSprite Star => Get("event-star", PaintStar);

    public static UiSprite Flag => Get("event-flag", PaintFlag);

    public static UiSprite Scroll => Get("event-scroll", PaintScroll);

    public static UiSprite Pointer => Get("event-pointer", PaintPointer);

    public static UiSprite Hub => Get("event-hub", PaintHub);

    /// <summary>The wheel's face: rim, eight coloured slices and the pegs between them.</summary>
    public static UiSprite Wheel => Get("event-wheel", PaintWheel, 320, 512);

    /// <summary>The small wheel of the menu button.</summary>
    public static UiSprite WheelBadge => Get("event-wheel-badge", PaintWheel, 320, 256);

    /// <summary>The medals of the places, 0 gold, 1 silver, 2 bronze, 3 and 4 plain.</summary>
    public static UiSprite Medal(int order) => order switch
    {
        0 => Get("event-medal-0", p => PaintMedal(p, UiPalette.CoinYellow, UiPalette.MedalGoldRim)),
        1 => Get("event-medal-1", p => PaintMedal(p, UiPalette.MedalSilverFace, UiPalette.MedalSilverRim)),
        2 => Get("event-medal-2", p => PaintMedal(p, UiPalette.BronzeTint, UiPalette.MedalBronzeRim)),
        _ => Get("event-medal-plain", p => PaintMedal(p, UiPalette.MedalPlainFace, UiPalette.MedalPlainRim)),
    };

    /// <summary>The racers' cars, seen from the side: the player's green, the bots' blue, a lost bot's grey.</summary>
    public static UiSprite RaceCar(string kind) => kind switch
    {
        "player" => Get("event-car-player", p => PaintCar(p, UiPalette.CarGreen, UiPalette.CarGreenDark)),
        "lost" => Get("event-car-lost", p => PaintCar(p, UiPalette.CarLostGrey, UiPalette.CarLostGreyDark)),
        _ => Get("event-car-bot", p => PaintCar(p, UiPalette.HudBlue, UiPalette.RaceBlueLip)),
    };

    private static UiSprite Get(string name, Action<IconPainter> paint, int design = Design, int pixels = Pixels)
    {
        if (!Cache.TryGetValue(name, out var sprite))
        {
            var painter = new IconPainter(design, pixels);
            paint(painter);
            sprite = painter.ToSprite(name);
            Cache[name] = sprite;
        }
        return sprite;
    }

    private static void PaintStar(IconPainter p)
    {
        var c = new Vector2(80f, 84f);
        p.Star(c + new Vector2(0f, 6f), 72f, 34f, 5, UiPalette.LipGold);
        p.Star(c, 72f, 34f, 5, UiPalette.PaintWhite);
        p.Star(c, 62f, 28f, 5, UiPalette.StarGold);
        p.Star(c + new Vector2(0f, -4f), 44f, 20f, 5, UiPalette.StarPaleGold);
        p.Ellipse(new Vector2(62f, 52f), new Vector2(10f, 5f), -0.6f, Color.white with { a = 0.7f });
    }

    private static void PaintMedal(IconPainter p, Color face, Color rim)
    {
        p.Polygon([new Vector2(50f, 0f), new Vector2(74f, 0f), new Vector2(92f, 70f), new Vector2(68f, 70f)], UiPalette.GiftRed);
        p.Polygon([new Vector2(110f, 0f), new Vector2(86f, 0f), new Vector2(68f, 70f), new Vector2(92f, 70f)], UiPalette.HudBlue);
        p.Circle(new Vector2(80f, 104f), 52f, rim);
        p.Circle(new Vector2(80f, 100f), 52f, face);
        p.Circle(new Vector2(80f, 100f), 40f, Color.Lerp(face, Color.white, 0.25f));
        p.Ring(new Vector2(80f, 100f), 40f, 3f, rim);
        p.Ellipse(new Vector2(62f, 76f), new Vector2(14f, 6f), -0.6f, Color.white with { a = 0.6f });
    }

    private static void PaintCar(IconPainter p, Color paint, Color dark)
    {
        var body = paint;
        p.Ellipse(new Vector2(80f, 128f), new Vector2(66f, 8f), 0f, Color.black with { a = 0.25f });
        p.RoundBox(new Vector2(80f, 98f), new Vector2(70f, 22f), 14f, 0f, dark);
        p.RoundBox(new Vector2(80f, 94f), new Vector2(70f, 22f), 14f, 0f, body);
        p.RoundBox(new Vector2(76f, 66f), new Vector2(40f, 18f), 14f, 0f, body);
        p.RoundBox(new Vector2(60f, 66f), new Vector2(16f, 11f), 5f, 0f, UiPalette.GlassPaleBlue);
        p.RoundBox(new Vector2(94f, 66f), new Vector2(16f, 11f), 5f, 0f, UiPalette.GlassPaleBlue);
        p.RoundBox(new Vector2(148f, 92f), new Vector2(4f, 6f), 2f, 0f, UiPalette.StarPaleGold);
        p.RoundBox(new Vector2(30f, 88f), new Vector2(40f, 3f), 2f, 0f, Color.white with { a = 0.35f });
        foreach (var x in new[] { 40f, 120f })
        {
            p.Circle(new Vector2(x, 116f), 17f, UiPalette.NightNavy);
            p.Circle(new Vector2(x, 116f), 7f, UiPalette.WheelHubGrey);
        }
    }

    private static void PaintFlag(IconPainter p)
    {
        p.Capsule(new Vector2(36f, 20f), new Vector2(36f, 146f), 6f, UiPalette.FlagPoleBrown);
        p.Circle(new Vector2(36f, 18f), 9f, UiPalette.StarGold);
        var box = new[] { new Vector2(42f, 26f), new Vector2(140f, 34f), new Vector2(140f, 96f), new Vector2(42f, 90f) };
        p.Polygon(box, Color.white);
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 6; col++)
            {
                if ((row + col) % 2 == 0)
                {
                    continue;
                }
                var x = 42f + col * 16.3f;
                var y = 26f + row * 16f + col * 1.3f;
                p.Polygon([new Vector2(x, y), new Vector2(x + 16.3f, y + 1.3f), new Vector2(x + 16.3f, y + 17.3f), new Vector2(x, y + 16f)], UiPalette.NightNavy);
            }
        }
    }

    private static void PaintScroll(IconPainter p)
    {
        p.RoundBox(new Vector2(82f, 88f), new Vector2(50f, 62f), 12f, 0f, UiPalette.ScrollShadeTan);
        p.RoundBox(new Vector2(80f, 84f), new Vector2(50f, 62f), 12f, 0f, UiPalette.ScrollPaper);
        p.RoundBox(new Vector2(80f, 26f), new Vector2(26f, 10f), 6f, 0f, UiPalette.WoodBrown);
        for (var i = 0; i < 3; i++)
        {
            var y = 62f + i * 32f;
            p.Circle(new Vector2(52f, y), 10f, i < 2 ? UiPalette.FaceGreen : UiPalette.QuestDotTan);
            if (i < 2)
            {
                p.Capsule(new Vector2(47f, y), new Vector2(51f, y + 4f), 2.2f, Color.white);
                p.Capsule(new Vector2(51f, y + 4f), new Vector2(58f, y - 4f), 2.2f, Color.white);
            }
            p.RoundBox(new Vector2(94f, y), new Vector2(26f, 5f), 4f, 0f, UiPalette.QuestLineTan);
        }
    }

    private static void PaintPointer(IconPainter p)
    {
        p.Polygon([new Vector2(34f, 24f), new Vector2(126f, 24f), new Vector2(80f, 150f)], UiPalette.AlertRedLip);
        p.Polygon([new Vector2(30f, 16f), new Vector2(130f, 16f), new Vector2(80f, 144f)], Color.white);
        p.Polygon([new Vector2(44f, 26f), new Vector2(116f, 26f), new Vector2(80f, 126f)], UiPalette.AlertRed);
        p.Circle(new Vector2(80f, 40f), 14f, UiPalette.CoinYellow);
    }

    private static void PaintHub(IconPainter p)
    {
        p.Circle(new Vector2(80f, 86f), 70f, UiPalette.LipGold);
        p.Circle(new Vector2(80f, 80f), 70f, Color.white);
        p.Circle(new Vector2(80f, 80f), 60f, (x, y) => Color.Lerp(UiPalette.StarPaleGold, UiPalette.CoinDeepAmber, (y - 20f) / 120f));
        p.Star(new Vector2(80f, 80f), 36f, 16f, 5, UiPalette.StarHighlightCream);
    }

    private static void PaintWheel(IconPainter p)
    {
        var s = p.size;
        var c = new Vector2(s * 0.5f, s * 0.5f);
        var outer = s * 0.5f - 2f;
        p.Circle(c + new Vector2(0f, 5f), outer, Color.black with { a = 0.3f });
        p.Circle(c, outer, UiPalette.StarGold);
        p.Circle(c, outer - 6f, UiPalette.LipGold);
        var face = outer - 14f;
        p.Circle(c, face, (x, y) =>
        {
            var d = new Vector2(x, y) - c;
            // Counter-clockwise from the top, y down: slice k is centred on k × 45°.
            var angle = MathF.Atan2(-d.X, -d.Y) * Mathf.Rad2Deg;
            var k = (int)MathF.Floor((angle + 22.5f + 360f) / 45f) % 8;
            var r = d.Length() / face;
            return Color.Lerp(SliceColors[k], Color.white, 0.22f * (1f - r));
        });
        for (var k = 0; k < 8; k++)
        {
            var a = (k * 45f + 22.5f) * Mathf.Deg2Rad;
            var dir = new Vector2(-MathF.Sin(a), -MathF.Cos(a));
            p.Capsule(c + dir * 18f, c + dir * face, 2.2f, Color.white);
            p.Circle(c + dir * (outer - 7f), 5f, Color.white);
        }
        p.Ring(c, face, 2f, Color.white);
    }
}
