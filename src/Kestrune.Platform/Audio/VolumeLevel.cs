namespace Kestrune.Platform;

/// <summary>The sound's level as the settings offer it: percent, from 0 to 100 in steps of 10.</summary>
public static class VolumeLevel
{
    public const int Full = 100;
    public const int Step = 10;

    /// <summary>The nearest offered level; anything outside 0 to 100 is brought inside.</summary>
    public static int Clamp(int percent) => Math.Clamp((int)Math.Round(percent / (double)Step, MidpointRounding.AwayFromZero) * Step, 0, Full);
}
