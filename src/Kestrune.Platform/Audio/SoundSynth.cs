/*
 * Renders checked recipes from SoundRecipeReader. Render sizes one buffer, has RenderLayer add
 * each layer into it, then scales the sum and, if the recipe cuts the layers short, fades the end.
 * Phase, filter state and noise state are local to each RenderLayer call, so layers affect each
 * other only through the sum and the shared scaling.
 */
namespace Kestrune.Platform;

/// <summary>
/// Turns a recipe into samples at <see cref="Sound.SampleRate"/>. Each layer is an oscillator, filtered,
/// then multiplied by its envelope (so nothing sounds after its release, filter tails included); the
/// layers are summed and the sum scaled so its peak is the recipe's volume. The same recipe always
/// gives the same samples: noise comes from a seeded generator.
/// </summary>
internal static class SoundSynth
{
    /// <summary>
    /// Seconds. The reader checks times, lengths and WAV files against it too.
    /// </summary>
    public const float MaxLength = 10f;

    // A sound cut short by its length ends with this fade instead of a click.
    private const float CutFade = 0.005f;

    public static float[] Render(SoundRecipe recipe)
    {
        var natural = 0f;
        foreach (var layer in recipe.Layers)
            natural = MathF.Max(natural, layer.End);
        // One default layer lasts 0.005 + 0.1 + 0.02 = 0.125 s, or 5512.5 samples, rounded up to
        // 5513.
        var length = Math.Min(recipe.Length ?? natural, MaxLength);
        var samples = new float[(int)MathF.Ceiling(length * Sound.SampleRate)];
        for (var i = 0; i < recipe.Layers.Count; i++)
            RenderLayer(recipe.Layers[i], samples, Seed(recipe.Seed, i));

        var peak = 0f;
        foreach (var sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));
        // A silent sum has no peak to divide by and stays all zeros.
        if (peak > 0f)
        {
            var scale = recipe.Volume / peak;
            for (var i = 0; i < samples.Length; i++)
                samples[i] *= scale;
        }
        // Comes after the scaling, so the last sample is exactly zero. The fade covers 220
        // samples.
        if (length < natural)
            FadeOut(samples, (int)(CutFade * Sound.SampleRate));
        return samples;
    }

    /// <summary>
    /// Adds to what the output already holds. A layer that starts past the end of a shortened sound
    /// adds nothing.
    /// </summary>
    private static void RenderLayer(SoundLayer layer, float[] output, uint seed)
    {
        const double rate = Sound.SampleRate;
        var start = (int)Math.Round(layer.Delay * rate);
        var count = (int)Math.Ceiling(layer.Duration * rate);
        var end = Math.Min(output.Length, start + count);
        if (end <= start)
            return;

        var from = layer.Freq ?? (float)rate;
        // Gliding on the logarithm makes equal times cover equal musical intervals: from 440 to
        // 880 Hz, the halfway point is 440 × e^(ln 2 / 2), about 622 Hz, not 660.
        var glide = layer.FreqEnd is { } to && from > 0f ? Math.Log(to / from) : 0.0;
        var lowpass = layer.Lowpass is { } low ? Biquad.Lowpass(low) : (Biquad?)null;
        var highpass = layer.Highpass is { } high ? Biquad.Highpass(high) : (Biquad?)null;
        var lowState = default(BiquadState);
        var highState = default(BiquadState);
        var random = seed;
        // Noise keeps this value between wraps: at 11025 Hz the step is 0.25, so each value lasts
        // four samples.
        var held = 0f;
        var phase = 0.0;
        var duration = Math.Max(layer.Duration, 1e-6);
        var white = layer.Wave == Waveform.Noise && layer.Freq is null;
        // A tone may move at most half a cycle per sample, noise a whole one. The reader limits
        // the written frequencies, but vibrato can push past them: 20000 Hz raised an octave would
        // step 0.91 and is held to 0.5.
        var maxStep = layer.Wave == Waveform.Noise ? 1.0 : 0.5;

        for (var n = start; n < end; n++)
        {
            var t = (n - start) / rate;
            var frequency = from * Math.Exp(glide * Math.Min(t / duration, 1.0));
            // Twelve semitones double the frequency, so a depth of 12 swings it between half and
            // twice its value.
            if (layer.Vibrato is { } vibrato)
                frequency *= Math.Pow(2.0, vibrato.Depth * Math.Sin(2.0 * Math.PI * vibrato.Rate * t) / 12.0);
            var step = Math.Min(frequency / rate, maxStep);

            float value;
            if (layer.Wave == Waveform.Noise)
            {
                // A new value on each wrap of the phase: slower wraps give a lower, rougher noise.
                if (white || n == start || phase + step >= 1.0)
                    held = NextNoise(ref random);
                value = held;
            }
            else
            {
                value = Oscillator(layer.Wave, phase, step, layer.Duty);
            }
            // Kept from 0 up to but not including 1, which the oscillators and PolyBlep rely on.
            phase += step;
            phase -= Math.Floor(phase);

            if (lowpass is { } lp)
                value = lp.Process(value, ref lowState);
            if (highpass is { } hp)
                value = hp.Process(value, ref highState);
            output[n] += value * Envelope(layer, (float)t) * layer.Gain;
        }
    }

    /// <summary>
    /// Each stage takes its length off t, so the next one counts from 0. A stage of length 0 is
    /// skipped by its comparison, which also avoids dividing by zero. With attack 0.1, decay 0.2
    /// and sustain 0.5, t = 0.2 is halfway through the decay and gives 0.75.
    /// </summary>
    internal static float Envelope(SoundLayer layer, float t)
    {
        if (t < 0f)
            return 0f;
        if (t < layer.Attack)
            return t / layer.Attack;
        t -= layer.Attack;
        if (t < layer.Decay)
            return 1f + (layer.Sustain - 1f) * (t / layer.Decay);
        t -= layer.Decay;
        if (t < layer.Hold)
            return layer.Sustain;
        t -= layer.Hold;
        if (t < layer.Release)
            return layer.Sustain * (1f - t / layer.Release);
        return 0f;
    }

    private static float Oscillator(Waveform wave, double phase, double step, float duty)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return (float)Math.Sin(2.0 * Math.PI * phase);
            case Waveform.Triangle:
                // Starts at zero going up, like the sine, so layers begin without a jump.
                var shifted = phase + 0.25;
                shifted -= Math.Floor(shifted);
                // Phase 0 gives 0, 0.25 gives 1 and 0.75 gives -1.
                return (float)(1.0 - 4.0 * Math.Abs(shifted - 0.5));
            case Waveform.Saw:
                // Shifted half a cycle so the saw starts at 0; its jump then falls at phase 0.5,
                // where rising wraps and PolyBlep smooths it.
                var rising = phase + 0.5;
                rising -= Math.Floor(rising);
                return (float)(2.0 * rising - 1.0 - PolyBlep(rising, step));
            default:
                // A square has two jumps, up at phase 0 and down at the duty point. The second
                // phase, fall, is 0 at the downward one, so its correction is subtracted.
                var square = phase < duty ? 1.0 : -1.0;
                var fall = phase - duty;
                fall -= Math.Floor(fall);
                return (float)(square + PolyBlep(phase, step) - PolyBlep(fall, step));
        }
    }

    /// <summary>Rounds off a jump of the wave at phase 0 so high notes do not alias into harsh whistles.</summary>
    private static double PolyBlep(double t, double step)
    {
        if (step <= 0.0)
            return 0.0;
        // Handles the sample just after the jump, the next branch the one just before. At t = 0 it
        // returns -1, which turns the square's 1 into 0, midway through the jump.
        if (t < step)
        {
            t /= step;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - step)
        {
            t = (t - 1.0) / step;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>
    /// A xorshift generator, scaled to -1 to 1. A state of 0 would stay 0 for good, so Seed must
    /// not return it.
    /// </summary>
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>
    /// Mixes in the layer's position so that noise layers of one recipe do not repeat each other.
    /// Reordering layers therefore changes their noise.
    /// </summary>
    private static uint Seed(uint seed, int layer)
    {
        var mixed = (seed + 0x9E3779B9u * (uint)(layer + 1)) * 0x85EBCA6Bu;
        mixed ^= mixed >> 13;
        return mixed == 0 ? 0x6D2B79F5u : mixed;
    }

    /// <summary>
    /// Works backwards from the last sample, which gets 0. The count is limited to the samples
    /// there are, and an empty array skips the loop.
    /// </summary>
    private static void FadeOut(float[] samples, int count)
    {
        count = Math.Min(count, samples.Length);
        for (var i = 0; i < count; i++)
            samples[samples.Length - 1 - i] *= i / (float)count;
    }

    /// <summary>
    /// Filter coefficients already divided by a0. They stay fixed for the layer, while the running
    /// state is kept apart in BiquadState.
    /// </summary>
    private readonly record struct Biquad(float B0, float B1, float B2, float A1, float A2)
    {
        /// <summary>
        /// About 1/√2, which gives a flat response with no bump at the cutoff.
        /// </summary>
        private const double Q = 0.7071;

        public static Biquad Lowpass(float cutoff)
        {
            var (cos, alpha) = Prepare(cutoff);
            var a0 = 1.0 + alpha;
            return new Biquad((float)((1.0 - cos) / 2.0 / a0), (float)((1.0 - cos) / a0), (float)((1.0 - cos) / 2.0 / a0),
                (float)(-2.0 * cos / a0), (float)((1.0 - alpha) / a0));
        }

        public static Biquad Highpass(float cutoff)
        {
            var (cos, alpha) = Prepare(cutoff);
            var a0 = 1.0 + alpha;
            return new Biquad((float)((1.0 + cos) / 2.0 / a0), (float)(-(1.0 + cos) / a0), (float)((1.0 + cos) / 2.0 / a0),
                (float)(-2.0 * cos / a0), (float)((1.0 - alpha) / a0));
        }

        /// <summary>
        /// The order matters: Z1 needs the old Z2, so Z2 is updated last.
        /// </summary>
        public float Process(float input, ref BiquadState state)
        {
            var output = B0 * input + state.Z1;
            state.Z1 = B1 * input - A1 * output + state.Z2;
            state.Z2 = B2 * input - A2 * output;
            return output;
        }

        /// <summary>
        /// Expects a cutoff above 0 and below half the sample rate, as the reader ensures, which
        /// keeps alpha positive. At 11025 Hz, w0 is π/2, the cosine is 0 and alpha is about 0.707.
        /// </summary>
        private static (double Cos, double Alpha) Prepare(float cutoff)
        {
            var w0 = 2.0 * Math.PI * cutoff / Sound.SampleRate;
            return (Math.Cos(w0), Math.Sin(w0) / (2.0 * Q));
        }
    }

    /// <summary>
    /// Carries a filter's memory from sample to sample, so it must be passed by reference, one for
    /// each filter of each layer. The default zeros mean silence came before.
    /// </summary>
    private struct BiquadState
    {
        public float Z1;
        public float Z2;
    }
}
