using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vector2 = System.Numerics.Vector2;

namespace Kestrune.Platform;

/// <summary>
/// A shape on an object: solid, or a trigger area that only reports contacts. Its size and offset are in the
/// object's local units; the object's scale when the collider first takes part scales it, and a collider on a
/// child object keeps its placement relative to the rigid body it rides on.
/// </summary>
/// <remarks>
/// A collider rides on the nearest <see cref="RigidBody"/> on its object or above it; with none at all it
/// gets a static body of its own at its object's placement, which follows the object when code moves it.
/// Changing a shape property while the collider takes part rebuilds its shape.
/// </remarks>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>A trigger (sensor) reports contacts but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Shape centre relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value)
                return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider rides on while it takes part; null for colliders on no body.</summary>
    public RigidBody? AttachedBody => Host is { Removed: false } host ? host.Owner : null;

    /// <summary>Whether a world point lies inside the shape where the last physics step placed it; false while it takes no part.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        if (Fixture is not { } fixture || Host is not { Removed: false } || !IsLive)
            return false;
        var point = world.ToAether();
        return fixture.TestPoint(ref point);
    }

    /// <summary>True between the scene's live and not-live notices.</summary>
    internal bool IsLive { get; private set; }

    /// <summary>The Aether fixture; kept while the collider is switched off so it can come back as it was.</summary>
    internal Fixture? Fixture { get; set; }

    /// <summary>The body the fixture was made for.</summary>
    internal PhysicsBody? Host { get; set; }

    /// <summary>What the fixture's shape was made from.</summary>
    internal ShapeKey ShapeKey { get; set; }

    /// <summary>The fixture and body of this collider's last time in the world, for a reused copy to take up again.</summary>
    internal KeptFixture Spare { get; set; }

    /// <summary>Counts the times this collider was handed out again: a notice about an earlier time is not for it.</summary>
    internal int Life { get; private set; }

    internal override bool Reusable => true;

    internal override void ClearForReuse() => Life++;

    /// <summary>What <see cref="CreateShape"/> would make its shape from.</summary>
    internal abstract ShapeKey KeyOf(in Matrix3x2 toBody, float density);

    /// <summary>
    /// The Aether shape in the frame of the body it rides on; null when the shape is degenerate.
    /// </summary>
    /// <param name="toBody">From the collider object's local units to the body's frame.</param>
    /// <param name="density">Mass per unit of area; the world sets the real value once all shapes are known.</param>
    internal abstract AetherShape? CreateShape(in Matrix3x2 toBody, float density);

    /// <summary>
    /// Gives a kept shape of this collider's kind the very values <see cref="CreateShape"/> would give a new one,
    /// where that can be done in place; false when it cannot, and a new shape is made.
    /// </summary>
    internal virtual bool TryReshape(AetherShape shape, in Matrix3x2 toBody, float density) => false;

    internal override void OnLiveChanged(bool live)
    {
        IsLive = live;
        GameObject.Scene?.Physics.ColliderLiveChanged(this, live);
    }

    internal override void OnRemoved()
    {
        IsLive = false;
        Host?.World.ColliderRemoved(this);
    }

    /// <summary>A shape property changed: a collider that already has a fixture gets a new one.</summary>
    private protected void ShapeChanged()
    {
        if (Host is not null)
            Host.World.ColliderChanged(this);
        else if (IsLive)
            GameObject.Scene?.Physics.ColliderChanged(this);
    }

    /// <summary>A convex polygon through the points; null when they are too few, too many or enclose no area.</summary>
    private protected static PolygonShape? CreatePolygon(ReadOnlySpan<Vector2> local, in Matrix3x2 toBody, float density)
    {
        if (local.Length < 3 || local.Length > nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
            return null;
        var vertices = new Vertices(local.Length);
        var twiceArea = 0f;
        var previous = Vector2.Transform(local[^1], toBody);
        foreach (var point in local)
        {
            var corner = Vector2.Transform(point, toBody);
            if (!float.IsFinite(corner.X) || !float.IsFinite(corner.Y))
                return null;
            twiceArea += previous.X * corner.Y - corner.X * previous.Y;
            vertices.Add(corner.ToAether());
            previous = corner;
        }
        // Mirrored objects turn the outline clockwise; Aether orders the corners itself.
        return MathF.Abs(twiceArea) > 1e-8f ? new PolygonShape(vertices, density) : null;
    }
}
