using GridlockDrive.Engine.Physics;

namespace GridlockDrive.Engine.Tests.PhysicsFacade;

using Physics = GridlockDrive.Engine.Physics.Physics;

public class QueryTests : PhysicsFixture
{
    private static readonly Ray Down = new(new Vector3(0, 20, 0), -Vector3.UnitY);

    /// <summary>A near box on layer 6 above a far box on layer 0, both under a ray cast downwards.</summary>
    private static (GameObject near, GameObject far) Stack()
    {
        var near = Box("near", new Vector3(0, 5, 0), layer: 6);
        var far = Box("far", new Vector3(0, 0, 0), layer: 0);
        return (near, far);
    }

    [Theory]
    [InlineData(Physics.AllLayers, "near", 14.5f)]
    [InlineData(1 << 6, "near", 14.5f)]
    [InlineData(1 << 0, "far", 19.5f)]
    [InlineData(~(1 << 6), "far", 19.5f)]
    [InlineData(1 << 7, null, 0f)]
    public void Raycast_reports_the_nearest_collider_on_the_mask(int mask, string? expected, float distance)
    {
        Stack();

        var found = Physics.Raycast(Down, out var hit, 300f, mask);

        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, hit.collider.name);
            Assert.Equal(distance, hit.distance, 3);
            Assert.Equal(new Vector3(0, 20 - distance, 0), hit.point);
            Assert.Equal(Vector3.UnitY, hit.normal);
            Assert.Same(hit.collider.transform, hit.transform);
        }
    }

    [Theory]
    [InlineData(14.4f, null)]
    [InlineData(14.6f, "near")]
    [InlineData(float.PositiveInfinity, "near")]
    [InlineData(0f, null)]
    public void Raycast_stops_at_the_maximum_distance(float maxDistance, string? expected)
    {
        Stack();

        var found = Physics.Raycast(Down, out var hit, maxDistance);

        Assert.Equal(expected, found ? hit.collider.name : null);
    }

    [Fact]
    public void Raycast_can_skip_triggers_and_sees_bodies_moved_this_frame()
    {
        var (near, _) = Stack();
        near.GetComponent<BoxCollider>()!.isTrigger = true;
        var rb = Body(near, kinematic: true);
        Frames(1);

        Assert.True(Physics.Raycast(Down, out var withTriggers));
        Assert.Equal("near", withTriggers.collider.name);
        Assert.Same(rb, withTriggers.rigidbody);
        Assert.True(Physics.Raycast(Down, out var solidOnly, hitTriggers: false));
        Assert.Equal("far", solidOnly.collider.name);

        near.transform.position = new Vector3(10, 5, 0); // game code moves it; no step has run
        Assert.True(Physics.Raycast(Down, out var afterMove));
        Assert.Equal("far", afterMove.collider.name);
    }

    [Fact]
    public void Raycast_ignores_a_collider_around_its_origin_and_RaycastAll_lists_the_rest_nearest_first()
    {
        Stack();
        Box("room", new Vector3(0, 20, 0), new Vector3(4, 4, 4));

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Equal("near", hit.collider.name);

        var all = Physics.RaycastAll(Down);
        Assert.Equal(new[] { "near", "far" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { 14.5f, 19.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(new[] { "near" }, Physics.RaycastAll(Down, 15f).Select(h => h.collider.name));
        Assert.Equal(new[] { "far" }, Physics.RaycastAll(Down, 100f, 1 << 0).Select(h => h.collider.name));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var (near, far) = Stack();
        near.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Equal("far", hit.collider.name);

        far.SetActive(false);
        Assert.False(Physics.Raycast(Down, out _));
    }

    [Fact]
    public void Static_colliders_follow_their_transform_and_its_scale()
    {
        var parent = new GameObject("parent");
        var (_, far) = Stack();
        far.transform.SetParent(parent.transform, true);

        parent.transform.localScale = new Vector3(1, 3, 1);
        Assert.True(Physics.Raycast(Down, out var hit, 300f, 1 << 0));
        Assert.Equal(18.5f, hit.distance, 3); // the box is three times as tall: its top is at 1.5

        parent.transform.position = new Vector3(0, 2, 0);
        Assert.True(Physics.Raycast(Down, out hit, 300f, 1 << 0));
        Assert.Equal(16.5f, hit.distance, 3);
    }

    [Fact]
    public void Bad_query_arguments_fail_with_the_argument_named()
    {
        Assert.Equal("maxDistance", Assert.Throws<ArgumentOutOfRangeException>(() => Physics.Raycast(Down, out _, -1f)).ParamName);
        Assert.Equal("direction", Assert.Throws<ArgumentException>(() => Physics.Raycast(Vector3.Zero, Vector3.Zero, out _)).ParamName);
        Assert.Equal("radius", Assert.Throws<ArgumentOutOfRangeException>(() => Physics.OverlapSphere(Vector3.Zero, 0f)).ParamName);
        var box = Box("b", Vector3.Zero).GetComponent<BoxCollider>()!;
        Assert.Equal("a", Assert.Throws<ArgumentNullException>(() => Physics.Overlap(null!, Vector3.Zero, Quaternion.Identity, box, Vector3.Zero, Quaternion.Identity)).ParamName);
        Assert.Equal("size", Assert.Throws<ArgumentOutOfRangeException>(() => box.size = new Vector3(1, -1, 1)).ParamName);
    }

    public enum Shape
    {
        Box,
        Sphere,
        CapsuleX,
    }

    public static TheoryData<string, Shape, float, float, Shape, float, float, bool> OverlapCases => new()
    {
        // name, shape A, x of A, yaw of A, shape B, x of B, yaw of B, penetrates
        { "boxes apart", Shape.Box, 0f, 0f, Shape.Box, 1.5f, 0f, false },
        { "boxes penetrating", Shape.Box, 0f, 0f, Shape.Box, 0.9f, 0f, true },
        { "boxes touching face to face", Shape.Box, 0f, 0f, Shape.Box, 1f, 0f, false },
        { "box edge touching a face", Shape.Box, 0f, 0f, Shape.Box, 0.5f + MathF.Sqrt(0.5f), 45f, false },
        { "box edge just inside a face", Shape.Box, 0f, 0f, Shape.Box, 0.5f + MathF.Sqrt(0.5f) - 0.01f, 45f, true },
        { "apart square, overlapping once turned", Shape.Box, 0f, 0f, Shape.Box, 1.1f, 45f, true },
        { "turned the other way", Shape.Box, 0f, 45f, Shape.Box, 1.1f, 0f, true },
        { "both turned, corners apart", Shape.Box, 0f, 45f, Shape.Box, 1.5f, 45f, false },
        { "capsule along x apart", Shape.CapsuleX, 0f, 0f, Shape.Box, 1.6f, 0f, false },
        { "capsule along x touching a face", Shape.CapsuleX, 0f, 0f, Shape.Box, 1.5f, 0f, false },
        { "capsule along x penetrating", Shape.CapsuleX, 0f, 0f, Shape.Box, 1.4f, 0f, true },
        { "capsule turned across the gap", Shape.CapsuleX, 0f, 90f, Shape.Box, 1.4f, 0f, false },
        { "sphere against capsule tip", Shape.Sphere, 1.4f, 0f, Shape.CapsuleX, 0f, 0f, true },
        { "sphere past capsule tip", Shape.Sphere, 1.6f, 0f, Shape.CapsuleX, 0f, 0f, false },
    };

    private static Collider Make(Shape shape, string name)
    {
        var go = new GameObject(name);
        switch (shape)
        {
            case Shape.Box:
                return go.AddComponent<BoxCollider>(); // 1 x 1 x 1
            case Shape.Sphere:
                return go.AddComponent<SphereCollider>(); // radius 0.5
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.direction = 0; // 2 long along x, radius 0.5
                return capsule;
        }
    }

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Overlap_tells_whether_two_colliders_penetrate_at_the_given_poses(string name, Shape shapeA, float xA, float yawA, Shape shapeB, float xB, float yawB, bool expected)
    {
        // The objects stand far apart: only the given poses count.
        var a = Make(shapeA, "a");
        var b = Make(shapeB, "b");
        a.transform.position = new Vector3(100, 0, 0);
        b.transform.position = new Vector3(-100, 0, 0);

        var result = Physics.Overlap(a, new Vector3(xA, 0, 0), Quat.Euler(0, yawA, 0), b, new Vector3(xB, 0, 0), Quat.Euler(0, yawB, 0));

        Assert.True(expected == result, name);
        Assert.Equal(result, Physics.Overlap(b, new Vector3(xB, 0, 0), Quat.Euler(0, yawB, 0), a, new Vector3(xA, 0, 0), Quat.Euler(0, yawA, 0)));
    }

    [Fact]
    public void Overlap_uses_the_collider_centre_and_the_object_scale()
    {
        var a = Make(Shape.Box, "a");
        var b = Make(Shape.Box, "b");
        Assert.False(Physics.Overlap(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.5f, 0, 0), Quaternion.Identity));

        a.center = new Vector3(0.6f, 0, 0);
        Assert.True(Physics.Overlap(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.5f, 0, 0), Quaternion.Identity));
        // The centre turns with the pose: facing back, the shifted box points away.
        Assert.False(Physics.Overlap(a, Vector3.Zero, Quat.Euler(0, 180, 0), b, new Vector3(1.5f, 0, 0), Quaternion.Identity));

        a.center = Vector3.Zero;
        a.transform.localScale = new Vector3(2.2f, 1, 1);
        Assert.True(Physics.Overlap(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.5f, 0, 0), Quaternion.Identity));
    }

    [Fact]
    public void ComputePenetration_gives_the_way_out_for_the_first_collider()
    {
        var a = Make(Shape.Box, "a");
        var b = Make(Shape.Box, "b");

        Assert.True(Physics.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(0.8f, 0, 0), Quaternion.Identity, out var dir, out var depth));

        Assert.Equal(-1f, dir.X, 3);
        Assert.Equal(0.2f, depth, 3);
    }

    [Fact]
    public void OverlapBox_and_OverlapSphere_find_the_enabled_colliders_on_the_mask()
    {
        Box("a", new Vector3(0, 0, 0), layer: 6);
        Box("b", new Vector3(3, 0, 0), layer: 6);
        Box("c", new Vector3(1.6f, 0, 0), layer: 7, trigger: true);
        Box("d", new Vector3(20, 0, 0), layer: 6);

        Assert.Equal(new[] { "a", "b", "c" }, Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.5f, 1, 1), Quaternion.Identity).Select(c => c.name));
        Assert.Equal(new[] { "a", "b" }, Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.5f, 1, 1), Quaternion.Identity, 1 << 6).Select(c => c.name));
        Assert.Equal(new[] { "a", "b" }, Physics.OverlapBox(new Vector3(1.5f, 0, 0), new Vector3(1.5f, 1, 1), Quaternion.Identity, hitTriggers: false).Select(c => c.name));
        Assert.Equal(new[] { "a", "c" }, Physics.OverlapSphere(new Vector3(0.8f, 0, 0), 0.5f).Select(c => c.name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(10, 0, 0), 1f));
    }

    [Fact]
    public void Bounds_follow_the_collider_pose_scale_and_shape()
    {
        var box = Box("box", new Vector3(1, 2, 3), new Vector3(2, 1, 1)).GetComponent<BoxCollider>()!;
        box.transform.rotation = Quat.Euler(0, 90, 0);
        AssertNear(new Vector3(0.5f, 1.5f, 2f), box.bounds.min);
        AssertNear(new Vector3(1.5f, 2.5f, 4f), box.bounds.max);

        var capsule = new GameObject("capsule").AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.transform.localScale = new Vector3(2, 1, 1);
        AssertNear(new Vector3(2, 2, 2), capsule.bounds.size); // radius 0.5 grows with the widest cross axis
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class LayerTests : PhysicsFixture
{
    [Fact]
    public void Layer_names_and_masks()
    {
        PhysicsLayers.SetName(6, "Vehicle");
        PhysicsLayers.SetName(12, "Crusher");

        Assert.Equal(6, LayerMask.NameToLayer("Vehicle"));
        Assert.Equal("Crusher", LayerMask.LayerToName(12));
        Assert.Equal(-1, LayerMask.NameToLayer("Nothing"));
        Assert.Equal(64, LayerMask.GetMask("Vehicle"));
        Assert.Equal(64 | 4096 | 1, LayerMask.GetMask("Vehicle", "Crusher", "Default"));
        LayerMask mask = 64;
        Assert.True(mask.Contains(6));
        Assert.False(mask.Contains(7));
    }

    [Fact]
    public void Layer_misuse_is_refused()
    {
        PhysicsLayers.SetName(6, "Vehicle");

        Assert.Contains("Nothing", Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Vehicle", "Nothing")).Message);
        Assert.Contains("layer 6", Assert.Throws<ArgumentException>(() => PhysicsLayers.SetName(7, "Vehicle")).Message);
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.SetName(32, "x")).ParamName);
        Assert.Equal("layer1", Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 0)).ParamName);
    }

    [Fact]
    public void Names_and_the_matrix_start_fresh_after_a_reset()
    {
        PhysicsLayers.SetName(6, "Vehicle");
        Physics.IgnoreLayerCollision(6, 7);

        GridlockDrive.Engine.Core.RunState.Reset();

        Assert.Equal(-1, LayerMask.NameToLayer("Vehicle"));
        Assert.False(Physics.GetIgnoreLayerCollision(6, 7));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
    }
}
