namespace GridlockDrive.Engine.UI;

/// <summary>How a control answers a press.</summary>
[Flags]
public enum PressFeedback
{
    None = 0,

    /// <summary>The target graphic is tinted (pressed and disabled colours).</summary>
    Tint = 1,

    /// <summary>The control shrinks while held and springs back on release.</summary>
    Scale = 2,
}

/// <summary>
/// Base of the controls the player presses. A control is interactable when it says so and every
/// canvas group above it does; a control that is not still catches the pointer, so nothing behind it
/// gets the press. Its press and disabled looks animate on unscaled time.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private bool _targetSet;
    private Color _tint = Color.white;
    private bool _tintApplied;

    // Scale punch: the scale the control had before the punch, and the running animation.
    private Vector3 _baseScale;
    private bool _punching;
    private float _scaleNow = 1f;
    private float _scaleFrom = 1f;
    private float _scaleTo = 1f;
    private float _scaleElapsed;
    private float _scaleDuration;
    private UiEase _scaleEase;

    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the press (the graphic on this object unless set).</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set
        {
            if (_target != null && _target != value)
            {
                _target.stateTint = Color.white;
            }
            _target = value;
            _targetSet = true;
        }
    }

    public PressFeedback feedback { get; set; } = PressFeedback.Tint | PressFeedback.Scale;

    public Color normalColor { get; set; } = Color.white;

    public Color pressedColor { get; set; } = new(0.82f, 0.82f, 0.82f);

    /// <summary>Under a hovering mouse: a shade between normal and pressed, so the control reads as live.</summary>
    public Color highlightedColor { get; set; } = new(0.93f, 0.93f, 0.93f);

    /// <summary>Under a hovering mouse the control grows a little (with <see cref="PressFeedback.Scale"/>).</summary>
    public float highlightedScale { get; set; } = 1.04f;

    public Color disabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Seconds for the tint to reach a new colour.</summary>
    public float fadeDuration { get; set; } = 0.08f;

    public float pressedScale { get; set; } = 0.92f;

    public float pressDuration { get; set; } = 0.07f;

    /// <summary>The spring back after release overshoots a little (ease out back).</summary>
    public float releaseDuration { get; set; } = 0.3f;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>True between a press on this control and its release.</summary>
    public bool isPointerDown { get; private set; }

    /// <summary>Held down with the pointer still over it.</summary>
    public bool isPressed => isPointerDown && UIInput.IsPressInside(this);

    /// <summary>Under a hovering mouse and not held.</summary>
    public bool isHighlighted => ReferenceEquals(UIInput.hovered, this);

    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.Combined(transform).interactable;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable())
        {
            isPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;

    protected internal override void Awake() => _ = rectTransform;

    protected internal override void Update() => UpdateFeedback(Time.unscaledDeltaTime);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        if (_punching)
        {
            transform.localScale = _baseScale;
            _punching = false;
            _scaleNow = 1f;
        }
        _tint = Color.white;
        var g = targetGraphic;
        if (g != null && _tintApplied)
        {
            g.stateTint = Color.white;
        }
    }

    private void UpdateFeedback(float dt)
    {
        var usable = IsInteractable();
        var pressed = usable && isPressed;
        var highlighted = usable && !pressed && isHighlighted;

        var g = targetGraphic;
        if ((feedback & PressFeedback.Tint) != 0 && g != null)
        {
            var want = !usable ? disabledColor : pressed ? pressedColor : highlighted ? highlightedColor : normalColor;
            _tint = fadeDuration <= 0f ? want : MoveTowards(_tint, want, dt / fadeDuration);
            g.stateTint = _tint;
            _tintApplied = true;
        }
        else if (_tintApplied && g != null)
        {
            g.stateTint = Color.white;
            _tintApplied = false;
        }

        if ((feedback & PressFeedback.Scale) != 0)
        {
            var target = pressed ? pressedScale : highlighted ? highlightedScale : 1f;
            if (target != _scaleTo)
            {
                StartScale(target);
            }
        }
        else if (_scaleTo != 1f)
        {
            StartScale(1f);
        }
        if (_punching)
        {
            _scaleElapsed += dt;
            var k = _scaleDuration <= 0f ? 1f : Math.Min(1f, _scaleElapsed / _scaleDuration);
            _scaleNow = _scaleFrom + (_scaleTo - _scaleFrom) * UiEasing.Evaluate(_scaleEase, k);
            if (k >= 1f && _scaleTo == 1f)
            {
                transform.localScale = _baseScale;
                _punching = false;
                _scaleNow = 1f;
            }
            else
            {
                transform.localScale = _baseScale * _scaleNow;
            }
        }
    }

    private void StartScale(float to)
    {
        if (!_punching)
        {
            _baseScale = transform.localScale;
            _punching = true;
            _scaleNow = 1f;
        }
        _scaleFrom = _scaleNow;
        _scaleTo = to;
        _scaleElapsed = 0f;
        var pressing = to < 1f;
        _scaleDuration = pressing ? pressDuration : releaseDuration;
        _scaleEase = pressing ? UiEase.OutQuad : UiEase.OutBack;
    }

    private static Color MoveTowards(Color a, Color b, float step) => new(
        Mathf.MoveTowards(a.r, b.r, step),
        Mathf.MoveTowards(a.g, b.g, step),
        Mathf.MoveTowards(a.b, b.b, step),
        Mathf.MoveTowards(a.a, b.a, step));
}

/// <summary>A control that runs its listeners when pressed and released on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();

    /// <summary>A close or back button: Esc presses the top-most one the pointer could reach.</summary>
    public bool isCancel { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}

/// <summary>An on/off switch: a click flips it; <see cref="graphic"/> shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? graphic { get; set; }

    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (graphic != null)
        {
            graphic.enabled = value;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            isOn = !isOn;
        }
    }
}
