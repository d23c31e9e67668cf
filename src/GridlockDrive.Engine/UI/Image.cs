namespace GridlockDrive.Engine.UI;

public enum ImageFill
{
    /// <summary>The whole rect.</summary>
    None,

    /// <summary>A bar growing from the left (origin 0) or right (origin 1).</summary>
    Horizontal,

    /// <summary>A bar growing from the bottom (origin 0) or top (origin 1).</summary>
    Vertical,

    /// <summary>A pie growing clockwise from 12 o'clock (counter-clockwise when <see cref="Image.fillClockwise"/> is false).</summary>
    Radial360,
}

/// <summary>A coloured rectangle with optional rounded corners, border and drop shadow, or a sprite.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;

    public UiSprite? sprite { get; set; }

    /// <summary>Corner radius in the rect's units (clamped to half the shorter side when drawn).</summary>
    public float cornerRadius
    {
        get => _cornerRadius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(cornerRadius), value, "must be zero or positive");
            }
            _cornerRadius = value;
        }
    }

    /// <summary>Keeps a sprite's proportions, fitted and centred inside the rect.</summary>
    public bool preserveAspect { get; set; }

    public ImageFill fillMethod { get; set; }

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(fillAmount), value, "must be a number");
            }
            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>0: left / bottom; 1: right / top.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>A border drawn inside the rect; <see cref="outlineWidth"/> 0 for none.</summary>
    public Color outlineColor { get; set; } = Color.clear;

    public float outlineWidth { get; set; }

    /// <summary>A copy of the shape drawn underneath, shifted (units, y up); alpha 0 for none.</summary>
    public Color shadowColor { get; set; } = Color.clear;

    public Vector2 shadowOffset { get; set; } = new(0f, -10f);

    protected internal override void Populate(UiDrawList list, in UiDrawContext context)
    {
        var rt = rectTransform;
        var r = rt.rect;
        if (r.width <= 0f || r.height <= 0f)
        {
            return;
        }
        var fill = EffectiveColor(context);
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (sprite != null && preserveAspect)
        {
            r = FitAspect(r, sprite.aspect);
        }

        if (fillMethod == ImageFill.Radial360)
        {
            if (_fillAmount <= 0f || fill.a <= 0f)
            {
                return;
            }
            var cmd = UiDrawList.QuadFor(rt, r, fill);
            cmd.kind = UiDrawKind.Radial;
            cmd.sprite = sprite;
            cmd.fillStart = 0f;
            cmd.fillSweep = 360f * _fillAmount * (fillClockwise ? 1f : -1f);
            cmd.source = this;
            list.Add(cmd);
            return;
        }
        if (fillMethod != ImageFill.None)
        {
            (r, uv) = CutFill(r);
            if (r.width <= 0f || r.height <= 0f)
            {
                return;
            }
        }

        var radius = MathF.Min(_cornerRadius, MathF.Min(r.width, r.height) * 0.5f);
        if (shadowColor.a > 0f)
        {
            var shadow = shadowColor with { a = shadowColor.a * context.alpha * stateTint.a };
            var sr = new Rect(r.x + shadowOffset.X, r.y + shadowOffset.Y, r.width, r.height);
            var s = UiDrawList.QuadFor(rt, sr, shadow, radius);
            s.source = this;
            list.Add(s);
        }
        var border = outlineWidth > 0f && outlineColor.a > 0f ? MathF.Min(outlineWidth, MathF.Min(r.width, r.height) * 0.5f) : 0f;
        if (border > 0f)
        {
            var oc = outlineColor * stateTint;
            var o = UiDrawList.QuadFor(rt, r, oc with { a = oc.a * context.alpha }, radius);
            o.source = this;
            list.Add(o);
            r = new Rect(r.x + border, r.y + border, r.width - 2f * border, r.height - 2f * border);
            radius = MathF.Max(0f, radius - border);
            if (r.width <= 0f || r.height <= 0f)
            {
                return;
            }
        }
        if (fill.a <= 0f)
        {
            return;
        }
        var q = UiDrawList.QuadFor(rt, r, fill, radius);
        q.sprite = sprite;
        q.uv = uv;
        q.source = this;
        list.Add(q);
    }

    private (Rect, Rect) CutFill(Rect r)
    {
        var a = _fillAmount;
        if (fillMethod == ImageFill.Horizontal)
        {
            var w = r.width * a;
            return fillOrigin == 1
                ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(1f - a, 0f, a, 1f))
                : (new Rect(r.x, r.y, w, r.height), new Rect(0f, 0f, a, 1f));
        }
        var h = r.height * a;
        // uv v runs down from the sprite's top row.
        return fillOrigin == 1
            ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(0f, 0f, 1f, a))
            : (new Rect(r.x, r.y, r.width, h), new Rect(0f, 1f - a, 1f, a));
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        var rectAspect = r.width / r.height;
        if (rectAspect > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }
}
