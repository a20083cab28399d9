/*
 * Parses an animation clip from its JSON on first request, then returns that same instance for the
 * exact, case-sensitive path.
 */
namespace Kestrune.Platform;

public sealed partial class ContentStore
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimationClip Clip(string path)
    {
        if (_clips.TryGetValue(path, out var known))
            return known;
        var clip = ClipReader.Read(ReadJson(path), path, ComponentTypes);
        _clips[path] = clip;
        return clip;
    }
}
