namespace Kestrune.Platform;

public sealed partial class ContentStore
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);

    public Sound Sound(string path)
    {
        if (_sounds.TryGetValue(path, out var known))
            return known;
        var node = ReadJson(path);
        var sound = new Sound { Path = path, Samples = [] };
        _sounds[path] = sound;
        return sound;
    }
}
