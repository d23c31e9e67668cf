namespace GridlockDrive.Engine.Tests.Core;

public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void YawTurnsForwardTowardsTheRight()
    {
        var t = new GameObject("t").transform;
        t.rotation = Quat.Euler(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        t.rotation = Quat.Euler(90, 0, 0);
        Near(-Vector3.UnitY, t.forward); // pitch down
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 135f, 300f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var back = Quat.Euler(Quat.ToEuler(q));
        Assert.True(Quat.Angle(q, back) < 0.01f, $"{Quat.ToEuler(q)}");
    }

    [Fact]
    public void ChildPoseComposesWithParentScaleRotationAndPosition()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quat.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(Vector3.UnitX, child.forward);

        // Moving the parent moves the child (cached matrices are invalidated).
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.position);

        child.position = new Vector3(0, 5, 4);
        // Offset (0,0,4) seen from a parent yawed 90° and scaled 2: local x of -2.
        Near(new Vector3(-2, 0, 0), child.localPosition);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseOrLocalPoseAsAsked()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        a.rotation = Quat.Euler(0, 45, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(5, 5, 5);
        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(5, 5, 5), b.position);
        b.SetParent(null, worldPositionStays: false);
        Assert.Null(b.parent);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void DeactivatingAParentHidesChildrenFromTheHierarchy()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        a.SetActive(false);
        Assert.False(b.activeInHierarchy);
        b.transform.SetParent(null);
        Assert.True(b.activeInHierarchy);
    }

    [Fact]
    public void Leaves_keep_their_own_children_apart_and_sibling_order_holds()
    {
        // Childless transforms start out sharing one empty list; a child given to one must not show up on another.
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var first = new GameObject("first").transform;
        var second = new GameObject("second").transform;
        first.SetParent(a, false);
        Assert.Equal(new[] { first }, a.children);
        Assert.Empty(b.children);
        Assert.Equal(0, b.childCount);

        second.SetParent(a, false);
        second.SetAsFirstSibling();
        Assert.Equal(new[] { second, first }, a.children);
        Assert.Equal(1, first.GetSiblingIndex());

        first.SetParent(b, false);
        second.SetParent(b, false);
        Assert.Empty(a.children);
        Assert.Equal(new[] { first, second }, b.children);
        Assert.Null(new GameObject("c").transform.Find("first"));
    }

    [Fact]
    public void A_component_capacity_is_a_hint_and_below_one_is_refused()
    {
        var go = new GameObject("small", componentCapacity: 1);
        go.AddComponent<GridlockDrive.Engine.Animation.Animator>();
        go.AddComponent<GridlockDrive.Engine.Rendering.SpriteRenderer>();
        Assert.Equal(3, go.components.Count);
        Assert.Same(go.transform, go.components[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("none", componentCapacity: 0));
    }
}
