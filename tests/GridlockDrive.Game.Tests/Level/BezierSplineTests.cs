using System.Numerics;

namespace GridlockDrive.Game.Tests.Level;

public sealed class BezierSplineTests : IDisposable
{
    private readonly BezierSpline _spline;

    public BezierSplineTests()
    {
        RunState.Reset();
        _spline = new GameObject("path").AddComponent<BezierSpline>();
    }

    public void Dispose() => RunState.Reset();

    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void AResetSplineIsOneStraightCurve()
    {
        Assert.Equal(1, _spline.CurveCount);
        Assert.Equal(4, _spline.ControlPointCount);
        Assert.False(_spline.Loop);
        _spline.AddCurve(SplineTemplate.up);
        Assert.Equal(7, _spline.ControlPointCount);
        Assert.Equal(3, _spline.modes.Length);
        Near(new Vector3(0, 0, 6.3f), _spline.GetControlPoint(6));
    }

    [Theory]
    [InlineData(1f, 33.3f)]
    [InlineData(7f, 33.3f)]
    [InlineData(-3f, 0.3f)]
    [InlineData(0.5f, 3.3f)] // the junction: the ten-times-longer second curve still starts at t = 0.5
    [InlineData(0.25f, 1.8f)]
    public void ParameterIsClampedAndSharedEquallyByCurves(float t, float z)
    {
        _spline.AddCurve(new[] { new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(0, 0, 10) });
        Near(new Vector3(0, 0, z), _spline.GetPoint(t));
    }

    [Fact]
    public void PointsFollowTheObjectFrame()
    {
        _spline.transform.position = new Vector3(10, 0, 0);
        _spline.transform.rotation = Quat.Euler(0, 90, 0);
        Near(new Vector3(10.3f, 0, 0), _spline.GetPoint(0));
        Near(Vector3.UnitX, _spline.GetDirection(0.5f));
    }

    [Fact]
    public void ASampleIsThePointAndTheDirectionToTheBit()
    {
        // A turned, moved and scaled frame, a bend, and a curve that stops dead (no direction at its end).
        var parent = new GameObject("board");
        parent.transform.position = new Vector3(-3.7f, 0.2f, 11.9f);
        parent.transform.rotation = Quat.Euler(0, 37, 0);
        parent.transform.localScale = new Vector3(1.5f, 1f, 0.75f);
        _spline.transform.SetParent(parent.transform, false);
        _spline.transform.localPosition = new Vector3(0.4f, 0, -2.1f);
        _spline.AddCurve(new[] { new Vector3(0, 0, 1.7f), new Vector3(2.3f, 0, 1.1f), new Vector3(1.9f, 0, 0.2f) });
        _spline.AddCurve(new[] { new Vector3(1f, 0, 0), Vector3.Zero, Vector3.Zero });
        foreach (var t in new[] { -1f, 0f, 0.01f, 0.333f, 1f / 3f, 0.5f, 0.71f, 0.99f, 1f, 2f })
        {
            _spline.Sample(t, out var point, out var direction);
            Assert.Equal(_spline.GetPoint(t), point);
            Assert.Equal(_spline.GetDirection(t), direction);
        }
        _spline.Sample(1f, out _, out var end);
        Assert.Equal(Vector3.Zero, end);
    }

    [Fact]
    public void MovingAJunctionMovesItsNeighbours()
    {
        _spline.AddCurve(SplineTemplate.up);
        var before1 = _spline.GetControlPoint(1);
        _spline.SetControlPoint(3, new Vector3(1, 0, 3.3f));
        Near(new Vector3(1, 0, 2.3f), _spline.GetControlPoint(2));
        Near(new Vector3(1, 0, 4.3f), _spline.GetControlPoint(4));
        _spline.SetControlPoint(0, new Vector3(0, 1, 0.3f));
        Near(before1 + Vector3.UnitY, _spline.GetControlPoint(1));
    }

    [Fact]
    public void MirroredAndAlignedJunctions()
    {
        _spline.AddCurve(SplineTemplate.up);
        var j = _spline.GetControlPoint(3);
        _spline.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        var v = new Vector3(1, 0, 2);
        _spline.SetControlPoint(4, j + v);
        Near(j - v, _spline.GetControlPoint(2));

        _spline.SetControlPointMode(3, BezierControlPointMode.Aligned);
        var distanceBefore = Vector3.Distance(j, _spline.GetControlPoint(2));
        _spline.SetControlPoint(4, j + new Vector3(0, 0, 5));
        Assert.Equal(distanceBefore, Vector3.Distance(j, _spline.GetControlPoint(2)), 4);
        Near(Vector3.Normalize(new Vector3(0, 0, -1)), Vector3.Normalize(_spline.GetControlPoint(2) - j));
    }

    [Fact]
    public void LoopingTiesTheEndsTogether()
    {
        _spline.AddCurve(new[] { new Vector3(3, 0, 0), new Vector3(0, 0, -3), new Vector3(-3, 0, 0) });
        _spline.Loop = true;
        Near(_spline.GetControlPoint(0), _spline.GetControlPoint(6));
        _spline.SetControlPoint(0, new Vector3(0, 0, -1));
        Near(new Vector3(0, 0, -1), _spline.GetControlPoint(6));
    }

    [Theory]
    [InlineData(false, 3)] // room for exactly the curves appended
    [InlineData(false, 7)] // more room than is used
    [InlineData(true, 3)]
    public void RoomReservedForCurvesChangesNothing(bool loop, int reserved)
    {
        var plain = _spline;
        var roomy = new GameObject("roomy path").AddComponent<BezierSpline>();
        roomy.ReserveCurves(reserved);
        Assert.Equal(4, roomy.ControlPointCount);
        foreach (var s in new[] { plain, roomy })
        {
            // Mirrored and aligned joints move their neighbours, so every point of the arrays is read and written.
            s.AddCurve(SplineTemplate.up);
            s.SetControlPointMode(3, BezierControlPointMode.Mirrored);
            s.Loop = loop;
            s.AddCurve(new[] { new Vector3(2, 0, 1), new Vector3(1, 0, 2), new Vector3(0, 0, 3) });
            s.SetControlPointMode(6, BezierControlPointMode.Aligned);
            s.SetControlPoint(4, new Vector3(1.5f, 0.5f, 4f));
            s.AddCurve(SplineTemplate.up);
            s.SetControlPoint(9, new Vector3(-2f, 0f, 12f));
        }
        Assert.Equal(plain.GetPoint(1f), roomy.GetPoint(1f));
        Assert.Equal(plain.points, roomy.points);
        Assert.Equal(plain.modes, roomy.modes);
        Assert.Equal(plain.ControlPointCount, roomy.points.Length);
        // Once handed out the arrays are exact, and appending grows them again.
        roomy.AddCurve(SplineTemplate.up);
        Assert.Equal(plain.points.Length + 3, roomy.points.Length);
        Assert.Equal(plain.modes.Length + 1, roomy.modes.Length);
    }

    [Fact]
    public void DegenerateCurveHasNoDirection()
    {
        for (var i = 0; i < 4; i++)
        {
            _spline.points[i] = Vector3.One;
        }
        Assert.Equal(Vector3.Zero, _spline.GetDirection(0.3f));
    }
}
