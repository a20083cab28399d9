using System.Numerics;

namespace Kestrune.Platform;

/// <summary>A shape on an object: solid, or a trigger area that only reports contacts.</summary>
public abstract partial class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Shape centre relative to the object, in its local units.</summary>
    public Vector2 Offset { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class PolygonCollider : Collider
{
    /// <summary>Convex outline, counter-clockwise, at most eight corners.</summary>
    public Vector2[] Points { get; set; } = [];
}
