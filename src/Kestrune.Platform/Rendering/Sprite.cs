using System.Numerics;

namespace Kestrune.Platform;

public enum ShapeKind
{
    Rect,
    Circle,
    Polygon,
    Line,
}

/// <summary>One filled or stroked vector shape of a picture, in the picture's own units (centre at 0, 0).</summary>
public sealed class Shape
{
    public ShapeKind Kind { get; init; }
    public Color Color { get; init; } = Color.White;

    /// <summary>Rect: centre. Circle: centre.</summary>
    public Vector2 Center { get; init; }

    /// <summary>Rect: width and height.</summary>
    public Vector2 Size { get; init; }

    /// <summary>Circle radius, or the corner radius of a rect.</summary>
    public float Radius { get; init; }

    /// <summary>Rect rotation in degrees about its centre.</summary>
    public float Rotation { get; init; }

    /// <summary>Polygon corners (convex or not, counter-clockwise) or the points of a line.</summary>
    public Vector2[] Points { get; init; } = [];

    /// <summary>0 fills the shape; more draws only its outline (or a line) this thick.</summary>
    public float Stroke { get; init; }
}

/// <summary>A picture: vector shapes drawn crisp at any size, or an image file.</summary>
public sealed class Sprite
{
    public required string Path { get; init; }

    /// <summary>Natural size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 Size { get; init; } = Vector2.One;

    public IReadOnlyList<Shape> Shapes { get; init; } = [];

    /// <summary>An image file beside the picture's description, drawn stretched over <see cref="Size"/>.</summary>
    public string? ImageFile { get; init; }

    public override string ToString() => Path;
}
