using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A 2D rigid body. The colliders on its object and on child objects without a body of their own ride on it.
/// Angles are in degrees, angular velocity in degrees per second.
/// </summary>
public sealed partial class RigidBody : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; }
    public bool FixedRotation { get; set; }

    /// <summary>Swept collision for fast bodies, so they do not tunnel through thin objects.</summary>
    public bool Continuous { get; set; }
}
