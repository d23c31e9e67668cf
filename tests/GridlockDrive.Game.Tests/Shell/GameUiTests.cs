/*
 * Checks which pieces of the screen builder let a press through to a button below, which ones take
 * it, and where a round button answers. The overlay cases put a large button on the canvas, draw
 * one piece over it in a sibling rect and tap the button's centre; the round-button cases tap
 * chosen points on or beside the button itself. Clicks are recorded by name in _clicks, so the
 * list shows both whether a click came and whose it was. Taps go through the scripted backend and
 * the frame loop, so the real pointer handling decides the outcome.
 */
using System.Numerics;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>
/// The screen builder's pointer choices: a piece drawn over a button either lets a press reach the button
/// or takes it, and which one must be what the piece is for.
/// </summary>
public sealed class GameUiTests : GameTest
{
    private readonly HeadlessBackend _backend = new();
    private readonly GameHost _host;
    private readonly List<string> _clicks = new();
    private readonly RectTransform _root;

    public GameUiTests()
    {
        _host = new GameHost(_backend);
        _root = new GameObject("Canvas").AddComponent<Canvas>().rectTransform;
    }

    /// <summary>A full-size button under everything each case puts on top of it.</summary>
    private RectTransform ButtonUnder()
    {
        var rt = GameUi.Box("Under", _root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f));
        GameUi.Img(rt, Color.white, blocksPointer: true);
        rt.gameObject.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("under"));
        return rt;
    }

    /// <summary>A bare rect over the button, drawn after it; a child of the button would hand its presses up to it.</summary>
    private RectTransform Top()
    {
        var rt = GameUi.Box("Top", _root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 600f));
        // Built switched off, as the game builds a screen, so a piece that wants its parts wired sees them.
        rt.gameObject.SetActive(false);
        return rt;
    }

    private static RectTransform Over(RectTransform top)
    {
        // Stretched over the whole of Top, so that the piece made on it covers the point that is
        // tapped.
        var rt = RectTransform.Create("Over", top);
        rt.StretchToParent();
        return rt;
    }

    /// <summary>
    /// The flag says whether the button below gets the press: true for mere decoration, false for
    /// pieces that must shield what lies under them.
    /// </summary>
    public static TheoryData<string, bool> Overlays => new()
    {
        { "image made without blocking", true },
        { "rounded image made without blocking", true },
        { "image made blocking", false },
        { "rounded image made blocking", false },
        { "icon", true },
        { "label over a drawn rect", true },
        { "caption", true },
        { "pop-up layer", false },
        { "gift panel", false },
        { "lock cover", false },
        { "counter pill", true },
        { "reward slot", true },
        { "countdown pill", true },
    };

    [Theory]
    [MemberData(nameof(Overlays))]
    public void A_piece_over_a_button_passes_the_press_on_only_when_it_is_decoration(string piece, bool buttonGetsIt)
    {
        // The button must be made before Top, since siblings are drawn in order and the piece has
        // to lie above it.
        var under = ButtonUnder();
        var top = Top();
        var at = under.screenRect.center;
        switch (piece)
        {
            case "image made without blocking":
                GameUi.Img(Over(top), Color.black, blocksPointer: false);
                break;
            case "rounded image made without blocking":
                GameUi.Img(Over(top), Color.black, 20f, blocksPointer: false);
                break;
            case "image made blocking":
                GameUi.Img(Over(top), Color.black, blocksPointer: true);
                break;
            case "rounded image made blocking":
                GameUi.Img(Over(top), Color.black, 20f, blocksPointer: true);
                break;
            case "icon":
                GameUi.Icon(top, "Icon", GameUi.Disc("test-disc", Color.white), new Vector2(0.5f, 0.5f), Vector2.Zero, 400f);
                break;
            case "label over a drawn rect":
                // The label needs a rect that already draws something. This image is clear and
                // lets presses through, so only the label is on trial.
                GameUi.Img(top, Color.clear, blocksPointer: false);
                GameUi.LabelOver(top, "HELLO", 60f, Color.black);
                break;
            case "caption":
                GameUi.Caption(Over(top), "HELLO", 60f, Color.black);
                break;
            case "pop-up layer":
                GameUi.Layer(top.transform, "Layer");
                break;
            case "gift panel":
                GameUi.Panel(top, Vector2.Zero, new Vector2(500f, 500f));
                break;
            case "lock cover":
                GameUi.LockPanel(top, "Opens at level 9");
                break;
            case "counter pill":
                GameUi.CounterPill(top, GridlockDrive.Game.State.InventoryItemType.Coins, new Vector2(0.5f, 0.5f), new Vector2(-165f, -50f));
                break;
            case "reward slot":
                GameUi.RewardSlot(top, "Slot", Vector2.Zero, 300f);
                break;
            case "countdown pill":
                GameUi.Countdown(top, "Countdown", Vector2.Zero);
                break;
            default:
                // A name added to Overlays without a case here fails at once instead of tapping a
                // bare button.
                throw new ArgumentOutOfRangeException(nameof(piece), piece, "no such case");
        }
        // Top has to be on before the tap, or nothing would cover the button and it would get the
        // press in every case.
        top.gameObject.SetActive(true);
        Tap(at);
        // Comparing the whole list also catches a press that is counted twice.
        Assert.Equal(buttonGetsIt ? new[] { "under" } : Array.Empty<string>(), _clicks);
    }

    public static TheoryData<string> RoundSpots => new() { "centre", "picture", "caption", "near the rim" };

    [Theory]
    [MemberData(nameof(RoundSpots))]
    public void A_round_button_answers_a_press_on_its_picture_its_caption_and_its_whole_disc(string spot)
    {
        var (rt, button) = GameUi.RoundButton(_root.transform, "Round", new Vector2(0.5f, 0.5f), Vector2.Zero, 190f, UiPalette.FaceGreen, UiPalette.LipGreen);
        // The picture and the caption are made on the button's own rect and lie over its disc, so
        // a press on either has to be handed up to the button.
        var picture = GameUi.Icon(rt, "Picture", GameUi.Disc("test-disc", Color.white), new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), 140f);
        var caption = GameUi.RoundCaption(rt, "SHOP", 10f, new Vector2(200f, 64f), 46f, UiPalette.LipGreen);
        button.onClick.AddListener(() => _clicks.Add("round"));
        var disc = rt.screenRect;
        // "near the rim" lies 0.45 of the width from the centre, which is nine tenths of the
        // radius and so still on the disc.
        var at = spot switch
        {
            "centre" => disc.center,
            "picture" => picture.rectTransform.screenRect.center,
            "caption" => caption.rectTransform.screenRect.center,
            "near the rim" => disc.center + new Vector2(disc.width * 0.45f, 0f),
            _ => throw new ArgumentOutOfRangeException(nameof(spot), spot, "no such spot"),
        };
        Tap(at);
        Assert.Equal(new[] { "round" }, _clicks);
    }

    [Fact]
    public void A_press_beside_a_round_button_does_not_reach_it()
    {
        var (rt, button) = GameUi.RoundButton(_root.transform, "Round", new Vector2(0.5f, 0.5f), Vector2.Zero, 190f, UiPalette.FaceGreen, UiPalette.LipGreen);
        button.onClick.AddListener(() => _clicks.Add("round"));
        // A full width to the right of the centre is half a width past the rim.
        Tap(rt.screenRect.center + new Vector2(rt.screenRect.width, 0f));
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// The first frame takes in whatever the test has just built or switched on. The tap is
    /// scheduled for the frame after it, and two more frames are run so that the click has been
    /// raised before the caller looks at _clicks.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _host.RunFrame();
        _backend.script.Tap(Time.frameCount + 1, at);
        _host.RunFrame();
        _host.RunFrame();
    }
}
