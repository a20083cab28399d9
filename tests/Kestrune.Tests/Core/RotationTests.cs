/*
 * Adds a parent's and a child's local angle and checks that the world rotation is brought into the
 * range from 0 up to but not including 360, as 350 + 20 reads 10.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class RotationTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(350f, 20f, 10f)]
    [InlineData(180f, 179.5f, 359.5f)]
    [InlineData(-90f, 0f, 270f)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-1e-5f, 0f, 0f)]
    [InlineData(-370f, -20f, 330f)]
    public void A_world_rotation_reads_in_0_to_360_whatever_the_local_angles_add_up_to(float parentAngle, float childAngle, float expected)
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalRotation = parentAngle;
        var child = new GameObject("Child");
        child.SetParent(parent);
        child.Transform.LocalRotation = childAngle;

        Assert.Equal(expected, child.Transform.Rotation, 1e-3f);
        // The tolerance above would let -0.00001 pass as 0; this does not.
        Assert.InRange(child.Transform.Rotation, 0f, 359.9999f);
    }
}
