namespace Kestrune.Platform;

/// <summary>The engine's side of sound: the global volume and the output sources play through.</summary>
public sealed class AudioSystem(IAudioOutput output)
{
    public IAudioOutput Output { get; } = output;

    /// <summary>Global volume from 0 to 1; values outside are limited to that range.</summary>
    public float Volume
    {
        get => Output.MasterVolume;
        set => Output.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
