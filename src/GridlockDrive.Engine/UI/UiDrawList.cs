namespace GridlockDrive.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A rectangle, rounded by <see cref="UiDrawCommand.radius"/>, filled with a colour or a sprite.</summary>
    Quad,

    /// <summary>A pie of a disc (radial progress), filled with a colour or a sprite.</summary>
    Radial,

    /// <summary>A run of laid-out glyphs.</summary>
    Text,

    /// <summary>From here on, draw only inside <see cref="UiDrawCommand.clip"/> (already intersected with any outer clip).</summary>
    PushClip,

    /// <summary>Back to the clip before the matching push.</summary>
    PopClip,
}

/// <summary>
/// One thing to draw, in window pixels with the origin at the bottom left. Rotations are degrees
/// counter-clockwise about <see cref="center"/>. The backend only has to paint these in order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;

    public Vector2 center;

    public Vector2 size;

    public float rotation;

    public Color color;

    /// <summary>Corner radius in pixels (quads); 0 for sharp corners.</summary>
    public float radius;

    public UiSprite? sprite;

    /// <summary>The part of the sprite shown: fractions of its size, v = 0 at the sprite's top row.</summary>
    public Rect uv;

    /// <summary>Radial fills: start angle (degrees clockwise from 12 o'clock) and sweep (degrees, negative = counter-clockwise).</summary>
    public float fillStart;

    public float fillSweep;

    // ---- text ----
    public UiFont? font;

    public int glyphStart;

    public int glyphCount;

    /// <summary>Window position of the text rect's top-left corner; glyph coordinates are measured from it.</summary>
    public Vector2 origin;

    /// <summary>Pixels per text unit along the rect's x and y.</summary>
    public Vector2 scale;

    public Color outlineColor;

    /// <summary>Outline thickness in pixels; 0 for none.</summary>
    public float outlineWidth;

    public Color shadowColor;

    /// <summary>Shadow offset in pixels (y up).</summary>
    public Vector2 shadowOffset;

    /// <summary>The clip region in window pixels (push commands).</summary>
    public Rect clip;

    /// <summary>What made the command, for tests and debugging.</summary>
    public object? source;
}

/// <summary>A glyph placed by the text layout: x from the rect's left edge, baseline down from its top edge, in text units.</summary>
public struct UiGlyph
{
    public int codepoint;
    public float x;
    public float baseline;

    /// <summary>Em size in text units.</summary>
    public float size;

    /// <summary>In a layout: the markup's colour when <see cref="hasColor"/>; in a draw list: the final colour.</summary>
    public Color color;
    public bool hasColor;
    public bool bold;
}

/// <summary>The frame's UI as a flat list of commands, bottom first. Reused frame to frame.</summary>
public sealed class UiDrawList
{
    public List<UiDrawCommand> commands { get; } = new();

    public List<UiGlyph> glyphs { get; } = new();

    public void Clear()
    {
        commands.Clear();
        glyphs.Clear();
    }

    public void Add(in UiDrawCommand command) => commands.Add(command);

    /// <summary>A quad covering <paramref name="local"/> (in the rect's own units) of <paramref name="rt"/>.</summary>
    public static UiDrawCommand QuadFor(RectTransform rt, Rect local, Color color, float radiusUnits = 0f)
    {
        var scale = rt.pixelScale;
        return new UiDrawCommand
        {
            kind = UiDrawKind.Quad,
            center = rt.LocalToScreenPoint(local.center),
            size = new Vector2(local.width * scale.X, local.height * scale.Y),
            rotation = rt.screenRotation,
            color = color,
            radius = MathF.Max(0f, radiusUnits * MathF.Min(scale.X, scale.Y)),
            uv = new Rect(0f, 0f, 1f, 1f),
        };
    }
}

/// <summary>What a graphic is drawn under: the combined alpha of its groups.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(float alpha) => this.alpha = alpha;

    public float alpha { get; }
}
