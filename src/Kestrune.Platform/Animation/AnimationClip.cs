namespace Kestrune.Platform;

/// <summary>A named animation: tracks that move properties over time, and events that call handlers by name.</summary>
public sealed partial class AnimationClip
{
    /// <summary>Frame lengths add up with float error; a time this close to a key, an event or the end counts as there.</summary>
    internal const float TimeTolerance = 1e-4f;

    private readonly AnimationEvent[] _events = [];
    private HashSet<string>? _reported;

    public required string Path { get; init; }
    public required string Name { get; init; }
    public float Length { get; init; }
    public bool Loop { get; init; }

    public IReadOnlyList<AnimationTrack> Tracks { get; init; } = [];

    /// <summary>In time order; events at the same time keep their file order.</summary>
    public IReadOnlyList<AnimationEvent> Events
    {
        get => _events;
        init => _events = [.. value.OrderBy(e => e.Time)];
    }

    /// <summary>
    /// Logs a problem the first time it is seen: every copy of a bullet plays the same clip, so a
    /// missing handler would otherwise fill the log.
    /// </summary>
    internal void ReportOnce(ILog log, string key, string line)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(key))
            log.Line(line);
    }

    public override string ToString() => Path;
}
