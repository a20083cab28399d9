/*
 * Builds a box as a four-cornered Aether polygon from its size and offset, with the matrix applied
 * to each corner, so scale, rotation and skew end up in the outline itself.
 */
using System.Numerics;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Kestrune.Platform;

/// <summary>A rectangle centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override ShapeKey KeyOf(in Matrix3x2 toBody, float density) => new(toBody, density, Offset, Size, 0f, null);

    internal override AetherShape? CreateShape(in Matrix3x2 toBody, float density)
    {
        // Written as a negated test so that a NaN size is refused along with zero and negative
        // ones.
        if (!(Size.X > 0f && Size.Y > 0f))
            return null;
        var half = Size / 2f;
        // Size (2, 1) at offset (1, 0) spans (0, -0.5) to (2, 0.5) before toBody is applied.
        ReadOnlySpan<Vector2> corners =
        [
            Offset + new Vector2(-half.X, -half.Y),
            Offset + new Vector2(half.X, -half.Y),
            Offset + new Vector2(half.X, half.Y),
            Offset + new Vector2(-half.X, half.Y),
        ];
        return CreatePolygon(corners, toBody, density);
    }
}
