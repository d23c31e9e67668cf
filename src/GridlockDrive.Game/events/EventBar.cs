using GridlockDrive.Game.Shell;

namespace GridlockDrive.Game.Events;

/// <summary>A rounded bar that fills from the left; <see cref="value"/> runs from 0 to 1.</summary>
public sealed class EventBar : Component
{
    public RectTransform? fill;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (fill != null)
            {
                fill.anchorMax = new Vector2(_value, 1f);
                // A sliver of a rounded bar draws as a blot; empty shows no fill at all.
                fill.gameObject.SetActive(_value > 0.001f);
            }
        }
    }

    /// <summary>A bar of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static EventBar Build(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor)
    {
        var rt = RectTransform.Create(name, parent);
        rt.PlaceAt(anchor, position, size);
        var back = GameUi.Img(rt, UiPalette.BarTrackBrown, size.Y * 0.5f, blocksPointer: false);
        back.outlineColor = Color.white with { a = 0.85f };
        back.outlineWidth = 4f;
        var fill = RectTransform.Create("Fill", rt);
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        fill.offsetMin = new Vector2(5f, 5f);
        fill.offsetMax = new Vector2(-5f, -5f);
        var img = GameUi.Img(fill, fillColor, (size.Y - 10f) * 0.5f, blocksPointer: false);
        img.shadowColor = Color.white with { a = 0.35f };
        img.shadowOffset = new Vector2(0f, 3f);
        var bar = rt.gameObject.AddComponent<EventBar>();
        bar.fill = fill;
        bar.value = 0f;
        return bar;
    }
}

/// <summary>Pieces the event screens share, in the look of the gift screens.</summary>

/// <summary>Moves its rect gently up and down around where it was placed.</summary>
public sealed class Bob : Component
{
    private Vector2 _home;
    private float _t;
    private RectTransform? _rt;

    protected override void OnEnable()
    {
        _rt ??= RectTransform.Of(gameObject);
        _home = _rt.anchoredPosition;
        _t = 0f;
    }

    protected override void OnDisable()
    {
        if (_rt != null)
        {
            _rt.anchoredPosition = _home;
        }
    }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        _rt!.anchoredPosition = _home + new Vector2(0f, MathF.Sin(_t * 6f) * 14f);
    }
}
