using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>Bodies and shapes made ahead for a copy of a template that has not yet entered a scene.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Gives the copy's rigid bodies and colliders what a destroyed copy leaves them: a kept body for each
    /// body it will need and a kept fixture with its shape for each collider, so that entering a scene mid-run
    /// makes none. Nothing joins the world here; entering takes them up exactly as it takes up a reused
    /// copy's, and a collider whose shape turns out otherwise where it lands makes its own, as then.
    /// </summary>
    public void PrepareKept(GameObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is RigidBody rigidBody)
                rigidBody.Spare ??= Kept(new PhysicsBody(this, new Body(), rigidBody.GameObject, rigidBody, BodyRole.Rigid));
            else if (components[i] is Collider collider)
                PrepareFixture(collider);
        }
        for (var i = 0; i < root.ChildCount; i++)
            PrepareKept(root.GetChild(i));
    }

    private void PrepareFixture(Collider collider)
    {
        if (collider.Fixture is not null || collider.Spare.Fixture is not null)
            return;
        var host = PreparedHostFor(collider);
        var toBody = collider.Transform.WorldMatrix * BodyPose.Of(host.Object.Transform).FromWorld();
        var density = host.Role == BodyRole.TriggerCarrier ? 0f : 1f;
        var shape = collider.CreateShape(toBody, density);
        if (shape is null)
            return;
        collider.Spare = new KeptFixture(new Fixture(shape) { Tag = collider }, collider.KeyOf(toBody, density), host);
    }

    /// <summary>The kept body the collider's fixture will belong on, found as entering the scene finds it.</summary>
    private PhysicsBody PreparedHostFor(Collider collider)
    {
        var owner = OwnerOf(collider.GameObject);
        if (owner is null)
        {
            var item = collider.GameObject;
            return KeptImplicitBodyOf(item) ?? Kept(new PhysicsBody(this, new Body(), item, null, BodyRole.Implicit));
        }
        var body = owner.Spare ??= Kept(new PhysicsBody(this, new Body(), owner.GameObject, owner, BodyRole.Rigid));
        if (!collider.IsTrigger || owner.BodyType != BodyType.Kinematic)
            return body;
        return body.SpareCarrier ??= Kept(new PhysicsBody(this, new Body(), owner.GameObject, owner, BodyRole.TriggerCarrier));
    }

    private static PhysicsBody Kept(PhysicsBody body)
    {
        body.Removed = true;
        return body;
    }
}
