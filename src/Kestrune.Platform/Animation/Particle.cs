using System.Numerics;

namespace Kestrune.Platform;

/// <summary>One live particle of a burst, in world space.</summary>
public struct Particle
{
    internal Vector2 Velocity;
    internal float Spin;
    internal float Age;
    internal float Lifetime;

    public Vector2 Position { readonly get; internal set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { readonly get; internal set; }

    /// <summary>Width and height in world units.</summary>
    public float Size { readonly get; internal set; }

    public Color Color { readonly get; internal set; }
}
