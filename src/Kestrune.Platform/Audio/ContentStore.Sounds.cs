namespace Kestrune.Platform;

public sealed partial class ContentStore
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);

    /// <summary>The sound at the path, synthesised from its recipe (or read from its WAV file) the first time.</summary>
    public Sound Sound(string path)
    {
        if (_sounds.TryGetValue(path, out var known))
            return known;
        var node = ReadJson(path);
        var folder = System.IO.Path.GetDirectoryName(FileFor(path))!;
        var sound = new Sound { Path = path, Samples = SoundRecipeReader.ReadSamples(node, folder) };
        _sounds[path] = sound;
        return sound;
    }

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
