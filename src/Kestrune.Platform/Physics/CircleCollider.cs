/*
 * Gives the physics a circle with a scaled radius and a centre in the body's frame. Making a shape
 * and refilling a kept one both go through TryPlace, so they accept the same input and yield the
 * same values.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Kestrune.Platform;

/// <summary>A circle around the offset; an unevenly scaled object scales it by its larger axis.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override ShapeKey KeyOf(in Matrix3x2 toBody, float density) => new(toBody, density, Offset, Vector2.Zero, ScaledRadius(), null);

    internal override AetherShape? CreateShape(in Matrix3x2 toBody, float density)
    {
        if (!TryPlace(toBody, out var radius, out var centre))
            return null;
        return new CircleShape(radius, density) { Position = centre.ToAether() };
    }

    /// <summary>A circle's properties follow from its radius, centre and density alone, whichever order they are set in.</summary>
    internal override bool TryReshape(AetherShape shape, in Matrix3x2 toBody, float density)
    {
        // Both checks come before the first write, so a refusal leaves the kept shape as it was.
        if (shape is not CircleShape circle || !TryPlace(toBody, out var radius, out var centre))
            return false;
        circle.Radius = radius;
        circle.Position = centre.ToAether();
        circle.Density = density;
        return true;
    }

    private bool TryPlace(in Matrix3x2 toBody, out float radius, out Vector2 centre)
    {
        radius = ScaledRadius();
        centre = Vector2.Transform(Offset, toBody);
        // The comparison with zero already fails for NaN; the finite checks add infinite radii and
        // unusable centres.
        return radius > 0f && float.IsFinite(radius) && float.IsFinite(centre.X) && float.IsFinite(centre.Y);
    }

    private float ScaledRadius()
    {
        // The scale comes from the transform, since toBody places only the centre. Radius 0.5 at
        // scale (-2, 3) gives 1.5; absolute values keep mirroring from turning the radius
        // negative.
        var scale = Transform.LossyScale;
        return Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }
}
