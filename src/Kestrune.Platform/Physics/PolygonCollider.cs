using System.Numerics;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Kestrune.Platform;

/// <summary>A convex outline around the offset.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = [];

    /// <summary>
    /// Convex outline, counter-clockwise, three to eight corners, in the object's local units. To change it
    /// at run time assign a new array; changing the corners inside the array is not noticed.
    /// </summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            ShapeChanged();
        }
    }

    internal override ShapeKey KeyOf(in Matrix3x2 toBody, float density) => new(toBody, density, Offset, Vector2.Zero, 0f, _points);

    internal override AetherShape? CreateShape(in Matrix3x2 toBody, float density)
    {
        if (_points.Length is < 3 or > 8)
            return null;
        Span<Vector2> corners = stackalloc Vector2[_points.Length];
        for (var i = 0; i < corners.Length; i++)
            corners[i] = Offset + _points[i];
        return CreatePolygon(corners, toBody, density);
    }
}
