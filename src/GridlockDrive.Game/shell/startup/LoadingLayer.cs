using GridlockDrive.Engine.Tweening;

namespace GridlockDrive.Game.Shell;

/// <summary>The loading layer the start-up carries into the first scene, and how that scene finishes it.</summary>
public static class LoadingLayer
{
    public const string LoadingCanvasTag = "LoadingCanvas";
    public const string LoadingBarSliderTag = "LoadingBarSlider";
    public const float FinishSeconds = 0.1f;

    /// <summary>
    /// Runs the carried bar to full and then removes the layer; nothing to do when there is none
    /// (every scene after the first). Safe to call twice: the bar is untagged once it is being finished.
    /// </summary>
    public static void FinishCarriedOver()
    {
        var bar = GameObject.FindWithTag(LoadingBarSliderTag);
        if (bar == null)
        {
            return;
        }
        var slider = bar.GetComponent<Slider>()
            ?? throw new InvalidOperationException($"'{bar.name}' is tagged {LoadingBarSliderTag} but has no {nameof(Slider)}");
        bar.tag = GameObject.Untagged;
        Tween.To(() => slider.value, v => slider.value = v, 1f, FinishSeconds)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                var layer = GameObject.FindWithTag(LoadingCanvasTag);
                if (layer != null)
                {
                    GameObject.Destroy(layer);
                }
            });
    }
}

/// <summary>Keeps the loading car on the front edge of the bar's fill.</summary>
public sealed class BarRider : Component
{
    public Slider? slider;

    /// <summary>The bar's track, whose width the fill runs along.</summary>
    public RectTransform? track;

    public float offsetX;

    protected override void LateUpdate()
    {
        if (slider == null || track == null)
        {
            return;
        }
        var rt = RectTransform.Of(gameObject);
        var p = rt.anchoredPosition;
        rt.anchoredPosition = new System.Numerics.Vector2(track.anchoredPosition.X - track.rect.width * 0.5f + track.rect.width * slider.normalizedValue + offsetX, p.Y);
    }
}
