using System.Globalization;
using System.Text.Json;

namespace GridlockDrive.Scenes.Layout;

/// <summary>A UI dump as the layout check reads it: the window's size, what was drawn and the vehicles' boxes (top-left origin).</summary>
public sealed record LayoutDump(int width, int height, IReadOnlyList<UiDumpElement> elements, IReadOnlyList<UiDumpBody> vehicles)
{
    /// <summary>Reads the JSON of <c>--ui-dump</c>; a dump that is not one throws a <see cref="FormatException"/> saying what is wrong.</summary>
    public static LayoutDump Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var window = root.GetProperty("window");
            if (window.GetArrayLength() != 2)
            {
                throw new FormatException("\"window\" is not [width, height]");
            }
            var elements = new List<UiDumpElement>();
            foreach (var e in root.GetProperty(nameof(LayoutDump.elements)).EnumerateArray())
            {
                var ink = e.TryGetProperty("ink", out var i) && i.ValueKind == JsonValueKind.Array ? ReadRect(i) : (Rect?)null;
                var text = e.TryGetProperty("text", out var t) ? t.GetString() : null;
                elements.Add(new UiDumpElement(e.GetProperty("path").GetString() ?? "", e.GetProperty("kind").GetString() ?? "",
                    ReadRect(e.GetProperty("rect")), text, ink, e.GetProperty("interactive").GetBoolean(),
                    e.GetProperty("blocksPointer").GetBoolean(), e.GetProperty("visible").GetBoolean(), e.GetProperty("order").GetInt32()));
            }
            var vehicles = new List<UiDumpBody>();
            if (root.TryGetProperty(nameof(LayoutDump.vehicles), out var vs))
            {
                foreach (var v in vs.EnumerateArray())
                {
                    vehicles.Add(new UiDumpBody(v.GetProperty("id").GetInt32(), ReadRect(v.GetProperty("rect"))));
                }
            }
            return new LayoutDump(window[0].GetInt32(), window[1].GetInt32(), elements, vehicles);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException("not a UI dump: " + e.Message, e);
        }
    }

    private static Rect ReadRect(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != 4)
        {
            throw new FormatException("a rect is not [x, y, w, h]");
        }
        return new Rect(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle(), a[3].GetSingle());
    }
}

/// <summary>One layout fault in one scene at one window size; <see cref="where"/> names the element paths (or vehicle) involved.</summary>
public sealed record LayoutFinding(string scene, string size, string rule, string where)
{
    public override string ToString() => $"{scene} {size} {rule}: {where}";
}

/// <summary>
/// The layout rules every screen keeps at every window size:
///   text-leaves-rect, text-leaves-window  a text's glyphs outside its own box (sideways, past a letter's side
///                                         bearing) or the window;
///   texts-overlap                         two texts' glyphs on top of each other;
///   control-leaves-window                 a control partly off the window;
///   control-covered                       a control under a later element that takes the pointer (not one of its own parts;
///                                         a list only when hidden whole), unless a dim over the whole window is above it;
///   vehicle-off-window, vehicle-under-hud a standing vehicle not wholly on screen, or under drawn UI.
/// Faded-out and zero-sized elements are not drawn and take part in nothing.
/// </summary>
public static class LayoutCheck
{
    public const string TextLeavesRect = "text-leaves-rect";
    public const string TextLeavesWindow = "text-leaves-window";
    public const string TextsOverlap = "texts-overlap";
    public const string ControlLeavesWindow = "control-leaves-window";
    public const string ControlCovered = "control-covered";
    public const string VehicleOffWindow = "vehicle-off-window";
    public const string VehicleUnderHud = "vehicle-under-hud";

    public static readonly IReadOnlyList<string> Rules =
        [TextLeavesRect, TextLeavesWindow, TextsOverlap, ControlLeavesWindow, ControlCovered, VehicleOffWindow, VehicleUnderHud];

    // The dump rounds to a tenth of a pixel and glyph boxes land on fractions: half a pixel is not a fault.
    private const float Slack = 0.5f;

    public static List<LayoutFinding> Find(LayoutDump dump, string scene = "-")
    {
        var size = string.Create(CultureInfo.InvariantCulture, $"{dump.width}x{dump.height}");
        var window = new Rect(0f, 0f, dump.width, dump.height);
        var found = new List<LayoutFinding>();
        void Add(string rule, string where) => found.Add(new LayoutFinding(scene, size, rule, where));

        var drawn = dump.elements.Where(Drawn).OrderBy(e => e.order).ToList();
        var texts = drawn.Where(e => e.ink is { width: > 0f, height: > 0f }).ToList();
        foreach (var t in texts)
        {
            var ink = t.ink!.Value;
            if (!Inside(ink, t.rect, Bearing(ink)))
            {
                Add(TextLeavesRect, $"{t.path} \"{t.text}\" ink {Show(ink)} rect {Show(t.rect)}");
            }
            if (!Inside(ink, window))
            {
                Add(TextLeavesWindow, $"{t.path} \"{t.text}\" ink {Show(ink)}");
            }
        }
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (low, high) = (texts[i], texts[j]);
                if (Related(low.path, high.path) || IsShadow(low, high) || !Overlap(low.ink!.Value, high.ink!.Value)
                    || HiddenByLayer(low, high, drawn, window))
                {
                    continue;
                }
                Add(TextsOverlap, $"{low.path} \"{low.text}\" and {high.path} \"{high.text}\"");
            }
        }
        // A pop-up's dim over the whole window takes every press: what lies under it is not in play.
        bool UnderDim(UiDumpElement e) => drawn.Any(d => d.order > e.order && d.blocksPointer && Inside(window, d.rect));
        foreach (var c in drawn.Where(e => e.interactive && !UnderDim(e)))
        {
            if (!Inside(c.rect, window))
            {
                Add(ControlLeavesWindow, $"{c.path} rect {Show(c.rect)}");
            }
            foreach (var cover in drawn)
            {
                // Buttons float over a scrolling list by design; the list is lost only when hidden whole.
                var hides = c.kind == "list" ? Inside(c.rect, cover.rect) : Overlap(c.rect, cover.rect);
                if (cover.order > c.order && cover.blocksPointer && !Within(cover.path, c.path)
                    && !Inside(window, cover.rect) && hides)
                {
                    Add(ControlCovered, $"{c.path} under {cover.path}");
                }
            }
        }
        var boardInPlay = !drawn.Any(e => e.blocksPointer && Inside(window, e.rect));
        foreach (var v in dump.vehicles)
        {
            if (!Inside(v.rect, window))
            {
                Add(VehicleOffWindow, $"vehicle {v.id} body {Show(v.rect)}");
            }
            if (!boardInPlay)
            {
                continue;
            }
            foreach (var e in drawn)
            {
                var box = e.ink is { } ink ? ink : e.rect;
                if (e.ink is { width: <= 0f } or { height: <= 0f } || IsBackdrop(e, window) || !Overlap(v.rect, box))
                {
                    continue;
                }
                Add(VehicleUnderHud, $"vehicle {v.id} under {e.path}");
            }
        }
        return found;
    }

    private static bool Drawn(UiDumpElement e) => e.visible && e.rect.width > 0f && e.rect.height > 0f;

    /// <summary>A band across the whole window that lets taps through (the HUD's gradient): drawn behind the board's edge, not over a car.</summary>
    private static bool IsBackdrop(UiDumpElement e, Rect window) =>
        !e.blocksPointer && e.text == null
        && ((e.rect.xMin <= Slack && e.rect.xMax >= window.xMax - Slack) || (e.rect.yMin <= Slack && e.rect.yMax >= window.yMax - Slack));

    /// <summary>
    /// The lower text sits behind a pop-up: in between, a dim over the whole window, or another canvas's
    /// pointer-taking panel over all of its glyphs.
    /// </summary>
    private static bool HiddenByLayer(UiDumpElement low, UiDumpElement high, List<UiDumpElement> drawn, Rect window) =>
        drawn.Any(e => e.order > low.order && e.order < high.order && e.blocksPointer
            && (Inside(window, e.rect) || (Canvas(e.path) != Canvas(low.path) && Inside(low.ink!.Value, e.rect))));

    /// <summary>A drop shadow or outline: the same words drawn twice by siblings.</summary>
    private static bool IsShadow(UiDumpElement a, UiDumpElement b) =>
        a.text == b.text && Parent(a.path) == Parent(b.path);

    private static string Parent(string path) => path[..Math.Max(0, path.LastIndexOf('/'))];

    private static string Canvas(string path) => path.Split('/')[0];

    private static bool Within(string path, string root) => path.StartsWith(root + "/", StringComparison.Ordinal);

    private static bool Related(string a, string b) => Within(a, b) || Within(b, a);

    private static bool Inside(Rect inner, Rect outer, float sideways = Slack) =>
        inner.xMin >= outer.xMin - sideways && inner.yMin >= outer.yMin - Slack
        && inner.xMax <= outer.xMax + sideways && inner.yMax <= outer.yMax + Slack;

    /// <summary>
    /// How far a text's glyphs may hang sideways past its box: a letter with a negative side bearing (a J's
    /// hook) starts a hair before the pen, by design of the font, and the box itself is not drawn.
    /// </summary>
    private static float Bearing(Rect ink) => MathF.Max(Slack, ink.height * SideBearingShare);

    private const float SideBearingShare = 0.07f;

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > Slack
        && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > Slack;

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.x:0.#}, {r.y:0.#}, {r.width:0.#}, {r.height:0.#}]");
}
