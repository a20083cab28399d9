namespace Kestrune.Platform;

/// <summary>Where sounds are heard: the sound device, or nowhere in tests and on machines without one.</summary>
public interface IAudioOutput
{
    /// <summary>Global volume from 0 (muted) to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts the sound from its beginning for this source, stopping what the source played before.</summary>
    void Play(AudioSource source, Sound sound, float volume, float pitch);

    void Stop(AudioSource source);
}

/// <summary>Plays nothing but remembers what it was asked, so tests can check which sounds a moment makes.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int Capacity = 1024;
    private readonly List<string> _played = new(Capacity);

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<string> Played => _played;

    public void Play(AudioSource source, Sound sound, float volume, float pitch)
    {
        // Bounded and allocated once, so a long headless run neither grows nor makes garbage.
        if (_played.Count >= Capacity)
            _played.RemoveRange(0, Capacity / 2);
        _played.Add(sound.Path);
    }

    public void Stop(AudioSource source)
    {
    }
}
