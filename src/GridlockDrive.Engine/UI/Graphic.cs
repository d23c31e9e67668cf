namespace GridlockDrive.Engine.UI;

/// <summary>Something drawn on a canvas. With <see cref="raycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>When true the pointer stops on this graphic (and its handlers up the hierarchy get the events).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="color"/>; buttons animate it for their press and disabled looks.</summary>
    public Color stateTint { get; internal set; } = Color.white;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Adds this graphic's commands to the frame's list.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiDrawContext context);

    /// <summary>Whether a window pixel lands on this graphic (its rect by default).</summary>
    public virtual bool HitTest(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The colour to paint with: own colour × state tint × group alpha.</summary>
    protected Color EffectiveColor(in UiDrawContext context)
    {
        var c = color * stateTint;
        return c with { a = c.a * context.alpha };
    }

    protected internal override void Awake() => _ = rectTransform;
}
