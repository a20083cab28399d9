namespace Kestrune.Autoplay;

/// <summary>What a player sees of the gun: its angle, its spin and where it is, read from the running game's bodies.</summary>
internal readonly record struct GunReading(float Angle, float Spin, float Height, float Rise)
{
    public static GunReading Now()
    {
        if (Gun.gunRight is not { } body)
            return new GunReading(180f, 0f, float.NegativeInfinity, 0f);
        return new GunReading(body.Transform.Rotation, body.AngularVelocity, body.Transform.Position.Y, body.Velocity.Y);
    }

    /// <summary>Degrees from upright (0 up to 180) the gun will show after <paramref name="frames"/> more frames of free spin.</summary>
    public float TiltAfter(int frames) => Tilt(Angle + Spin * frames * Session.FrameLength);

    public static float Tilt(float angle)
    {
        var wrapped = ((angle % 360f) + 360f) % 360f;
        return wrapped > 180f ? 360f - wrapped : wrapped;
    }
}
