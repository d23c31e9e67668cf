namespace GridlockDrive.Game.Level;

/// <summary>Strings copies of its items along a spline, evenly in t, once when created.</summary>
public sealed class SplineDecorator : Component
{
    public BezierSpline? spline;

    /// <summary>How many times the item list is laid along the spline.</summary>
    public int frequency;

    /// <summary>Turn each copy to face along the spline.</summary>
    public bool lookForward;

    public Template[] items = Array.Empty<Template>();

    protected override void Awake()
    {
        if (frequency <= 0 || items.Length == 0)
        {
            return;
        }
        if (spline == null)
        {
            throw new InvalidOperationException($"the {nameof(SplineDecorator)} on '{gameObject.name}' has items but no {nameof(spline)}");
        }
        var count = frequency * items.Length;
        // An open spline puts its last copy on the very end; a loop would put it back on the first.
        var step = spline.Loop || count == 1 ? 1f / count : 1f / (count - 1);
        var k = 0;
        for (var f = 0; f < frequency; f++)
        {
            foreach (var item in items)
            {
                var t = k * step;
                var position = spline.GetPoint(t);
                var copy = GameObject.Instantiate(item);
                copy.transform.position = position;
                if (lookForward)
                {
                    copy.transform.LookAt(position + spline.GetDirection(t));
                }
                copy.transform.SetParent(transform, true);
                k++;
            }
        }
    }
}
