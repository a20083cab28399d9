using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>One Aether body and what the engine keeps about it between steps.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, Body body, GameObject follows, RigidBody? owner, BodyRole role)
    {
        World = world;
        Body = body;
        Object = follows;
        Owner = owner;
        Role = role;
        body.Tag = this;
        Version = follows.Transform.Version;
    }

    public PhysicsWorld World { get; }

    public Body Body { get; }

    /// <summary>The object whose transform places the body (for a trigger carrier: its rigid body's object).</summary>
    public GameObject Object { get; }

    /// <summary>The rigid body component; null for the implicit static body of lone colliders.</summary>
    public RigidBody? Owner { get; }

    public BodyRole Role { get; }

    /// <summary>Colliders of one group never touch each other: a rigid body's own body and its trigger carrier are one group.</summary>
    public object Group => (object?)Owner ?? this;

    /// <summary>The trigger carrier of a kinematic rigid body, once it has trigger colliders.</summary>
    public PhysicsBody? Carrier { get; set; }

    /// <summary>The trigger carrier this body had before, kept to be taken up again instead of a new one.</summary>
    public PhysicsBody? SpareCarrier { get; set; }

    /// <summary>The transform's <see cref="Transform.Version"/> after the last placement the physics wrote or read.</summary>
    public ulong Version { get; set; }

    /// <summary>Set once the body has left the world; handles that still point here do nothing.</summary>
    public bool Removed { get; set; }

    /// <summary>Place in the world's list of bodies it visits every step; -1 for trigger carriers.</summary>
    public int Index { get; set; } = -1;

    /// <summary>Colliders whose fixture was made for this body, attached or switched off for now.</summary>
    public int ColliderCount { get; set; }

    /// <summary>The body moves by itself, so its pose is written back to its object after each step.</summary>
    public bool Moves => Role == BodyRole.Rigid && Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;

    /// <summary>Pose before and after the latest step, for drawing between steps.</summary>
    public BodyPose Previous { get; set; }

    public BodyPose Current { get; set; }

    public bool HasStepPoses { get; set; }

    /// <summary>Written back during this step; its version is recorded once every body has been written.</summary>
    public bool WroteTransform { get; set; }

    public Vector2 Velocity
    {
        get => Body.LinearVelocity.ToNumerics();
        set => Body.LinearVelocity = value.ToAether();
    }

    public float AngularVelocityRadians
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public void AddForce(Vector2 force) => Body.ApplyForce(force.ToAether(), Body.WorldCenter);

    public void AddTorqueImpulse(float impulse) => Body.ApplyAngularImpulse(impulse);

    /// <summary>Kept from a destroyed copy of a template, to serve the copy that reuses it as a new one.</summary>
    public bool Kept => Removed && Index < 0;

    /// <summary>Back in the world (its Aether body made new and added): everything the engine kept about it starts again.</summary>
    public void Renew()
    {
        Body.Tag = this;
        Version = Object.Transform.Version;
        Carrier = null;
        Removed = false;
        Index = -1;
        ColliderCount = 0;
        Previous = default;
        Current = default;
        HasStepPoses = false;
        WroteTransform = false;
    }

    public override string ToString() => $"{Role} body of {Object.Path}";
}
