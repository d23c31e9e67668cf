using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class PointerRoutingTests : UiTest
{
    private readonly List<string> _clicks = new();

    // Every scenario puts a "top" and a "bottom" button over the same spot, then changes one thing.
    public static TheoryData<string, string?> HitCases => new()
    {
        { "later sibling draws on top", "top" },
        { "higher sorting order wins over creation order", "top" },
        { "equal sorting order: the canvas enabled later", "top" },
        { "group not blocking lets the tap through", "bottom" },
        { "group not interactable swallows the tap", null },
        { "button itself not interactable swallows the tap", null },
        { "inactive panel is not hit", "bottom" },
        { "graphic not a raycast target", "bottom" },
        { "disabled graphic", "bottom" },
        { "clipped away by a mask", "bottom" },
        { "label inside the button bubbles up to it", "top" },
        { "inner group ignoring a non-blocking parent", "top" },
        { "disabled canvas", "bottom" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void The_topmost_eligible_graphic_takes_the_tap(string scenario, string? expected)
    {
        var spot = Build(scenario);
        Tap(spot);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _clicks);
    }

    private Vector2 Build(string scenario)
    {
        Canvas lowCanvas, highCanvas;
        switch (scenario)
        {
            case "higher sorting order wins over creation order":
                highCanvas = NewCanvas("high", 5);
                lowCanvas = NewCanvas("low", 0);
                break;
            case "equal sorting order: the canvas enabled later":
                lowCanvas = NewCanvas("first", 3);
                highCanvas = NewCanvas("second", 3);
                break;
            case "disabled canvas":
                lowCanvas = NewCanvas("low");
                highCanvas = NewCanvas("high", 1);
                highCanvas.enabled = false;
                break;
            default:
                lowCanvas = highCanvas = NewCanvas();
                break;
        }
        var bottom = Box("bottom", lowCanvas, Vector2.Zero, new Vector2(300f, 200f));
        ButtonOn(bottom, _clicks);
        var panel = Box("panel", highCanvas, Vector2.Zero, new Vector2(600f, 600f));
        var top = Box("top", panel, Vector2.Zero, new Vector2(300f, 200f));
        var topButton = ButtonOn(top, _clicks);
        var spot = new Vector2(540f, 960f);

        switch (scenario)
        {
            case "group not blocking lets the tap through":
                panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "group not interactable swallows the tap":
                panel.gameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "button itself not interactable swallows the tap":
                topButton.interactable = false;
                break;
            case "inactive panel is not hit":
                panel.gameObject.SetActive(false);
                break;
            case "graphic not a raycast target":
                top.GetComponent<Image>()!.raycastTarget = false;
                break;
            case "disabled graphic":
                top.GetComponent<Image>()!.enabled = false;
                break;
            case "clipped away by a mask":
                panel.gameObject.AddComponent<RectMask>();
                panel.sizeDelta = new Vector2(600f, 100f);
                panel.anchoredPosition = new Vector2(0f, 300f);
                top.anchoredPosition = new Vector2(0f, -300f); // back over the spot, outside the mask
                break;
            case "label inside the button bubbles up to it":
                var label = RectTransform.Create("label", top);
                label.StretchToParent();
                label.gameObject.AddComponent<Text>().text = "OK";
                break;
            case "inner group ignoring a non-blocking parent":
                panel.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                var inner = top.gameObject.AddComponent<CanvasGroup>();
                inner.ignoreParentGroups = true;
                break;
        }
        return spot;
    }

    public static TheoryData<string, int> ClickCases => new()
    {
        { "press and release on it", 1 },
        { "press on it, release beside it", 0 },
        { "press beside it, release on it", 0 },
        { "leave while held and come back", 1 },
        { "deactivated while held", 0 },
        { "small wobble under the drag threshold", 1 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_needs_press_and_release_on_the_same_button(string gesture, int clicks)
    {
        var rt = Box("ok", NewCanvas(), Vector2.Zero, new Vector2(300f, 200f));
        ButtonOn(rt, _clicks);
        var on = new Vector2(540f, 960f);
        var off = new Vector2(540f, 1300f);
        switch (gesture)
        {
            case "press and release on it":
                Tap(on);
                break;
            case "press on it, release beside it":
                Drag(on, off);
                break;
            case "press beside it, release on it":
                Drag(off, on);
                break;
            case "leave while held and come back":
                Drag(on, off, off, on);
                break;
            case "deactivated while held":
                backend.script.Press(Next, on);
                Frames(1);
                rt.gameObject.SetActive(false);
                backend.script.Release(Next);
                Frames(1);
                rt.gameObject.SetActive(true);
                break;
            case "small wobble under the drag threshold":
                Drag(on, on + new Vector2(4f, 3f), on);
                break;
        }
        Assert.Equal(clicks, _clicks.Count);
    }

    [Fact]
    public void Dragging_a_list_from_a_button_scrolls_instead_of_clicking()
    {
        var canvas = NewCanvas();
        var listRt = Box("list", canvas, Vector2.Zero, new Vector2(600f, 800f));
        ImageOn(listRt, Color.clear);
        var list = listRt.gameObject.AddComponent<ScrollList>();
        var rows = new ButtonRows(_clicks);
        list.dataSource = rows;
        var first = list.GetCell(0)!.rectTransform;
        var start = Centre(first);
        Drag(start, start + new Vector2(0f, 30f), start + new Vector2(0f, 60f), start + new Vector2(0f, 90f));
        Assert.Empty(_clicks);
        Assert.True(list.scrollPosition >= 90f, $"the list moved with the finger, got {list.scrollPosition}");
        Assert.False(list.GetCell(0)!.GetComponent<Button>()!.isPointerDown, "the button let go when the drag took over");
    }

    [Fact]
    public void Pressed_button_shrinks_and_tints_then_springs_back_exactly()
    {
        var rt = Box("ok", NewCanvas(), Vector2.Zero, new Vector2(300f, 200f));
        rt.transform.localScale = new Vector3(1.5f, 1.5f, 1f); // a scale set by the screen's own design
        var button = ButtonOn(rt, _clicks);
        var image = rt.GetComponent<Image>()!;
        backend.script.Press(Next, new Vector2(540f, 960f));
        RunFor(0.2f);
        Assert.True(button.isPressed);
        Assert.Equal(1.5f * button.pressedScale, rt.transform.localScale.X, 3);
        Assert.Equal(button.pressedColor, image.stateTint);

        backend.script.Release(Next);
        RunFor(0.05f);
        Assert.True(rt.transform.localScale.X < 1.5f, "still springing back");
        RunFor(0.5f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), rt.transform.localScale);
        Assert.Equal(button.normalColor, image.stateTint);
        Assert.Single(_clicks);

        button.interactable = false;
        RunFor(0.2f);
        Assert.Equal(button.disabledColor, image.stateTint);
    }

    public static TheoryData<string, bool> OverCases => new()
    {
        { "image", true },
        { "image that is not a raycast target", false },
        { "empty space", false },
        { "group that does not block", false },
        { "inactive image", false },
        { "text label", true },
    };

    [Theory]
    [MemberData(nameof(OverCases))]
    public void Pointer_over_UI_means_over_a_raycast_target(string what, bool expected)
    {
        var canvas = NewCanvas();
        var rt = Box("thing", canvas, Vector2.Zero, new Vector2(300f, 200f));
        var p = new Vector2(540f, 960f);
        switch (what)
        {
            case "image":
                ImageOn(rt);
                break;
            case "image that is not a raycast target":
                ImageOn(rt).raycastTarget = false;
                break;
            case "empty space":
                ImageOn(rt);
                p = new Vector2(100f, 100f);
                break;
            case "group that does not block":
                ImageOn(rt);
                rt.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "inactive image":
                ImageOn(rt);
                rt.gameObject.SetActive(false);
                break;
            case "text label":
                rt.gameObject.AddComponent<Text>().text = "hi";
                break;
        }
        backend.script.Move(Next, p);
        Frames(1);
        Assert.Equal(expected, UIInput.IsPointerOverUI());
    }

    [Fact]
    public void Toggle_flips_on_a_tap_and_shows_its_mark_only_when_on()
    {
        var rt = Box("sound", NewCanvas(), Vector2.Zero, new Vector2(200f, 200f));
        ImageOn(rt);
        var mark = ImageOn(Box("mark", rt, Vector2.Zero, new Vector2(100f, 100f)));
        var toggle = rt.gameObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Tap(new Vector2(540f, 960f));
        Tap(new Vector2(540f, 960f));
        Tap(new Vector2(540f, 960f));
        Assert.Equal(new[] { false, true, false }, seen);
        Assert.False(mark.enabled);
    }

    /// <summary>Rows that are whole buttons, as a shop or settings list has.</summary>
    private sealed class ButtonRows : IScrollListDataSource
    {
        private readonly List<string> _clicks;

        public ButtonRows(List<string> clicks) => _clicks = clicks;

        public int GetItemCount() => 30;

        public float GetItemHeight(int index) => 150f;

        public string GetCellKind(int index) => "row";

        public GameObject CreateCell(string kind)
        {
            var rt = RectTransform.Create("row");
            ButtonOn(rt, _clicks);
            return rt.gameObject;
        }

        public void BindCell(ScrollCell cell, int index)
        {
        }
    }
}
