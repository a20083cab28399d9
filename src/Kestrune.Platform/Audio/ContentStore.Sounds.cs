namespace Kestrune.Platform;

public sealed partial class ContentStore
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    // Files in here are sounds: their samples are made as soon as they are parsed.
    private readonly string _soundFolder;

    /// <summary>The sound at the path, synthesised from its recipe (or read from its WAV file) the first time.</summary>
    public Sound Sound(string path)
    {
        if (_sounds.TryGetValue(path, out var known))
            return known;
        var file = FileFor(path);
        float[] samples;
        if (_readAhead?.Take(file) is { } ready)
        {
            ready.SamplesError?.Throw();
            samples = ready.Samples ?? SoundSamples(ready.Node, file);
        }
        else
            samples = SoundSamples(ReadJson(path), file);
        var sound = new Sound { Path = path, Samples = samples };
        _sounds[path] = sound;
        return sound;
    }

    private static float[] SoundSamples(JsonNode node, string file) =>
        SoundRecipeReader.ReadSamples(node, System.IO.Path.GetDirectoryName(file)!);

    /// <summary>
    /// Uses the sounds another store of the same content has made, so a second host in the program plays them
    /// from what the sound device already holds instead of loading them again.
    /// </summary>
    internal void ShareSoundsOf(ContentStore other)
    {
        foreach (var (path, sound) in other._sounds)
            _sounds.TryAdd(path, sound);
    }
}
