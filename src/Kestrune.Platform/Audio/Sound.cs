namespace Kestrune.Platform;

/// <summary>A sound: mono samples at <see cref="SampleRate"/>, synthesised from a recipe or read from a WAV file.</summary>
public sealed class Sound
{
    public const int SampleRate = 44100;

    public required string Path { get; init; }

    /// <summary>Samples from -1 to 1.</summary>
    public required float[] Samples { get; init; }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Slot for the audio output's own handle to the loaded sound.</summary>
    public object? OutputHandle { get; set; }

    public override string ToString() => Path;
}
