/*
 * Checks when contacts between colliders begin and end, which objects hear of them, and how
 * sleeping bodies react to changes made by code. A test builds template objects, copies them into
 * a live scene through the engine helper, runs frames of one physics step, then reads the
 * recorders or positions of the live copies. Recorders write a begin as "+Name" and an end as
 * "-Name" in order of arrival, so comparing whole lists also catches doubled, missing or
 * misordered notices. Templates must be complete before they are added, and later changes go to
 * the copy, because only the copy is in the scene.
 */
using System.Numerics;
using Kestrune.Platform;
using static Kestrune.Tests.Physics.PhysicsTestEngine;

namespace Kestrune.Tests.Physics;

/// <summary>
/// Box sizes are full widths and heights, so the distances in these tests come from half sizes: a
/// ball 0.5 high meets a zone 1 high when their centres are 0.25 + 0.5 = 0.75 apart.
/// </summary>
public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scenes, bodies and step
    /// counts do not carry over between cases.
    /// </summary>
    private readonly PhysicsTestEngine _engine = new();

    /// <summary>
    /// The timeline is static and outlives the engine. Without clearing it, a search for the first
    /// matching notice could find one from an earlier test, with a step number of that test's
    /// engine.
    /// </summary>
    public ContactTests() => ContactRecorder.Clear();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Call this on the template before it is added: the label travels to the live copy and starts
    /// that copy's timeline entries. The returned recorder belongs to the template, so results have
    /// to be read from the copy's recorder.
    /// </summary>
    private static ContactRecorder Record(GameObject item, string label)
    {
        var recorder = item.AddComponent<ContactRecorder>();
        recorder.label = label;
        return recorder;
    }

    [Fact]
    public void A_body_falling_through_a_static_trigger_hears_one_begin_and_one_end_each_after_its_step()
    {
        var zoneTemplate = Box("Zone", new Vector2(0f, 0f), new Vector2(10f, 1f), trigger: true);
        Record(zoneTemplate, "zone");
        // Puts a "step" entry in the timeline at each physics step, which the ordering check at
        // the end searches for. It also lets the recorders fail if a notice arrives while this
        // handler is running.
        zoneTemplate.AddComponent<PhysicsStepMarker>();
        var ballTemplate = Box("Ball", new Vector2(0f, 3f), new Vector2(0.5f, 0.5f), body: BodyType.Dynamic);
        Record(ballTemplate, "ball");
        var zone = _engine.Add(zoneTemplate).GetRequiredComponent<ContactRecorder>();
        var ball = _engine.Add(ballTemplate).GetRequiredComponent<ContactRecorder>();

        // At -3 the ball is far below -0.75, where it leaves the zone, so the end notice has had
        // time to arrive.
        _engine.FrameUntil(() => ball.Transform.Position.Y < -3f);

        Assert.Equal((1, 1), (zone.begins, zone.ends));
        Assert.Equal((1, 1), (ball.begins, ball.ends));
        Assert.Equal(["+Ball", "-Ball"], zone.others);
        Assert.Equal(["+Zone", "-Zone"], ball.others);
        // Heard after the step that made them touch: the ball's written-back place already overlaps the zone
        // (its half height 0.25 plus the zone's 0.5), and no longer does at the end.
        Assert.InRange(ball.heightsAtNotice[0], 0f, 0.75f + 0.01f);
        // The extra 0.5 at the lower end leaves room for the distance the fast ball covers within
        // the step that separates the two.
        Assert.InRange(ball.heightsAtNotice[1], -0.75f - 0.5f, -0.75f + 0.01f);

        // Each notice comes after the physics-step handlers of the step it is about, before the next step's.
        var timeline = ContactRecorder.Timeline;
        foreach (var notice in new[] { "zone+Ball", "ball+Zone", "zone-Ball", "ball-Zone" })
        {
            // Including the "@" makes the whole name match, not just its beginning. The step
            // number follows it: "zone+Ball@37" gives 37.
            var at = timeline.FindIndex(entry => entry.StartsWith(notice + "@", StringComparison.Ordinal));
            var step = int.Parse(timeline[at].AsSpan(notice.Length + 1));
            // Searches backwards from the notice, so it finds the nearest step handler before it.
            // A notice held back until after the next step's handlers would find that later step
            // and fail the comparison.
            var handlerBefore = timeline.FindLastIndex(at, entry => entry.StartsWith("step", StringComparison.Ordinal));
            Assert.Equal($"step{step}", timeline[handlerBefore]);
        }
    }

    public static TheoryData<bool, bool> CameraCases => new()
    {
        // collider on the camera object itself, the static object is a trigger too
        { true, true },
        { true, false },
        { false, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void A_kinematic_trigger_area_moved_by_code_meets_static_objects_as_it_passes(bool onCameraItself, bool staticIsTrigger)
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<RigidBody>().BodyType = BodyType.Kinematic;
        camera.AddComponent<CodeMover>().perFrame = new Vector2(0f, 0.1f);
        // Both layouts put the centre of the area 2 above the camera, here by the child's position
        // and otherwise by the collider's offset, so the same expected heights hold for all four
        // cases.
        var areaObject = onCameraItself ? camera : Child(camera, "Area", new Vector2(0f, 2f));
        var area = areaObject.AddComponent<BoxCollider>();
        area.Size = new Vector2(4f, 1f);
        area.IsTrigger = true;
        if (onCameraItself)
            area.Offset = new Vector2(0f, 2f);
        Record(areaObject, "area");
        var coinTemplate = Box("Coin", new Vector2(0.5f, 10f), new Vector2(1f, 1f), trigger: staticIsTrigger);
        Record(coinTemplate, "coin");

        var cameraCopy = _engine.Add(camera);
        var areaRecorder = (onCameraItself ? cameraCopy : cameraCopy.Find("Area")!).GetRequiredComponent<ContactRecorder>();
        var coin = _engine.Add(coinTemplate).GetRequiredComponent<ContactRecorder>();

        // The area spans camera + 1.5 to camera + 2.5 and the coin 9.5 to 10.5: they overlap for camera
        // heights 7 to 9, which the camera passes at 0.1 a frame. The camera is placed after the frame's
        // step, so each step judges the place of the frame before.
        _engine.FrameUntil(() => cameraCopy.Transform.Position.Y > 15f);

        Assert.Equal((1, 1), (areaRecorder.begins, areaRecorder.ends));
        Assert.Equal((1, 1), (coin.begins, coin.ends));
        Assert.Equal(["+Coin", "-Coin"], areaRecorder.others);
        Assert.Equal(["+" + areaObject.Name, "-" + areaObject.Name], coin.others);
        // The recorder notes the height of its own object. For the child that is the camera's
        // height plus 2, so a notice at 9 means the camera was at 7; on the camera itself nothing
        // is subtracted.
        var cameraAtBegin = areaRecorder.heightsAtNotice[0] - (onCameraItself ? 0f : 2f);
        var cameraAtEnd = areaRecorder.heightsAtNotice[1] - (onCameraItself ? 0f : 2f);
        // Within a frame's travel of the exact heights; polygons carry a skin of 0.01 on each side.
        Assert.InRange(cameraAtBegin, 6.97f, 7.1f);
        // The upper limit is the exact height 9, plus 0.02 for the two skins and 0.1 for one
        // frame's travel, which makes 9.12, and a little for rounding.
        Assert.InRange(cameraAtEnd, 9f, 9.13f);
        // The camera's body was moved by code, not by the physics: it stays where code put it.
        Assert.Equal(0f, cameraCopy.GetRequiredComponent<RigidBody>().Velocity.Length());
    }

    [Fact]
    public void A_kinematic_body_with_solid_and_trigger_colliders_pushes_with_the_solid_ones_and_senses_with_the_triggers()
    {
        // The solid paddle and the trigger sensor of one body overlap: that never counts as a contact.
        var paddle = Box("Paddle", new Vector2(0f, 0f), new Vector2(4f, 0.5f), body: BodyType.Kinematic);
        Record(paddle, "paddle");
        var sensor = Child(paddle, "Sensor", new Vector2(0f, 0f));
        var sensorBox = sensor.AddComponent<BoxCollider>();
        // The sensor reaches 1.5 above the paddle's centre and the ball spans 0.5 to 1, so they
        // overlap from the start. The solid paddle ends at 0.25 and has to travel another 0.25
        // before it touches the ball.
        sensorBox.Size = new Vector2(3f, 3f);
        sensorBox.IsTrigger = true;
        Record(sensor, "sensor");
        var marker = Box("Marker", new Vector2(0f, -6f), new Vector2(1f, 1f));
        Record(marker, "marker");
        var ball = Box("Ball", new Vector2(0f, 0.75f), new Vector2(0.5f, 0.5f), body: BodyType.Dynamic);
        // Without gravity the ball moves only when pushed, so its final height shows the paddle's
        // work.
        ball.GetRequiredComponent<RigidBody>().GravityScale = 0f;

        var paddleCopy = _engine.Add(paddle);
        var ballCopy = _engine.Add(ball);
        var markerRecorder = _engine.Add(marker).GetRequiredComponent<ContactRecorder>();
        paddleCopy.GetRequiredComponent<RigidBody>().Velocity = new Vector2(0f, 1f);
        _engine.Frame(50);

        // The paddle moved up by its velocity and pushed the ball along.
        Assert.InRange(paddleCopy.Transform.Position.Y, 0.95f, 1.05f);
        // With the paddle near 1 its top is at 1.25, and the ball's half height of 0.25 puts the
        // ball's centre at about 1.5 or higher.
        Assert.True(ballCopy.Transform.Position.Y > 1.5f, $"ball at {ballCopy.Transform.Position.Y}");
        var sensorRecorder = paddleCopy.Find("Sensor")!.GetRequiredComponent<ContactRecorder>();
        Assert.Equal(["+Ball"], sensorRecorder.others);
        Assert.Equal(["+Ball"], paddleCopy.GetRequiredComponent<ContactRecorder>().others);

        // Sent down past the static marker: only the trigger meets it (a kinematic solid never meets a static one).
        paddleCopy.GetRequiredComponent<RigidBody>().Velocity = new Vector2(0f, -10f);
        _engine.FrameUntil(() => paddleCopy.Transform.Position.Y < -10f);
        Assert.Equal(["+Sensor", "-Sensor"], markerRecorder.others);
        // The order is fixed by the distances: the sensor drops clear of the ball when the paddle
        // is near -0.25 or higher, and reaches the marker's top at -5.5 only when the paddle is at
        // -4.
        Assert.Equal(["+Ball", "-Ball", "+Marker", "-Marker"], sensorRecorder.others);
    }

    [Fact]
    public void Colliders_on_a_child_object_ride_on_the_parents_body_and_report_to_the_childs_behaviours()
    {
        // The gun has a body but no collider of its own, so any contact it makes comes through the
        // barrel.
        var gun = new GameObject("Gun");
        gun.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        gun.AddComponent<RigidBody>();
        Record(gun, "gun");
        var barrel = Child(gun, "Barrel", new Vector2(1f, 0f));
        barrel.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        Record(barrel, "barrel");
        // The zone spans x 0.5 to 1.5, beside the gun's own x of 0. It is met only if the barrel's
        // offset of 1 is applied.
        var zone = Box("Zone", new Vector2(1f, 0f), new Vector2(1f, 1f), trigger: true);
        Record(zone, "zone");

        var gunCopy = _engine.Add(gun);
        var zoneRecorder = _engine.Add(zone).GetRequiredComponent<ContactRecorder>();
        var barrelCopy = gunCopy.Find("Barrel")!;
        Assert.Same(gunCopy.GetRequiredComponent<RigidBody>(), barrelCopy.GetRequiredComponent<BoxCollider>().AttachedBody);

        _engine.FrameUntil(() => gunCopy.Transform.Position.Y < -3f);

        Assert.Equal(["+Zone", "-Zone"], barrelCopy.GetRequiredComponent<ContactRecorder>().others);
        // Notices go to the object that holds the collider, not to the one that holds the body,
        // and the zone likewise hears the name Barrel.
        Assert.Empty(gunCopy.GetRequiredComponent<ContactRecorder>().others);
        Assert.Equal(["+Barrel", "-Barrel"], zoneRecorder.others);
        // The child moved with the body: the physics writes the body's object, the child follows it.
        Assert.Equal(gunCopy.Transform.Position.X + 1f, barrelCopy.Transform.Position.X, 3);
        Assert.Equal(gunCopy.Transform.Position.Y, barrelCopy.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_solid_body_lands_on_static_ground_with_one_begin_and_stays_touching_while_it_sleeps()
    {
        var ground = Box("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        Record(ground, "ground");
        var crate = Box("Crate", new Vector2(0f, 2f), new Vector2(1f, 1f), body: BodyType.Dynamic);
        var groundRecorder = _engine.Add(ground).GetRequiredComponent<ContactRecorder>();
        var crateCopy = _engine.Add(crate);

        _engine.Frame(200);

        // One begin and nothing more after 200 frames: neither settling nor falling asleep may end
        // the contact or begin it again.
        Assert.Equal(["+Crate"], groundRecorder.others);
        // The ground's top is at -0.5 + 0.5 = 0, so a crate 1 high rests with its centre at 0.5.
        Assert.Equal(0.5f, crateCopy.Transform.Position.Y, 1);
        Assert.Equal(0f, crateCopy.GetRequiredComponent<RigidBody>().Velocity.Length(), 2);
    }

    /// <summary>
    /// The ways a touching collider can leave the simulation. Deactivating the parent checks that
    /// the state reaches objects below it.
    /// </summary>
    public enum SwitchOff
    {
        DeactivateObject,
        DeactivateParent,
        DisableCollider,
        Destroy,
    }

    /// <summary>
    /// The flag is true only for the disabled collider: its object stays active, so its behaviours
    /// still hear the end. An inactive or destroyed object hears nothing, while the zone hears the
    /// end in all four cases.
    /// </summary>
    [Theory]
    [InlineData(SwitchOff.DeactivateObject, false)]
    [InlineData(SwitchOff.DeactivateParent, false)]
    [InlineData(SwitchOff.DisableCollider, true)]
    [InlineData(SwitchOff.Destroy, false)]
    public void Switching_off_an_object_inside_a_trigger_ends_the_contact_once_and_begins_nothing_while_it_is_off(SwitchOff how, bool ownSideHearsTheEnd)
    {
        var zone = Box("Zone", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        Record(zone, "zone");
        var holder = new GameObject("Holder");
        var crate = Box("Crate", Vector2.Zero, new Vector2(1f, 1f), body: BodyType.Dynamic);
        // Keeps the crate at the centre of the zone, so only the switching off can end the
        // contact.
        crate.GetRequiredComponent<RigidBody>().GravityScale = 0f;
        Record(crate, "crate");
        crate.SetParent(holder, keepWorldPlacement: false);

        var zoneRecorder = _engine.Add(zone).GetRequiredComponent<ContactRecorder>();
        var holderCopy = _engine.Add(holder);
        var crateCopy = holderCopy.Find("Crate")!;
        var crateRecorder = crateCopy.GetRequiredComponent<ContactRecorder>();
        _engine.Frame(2);
        Assert.Equal(["+Crate"], zoneRecorder.others);
        Assert.Equal(["+Zone"], crateRecorder.others);

        switch (how)
        {
            case SwitchOff.DeactivateObject:
                crateCopy.SetActive(false);
                break;
            case SwitchOff.DeactivateParent:
                holderCopy.SetActive(false);
                break;
            case SwitchOff.DisableCollider:
                crateCopy.GetRequiredComponent<BoxCollider>().Enabled = false;
                break;
            case SwitchOff.Destroy:
                _engine.Scene.Destroy(crateCopy);
                break;
        }
        // Far more frames than the end needs, so that a second end or a stray begin would show up
        // in the lists.
        _engine.Frame(20);

        Assert.Equal(["+Crate", "-Crate"], zoneRecorder.others);
        Assert.Equal(ownSideHearsTheEnd ? ["+Zone", "-Zone"] : ["+Zone"], crateRecorder.others);
        // A destroyed object cannot be switched on again, so its case ends here.
        if (how == SwitchOff.Destroy)
            return;

        // Back on, still inside: the contact begins again.
        switch (how)
        {
            case SwitchOff.DeactivateObject:
                crateCopy.SetActive(true);
                break;
            case SwitchOff.DeactivateParent:
                holderCopy.SetActive(true);
                break;
            case SwitchOff.DisableCollider:
                crateCopy.GetRequiredComponent<BoxCollider>().Enabled = true;
                break;
        }
        _engine.Frame(2);
        Assert.Equal(["+Crate", "-Crate", "+Crate"], zoneRecorder.others);
        // A behaviour on an object that was inactive hears two begins with no end between them, so
        // a handler that pairs begins with ends cannot rely on the notices alone.
        Assert.Equal(ownSideHearsTheEnd ? ["+Zone", "-Zone", "+Zone"] : ["+Zone", "+Zone"], crateRecorder.others);
    }

    [Fact]
    public void A_child_collider_switched_off_leaves_its_body_and_comes_back_with_it()
    {
        var ship = Box("Ship", Vector2.Zero, new Vector2(0.5f, 0.5f), body: BodyType.Dynamic);
        ship.GetRequiredComponent<RigidBody>().GravityScale = 0f;
        var wing = Child(ship, "Wing", new Vector2(2f, 0f));
        wing.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
        // The zone spans x 1.25 to 2.75 and the ship's own box ends at 0.25, so only the wing can
        // touch it.
        var zone = Box("Zone", new Vector2(2f, 0f), new Vector2(1.5f, 1.5f), trigger: true);
        Record(zone, "zone");
        var zoneRecorder = _engine.Add(zone).GetRequiredComponent<ContactRecorder>();
        var shipCopy = _engine.Add(ship);
        _engine.Frame(2);
        Assert.Equal(["+Wing"], zoneRecorder.others);
        Assert.Same(shipCopy.GetRequiredComponent<RigidBody>(), shipCopy.Find("Wing")!.GetRequiredComponent<BoxCollider>().AttachedBody);

        shipCopy.Find("Wing")!.SetActive(false);
        _engine.Frame(5);
        Assert.Equal(["+Wing", "-Wing"], zoneRecorder.others);
        // The body keeps its own collider; where the wing was, only the zone is left.
        Assert.Same(shipCopy.GetComponent<BoxCollider>(), _engine.Physics.ColliderAt(Vector2.Zero));
        // The point at 2.4 lies inside both the zone and the wing's former span of 1.5 to 2.5, so
        // a wing left behind in the physics could be found here.
        Assert.Equal("Zone", _engine.Physics.ColliderAt(new Vector2(2.4f, 0f))?.GameObject.Name);

        shipCopy.Find("Wing")!.SetActive(true);
        _engine.Frame(2);
        Assert.Equal(["+Wing", "-Wing", "+Wing"], zoneRecorder.others);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        var pair = Box("Pair", Vector2.Zero, new Vector2(1f, 1f), body: BodyType.Dynamic);
        pair.GetRequiredComponent<RigidBody>().GravityScale = 0f;
        var inner = Child(pair, "Inner", Vector2.Zero);
        // Being a trigger at the same centre as the solid box, this collider would report a
        // contact if pairs within one body were not left out.
        inner.AddComponent<BoxCollider>().IsTrigger = true;
        Record(pair, "pair");
        Record(inner, "inner");
        var copy = _engine.Add(pair);
        _engine.Frame(10);
        Assert.Empty(copy.GetRequiredComponent<ContactRecorder>().others);
        Assert.Empty(copy.Find("Inner")!.GetRequiredComponent<ContactRecorder>().others);
    }

    [Fact]
    public void A_trigger_moved_by_code_onto_a_sleeping_body_wakes_it_and_meets_it()
    {
        var ground = Box("Ground", new Vector2(0f, -0.5f), new Vector2(20f, 1f));
        var crate = Box("Crate", new Vector2(0f, 0.5f), new Vector2(1f, 1f), body: BodyType.Dynamic);
        var zone = Box("Zone", new Vector2(0f, 10f), new Vector2(2f, 2f), trigger: true);
        Record(zone, "zone");
        _engine.Add(ground);
        var crateCopy = _engine.Add(crate);
        var zoneCopy = _engine.Add(zone);
        var crateBody = crateCopy.GetRequiredComponent<RigidBody>();
        _engine.Frame(120);
        Assert.Empty(zoneCopy.GetRequiredComponent<ContactRecorder>().others);
        // Checks the starting condition: with the crate still awake, the test could pass without
        // showing anything about sleeping bodies.
        Assert.False(crateBody.Simulation!.Body.Awake, "the crate should have fallen asleep on the ground");

        // The zone has no body and is moved only through its transform, so the physics has to
        // notice the new place by itself within the next two frames.
        zoneCopy.Transform.Position = new Vector3(0f, 0.5f, 0f);
        _engine.Frame(2);
        Assert.Equal(["+Crate"], zoneCopy.GetRequiredComponent<ContactRecorder>().others);
    }

    [Fact]
    public void A_sleeping_body_falls_when_code_moves_its_ground_away()
    {
        var ground = _engine.Add(Box("Ground", new Vector2(0f, -0.5f), new Vector2(4f, 1f)));
        var crate = _engine.Add(Box("Crate", new Vector2(0f, 0.5f), new Vector2(1f, 1f), body: BodyType.Dynamic));
        _engine.Frame(120);
        Assert.False(crate.GetRequiredComponent<RigidBody>().Simulation!.Body.Awake, "the crate should have fallen asleep on the ground");

        // The ground now spans x 18 to 22, leaving nothing under the crate at 0. If the crate
        // slept on, it would hang near 0.5 and miss the limit of 0.4.
        ground.Transform.Position = new Vector3(20f, -0.5f, 0f);
        _engine.Frame(10);
        Assert.True(crate.Transform.Position.Y < 0.4f, $"crate at {crate.Transform.Position.Y}");
    }

    [Fact]
    public void A_sleeping_body_moved_by_code_wakes_and_falls_from_there()
    {
        _engine.Add(Box("Ground", new Vector2(0f, -0.5f), new Vector2(4f, 1f)));
        var crate = _engine.Add(Box("Crate", new Vector2(0f, 0.5f), new Vector2(1f, 1f), body: BodyType.Dynamic));
        _engine.Frame(120);
        Assert.False(crate.GetRequiredComponent<RigidBody>().Simulation!.Body.Awake, "the crate should have fallen asleep on the ground");

        crate.Transform.Position = new Vector3(0f, 5f, 0f);
        _engine.Frame(10);
        // Below 4.99 shows that the crate woke and fell; above 4 shows that it started from its
        // new place and was not put back on the ground at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 4f, 4.99f);
    }
}
