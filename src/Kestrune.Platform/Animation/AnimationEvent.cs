namespace Kestrune.Platform;

/// <summary>At <see cref="Time"/>, the clip calls the public parameterless method <see cref="Handler"/> on its object's behaviours.</summary>
public readonly record struct AnimationEvent(float Time, string Handler);
