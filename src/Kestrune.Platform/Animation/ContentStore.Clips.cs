namespace Kestrune.Platform;

public sealed partial class ContentStore
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimationClip Clip(string path)
    {
        if (_clips.TryGetValue(path, out var known))
            return known;
        var node = ReadJson(path);
        var clip = new AnimationClip { Path = path, Name = System.IO.Path.GetFileName(path) };
        _clips[path] = clip;
        return clip;
    }
}
