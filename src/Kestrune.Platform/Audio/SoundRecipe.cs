namespace Kestrune.Platform;

internal enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Pitch wobble: <see cref="Depth"/> semitones up and down, <see cref="Rate"/> times a second.</summary>
internal readonly record struct Vibrato(float Rate, float Depth);

/// <summary>One voice of a synthesised sound: an oscillator through optional filters, shaped by its envelope.</summary>
internal sealed class SoundLayer
{
    public Waveform Wave { get; init; }

    /// <summary>Start frequency in hertz; for noise, how often a new random value is drawn (null: every sample).</summary>
    public float? Freq { get; init; }

    /// <summary>Frequency at the end of the envelope, reached by an even glide in pitch.</summary>
    public float? FreqEnd { get; init; }

    /// <summary>Seconds of silence before the layer starts.</summary>
    public float Delay { get; init; }

    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.1f;

    /// <summary>Level from 0 to 1 held after the decay, for <see cref="Hold"/> seconds.</summary>
    public float Sustain { get; init; }
    public float Hold { get; init; }
    public float Release { get; init; } = 0.02f;

    public float Gain { get; init; } = 1f;

    /// <summary>Square waves: the share of each cycle spent high.</summary>
    public float Duty { get; init; } = 0.5f;

    public float? Lowpass { get; init; }
    public float? Highpass { get; init; }
    public Vibrato? Vibrato { get; init; }

    /// <summary>Seconds from the layer's start to the end of its release.</summary>
    public float Duration => Attack + Decay + Hold + Release;

    public float End => Delay + Duration;
}

/// <summary>How a sound is made: layers summed and normalised, or a WAV file's samples.</summary>
internal sealed class SoundRecipe
{
    /// <summary>Seconds; by default the end of the last layer.</summary>
    public float? Length { get; init; }

    /// <summary>Peak level of the finished sound (synthesised), or a factor on the file's samples.</summary>
    public float Volume { get; init; } = 0.8f;

    public uint Seed { get; init; } = 1;

    public IReadOnlyList<SoundLayer> Layers { get; init; } = [];

    /// <summary>Full path of a 16-bit PCM WAV file to use instead of layers.</summary>
    public string? WavFile { get; init; }
}
