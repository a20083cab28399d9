using System.Numerics;

namespace Kestrune.Platform;

/// <summary>Poses between steps, so drawing at any frame rate moves smoothly.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// The pose of a moving body's object blended between its last two steps (alpha 0: the one before,
    /// 1: the latest), which draws one step behind but without judder. False when the object has no moving
    /// body, or when code has placed it since the last step: then its transform is the truth.
    /// </summary>
    internal bool TryGetInterpolatedPose(Transform transform, float alpha, out Vector2 position, out float rotationDegrees)
    {
        if (transform.GameObject?.GetComponent<RigidBody>()?.Simulation is { Removed: false, HasStepPoses: true, Moves: true } body
            && body.Version == transform.Version)
        {
            var pose = body.Previous.Lerp(body.Current, Math.Clamp(alpha, 0f, 1f));
            position = pose.Position;
            rotationDegrees = Angles.Normalize(Angles.ToDegrees(pose.Radians));
            return true;
        }
        position = default;
        rotationDegrees = 0f;
        return false;
    }

    /// <summary>The blended pose at the current point between steps (<see cref="Alpha"/>).</summary>
    internal bool TryGetInterpolatedPose(Transform transform, out Vector2 position, out float rotationDegrees) =>
        TryGetInterpolatedPose(transform, Alpha, out position, out rotationDegrees);
}
