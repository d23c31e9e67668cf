using System.Diagnostics;
using GridlockDrive.Engine.Physics;
using Xunit.Abstractions;

namespace GridlockDrive.Engine.Tests.PhysicsFacade;

using Physics = GridlockDrive.Engine.Physics.Physics;

public class DynamicsTests : PhysicsFixture
{
    private readonly ITestOutputHelper _output;

    public DynamicsTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Gravity_pulls_dynamic_bodies_only_and_follows_the_setting()
    {
        var falling = Box("falling", new Vector3(0, 100, 0));
        Body(falling, gravity: true);
        var floating = Box("floating", new Vector3(5, 100, 0));
        Body(floating, gravity: false);
        var held = Box("held", new Vector3(10, 100, 0));
        Body(held, kinematic: true, gravity: true);

        Frames(30);
        var halfway = falling.GetComponent<Rigidbody>()!.velocity.Y;
        Frames(30);

        // One second of free fall: the speed grows by g each second, the drop is g t^2 / 2 within a step's worth.
        Assert.Equal(-9.81f * 0.5f, falling.GetComponent<Rigidbody>()!.velocity.Y - halfway, 3);
        Assert.InRange(100f - falling.transform.position.Y, 4.905f - 0.17f, 4.905f + 0.17f);
        Assert.Equal(100f, floating.transform.position.Y);
        Assert.Equal(100f, held.transform.position.Y);

        Physics.gravity = new Vector3(0, 9.81f, 0);
        var before = falling.GetComponent<Rigidbody>()!.velocity.Y;
        Frames(30);
        Assert.True(falling.GetComponent<Rigidbody>()!.velocity.Y > before + 4.5f, "reversed gravity slows the fall");
    }

    [Fact]
    public void An_impulse_off_the_centre_moves_the_body_and_spins_it()
    {
        var crate = Box("crate", Vector3.Zero, new Vector3(2, 1, 1));
        var rb = Body(crate);
        rb.mass = 2f;
        Frames(1);

        // Push along +z at the +x end: the crate moves forward and turns about -y... seen from above, clockwise.
        rb.AddImpulseAtPosition(new Vector3(0, 0, 4), new Vector3(1, 0, 0));

        Assert.Equal(new Vector3(0, 0, 2), rb.velocity);
        var spin = rb.angularVelocity;
        Assert.True(spin.Y < -1f, $"expected a turn about -y, got {spin}");
        Assert.Equal(0f, spin.X, 4);
        Assert.Equal(0f, spin.Z, 4);

        Frames(30);
        Assert.True(crate.transform.position.Z > 0.9f);
        Assert.True(Quat.Angle(Quaternion.Identity, crate.transform.rotation) > 20f, "the crate has turned");

        var centred = Box("centred", new Vector3(10, 0, 0), new Vector3(2, 1, 1));
        var rb2 = Body(centred);
        Frames(1);
        rb2.AddImpulse(new Vector3(0, 0, 4));
        Assert.Equal(Vector3.Zero, rb2.angularVelocity);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 2f / 60f)]
    [InlineData(ForceMode.Acceleration, 4f / 60f)]
    public void Force_modes_change_velocity_by_mass_and_step(ForceMode mode, float expected)
    {
        var rb = Body(Box("b", Vector3.Zero));
        rb.mass = 2f;
        Frames(1);

        rb.AddForce(new Vector3(4, 0, 0), mode);

        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_until_they_are_made_dynamic()
    {
        var go = Box("car", new Vector3(0, 5, 0));
        var rb = Body(go, kinematic: true, gravity: true);
        Frames(1);
        rb.AddImpulse(new Vector3(10, 0, 0));
        Frames(30);
        Assert.Equal(new Vector3(0, 5, 0), go.transform.position);

        rb.isKinematic = false;
        Frames(30);
        Assert.True(go.transform.position.Y < 4f, "a body made dynamic falls");
        Assert.Equal(0f, go.transform.position.X);
    }

    [Fact]
    public void Bodies_under_moved_parents_keep_world_poses_in_step_both_ways()
    {
        var root = new GameObject("root");
        root.transform.position = new Vector3(10, 0, 0);
        root.transform.rotation = Quat.Euler(0, 90, 0);
        var car = Box("car", Vector3.Zero);
        car.transform.SetParent(root.transform, false);
        var rb = Body(car, kinematic: true);
        Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), rb.position);

        // Game code moves the parent: the body teleports with it.
        root.transform.position = new Vector3(20, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(20, 0, 0), rb.position);

        // The body is moved by physics: the child's world pose follows, the parent stays.
        rb.MovePosition(new Vector3(20, 0, 3));
        rb.MoveRotation(Quat.Euler(0, 30, 0));
        Frames(1);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 3), car.transform.position) < 1e-4f, $"child at {car.transform.position}");
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), car.transform.rotation) < 0.01f);
        Assert.Equal(new Vector3(20, 0, 0), root.transform.position);
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0), car.transform.localPosition) < 1e-4f, $"local {car.transform.localPosition}");

        // A move lasts one step: afterwards the kinematic body stands still.
        Frames(10);
        Assert.True(Vector3.Distance(new Vector3(20, 0, 3), rb.position) < 1e-4f, $"body drifted to {rb.position}");
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Setting_the_transform_teleports_while_MovePosition_sweeps()
    {
        var pusher = Box("pusher", new Vector3(-3, 0, 0));
        var kin = Body(pusher, kinematic: true);
        var crate = Box("crate", Vector3.Zero);
        Body(crate);
        Frames(1);

        // A teleport through the crate does not push it.
        pusher.transform.position = new Vector3(3, 0, 0);
        Frames(5);
        Assert.True(Vector3.Distance(Vector3.Zero, crate.transform.position) < 1e-3f, $"crate at {crate.transform.position}");

        kin.MovePosition(new Vector3(0.6f, 0, 0));
        Frames(3);
        Assert.True(crate.transform.position.X < -0.05f, $"a sweep into the crate pushes it, at {crate.transform.position}");
    }

    [Fact]
    public void MovePosition_places_a_dynamic_body_and_its_transform_follows()
    {
        var go = Box("placed", Vector3.Zero);
        var shape = go.GetComponent<BoxCollider>()!;
        var rb = Body(go);
        rb.useGravity = false;
        // Long enough to fall asleep, as a parked vehicle does before its tap: the placement has to wake it.
        Frames(120);

        for (var i = 1; i <= 3; i++)
        {
            rb.MovePosition(new Vector3(i, 0, 0));
            rb.MoveRotation(Quat.Euler(0f, 30f * i, 0f));
            Frames(1);
            Assert.Equal(new Vector3(i, 0, 0), go.transform.position);
            Assert.True(Quat.Angle(Quat.Euler(0f, 30f * i, 0f), go.transform.rotation) < 0.01f, $"step {i}: rotation {go.transform.rotation}");
            // The broad phase moved with it: a query finds the box where it went, not where it stood.
            Assert.Contains(shape, Physics.OverlapBox(new Vector3(i, 0, 0), new Vector3(0.1f), Quaternion.Identity));
            Assert.DoesNotContain(shape, Physics.OverlapBox(new Vector3(i - 1, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        }
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Colliders_move_with_a_rigidbody_added_later_and_turn_static_when_it_goes()
    {
        var crate = Box("crate", new Vector3(0, 10, 0));
        var shape = crate.GetComponent<BoxCollider>()!;
        Frames(1);
        Assert.Null(shape.attachedRigidbody);

        var rb = Body(crate, gravity: true);
        Frames(30);
        Assert.Same(rb, shape.attachedRigidbody);
        Assert.True(crate.transform.position.Y < 9f);

        GameObject.Destroy(rb);
        Frames(1);
        var stopped = crate.transform.position;
        Frames(30);
        Assert.Null(shape.attachedRigidbody);
        Assert.Equal(stopped, crate.transform.position);
        Assert.True(Physics.Raycast(new Ray(stopped + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(shape, hit.collider);
    }

    [Fact]
    public void Sleeping_bodies_wake_when_pushed()
    {
        var crate = Box("crate", Vector3.Zero);
        var rb = Body(crate);
        Frames(1);
        rb.Sleep();
        Frames(2);
        Assert.True(rb.isSleeping);

        rb.AddImpulse(new Vector3(1, 0, 0));
        Frames(2);
        Assert.False(rb.isSleeping);
        Assert.True(crate.transform.position.X > 0f);
    }

    [Fact]
    public void Frozen_axes_stay_put()
    {
        var crate = Box("crate", Vector3.Zero, new Vector3(2, 1, 1));
        var rb = Body(crate, gravity: true);
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Frames(1);

        rb.AddImpulseAtPosition(new Vector3(0, 0, 4), new Vector3(1, 0, 0));
        Frames(30);

        Assert.Equal(0f, crate.transform.position.Y, 4);
        Assert.True(crate.transform.position.Z > 1f);
        Assert.True(Quat.Angle(Quaternion.Identity, crate.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Misuse_fails_with_the_object_or_argument_named()
    {
        var go = Box("lonely", Vector3.Zero);
        var rb = Body(go);
        Assert.Equal("mass", Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f).ParamName);
        Assert.Equal("force", Assert.Throws<ArgumentException>(() => rb.AddForce(new Vector3(float.NaN, 0, 0))).ParamName);

        Assert.Contains("lonely", Assert.Throws<InvalidOperationException>(() => go.AddComponent<Rigidbody>()).Message);

        go.SetActive(false);
        var e = Assert.Throws<InvalidOperationException>(() => rb.AddImpulse(Vector3.UnitX));
        Assert.Contains("lonely", e.Message);
        Assert.Contains("AddForce", e.Message);
    }

    private static string RunPile(int frames)
    {
        RunState.Reset();
        using var host = new GameHost(new HeadlessBackend());
        Box("floor", Vector3.Zero, new Vector3(20, 1, 20));
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 12; i++)
        {
            var go = Box($"b{i}", new Vector3(i % 3 * 0.7f, 1.5f + i * 1.1f, i % 2 * 0.3f));
            go.transform.rotation = Quat.Euler(i * 7, i * 13, 0);
            bodies.Add(Body(go, gravity: true));
        }
        var kicker = Box("kicker", new Vector3(-6, 1.2f, 0));
        var kin = Body(kicker, kinematic: true);
        for (var f = 0; f < frames; f++)
        {
            kin.MovePosition(new Vector3(-6 + f * 0.05f, 1.2f, 0));
            host.RunFrame();
        }
        return string.Join("|", bodies.Select(b => $"{b.position.X:R},{b.position.Y:R},{b.position.Z:R},{b.rotation.X:R},{b.rotation.Y:R},{b.rotation.Z:R},{b.rotation.W:R}"));
    }

    [Fact]
    public void Two_identical_runs_end_in_identical_poses()
    {
        var first = RunPile(240);
        var second = RunPile(240);

        Assert.Equal(first, second);
        Assert.NotEqual(RunPile(10), first); // the pile really moved
    }

    [Fact]
    public void Forty_kinematic_boxes_among_forty_static_ones_step_without_allocating()
    {
        const int count = 40;
        var movers = new List<Rigidbody>();
        var homes = new List<Vector3>();
        for (var i = 0; i < count; i++)
        {
            var cell = new Vector3(i % 8 * 4.5f, 0, i / 8 * 9f);
            Box($"static{i}", cell, new Vector3(2, 1, 3));
            movers.Add(Body(Box($"car{i}", cell + new Vector3(0, 0, 4.5f), new Vector3(2, 1, 3)), kinematic: true));
            homes.Add(cell + new Vector3(0, 0, 4.5f));
        }

        // Each car drives back and forth into the obstacle in front of it.
        void Drive(int frame)
        {
            for (var i = 0; i < movers.Count; i++)
            {
                movers[i].MovePosition(homes[i] - new Vector3(0, 0, 3f * MathF.Abs(MathF.Sin(frame * 0.05f + i))));
            }
        }

        for (var f = 0; f < 200; f++)
        {
            Drive(f);
            Frames(1);
        }

        const int measured = 300;
        var physicsMs = new double[measured];
        var mostContacts = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < measured; f++)
        {
            Drive(200 + f);
            var t0 = Stopwatch.GetTimestamp();
            PhysicsSystem.SyncTransformsToBodies();
            PhysicsSystem.Step(Time.fixedDeltaTime);
            physicsMs[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            mostContacts = Math.Max(mostContacts, ContactTracker.pairCount);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Array.Sort(physicsMs);
        _output.WriteLine($"one step, {count} kinematic among {count} static: median {physicsMs[measured / 2]:F3} ms, " +
            $"p99 {physicsMs[measured * 99 / 100]:F3} ms, max {physicsMs[^1]:F3} ms; up to {mostContacts} contacts; {bytes} bytes allocated in {measured} steps");
        Assert.True(mostContacts >= 10, $"the cars should be hitting their obstacles, saw {mostContacts} contacts");
        Assert.Equal(0, bytes);
    }
}
