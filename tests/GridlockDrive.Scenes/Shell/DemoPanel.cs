/*
 * Lays out a whole demo screen in code and returns a handle that can scroll its leaderboard. Build
 * works from the back forward: sky, dimming, the two corner badges, then the panel with its
 * ribbon, message, list, slider and buttons. The Img and Label helpers put the graphics on the
 * rectangles. LeagueRows feeds the scroll list and also tells Build which row is the player's,
 * which StartJump later scrolls to, so StartJump needs an instance that came from Build.
 */
namespace GridlockDrive.Scenes.Shell;

/// <summary>The demo pop-up: every widget of the toolkit in one panel, styled the way the game's panels are meant to look.</summary>
internal sealed class DemoPanel
{
    private static readonly Color Cream = Color.Hex("#FFF8EC");
    private static readonly Color Brown = Color.Hex("#5A3B1C");
    private static readonly Color Gold = Color.Hex("#E8B04B");

    private ScrollList _list = null!;
    /// <summary>
    /// An index into the list's rows, header and separators included, not the league rank.
    /// </summary>
    private int _playerRow;

    public static DemoPanel Build()
    {
        var demo = new DemoPanel();
        var canvasGo = new GameObject("Canvas");
        // Expand keeps the whole 1080 x 1920 design on screen whatever the window's shape.
        canvasGo.AddComponent<Canvas>().screenMatchMode = ScreenMatchMode.Expand;
        var root = canvasGo.transform;

        var sky = Img(RectTransform.Create("Sky", root), Color.white);
        sky.rectTransform.StretchToParent();
        sky.sprite = UiSprite.Generate("sky", 1, 256, (_, y) => Color.Lerp(Color.Hex("#63C7FA"), Color.Hex("#2468C8"), y / 255f));
        sky.raycastTarget = false;

        var dim = Img(RectTransform.Create("Dim", root), new Color(0f, 0.05f, 0.15f, 0.35f));
        dim.rectTransform.StretchToParent();

        CoinPill(root);
        TimerBadge(root);

        var panelRt = RectTransform.Create("Panel", root);
        // At 960 wide the panel leaves 60 on each side of the 1080 design.
        panelRt.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(960f, 1460f));
        var panel = Img(panelRt, Cream, 64f);
        panel.outlineColor = Gold;
        panel.outlineWidth = 12f;
        panel.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        panel.shadowOffset = new Vector2(0f, -22f);

        var ribbonRt = RectTransform.Create("Ribbon", panelRt);
        ribbonRt.PlaceAt(new Vector2(0.5f, 1f), new Vector2(0f, 60f), new Vector2(840f, 160f));
        // Set after PlaceAt so that the ribbon is centred on a point 60 above the panel's top
        // edge: at 160 high it reaches from 20 below that edge to 140 above it.
        ribbonRt.pivot = new Vector2(0.5f, 0.5f);
        var ribbon = Img(ribbonRt, Color.Hex("#FF7A1A"), 48f);
        ribbon.shadowColor = Color.Hex("#C2500A");
        ribbon.shadowOffset = new Vector2(0f, -14f);
        var title = Label(ribbonRt, "LEVEL COMPLETE!", 76f, Color.white);
        title.bestFit = true;
        // Best fit may shrink the title to its box, and this cap keeps it from growing past the
        // size it was created with.
        title.maxSize = 76f;
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.rectTransform.StretchToParent(left: 40f, right: 40f);
        title.outlineColor = Color.Hex("#8A3A00");
        title.outlineWidth = 6f;
        title.shadowColor = new Color(0.45f, 0.15f, 0f, 0.6f);
        title.shadowOffset = new Vector2(0f, -6f);

        var msgRt = RectTransform.Create("Message", panelRt);
        msgRt.anchorMin = new Vector2(0f, 1f);
        msgRt.anchorMax = new Vector2(1f, 1f);
        msgRt.pivot = new Vector2(0.5f, 1f);
        // The anchors span the panel's width, so x is a difference and not a size: 960 - 120 = 840
        // wide. The anchors meet vertically, so 200 is the real height, and the box covers 150 to
        // 350 below the panel's top.
        msgRt.sizeDelta = new Vector2(-120f, 200f);
        msgRt.anchoredPosition = new Vector2(0f, -150f);
        Label(msgRt, "Great job! You earned <color=#F29100><size=76>+250</size></color> coins\nand <b>3 stars</b> on <color=#2E86DE>Level 12</color>", 50f, Brown);

        var listRt = RectTransform.Create("Leaderboard", panelRt);
        listRt.anchorMin = new Vector2(0f, 1f);
        listRt.anchorMax = new Vector2(1f, 1f);
        listRt.pivot = new Vector2(0.5f, 1f);
        // Sized the same way: 860 wide, from 370 to 1010 below the panel's top. That starts 20
        // under the message and ends 70 above the music row, so a change to any of these heights
        // has to be carried through to its neighbours.
        listRt.sizeDelta = new Vector2(-100f, 640f);
        listRt.anchoredPosition = new Vector2(0f, -370f);
        var listBg = Img(listRt, Color.Hex("#F0E2CB"), 36f);
        listBg.outlineColor = Color.Hex("#E2CDA8");
        listBg.outlineWidth = 4f;
        demo._list = listRt.gameObject.AddComponent<ScrollList>();
        demo._list.spacing = 10f;
        demo._list.paddingTop = 16f;
        demo._list.paddingBottom = 16f;
        var source = new LeagueRows();
        demo._playerRow = source.playerRow;
        demo._list.dataSource = source;

        SliderRow(panelRt);

        // The buttons are 420 wide and centred 235 to either side of the middle, which leaves 50
        // between them and 35 to the panel's edges.
        var play = BigButton(panelRt, "CONTINUE", Color.Hex("#4CC25A"), Color.Hex("#2C8A3A"), new Vector2(235f, 120f));
        play.onClick.AddListener(() => Log.Info("continue clicked"));
        var retry = BigButton(panelRt, "RETRY", Color.Hex("#3FA3F5"), Color.Hex("#1F6AB8"), new Vector2(-235f, 120f));
        retry.onClick.AddListener(() => Log.Info("retry clicked"));
        return demo;
    }

    /// <summary>Eases the leaderboard to the player's row, centred, as the league screen does.</summary>
    public void StartJump() => _list.JumpTo(_playerRow, 1.2f, UiEase.InOutSine, 0.5f);

    private static void CoinPill(Transform root)
    {
        var pill = RectTransform.Create("Coins", root);
        pill.PlaceAt(new Vector2(0f, 1f), new Vector2(50f, -50f), new Vector2(330f, 100f));
        Img(pill, new Color(0f, 0.1f, 0.25f, 0.45f), 50f);
        var coin = RectTransform.Create("CoinIcon", pill);
        // The coin is 120 high on a pill of 100, so it stands out by 10 above and below, and by 10
        // on the left. It ends at 110, just before the amount's inset of 120.
        coin.PlaceAt(new Vector2(0f, 0.5f), new Vector2(-10f, 0f), new Vector2(120f, 120f));
        coin.pivot = new Vector2(0f, 0.5f);
        var icon = Img(coin, Color.white);
        icon.sprite = CoinSprite();
        var amount = RectTransform.Create("Amount", pill);
        amount.StretchToParent(left: 120f, right: 20f);
        var t = Label(amount, "1,250", 54f, Color.white);
        t.alignment = TextAnchor.MiddleLeft;
        t.outlineColor = new Color(0f, 0f, 0f, 0.5f);
        t.outlineWidth = 4f;
    }

    /// <summary>A round badge with a radial countdown: a solid pie under a ring sprite, both filled to 70%.</summary>
    private static void TimerBadge(Transform root)
    {
        var badge = RectTransform.Create("Timer", root);
        badge.PlaceAt(new Vector2(1f, 1f), new Vector2(-50f, -40f), new Vector2(130f, 130f));
        // A radius of half the 130 size turns the square into a disc; the pill above gets its
        // round ends in the same way.
        var disc = Img(badge, new Color(0f, 0.1f, 0.25f, 0.45f), 65f);
        disc.raycastTarget = false;
        var pie = RectTransform.Create("Pie", badge);
        pie.StretchToParent(18f, 18f, 18f, 18f);
        var p = Img(pie, new Color(1f, 1f, 1f, 0.25f));
        p.fillMethod = ImageFill.Radial360;
        p.fillAmount = 0.7f;
        var ring = RectTransform.Create("Ring", badge);
        ring.StretchToParent(4f, 4f, 4f, 4f);
        var r = Img(ring, Color.white);
        r.sprite = UiSprite.Generate("ring", 96, 96, (x, y) =>
        {
            // Maps pixel centres to -1..1 over the 96 pixels, so d is 0 in the middle and 1 where
            // the circle touches the sprite's sides.
            var dx = (x + 0.5f) / 48f - 1f;
            var dy = (y + 0.5f) / 48f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // The band is centred on radius 0.86 and reaches 0.12 to either side, from 0.74 to
            // 0.98. One pixel is 1/48 in these units, so multiplying by 48 fades each edge over
            // one pixel: d = 0.97 gives 0.01 * 48 = 0.48, and d = 0.86 is clamped to 1.
            var a = Math.Clamp((0.12f - MathF.Abs(d - 0.86f)) * 48f, 0f, 1f);
            return Color.Hex("#7CF06A") with { a = a };
        });
        r.fillMethod = ImageFill.Radial360;
        r.fillAmount = 0.7f;
        var t = Label(RectTransform.Create("Count", badge), "3", 56f, Color.white);
        // The Count rectangle has no graphic of its own, so the text sits directly on it and this
        // stretches Count over the badge.
        t.rectTransform.StretchToParent();
        t.outlineColor = new Color(0f, 0f, 0f, 0.5f);
        t.outlineWidth = 4f;
    }

    private static void SliderRow(RectTransform panel)
    {
        var row = RectTransform.Create("MusicRow", panel);
        row.anchorMin = new Vector2(0f, 0f);
        row.anchorMax = new Vector2(1f, 0f);
        row.pivot = new Vector2(0.5f, 0f);
        // The row is 840 wide and covers 270 to 380 above the panel's bottom; the buttons below it
        // end at 195.
        row.sizeDelta = new Vector2(-120f, 110f);
        row.anchoredPosition = new Vector2(0f, 270f);

        var label = RectTransform.Create("Label", row);
        label.anchorMin = Vector2.Zero;
        label.anchorMax = new Vector2(0f, 1f);
        label.pivot = new Vector2(0f, 0.5f);
        label.sizeDelta = new Vector2(220f, 0f);
        var l = Label(label, "\u266A Music", 46f, Brown);
        l.alignment = TextAnchor.MiddleLeft;

        var sliderRt = RectTransform.Create("Slider", row);
        sliderRt.anchorMin = Vector2.Zero;
        sliderRt.anchorMax = Vector2.One;
        // The track starts at 250, clear of the 220 wide label, and the insets of 30 leave 50 of
        // the row's 110 height, so a radius of 25 rounds its ends fully.
        sliderRt.offsetMin = new Vector2(250f, 30f);
        sliderRt.offsetMax = new Vector2(-30f, -30f);
        Img(sliderRt, Color.Hex("#DCC8A6"), 25f);
        var fill = RectTransform.Create("Fill", sliderRt);
        fill.StretchToParent();
        Img(fill, Color.Hex("#4CC25A"), 25f);
        var handle = RectTransform.Create("Handle", sliderRt);
        // 34 is added to the track's height of 50 when the handle's anchors span the track: 84 by
        // 84, a circle at the radius of 42 below.
        handle.sizeDelta = new Vector2(84f, 34f);
        var knob = Img(handle, Color.white, 42f);
        knob.outlineColor = Color.Hex("#2C8A3A");
        knob.outlineWidth = 7f;
        knob.shadowColor = new Color(0f, 0f, 0f, 0.25f);
        knob.shadowOffset = new Vector2(0f, -6f);
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = knob;
        slider.feedback = PressFeedback.Tint;
        // Set last, once the slider has the fill and the handle that show the value.
        slider.value = 0.65f;
    }

    /// <summary>
    /// The caption serves as both object name and text. The lip colour is used twice, for the
    /// shadow 14 below the face, which reads as the button's edge, and for the caption's outline.
    /// The returned Button sits on the same object as the face image.
    /// </summary>
    private static Button BigButton(RectTransform panel, string caption, Color face, Color lip, Vector2 position)
    {
        var rt = RectTransform.Create(caption, panel);
        rt.PlaceAt(new Vector2(0.5f, 0f), position, new Vector2(420f, 150f));
        rt.pivot = new Vector2(0.5f, 0.5f);
        var img = Img(rt, face, 46f);
        img.shadowColor = lip;
        img.shadowOffset = new Vector2(0f, -14f);
        var shine = RectTransform.Create("Shine", rt);
        shine.anchorMin = new Vector2(0f, 0.55f);
        shine.anchorMax = new Vector2(1f, 1f);
        shine.offsetMin = new Vector2(18f, 0f);
        shine.offsetMax = new Vector2(-18f, -10f);
        var s = Img(shine, new Color(1f, 1f, 1f, 0.18f), 32f);
        // The shine covers part of the face, so it must let taps through to the button.
        s.raycastTarget = false;
        var label = Label(rt, caption, 60f, Color.white);
        label.outlineColor = lip;
        label.outlineWidth = 5f;
        return rt.gameObject.AddComponent<Button>();
    }

    private static Image Img(RectTransform rt, Color color, float radius = 0f)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Puts text on the rectangle itself when that has no graphic yet, as with Message, and
    /// otherwise on a new stretched child, as with the ribbon. A rectangle that needs both must
    /// therefore get its Img first. The returned text may belong to the child, so position it
    /// through its own rectTransform.
    /// </summary>
    private static Text Label(RectTransform rt, string text, float size, Color color)
    {
        var holder = rt.GetComponent<Graphic>() == null ? rt : RectTransform.Create("Label", rt.transform);
        if (holder != rt)
        {
            holder.StretchToParent();
        }
        var t = holder.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private static UiSprite CoinSprite()
    {
        const int n = 128;
        return UiSprite.Generate("coin", n, n, (x, y) =>
        {
            var dx = (x + 0.5f) / n * 2f - 1f;
            var dy = (y + 0.5f) / n * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // One pixel is 1/64 in these units, so n * 0.5 = 64 fades the rim over a single pixel:
            // opaque up to about 0.944, 0.64 at d = 0.95, and clear from 0.96 outwards.
            var edge = Math.Clamp((0.96f - d) * n * 0.5f, 0f, 1f);
            Color c;
            if (d > 0.78f)
            {
                c = Color.Lerp(Color.Hex("#F7B500"), Color.Hex("#C47F00"), (dy + 1f) * 0.5f);
            }
            else
            {
                // Brightness falls as dx and dy grow: 0.6 in the centre, 0.9 at (-0.5, -0.5) and
                // 0.3 at (0.5, 0.5), which places the light towards one corner.
                var light = Math.Clamp(0.6f - dy * 0.4f - dx * 0.2f, 0f, 1f);
                c = Color.Lerp(Color.Hex("#F2A900"), Color.Hex("#FFE27A"), light);
                // A flat darker groove between 0.7 and 0.78 replaces the gradient and sets the
                // face off from the rim.
                if (d > 0.7f)
                {
                    c = Color.Hex("#E09400");
                }
                // A raised star-like mark in the middle.
                var ang = MathF.Atan2(dy, dx);
                // The cosine peaks five times in a turn, so the mark's radius swings between 0.24
                // and 0.52 and makes five points. It stays inside the groove at 0.7.
                var star = 0.38f + 0.14f * MathF.Cos(5f * ang);
                if (d < star)
                {
                    c = Color.Lerp(c, Color.Hex("#FFF4C0"), 0.55f);
                }
            }
            // Alpha is replaced last, because the colours mixed above know nothing of the coin's
            // edge.
            return c with { a = edge };
        });
    }

    /// <summary>A weekly league table: a header, rows, and zone separators of different heights.</summary>
    private sealed class LeagueRows : IScrollListDataSource
    {
        /// <summary>
        /// The kind is also the cell kind, so GetItemHeight, CreateCell and BindCell must agree on
        /// its three values. Rank and trophies are 0 and unused except for "row".
        /// </summary>
        private readonly List<(string kind, string text, int rank, int trophies)> _rows = new();

        /// <summary>
        /// Fills 23 rows: the header at 0, the separators at 6 and 17, and twenty players around
        /// them. The player takes sixth place, and the name at that position is not shown.
        /// </summary>
        public LeagueRows()
        {
            string[] names = { "Speedy", "Maya", "Turbo Tom", "Lina", "Kofi", "Aiko", "Bruno", "Zoe", "Ravi", "Nora", "Ivan", "Elif", "Sam", "Pia", "Otto", "Yuki", "Leo", "Ada", "Max", "Ines" };
            _rows.Add(("head", "WEEKLY LEAGUE", 0, 0));
            for (var i = 0; i < names.Length; i++)
            {
                if (i == 5)
                {
                    _rows.Add(("sep", "\u25B2 PROMOTION ZONE \u25B2", 0, 0));
                }
                if (i == 15)
                {
                    _rows.Add(("sep", "\u25BC DEMOTION ZONE \u25BC", 0, 0));
                }
                var you = i == 5;
                if (you)
                {
                    // Taken just before the row is added, when the count equals the index it will
                    // get. The separator is already in, so this is 7 although the rank is 6.
                    playerRow = _rows.Count;
                }
                // Trophies drop by 37 a place, from 980 for the first to 277 for the twentieth;
                // the player gets 795.
                _rows.Add(("row", you ? "You" : names[i], i + 1, 980 - i * 37));
            }
        }

        public int playerRow { get; }

        public int GetItemCount() => _rows.Count;

        public float GetItemHeight(int index) => _rows[index].kind switch
        {
            "head" => 80f,
            "sep" => 70f,
            _ => 120f,
        };

        public string GetCellKind(int index) => _rows[index].kind;

        /// <summary>
        /// Makes an empty cell for a kind, and BindCell fills in the words. The order in which a
        /// row's labels are created (rank, name, score) is the order BindCell indexes them in, so
        /// the two methods must change together.
        /// </summary>
        public GameObject CreateCell(string kind)
        {
            var rt = RectTransform.Create(kind);
            if (kind == "row")
            {
                var bg = RectTransform.Create("Bg", rt.transform);
                bg.StretchToParent(left: 16f, right: 16f);
                var img = Img(bg, Color.white, 26f);
                img.shadowColor = Color.Hex("#D9C4A0");
                img.shadowOffset = new Vector2(0f, -6f);
                var rank = RectTransform.Create("Rank", bg.transform);
                rank.anchorMin = Vector2.Zero;
                rank.anchorMax = new Vector2(0f, 1f);
                rank.pivot = new Vector2(0f, 0.5f);
                rank.sizeDelta = new Vector2(110f, 0f);
                Label(rank, "", 48f, Brown);
                var nameRt = RectTransform.Create("Name", bg.transform);
                nameRt.StretchToParent(left: 120f, right: 240f);
                Label(nameRt, "", 46f, Brown).alignment = TextAnchor.MiddleLeft;
                var score = RectTransform.Create("Score", bg.transform);
                score.anchorMin = new Vector2(1f, 0f);
                score.anchorMax = Vector2.One;
                score.pivot = new Vector2(1f, 0.5f);
                score.sizeDelta = new Vector2(230f, 0f);
                score.anchoredPosition = new Vector2(-24f, 0f);
                Label(score, "", 46f, Color.Hex("#C77800")).alignment = TextAnchor.MiddleRight;
            }
            else
            {
                // The cell's root has no graphic, so the text goes on the root itself.
                var t = Label(rt, "", kind == "head" ? 44f : 40f, Brown);
                t.outlineWidth = 0f;
            }
            return rt.gameObject;
        }

        /// <summary>
        /// A cell may be bound again to another index of its kind. Both colours are therefore
        /// written in either case; setting them only for the player would leave the gold on the
        /// next row shown in that cell.
        /// </summary>
        public void BindCell(ScrollCell cell, int index)
        {
            var row = _rows[index];
            var texts = cell.GetComponentsInChildren<Text>();
            if (row.kind != "row")
            {
                texts[0].text = row.text;
                // "DEMOTION" does not contain "PROMOTION", so the one test tells the separators
                // apart: green for promotion, red for demotion.
                texts[0].color = row.kind == "head" ? Brown : row.text.Contains("PROMOTION", StringComparison.Ordinal) ? Color.Hex("#2E9B45") : Color.Hex("#D2453A");
                return;
            }
            var you = index == playerRow;
            var bg = cell.GetComponentInChildren<Image>()!;
            bg.color = you ? Color.Hex("#FFD95A") : Color.white;
            bg.shadowColor = you ? Color.Hex("#D9A400") : Color.Hex("#D9C4A0");
            texts[0].text = row.rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
            texts[1].text = you ? "<b>You</b>" : row.text;
            texts[2].text = $"{row.trophies} \u2605";
        }
    }
}
