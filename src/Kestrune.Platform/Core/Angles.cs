namespace Kestrune.Platform;

public static class Angles
{
    /// <summary>Brings an angle in degrees into the range 0 (inclusive) to 360 (exclusive).</summary>
    public static float Normalize(float degrees)
    {
        // Most angles asked for are in range already; the remainder would give them back unchanged.
        if (degrees >= 0f && degrees < 360f)
            return degrees;
        var result = degrees % 360f;
        if (result < 0f)
            result += 360f;
        // A tiny negative angle wraps to exactly 360 in single precision.
        return result >= 360f ? 0f : result;
    }

    public static float ToRadians(float degrees) => degrees * MathF.PI / 180f;

    public static float ToDegrees(float radians) => radians * 180f / MathF.PI;
}
