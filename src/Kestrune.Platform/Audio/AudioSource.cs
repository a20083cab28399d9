namespace Kestrune.Platform;

/// <summary>A sound attached to an object; playing it again restarts it from the beginning.</summary>
public sealed class AudioSource : Component
{
    public Sound? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;

    /// <summary>Plays when the object first becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Random pitch variation (plus or minus), so repeated shots do not sound identical.</summary>
    public float PitchJitter { get; set; }

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        var engine = Engine;
        var pitch = PitchJitter > 0 ? Pitch + engine.EffectsRandom.Range(-PitchJitter, PitchJitter) : Pitch;
        engine.Audio.Output.Play(this, Clip, Volume, pitch);
    }

    public void Stop() => Engine.Audio.Output.Stop(this);

    /// <summary>All it holds is its design, which a reused copy gets back.</summary>
    internal override bool Reusable => true;

    internal override void OnLiveChanged(bool live)
    {
        if (live && PlayOnAwake)
            Play();
    }
}
