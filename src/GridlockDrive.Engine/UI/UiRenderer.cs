namespace GridlockDrive.Engine.UI;

/// <summary>
/// Turns every enabled canvas into one draw list, bottom canvas first, each hierarchy depth first
/// in sibling order (a later sibling draws over an earlier one). Groups multiply alpha down the
/// branch; masks push clip regions. A backend paints the list; tests read it.
/// </summary>
public static class UiRenderer
{
    private static readonly Stack<Rect> Clips = new();

    /// <summary>Fills <paramref name="list"/> with this frame's UI.</summary>
    public static void Build(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        ScrollList.PrepareAllForDraw();
        var canvases = Canvas.all;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            Clips.Clear();
            Visit(list, c.transform, 1f);
        }
    }

    private static void Visit(UiDrawList list, Transform t, float alpha)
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
        }
        var mask = go.GetComponent<RectMask>();
        var clipped = false;
        if (mask != null && mask.enabled)
        {
            var r = mask.rectTransform.screenRect;
            if (Clips.Count > 0)
            {
                r = Intersect(r, Clips.Peek());
            }
            if (r.width <= 0f || r.height <= 0f)
            {
                return; // nothing below can show
            }
            Clips.Push(r);
            list.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, clip = r, source = mask });
            clipped = true;
        }
        // A faded-out branch is still walked: a group below may ignore this one.
        if (alpha > 0f)
        {
            var context = new UiDrawContext(alpha);
            var comps = go.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic g && g.enabled)
                {
                    g.Populate(list, context);
                }
            }
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(list, children[i], alpha);
        }
        if (clipped)
        {
            Clips.Pop();
            list.Add(new UiDrawCommand { kind = UiDrawKind.PopClip, clip = Clips.Count > 0 ? Clips.Peek() : default, source = mask });
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Min(a.xMax, b.xMax);
        var y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}

/// <summary>The UI's share of the host's frame and reset.</summary>
internal static class UiSystem
{
    public static void BeginFrame() => UIInput.Process();

    public static void Reset()
    {
        UIInput.Reset();
        Canvas.ResetAll();
        ScrollList.ResetAll();
        Text.ResetAll();
        RectTransform.ResetAll();
    }
}
