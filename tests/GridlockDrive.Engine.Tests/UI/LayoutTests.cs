using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class CanvasScaleTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 0.5f)]
    [InlineData(1080, 1920, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(1920, 1080, 0f, ScreenMatchMode.MatchWidthOrHeight, 1.7777778f)]
    [InlineData(1920, 1080, 1f, ScreenMatchMode.MatchWidthOrHeight, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 1f)] // log blend, not the average 1.17
    [InlineData(720, 960, 0.5f, ScreenMatchMode.MatchWidthOrHeight, 0.57735026f)]
    [InlineData(1920, 1080, 0.5f, ScreenMatchMode.Expand, 0.5625f)]
    [InlineData(1920, 1080, 0.5f, ScreenMatchMode.Shrink, 1.7777778f)]
    public void Scale_blends_width_and_height_fits_in_log_space(int w, int h, float match, ScreenMatchMode mode, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1080f, 1920f), match, mode), 4);
    }
}

public sealed class LayoutTests : UiTest
{
    public static TheoryData<string, int, int, Rect> Cases => new()
    {
        // A fixed box in the middle.
        { "centre", 540, 960, new Rect(170f, 430f, 200f, 100f) },
        { "centre", 1080, 1920, new Rect(340f, 860f, 400f, 200f) },
        { "centre", 1920, 1080, new Rect(760f, 440f, 400f, 200f) },
        // Pinned to the top-right corner by its own top-right pivot.
        { "top-right", 540, 960, new Rect(480f, 920f, 50f, 25f) },
        { "top-right", 1080, 1920, new Rect(960f, 1840f, 100f, 50f) },
        { "top-right", 1920, 1080, new Rect(1800f, 1000f, 100f, 50f) },
        // Stretched over the whole canvas with margins.
        { "stretch", 540, 960, new Rect(5f, 10f, 520f, 930f) },
        { "stretch", 1080, 1920, new Rect(10f, 20f, 1040f, 1860f) },
        { "stretch", 1920, 1080, new Rect(10f, 20f, 1880f, 1020f) },
        // A bar along the bottom edge, 50 in from each side, lifted 40.
        { "bottom-bar", 540, 960, new Rect(25f, 20f, 490f, 75f) },
        { "bottom-bar", 1080, 1920, new Rect(50f, 40f, 980f, 150f) },
        { "bottom-bar", 1920, 1080, new Rect(50f, 40f, 1820f, 150f) },
        // A child pivoted at its corner on the centre of a parent that fills the left half.
        { "nested", 540, 960, new Rect(140f, 485f, 50f, 50f) },
        { "nested", 1080, 1920, new Rect(280f, 970f, 100f, 100f) },
        { "nested", 1920, 1080, new Rect(490f, 550f, 100f, 100f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivots_and_stretch_land_on_the_right_pixels(string layout, int w, int h, Rect expected)
    {
        backend.Resize(w, h);
        Frames(1);
        var canvas = NewCanvas();
        var rt = RectTransform.Create(layout, canvas.transform);
        switch (layout)
        {
            case "centre":
                rt.sizeDelta = new Vector2(400f, 200f);
                break;
            case "top-right":
                rt.PlaceAt(Vector2.One, new Vector2(-20f, -30f), new Vector2(100f, 50f));
                break;
            case "stretch":
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.offsetMin = new Vector2(10f, 20f);
                rt.offsetMax = new Vector2(-30f, -40f);
                break;
            case "bottom-bar":
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = new Vector2(1f, 0f);
                rt.pivot = new Vector2(0.5f, 0f);
                rt.sizeDelta = new Vector2(-100f, 150f);
                rt.anchoredPosition = new Vector2(0f, 40f);
                break;
            case "nested":
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = new Vector2(0.5f, 1f);
                rt.sizeDelta = Vector2.Zero;
                rt = RectTransform.Create("child", rt);
                rt.pivot = Vector2.Zero;
                rt.sizeDelta = new Vector2(100f, 100f);
                rt.anchoredPosition = new Vector2(10f, 10f);
                break;
        }
        AssertRect(expected, rt.screenRect);
    }

    [Fact]
    public void Scale_and_rotation_of_the_transform_turn_the_corners_about_the_pivot()
    {
        var rt = Box("box", NewCanvas(), Vector2.Zero, new Vector2(200f, 100f));
        rt.transform.localScale = new Vector3(2f, 2f, 1f);
        rt.transform.localRotation = Quat.Euler(0f, 0f, 90f);
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        // Bottom-left (-100, -50) scaled to (-200, -100), turned a quarter counter-clockwise to (100, -200).
        AssertPoint(new Vector2(640f, 760f), c[0]);
        AssertPoint(new Vector2(440f, 760f), c[1]);
        AssertPoint(new Vector2(440f, 1160f), c[2]);
        AssertPoint(new Vector2(640f, 1160f), c[3]);
        Assert.True(rt.ContainsScreenPoint(new Vector2(540f, 1150f)), "a point 190 above the centre is inside the turned box");
        Assert.False(rt.ContainsScreenPoint(new Vector2(740f, 960f)), "a point 200 right of the centre is outside it");
        Assert.Equal(90f, rt.screenRotation, 3);
    }

    [Fact]
    public void Cached_layout_follows_a_parent_resize_a_window_resize_and_a_reparent()
    {
        var canvas = NewCanvas();
        var parent = Box("parent", canvas, Vector2.Zero, new Vector2(400f, 400f));
        var child = RectTransform.Create("child", parent);
        child.StretchToParent(10f, 10f, 10f, 10f);
        AssertRect(new Rect(350f, 770f, 380f, 380f), child.screenRect);

        parent.sizeDelta = new Vector2(600f, 400f);
        AssertRect(new Rect(250f, 770f, 580f, 380f), child.screenRect);

        backend.Resize(540, 960);
        Frames(1);
        AssertRect(new Rect(125f, 385f, 290f, 190f), child.screenRect);

        var other = Box("other", canvas, new Vector2(0f, 400f), new Vector2(200f, 100f));
        child.transform.SetParent(other.transform, false);
        AssertRect(new Rect(225f, 660f, 90f, 40f), child.screenRect);
    }

    [Fact]
    public void A_move_of_the_transform_is_kept_as_anchored_position_and_survives_a_resize()
    {
        var canvas = NewCanvas();
        var rt = RectTransform.Create("corner", canvas.transform);
        rt.PlaceAt(new Vector2(1f, 1f), Vector2.Zero, new Vector2(100f, 100f));
        _ = rt.rect;
        // Other code (a tween) moves the object 30 px left in world space.
        rt.transform.position -= new Vector3(30f, 0f, 0f);
        Assert.Equal(new Vector2(-30f, 0f), rt.anchoredPosition);

        backend.Resize(540, 960);
        Frames(1);
        // Still 30 units (15 px at this size) left of the top-right corner.
        AssertRect(new Rect(475f, 910f, 50f, 50f), rt.screenRect);
    }

    [Fact]
    public void Screen_points_map_into_local_space_and_back()
    {
        backend.Resize(540, 960);
        Frames(1);
        var rt = Box("box", NewCanvas(), new Vector2(100f, -200f), new Vector2(300f, 300f));
        Assert.True(rt.ScreenToLocalPoint(new Vector2(320f, 380f), out var local));
        AssertPoint(new Vector2(0f, 0f), local);
        AssertPoint(new Vector2(395f, 455f), rt.LocalToScreenPoint(new Vector2(150f, 150f)));
    }

    [Fact]
    public void Misuse_fails_loudly_and_names_the_thing()
    {
        var canvas = NewCanvas();
        var nested = new GameObject("inner").AddComponent<Canvas>();
        nested.transform.SetParent(canvas.transform, false);
        var e = Assert.Throws<InvalidOperationException>(() => nested.rectTransform.rect);
        Assert.Contains("inner", e.Message, StringComparison.Ordinal);

        var root = Assert.Throws<InvalidOperationException>(() => canvas.rectTransform.sizeDelta = Vector2.One);
        Assert.Contains("sizeDelta", root.Message, StringComparison.Ordinal);

        var rt = RectTransform.Create("box", canvas.transform);
        var nan = Assert.Throws<ArgumentOutOfRangeException>(() => rt.anchoredPosition = new Vector2(float.NaN, 0f));
        Assert.Equal("anchoredPosition", nan.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.matchWidthOrHeight = 1.5f);
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        const float tolerance = 0.01f;
        Assert.True(
            MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance &&
            MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    private static void AssertPoint(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
