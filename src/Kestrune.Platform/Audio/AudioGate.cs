namespace Kestrune.Platform;

/// <summary>An output that can be shut: sounds asked for meanwhile are dropped, everything else passes through.</summary>
public sealed class AudioGate(IAudioOutput inner) : IAudioOutput
{
    public bool Shut { get; set; }

    public float MasterVolume
    {
        get => inner.MasterVolume;
        set => inner.MasterVolume = value;
    }

    public void Play(AudioSource source, Sound sound, float volume, float pitch)
    {
        if (!Shut)
            inner.Play(source, sound, volume, pitch);
    }

    public void Stop(AudioSource source) => inner.Stop(source);
}
