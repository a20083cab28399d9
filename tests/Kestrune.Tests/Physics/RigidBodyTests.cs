/*
 * Checks how rigid bodies and colliders behave in a running physics world, mostly by comparing
 * poses and velocities with values worked out by hand. A test usually sets up a template with Box,
 * FreeBox or Child, passes it to _engine.Add and reads the copy that Add returns, because the copy
 * is what lives in the scene. Frame runs one fixed step of 0.02 seconds per count, so 50 frames
 * make one second. Contacts are read from ContactRecorder, and shapes are found with
 * Physics.ColliderAt.
 */
using System.Numerics;
using Kestrune.Platform;
using static Kestrune.Tests.Physics.PhysicsTestEngine;

namespace Kestrune.Tests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    /// <summary>
    /// Must equal the strength of the world's default gravity, since the fall test works out its
    /// expected values from it.
    /// </summary>
    private const float G = 9.81f;
    private const float Dt = GameClock.FixedStep;

    private readonly PhysicsTestEngine _engine = new();

    /// <summary>
    /// The recorder keeps static state, which would otherwise carry over from one test to the next.
    /// </summary>
    public RigidBodyTests() => ContactRecorder.Clear();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gravity is off by default, so a body moves only by what the test gives it. The size is
    /// nullable because Vector2.One is not a compile-time constant and cannot be a default value;
    /// null means a unit square.
    /// </summary>
    private static GameObject FreeBox(string name, Vector2 position, float gravityScale = 0f, float mass = 1f, Vector2? size = null)
    {
        var item = Box(name, position, size ?? Vector2.One, body: BodyType.Dynamic);
        var body = item.GetRequiredComponent<RigidBody>();
        body.GravityScale = gravityScale;
        body.Mass = mass;
        return item;
    }

    [Fact]
    public void The_world_can_step_with_no_bodies_at_all()
    {
        _engine.Frame(5);
        Assert.Equal(5, _engine.Steps);
        Assert.Null(_engine.Physics.ColliderAt(Vector2.Zero));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_dynamic_body_falls_under_gravity_times_its_scale(float scale)
    {
        var ball = _engine.Add(FreeBox("Ball", new Vector2(0f, 10f), gravityScale: scale));
        _engine.Frame(50);

        // Semi-implicit Euler: v = g t, y drops by g dt² n(n+1)/2.
        var body = ball.GetRequiredComponent<RigidBody>();
        Assert.Equal(-G * scale, body.Velocity.Y, 2);
        // For scale 1 the drop is 9.81 * 0.0004 * 1275 = 5.003, so y ends near 4.997. The textbook
        // g t² / 2 would give 4.905, which is outside the two decimals allowed here.
        Assert.Equal(10f - G * scale * Dt * Dt * 50 * 51 / 2, ball.Transform.Position.Y, 2);
        Assert.Equal(0f, ball.Transform.Position.X);
        Assert.Equal(ball.Transform.Position.Y, body.Position.Y);
    }

    [Fact]
    public void The_scene_gravity_applies_to_the_running_world()
    {
        var ball = _engine.Add(FreeBox("Ball", Vector2.Zero, gravityScale: 1f));
        // Set after the ball is in the world, so a body that already exists has to follow the new
        // gravity: 2 * 50 * 0.02 = 2 along x.
        _engine.Physics.Gravity = new Vector2(2f, 0f);
        _engine.Frame(50);
        var velocity = ball.GetRequiredComponent<RigidBody>().Velocity;
        Assert.Equal(2f, velocity.X, 2);
        Assert.Equal(0f, velocity.Y, 3);
    }

    [Fact]
    public void The_physics_writes_the_body_pose_to_the_object_and_keeps_its_depth()
    {
        var template = FreeBox("Spinner", new Vector2(1f, 2f));
        // The physics is two-dimensional and knows no z, so the 7 survives only if writing the
        // pose leaves the depth alone.
        template.Transform.LocalPosition = new Vector3(1f, 2f, 7f);
        template.GetRequiredComponent<RigidBody>().AngularVelocity = 90f;
        template.GetRequiredComponent<RigidBody>().Velocity = new Vector2(3f, 0f);
        var spinner = _engine.Add(template);
        _engine.Frame(50);
        Assert.Equal(4f, spinner.Transform.Position.X, 2);
        Assert.Equal(2f, spinner.Transform.Position.Y, 3);
        Assert.Equal(7f, spinner.Transform.Position.Z);
        // Angular velocity is in degrees per second, so 90 for one second gives a quarter turn.
        Assert.Equal(90f, spinner.Transform.Rotation, 1);
        Assert.Equal(90f, spinner.GetRequiredComponent<RigidBody>().AngularVelocity, 2);
    }

    [Fact]
    public void A_frozen_body_neither_moves_nor_begins_contacts_and_resumes_with_its_velocity()
    {
        // The zone covers x from 1 to 3, so the puck starts outside it at x = 0 and is later
        // placed in its middle.
        var zone = Box("Zone", new Vector2(2f, 0f), new Vector2(2f, 2f), trigger: true);
        zone.AddComponent<ContactRecorder>().label = "zone";
        var template = FreeBox("Puck", Vector2.Zero, size: new Vector2(0.5f, 0.5f));
        var templateBody = template.GetRequiredComponent<RigidBody>();
        templateBody.Simulated = false;
        templateBody.Velocity = new Vector2(5f, 0f);
        var zoneRecorder = _engine.Add(zone).GetRequiredComponent<ContactRecorder>();
        var puck = _engine.Add(template);
        var body = puck.GetRequiredComponent<RigidBody>();

        _engine.Frame(20);
        Assert.Equal(Vector2.Zero, body.Position);
        // Freezing holds the velocity back without clearing it; this is what lets the puck resume
        // at the same speed below.
        Assert.Equal(new Vector2(5f, 0f), body.Velocity);

        // Frozen inside the zone: no contact begins.
        puck.Transform.Position = new Vector3(2f, 0f, 0f);
        _engine.Frame(5);
        // Placing the object by code still reaches a frozen body, although the world does not move
        // it.
        Assert.Equal(new Vector2(2f, 0f), body.Position);
        Assert.Empty(zoneRecorder.others);

        body.Simulated = true;
        _engine.Frame(2);
        Assert.Equal(["+Puck"], zoneRecorder.others);
        Assert.True(body.Position.X > 2f);
        Assert.Equal(new Vector2(5f, 0f), body.Velocity);

        // Frozen again while touching: the contact ends, and the body stays put.
        body.Simulated = false;
        var frozenAt = body.Position;
        _engine.Frame(5);
        // The recorder holds the whole history, so this also shows that no second contact began in
        // between.
        Assert.Equal(["+Puck", "-Puck"], zoneRecorder.others);
        Assert.Equal(frozenAt, body.Position);

        body.Simulated = true;
        _engine.Frame(10);
        // Ten steps at speed 5 cover 10 * 5 * 0.02 = 1 unit, counted from where the puck was
        // frozen.
        Assert.Equal(frozenAt.X + 10 * 5f * Dt, body.Position.X, 3);
    }

    [Fact]
    public void A_force_acts_for_the_next_step_only()
    {
        var puck = _engine.Add(FreeBox("Puck", Vector2.Zero, mass: 2f));
        var body = puck.GetRequiredComponent<RigidBody>();
        body.AddForce(new Vector2(10f, 0f));
        _engine.Frame();
        Assert.Equal(10f / 2f * Dt, body.Velocity.X, 4);
        _engine.Frame(10);
        // One step gives 10 / 2 * 0.02 = 0.1. A force that stayed on for the ten further steps
        // would have brought the speed to 1.1.
        Assert.Equal(10f / 2f * Dt, body.Velocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(3f, 0.25f)]
    public void The_body_weighs_its_design_mass_whatever_the_size_of_its_shapes(float side, float mass)
    {
        var puck = _engine.Add(FreeBox("Puck", Vector2.Zero, mass: mass, size: new Vector2(side, side)));
        var body = puck.GetRequiredComponent<RigidBody>();
        body.AddForce(new Vector2(6f, 0f));
        _engine.Frame();
        // With side 4 and mass 1 the speed is 6 * 0.02 = 0.12. If the mass came from the area at
        // density 1 it would be 16, and the speed only 0.0075.
        Assert.Equal(6f / mass * Dt, body.Velocity.X, 4);
    }

    [Fact]
    public void A_torque_impulse_spins_the_body_by_the_impulse_over_its_inertia()
    {
        var puck = _engine.Add(FreeBox("Puck", Vector2.Zero, mass: 1f));
        var body = puck.GetRequiredComponent<RigidBody>();
        body.AddTorqueImpulse(0.5f);

        // A unit square of mass 1 about its centre: I = m (w² + h²) / 12 = 1/6.
        var expected = Angles.ToDegrees(0.5f * 6f);
        // Read before any frame, so the impulse has to change the spin at once, unlike a force,
        // which waits for the step. The value is 0.5 * 6 = 3 radians per second, about 171.9
        // degrees.
        Assert.Equal(expected, body.AngularVelocity, 2);
        _engine.Frame(10);
        Assert.Equal(expected * 10 * Dt, puck.Transform.Rotation, 1);
    }

    [Fact]
    public void Trigger_shapes_give_a_body_its_inertia_too()
    {
        // Like the gun: a dynamic body whose only shape is a trigger, 0.5 by 1 with a mass of 1.
        var template = Box("Gun", Vector2.Zero, new Vector2(0.5f, 1f), trigger: true, body: BodyType.Dynamic);
        template.GetRequiredComponent<RigidBody>().GravityScale = 0f;
        var body = _engine.Add(template).GetRequiredComponent<RigidBody>();
        body.AddTorqueImpulse(1f);
        // I = (0.25 + 1) / 12, so an impulse of 1 gives 12 / 1.25 = 9.6 radians per second, about
        // 550 degrees.
        Assert.Equal(Angles.ToDegrees(12f / (0.25f + 1f)), body.AngularVelocity, 1);
        body.AddForce(new Vector2(2f, 0f));
        _engine.Frame();
        Assert.Equal(2f * Dt, body.Velocity.X, 4);
    }

    [Fact]
    public void A_fixed_rotation_body_does_not_spin()
    {
        var template = FreeBox("Puck", Vector2.Zero);
        template.GetRequiredComponent<RigidBody>().FixedRotation = true;
        var body = _engine.Add(template).GetRequiredComponent<RigidBody>();
        body.AddTorqueImpulse(1f);
        _engine.Frame(5);
        // Compared without a tolerance: the impulse must be dropped entirely, not merely damped.
        Assert.Equal(0f, body.AngularVelocity);
        Assert.Equal(0f, body.Transform.Rotation);
    }

    [Fact]
    public void Motion_given_before_the_body_exists_is_applied_when_it_is_made()
    {
        var template = FreeBox("Puck", Vector2.Zero);
        var templateBody = template.GetRequiredComponent<RigidBody>();
        templateBody.Velocity = new Vector2(3f, 0f);
        templateBody.AddTorqueImpulse(0.5f);
        // The template has no body in a world yet, so the component itself has to remember the
        // velocity and give it back.
        Assert.Equal(new Vector2(3f, 0f), templateBody.Velocity);

        var puck = _engine.Add(template);
        var body = puck.GetRequiredComponent<RigidBody>();
        Assert.Equal(new Vector2(3f, 0f), body.Velocity);
        // The template's pending impulse is run-time state: the copy does not get it.
        Assert.Equal(0f, body.AngularVelocity);
        _engine.Frame();
        Assert.Equal(3f * Dt, puck.Transform.Position.X, 4);
    }

    [Fact]
    public void A_body_listed_after_its_collider_and_a_behaviour_that_pushes_it_at_creation_work_together()
    {
        var item = new GameObject("Rocket");
        // The order matters: the collider and the pushing behaviour come before the body they
        // depend on, so the push must be held until the body is made.
        item.AddComponent<BoxCollider>();
        item.AddComponent<PushAtCreation>();
        item.AddComponent<RigidBody>().GravityScale = 0f;
        var rocket = _engine.Add(item);
        _engine.Frame();
        var body = rocket.GetRequiredComponent<RigidBody>();
        Assert.Equal(2f, body.Velocity.X, 3);
        // The same 3 radians per second as for a unit square of mass 1, so this also rests on the
        // default collider size and the default mass.
        Assert.Equal(Angles.ToDegrees(0.5f * 6f), body.AngularVelocity, 2);
    }

    [Theory]
    [InlineData(BodyType.Dynamic)]
    [InlineData(BodyType.Kinematic)]
    [InlineData(BodyType.Static)]
    public void Moving_an_object_by_code_moves_its_body(BodyType type)
    {
        var template = Box("Thing", Vector2.Zero, Vector2.One, body: type);
        template.GetRequiredComponent<RigidBody>().GravityScale = 0f;
        var thing = _engine.Add(template);
        var body = thing.GetRequiredComponent<RigidBody>();
        if (type != BodyType.Static)
            body.Velocity = new Vector2(1f, 0f);
        _engine.Frame(5);

        thing.Transform.Position = new Vector3(10f, 5f, 0f);
        thing.Transform.Rotation = 30f;
        _engine.Frame();

        // The moving types travel one more step at speed 1 after being placed, which adds 0.02 to
        // x; a static body stays exactly where it was put.
        var moved = type == BodyType.Static ? 0f : Dt;
        Assert.Equal(10f + moved, thing.Transform.Position.X, 4);
        Assert.Equal(5f, thing.Transform.Position.Y, 4);
        Assert.Equal(30f, thing.Transform.Rotation, 3);
        // The body is there: a point query finds it at the new place, not the old.
        Assert.Same(thing.GetComponent<BoxCollider>(), _engine.Physics.ColliderAt(new Vector2(10.3f, 5f)));
        // After five frames the moving types were at x = 0.1 and the static one at 0, so this
        // point was inside the old place for all three types.
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(0.1f, 0f)));
        if (type != BodyType.Static)
            Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_and_gravity_does_not_pull_it()
    {
        // The gravity scale is not set to 0 here as it is in most of the other tests, so the
        // kinematic type itself has to keep gravity out.
        var template = Box("Lift", Vector2.Zero, Vector2.One, body: BodyType.Kinematic);
        template.GetRequiredComponent<RigidBody>().Velocity = new Vector2(0f, 2f);
        var lift = _engine.Add(template);
        _engine.Frame(50);
        Assert.Equal(2f, lift.Transform.Position.Y, 3);
        Assert.Equal(new Vector2(0f, 2f), lift.GetRequiredComponent<RigidBody>().Velocity);
    }

    [Fact]
    public void A_copy_of_a_live_object_gets_a_body_of_its_own()
    {
        var original = _engine.Add(FreeBox("Puck", Vector2.Zero));
        var body = original.GetRequiredComponent<RigidBody>();
        body.Velocity = new Vector2(1f, 0f);
        _engine.Frame(10);

        // Copies a live object instead of a template, and places it 5 units higher so that the two
        // boxes cannot touch.
        var copy = _engine.Scene.Instantiate(original, new Vector3(0f, 5f, 0f), 0f);
        var copyBody = copy.GetRequiredComponent<RigidBody>();
        Assert.NotSame(body.Simulation, copyBody.Simulation);
        // The copy takes the velocity the original has now, although that was set after the
        // original was made.
        Assert.Equal(body.Velocity, copyBody.Velocity);
        copyBody.Velocity = new Vector2(-1f, 0f);
        _engine.Frame(10);
        Assert.Equal(1f, body.Velocity.X, 4);
        Assert.Equal(-1f, copyBody.Velocity.X, 4);
        // The original has moved 20 steps to x = 0.4, the copy 10 steps the other way to x = -0.2.
        Assert.True(original.Transform.Position.X > copy.Transform.Position.X);
        Assert.Equal(5f, copy.Transform.Position.Y, 4);
    }

    [Fact]
    public void Destroying_a_body_takes_it_out_of_the_world()
    {
        var crate = _engine.Add(Box("Crate", Vector2.Zero, Vector2.One, body: BodyType.Static));
        Assert.NotNull(_engine.Physics.ColliderAt(Vector2.Zero));
        _engine.Scene.Destroy(crate);
        // The queries below come after a frame, so this test does not promise that the body is
        // gone as soon as Destroy returns.
        _engine.Frame();
        Assert.Null(_engine.Physics.ColliderAt(Vector2.Zero));
        Assert.Null(crate.GetRequiredComponent<RigidBody>().Simulation);
    }

    [Fact]
    public void A_new_scene_starts_with_a_fresh_world()
    {
        _engine.Add(FreeBox("Puck", Vector2.Zero));
        _engine.Add(Box("Wall", new Vector2(5f, 0f), Vector2.One));
        _engine.Scene.Clear();
        // No frame runs after Clear, so the old bodies have to be out of the world at once.
        Assert.Null(_engine.Physics.ColliderAt(Vector2.Zero));
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(5f, 0f)));
        var puck = _engine.Add(FreeBox("Puck", Vector2.Zero, gravityScale: 1f));
        _engine.Frame(5);
        Assert.True(puck.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Drawing_between_steps_blends_the_last_two_poses()
    {
        var template = FreeBox("Puck", Vector2.Zero);
        template.GetRequiredComponent<RigidBody>().Velocity = new Vector2(1f, 0f);
        var puck = _engine.Add(template);
        _engine.Frame(2);
        var physics = _engine.Physics;

        // Half a step later: halfway between the step before and the latest one.
        _engine.Engine.Frame(Dt / 2);
        Assert.Equal(0.5f, physics.Alpha, 3);
        Assert.True(physics.TryGetInterpolatedPose(puck.Transform, out var position, out var rotation));
        // The last two poses are x = 0.02 and x = 0.04; blended by 0.5 they give 0.03, which is
        // 1.5 steps.
        Assert.Equal(1.5f * Dt, position.X, 4);
        Assert.Equal(0f, rotation);
        // This overload takes the blend factor from the caller; a factor of 1 gives the latest
        // pose unchanged.
        Assert.True(physics.TryGetInterpolatedPose(puck.Transform, 1f, out position, out _));
        Assert.Equal(puck.Transform.Position.X, position.X);

        // Placed by code since: the transform is the truth.
        puck.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.False(physics.TryGetInterpolatedPose(puck.Transform, out _, out _));
        // An object without a rigid body has no poses to blend, so the caller is told to use its
        // transform.
        Assert.False(physics.TryGetInterpolatedPose(_engine.Add(Box("Wall", Vector2.One, Vector2.One)).Transform, out _, out _));
    }

    /// <summary>
    /// The unit box reaches 0.5 from its centre, or 1 at scale 2. Turned by 45 degrees it has a
    /// corner on the x axis at 0.707, so 0.6 hits, while (0.45, 0.45) lies 0.636 out along a side's
    /// normal and misses, although an unturned box would contain it.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> PointCases => new()
    {
        // object scale, object rotation, point x, point y, hit
        { 1f, 0f, 0.4f, 0f, true },
        { 1f, 0f, 0.9f, 0f, false },
        { 2f, 0f, 0.9f, 0f, true },
        { 2f, 0f, 1.1f, 0f, false },
        { 1f, 45f, 0.6f, 0f, true },
        { 1f, 45f, 0.45f, 0.45f, false },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_point_query_finds_the_collider_with_its_objects_scale_and_rotation(float scale, float rotation, float x, float y, bool hit)
    {
        var parent = new GameObject("Parent");
        parent.AddComponent<RigidBody>().BodyType = BodyType.Static;
        var child = Child(parent, "Child", Vector2.Zero);
        child.Transform.LocalScale = new Vector2(scale, scale);
        child.Transform.LocalRotation = rotation;
        // A trigger on purpose: point queries find triggers as well as solid shapes.
        child.AddComponent<BoxCollider>().IsTrigger = true;
        var copy = _engine.Add(parent);
        var found = _engine.Physics.ColliderAt(new Vector2(x, y));
        // The expected collider is looked up in the copy, because the template's own collider is a
        // different object and would not match.
        Assert.Equal(hit ? copy.Find("Child")!.GetComponent<BoxCollider>() : null, found);
    }

    [Fact]
    public void A_child_collider_keeps_its_place_on_a_rotated_body()
    {
        var gun = new GameObject("Gun");
        gun.AddComponent<RigidBody>().BodyType = BodyType.Kinematic;
        var barrel = Child(gun, "Barrel", new Vector2(2f, 0f));
        barrel.AddComponent<CircleCollider>().Radius = 0.5f;
        var copy = _engine.Add(gun);
        copy.Transform.Rotation = 90f;
        _engine.Frame();
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(2f, 0f)));
        // A quarter turn carries the barrel from (2, 0) to (0, 2); the point is 0.2 from that
        // centre, within the radius of 0.5.
        Assert.Equal("Barrel", _engine.Physics.ColliderAt(new Vector2(0f, 2.2f))?.GameObject.Name);
    }

    [Fact]
    public void A_rigid_body_added_at_run_time_takes_over_the_colliders_of_its_object_and_children()
    {
        var crate = _engine.Add(Box("Crate", new Vector2(0f, 5f), Vector2.One));
        var lid = new GameObject("Lid");
        lid.AddComponent<CircleCollider>().Radius = 0.25f;
        // The lid joins the live crate as a child and sits at y = 5.75 in the world, the second
        // place queried at the end.
        _engine.Scene.Instantiate(lid, crate).Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        _engine.Frame(5);
        Assert.Null(crate.GetRequiredComponent<BoxCollider>().AttachedBody);
        Assert.Equal(5f, crate.Transform.Position.Y);

        var body = crate.AddComponent<RigidBody>();
        // No frame runs between adding the body and this check, so the colliders have to change
        // owner at once.
        Assert.Same(body, crate.GetRequiredComponent<BoxCollider>().AttachedBody);
        Assert.Same(body, crate.Find("Lid")!.GetRequiredComponent<CircleCollider>().AttachedBody);
        _engine.Frame(25);
        // At gravity scale 1, 25 steps drop the crate by about 1.28 to y = 3.72. The lid's top is
        // then near 4.72, so neither shape covers the points queried next.
        Assert.True(crate.Transform.Position.Y < 4.5f);
        // The static bodies they had are gone: nothing is left where the crate was.
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(0f, 5f)));
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(0f, 5.75f)));
    }

    [Fact]
    public void Changing_the_body_type_at_run_time_moves_the_body_and_its_triggers_along()
    {
        var area = Box("Area", new Vector2(0f, 3f), Vector2.One, trigger: true, body: BodyType.Kinematic);
        area.AddComponent<ContactRecorder>();
        var floor = Box("Floor", new Vector2(0f, -3f), new Vector2(4f, 1f), trigger: true);
        var areaCopy = _engine.Add(area);
        _engine.Add(floor);
        var body = areaCopy.GetRequiredComponent<RigidBody>();
        _engine.Frame(20);
        Assert.Equal(3f, areaCopy.Transform.Position.Y);

        body.BodyType = BodyType.Dynamic;
        // The contact can begin once the area's centre is near y = -2, where its lower edge meets
        // the floor's top at -2.5. The limit keeps a contact that never comes from looping
        // forever.
        _engine.FrameUntil(() => areaCopy.GetRequiredComponent<ContactRecorder>().begins == 1, limit: 100);
        Assert.True(areaCopy.Transform.Position.Y < 0f);
        Assert.Same(areaCopy.GetComponent<BoxCollider>(), _engine.Physics.ColliderAt(new Vector2(areaCopy.Transform.Position.X, areaCopy.Transform.Position.Y)));

        // Static: it stops where it is, and a static body meets no static floor, so the contact ends.
        body.BodyType = BodyType.Static;
        var stoppedAt = areaCopy.Transform.Position;
        _engine.Frame(10);
        Assert.Equal(stoppedAt, areaCopy.Transform.Position);
        var recorder = areaCopy.GetRequiredComponent<ContactRecorder>();
        Assert.Equal(["+Floor", "-Floor"], recorder.others);

        // Kinematic again: its trigger meets the static floor once more.
        body.BodyType = BodyType.Kinematic;
        _engine.Frame(3);
        // The contact begins again without any movement, so changing the type has to make the
        // world look at the overlapping pair afresh.
        Assert.Equal(["+Floor", "-Floor", "+Floor"], recorder.others);
        Assert.Equal(stoppedAt, areaCopy.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_continuous_body_is_swept_against_a_thin_wall(bool continuous)
    {
        _engine.Add(Box("Wall", new Vector2(5f, 0f), new Vector2(0.1f, 4f)));
        var template = FreeBox("Shot", new Vector2(0.15f, 0f), size: new Vector2(0.2f, 0.2f));
        var templateBody = template.GetRequiredComponent<RigidBody>();
        templateBody.Continuous = continuous;
        // 1.8 units a step: the shot's sampled places skip the wall.
        templateBody.Velocity = new Vector2(90f, 0f);
        var shot = _engine.Add(template);
        // From 0.15 the shot would stand at 1.95, 3.75 and then 5.55, while the wall covers only
        // 4.95 to 5.05. Without sweeping, no step ends with the two shapes overlapping.
        _engine.Frame(5);
        if (continuous)
            Assert.True(shot.Transform.Position.X < 5f, $"shot at {shot.Transform.Position.X}");
        else
            Assert.True(shot.Transform.Position.X > 5f, $"shot at {shot.Transform.Position.X}");
    }

    [Fact]
    public void A_collider_without_area_is_logged_and_takes_no_part()
    {
        // The height of 0 leaves the box without an area to build a shape from.
        var flat = Box("Flat", Vector2.Zero, new Vector2(1f, 0f));
        _engine.Add(flat);
        _engine.Frame();
        Assert.Contains(_engine.Log.Lines, line => line.Contains("Flat:BoxCollider", StringComparison.Ordinal));
        Assert.Null(_engine.Physics.ColliderAt(Vector2.Zero));
    }

    [Fact]
    public void Changing_a_shape_at_run_time_rebuilds_it()
    {
        var wall = _engine.Add(Box("Wall", Vector2.Zero, Vector2.One));
        Assert.Null(_engine.Physics.ColliderAt(new Vector2(1.5f, 0f)));
        wall.GetRequiredComponent<BoxCollider>().Size = new Vector2(4f, 1f);
        // The wider box reaches x = 2. The query follows without a frame, so the shape must be
        // rebuilt by then.
        Assert.NotNull(_engine.Physics.ColliderAt(new Vector2(1.5f, 0f)));
    }
}

/// <summary>Pushes its body while the scene creates the object, before the body may exist.</summary>
public sealed class PushAtCreation : Behaviour
{
    /// <summary>
    /// Needs a RigidBody on the same object, though it may come later in the component list;
    /// without one the first write throws.
    /// </summary>
    protected internal override void OnCreate()
    {
        var body = GetComponent<RigidBody>()!;
        body.Velocity = new Vector2(2f, 0f);
        body.AddTorqueImpulse(0.5f);
    }
}
