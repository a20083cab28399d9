using System.Numerics;

namespace Kestrune.Platform;

/// <summary>One property of one object of the animated tree, keyed over the clip's time.</summary>
public sealed class AnimationTrack
{
    private readonly AnimationKey[] _keys;

    public AnimationTrack(string path, AnimationProperty property, Type? component, AnimationEase ease, AnimationKey[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("key times go forward", nameof(keys));
        }
        Path = path;
        Property = property;
        Component = component;
        Ease = property is AnimationProperty.Active or AnimationProperty.Enabled ? AnimationEase.Step : ease;
        _keys = [.. keys];
    }

    /// <summary>Child names separated by '/' from the animated object; "" is the object itself.</summary>
    public string Path { get; }

    public AnimationProperty Property { get; }

    /// <summary>The component type whose switch an <see cref="AnimationProperty.Enabled"/> track sets.</summary>
    public Type? Component { get; }

    public AnimationEase Ease { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationKey> Keys => _keys;

    /// <summary>The value at a time: the first key's before it, the last key's after it. A step switches a hair early, as events fire.</summary>
    public Vector4 Sample(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
            return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time)
            return keys[last].Value;
        var next = 1;
        while (keys[next].Time <= time)
            next++;
        var from = keys[next - 1];
        var to = keys[next];
        if (Ease == AnimationEase.Step)
            return to.Time - time <= AnimationClip.TimeTolerance ? to.Value : from.Value;
        var u = (time - from.Time) / (to.Time - from.Time);
        return Vector4.Lerp(from.Value, to.Value, AnimationEasing.Apply(Ease, u));
    }
}
