using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>The fixture a collider of a destroyed copy had, what its shape was made from, and the body it was on.</summary>
internal readonly record struct KeptFixture(Fixture? Fixture, ShapeKey Key, PhysicsBody? Host);
