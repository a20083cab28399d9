namespace Kestrune.Platform;

/// <summary>Why an Aether body exists.</summary>
internal enum BodyRole
{
    /// <summary>The body of a <see cref="RigidBody"/> component.</summary>
    Rigid,

    /// <summary>
    /// Carries the trigger colliders of a kinematic <see cref="RigidBody"/>. Aether pairs two bodies only
    /// when one of them is dynamic, so a kinematic trigger would never meet a static collider; this body is
    /// dynamic instead (no gravity, never asleep, no velocity of its own, triggers only) and is placed on its
    /// rigid body before every step, which makes it meet everything while pushing nothing.
    /// </summary>
    TriggerCarrier,

    /// <summary>The static body of colliders that have no rigid body on their object or above it.</summary>
    Implicit,
}
