using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class DrawListTests : UiTest
{
    private readonly UiDrawList _list = new();

    public DrawListTests()
        : base(540, 960)
    {
    }

    private List<UiDrawCommand> Draw()
    {
        UiRenderer.Build(_list);
        return _list.commands;
    }

    private List<UiDrawCommand> From(Component source) => Draw().Where(c => ReferenceEquals(c.source, source)).ToList();

    [Theory]
    [InlineData(1f, 1f, false, 0.8f)]
    [InlineData(0.5f, 0.5f, false, 0.2f)]
    [InlineData(0.5f, 0.5f, true, 0.4f)] // the inner group ignores the outer one
    [InlineData(0f, 1f, true, 0.8f)]
    [InlineData(0f, 1f, false, 0f)]
    public void Nested_groups_multiply_alpha(float outer, float inner, bool innerIgnoresParents, float expected)
    {
        var canvas = NewCanvas();
        var a = Box("outer", canvas, Vector2.Zero, new Vector2(400f, 400f));
        a.gameObject.AddComponent<CanvasGroup>().alpha = outer;
        var b = Box("inner", a, Vector2.Zero, new Vector2(200f, 200f));
        var g = b.gameObject.AddComponent<CanvasGroup>();
        g.alpha = inner;
        g.ignoreParentGroups = innerIgnoresParents;
        var img = ImageOn(b, new Color(1f, 0f, 0f, 0.8f));
        var cmds = From(img);
        if (expected == 0f)
        {
            Assert.Empty(cmds); // nothing invisible is sent to the backend
            return;
        }
        Assert.Equal(expected, Assert.Single(cmds).color.a, 4);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_siblings_in_order()
    {
        var top = NewCanvas("top", 2);
        var bottom = NewCanvas("bottom", 1);
        var t = ImageOn(Box("t", top, Vector2.Zero, new Vector2(10f, 10f)));
        var b1 = ImageOn(Box("b1", bottom, Vector2.Zero, new Vector2(10f, 10f)));
        var b2 = ImageOn(Box("b2", bottom, Vector2.Zero, new Vector2(10f, 10f)));
        Assert.Equal(new object[] { b1, b2, t }, Draw().Select(c => c.source!));
        b1.transform.SetAsLastSibling();
        Assert.Equal(new object[] { b2, b1, t }, Draw().Select(c => c.source!));
    }

    [Fact]
    public void A_panel_draws_shadow_then_border_then_face_in_pixels()
    {
        var rt = Box("panel", NewCanvas(), new Vector2(100f, 0f), new Vector2(400f, 200f));
        var img = ImageOn(rt, Color.white);
        img.cornerRadius = 40f;
        img.outlineColor = Color.blue;
        img.outlineWidth = 10f;
        img.shadowColor = Color.black;
        img.shadowOffset = new Vector2(0f, -20f);
        var c = From(img);
        Assert.Equal(new[] { Color.black, Color.blue, Color.white }, c.Select(x => x.color));
        // Half a pixel per unit at 540 x 960: the panel is 200 x 100 px centred at (320, 480).
        Assert.Equal(new Vector2(320f, 470f), c[0].center);
        Assert.Equal(new Vector2(200f, 100f), c[1].size);
        Assert.Equal(new Vector2(190f, 90f), c[2].size);
        Assert.Equal(20f, c[1].radius, 3);
        Assert.Equal(15f, c[2].radius, 3);
    }

    [Fact]
    public void A_fill_cuts_the_rect_and_the_picture_alike()
    {
        var rt = Box("bar", NewCanvas(), Vector2.Zero, new Vector2(400f, 40f));
        var img = ImageOn(rt);
        img.sprite = UiSprite.Generate("bar", 4, 1, (x, _) => new Color(x / 3f, 0f, 0f));
        img.fillMethod = ImageFill.Horizontal;
        img.fillAmount = 0.25f;
        var c = Assert.Single(From(img));
        Assert.Equal(new Vector2(50f, 20f), c.size);
        Assert.Equal(195f, c.center.X, 3); // the left quarter of a bar spanning 170..370
        Assert.Equal(new Rect(0f, 0f, 0.25f, 1f), c.uv);

        img.fillMethod = ImageFill.Radial360;
        img.fillAmount = 0.5f;
        var r = Assert.Single(From(img));
        Assert.Equal(UiDrawKind.Radial, r.kind);
        Assert.Equal(180f, r.fillSweep);
    }

    [Fact]
    public void A_rotated_parent_turns_the_quads_of_its_children()
    {
        var parent = Box("p", NewCanvas(), Vector2.Zero, new Vector2(400f, 400f));
        parent.transform.localRotation = Quat.Euler(0f, 0f, 30f);
        var img = ImageOn(Box("c", parent, new Vector2(100f, 0f), new Vector2(50f, 50f)));
        var c = Assert.Single(From(img));
        Assert.Equal(30f, c.rotation, 3);
        var expected = new Vector2(270f, 480f) + 50f * new Vector2(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));
        Assert.True(Vector2.Distance(expected, c.center) < 0.01f, $"{c.center} vs {expected}");
    }

    [Fact]
    public void A_list_clips_its_rows_to_its_rect()
    {
        var canvas = NewCanvas();
        var rt = Box("list", canvas, Vector2.Zero, new Vector2(600f, 400f));
        var list = rt.gameObject.AddComponent<ScrollList>();
        list.dataSource = new ColourRows();
        var after = ImageOn(Box("after", canvas, Vector2.Zero, new Vector2(10f, 10f)));
        var cmds = Draw();
        var push = cmds.FindIndex(c => c.kind == UiDrawKind.PushClip);
        var pop = cmds.FindIndex(c => c.kind == UiDrawKind.PopClip);
        Assert.Equal(new Rect(120f, 380f, 300f, 200f), cmds[push].clip);
        var rows = cmds.Skip(push + 1).Take(pop - push - 1).ToList();
        Assert.Equal(list.activeCellCount, rows.Count);
        Assert.True(pop < cmds.FindIndex(c => ReferenceEquals(c.source, after)), "siblings after the list are not clipped");
    }

    [Fact]
    public void Text_glyphs_reach_the_screen_where_the_layout_put_them()
    {
        var rt = Box("title", NewCanvas(), Vector2.Zero, new Vector2(800f, 200f));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "Hi <color=#00FF00>there</color>";
        text.fontSize = 80f;
        text.color = new Color(1f, 1f, 1f, 0.5f);
        text.outlineWidth = 4f;
        var cmd = Assert.Single(From(text));
        Assert.Equal(UiDrawKind.Text, cmd.kind);
        Assert.Equal(new Vector2(70f, 530f), cmd.origin); // the rect's top-left: (270 - 200, 480 + 50)
        Assert.Equal(new Vector2(0.5f, 0.5f), cmd.scale);
        Assert.Equal(2f, cmd.outlineWidth, 3);
        var glyphs = _list.glyphs.GetRange(cmd.glyphStart, cmd.glyphCount);
        Assert.Equal("Hithere", new string(glyphs.Select(g => (char)g.codepoint).ToArray()));
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), glyphs[0].color);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), glyphs[2].color); // the tag's colour, faded with the label
        Assert.Equal(text.layout.glyphs[2].x, glyphs[2].x);
    }

    [Fact]
    public void A_steady_frame_of_layout_hit_tests_and_drawing_allocates_nothing()
    {
        var canvas = NewCanvas();
        var rt = Box("list", canvas, Vector2.Zero, new Vector2(600f, 800f));
        ImageOn(rt).cornerRadius = 20f;
        rt.gameObject.AddComponent<ScrollList>().dataSource = new ColourRows();
        for (var i = 0; i < 5; i++)
        {
            var label = Box("label" + i, canvas, new Vector2(0f, 100f * i), new Vector2(500f, 80f));
            label.gameObject.AddComponent<Text>().text = $"<b>Row</b> <color=#FF8800>{i}</color>";
        }
        var probe = new Vector2(270f, 480f);
        for (var i = 0; i < 3; i++)
        {
            UiRenderer.Build(_list);
            UIInput.IsPointerOverUI(probe);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            UiRenderer.Build(_list);
            UIInput.IsPointerOverUI(probe);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class ColourRows : IScrollListDataSource
    {
        public int GetItemCount() => 40;

        public float GetItemHeight(int index) => 100f;

        public string GetCellKind(int index) => "row";

        public GameObject CreateCell(string kind)
        {
            var rt = RectTransform.Create("row");
            rt.gameObject.AddComponent<Image>();
            return rt.gameObject;
        }

        public void BindCell(ScrollCell cell, int index)
        {
        }
    }
}
