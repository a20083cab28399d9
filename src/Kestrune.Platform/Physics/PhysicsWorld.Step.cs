using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Kestrune.Platform;

/// <summary>One fixed step: placements in, the Aether step, placements out, contact notices.</summary>
internal sealed partial class PhysicsWorld
{
    partial void SimulateStep()
    {
        PrepareBodies();
        _continuous.Step(_world, GameClock.FixedStep);
        WriteBack();
        DeliverContacts();
    }

    /// <summary>
    /// Bodies whose object code has moved since the physics last placed it jump there (a dynamic one keeps
    /// its velocity); static and kinematic bodies follow their objects this way. Trigger carriers take their
    /// rigid body's pose, and bodies with a gravity scale get their share of gravity as a force.
    /// </summary>
    private void PrepareBodies()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var transform = body.Object.Transform;
            if (transform.Version != body.Version)
            {
                Teleport(body, BodyPose.Of(transform));
                body.Version = transform.Version;
            }
            if (body.Carrier is { } carrier)
                FollowBody(carrier, body);
            if (!body.Moves)
                continue;
            var aether = body.Body;
            var scale = body.Owner!.GravityScale;
            // Aether's own gravity skips sleeping bodies too, and a force would wake them.
            if (scale is not (1f or 0f) && aether.BodyType == AetherBodyType.Dynamic && aether.Enabled && aether.Awake)
                aether.ApplyForce((_gravity * (scale * aether.Mass)).ToAether(), aether.WorldCenter);
            body.Previous = BodyPose.Of(aether);
        }
    }

    /// <summary>Writes the poses of moving bodies to their objects: world x, y and rotation; depth stays.</summary>
    private void WriteBack()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.Moves)
                continue;
            var pose = BodyPose.Of(body.Body);
            body.Current = pose;
            body.HasStepPoses = true;
            if (pose == body.Previous)
                continue;
            var transform = body.Object.Transform;
            transform.Position = new Vector3(pose.Position, transform.Position.Z);
            transform.Rotation = Angles.ToDegrees(pose.Radians);
            body.WroteTransform = true;
        }
        // Versions are taken once all are written: a body's write also moves the bodies on its children.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.WroteTransform)
                continue;
            body.WroteTransform = false;
            body.Version = body.Object.Transform.Version;
        }
    }

    private void FollowIfMoved(PhysicsBody body)
    {
        var transform = body.Object.Transform;
        if (transform.Version == body.Version)
            return;
        Teleport(body, BodyPose.Of(transform));
        body.Version = transform.Version;
    }

    private static void Teleport(PhysicsBody body, BodyPose pose)
    {
        var aether = body.Body;
        PendingMoves.SetTransform(aether, pose.Position.ToAether(), pose.Radians);
        // SetTransform wakes nothing: the body and whatever it touches or now overlaps must look again.
        if (aether.BodyType != AetherBodyType.Static)
            aether.Awake = true;
        WakeTouching(aether);
        // No blending across a jump.
        body.Previous = pose;
        body.Current = pose;
    }

    /// <summary>A trigger carrier stands where its rigid body is, so its contacts are judged at that pose.</summary>
    private static void FollowBody(PhysicsBody carrier, PhysicsBody body)
    {
        var target = body.Body;
        var aether = carrier.Body;
        if (aether.Position != target.Position || aether.Rotation != target.Rotation)
            PendingMoves.SetTransform(aether, target.Position, target.Rotation);
    }

    private static void WakeTouching(Body aether)
    {
        for (var edge = aether.ContactList; edge is not null; edge = edge.Next)
        {
            if (edge.Other.BodyType != AetherBodyType.Static)
                edge.Other.Awake = true;
        }
    }

    partial void ResetWorld()
    {
        // The scene has removed its objects by now; whatever still points at the old world lets go of it.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.Removed = true;
            body.Index = -1;
            if (body.Carrier is { } carrier)
                carrier.Removed = true;
            if (body.Owner is { } owner && owner.Simulation == body)
                owner.Simulation = null;
        }
        _bodies.Clear();
        _recorded.Clear();
        _delivering.Clear();
        var old = _world;
        _world = CreateWorld();
        WorldCarryOver.Move(old, _world);
    }
}
