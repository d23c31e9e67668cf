namespace GridlockDrive.Game.Shell;

/// <summary>
/// The pictures of the start-up and the menu, painted in code once per run: the title card, little
/// cars, clouds, hills, coins and icons. White or grey sprites are meant to be tinted.
/// </summary>
public static class GameArt
{
    public static readonly Color Asphalt = UiPalette.AsphaltGrey;
    public static readonly Color Kerb = UiPalette.KerbWhite;
    public static readonly Color TitleWhite = Color.white;
    public static readonly Color TitleYellow = UiPalette.TitleYellow;
    public static readonly Color TitleInk = UiPalette.TitleInkNavy;
    public static readonly Color TitleOrangeInk = UiPalette.TitleOrangeInk;
    public static readonly Color CarRed = UiPalette.CarRed;
    public static readonly Color CarBlue = UiPalette.HudBlue;
    public static readonly Color CarYellow = UiPalette.StarGold;
    public static readonly Color CarGreen = UiPalette.CarGreen;
    public static readonly Color Glass = UiPalette.NightNavy;

    private static UiSprite? _star;
    private static UiSprite? _coin;
    private static UiSprite? _cloud;
    private static UiSprite? _sideCar;
    private static UiSprite? _wifi;
    private static readonly Dictionary<string, UiSprite> Hills = new(StringComparer.Ordinal);

    // ---- the title card ----

    /// <summary>
    /// "Gridlock Drive!" over a strip of road with three cars on it, in a 900 x 560 box centred on
    /// <paramref name="position"/> and scaled by <paramref name="scale"/>. The returned rect is the card's root.
    /// </summary>
    public static RectTransform TitleCard(RectTransform parent, string name, Vector2 anchor, Vector2 position, float scale)
    {
        var card = RectTransform.Create(name, parent);
        card.PlaceAt(anchor, position, new Vector2(900f, 560f));
        card.pivot = new Vector2(0.5f, 0.5f);
        card.transform.localScale = new Vector3(scale, scale, 1f);

        var road = Box(card, "Road", new Vector2(0f, -175f), new Vector2(880f, 190f));
        var asphalt = GameUi.Img(road, Asphalt, 60f, blocksPointer: false);
        asphalt.outlineColor = Kerb;
        asphalt.outlineWidth = 10f;
        asphalt.shadowColor = Color.black with { a = 0.28f };
        asphalt.shadowOffset = new Vector2(0f, -14f);
        for (var i = 0; i < 7; i++)
        {
            var dash = Box(road, "Dash" + i, new Vector2(-360f + i * 120f, 0f), new Vector2(62f, 12f));
            GameUi.Img(dash, Color.white with { a = 0.85f }, 6f, blocksPointer: false);
        }
        TopCar(road, "RedCar", new Vector2(-250f, 38f), CarRed, 150f);
        TopCar(road, "BlueCar", new Vector2(40f, -40f), CarBlue, 150f);
        TopCar(road, "YellowCar", new Vector2(280f, 38f), CarYellow, 150f);

        var drive = Box(card, "Drive", new Vector2(0f, 20f), new Vector2(900f, 210f));
        var driveText = GameUi.Label(drive, "Drive!", 196f, TitleYellow);
        driveText.outlineColor = TitleOrangeInk;
        driveText.outlineWidth = 12f;
        driveText.shadowColor = UiPalette.TitleShadowBrown;
        driveText.shadowOffset = new Vector2(0f, -12f);
        driveText.horizontalOverflow = HorizontalWrapMode.Overflow;

        var grid = Box(card, "Gridlock", new Vector2(0f, 190f), new Vector2(900f, 170f));
        var gridText = GameUi.Label(grid, "Gridlock", 150f, TitleWhite);
        gridText.outlineColor = TitleInk;
        gridText.outlineWidth = 11f;
        gridText.shadowColor = UiPalette.TitleShadowNavy with { a = 0.5f };
        gridText.shadowOffset = new Vector2(0f, -10f);
        gridText.horizontalOverflow = HorizontalWrapMode.Overflow;
        return card;
    }

    /// <summary>A car seen from above, nose to the right, made of rounded images.</summary>
    public static RectTransform TopCar(RectTransform parent, string name, Vector2 position, Color paint, float length)
    {
        var width = length * 0.55f;
        var car = Box(parent, name, position, new Vector2(length, width));
        foreach (var (x, y) in new[] { (-0.3f, 1f), (0.3f, 1f), (-0.3f, -1f), (0.3f, -1f) })
        {
            var wheel = Box(car, "Wheel", new Vector2(x * length, y * width * 0.47f), new Vector2(length * 0.22f, width * 0.2f));
            GameUi.Img(wheel, UiPalette.WheelBlack, width * 0.08f, blocksPointer: false);
        }
        var body = GameUi.Img(car, paint, width * 0.36f, blocksPointer: false);
        body.shadowColor = Color.black with { a = 0.3f };
        body.shadowOffset = new Vector2(0f, -width * 0.1f);
        body.outlineColor = Color.Lerp(paint, Color.black, 0.3f);
        body.outlineWidth = width * 0.05f;
        var roof = Box(car, "Roof", new Vector2(-length * 0.06f, 0f), new Vector2(length * 0.46f, width * 0.72f));
        GameUi.Img(roof, Color.Lerp(paint, Color.white, 0.18f), width * 0.2f, blocksPointer: false);
        var front = Box(car, "Windscreen", new Vector2(length * 0.2f, 0f), new Vector2(length * 0.13f, width * 0.66f));
        GameUi.Img(front, Glass, width * 0.1f, blocksPointer: false);
        var back = Box(car, "RearWindow", new Vector2(-length * 0.31f, 0f), new Vector2(length * 0.08f, width * 0.6f));
        GameUi.Img(back, Glass, width * 0.08f, blocksPointer: false);
        foreach (var y in new[] { 1f, -1f })
        {
            var lamp = Box(car, "Lamp", new Vector2(length * 0.46f, y * width * 0.3f), new Vector2(length * 0.06f, width * 0.16f));
            GameUi.Img(lamp, UiPalette.GlowCream, width * 0.05f, blocksPointer: false);
        }
        // The white roof arrow the cars carry in levels.
        var arrow = Box(car, "Arrow", new Vector2(-length * 0.04f, 0f), new Vector2(width * 0.42f, width * 0.42f));
        var a = GameUi.Img(arrow, Color.white with { a = 0.95f }, blocksPointer: false);
        a.sprite = Arrow();
        return car;
    }

    private static RectTransform Box(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    // ---- sprites ----

    private static UiSprite? _arrow;

    /// <summary>A chunky arrow pointing right, white.</summary>
    public static UiSprite Arrow() => _arrow ??= UiSprite.Generate("art-arrow", 64, 64, (x, y) =>
    {
        var u = (x + 0.5f) / 32f - 1f;
        var v = 1f - (y + 0.5f) / 32f;
        var shaft = Math.Min(0.28f - Math.Abs(v), Math.Min(u + 0.8f, 0.1f - u));
        var head = Math.Min(0.95f - u - Math.Abs(v) * 1.15f, u + 0.05f);
        return new Color(1f, 1f, 1f, Coverage(Math.Max(shaft, head), 32f));
    });

    /// <summary>A five-pointed star, white, its points rounded a little.</summary>
    public static UiSprite Star() => _star ??= UiSprite.Generate("art-star", 128, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 64f - 1f;
        var v = 1f - (y + 0.5f) / 64f + 0.06f;
        return new Color(1f, 1f, 1f, Coverage(-StarDistance(u, v, 0.92f, 0.42f) - 0.02f, 64f));
    });

    /// <summary>A gold coin with a rim and a raised star.</summary>
    public static UiSprite Coin() => _coin ??= UiSprite.Generate("art-coin", 128, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 64f - 1f;
        var v = 1f - (y + 0.5f) / 64f;
        var d = MathF.Sqrt(u * u + v * v);
        var edge = Coverage(0.97f - d, 64f);
        Color c;
        if (d > 0.8f)
        {
            c = Color.Lerp(UiPalette.CoinEdgeAmber, UiPalette.CoinEdgeGold, (v + 1f) * 0.5f);
        }
        else
        {
            var light = Math.Clamp(0.55f + v * 0.35f - u * 0.15f, 0f, 1f);
            c = Color.Lerp(UiPalette.CoinFaceAmber, UiPalette.StarPaleGold, light);
            var rim = Coverage(d - 0.72f, 64f);
            c = Color.Lerp(c, UiPalette.CoinRimAmber, rim);
            var star = Coverage(-StarDistance(u, v + 0.04f, 0.5f, 0.22f), 64f);
            c = Color.Lerp(c, UiPalette.FlameCoreCream, star * 0.7f);
        }
        return c with { a = edge };
    });

    /// <summary>A puffy white cloud, flat at the bottom.</summary>
    public static UiSprite Cloud() => _cloud ??= UiSprite.Generate("art-cloud", 256, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 128f - 1f;
        var v = 1f - (y + 0.5f) / 64f;
        var d = Math.Max(Math.Max(Puff(u, v, -0.5f, -0.35f, 0.42f), Puff(u, v, 0.05f, -0.1f, 0.62f)), Math.Max(Puff(u, v, 0.55f, -0.38f, 0.4f), Puff(u, v, -0.2f, -0.5f, 0.35f)));
        d = Math.Min(d, v + 0.72f);
        var shade = Math.Clamp(0.93f + v * 0.07f, 0f, 1f);
        return new Color(shade, shade, Math.Min(1f, shade + 0.03f), Coverage(d, 64f));
    });

    /// <summary>A rolling hill line across the width, solid below it; white, for tinting. Set its bottom below the ground.</summary>
    public static UiSprite Hill(string name, float phase, float waves, float amplitude) =>
        Hills.TryGetValue(name, out var s) ? s : Hills[name] = UiSprite.Generate(name, 512, 128, (x, y) =>
        {
            var u = (x + 0.5f) / 512f;
            var top = 0.5f + amplitude * MathF.Sin((u * waves + phase) * MathF.Tau) + amplitude * 0.35f * MathF.Sin((u * waves * 2.3f + phase * 1.7f) * MathF.Tau);
            var v = 1f - (y + 0.5f) / 128f;
            // The bottom row stays clear: a stretched sprite's top edge samples it, and the ground covers it.
            return new Color(1f, 1f, 1f, y == 127 ? 0f : Coverage(top - v, 128f));
        });

    /// <summary>A cartoon car from the side, in greys so a tint paints its body.</summary>
    public static UiSprite SideCar() => _sideCar ??= UiSprite.Generate("art-side-car", 256, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 128f - 1f; // -1 rear .. 1 front
        var v = 1f - (y + 0.5f) / 64f;  // -1 ground .. 1 top
        var body = RoundRect(u, v + 0.22f, 0.94f, 0.3f, 0.22f);
        var cabin = RoundRect(u + 0.12f, v - 0.28f, 0.52f, 0.34f, 0.3f);
        var shape = Math.Max(body, cabin);
        var glassFront = RoundRect(u - 0.14f, v - 0.28f, 0.2f, 0.22f, 0.1f);
        var glassBack = RoundRect(u + 0.38f, v - 0.28f, 0.18f, 0.22f, 0.1f);
        var glass = Math.Max(glassFront, glassBack);
        var wheels = Math.Max(Puff(u, v, -0.55f, -0.55f, 0.27f), Puff(u, v, 0.55f, -0.55f, 0.27f));
        var hubs = Math.Max(Puff(u, v, -0.55f, -0.55f, 0.11f), Puff(u, v, 0.55f, -0.55f, 0.11f));
        var lamp = RoundRect(u - 0.9f, v + 0.12f, 0.05f, 0.07f, 0.03f);
        var stripe = Math.Min(body, 0.035f - Math.Abs(v + 0.25f));

        var c = Color.white with { a = 0f };
        c = Over(c, UiPalette.CarBodyWhite, Coverage(shape, 128f));
        c = Over(c, UiPalette.CarStripeGrey, Coverage(stripe, 128f));
        c = Over(c, UiPalette.CarGlassSlate, Coverage(glass, 128f));
        c = Over(c, UiPalette.CarLampCream, Coverage(lamp, 128f));
        c = Over(c, UiPalette.CarTyreBlack, Coverage(wheels, 128f));
        c = Over(c, UiPalette.CarHubGrey, Coverage(hubs, 128f));
        return c;
    });

    /// <summary>A wifi sign (dot and three arcs), white.</summary>
    public static UiSprite Wifi() => _wifi ??= UiSprite.Generate("art-wifi", 128, 128, (x, y) =>
    {
        var u = (x + 0.5f) / 64f - 1f;
        var v = 1f - (y + 0.5f) / 64f + 0.62f;
        var r = MathF.Sqrt(u * u + v * v);
        var inWedge = MathF.Abs(MathF.Atan2(u, v)) < 0.78f;
        var d = Puff(u, v, 0f, 0f, 0.14f);
        if (inWedge)
        {
            foreach (var ring in new[] { 0.48f, 0.86f, 1.24f })
            {
                d = Math.Max(d, 0.1f - MathF.Abs(r - ring));
            }
        }
        return new Color(1f, 1f, 1f, Coverage(d, 64f));
    });

    // ---- shape helpers: signed distances, positive inside ----

    private static float Coverage(float insideDistance, float pixelsPerUnit) => Math.Clamp(insideDistance * pixelsPerUnit + 0.5f, 0f, 1f);

    private static float Puff(float u, float v, float cx, float cy, float r)
    {
        var dx = u - cx;
        var dy = v - cy;
        return r - MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float RoundRect(float u, float v, float halfW, float halfH, float radius)
    {
        var qx = MathF.Abs(u) - (halfW - radius);
        var qy = MathF.Abs(v) - (halfH - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return radius - (outside + MathF.Min(MathF.Max(qx, qy), 0f));
    }

    /// <summary>Distance to a five-pointed star's outline (negative inside), points up.</summary>
    private static float StarDistance(float u, float v, float outer, float inner)
    {
        // Fold into one of the ten half-sectors, then measure against its edge.
        var angle = MathF.Atan2(u, v);
        var sector = MathF.Tau / 5f;
        var a = ((angle % sector) + sector) % sector;
        if (a > sector / 2f)
        {
            a = sector - a;
        }
        var r = MathF.Sqrt(u * u + v * v);
        var p = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        var tip = new Vector2(0f, outer);
        var valley = new Vector2(MathF.Sin(sector / 2f) * inner, MathF.Cos(sector / 2f) * inner);
        var edge = valley - tip;
        var t = Math.Clamp(Vector2.Dot(p - tip, edge) / edge.LengthSquared(), 0f, 1f);
        var dist = Vector2.Distance(p, tip + edge * t);
        var cross = edge.X * (p.Y - tip.Y) - edge.Y * (p.X - tip.X);
        return cross > 0f ? dist : -dist;
    }

    private static Color Over(Color under, Color over, float amount)
    {
        if (amount <= 0f)
        {
            return under;
        }
        var a = amount + under.a * (1f - amount);
        if (a <= 0f)
        {
            return under;
        }
        var k = amount / a;
        return new Color(under.r + (over.r - under.r) * k, under.g + (over.g - under.g) * k, under.b + (over.b - under.b) * k, a);
    }
}
