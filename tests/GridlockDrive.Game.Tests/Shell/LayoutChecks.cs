/*
 * Measures UI objects as rectangles in window pixels and asserts on pairs of them. Tests take a
 * rectangle from Box, Ink or Window, then pass it to Apart or Inside with a name that appears in
 * the failure message. Nothing is stored between calls, so a rectangle describes the layout only
 * at the moment it was read.
 */
using System.Numerics;
using GridlockDrive.Engine.UI;

namespace GridlockDrive.Game.Tests.Shell;

/// <summary>Where things are drawn, in window pixels (origin bottom left), and the two faults a layout can have: overlap and spill.</summary>
internal static class LayoutChecks
{
    public static Rect Box(Component c) => RectTransform.Of(c.gameObject).screenRect;

    public static Rect Box(GameObject go) => RectTransform.Of(go).screenRect;

    /// <summary>The box of a text's laid-out lines, not of its rect.</summary>
    public static Rect Ink(Text text)
    {
        var rt = text.rectTransform;
        var r = rt.rect;
        var layout = text.layout;
        Assert.True(layout.lineCount > 0, $"'{text.gameObject.name}' lays out no line");
        // The bounds start inverted, so the first corner replaces all four; the assertion above
        // guarantees there is one.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in layout.lines)
        {
            // Two opposite corners per line. A line's top is measured downwards from the rect's
            // upper edge, hence the subtraction from yMax.
            foreach (var local in new[]
            {
                new Vector2(r.xMin + line.x, r.yMax - line.top), new Vector2(r.xMin + line.x + line.width, r.yMax - line.top - line.height),
            })
            {
                var p = rt.LocalToScreenPoint(local);
                (x0, x1, y0, y1) = (MathF.Min(x0, p.X), MathF.Max(x1, p.X), MathF.Min(y0, p.Y), MathF.Max(y1, p.Y));
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static void Apart(Rect a, string aName, Rect b, string bName) =>
        Assert.False(a.Overlaps(b), $"{aName} {a} overlaps {bName} {b}");

    /// <summary>
    /// With the default slack, an edge 0.4 pixels outside passes and one 0.6 outside fails.
    /// </summary>
    public static void Inside(Rect inner, string innerName, Rect outer, string outerName, float slack = 0.5f) =>
        Assert.True(inner.xMin >= outer.xMin - slack && inner.yMin >= outer.yMin - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack,
            $"{innerName} {inner} leaves {outerName} {outer}");

    public static Rect Window => new(0f, 0f, Screen.width, Screen.height);
}
