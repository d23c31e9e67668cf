using GridlockDrive.Engine.UI;

namespace GridlockDrive.Engine.Tests.UI;

public sealed class SliderTests : UiTest
{
    // A 1000 x 100 track centred in a 1080 x 1920 window: it runs from x = 40 to x = 1040.
    private readonly Slider _slider;
    private readonly RectTransform _fill;
    private readonly RectTransform _handle;
    private readonly List<float> _changes = new();

    public SliderTests()
    {
        var rt = Box("volume", NewCanvas(), Vector2.Zero, new Vector2(1000f, 100f));
        ImageOn(rt);
        _fill = RectTransform.Create("fill", rt);
        ImageOn(_fill);
        _handle = RectTransform.Create("handle", rt);
        _handle.sizeDelta = new Vector2(60f, 20f);
        ImageOn(_handle);
        _slider = rt.gameObject.AddComponent<Slider>();
        _slider.fillRect = _fill;
        _slider.handleRect = _handle;
        _slider.SetRange(0f, 10f);
        _slider.onValueChanged.AddListener(_changes.Add);
    }

    [Theory]
    [InlineData(40f, false, 0f)]
    [InlineData(290f, false, 2.5f)]
    [InlineData(1040f, false, 10f)]
    [InlineData(333f, false, 2.93f)]
    [InlineData(333f, true, 3f)]
    public void A_press_sets_the_value_under_the_pointer(float x, bool whole, float expected)
    {
        _slider.wholeNumbers = whole;
        Tap(new Vector2(x, 960f));
        Assert.Equal(expected, _slider.value, 2);
        Assert.Equal(_slider.normalizedValue, _fill.anchorMax.X, 4);
        Assert.Equal(_slider.normalizedValue, _handle.anchorMin.X, 4);
    }

    [Fact]
    public void Dragging_follows_the_pointer_at_once_and_reports_each_change()
    {
        Drag(new Vector2(540f, 960f), new Vector2(545f, 960f), new Vector2(640f, 990f), new Vector2(2000f, 960f));
        Assert.Equal(new[] { 5f, 5.05f, 6f, 10f }, _changes.Select(v => MathF.Round(v, 2)));
        var handleCentre = _handle.screenRect.center.X;
        Assert.Equal(1040f, handleCentre, 2);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value()
    {
        _slider.value = 4f;
        _changes.Clear();
        _slider.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Drag(new Vector2(900f, 960f), new Vector2(1000f, 960f));
        Assert.Equal(4f, _slider.value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Setting_without_notify_and_bad_ranges()
    {
        _slider.SetValueWithoutNotify(7f);
        Assert.Empty(_changes);
        Assert.Equal(0.7f, _fill.anchorMax.X, 4);
        _slider.value = 7f;
        Assert.Empty(_changes); // no change, no call
        _slider.maxValue = 5f;
        Assert.Equal(new[] { 5f }, _changes); // shrinking the range pulls the value in, and says so
        Assert.Throws<ArgumentException>(() => _slider.SetRange(3f, 1f));
        Assert.Equal("minValue", Assert.Throws<ArgumentOutOfRangeException>(() => _slider.minValue = 9f).ParamName);
    }
}
