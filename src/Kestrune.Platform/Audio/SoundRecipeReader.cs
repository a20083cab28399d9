/*
 * Turns a sound's JSON into finished samples. ReadSamples first has Read check the whole node and
 * build a recipe, then either hands the layers to SoundSynth.Render or decodes the WAV file and
 * scales it. The small helpers at the end each check one value and throw an error tied to the node
 * at fault, so a message points at the exact place in the JSON. Nothing is kept between calls; the
 * static tables are only looked up.
 */
namespace Kestrune.Platform;

/// <summary>
/// Reads a sound: {"length": s, "volume": v, "seed": n, "layers": [{"wave": "sine|square|triangle|saw|noise",
/// "freq": hz, "freqEnd": hz, "delay", "attack", "decay", "sustain", "hold", "release", "gain", "duty",
/// "lowpass": hz, "highpass": hz, "vibrato": {"rate": hz, "depth": semitones}}]}, or {"wav": "file.wav", "volume": v}
/// for a 16-bit PCM file beside it. Everything a recipe can get wrong is found here, at load.
/// </summary>
internal static class SoundRecipeReader
{
    /// <summary>
    /// Half the sample rate, 22050 Hz. Tones and filter cutoffs are held to 1 Hz less, 22049.
    /// </summary>
    private const float Nyquist = Sound.SampleRate / 2f;

    /// <summary>
    /// "note" is accepted here and in the two lists below but not read, so an author can leave a
    /// remark in the JSON. A new setting must be added to its list too, or CheckKeys rejects it.
    /// </summary>
    private static readonly string[] SoundKeys = ["length", "volume", "seed", "layers", "wav", "note"];
    private static readonly string[] LayerKeys =
        ["wave", "freq", "freqEnd", "delay", "attack", "decay", "sustain", "hold", "release", "gain", "duty", "lowpass", "highpass", "vibrato", "note"];
    private static readonly string[] VibratoKeys = ["rate", "depth", "note"];

    /// <summary>
    /// Names match by exact case, so "Sine" is refused. The keys also supply the list of choices in
    /// the error message.
    /// </summary>
    private static readonly Dictionary<string, Waveform> Waves = new(StringComparer.Ordinal)
    {
        ["sine"] = Waveform.Sine,
        ["square"] = Waveform.Square,
        ["triangle"] = Waveform.Triangle,
        ["saw"] = Waveform.Saw,
        ["noise"] = Waveform.Noise,
    };

    /// <summary>The finished samples: the layers synthesised, or the WAV file decoded.</summary>
    public static float[] ReadSamples(JsonNode node, string folder)
    {
        // All checks on the recipe run here, before any sample is made or the WAV file is opened.
        var recipe = Read(node, folder);
        if (recipe.WavFile is null)
            return SoundSynth.Render(recipe);
        // Not null here: Read sets WavFile only when the "wav" node exists.
        var wavNode = node["wav"]!;
        float[] samples;
        // Failures to open or decode are rethrown as errors on the "wav" node, so the author sees
        // which recipe named the file. Other exception types pass through unchanged.
        try
        {
            samples = WavDecoder.Decode(File.ReadAllBytes(recipe.WavFile));
        }
        catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw wavNode.Error($"cannot read {wavNode.Describe()}: {error.Message}");
        }
        // The limit is 10 × 44100 = 441000 samples; a file of exactly that many passes.
        if (samples.Length > SoundSynth.MaxLength * Sound.SampleRate)
            throw wavNode.Error($"{wavNode.Describe()} is longer than {SoundSynth.MaxLength} seconds");
        // A plain factor with no normalising, unlike the layered path: a file peaking at 0.5 with
        // volume 0.8 ends up peaking at 0.4.
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= recipe.Volume;
        return samples;
    }

    /// <param name="folder">The folder of the recipe's file, where a WAV file it names must be.</param>
    public static SoundRecipe Read(JsonNode node, string folder)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"a sound is an object with \"layers\" or \"wav\", found {node.Describe()}");
        // Runs before any value is read, so a misspelt optional key is an error instead of
        // silently leaving its default in force.
        CheckKeys(node, SoundKeys, "a sound");
        var volume = node["volume"] is { } volumeNode ? InRange(volumeNode, 0f, 1f) : 0.8f;
        var layersNode = node["layers"];
        var wavNode = node["wav"];
        if (layersNode is not null && wavNode is not null)
            throw wavNode.Error("a sound has \"layers\" or \"wav\", not both");
        if (wavNode is not null)
        {
            foreach (var key in (string[])["length", "seed"])
            {
                if (node[key] is { } extra)
                    throw extra.Error($"\"{key}\" goes with \"layers\"; a WAV file keeps its own");
            }
            return new SoundRecipe { Volume = volume, WavFile = WavPath(wavNode, folder) };
        }
        if (layersNode is null)
            throw node.Error("a sound needs \"layers\" (or \"wav\" for a file)");
        var items = Items(layersNode);
        if (items.Count == 0)
            throw layersNode.Error("a sound needs at least one layer");
        var layers = items.Select(ReadLayer).ToArray();
        // Null means the sound runs to the end of its last layer; Render works that out.
        float? length = node["length"] is { } lengthNode ? Positive(lengthNode, SoundSynth.MaxLength) : null;
        // Each time is limited alone, but their sum is not: a delay of 6 and a hold of 5 with the
        // other defaults end at 11.125 s. That is refused only when no length is given, since an
        // explicit length makes Render cut the layers off and fade the end.
        if (length is null)
        {
            // The layers were made from the items in order, so one index finds the node to blame.
            for (var i = 0; i < layers.Length; i++)
            {
                if (layers[i].End > SoundSynth.MaxLength)
                    throw items[i].Error($"the layer ends at {layers[i].End} s; a sound lasts at most {SoundSynth.MaxLength} s");
            }
        }
        var seed = node["seed"] is { } seedNode ? Seed(seedNode) : 1u;
        return new SoundRecipe { Length = length, Volume = volume, Seed = seed, Layers = layers };
    }

    /// <summary>
    /// Checks the wave first, because the allowed frequency range and whether "freq" may be missing
    /// both depend on it.
    /// </summary>
    private static SoundLayer ReadLayer(JsonNode node)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"a layer is an object with \"wave\" and \"freq\", found {node.Describe()}");
        CheckKeys(node, LayerKeys, "a layer");
        if (node["wave"] is not { } waveNode)
            throw node.Error("a layer needs a \"wave\"");
        if (waveNode.Kind != JsonKind.String || !Waves.TryGetValue(waveNode.StringValue, out var wave))
            throw waveNode.Error($"unknown wave {waveNode.Describe()} ({string.Join(", ", Waves.Keys)})");
        // Noise may be drawn as often as every sample; tones must stay below half the sample rate to be heard as themselves.
        var highest = wave == Waveform.Noise ? Sound.SampleRate : Nyquist - 1f;
        float? freq = node["freq"] is { } freqNode ? Positive(freqNode, highest) : null;
        if (freq is null && wave != Waveform.Noise)
            throw node.Error($"a {waveNode.StringValue} layer needs a \"freq\" in hertz");
        // Only noise can get here without a "freq"; tones have already thrown. A glide needs a
        // start to move from, so "freqEnd" alone is refused.
        float? freqEnd = null;
        if (node["freqEnd"] is { } endNode)
        {
            if (freq is null)
                throw endNode.Error("\"freqEnd\" glides from \"freq\"; give both");
            freqEnd = Positive(endNode, highest);
        }
        // Duty excludes both ends because a square wave with a duty of 0 or 1 would never change
        // level. The fallbacks repeat the defaults of SoundLayer, so a change to one needs the
        // same change in the other.
        var layer = new SoundLayer
        {
            Wave = wave,
            Freq = freq,
            FreqEnd = freqEnd,
            Delay = Time(node, "delay", 0f),
            Attack = Time(node, "attack", 0.005f),
            Decay = Time(node, "decay", 0.1f),
            Sustain = node["sustain"] is { } sustain ? InRange(sustain, 0f, 1f) : 0f,
            Hold = Time(node, "hold", 0f),
            Release = Time(node, "release", 0.02f),
            Gain = node["gain"] is { } gain ? InRange(gain, 0f, 100f) : 1f,
            Duty = node["duty"] is { } duty ? Between(duty, 0f, 1f) : 0.5f,
            Lowpass = node["lowpass"] is { } lowpass ? Positive(lowpass, Nyquist - 1f) : null,
            Highpass = node["highpass"] is { } highpass ? Positive(highpass, Nyquist - 1f) : null,
            Vibrato = node["vibrato"] is { } vibrato ? ReadVibrato(vibrato) : null,
        };
        // Time refuses negative values, so the sum is 0 only when all four parts are. The delay
        // does not count, being silence.
        if (layer.Duration <= 0f)
            throw node.Error("a layer needs some length: its attack, decay, hold and release are all 0");
        return layer;
    }

    /// <summary>
    /// Both keys are required. A depth of 24 semitones swings the pitch two octaves each way, to a
    /// quarter and to four times the frequency.
    /// </summary>
    private static Vibrato ReadVibrato(JsonNode node)
    {
        if (node.Kind != JsonKind.Object)
            throw node.Error($"a vibrato is an object with \"rate\" and \"depth\", found {node.Describe()}");
        CheckKeys(node, VibratoKeys, "a vibrato");
        if (node["rate"] is not { } rate)
            throw node.Error("a vibrato needs a \"rate\" in hertz");
        if (node["depth"] is not { } depth)
            throw node.Error("a vibrato needs a \"depth\" in semitones");
        return new Vibrato(Positive(rate, 1000f), InRange(depth, 0f, 24f));
    }

    /// <summary>
    /// Returns the full path only if the file exists now. Rooted names are refused because
    /// Path.Combine would drop the folder for them, and ".." is refused anywhere in the name, even
    /// inside a file name such as "a..b.wav".
    /// </summary>
    private static string WavPath(JsonNode node, string folder)
    {
        if (node.Kind != JsonKind.String || node.StringValue.Length == 0)
            throw node.Error($"expected a WAV file name, found {node.Describe()}");
        var name = node.StringValue;
        if (Path.IsPathRooted(name) || name.Contains("..", StringComparison.Ordinal))
            throw node.Error("a WAV file lies beside its sound, inside the content folder");
        var file = Path.Combine(folder, name);
        return File.Exists(file) ? file : throw node.Error($"no file {node.Describe()} beside the sound");
    }

    /// <summary>
    /// The fallback applies only to a missing key; a value that is present but outside 0 to 10
    /// seconds is an error and is not clamped.
    /// </summary>
    private static float Time(JsonNode layer, string key, float fallback) =>
        layer[key] is { } node ? InRange(node, 0f, SoundSynth.MaxLength) : fallback;

    /// <summary>
    /// The range is checked before the cast, which would otherwise mangle the number. 7 passes; 1.5
    /// and -1 are refused.
    /// </summary>
    private static uint Seed(JsonNode node)
    {
        var value = ValueReader.Number(node);
        return value >= 0 && value <= uint.MaxValue && value == Math.Floor(value)
            ? (uint)value
            : throw node.Error($"the seed is a whole number from 0 to {uint.MaxValue}, found {node.Describe()}");
    }

    /// <summary>
    /// Both bounds are allowed. The test is written as what must hold, so NaN, which fails every
    /// comparison, is refused; the two helpers below work the same way.
    /// </summary>
    private static float InRange(JsonNode node, float min, float max)
    {
        var value = (float)ValueReader.Number(node);
        return value >= min && value <= max ? value : throw node.Error($"expected {min} to {max}, found {node.Describe()}");
    }

    /// <summary>Above 0, up to the maximum.</summary>
    private static float Positive(JsonNode node, float max)
    {
        var value = (float)ValueReader.Number(node);
        return value > 0f && value <= max ? value : throw node.Error($"expected above 0 and up to {max}, found {node.Describe()}");
    }

    /// <summary>Strictly between the bounds.</summary>
    private static float Between(JsonNode node, float min, float max)
    {
        var value = (float)ValueReader.Number(node);
        return value > min && value < max ? value : throw node.Error($"expected between {min} and {max}, found {node.Describe()}");
    }

    /// <summary>
    /// Stops at the first unknown key, compared by exact case, and reports it at that key's value.
    /// </summary>
    private static void CheckKeys(JsonNode node, string[] allowed, string what)
    {
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
                throw value.Error($"unknown key '{key}' ({what} takes {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Checks the kind first, so a single layer object written without its array gets a clear
    /// message.
    /// </summary>
    private static IReadOnlyList<JsonNode> Items(JsonNode node) =>
        node.Kind == JsonKind.Array ? node.Items : throw node.Error($"expected an array, found {node.Describe()}");
}
