namespace GridlockDrive.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging
/// along the slider. The fill rect's far anchor and the handle's anchors follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    // A shrinking punch would move the track under the finger while it drags.
    public Slider() => feedback = PressFeedback.Tint;

    public UIEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The bar that grows with the value (anchored to the slider's track).</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The knob that rides at the value.</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value) || value > _max)
            {
                throw new ArgumentOutOfRangeException(nameof(minValue), value, $"must be a number no greater than maxValue ({_max}); use SetRange to move both");
            }
            _min = value;
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value) || value < _min)
            {
                throw new ArgumentOutOfRangeException(nameof(maxValue), value, $"must be a number no less than minValue ({_min}); use SetRange to move both");
            }
            _max = value;
            Set(_value, true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetRange(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max)
        {
            throw new ArgumentException($"slider '{name}': the range {min}..{max} is not valid", nameof(min));
        }
        _min = min;
        _max = max;
        Set(_value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            FollowPointer(e.position);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            FollowPointer(e.position);
        }
    }

    private void FollowPointer(Vector2 screen)
    {
        var track = _handleRect?.parentRect ?? _fillRect?.parentRect ?? rectTransform;
        if (!track.ScreenToLocalPoint(screen, out var local))
        {
            return;
        }
        var r = track.rect;
        var t = direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.xMin) / r.width,
            SliderDirection.RightToLeft => (r.xMax - local.X) / r.width,
            SliderDirection.BottomToTop => (local.Y - r.yMin) / r.height,
            _ => (r.yMax - local.Y) / r.height,
        };
        if (float.IsFinite(t))
        {
            normalizedValue = t;
        }
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "must be a number");
        }
        value = Math.Clamp(value, _min, _max);
        if (_wholeNumbers)
        {
            value = MathF.Round(value);
        }
        var changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (_fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (vertical)
            {
                if (reversed)
                {
                    min.Y = 1f - t;
                }
                else
                {
                    max.Y = t;
                }
            }
            else if (reversed)
            {
                min.X = 1f - t;
            }
            else
            {
                max.X = t;
            }
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect != null)
        {
            var at = reversed ? 1f - t : t;
            Vector2 min, max;
            if (vertical)
            {
                min = new Vector2(0f, at);
                max = new Vector2(1f, at);
            }
            else
            {
                min = new Vector2(at, 0f);
                max = new Vector2(at, 1f);
            }
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }
}
