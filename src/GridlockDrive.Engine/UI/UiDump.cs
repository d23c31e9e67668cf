using System.Text;
using System.Text.Json;
using GridlockDrive.Engine.Hosting;
using GridlockDrive.Engine.Storage;

namespace GridlockDrive.Engine.UI;

/// <summary>One drawn piece of UI as <see cref="UiDump"/> reports it; rects in window pixels from the top left.</summary>
public sealed record UiDumpElement(
    string path,
    string kind,
    Rect rect,
    string? text,
    Rect? ink,
    bool interactive,
    bool blocksPointer,
    bool visible,
    int order);

/// <summary>Something of the world drawn on screen, by id, with the box it covers (window pixels from the top left).</summary>
public readonly record struct UiDumpBody(int id, Rect rect);

/// <summary>
/// The frame's UI as data, for checks that every screen fits: each object the UI pass would draw
/// this frame (active, on an enabled canvas, not masked away), with its box after scaling and masks,
/// what it is, whether it takes or blocks the pointer, and its draw order (larger is on top).
/// Objects faded to nothing are listed with <c>visible</c> false.
/// </summary>
public static class UiDump
{
    /// <summary>What the UI draws now, bottom first.</summary>
    public static List<UiDumpElement> Elements()
    {
        var list = new List<UiDumpElement>();
        var order = 0;
        var canvases = Canvas.all;
        var clips = new Stack<Rect>();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            clips.Clear();
            Visit(list, c.transform, c.gameObject.name, 1f, true, clips, ref order);
        }
        return list;
    }

    private static void Visit(List<UiDumpElement> list, Transform t, string path, float alpha, bool blocks, Stack<Rect> clips, ref int order)
    {
        var go = t.gameObject;
        if (!go.activeSelf)
        {
            return;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }
        var mask = go.GetComponent<RectMask>();
        var pushed = false;
        if (mask != null && mask.enabled)
        {
            var r = mask.rectTransform.screenRect;
            if (clips.Count > 0)
            {
                r = Intersect(r, clips.Peek());
            }
            if (r.width <= 0f || r.height <= 0f)
            {
                return;
            }
            clips.Push(r);
            pushed = true;
        }
        var element = Describe(go, path, alpha, blocks, clips.Count > 0 ? clips.Peek() : null, order);
        if (element != null)
        {
            list.Add(element);
            order++;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(list, children[i], path + "/" + children[i].gameObject.name, alpha, blocks, clips, ref order);
        }
        if (pushed)
        {
            clips.Pop();
        }
    }

    private static UiDumpElement? Describe(GameObject go, string path, float alpha, bool blocks, Rect? clip, int order)
    {
        Graphic? graphic = null;
        Text? text = null;
        string? control = null;
        var interactive = false;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Text tx when tx.enabled:
                    text = tx;
                    graphic ??= tx;
                    break;
                case Graphic g when g.enabled:
                    graphic ??= g;
                    break;
            }
            switch (comps[i])
            {
                case Button b:
                    control ??= "button";
                    interactive |= b.IsInteractable();
                    break;
                case Toggle tg:
                    control ??= "toggle";
                    interactive |= tg.IsInteractable();
                    break;
                case Slider s:
                    control ??= "slider";
                    interactive |= s.IsInteractable();
                    break;
                case ScrollList sl:
                    control ??= "list";
                    interactive |= sl.isActiveAndEnabled;
                    break;
                case Selectable other:
                    control ??= "other";
                    interactive |= other.IsInteractable();
                    break;
                case IPointerClickHandler or IPointerDownHandler when comps[i].isActiveAndEnabled:
                    interactive = true;
                    break;
            }
        }
        if (graphic == null && control == null)
        {
            return null; // a plain layout node draws nothing
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            return null;
        }
        var rect = rt.screenRect;
        if (clip is { } c)
        {
            rect = Intersect(rect, c);
            if (rect.width <= 0f || rect.height <= 0f)
            {
                return null; // masked away: not drawn
            }
        }
        var kind = control ?? (text != null ? "text" : graphic is Image ? "image" : "other");
        Rect? ink = null;
        if (text != null)
        {
            ink = Ink(text);
            if (ink is { } k && clip is { } kc)
            {
                var clipped = Intersect(k, kc);
                ink = clipped.width > 0f && clipped.height > 0f ? clipped : null;
            }
        }
        var blocksPointer = blocks && HasRaycastTarget(go);
        var visible = alpha > 0f && (graphic == null || graphic.color.a > 0f);
        return new UiDumpElement(path, kind, TopLeft(rect), text?.text, ink is { } i2 ? TopLeft(i2) : null,
            interactive && blocks, blocksPointer, visible, order);
    }

    private static bool HasRaycastTarget(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enabled: true, raycastTarget: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The box of the laid-out glyphs themselves, in window pixels from the bottom left: the union of
    /// each glyph's outline box, placed and scaled as the backend draws it (faux bold widens it by its
    /// smear). The outline stroke and the shadow are effects round the glyphs and are left out.
    /// A font without outline boxes falls back to <see cref="LineBox(Text)"/>.
    /// </summary>
    internal static Rect? Ink(Text text)
    {
        var list = new UiDrawList();
        text.Populate(list, new UiDrawContext(1f));
        if (list.commands.Count == 0)
        {
            return null;
        }
        var cmd = list.commands[^1];
        var font = cmd.font ?? text.font;
        if (!font.hasGlyphBounds)
        {
            return LineBox(list, cmd, font);
        }
        var box = new Extent();
        for (var i = cmd.glyphStart; i < cmd.glyphStart + cmd.glyphCount; i++)
        {
            var g = list.glyphs[i];
            if (!font.TryGetGlyphBounds(font.GetGlyphIndex(g.codepoint), out var xMin, out var yMin, out var xMax, out var yMax))
            {
                continue;
            }
            // The backend rasterises at the rect's vertical scale and places the pen at x along the horizontal one.
            var em = g.size * cmd.scale.Y / font.unitsPerEm;
            var pen = cmd.origin.X + g.x * cmd.scale.X;
            var smear = g.bold ? TextLayout.BoldEmbolden * g.size * cmd.scale.Y : 0f;
            var baseline = cmd.origin.Y - g.baseline * cmd.scale.Y;
            box.Add(cmd, pen + xMin * em, baseline + yMin * em, pen + xMax * em + smear, baseline + yMax * em);
        }
        return box.rect;
    }

    /// <summary>The box round the laid-out line boxes: advance wide, ascent to descent tall, in window pixels from the bottom left.</summary>
    public static Rect? LineBox(Text text)
    {
        var list = new UiDrawList();
        text.Populate(list, new UiDrawContext(1f));
        return list.commands.Count == 0 ? null : LineBox(list, list.commands[^1], list.commands[^1].font ?? text.font);
    }

    private static Rect? LineBox(UiDrawList list, in UiDrawCommand cmd, UiFont font)
    {
        var box = new Extent();
        for (var i = cmd.glyphStart; i < cmd.glyphStart + cmd.glyphCount; i++)
        {
            var g = list.glyphs[i];
            if (g.codepoint is ' ' or '\t' or '\n' or '\u00A0')
            {
                continue;
            }
            var left = cmd.origin.X + g.x * cmd.scale.X;
            var right = cmd.origin.X + (g.x + font.GetAdvance(g.codepoint, g.size)) * cmd.scale.X;
            var top = cmd.origin.Y - (g.baseline - font.Ascent(g.size)) * cmd.scale.Y;
            var bottom = cmd.origin.Y - (g.baseline + font.Descent(g.size)) * cmd.scale.Y;
            box.Add(cmd, left, bottom, right, top);
        }
        return box.rect;
    }

    private struct Extent
    {
        private float _x0, _y0, _x1, _y1;
        private bool _any;

        public void Add(float x0, float y0, float x1, float y1)
        {
            (_x0, _y0, _x1, _y1) = _any
                ? (MathF.Min(_x0, x0), MathF.Min(_y0, y0), MathF.Max(_x1, x1), MathF.Max(_y1, y1))
                : (x0, y0, x1, y1);
            _any = true;
        }

        /// <summary>A glyph's box as drawn: the backend turns a rotated text's glyphs about its origin.</summary>
        public void Add(in UiDrawCommand cmd, float x0, float y0, float x1, float y1)
        {
            if (MathF.Abs(cmd.rotation) <= 0.01f)
            {
                Add(x0, y0, x1, y1);
                return;
            }
            var (sin, cos) = MathF.SinCos(cmd.rotation * MathF.PI / 180f);
            var o = cmd.origin;
            Span<Vector2> corners = [new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1)];
            foreach (var p in corners)
            {
                var dx = p.X - o.X;
                var dy = p.Y - o.Y;
                var x = o.X + dx * cos - dy * sin;
                var y = o.Y + dx * sin + dy * cos;
                Add(x, y, x, y);
            }
        }

        public readonly Rect? rect => _any ? new Rect(_x0, _y0, _x1 - _x0, _y1 - _y0) : null;
    }

    /// <summary>A window-pixel rect with the origin at the bottom left, turned to the top-left origin of the dump.</summary>
    public static Rect TopLeft(Rect r) => new(r.x, Screen.height - r.y - r.height, r.width, r.height);

    /// <summary>The dump as JSON: <c>{"window":[w,h],"elements":[…],"vehicles":[…]}</c>.</summary>
    public static string ToJson(IReadOnlyList<UiDumpElement> elements, IReadOnlyList<UiDumpBody>? vehicles = null)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("window");
            w.WriteNumberValue(Screen.width);
            w.WriteNumberValue(Screen.height);
            w.WriteEndArray();
            w.WriteStartArray("elements");
            foreach (var e in elements)
            {
                w.WriteStartObject();
                w.WriteString("path", e.path);
                w.WriteString("kind", e.kind);
                WriteRect(w, "rect", e.rect);
                if (e.text != null)
                {
                    w.WriteString("text", e.text);
                    if (e.ink is { } ink)
                    {
                        WriteRect(w, "ink", ink);
                    }
                    else
                    {
                        w.WriteNull("ink");
                    }
                }
                w.WriteBoolean("interactive", e.interactive);
                w.WriteBoolean("blocksPointer", e.blocksPointer);
                w.WriteBoolean("visible", e.visible);
                w.WriteNumber("order", e.order);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("vehicles");
            foreach (var v in vehicles ?? Array.Empty<UiDumpBody>())
            {
                w.WriteStartObject();
                w.WriteNumber("id", v.id);
                WriteRect(w, "rect", v.rect);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes this frame's dump to <paramref name="path"/> (whole or not at all).</summary>
    public static void Write(string path, IReadOnlyList<UiDumpBody>? vehicles = null) =>
        AtomicFile.WriteAllText(path, ToJson(Elements(), vehicles));

    private static void WriteRect(Utf8JsonWriter w, string name, Rect r)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(MathF.Round(r.x, 1));
        w.WriteNumberValue(MathF.Round(r.y, 1));
        w.WriteNumberValue(MathF.Round(r.width, 1));
        w.WriteNumberValue(MathF.Round(r.height, 1));
        w.WriteEndArray();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The window-pixel box (top-left origin) round a world-space box seen by <paramref name="project"/>.</summary>
    public static Rect ScreenBoxOf(Func<Vector3, Vector3> project, Vector3 centre, Vector3 halfExtents, Quaternion rotation)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f) * halfExtents;
            var p = project(centre + Vector3.Transform(corner, rotation));
            x0 = MathF.Min(x0, p.X);
            x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y);
            y1 = MathF.Max(y1, p.Y);
        }
        return TopLeft(new Rect(x0, y0, x1 - x0, y1 - y0));
    }
}
