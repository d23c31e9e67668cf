using System.Text.Json;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

/// <summary>The UI dump on a small fixture at half the reference size: a masked list of texts, a button, a faded panel.</summary>
public sealed class UiDumpTests : UiTest
{
    public UiDumpTests()
        : base(540, 960)
    {
    }

    private readonly List<string> _clicks = new();

    private void Fixture()
    {
        var canvas = NewCanvas("Screen");
        // A 400 x 200 window (reference units) at the top left; the second text hangs half out of it, the third wholly.
        var view = RectTransform.Create("View", canvas.rectTransform);
        view.PlaceAt(new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(400f, 200f));
        view.pivot = new Vector2(0f, 1f);
        view.gameObject.AddComponent<RectMask>();
        for (var i = 0; i < 3; i++)
        {
            var row = RectTransform.Create("Row" + i, view);
            row.PlaceAt(new Vector2(0f, 1f), new Vector2(0f, -i * 150f), new Vector2(400f, 100f));
            row.pivot = new Vector2(0f, 1f);
            var text = row.gameObject.AddComponent<Text>();
            text.text = "Row " + i;
            text.fontSize = 60f;
        }
        var ok = Box("OK", canvas, new Vector2(0f, -400f), new Vector2(300f, 120f));
        ButtonOn(ok, _clicks);
        var faded = Box("Faded", canvas, new Vector2(0f, 200f), new Vector2(200f, 200f));
        ImageOn(faded).raycastTarget = false;
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        var hidden = Box("Hidden", canvas, Vector2.Zero, new Vector2(50f, 50f));
        ImageOn(hidden);
        hidden.gameObject.SetActive(false);
        Frames(1);
    }

    [Fact]
    public void Each_drawn_element_has_its_path_kind_and_box_in_window_pixels_from_the_top_left()
    {
        Fixture();
        var byPath = UiDump.Elements().ToDictionary(e => e.path);
        Assert.DoesNotContain("Screen/Hidden", byPath.Keys); // inactive: not drawn
        Assert.DoesNotContain("Screen/View/Row2", byPath.Keys); // wholly masked away
        Assert.DoesNotContain("Screen/View", byPath.Keys); // a mask alone draws nothing

        var row0 = byPath["Screen/View/Row0"];
        Assert.Equal("text", row0.kind);
        Assert.Equal("Row 0", row0.text);
        AssertRect(new Rect(50f, 50f, 200f, 50f), row0.rect);

        // Half of row 1 lies under the mask's bottom edge: both its box and its ink stop there.
        var row1 = byPath["Screen/View/Row1"];
        AssertRect(new Rect(50f, 125f, 200f, 25f), row1.rect);
        Assert.NotNull(row1.ink);
        Assert.True(row1.ink!.Value.yMax <= 150.01f, $"ink {row1.ink} runs past the mask");

        var ok = byPath["Screen/OK"];
        Assert.Equal("button", ok.kind);
        AssertRect(new Rect(195f, 650f, 150f, 60f), ok.rect);
        Assert.True(ok.interactive && ok.blocksPointer && ok.visible);
        Assert.Null(ok.text);

        var faded = byPath["Screen/Faded"];
        Assert.Equal(("image", false, false, false), (faded.kind, faded.visible, faded.interactive, faded.blocksPointer));
        // Draw order follows the hierarchy: later siblings on top.
        Assert.True(row0.order < row1.order && row1.order < ok.order && ok.order < faded.order);
    }

    [Fact]
    public void The_ink_is_the_box_of_the_glyphs_inside_the_text_rect()
    {
        Fixture();
        var row0 = UiDump.Elements().Single(e => e.path == "Screen/View/Row0");
        var ink = row0.ink!.Value;
        // "Row 0" at 60 units, half scale, centred in its box (the default alignment): the glyphs sit inside their line box.
        var line = UiDump.TopLeft(UiDump.LineBox(GameObject.Find("Row0")!.GetComponent<Text>()!)!.Value);
        Assert.Equal((font.Ascent(60f) + font.Descent(60f)) * 0.5f, line.height, 1);
        Assert.InRange(ink.center.X - row0.rect.center.X, -1.5f, 1.5f); // side bearings differ a little
        Assert.True(ink.y > line.y && ink.yMax <= line.yMax + 0.5f && ink.x >= line.x - 0.5f && ink.xMax <= line.xMax + 0.5f,
            $"ink {ink} is not inside the line box {line}");
    }

    [Fact]
    public void A_group_that_stops_the_pointer_makes_its_button_neither_interactive_nor_blocking()
    {
        Fixture();
        GameObject.Find("OK")!.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var ok = UiDump.Elements().Single(e => e.path == "Screen/OK");
        Assert.False(ok.interactive);
        Assert.False(ok.blocksPointer);
    }

    [Fact]
    public void The_json_has_the_window_the_elements_and_the_vehicles()
    {
        Fixture();
        var json = UiDump.ToJson(UiDump.Elements(), new[] { new UiDumpBody(7, new Rect(10f, 20f, 30f, 40f)) });
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(new[] { 540, 960 }, root.GetProperty("window").EnumerateArray().Select(e => e.GetInt32()));
        var text = root.GetProperty("elements").EnumerateArray().First(e => e.GetProperty("path").GetString() == "Screen/View/Row0");
        Assert.Equal("Row 0", text.GetProperty("text").GetString());
        Assert.Equal(4, text.GetProperty("ink").GetArrayLength());
        Assert.Equal(new[] { 50.0, 50.0, 200.0, 50.0 }, text.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));
        foreach (var field in new[] { "kind", "interactive", "blocksPointer", "visible", "order" })
        {
            Assert.True(text.TryGetProperty(field, out _), $"no {field}");
        }
        var button = root.GetProperty("elements").EnumerateArray().First(e => e.GetProperty("path").GetString() == "Screen/OK");
        Assert.False(button.TryGetProperty("text", out _));
        var v = Assert.Single(root.GetProperty("vehicles").EnumerateArray());
        Assert.Equal(7, v.GetProperty("id").GetInt32());
        Assert.Equal(new[] { 10.0, 20.0, 30.0, 40.0 }, v.GetProperty("rect").EnumerateArray().Select(e => e.GetDouble()));
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.6f && MathF.Abs(expected.y - actual.y) < 0.6f
            && MathF.Abs(expected.width - actual.width) < 0.6f && MathF.Abs(expected.height - actual.height) < 0.6f,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>The ink of one text of 100 units on a canvas at its reference size (one unit a pixel).</summary>
public sealed class UiDumpInkTests : UiTest
{
    [Theory]
    [InlineData("HEH", false)] // capitals: from the baseline to the cap height
    [InlineData("Hg", true)] // a descender hangs below the baseline
    [InlineData("   ", false)] // spaces draw nothing
    [InlineData("-", false)] // a dash is a thin bar well inside the line
    public void The_ink_follows_the_drawn_glyphs_not_the_line_box(string content, bool descends)
    {
        var text = Box("T", NewCanvas("Screen"), Vector2.Zero, new Vector2(900f, 300f)).gameObject.AddComponent<Text>();
        text.text = content;
        text.fontSize = 100f;
        Frames(1);
        var ink = UiDump.Ink(text);
        var line = UiDump.LineBox(text);
        if (content.Trim().Length == 0)
        {
            Assert.Null(ink);
            return;
        }
        var box = ink!.Value;
        var baseline = line!.Value.yMax - font.Ascent(100f); // bottom-left origin: y grows upwards
        Assert.True(box.height < line.Value.height - 1f, $"ink {box} is as tall as the line {line}");
        if (content == "-")
        {
            Assert.True(box.yMin > baseline + 10f && box.yMax < baseline + 50f && box.height < 20f, $"dash {box}, baseline {baseline}");
            return;
        }
        // Capitals stand about 0.7 em tall, well short of the ascent (about 0.93 em in this font).
        Assert.InRange(box.yMax - baseline, 65f, 80f);
        if (descends)
        {
            Assert.True(box.yMin < baseline - 15f && box.yMin >= baseline - font.Descent(100f) - 0.5f, $"descender {box}, baseline {baseline}");
        }
        else
        {
            Assert.Equal(baseline, box.yMin, 0);
        }
    }

    /// <summary>A turned text (the wheel's slice amounts) draws its glyphs turned about its origin, so its ink turns too.</summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(-30f)]
    public void A_turned_texts_ink_turns_with_it_and_stays_in_its_rect(float degrees)
    {
        var rt = Box("T", NewCanvas("Screen"), Vector2.Zero, new Vector2(400f, 140f));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "250";
        text.fontSize = 100f;
        Frames(1);
        var flat = UiDump.Ink(text)!.Value;
        rt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        Frames(1);
        var turned = UiDump.Ink(text)!.Value;
        var (sin, cos) = MathF.SinCos(MathF.Abs(degrees) * MathF.PI / 180f);
        // Each glyph's box turns on its own, so the union can be a little tighter than the turned box of the whole.
        Assert.Equal(flat.width * cos + flat.height * sin, turned.width, 2.5f);
        Assert.Equal(flat.width * sin + flat.height * cos, turned.height, 2.5f);
        var rect = rt.screenRect;
        Assert.True(turned.xMin >= rect.xMin - 0.5f && turned.xMax <= rect.xMax + 0.5f
            && turned.yMin >= rect.yMin - 0.5f && turned.yMax <= rect.yMax + 0.5f, $"ink {turned} leaves rect {rect}");
    }
}
