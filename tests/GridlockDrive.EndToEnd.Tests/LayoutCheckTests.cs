/*
 * Checks LayoutCheck.Find without starting the game, by handing it dumps built in memory from
 * elements and vehicle boxes. Box, Label and Car build those pieces, Cases pairs sets of them with
 * the findings they must give, and the case theory numbers the elements, runs the check and
 * compares rule names and paths. The remaining tests cover what the theory strips away or goes
 * round: the full text of a finding, the JSON that LayoutDump.Parse reads, and the message for
 * JSON it refuses.
 */
using GridlockDrive.Engine.Core;
using GridlockDrive.Engine.UI;
using GridlockDrive.Scenes.Layout;

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>The layout rules on small hand-made dumps of a 540 × 960 window: each rule on its own fault, and what is allowed.</summary>
public sealed class LayoutCheckTests
{
    /// <summary>
    /// Makes an element without text. A "button" or "list" is made interactive and pointer-blocking
    /// whatever blocks says, so blocks matters only for other kinds, such as an icon or a pop-up's
    /// dim. The final 0 is a placeholder order; a test where drawing order matters must set it
    /// afterwards.
    /// </summary>
    private static UiDumpElement Box(string path, float x, float y, float w, float h, string kind = "image", bool blocks = false, bool visible = true) =>
        new(path, kind, new Rect(x, y, w, h), null, null, kind is "button" or "list", blocks || kind is "button" or "list", visible, 0);

    /// <summary>
    /// Keeps the box given to the text (rect) apart from the extent of its glyphs (ink), because
    /// the two are judged differently: a text may sit in a roomy box and still have ink that sticks
    /// out. A label made here never blocks the pointer, so the caption case that needs a blocking
    /// text builds its element directly.
    /// </summary>
    private static UiDumpElement Label(string path, string text, Rect rect, Rect ink, bool visible = true) =>
        new(path, "text", rect, text, ink, false, false, visible, 0);

    /// <summary>
    /// A standing car of 30 × 60 px with x, y as its top left corner, so Car(4, 200f, 930f) ends at
    /// y 990, 30 px below a 960 px window.
    /// </summary>
    private static UiDumpBody Car(int id, float x, float y) => new(id, new Rect(x, y, 30f, 60f));

    /// <summary>The HUD of a level: a title, a pill, a restart button with its icon; nothing here is a fault.</summary>
    private static readonly UiDumpElement[] Hud =
    [
        Box("Hud/Gradient", 0f, 0f, 540f, 230f),
        Box("Hud/Restart", 35f, 35f, 70f, 70f, "button"),
        Box("Hud/Restart/Icon", 48f, 48f, 44f, 44f, blocks: true),
        Label("Hud/Title", "Level 9", new Rect(115f, 25f, 310f, 60f), new Rect(185f, 30f, 170f, 49f)),
        Box("Hud/Pill", 160f, 89f, 220f, 58f),
        Label("Hud/Pill/Moves", "moves: 11", new Rect(210f, 89f, 158f, 58f), new Rect(215f, 100f, 150f, 35f)),
    ];

    /// <summary>
    /// Each row is a name, the elements in drawing order, the vehicles, and the expected findings
    /// as a rule followed by the ids and paths it names. Several rows sit near a limit: ink 1.3 px
    /// left of its box is allowed, while ink ending at 134 + 175 = 309 in a box ending at 305 is a
    /// fault. Car 7 spans y 102 to 162 and so meets the pill (89 to 147) and the moves text, giving
    /// two findings. It also lies over Hud/Gradient, which must not be reported.
    /// </summary>
    public static TheoryData<string, UiDumpElement[], UiDumpBody[], string[]> Cases() => new()
    {
        { "a clean HUD over a board clear of it", Hud, [Car(1, 100f, 400f), Car(2, 300f, 240f)], [] },

        // Each rule once.
        { "the moves text wider than its box", [Label("Hud/Moves", "moves: 11", new Rect(210f, 89f, 158f, 58f), new Rect(202f, 100f, 174f, 35f))], [], ["text-leaves-rect Hud/Moves"] },
        { "the title's last letter 4 px past its box", [Label("Shop/Tip/Title", "Journey Gifts", new Rect(135f, 506f, 170f, 34f), new Rect(134f, 513f, 175f, 23.4f))], [], ["text-leaves-rect Shop/Tip/Title"] },
        { "a title past the window's right edge", [Label("Hud/Title", "Level 99999", new Rect(400f, 25f, 200f, 60f), new Rect(410f, 30f, 180f, 49f))], [], ["text-leaves-window Hud/Title"] },
        { "two titles on top of each other",
          [Label("Menu/Logo", "Gridlock", new Rect(126f, 100f, 288f, 60f), new Rect(160f, 100f, 220f, 56f)),
           Label("Menu/Track/Node", "14", new Rect(250f, 140f, 40f, 40f), new Rect(255f, 145f, 30f, 30f))],
          [], ["texts-overlap Menu/Logo Menu/Track/Node"] },
        { "a close button hanging off the right edge", [Box("Rate/Panel/Close", 485f, 235f, 60f, 60f, "button")], [], ["control-leaves-window Rate/Panel/Close"] },
        { "a settings button under the skip button drawn after it",
          [Box("Hud/Settings", 435f, 35f, 70f, 70f, "button"), Box("Hud/Skip", 400f, 60f, 120f, 50f, "button")],
          [], ["control-covered Hud/Settings Hud/Skip"] },
        { "a car under the moves pill", Hud, [Car(7, 285f, 102f)], ["vehicle-under-hud 7 Hud/Pill", "vehicle-under-hud 7 Hud/Pill/Moves"] },
        { "a car under the title's glyphs", Hud, [Car(3, 300f, 20f)], ["vehicle-under-hud 3 Hud/Title"] },
        { "a car half below the window", [], [Car(4, 200f, 930f)], ["vehicle-off-window 4"] },

        // What is allowed.
        { "a button's own label takes the pointer over it",
          [Box("Menu/Play", 170f, 800f, 200f, 80f, "button"),
           new UiDumpElement("Menu/Play/Caption", "text", new Rect(180f, 810f, 180f, 60f), "Level 12", new Rect(200f, 820f, 140f, 40f), false, true, true, 0)],
          [], [] },
        { "a text drawn twice for its shadow",
          [Label("Track/Node/Shadow", "14", new Rect(250f, 300f, 40f, 40f), new Rect(256f, 306f, 30f, 30f)),
           Label("Track/Node/Number", "14", new Rect(250f, 300f, 40f, 40f), new Rect(254f, 304f, 30f, 30f))],
          [], [] },
        { "faded-out pieces over a button, a text and a car",
          [Box("Hud/Restart", 35f, 35f, 70f, 70f, "button"), Box("Hud/Hidden Popup", 20f, 20f, 500f, 400f, blocks: true, visible: false),
           Label("Hud/Title", "Level 9", new Rect(115f, 25f, 310f, 60f), new Rect(185f, 30f, 170f, 49f)),
           Label("Hud/Hidden Popup/Title", "Tap a vehicle", new Rect(150f, 20f, 300f, 60f), new Rect(160f, 30f, 260f, 40f), visible: false)],
          [Car(1, 300f, 300f)], [] },
        { "a tooltip scaled to nothing over a button", [Box("Hud/Booster", 20f, 865f, 75f, 75f, "button"), Box("Hud/Tooltip", 57.5f, 848f, 0f, 0f, blocks: true)], [], [] },
        { "a J's hook a pixel left of its box, its text flush left", [Label("Shop/Tip/Title", "Journey Gifts", new Rect(135f, 506f, 350f, 34f), new Rect(133.7f, 513.1f, 176f, 23.4f))], [], [] },
        { "edges off by the dump's rounding", [Label("Hud/Title", "Level 9", new Rect(115f, 25f, 310f, 60f), new Rect(114.7f, 24.8f, 310.5f, 60.3f))], [Car(1, -0.3f, 899.8f)], [] },
        { "the menu and a car under a pop-up's dim",
          [Box("Hud/Restart", 35f, 35f, 70f, 70f, "button"), Label("Hud/Title", "Level 9", new Rect(115f, 25f, 310f, 60f), new Rect(185f, 30f, 170f, 49f)),
           Box("Popup/Dim", 0f, 0f, 540f, 960f, blocks: true), Box("Popup/Dim/Panel", 40f, 20f, 460f, 600f, blocks: true),
           Label("Popup/Dim/Panel/Title", "Settings", new Rect(100f, 30f, 340f, 60f), new Rect(180f, 35f, 180f, 45f)),
           Box("Popup/Dim/Panel/Close", 430f, 30f, 60f, 60f, "button")],
          [Car(1, 300f, 300f)], [] },
        { "a HUD title hidden behind another canvas's panel",
          [Label("Hud/Title", "Level 9", new Rect(115f, 25f, 310f, 60f), new Rect(185f, 30f, 170f, 49f)),
           Box("Shop/Panel", 20f, 10f, 500f, 800f, blocks: true), Label("Shop/Panel/Title", "SHOP", new Rect(170f, 20f, 200f, 60f), new Rect(220f, 25f, 100f, 45f))],
          [], [] },
        { "buttons floating over part of the saga map",
          [Box("Menu/SagaMap", 0f, 200f, 540f, 700f, "list"), Box("Menu/SagaMap/Content/Node", 200f, 400f, 80f, 80f, "button"),
           Box("Menu/Shop", 20f, 820f, 90f, 90f, "button")],
          [], [] },
    };

    /// <summary>
    /// Expected findings are the complete list for a row, so an empty array asserts that no rule
    /// fires at all. A new rule in the check therefore has to stay silent on these rows or be added
    /// to their lists.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRuleFiresOnItsFaultAndNotOnWhatIsAllowed(string what, UiDumpElement[] elements, UiDumpBody[] vehicles, string[] expected)
    {
        // Position in the array becomes the drawing order, as the builders leave 0 everywhere.
        // Rows depend on it: Hud/Skip covers Hud/Settings because it is listed second.
        var dump = new LayoutDump(540, 960, elements.Select((e, i) => e with { order = i }).ToList(), vehicles);
        // Boils a finding down to its rule and names, so "vehicle 7 under Hud/Pill" becomes
        // "vehicle-under-hud 7 Hud/Pill". Numbers inside quoted texts and boxes drop out because
        // their quotes, commas or brackets stop them parsing as integers.
        var found = LayoutCheck.Find(dump, "test/scene").Select(f => f.rule + " " + Named(f.where)).Order(StringComparer.Ordinal).ToList();
        // Both sides are sorted ordinally, so the order in which findings are reported doesn't
        // matter here, but a missing, extra or repeated one fails. The message prints both lists,
        // since the row's name alone would not show which rule differed.
        Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(found), $"{what}: expected [{string.Join("; ", expected)}], found [{string.Join("; ", found)}]");
    }

    /// <summary>The paths (and vehicle id) a finding names, without the boxes and texts it shows.</summary>
    private static string Named(string where) =>
        string.Join(' ', where.Split(' ').Where(w => w.Contains('/', StringComparison.Ordinal) || int.TryParse(w, out _)));

    /// <summary>
    /// Pins the printed form, which the case theory can't see because it keeps only rule and names.
    /// </summary>
    [Fact]
    public void AFindingNamesTheSceneTheSizeAndTheRule()
    {
        // The car covers x 600 to 630 and y 80 to 140, the pill x 560 to 720 and y 70 to 120, so
        // they overlap. The pill doesn't block the pointer, which shows that an image counts as
        // hiding a vehicle even when taps pass through it.
        var dump = new LayoutDump(1280, 800, [Box("Hud/Pill", 560f, 70f, 160f, 50f)], [Car(7, 600f, 80f)]);
        // Single fails on no finding as well as on two, and returns the one it found.
        var finding = Assert.Single(LayoutCheck.Find(dump, "level/9"));
        Assert.Equal("level/9 1280x800 vehicle-under-hud: vehicle 7 under Hud/Pill", finding.ToString());
    }

    /// <summary>
    /// Feeds written JSON through Parse and then Find, so a field that is misread shows up as a
    /// changed finding.
    /// </summary>
    [Fact]
    public void AWrittenDumpReadsBackToTheSameFindings()
    {
        // The moves ink runs from 202.1 to 375.9 in a box from 210 to 368, so it leaves the box by
        // 7.9 px on both sides. The invisible tip with null ink must parse and add no finding.
        const string json = """
            {"window":[540,960],
             "elements":[
              {"path":"Hud/Pill","kind":"image","rect":[160,89,220,58],"interactive":false,"blocksPointer":false,"visible":true,"order":0},
              {"path":"Hud/Pill/Moves","kind":"text","rect":[210,89,158,58],"text":"moves: 11","ink":[202.1,100.5,173.8,34.9],"interactive":false,"blocksPointer":false,"visible":true,"order":1},
              {"path":"Hud/Tip","kind":"text","rect":[0,0,0,0],"text":"","ink":null,"interactive":false,"blocksPointer":false,"visible":false,"order":2}],
             "vehicles":[{"id":7,"rect":[284.8,102.4,29.9,57.6]}]}
            """;
        var found = LayoutCheck.Find(LayoutDump.Parse(json), "level/9").Select(f => f.ToString()).ToList();
        // Unlike the case theory, this compares the findings in the order Find returns them, texts
        // before vehicles, and with their full wording.
        Assert.Equal(
        [
            "level/9 540x960 text-leaves-rect: Hud/Pill/Moves \"moves: 11\" ink [202.1, 100.5, 173.8, 34.9] rect [210, 89, 158, 58]",
            "level/9 540x960 vehicle-under-hud: vehicle 7 under Hud/Pill",
            "level/9 540x960 vehicle-under-hud: vehicle 7 under Hud/Pill/Moves",
        ], found);
    }

    /// <summary>
    /// A dump without its elements is refused as no dump at all, whereas an array of the wrong
    /// length is refused with the shape it should have had.
    /// </summary>
    [Theory]
    [InlineData("", "not a UI dump")]
    [InlineData("{\"window\":[540],\"elements\":[]}", "\"window\" is not [width, height]")]
    [InlineData("{\"window\":[540,960]}", "not a UI dump")]
    [InlineData("{\"window\":[540,960],\"elements\":[{\"path\":\"a\",\"kind\":\"image\",\"rect\":[1,2,3],\"interactive\":false,\"blocksPointer\":false,\"visible\":true,\"order\":0}]}", "a rect is not [x, y, w, h]")]
    public void AMalformedDumpIsRefusedSayingWhy(string json, string message)
    {
        // Throws accepts exactly FormatException, so an exception of another type escaping from
        // the JSON reader would fail the test.
        var e = Assert.Throws<FormatException>(() => LayoutDump.Parse(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
