namespace GridlockDrive.Game.Level;

/// <summary>One cubic Bézier curve; t is clamped to [0, 1].</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}

public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}

/// <summary>Offsets that <see cref="BezierSpline.AddCurve"/> appends with.</summary>
public static class SplineTemplate
{
    /// <summary>A straight curve of three units along the spline's +z.</summary>
    public static readonly Vector3[] up = { new(0f, 0f, 1f), new(0f, 0f, 1f), new(0f, 0f, 1f) };
}

/// <summary>
/// A chain of cubic Bézier curves whose points live in the frame of the object carrying it.
/// Every curve gets an equal share of t, whatever its length.
/// </summary>
public sealed class BezierSpline : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    public BezierControlPointMode[] modes = Array.Empty<BezierControlPointMode>();
    private bool _loop;

    public BezierSpline() => Reset();

    public int ControlPointCount => points.Length;

    public int CurveCount => (points.Length - 1) / 3;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (value)
            {
                modes[^1] = modes[0];
                SetControlPoint(0, points[0]);
            }
        }
    }

    public void Reset()
    {
        points = new[] { new Vector3(0f, 0f, 0.3f), new Vector3(0f, 0f, 1.3f), new Vector3(0f, 0f, 2.3f), new Vector3(0f, 0f, 3.3f) };
        modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
        _loop = false;
    }

    public Vector3 GetControlPoint(int index) => points[index];

    public BezierControlPointMode GetControlPointMode(int index) => modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var m = (index + 1) / 3;
        modes[m] = mode;
        if (_loop)
        {
            if (m == 0)
            {
                modes[^1] = mode;
            }
            else if (m == modes.Length - 1)
            {
                modes[0] = mode;
            }
        }
        EnforceMode(index);
    }

    public void SetControlPoint(int index, Vector3 point)
    {
        var count = points.Length;
        if (index % 3 == 0)
        {
            var delta = point - points[index];
            if (_loop)
            {
                if (index == 0)
                {
                    points[1] += delta;
                    points[count - 2] += delta;
                    points[count - 1] = point;
                }
                else if (index == count - 1)
                {
                    points[0] = point;
                    points[1] += delta;
                    points[index - 1] += delta;
                }
                else
                {
                    points[index - 1] += delta;
                    points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0)
                {
                    points[index - 1] += delta;
                }
                if (index + 1 < count)
                {
                    points[index + 1] += delta;
                }
            }
        }
        points[index] = point;
        EnforceMode(index);
    }

    private void EnforceMode(int index)
    {
        var m = (index + 1) / 3;
        var mode = modes[m];
        if (mode == BezierControlPointMode.Free || (!_loop && (m == 0 || m == modes.Length - 1)))
        {
            return;
        }
        var count = points.Length;
        var middle = m * 3;
        int fixedIndex, enforcedIndex;
        if (index <= middle)
        {
            fixedIndex = middle - 1;
            if (fixedIndex < 0)
            {
                fixedIndex = count - 2;
            }
            enforcedIndex = middle + 1;
            if (enforcedIndex >= count)
            {
                enforcedIndex = 1;
            }
        }
        else
        {
            fixedIndex = middle + 1;
            if (fixedIndex >= count)
            {
                fixedIndex = 1;
            }
            enforcedIndex = middle - 1;
            if (enforcedIndex < 0)
            {
                enforcedIndex = count - 2;
            }
        }
        var mid = points[middle];
        var tangent = mid - points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            var len = tangent.Length();
            tangent = len > 0f ? tangent / len * Vector3.Distance(mid, points[enforcedIndex]) : Vector3.Zero;
        }
        points[enforcedIndex] = mid + tangent;
    }

    /// <summary>The curve index and local parameter for a whole-spline t.</summary>
    private void Locate(float t, out int first, out float local)
    {
        if (t >= 1f)
        {
            first = points.Length - 4;
            local = 1f;
            return;
        }
        t = Mathf.Clamp01(t) * CurveCount;
        var i = (int)t;
        local = t - i;
        first = i * 3;
    }

    /// <summary>The curve point in the spline's own frame.</summary>
    public Vector3 GetLocalPoint(float t)
    {
        Locate(t, out var i, out var local);
        return Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], local);
    }

    public Vector3 GetPoint(float t) => transform.TransformPoint(GetLocalPoint(t));

    public Vector3 GetVelocity(float t)
    {
        Locate(t, out var i, out var local);
        var d = Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], local);
        return transform.TransformPoint(d) - transform.position;
    }

    public Vector3 GetDirection(float t)
    {
        var v = GetVelocity(t);
        var len = v.Length();
        return len <= 1e-5f ? Vector3.Zero : v / len;
    }

    /// <summary>
    /// <see cref="GetPoint"/> and <see cref="GetDirection"/> at once, to the bit: the oracle's sweep samples
    /// every path a hundred times at each level start.
    /// </summary>
    public void Sample(float t, out Vector3 point, out Vector3 direction)
    {
        Locate(t, out var i, out var local);
        var m = transform.localToWorldMatrix;
        point = Vector3.Transform(Bezier.GetPoint(points[i], points[i + 1], points[i + 2], points[i + 3], local), m);
        var v = Vector3.Transform(Bezier.GetFirstDerivative(points[i], points[i + 1], points[i + 2], points[i + 3], local), m) - m.Translation;
        var len = v.Length();
        direction = len <= 1e-5f ? Vector3.Zero : v / len;
    }

    public void AddCurve(IReadOnlyList<Vector3> offsets)
    {
        if (offsets == null || offsets.Count != 3)
        {
            throw new ArgumentException("a curve is appended with exactly three offsets", nameof(offsets));
        }
        var p = points[^1];
        var n = points.Length;
        Array.Resize(ref points, n + 3);
        points[n] = p + offsets[0];
        points[n + 1] = points[n] + offsets[1];
        points[n + 2] = points[n + 1] + offsets[2];
        Array.Resize(ref modes, modes.Length + 1);
        modes[^1] = modes[^2];
        EnforceMode(points.Length - 4);
        if (_loop)
        {
            points[^1] = points[0];
            modes[^1] = modes[0];
            EnforceMode(0);
        }
    }
}
