/*
 * Lays out canvases, boxes and buttons, feeds scripted key and pointer input and checks the result
 * after some frames. The Esc tests look at which buttons were pressed, collected by name in
 * _clicks; the hover test looks at the tint and scale a button ends up with. Scenario strings are
 * both the label of a row and the key that selects its setup. A string that matches no branch
 * simply runs the base setup, so a rename has to be made in the table and in the test body alike.
 */
using GridlockDrive.Engine.Input;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

/// <summary>Esc presses the reachable cancel button; a hovering mouse lights the control under it.</summary>
public sealed class DesktopControlTests : UiTest
{
    private readonly List<string> _clicks = new();

    // A menu with a close button, and a pop-up over it with its own close button, changed one way each.
    public static TheoryData<string, string?> EscCases => new()
    {
        { "the pop-up's close wins over the one below", "popupClose" },
        { "pop-up closed: the menu's close", "menuClose" },
        { "pop-up on a canvas sorted under the menu", "menuClose" },
        { "a full-screen blocker without a cancel swallows Esc", null },
        { "pop-up faded out to nothing", "menuClose" },
        { "pop-up's close not interactable: nothing below is reached", null },
        { "pop-up's button is not a cancel button", null },
        { "no cancel buttons at all", null },
        { "a blocker on a higher canvas that lets the pointer through", "popupClose" },
    };

    [Theory]
    [MemberData(nameof(EscCases))]
    public void Esc_presses_the_topmost_reachable_cancel_button(string scenario, string? expected)
    {
        var menuCanvas = NewCanvas("menu", 0);
        // The menu has order 0, so 10 puts the pop-up above it and -1 below.
        var popupCanvas = NewCanvas("popups", scenario == "pop-up on a canvas sorted under the menu" ? -1 : 10);
        var menuClose = ButtonOn(Box("menuClose", menuCanvas, new Vector2(300f, 400f), new Vector2(120f, 120f)), _clicks);
        menuClose.isCancel = scenario != "no cancel buttons at all";
        // Centred and 900 by 1200, it covers the menu's close button, which spans 240 to 360
        // across and 340 to 460 up from the centre. With its image it therefore stands between the
        // pointer and that button.
        var popup = Box("popup", popupCanvas, Vector2.Zero, new Vector2(900f, 1200f));
        ImageOn(popup);
        var popupClose = ButtonOn(Box("popupClose", popup, new Vector2(380f, 520f), new Vector2(120f, 120f)), _clicks);
        popupClose.isCancel = scenario != "no cancel buttons at all";
        switch (scenario)
        {
            case "pop-up closed: the menu's close":
                popup.gameObject.SetActive(false);
                break;
            case "a full-screen blocker without a cancel swallows Esc":
                // Sorted above both canvases and as large as the screen, with no button of its
                // own.
                ImageOn(Box("blocker", NewCanvas("gate", 50), Vector2.Zero, new Vector2(1080f, 1920f)));
                break;
            case "pop-up faded out to nothing":
                // Alpha goes to zero and both images also stop being raycast targets. The row
                // covers the two together and does not show what alpha alone would do.
                popup.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
                popup.gameObject.GetComponent<Image>()!.raycastTarget = false;
                popupClose.gameObject.GetComponent<Image>()!.raycastTarget = false;
                break;
            case "pop-up's close not interactable: nothing below is reached":
                // The button stays a cancel button and stays in place, so Esc must stop here and
                // not fall through to the menu.
                popupClose.interactable = false;
                break;
            case "pop-up's button is not a cancel button":
                popupClose.isCancel = false;
                break;
            case "a blocker on a higher canvas that lets the pointer through":
                var see = Box("glass", NewCanvas("glass", 60), Vector2.Zero, new Vector2(1080f, 1920f));
                ImageOn(see).raycastTarget = false;
                break;
        }
        Frames(1);
        backend.script.PressKey(Next, Key.Escape);
        Frames(2);
        // The whole list is compared, so a second press, or a press on both close buttons, fails
        // as well.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _clicks);
    }

    [Fact]
    public void Esc_marks_the_frame_as_taken_only_when_a_button_took_it()
    {
        var canvas = NewCanvas();
        var close = ButtonOn(Box("close", canvas, Vector2.Zero, new Vector2(120f, 120f)), _clicks);
        close.isCancel = true;
        var seen = new List<bool>();
        // Reads the flag from inside a component's Update, so it must already be set by the time
        // ordinary game code sees the key.
        new GameObject("watcher").AddComponent<Watcher>().onEsc = () => seen.Add(UIInput.cancelTaken);
        backend.script.PressKey(Next, Key.Escape);
        Frames(1);
        // With the button hidden, the second press still reaches the watcher, but nothing takes
        // it, so the flag has to be false again.
        close.gameObject.SetActive(false);
        backend.script.PressKey(Next, Key.Escape);
        Frames(1);
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(new[] { "close" }, _clicks);
    }

    public static TheoryData<string, float, float> HoverCases => new()
    {
        // scenario, expected tint (red channel), expected scale
        { "mouse away", 1f, 1f },
        { "mouse over", 0.93f, 1.04f },
        { "mouse over a disabled control", 0.7f, 1f },
        { "mouse held down on it", 0.82f, 0.92f },
        { "headless pointer resting over it", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(HoverCases))]
    public void A_control_shows_hover_and_press(string scenario, float tint, float scale)
    {
        UIInput.tracksHover = scenario != "headless pointer resting over it";
        var b = ButtonOn(Box("b", NewCanvas(), Vector2.Zero, new Vector2(300f, 200f)), _clicks);
        // The middle of a 1080 by 1920 screen, where the button stands.
        var over = new Vector2(540f, 960f);
        backend.script.Move(Next, scenario == "mouse away" ? new Vector2(50f, 50f) : over);
        if (scenario == "mouse over a disabled control")
        {
            b.interactable = false;
        }
        if (scenario == "mouse held down on it")
        {
            // One step after the move, so the pointer is already over the button when it goes
            // down.
            backend.script.Press(Next + 1, over);
        }
        // Checks only the look reached after a full second, not the way there.
        RunFor(1f);
        Assert.Equal(tint, b.targetGraphic!.stateTint.r, 3);
        Assert.Equal(scale, b.transform.localScale.X, 3);
        // A button that is held down or disabled does not count as hovered, although the mouse is
        // over it.
        Assert.Equal(scenario == "mouse over" ? b : null, UIInput.hovered);
    }

    private sealed class Watcher : Component
    {
        public Action? onEsc;

        protected internal override void Update()
        {
            // True only on the frame the key goes down, so the list gets one entry per press.
            if (Input.Input.GetKeyDown(Key.Escape))
            {
                onEsc?.Invoke();
            }
        }
    }
}
