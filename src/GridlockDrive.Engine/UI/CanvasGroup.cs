namespace GridlockDrive.Engine.UI;

/// <summary>
/// Fades and gates a whole branch: alpha multiplies everything drawn below it, interactable=false
/// turns its buttons and sliders off (they still block the pointer), blocksRaycasts=false lets the
/// pointer pass through to what lies beneath. Nested groups combine unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(alpha), value, "alpha must be a number");
            }
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this branch.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>The combined state of every enabled group from <paramref name="t"/> up to the top.</summary>
    public static (float alpha, bool interactable, bool blocksRaycasts) Combined(Transform t)
    {
        var a = 1f;
        var inter = true;
        var blocks = true;
        for (var x = t; x != null; x = x.parent)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled)
            {
                continue;
            }
            a *= g._alpha;
            inter &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups)
            {
                break;
            }
        }
        return (a, inter, blocks);
    }
}

/// <summary>Clips what is drawn below it to its rect, and keeps the pointer from hitting what is clipped away.</summary>
public sealed class RectMask : Component
{
    public RectTransform rectTransform => RectTransform.Of(gameObject);
}
