using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform;

/// <summary>A world placement in the plane: position and counter-clockwise rotation in radians (not wrapped).</summary>
internal readonly record struct BodyPose(Vector2 Position, float Radians)
{
    public static BodyPose Of(Transform transform)
    {
        var position = transform.Position;
        return new BodyPose(new Vector2(position.X, position.Y), Angles.ToRadians(transform.Rotation));
    }

    public static BodyPose Of(Body body) => new(body.Position.ToNumerics(), body.Rotation);

    public BodyPose Lerp(BodyPose to, float amount) =>
        new(Vector2.Lerp(Position, to.Position, amount), Radians + (to.Radians - Radians) * amount);

    /// <summary>From local coordinates of this placement (unscaled) to the world.</summary>
    public Matrix3x2 ToWorld() => Matrix3x2.CreateRotation(Radians) * Matrix3x2.CreateTranslation(Position);

    /// <summary>From the world to local coordinates of this placement.</summary>
    public Matrix3x2 FromWorld() => Matrix3x2.CreateTranslation(-Position) * Matrix3x2.CreateRotation(-Radians);
}
