/*
 * Tests how sound files become samples, both synthesised from layers and read from a WAV file, and
 * how faulty ones are refused. Most tests go through Load, which writes the JSON into a temporary
 * content folder and reads it back with a new ContentStore. Expected values are worked out from
 * envelope times, frequencies and sample values instead of stored audio. WriteWav makes input
 * files, and must run before the Load that names them; ZeroCrossings measures pitch.
 */
using System.Buffers.Binary;
using Kestrune.Platform;

namespace Kestrune.Tests.Audio;

public sealed class SoundRecipeTests : IDisposable
{
    private readonly TempFolder _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A new store per call means no sound can come from an earlier call's cache, even when a name
    /// is used again.
    /// </summary>
    private Sound Load(string json, string name = "Sounds/Test")
    {
        _content.Write(name + ".json", json);
        return new ContentStore(_content.Path).Sound(name);
    }

    /// <summary>
    /// A layer ends at delay + attack + decay + hold + release. The first case adds up to 0.01 +
    /// 0.1 + 0.2 + 0.19 = 0.5. In the second the square layer ends last: 0.3 + 0.2, plus 0.02
    /// default release and 0.005 from the other defaults. The last two show that a given length
    /// wins, whether it is longer or shorter than the layers.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "attack": 0.01, "decay": 0.1, "hold": 0.2, "release": 0.19 } ] }""", 0.5)]
    [InlineData("""{ "layers": [ { "wave": "noise", "decay": 0.1 }, { "wave": "square", "freq": 200, "delay": 0.3, "decay": 0.2 } ] }""", 0.525)]
    [InlineData("""{ "length": 1.25, "layers": [ { "wave": "saw", "freq": 100, "decay": 0.1 } ] }""", 1.25)]
    [InlineData("""{ "length": 0.05, "layers": [ { "wave": "triangle", "freq": 100, "decay": 2 } ] }""", 0.05)]
    public void A_recipe_lasts_until_its_last_release_or_its_given_length(string json, double seconds)
    {
        var sound = Load(json);
        Assert.Equal(seconds, sound.Length, 3);
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("saw")]
    public void A_tone_sounds_at_its_frequency_and_glides_to_its_end_frequency(string wave)
    {
        // Zero attack, decay and release with full sustain leave a flat one-second tone, so the
        // envelope cannot disturb the count. Each cycle crosses zero twice, which makes 882
        // crossings for 441 Hz; the margin covers the edges of the window.
        var steady = Load($$"""{ "layers": [ { "wave": "{{wave}}", "freq": 441, "attack": 0, "decay": 0, "sustain": 1, "hold": 1, "release": 0 } ] }""");
        Assert.InRange(ZeroCrossings(steady.Samples, 0, Sound.SampleRate), 2 * 441 - 3, 2 * 441 + 3);

        var glide = Load($$"""{ "layers": [ { "wave": "{{wave}}", "freq": 200, "freqEnd": 800, "attack": 0, "decay": 0, "sustain": 1, "hold": 1, "release": 0 } ] }""", "Sounds/Glide");
        var tenth = Sound.SampleRate / 10;
        // An even glide in pitch from 200 to 800 Hz over a second is at 200·4^t hertz.
        Assert.InRange(ZeroCrossings(glide.Samples, 0, tenth), 2 * 21 - 3, 2 * 21 + 3);
        // Adding up 200·4^t over the last tenth gives about 75 cycles, or 149 crossings, inside
        // the window of 148 to 156. A glide that is linear in hertz would already fail above, with
        // about 23 cycles in the first tenth.
        Assert.InRange(ZeroCrossings(glide.Samples, glide.Samples.Length - tenth, tenth), 2 * 76 - 4, 2 * 76 + 4);
    }

    [Fact]
    public void Loud_layers_are_scaled_so_the_peak_is_the_volume_and_nothing_sounds_after_the_release()
    {
        var sound = Load("""
            { "length": 0.8, "volume": 0.9, "layers": [
              { "wave": "square", "freq": 110, "gain": 40, "decay": 0.2, "release": 0.1, "lowpass": 800 },
              { "wave": "noise", "gain": 30, "delay": 0.05, "attack": 0.01, "decay": 0.3, "highpass": 500 },
              { "wave": "sine", "freq": 220, "gain": 20, "decay": 0.3, "vibrato": { "rate": 8, "depth": 1 } }
            ] }
            """);
        // The gains add up to far more than 1, so the mix has to be scaled as a whole to peak at
        // exactly 0.9.
        Assert.Equal(0.9f, sound.Samples.Max(MathF.Abs), 4);
        // The noise layer is the last to end, at 0.05 + 0.01 + 0.3 + the default release of 0.02 seconds.
        var end = (int)Math.Ceiling(0.38 * Sound.SampleRate);
        // Checked so that the silence after the end is not met by a sound that is nearly silent
        // all through.
        Assert.Contains(sound.Samples[..end], s => MathF.Abs(s) > 0.1f);
        // The given length of 0.8 s leaves a tail after 0.38 s. It must be exactly zero, so the
        // filters may not ring on past the release.
        Assert.All(sound.Samples[end..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Noise_is_the_same_on_every_load_and_changes_with_the_seed()
    {
        const string recipe = """{ "seed": SEED, "layers": [ { "wave": "noise", "freq": 8000, "decay": 0.2, "lowpass": 3000 } ] }""";
        // The same seed is loaded under two different names, so equal samples also show that the
        // noise does not depend on the file's name.
        var first = Load(recipe.Replace("SEED", "7"), "Sounds/A");
        var again = Load(recipe.Replace("SEED", "7"), "Sounds/B");
        var other = Load(recipe.Replace("SEED", "8"), "Sounds/C");
        Assert.Equal(first.Samples, again.Samples);
        Assert.NotEqual(first.Samples, other.Samples);
    }

    [Fact]
    public void A_wav_file_beside_the_sound_is_read_as_mono_at_the_engine_rate()
    {
        // Stereo at half the rate: left and right average, and each frame becomes two samples.
        short[] frames = [1000, 3000, -8000, -4000, 16000, 16000];
        // Six values are three stereo frames, averaging to 2000, -6000 and 16000. At half the
        // engine's rate they become six samples, with the source frames at the even indices; the
        // odd ones lie between and are left unchecked.
        WriteWav("Sounds/Hit.wav", channels: 2, rate: Sound.SampleRate / 2, frames);
        var sound = Load("""{ "wav": "Hit.wav", "volume": 0.5 }""");
        Assert.Equal(6, sound.Samples.Length);
        // A WAV value is divided by 32768 and multiplied by the volume. The peak here is 0.244,
        // not 0.5, so the volume is a plain factor for files and not a target peak as it is for
        // layers.
        Assert.Equal(0.5f * 2000 / 32768f, sound.Samples[0], 5);
        Assert.Equal(0.5f * -6000 / 32768f, sound.Samples[2], 5);
        Assert.Equal(0.5f * 16000 / 32768f, sound.Samples[4], 5);
    }

    /// <summary>
    /// A wrong value is reported at its own path, while a missing key or a bad total is reported at
    /// the object it belongs to, such as $.layers[0] for a missing freq. The 10 s limit holds for
    /// the sum of a layer's times: 9.99 + 0.5 goes past it though each part is below.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440 } ], "lenght": 1 }""", "1:60: $.lenght", "unknown key 'lenght'")]
    [InlineData("""{ "layers": [] }""", "1:13: $.layers", "at least one layer")]
    [InlineData("{ \"layers\": [\n  { \"wave\": \"sqaure\", \"freq\": 440 } ] }", "2:13: $.layers[0].wave", "unknown wave \"sqaure\"")]
    [InlineData("{ \"layers\": [\n  { \"wave\": \"sine\" } ] }", "2:3: $.layers[0]", "needs a \"freq\"")]
    [InlineData("""{ "layers": [ { "wave": "saw", "freq": 30000 } ] }""", "$.layers[0].freq", "found 30000")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "decay": -1 } ] }""", "$.layers[0].decay", "found -1")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "sustain": "loud" } ] }""", "$.layers[0].sustain", "expected a number, found \"loud\"")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "attack": 0, "decay": 0, "release": 0 } ] }""", "$.layers[0]", "needs some length")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "vibrato": { "rate": 5 } } ] }""", "$.layers[0].vibrato", "needs a \"depth\"")]
    [InlineData("""{ "layers": [ { "wave": "sine", "freq": 440, "hold": 9.99, "decay": 0.5 } ] }""", "$.layers[0]", "at most 10 s")]
    [InlineData("""{ "volume": 2, "layers": [ { "wave": "sine", "freq": 440 } ] }""", "$.volume", "expected 0 to 1, found 2")]
    [InlineData("""{ "wav": "Missing.wav" }""", "1:10: $.wav", "no file \"Missing.wav\"")]
    [InlineData("""{ "wav": "../secret.wav" }""", "$.wav", "inside the content folder")]
    [InlineData("""{ "volume": 0.5 }""", "1:1: $", "needs \"layers\"")]
    public void A_wrong_recipe_fails_at_load_naming_file_position_and_problem(string json, string where, string problem)
    {
        var error = Assert.Throws<ContentException>(() => Load(json));
        Assert.Equal("content/Sounds/Test.json", error.File);
        Assert.Contains(where, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_wav_file_that_is_not_16_bit_pcm_is_refused_by_name()
    {
        // Only the header claims 24 bits; the sample data is still written two bytes each. The
        // refusal therefore has to come from reading the format fields.
        WriteWav("Sounds/Loud.wav", channels: 1, rate: Sound.SampleRate, [0, 0], bits: 24);
        var error = Assert.Throws<ContentException>(() => Load("""{ "wav": "Loud.wav" }"""));
        Assert.Contains("$.wav", error.Message);
        Assert.Contains("only 16-bit PCM", error.Message);
    }

    [Fact]
    public void Loading_everything_checks_the_sounds_too()
    {
        // No sound is asked for by name here, so the error proves that LoadEverything finds and
        // reads sounds in subfolders too.
        _content.Write("Sounds/Deep/Bad.json", """{ "layers": [ { "wave": "sine", "freq": 0 } ] }""");
        var error = Assert.Throws<ContentException>(() => new ContentStore(_content.Path).LoadEverything());
        Assert.Equal("content/Sounds/Deep/Bad.json", error.File);
    }

    /// <summary>
    /// Counts neighbouring samples of differing sign among the count samples from start, which must
    /// lie within the array. Zero counts as positive, so 0.2, 0, -0.2 is one crossing and 0.2, 0,
    /// 0.2 is none.
    /// </summary>
    private static int ZeroCrossings(float[] samples, int start, int count)
    {
        var crossings = 0;
        for (var i = start + 1; i < start + count; i++)
        {
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
                crossings++;
        }
        return crossings;
    }

    /// <summary>
    /// Writes a RIFF file with a 44-byte header followed by the samples, interleaved by channel.
    /// The bits argument changes the header alone.
    /// </summary>
    private void WriteWav(string relative, int channels, int rate, short[] samples, int bits = 16)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The u8 literals go out as bare bytes; writing a string through BinaryWriter would
            // put a length in front and break the tags.
            writer.Write("RIFF"u8);
            // The RIFF size leaves out its own tag and size field, 8 bytes, so it is 44 - 8 = 36
            // plus the data.
            writer.Write(36 + data.Length);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            // The format block is 16 bytes long and starts with format 1, plain PCM. For 16-bit
            // stereo the frame size below comes to 2 * 16 / 8 = 4 bytes.
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)channels);
            writer.Write(rate);
            writer.Write(rate * channels * bits / 8);
            writer.Write((short)(channels * bits / 8));
            writer.Write((short)bits);
            writer.Write("data"u8);
            writer.Write(data.Length);
            writer.Write(data);
        }
        var file = _content.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, stream.ToArray());
    }
}
