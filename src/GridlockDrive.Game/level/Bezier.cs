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
    // The arrays may hold room for curves about to be appended (ReserveCurves); the counts say how much is in use.
    private Vector3[] _points = Array.Empty<Vector3>();
    private BezierControlPointMode[] _modes = Array.Empty<BezierControlPointMode>();
    private int _pointCount;
    private int _modeCount;
    private bool _loop;

    public BezierSpline() => Reset();

    /// <summary>The control points, four for the first curve and three more for each next one.</summary>
    public Vector3[] points
    {
        get
        {
            Fit();
            return _points;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = value;
            _pointCount = value.Length;
        }
    }

    /// <summary>One mode for each joint: the curves' ends.</summary>
    public BezierControlPointMode[] modes
    {
        get
        {
            Fit();
            return _modes;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _modes = value;
            _modeCount = value.Length;
        }
    }

    public int ControlPointCount => _pointCount;

    public int CurveCount => (_pointCount - 1) / 3;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (value)
            {
                _modes[_modeCount - 1] = _modes[0];
                SetControlPoint(0, _points[0]);
            }
        }
    }

    public void Reset()
    {
        points = new[] { new Vector3(0f, 0f, 0.3f), new Vector3(0f, 0f, 1.3f), new Vector3(0f, 0f, 2.3f), new Vector3(0f, 0f, 3.3f) };
        modes = new[] { BezierControlPointMode.Free, BezierControlPointMode.Free };
        _loop = false;
    }

    /// <summary>
    /// Makes room for <paramref name="curves"/> more curves at once, so a path laid curve by curve grows its
    /// arrays once instead of at every curve (the level generator counts its curves first).
    /// </summary>
    public void ReserveCurves(int curves)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(curves);
        if (_pointCount + 3 * curves > _points.Length)
        {
            Array.Resize(ref _points, _pointCount + 3 * curves);
        }
        if (_modeCount + curves > _modes.Length)
        {
            Array.Resize(ref _modes, _modeCount + curves);
        }
    }

    /// <summary>Drops room reserved but not used, so the arrays handed out hold exactly the curves.</summary>
    private void Fit()
    {
        if (_points.Length != _pointCount)
        {
            Array.Resize(ref _points, _pointCount);
        }
        if (_modes.Length != _modeCount)
        {
            Array.Resize(ref _modes, _modeCount);
        }
    }

    public Vector3 GetControlPoint(int index) => _points[index];

    public BezierControlPointMode GetControlPointMode(int index) => _modes[(index + 1) / 3];

    public void SetControlPointMode(int index, BezierControlPointMode mode)
    {
        var m = (index + 1) / 3;
        _modes[m] = mode;
        if (_loop)
        {
            if (m == 0)
            {
                _modes[_modeCount - 1] = mode;
            }
            else if (m == _modeCount - 1)
            {
                _modes[0] = mode;
            }
        }
        EnforceMode(index);
    }

    public void SetControlPoint(int index, Vector3 point)
    {
        var count = _pointCount;
        if (index % 3 == 0)
        {
            var delta = point - _points[index];
            if (_loop)
            {
                if (index == 0)
                {
                    _points[1] += delta;
                    _points[count - 2] += delta;
                    _points[count - 1] = point;
                }
                else if (index == count - 1)
                {
                    _points[0] = point;
                    _points[1] += delta;
                    _points[index - 1] += delta;
                }
                else
                {
                    _points[index - 1] += delta;
                    _points[index + 1] += delta;
                }
            }
            else
            {
                if (index > 0)
                {
                    _points[index - 1] += delta;
                }
                if (index + 1 < count)
                {
                    _points[index + 1] += delta;
                }
            }
        }
        _points[index] = point;
        EnforceMode(index);
    }

    private void EnforceMode(int index)
    {
        var m = (index + 1) / 3;
        var mode = _modes[m];
        if (mode == BezierControlPointMode.Free || (!_loop && (m == 0 || m == _modeCount - 1)))
        {
            return;
        }
        var count = _pointCount;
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
        var mid = _points[middle];
        var tangent = mid - _points[fixedIndex];
        if (mode == BezierControlPointMode.Aligned)
        {
            var len = tangent.Length();
            tangent = len > 0f ? tangent / len * Vector3.Distance(mid, _points[enforcedIndex]) : Vector3.Zero;
        }
        _points[enforcedIndex] = mid + tangent;
    }

    /// <summary>The curve index and local parameter for a whole-spline t.</summary>
    private void Locate(float t, out int first, out float local)
    {
        if (t >= 1f)
        {
            first = _pointCount - 4;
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
        return Bezier.GetPoint(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], local);
    }

    public Vector3 GetPoint(float t) => transform.TransformPoint(GetLocalPoint(t));

    public Vector3 GetVelocity(float t)
    {
        Locate(t, out var i, out var local);
        var d = Bezier.GetFirstDerivative(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], local);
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
        point = Vector3.Transform(Bezier.GetPoint(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], local), m);
        var v = Vector3.Transform(Bezier.GetFirstDerivative(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], local), m) - m.Translation;
        var len = v.Length();
        direction = len <= 1e-5f ? Vector3.Zero : v / len;
    }

    public void AddCurve(IReadOnlyList<Vector3> offsets)
    {
        if (offsets == null || offsets.Count != 3)
        {
            throw new ArgumentException("a curve is appended with exactly three offsets", nameof(offsets));
        }
        var p = _points[_pointCount - 1];
        var n = _pointCount;
        // Grows by just this curve unless room was reserved.
        ReserveCurves(1);
        _pointCount = n + 3;
        _points[n] = p + offsets[0];
        _points[n + 1] = _points[n] + offsets[1];
        _points[n + 2] = _points[n + 1] + offsets[2];
        _modeCount++;
        _modes[_modeCount - 1] = _modes[_modeCount - 2];
        EnforceMode(_pointCount - 4);
        if (_loop)
        {
            _points[_pointCount - 1] = _points[0];
            _modes[_modeCount - 1] = _modes[0];
            EnforceMode(0);
        }
    }
}
