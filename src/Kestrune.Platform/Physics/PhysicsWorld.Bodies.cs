using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Kestrune.Platform;

/// <summary>Bodies and fixtures follow the scene: they are made when components first take part and go with them.</summary>
internal sealed partial class PhysicsWorld
{
    // Rigid and implicit bodies, visited every step; trigger carriers are reached through their rigid body.
    private readonly List<PhysicsBody> _bodies = [];

    internal void RigidBodyLiveChanged(RigidBody rigidBody, bool live)
    {
        if (!live)
        {
            RefreshEnabled(rigidBody);
            return;
        }
        var created = rigidBody.Simulation is not { Removed: false };
        var body = created ? CreateRigidBody(rigidBody) : rigidBody.Simulation!;
        CollectColliders(rigidBody.GameObject, isBodyObject: true);
        RefreshEnabled(rigidBody);
        // After the colliders: an impulse needs the rotational inertia they give.
        if (created)
            rigidBody.ApplyStoredMotion(body);
    }

    internal void RigidBodyRemoved(RigidBody rigidBody)
    {
        if (rigidBody.Simulation is not { } body)
            return;
        rigidBody.Simulation = null;
        if (body.Removed)
            return;
        rigidBody.StoreMotion(body);
        RemoveBody(body);
        // Kept with the component: a reused copy of its template takes it up again.
        rigidBody.Spare = body;
    }

    /// <summary>A body takes part while its component does and is simulated; switching it off ends its contacts.</summary>
    internal void RefreshEnabled(RigidBody rigidBody)
    {
        if (rigidBody.Simulation is not { Removed: false } body)
            return;
        var enabled = rigidBody.IsLive && rigidBody.Simulated;
        if (enabled && !body.Body.Enabled)
            FollowIfMoved(body);
        body.Body.Enabled = enabled;
        if (body.Carrier is { } carrier)
        {
            if (enabled)
                FollowBody(carrier, body);
            carrier.Body.Enabled = enabled;
        }
    }

    internal void DesignChanged(RigidBody rigidBody)
    {
        if (rigidBody.Simulation is { Removed: false } body)
            ApplyDesign(rigidBody, body);
    }

    /// <summary>
    /// Aether ends the body's contacts when its type changes (they begin again at the next step), and the
    /// trigger colliders move between the body and its trigger carrier as the new type needs.
    /// </summary>
    internal void BodyTypeChanged(RigidBody rigidBody)
    {
        if (rigidBody.Simulation is not { Removed: false } body)
            return;
        body.Body.BodyType = ToAether(rigidBody.BodyType);
        ApplyDesign(rigidBody, body);
        if (rigidBody.IsLive)
            CollectColliders(rigidBody.GameObject, isBodyObject: true);
    }

    internal void ColliderLiveChanged(Collider collider, bool live)
    {
        if (live)
            Attach(collider);
        else
            Detach(collider);
    }

    internal void ColliderRemoved(Collider collider) => DropFixture(collider);

    internal void ColliderChanged(Collider collider)
    {
        DropFixture(collider);
        if (collider.IsLive)
            Attach(collider);
    }

    private PhysicsBody CreateRigidBody(RigidBody rigidBody)
    {
        var pose = BodyPose.Of(rigidBody.Transform);
        var spare = rigidBody.Spare is { Kept: true } kept && kept.World == this && kept.Object == rigidBody.GameObject ? kept : null;
        rigidBody.Spare = null;
        // Aether caps what a body may travel in one step at Settings.MaxTranslation (2 units) and
        // Settings.MaxRotation (π/2): at 50 steps a second, 100 units and 4,500 degrees a second.
        // Both are Aether-wide settings and stay at their defaults.
        var aether = SpareBodies.Create(_world, spare?.Body, pose.Position.ToAether(), pose.Radians, ToAether(rigidBody.BodyType));
        // Switched on once its colliders are in place.
        aether.Enabled = false;
        PhysicsBody body;
        if (spare is null)
        {
            body = new PhysicsBody(this, aether, rigidBody.GameObject, rigidBody, BodyRole.Rigid);
        }
        else
        {
            body = spare;
            body.Renew();
        }
        body.Previous = pose;
        body.Current = pose;
        Track(body);
        rigidBody.Simulation = body;
        ApplyDesign(rigidBody, body);
        return body;
    }

    private static void ApplyDesign(RigidBody rigidBody, PhysicsBody body)
    {
        var aether = body.Body;
        aether.LinearDamping = rigidBody.LinearDamping;
        aether.AngularDamping = rigidBody.AngularDamping;
        aether.FixedRotation = rigidBody.FixedRotation;
        // Only Continuous bodies are swept (as Aether bullets, against everything). Every other body ignores
        // sweeping, which also turns off Aether's default sweep of each dynamic body against static and
        // kinematic ones, a time-of-impact test at every step of every such contact. So a fast body that is
        // not Continuous may pass through thin objects.
        aether.IsBullet = rigidBody.Continuous;
        aether.IgnoreCCD = !rigidBody.Continuous;
        // Aether has no gravity scale: other scales take the world's gravity as a force (see PrepareBodies).
        aether.IgnoreGravity = rigidBody.GravityScale != 1f;
        RefreshMass(body);
    }

    /// <summary>
    /// Aether sums density × area over the fixtures; they all share one density so the total is the design
    /// mass, and the inertia and centre of mass follow the shapes. Triggers count too, as in Box2D: a body
    /// whose only shape is a trigger still spins under a torque.
    /// </summary>
    private static void RefreshMass(PhysicsBody body)
    {
        var aether = body.Body;
        if (body.Role != BodyRole.Rigid || aether.BodyType != AetherBodyType.Dynamic)
            return;
        var mass = body.Owner!.Mass > 0f ? body.Owner.Mass : 1f;
        var fixtures = aether.FixtureList;
        var area = 0f;
        for (var i = 0; i < fixtures.Count; i++)
            area += fixtures[i].Shape.MassData.Area;
        if (area > 0f)
        {
            var density = mass / area;
            for (var i = 0; i < fixtures.Count; i++)
                fixtures[i].Shape.Density = density;
            aether.ResetMassData();
        }
        else
        {
            // No shapes: a point mass, which torque cannot spin.
            aether.ResetMassData();
            aether.Mass = mass;
        }
    }

    private void Attach(Collider collider)
    {
        var host = HostFor(collider);
        if (host is null)
            return;
        if (collider.Fixture is null || collider.Host != host)
        {
            DropFixture(collider);
            var fixture = CreateFixture(collider, host);
            if (fixture is null)
            {
                ReleaseIfUnused(host);
                return;
            }
            collider.Fixture = fixture;
            collider.Host = host;
            host.ColliderCount++;
        }
        if (collider.Fixture.Body is null)
        {
            host.Body.Add(collider.Fixture);
            RefreshMass(host);
        }
    }

    /// <summary>Takes the fixture out of its body (ending its contacts) but keeps it for when the collider comes back.</summary>
    private static void Detach(Collider collider)
    {
        if (collider.Fixture is not { Body: not null } fixture || collider.Host is not { Removed: false } host)
            return;
        host.Body.Remove(fixture);
        RefreshMass(host);
    }

    private void DropFixture(Collider collider)
    {
        Detach(collider);
        var host = collider.Host;
        // Kept with the component: a reused copy of its template takes them up again when the shape is the same.
        if (collider.Fixture is not null)
            collider.Spare = new KeptFixture(collider.Fixture, collider.ShapeKey, host);
        collider.Fixture = null;
        collider.Host = null;
        if (host is null)
            return;
        host.ColliderCount--;
        ReleaseIfUnused(host);
    }

    /// <summary>
    /// The body the collider's fixture belongs on; null while the rigid body it rides on does not take part
    /// (it collects the collider when it does).
    /// </summary>
    private PhysicsBody? HostFor(Collider collider)
    {
        var owner = OwnerOf(collider.GameObject);
        if (owner is null)
            return ImplicitBodyOf(collider.GameObject);
        if (!owner.IsLive || owner.Simulation is not { Removed: false } body)
            return null;
        return collider.IsTrigger && owner.BodyType == BodyType.Kinematic ? CarrierOf(body) : body;
    }

    /// <summary>The nearest rigid body on the object or above it, switched on or not.</summary>
    private static RigidBody? OwnerOf(GameObject item)
    {
        for (var current = item; current is not null; current = current.Parent)
        {
            if (current.GetComponent<RigidBody>() is { } rigidBody)
                return rigidBody;
        }
        return null;
    }

    /// <summary>The static body shared by the colliders of an object with no rigid body on it or above it.</summary>
    private PhysicsBody ImplicitBodyOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Host: { Role: BodyRole.Implicit, Removed: false } known } && known.Object == item)
                return known;
        }
        var spare = KeptImplicitBodyOf(item);
        var pose = BodyPose.Of(item.Transform);
        var aether = SpareBodies.Create(_world, spare?.Body, pose.Position.ToAether(), pose.Radians, AetherBodyType.Static);
        aether.IgnoreCCD = true;
        PhysicsBody body;
        if (spare is null)
        {
            body = new PhysicsBody(this, aether, item, null, BodyRole.Implicit);
        }
        else
        {
            body = spare;
            body.Renew();
        }
        Track(body);
        return body;
    }

    /// <summary>The static body the object's colliders had in a destroyed copy, if they kept it.</summary>
    private PhysicsBody? KeptImplicitBodyOf(GameObject item)
    {
        var components = item.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Spare.Host: { Role: BodyRole.Implicit, Kept: true } kept } && kept.Object == item && kept.World == this)
                return kept;
        }
        return null;
    }

    private PhysicsBody CarrierOf(PhysicsBody body)
    {
        if (body.Carrier is { Removed: false } known)
            return known;
        var spare = body.SpareCarrier is { Kept: true } kept && kept.World == this ? kept : null;
        body.SpareCarrier = null;
        var aether = SpareBodies.Create(_world, spare?.Body, body.Body.Position, body.Body.Rotation, AetherBodyType.Dynamic);
        aether.IgnoreGravity = true;
        aether.SleepingAllowed = false;
        aether.FixedRotation = true;
        aether.IgnoreCCD = true;
        aether.Enabled = body.Body.Enabled;
        PhysicsBody carrier;
        if (spare is null)
        {
            carrier = new PhysicsBody(this, aether, body.Object, body.Owner, BodyRole.TriggerCarrier);
        }
        else
        {
            carrier = spare;
            carrier.Renew();
        }
        body.Carrier = carrier;
        return carrier;
    }

    private Fixture? CreateFixture(Collider collider, PhysicsBody host)
    {
        // The shape is placed in the frame of the body's object (position and rotation, no scale), taken from
        // the transforms so that a placement code gave and the next step has yet to push is already counted.
        var toBody = collider.Transform.WorldMatrix * BodyPose.Of(host.Object.Transform).FromWorld();
        // Any density above zero gives the shape its area; RefreshMass sets the real one. A trigger carrier
        // weighs nothing, so it keeps its centre at its origin, where its rigid body has its own.
        var density = host.Role == BodyRole.TriggerCarrier ? 0f : 1f;
        var key = collider.KeyOf(toBody, density);
        if (collider.Spare.Fixture is { } kept && SpareBodies.IsFree(kept))
        {
            // The very shape this one would make; the body's mass is worked out again as the fixture joins.
            if (collider.Spare.Key == key)
            {
                collider.Spare = default;
                collider.ShapeKey = key;
                kept.Shape.Density = density;
                return kept;
            }
            // Placed otherwise on its body (a marker on a turning gun, worked out at another pose): the kept
            // shape takes the new values when its kind allows.
            if (collider.TryReshape(kept.Shape, toBody, density))
            {
                collider.Spare = default;
                collider.ShapeKey = key;
                return kept;
            }
        }
        var shape = collider.CreateShape(toBody, density);
        if (shape is null)
        {
            _scene.Engine.Log.Line($"{collider}: the shape has no area or too few or too many corners; it takes no part in physics");
            return null;
        }
        collider.Spare = default;
        collider.ShapeKey = key;
        // Triggers are ordinary fixtures whose contacts are switched off before solving (see KeepTriggersApart).
        return new Fixture(shape) { Tag = collider };
    }

    /// <summary>Implicit bodies and trigger carriers go once no collider needs them.</summary>
    private void ReleaseIfUnused(PhysicsBody body)
    {
        if (body.Removed || body.Role == BodyRole.Rigid || body.ColliderCount > 0)
            return;
        if (body.Role == BodyRole.TriggerCarrier && body.Owner?.Simulation is { } owner && owner.Carrier == body)
        {
            owner.Carrier = null;
            owner.SpareCarrier = body;
        }
        RemoveBody(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (body.Removed)
            return;
        if (body.Carrier is { } carrier)
        {
            body.Carrier = null;
            RemoveBody(carrier);
            body.SpareCarrier = carrier;
        }
        _world.Remove(body.Body);
        body.Removed = true;
        Untrack(body);
    }

    private void Track(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
    }

    private void Untrack(PhysicsBody body)
    {
        if (body.Index < 0)
            return;
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.Index = -1;
    }

    /// <summary>Attaches the live colliders of the body's object and of the children that ride on it.</summary>
    private void CollectColliders(GameObject item, bool isBodyObject)
    {
        var components = item.Components;
        if (!isBodyObject)
        {
            // A child with its own rigid body carries its own colliders.
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody)
                    return;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsLive: true } collider)
                Attach(collider);
        }
        for (var i = 0; i < item.ChildCount; i++)
            CollectColliders(item.GetChild(i), isBodyObject: false);
    }

    private static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };
}
