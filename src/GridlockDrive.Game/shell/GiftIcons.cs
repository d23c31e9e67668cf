namespace GridlockDrive.Game.Shell;

/// <summary>
/// The pictures of the gift screens and the saga track, painted in code once per run: coins, the two
/// boosters, the wheel ticket, gift box, chest, track stops and small marks.
/// </summary>
public static class GiftIcons
{
    /// <summary>Pictures are drawn on a 160-unit square and painted at 256 pixels, sharp up to a large window.</summary>
    private const int Design = 160;
    private const int Pixels = 256;

    private static readonly Dictionary<string, UiSprite> Cache = new(StringComparer.Ordinal);

    public static UiSprite Coin => Get("gift-coin", PaintCoin);

    /// <summary>The hint booster: a glowing bulb.</summary>
    public static UiSprite Hint => Get("gift-hint", PaintHint);

    /// <summary>The remove-vehicle booster: the helicopter that lifts a car out.</summary>
    public static UiSprite Helicopter => Get("gift-helicopter", PaintHelicopter);

    public static UiSprite Ticket => Get("gift-ticket", PaintTicket);

    public static UiSprite GiftBox => Get("gift-box", PaintGiftBox);

    public static UiSprite ChestBase => Get("gift-chest-base", p => PaintChest(p, lid: false));

    public static UiSprite ChestLid => Get("gift-chest-lid", p => PaintChest(p, lid: true));

    /// <summary>The closed chest in one picture, for small icons.</summary>
    public static UiSprite Chest => Get("gift-chest", p =>
    {
        PaintChest(p, lid: false);
        PaintChest(p, lid: true);
    });

    public static UiSprite Check => Get("gift-check", PaintCheck);

    public static UiSprite Lock => Get("gift-lock", PaintLock);

    /// <summary>A video camera's play mark, for buttons that show a rewarded video.</summary>
    public static UiSprite Video => Get("gift-video", PaintVideo);

    public static UiSprite Skull => Get("gift-skull", PaintSkull);

    /// <summary>Soft rays around a centre, turned slowly behind a prize.</summary>
    public static UiSprite Rays => Get("gift-rays", PaintRays, 256);

    /// <summary>A soft round glow, white, to be tinted.</summary>
    public static UiSprite Glow => Get("gift-glow", PaintGlow, 128);

    public static UiSprite Bag => Get("gift-bag", PaintBag);

    /// <summary>The round stops of the saga track: 0 finished, 1 coming, 2 boss, 3 current.</summary>
    public static UiSprite TrackStop(int index) => index switch
    {
        0 => Get("track-finished", p => PaintStop(p, UiPalette.StopDoneFace, UiPalette.StopDoneRim, UiPalette.StopDoneShine)),
        1 => Get("track-coming", p => PaintStop(p, UiPalette.HeliWhite, UiPalette.MutedGrey, UiPalette.PaintWhite)),
        2 => Get("track-boss", p => PaintStop(p, UiPalette.AlertRed, UiPalette.AlertRedLip, UiPalette.StopBossShine)),
        3 => Get("track-current", p => PaintStop(p, UiPalette.StarGold, UiPalette.GoldLipDeep, UiPalette.StopCurrentShine)),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "a track stop picture is 0 to 3"),
    };

    /// <summary>The picture of an item kind.</summary>
    public static UiSprite For(InventoryItemType type) => type switch
    {
        InventoryItemType.Coins => Coin,
        InventoryItemType.GiveHintBooster => Hint,
        InventoryItemType.RemoveVehicleBooster => Helicopter,
        InventoryItemType.WheelSpinTicket => Ticket,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an inventory item"),
    };

    /// <summary>One picture per item kind at position kind value − 1; position 1 (the unassigned value 2) holds none.</summary>
    public static UiSprite?[] ByKindValue() => [Coin, null, Helicopter, Hint, Ticket];

    private static UiSprite Get(string name, Action<IconPainter> paint, int design = Design)
    {
        if (!Cache.TryGetValue(name, out var sprite))
        {
            var painter = new IconPainter(design, Math.Max(Pixels, design));
            paint(painter);
            sprite = painter.ToSprite(name);
            Cache[name] = sprite;
        }
        return sprite;
    }

    // All painters work on a 160 px square (scaled for the bigger ones), y down.

    private static void PaintCoin(IconPainter p)
    {
        var s = p.size / 160f;
        var c = new Vector2(80f, 82f) * s;
        p.Circle(c + new Vector2(0f, 6f * s), 70f * s, UiPalette.RewardInkAmber);
        p.Circle(c, 70f * s, (x, y) => Color.Lerp(UiPalette.CoinYellow, UiPalette.CoinDeepAmber, (y / p.size - 0.1f) * 1.2f));
        p.Circle(c, 54f * s, (x, y) => Color.Lerp(UiPalette.GoldShine, UiPalette.CoinInnerGold, (y / p.size - 0.15f) * 1.3f));
        p.Ring(c, 54f * s, 4f * s, UiPalette.CoinRingAmber);
        p.Star(c, 30f * s, 14f * s, 5, UiPalette.StarHighlightCream);
        p.Ellipse(c + new Vector2(-26f, -36f) * s, new Vector2(20f, 9f) * s, -0.6f, Color.white with { a = 0.55f });
    }

    private static void PaintHint(IconPainter p)
    {
        p.Circle(new Vector2(80f, 64f), 60f, UiPalette.TicketGlowYellow);
        p.Circle(new Vector2(80f, 62f), 46f, (x, y) => Color.Lerp(UiPalette.GlowPaleYellow, UiPalette.BulbYellow, (y - 20f) / 90f));
        p.RoundBox(new Vector2(80f, 104f), new Vector2(22f, 18f), 6f, 0f, UiPalette.BulbYellow);
        p.RoundBox(new Vector2(80f, 122f), new Vector2(24f, 8f), 5f, 0f, UiPalette.SteelGrey);
        p.RoundBox(new Vector2(80f, 136f), new Vector2(22f, 8f), 5f, 0f, UiPalette.BulbBaseGrey);
        p.RoundBox(new Vector2(80f, 148f), new Vector2(12f, 6f), 5f, 0f, UiPalette.MetalDarkGrey);
        p.Capsule(new Vector2(68f, 88f), new Vector2(80f, 72f), 4f, UiPalette.HeliBladeOrange);
        p.Capsule(new Vector2(80f, 72f), new Vector2(92f, 88f), 4f, UiPalette.HeliBladeOrange);
        p.Ellipse(new Vector2(62f, 44f), new Vector2(12f, 18f), 0.5f, Color.white with { a = 0.8f });
    }

    private static void PaintHelicopter(IconPainter p)
    {
        var body = UiPalette.HeliBlue;
        var dark = UiPalette.RaceBlueLip;
        p.Capsule(new Vector2(20f, 34f), new Vector2(140f, 34f), 5f, UiPalette.MetalDarkGrey);
        p.RoundBox(new Vector2(80f, 40f), new Vector2(6f, 10f), 3f, 0f, UiPalette.MetalDarkGrey);
        p.Capsule(new Vector2(74f, 86f), new Vector2(146f, 70f), 10f, dark);
        p.RoundBox(new Vector2(146f, 62f), new Vector2(6f, 16f), 4f, 0.3f, dark);
        p.Ellipse(new Vector2(70f, 88f), new Vector2(50f, 38f), 0f, (x, y) => Color.Lerp(UiPalette.SkyLightBlue, body, (y - 50f) / 60f));
        p.Ellipse(new Vector2(52f, 80f), new Vector2(24f, 20f), 0f, UiPalette.GlassPaleBlue);
        p.Ellipse(new Vector2(46f, 74f), new Vector2(8f, 6f), -0.5f, Color.white with { a = 0.8f });
        p.Capsule(new Vector2(44f, 128f), new Vector2(58f, 116f), 4f, UiPalette.MetalDarkGrey);
        p.Capsule(new Vector2(96f, 128f), new Vector2(86f, 116f), 4f, UiPalette.MetalDarkGrey);
        p.Capsule(new Vector2(26f, 130f), new Vector2(116f, 130f), 5f, UiPalette.MetalDarkGrey);
    }

    private static void PaintTicket(IconPainter p)
    {
        var face = UiPalette.TicketPink;
        p.RoundBox(new Vector2(80f, 86f), new Vector2(70f, 44f), 12f, -0.18f, UiPalette.TicketPinkDeep);
        p.RoundBox(new Vector2(80f, 80f), new Vector2(70f, 44f), 12f, -0.18f, face);
        p.Circle(Rotate(new Vector2(10f, 80f), new Vector2(80f, 80f), -0.18f), 14f, Color.clear, erase: true);
        p.Circle(Rotate(new Vector2(150f, 80f), new Vector2(80f, 80f), -0.18f), 14f, Color.clear, erase: true);
        p.RoundBox(new Vector2(80f, 80f), new Vector2(52f, 28f), 8f, -0.18f, UiPalette.TicketPinkPale);
        p.Star(new Vector2(80f, 80f), 22f, 10f, 5, UiPalette.ClockAmber);
    }

    private static void PaintGiftBox(IconPainter p)
    {
        var red = UiPalette.GiftRed;
        var darkRed = UiPalette.GiftRedDeep;
        var ribbon = UiPalette.RibbonGold;
        p.RoundBox(new Vector2(80f, 112f), new Vector2(56f, 38f), 8f, 0f, (x, y) => Color.Lerp(red, darkRed, (y - 74f) / 76f));
        p.RoundBox(new Vector2(80f, 70f), new Vector2(64f, 16f), 8f, 0f, red);
        p.RoundBox(new Vector2(80f, 112f), new Vector2(12f, 38f), 2f, 0f, ribbon);
        p.RoundBox(new Vector2(80f, 70f), new Vector2(13f, 16f), 2f, 0f, ribbon);
        p.Ellipse(new Vector2(60f, 44f), new Vector2(22f, 14f), 0.5f, ribbon);
        p.Ellipse(new Vector2(100f, 44f), new Vector2(22f, 14f), -0.5f, ribbon);
        p.Ellipse(new Vector2(60f, 44f), new Vector2(10f, 6f), 0.5f, UiPalette.BowGoldDeep);
        p.Ellipse(new Vector2(100f, 44f), new Vector2(10f, 6f), -0.5f, UiPalette.BowGoldDeep);
        p.Circle(new Vector2(80f, 52f), 11f, UiPalette.BowKnotGold);
        p.RoundBox(new Vector2(40f, 64f), new Vector2(10f, 4f), 3f, 0f, Color.white with { a = 0.45f });
    }

    private static void PaintChest(IconPainter p, bool lid)
    {
        var wood = UiPalette.ChestWood;
        var woodDark = UiPalette.ChestWoodDeep;
        var gold = UiPalette.ChestGold;
        if (lid)
        {
            p.RoundBox(new Vector2(80f, 56f), new Vector2(66f, 26f), 22f, 0f, (x, y) => Color.Lerp(UiPalette.ChestLidWood, wood, (y - 30f) / 52f));
            p.RoundBox(new Vector2(80f, 78f), new Vector2(68f, 6f), 3f, 0f, woodDark);
            p.RoundBox(new Vector2(40f, 58f), new Vector2(8f, 26f), 3f, 0f, gold);
            p.RoundBox(new Vector2(120f, 58f), new Vector2(8f, 26f), 3f, 0f, gold);
            p.RoundBox(new Vector2(80f, 40f), new Vector2(40f, 5f), 3f, 0f, Color.white with { a = 0.3f });
            return;
        }
        p.RoundBox(new Vector2(80f, 112f), new Vector2(66f, 34f), 8f, 0f, (x, y) => Color.Lerp(wood, woodDark, (y - 78f) / 70f));
        p.RoundBox(new Vector2(40f, 112f), new Vector2(8f, 34f), 2f, 0f, gold);
        p.RoundBox(new Vector2(120f, 112f), new Vector2(8f, 34f), 2f, 0f, gold);
        p.RoundBox(new Vector2(80f, 94f), new Vector2(14f, 16f), 4f, 0f, gold);
        p.Circle(new Vector2(80f, 92f), 5f, woodDark);
        p.RoundBox(new Vector2(80f, 100f), new Vector2(2f, 6f), 1f, 0f, woodDark);
    }

    private static void PaintCheck(IconPainter p)
    {
        p.Circle(new Vector2(80f, 84f), 64f, UiPalette.LipGreen);
        p.Circle(new Vector2(80f, 78f), 64f, UiPalette.FaceGreen);
        p.Capsule(new Vector2(48f, 80f), new Vector2(70f, 102f), 11f, Color.white);
        p.Capsule(new Vector2(70f, 102f), new Vector2(114f, 56f), 11f, Color.white);
    }

    private static void PaintLock(IconPainter p)
    {
        p.Ring(new Vector2(80f, 62f), 30f, 11f, UiPalette.MutedGrey);
        p.RoundBox(new Vector2(80f, 108f), new Vector2(46f, 36f), 10f, 0f, UiPalette.CardTodayGold);
        p.Circle(new Vector2(80f, 102f), 9f, UiPalette.PriceInkBrown);
        p.RoundBox(new Vector2(80f, 116f), new Vector2(4f, 10f), 2f, 0f, UiPalette.PriceInkBrown);
    }

    private static void PaintVideo(IconPainter p)
    {
        p.RoundBox(new Vector2(68f, 80f), new Vector2(50f, 38f), 12f, 0f, Color.white);
        p.Polygon([new Vector2(112f, 80f), new Vector2(150f, 54f), new Vector2(150f, 106f)], Color.white);
        p.Polygon([new Vector2(56f, 62f), new Vector2(86f, 80f), new Vector2(56f, 98f)], UiPalette.HardOrange);
    }

    private static void PaintSkull(IconPainter p)
    {
        var bone = UiPalette.SkullBone;
        p.Circle(new Vector2(80f, 70f), 50f, bone);
        p.RoundBox(new Vector2(80f, 112f), new Vector2(30f, 20f), 10f, 0f, bone);
        p.Circle(new Vector2(60f, 74f), 15f, UiPalette.SkullInk);
        p.Circle(new Vector2(100f, 74f), 15f, UiPalette.SkullInk);
        p.Polygon([new Vector2(80f, 92f), new Vector2(72f, 106f), new Vector2(88f, 106f)], UiPalette.SkullInk);
        p.RoundBox(new Vector2(70f, 126f), new Vector2(3f, 8f), 1.5f, 0f, UiPalette.SkullTeethGrey);
        p.RoundBox(new Vector2(80f, 126f), new Vector2(3f, 8f), 1.5f, 0f, UiPalette.SkullTeethGrey);
        p.RoundBox(new Vector2(90f, 126f), new Vector2(3f, 8f), 1.5f, 0f, UiPalette.SkullTeethGrey);
    }

    private static void PaintBag(IconPainter p)
    {
        p.Ellipse(new Vector2(80f, 104f), new Vector2(58f, 48f), 0f, (x, y) => Color.Lerp(UiPalette.BagLightBrown, UiPalette.WoodBrown, (y - 56f) / 96f));
        p.RoundBox(new Vector2(80f, 54f), new Vector2(22f, 12f), 6f, 0f, UiPalette.BagKnotBrown);
        p.RoundBox(new Vector2(80f, 64f), new Vector2(30f, 5f), 3f, 0f, UiPalette.ChestGold);
        p.Circle(new Vector2(80f, 108f), 26f, UiPalette.ChestGold);
        p.Circle(new Vector2(80f, 108f), 19f, UiPalette.StarPaleGold);
        p.Star(new Vector2(80f, 108f), 12f, 6f, 5, UiPalette.CoinRimAmber);
    }

    private static void PaintStop(IconPainter p, Color f, Color r, Color shine)
    {
        p.Circle(new Vector2(80f, 88f), 70f, Color.black with { a = 0.22f });
        p.Circle(new Vector2(80f, 82f), 70f, r);
        p.Circle(new Vector2(80f, 76f), 70f, Color.white);
        p.Circle(new Vector2(80f, 76f), 62f, (x, y) => Color.Lerp(Color.Lerp(f, shine, 0.35f), f, (y - 14f) / 70f));
        p.Ellipse(new Vector2(58f, 42f), new Vector2(24f, 11f), -0.5f, Color.white with { a = 0.5f });
    }

    private static void PaintRays(IconPainter p)
    {
        var c = new Vector2(p.size * 0.5f, p.size * 0.5f);
        p.Paint((x, y) =>
        {
            var d = new Vector2(x, y) - c;
            var r = d.Length() / (p.size * 0.5f);
            var a = MathF.Atan2(d.Y, d.X);
            var ray = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 12f)), 3f);
            var fade = Math.Clamp(1f - r, 0f, 1f);
            return new Color(1f, 1f, 1f, Math.Clamp(ray * fade * 1.2f + fade * fade * 0.25f, 0f, 1f));
        });
    }

    private static void PaintGlow(IconPainter p)
    {
        var c = new Vector2(p.size * 0.5f, p.size * 0.5f);
        p.Paint((x, y) =>
        {
            var r = (new Vector2(x, y) - c).Length() / (p.size * 0.5f);
            var a = Math.Clamp(1f - r, 0f, 1f);
            return new Color(1f, 1f, 1f, a * a);
        });
    }

    private static Vector2 Rotate(Vector2 p, Vector2 around, float angle)
    {
        var d = p - around;
        var (s, c) = MathF.SinCos(angle);
        return around + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }
}

/// <summary>Paints anti-aliased shapes over each other into an RGBA buffer (pixel units, y down).</summary>
internal sealed class IconPainter
{
    private readonly float[] _px;
    private readonly int _pixels;
    private readonly float _unit;

    /// <param name="size">The side of the square the shapes are given in.</param>
    /// <param name="pixels">The side of the picture painted.</param>
    public IconPainter(int size, int pixels)
    {
        this.size = size;
        _pixels = pixels;
        _unit = pixels / (float)size;
        _px = new float[pixels * pixels * 4];
    }

    /// <summary>The side of the drawing square, in shape units.</summary>
    public int size { get; }

    public UiSprite ToSprite(string name)
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            // Stored premultiplied while painting; the sprite wants straight alpha.
            var inv = a > 0f ? 1f / a : 0f;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return UiSprite.FromPixels(name, _pixels, _pixels, bytes);
    }

    public void Paint(Func<float, float, Color> color) => Fill(static (_, _) => -1f, color, false);

    public void Circle(Vector2 c, float r, Color color, bool erase = false) => Circle(c, r, (_, _) => color, erase);

    public void Circle(Vector2 c, float r, Func<float, float, Color> color, bool erase = false) =>
        Fill((x, y) => (new Vector2(x, y) - c).Length() - r, color, erase);

    public void Ring(Vector2 c, float r, float halfWidth, Color color) =>
        Fill((x, y) => MathF.Abs((new Vector2(x, y) - c).Length() - r) - halfWidth, (_, _) => color, false);

    public void Ellipse(Vector2 c, Vector2 radii, float angle, Color color) => Ellipse(c, radii, angle, (_, _) => color);

    public void Ellipse(Vector2 c, Vector2 radii, float angle, Func<float, float, Color> color)
    {
        var (s, co) = MathF.SinCos(-angle);
        Fill((x, y) =>
        {
            var d = new Vector2(x, y) - c;
            var q = new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co) / radii;
            return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
        }, color, false);
    }

    public void RoundBox(Vector2 c, Vector2 half, float radius, float angle, Color color) => RoundBox(c, half, radius, angle, (_, _) => color);

    public void RoundBox(Vector2 c, Vector2 half, float radius, float angle, Func<float, float, Color> color)
    {
        var (s, co) = MathF.SinCos(-angle);
        Fill((x, y) =>
        {
            var d = new Vector2(x, y) - c;
            var p = new Vector2(MathF.Abs(d.X * co - d.Y * s), MathF.Abs(d.X * s + d.Y * co));
            var q = p - half + new Vector2(radius, radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, color, false);
    }

    public void Capsule(Vector2 a, Vector2 b, float r, Color color)
    {
        var ab = b - a;
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Fill((x, y) =>
        {
            var pa = new Vector2(x, y) - a;
            var h = Math.Clamp(Vector2.Dot(pa, ab) / len2, 0f, 1f);
            return (pa - ab * h).Length() - r;
        }, (_, _) => color, false);
    }

    public void Star(Vector2 c, float outer, float inner, int points, Color color)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var ang = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        Polygon(v, color);
    }

    /// <summary>Any simple polygon, by its signed distance.</summary>
    public void Polygon(Vector2[] v, Color color)
    {
        Fill((x, y) =>
        {
            var p = new Vector2(x, y);
            var d = Vector2.DistanceSquared(p, v[0]);
            var sign = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }
            return sign * MathF.Sqrt(d);
        }, (_, _) => color, false);
    }

    /// <summary>Covers each pixel by how far inside the shape it lies, in pixels (half a pixel of soft edge).</summary>
    private void Fill(Func<float, float, float> distance, Func<float, float, Color> color, bool erase)
    {
        for (var y = 0; y < _pixels; y++)
        {
            for (var x = 0; x < _pixels; x++)
            {
                var px = (x + 0.5f) / _unit;
                var py = (y + 0.5f) / _unit;
                var cover = Math.Clamp(0.5f - distance(px, py) * _unit, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                var i = (y * _pixels + x) * 4;
                if (erase)
                {
                    var keep = 1f - cover;
                    _px[i] *= keep;
                    _px[i + 1] *= keep;
                    _px[i + 2] *= keep;
                    _px[i + 3] *= keep;
                    continue;
                }
                var c = color(px, py);
                var a = Math.Clamp(c.a, 0f, 1f) * cover;
                var rest = 1f - a;
                _px[i] = Math.Clamp(c.r, 0f, 1f) * a + _px[i] * rest;
                _px[i + 1] = Math.Clamp(c.g, 0f, 1f) * a + _px[i + 1] * rest;
                _px[i + 2] = Math.Clamp(c.b, 0f, 1f) * a + _px[i + 2] * rest;
                _px[i + 3] = a + _px[i + 3] * rest;
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
