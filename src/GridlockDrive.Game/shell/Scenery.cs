namespace GridlockDrive.Game.Shell;

/// <summary>The sunny backdrop of the loading layer and the menu: sky, sun, drifting clouds, hills and a road.</summary>
public static class Scenery
{
    public static readonly Color SkyTop = UiPalette.SkyTopBlue;
    public static readonly Color SkyBottom = UiPalette.SkyBottomBlue;
    public static readonly Color HillBack = UiPalette.HillBackGreen;
    public static readonly Color HillFront = UiPalette.HillFrontGreen;
    public static readonly Color Grass = UiPalette.GrassGreen;

    /// <summary>Fills <paramref name="parent"/> with the backdrop; <paramref name="traffic"/> adds cars driving along the road.</summary>
    public static RectTransform Build(RectTransform parent, bool traffic)
    {
        var root = RectTransform.Create("Scenery", parent);
        root.StretchToParent();

        var sky = GameUi.Img(root, Color.white, blocksPointer: false);
        sky.sprite = GameUi.Gradient("scenery-sky", SkyTop, SkyBottom);

        var sun = Place(root, "Sun", new Vector2(1f, 1f), new Vector2(-150f, -330f), new Vector2(300f, 300f));
        GameUi.Img(sun, Color.white, blocksPointer: false).sprite = GameUi.Disc("scenery-sun-glow", UiPalette.SunGlowCream, 128);
        var disc = Place(sun, "Disc", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170f, 170f));
        GameUi.Img(disc, Color.white, blocksPointer: false).sprite = GameUi.Disc("scenery-sun", UiPalette.SunYellow, 128);

        Cloud(root, 0, new Vector2(-260f, -260f), 1.0f, 14f);
        Cloud(root, 1, new Vector2(300f, -560f), 0.75f, 9f);
        Cloud(root, 2, new Vector2(-380f, -820f), 0.6f, 11f);
        Cloud(root, 3, new Vector2(200f, -1080f), 0.85f, 7f);

        Skyline(root);
        var back = Band(root, "HillsBack", 0f, 760f);
        var backImg = GameUi.Img(back, HillBack, blocksPointer: false);
        backImg.sprite = GameArt.Hill("scenery-hill-back", 0.1f, 1.6f, 0.16f);
        var front = Band(root, "HillsFront", 0f, 560f);
        var frontImg = GameUi.Img(front, HillFront, blocksPointer: false);
        frontImg.sprite = GameArt.Hill("scenery-hill-front", 0.55f, 2.2f, 0.12f);
        Tree(root, new Vector2(-420f, 330f), 1f);
        Tree(root, new Vector2(-330f, 300f), 0.75f);
        Tree(root, new Vector2(400f, 320f), 0.9f);
        var grass = Band(root, "Grass", 0f, 240f);
        GameUi.Img(grass, Grass, blocksPointer: false);

        var road = Band(root, "Road", 40f, 150f);
        var asphalt = GameUi.Img(road, GameArt.Asphalt, blocksPointer: false);
        asphalt.outlineColor = GameArt.Kerb;
        asphalt.outlineWidth = 8f;
        // Enough dashes for a window much wider than tall.
        for (var i = 0; i < 24; i++)
        {
            var dash = RectTransform.Create("Dash" + i, road);
            dash.PlaceAt(new Vector2(0f, 0.5f), new Vector2(30f + i * 130f, 0f), new Vector2(66f, 10f));
            dash.pivot = new Vector2(0f, 0.5f);
            GameUi.Img(dash, Color.white with { a = 0.8f }, 5f, blocksPointer: false);
        }
        if (traffic)
        {
            // Cars sharing a lane share a speed, so one never drives into the other.
            Car(road, "CarRed", GameArt.CarRed, 36f, 130f, 0f);
            Car(road, "CarBlue", GameArt.CarBlue, -36f, -120f, 600f);
            Car(road, "CarYellow", GameArt.CarYellow, 36f, 130f, 1000f);
        }
        return root;
    }

    /// <summary>A pale town far off, half hidden by the hills.</summary>
    private static void Skyline(RectTransform root)
    {
        var town = Band(root, "Skyline", 380f, 520f);
        (float x, float w, float h)[] blocks =
        {
            (-470f, 110f, 260f), (-360f, 90f, 360f), (-260f, 120f, 300f), (-140f, 80f, 420f), (-50f, 110f, 330f),
            (60f, 90f, 470f), (160f, 120f, 280f), (280f, 100f, 380f), (380f, 90f, 300f), (470f, 110f, 350f),
        };
        var i = 0;
        foreach (var (x, w, h) in blocks)
        {
            var b = RectTransform.Create("Block" + i++, town);
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 0f);
            b.pivot = new Vector2(0.5f, 0f);
            b.sizeDelta = new Vector2(w, h);
            b.anchoredPosition = new Vector2(x, 0f);
            GameUi.Img(b, UiPalette.BuildingBlue, 14f, blocksPointer: false);
            for (var row = 0; row < (int)(h / 70f) - 1; row++)
            {
                for (var col = 0; col < (int)(w / 40f); col++)
                {
                    var win = RectTransform.Create("Window", b);
                    win.anchorMin = win.anchorMax = new Vector2(0f, 1f);
                    win.pivot = new Vector2(0f, 1f);
                    win.sizeDelta = new Vector2(16f, 22f);
                    win.anchoredPosition = new Vector2(16f + col * 36f, -30f - row * 60f);
                    GameUi.Img(win, UiPalette.WindowPaleBlue, 4f, blocksPointer: false);
                }
            }
        }
    }

    /// <summary>A round little tree standing on the front hills.</summary>
    private static void Tree(RectTransform root, Vector2 bottom, float scale)
    {
        var tree = RectTransform.Create("Tree", root);
        tree.anchorMin = tree.anchorMax = new Vector2(0.5f, 0f);
        tree.pivot = new Vector2(0.5f, 0f);
        tree.sizeDelta = new Vector2(140f * scale, 200f * scale);
        tree.anchoredPosition = bottom;
        var trunk = RectTransform.Create("Trunk", tree);
        trunk.anchorMin = trunk.anchorMax = new Vector2(0.5f, 0f);
        trunk.pivot = new Vector2(0.5f, 0f);
        trunk.sizeDelta = new Vector2(26f * scale, 80f * scale);
        GameUi.Img(trunk, UiPalette.TreeTrunkBrown, 8f * scale, blocksPointer: false);
        var crown = RectTransform.Create("Crown", tree);
        crown.anchorMin = crown.anchorMax = new Vector2(0.5f, 1f);
        crown.pivot = new Vector2(0.5f, 1f);
        crown.sizeDelta = new Vector2(140f * scale, 140f * scale);
        var c = GameUi.Img(crown, UiPalette.TreeCrownGreen, 70f * scale, blocksPointer: false);
        c.shadowColor = UiPalette.TreeShadowGreen;
        c.shadowOffset = new Vector2(0f, -10f * scale);
        var shine = RectTransform.Create("Shine", crown);
        shine.anchorMin = shine.anchorMax = new Vector2(0.3f, 0.7f);
        shine.pivot = new Vector2(0.5f, 0.5f);
        shine.sizeDelta = new Vector2(44f * scale, 44f * scale);
        GameUi.Img(shine, Color.white with { a = 0.22f }, 22f * scale, blocksPointer: false);
    }

    private static void Cloud(RectTransform root, int index, Vector2 position, float scale, float speed)
    {
        var cloud = Place(root, "Cloud" + index, new Vector2(0.5f, 1f), position, new Vector2(360f * scale, 180f * scale));
        var img = GameUi.Img(cloud, Color.white with { a = 0.92f }, blocksPointer: false);
        img.sprite = GameArt.Cloud();
        var drift = cloud.gameObject.AddComponent<Drifter>();
        drift.speed = speed;
        drift.span = 1500f;
    }

    private static void Car(RectTransform road, string name, Color paint, float laneY, float speed, float start)
    {
        var car = GameArt.TopCar(road, name, new Vector2(start, laneY), paint, 118f);
        car.anchorMin = car.anchorMax = new Vector2(0.5f, 0.5f);
        if (speed < 0f)
        {
            car.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        }
        var drift = car.gameObject.AddComponent<Drifter>();
        drift.speed = speed;
        drift.span = 1400f;
    }

    private static RectTransform Place(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        rt.pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    /// <summary>A strip across the whole width, <paramref name="bottom"/> above the bottom edge.</summary>
    private static RectTransform Band(RectTransform parent, string name, float bottom, float height)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(0f, height);
        rt.anchoredPosition = new Vector2(0f, bottom);
        return rt;
    }
}

/// <summary>Moves a rect sideways at a steady speed, coming back in from the other side.</summary>
public sealed class Drifter : Component
{
    /// <summary>Units a second; negative drifts left.</summary>
    public float speed;

    /// <summary>How far either side of the centre it goes before wrapping.</summary>
    public float span = 1200f;

    protected override void Update()
    {
        var rt = RectTransform.Of(gameObject);
        // A wide window shows more road: wrap only once off its edge.
        var span = MathF.Max(this.span, rt.parentRect is { } parent ? parent.rect.width * 0.5f + rt.rect.width : 0f);
        var p = rt.anchoredPosition;
        var x = p.X + speed * Time.deltaTime;
        if (x > span)
        {
            x -= 2f * span;
        }
        else if (x < -span)
        {
            x += 2f * span;
        }
        rt.anchoredPosition = new Vector2(x, p.Y);
    }
}
