using System.Numerics;

namespace GridlockDrive.Game.Tests.Level;

public sealed class SplineDecoratorTests : GameTest
{
    private static readonly Template Cone = new("Cone", () => new GameObject("Cone"));
    private static readonly Template Flag = new("Flag", () => new GameObject("Flag"));

    /// <summary>A straight spline along +x from (0,0,0) to (9,0,0), on an object placed at <paramref name="at"/>.</summary>
    private static BezierSpline Straight(Vector3 at)
    {
        var go = new GameObject("Path");
        go.transform.position = at;
        var s = go.AddComponent<BezierSpline>();
        s.points = new[] { Vector3.Zero, new Vector3(3f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(9f, 0f, 0f) };
        return s;
    }

    private static SplineDecorator Decorate(BezierSpline spline, int frequency, bool lookForward, params Template[] items)
    {
        var go = new GameObject("Decorator");
        go.SetActive(false);
        var d = go.AddComponent<SplineDecorator>();
        d.spline = spline;
        d.frequency = frequency;
        d.lookForward = lookForward;
        d.items = items;
        go.SetActive(true);
        return d;
    }

    [Theory]
    [InlineData(2, false, new[] { 0f, 3f, 6f, 9f })] // open: first and last copy on the ends
    [InlineData(1, false, new[] { 0f, 9f })]
    [InlineData(2, true, new[] { 0f, 4.5f, 9f, 4.5f })] // out and back: a last copy at t = 1 would sit on the first
    public void CopiesAreSpreadEvenlyInTItemsInOrder(int frequency, bool loop, float[] xs)
    {
        var spline = Straight(new Vector3(0f, 0f, 5f));
        if (loop)
        {
            spline.AddCurve(new[] { new Vector3(-3f, 0f, 0f), new Vector3(-3f, 0f, 0f), new Vector3(-3f, 0f, 0f) });
            spline.Loop = true;
        }
        var d = Decorate(spline, frequency, false, Cone, Flag);
        var copies = d.transform.children;
        Assert.Equal(xs.Length, copies.Count);
        Assert.Equal(Enumerable.Range(0, xs.Length).Select(i => i % 2 == 0 ? "Cone" : "Flag"), copies.Select(c => c.gameObject.name));
        for (var i = 0; i < xs.Length; i++)
        {
            var expected = new Vector3(xs[i], 0f, 5f);
            Assert.True(Vector3.Distance(expected, copies[i].position) < 1e-4f, $"copy {i} at {copies[i].position}, expected {expected}");
        }
    }

    [Fact]
    public void LookingForwardTurnsEachCopyAlongThePath()
    {
        var d = Decorate(Straight(Vector3.Zero), 1, true, Cone, Flag);
        Assert.All(d.transform.children, c => Assert.True(Vector3.Distance(Vector3.UnitX, c.forward) < 1e-4f));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 0)]
    public void NoFrequencyOrNoItemsPlacesNothing(int frequency, int items)
    {
        var d = Decorate(Straight(Vector3.Zero), frequency, false, new[] { Cone, Flag }.Take(items).ToArray());
        Assert.Empty(d.transform.children);
    }

    [Fact]
    public void ItemsWithoutASplineAreRefusedByName()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Decorate(null!, 1, false, Cone));
        Assert.Contains("spline", e.Message, StringComparison.Ordinal);
    }
}
