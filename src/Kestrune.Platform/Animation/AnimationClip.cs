namespace Kestrune.Platform;

/// <summary>A named animation: tracks that move properties over time, and events that call handlers by name.</summary>
public sealed partial class AnimationClip
{
    public required string Path { get; init; }
    public required string Name { get; init; }
    public float Length { get; init; }
    public bool Loop { get; init; }
}
