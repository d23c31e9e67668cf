using GridlockDrive.Engine.Physics;

namespace GridlockDrive.Engine.Tests.PhysicsFacade;

using Physics = GridlockDrive.Engine.Physics.Physics;

public class ContactTests : PhysicsFixture
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Trigger_overlap_reports_enter_and_exit_on_both_objects(bool moverIsTrigger, bool zoneIsTrigger)
    {
        var log = new List<string>();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), zoneIsTrigger);
        var mover = Box("mover", new Vector3(-5, 0, 0), trigger: moverIsTrigger);
        var rb = Body(mover, kinematic: true);
        ContactLog.On(zone, log);
        ContactLog.On(mover, log);

        for (var x = -5f; x <= 5f; x += 0.25f)
        {
            rb.MovePosition(new Vector3(x, 0, 0));
            Frames(1);
        }

        Assert.Equal(new[]
        {
            "zone:trigger-enter:mover", "mover:trigger-enter:zone",
            "zone:trigger-exit:mover", "mover:trigger-exit:zone",
        }, log);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_the_rigidbody_object()
    {
        var log = new List<string>();
        var car = new GameObject("car");
        car.transform.position = new Vector3(-4, 0, 0);
        var rb = Body(car, kinematic: true);
        var bodyPart = Box("part", Vector3.Zero);
        bodyPart.transform.SetParent(car.transform, false);
        var wall = Box("wall", new Vector3(0, 0, 0), new Vector3(1, 3, 3));
        ContactLog.On(car, log);
        ContactLog.On(bodyPart, log);
        ContactLog.On(wall, log);
        Frames(1);
        Assert.Same(rb, bodyPart.GetComponent<BoxCollider>()!.attachedRigidbody);

        for (var x = -4f; x <= -0.5f; x += 0.25f)
        {
            rb.MovePosition(new Vector3(x, 0, 0));
            Frames(1);
        }

        Assert.Equal(new[] { "part:collision-enter:wall", "car:collision-enter:wall", "wall:collision-enter:part" }, log);
    }

    [Fact]
    public void A_trigger_is_never_pushed_but_reports_the_body_passing_through()
    {
        var log = new List<string>();
        Box("floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10), trigger: true);
        var ball = Box("ball", new Vector3(0, 3, 0));
        Body(ball, gravity: true);
        ContactLog.On(ball, log);

        Frames(90);

        Assert.True(ball.transform.position.Y < -3f, $"the body should fall through the trigger, it is at {ball.transform.position}");
        Assert.Equal(new[] { "ball:trigger-enter:floor", "ball:trigger-exit:floor" }, log);
    }

    [Fact]
    public void A_pushed_trigger_body_is_not_moved_by_a_kinematic_sweep()
    {
        var pusher = Box("pusher", new Vector3(-3, 0, 0));
        var kin = Body(pusher, kinematic: true);
        var ghost = Box("ghost", Vector3.Zero, trigger: true);
        Body(ghost);

        for (var x = -3f; x <= 3f; x += 0.2f)
        {
            kin.MovePosition(new Vector3(x, 0, 0));
            Frames(1);
        }

        Assert.Equal(Vector3.Zero, ghost.transform.position);
    }

    [Fact]
    public void Switching_a_floor_to_trigger_drops_what_rests_on_it_and_switching_back_catches_the_next()
    {
        var log = new List<string>();
        var floor = Box("floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 1.2f, 0));
        Body(crate, gravity: true);
        ContactLog.On(crate, log);
        Frames(60);
        Assert.InRange(crate.transform.position.Y, 0.95f, 1.01f);
        Assert.Equal(new[] { "crate:collision-enter:floor" }, log);

        var box = floor.GetComponent<BoxCollider>()!;
        box.isTrigger = true;
        Frames(30);
        Assert.True(crate.transform.position.Y < 0.5f, "a floor turned trigger lets the crate fall");
        Assert.Equal(new[] { "crate:collision-enter:floor", "crate:collision-exit:floor", "crate:trigger-enter:floor" }, log);

        crate.transform.position = new Vector3(0, -20, 0);
        box.isTrigger = false;
        var second = Box("second", new Vector3(3, 1.5f, 0));
        Body(second, gravity: true);
        Frames(60);
        Assert.InRange(second.transform.position.Y, 0.95f, 1.01f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_a_dynamic_one_and_both_hear_of_it()
    {
        var log = new List<string>();
        var pusher = Box("pusher", new Vector3(-2, 0, 0));
        var kin = Body(pusher, kinematic: true);
        var crate = Box("crate", Vector3.Zero);
        var crateBody = Body(crate);
        ContactLog.On(pusher, log);
        var crateLog = ContactLog.On(crate, log);

        for (var i = 1; i <= 60; i++)
        {
            kin.MovePosition(new Vector3(-2 + i * 0.05f, 0, 0));
            Frames(1);
        }

        Assert.InRange(pusher.transform.position.X, 0.999f, 1.001f);
        Assert.True(crate.transform.position.X >= 1.9f, $"the crate should be ahead of the pusher, it is at {crate.transform.position}");
        Assert.True(crateBody.velocity.X > 0f);
        Assert.Equal(new[] { "pusher:collision-enter:crate", "crate:collision-enter:pusher" }, log);
        var contact = crateLog.collisions[0].GetContact(0);
        Assert.InRange(contact.point.X, -0.6f, -0.4f);
        Assert.True(contact.normal.X > 0.9f, $"the crate is pushed along +x, normal {contact.normal}");
        Assert.True(crateLog.collisions[0].relativeVelocity.X < -1f, "the pusher closes in on the crate");
    }

    [Theory]
    [InlineData(false)] // kinematic into static
    [InlineData(true)]  // kinematic into kinematic
    public void A_kinematic_body_driven_into_a_non_dynamic_one_reports_collision_enter_with_a_contact(bool otherKinematic)
    {
        var log = new List<string>();
        var car = Box("car", new Vector3(-3, 0, 0), new Vector3(1, 1, 2));
        var kin = Body(car, kinematic: true);
        var stone = Box("stone", Vector3.Zero);
        if (otherKinematic)
        {
            Body(stone, kinematic: true);
        }
        var carLog = ContactLog.On(car, log);
        ContactLog.On(stone, log);

        var x = -3f;
        while (carLog.collisions.Count == 0 && x < 0f)
        {
            x += 0.1f;
            kin.MovePosition(new Vector3(x, 0, 0));
            Frames(1);
        }

        Assert.Equal(new[] { "car:collision-enter:stone", "stone:collision-enter:car" }, log);
        Assert.InRange(x, -1.0f, -0.89f); // the first step in which the boxes overlap
        var collision = carLog.collisions[0];
        Assert.Same(stone.GetComponent<BoxCollider>(), collision.collider);
        Assert.Same(car.GetComponent<BoxCollider>(), collision.thisCollider);
        Assert.Equal(otherKinematic, collision.rigidbody != null);
        var contact = Assert.Single(collision.contacts);
        Assert.InRange(contact.point.X, -0.55f, -0.45f);
        Assert.True(contact.normal.X < -0.9f, $"the car is pushed back along -x, normal {contact.normal}");
        Assert.True(contact.separation < 0f);
        Assert.Equal(Vector3.Zero, stone.transform.position); // nothing moved it
    }

    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.02f, true)]
    public void A_contact_survives_a_gap_within_the_contact_offset(float gap, bool ends)
    {
        var log = new List<string>();
        var car = Box("car", new Vector3(-2, 0, 0));
        var kin = Body(car, kinematic: true);
        Box("wall", Vector3.Zero);
        ContactLog.On(car, log);
        kin.MovePosition(new Vector3(-0.95f, 0, 0));
        Frames(2);
        Assert.Equal(new[] { "car:collision-enter:wall" }, log);

        kin.MovePosition(new Vector3(-1f - gap, 0, 0));
        Frames(2);

        Assert.Equal(ends, log.Contains("car:collision-exit:wall"));
    }

    [Fact]
    public void Ignored_layers_pass_through_without_reports_until_the_matrix_says_otherwise()
    {
        var log = new List<string>();
        Box("floor", Vector3.Zero, new Vector3(10, 1, 10), layer: 8);
        var ghost = Box("ghost", new Vector3(-2, 1.5f, 0), layer: 9);
        var solid = Box("solid", new Vector3(2, 1.5f, 0), layer: 0);
        Body(ghost, gravity: true);
        Body(solid, gravity: true);
        ContactLog.On(ghost, log);
        Physics.IgnoreLayerCollision(8, 9);
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));

        Frames(60);

        Assert.True(ghost.transform.position.Y < 0f, "the ignored layer falls through the floor");
        Assert.InRange(solid.transform.position.Y, 0.95f, 1.01f);
        Assert.Empty(log);

        Physics.IgnoreLayerCollision(8, 9, false);
        var late = Box("late", new Vector3(-2, 1.5f, 3), layer: 9);
        Body(late, gravity: true);
        ContactLog.On(late, log);
        Frames(60);
        Assert.InRange(late.transform.position.Y, 0.95f, 1.01f);
        Assert.Equal(new[] { "late:collision-enter:floor" }, log);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_ends_the_overlap_and_enabling_it_starts_a_new_one()
    {
        var log = new List<string>();
        Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var walker = Box("walker", Vector3.Zero);
        Body(walker, kinematic: true);
        ContactLog.On(walker, log);
        Frames(2);
        var col = walker.GetComponent<BoxCollider>()!;

        col.enabled = false;
        Frames(2);
        col.enabled = true;
        Frames(2);

        Assert.Equal(new[] { "walker:trigger-enter:zone", "walker:trigger-exit:zone", "walker:trigger-enter:zone" }, log);
    }

    [Fact]
    public void Destroying_one_side_of_a_contact_tells_the_other_side()
    {
        var log = new List<string>();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var walker = Box("walker", Vector3.Zero);
        Body(walker, kinematic: true);
        ContactLog.On(zone, log);
        Frames(2);

        GameObject.Destroy(walker);
        Frames(2);

        Assert.Equal(new[] { "zone:trigger-enter:walker", "zone:trigger-exit:walker" }, log);
    }

    [Fact]
    public void A_resting_body_stays_in_one_contact_and_lands_with_an_upward_normal()
    {
        var floor = Box("floor", Vector3.Zero, new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 2, 0));
        Body(crate, gravity: true);
        var crateLog = ContactLog.On(crate, new List<string>());
        var counter = crate.AddComponent<StayCounter>();

        Frames(180);
        var stays = counter.count;
        // Resting, the floor gives the unit mass its weight each step.
        Assert.Equal(9.81f / 60f, counter.lastImpulse.Y, 2);

        Assert.Equal(new[] { "crate:collision-enter:floor" }, crateLog.log);
        Assert.True(stays > 100, $"a resting contact stays reported, got {stays}");
        var hit = crateLog.collisions[0];
        Assert.True(hit.GetContact(0).normal.Y > 0.9f, $"the floor pushes the crate up, normal {hit.GetContact(0).normal}");
        Assert.True(hit.relativeVelocity.Y < -1f, "the crate was falling onto the floor");
        Assert.Null(hit.rigidbody);
        Assert.Same(floor, hit.gameObject);
    }

    private sealed class StayCounter : Component
    {
        public int count;
        public Vector3 lastImpulse;

        protected internal override void OnCollisionStay(Collision collision)
        {
            count++;
            lastImpulse = collision.impulse;
        }
    }

    [Fact]
    public void Callbacks_run_in_a_fixed_order_and_may_change_physics()
    {
        var log = new List<string>();
        var zone = Box("zone", Vector3.Zero, new Vector3(6, 2, 2), trigger: true);
        ContactLog.On(zone, log);
        var a = Box("a", new Vector3(-2, 0, 0));
        var b = Box("b", new Vector3(2, 0, 0));
        Body(a, kinematic: true);
        Body(b, kinematic: true);
        b.AddComponent<DisableOnEnter>();

        Frames(3);

        Assert.Equal(new[] { "zone:trigger-enter:a", "zone:trigger-enter:b", "zone:trigger-exit:b" }, log);
    }

    private sealed class DisableOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.enabled = false;
    }
}
