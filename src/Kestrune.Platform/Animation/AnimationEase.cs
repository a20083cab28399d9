namespace Kestrune.Platform;

/// <summary>How a track moves between two keys.</summary>
public enum AnimationEase
{
    Linear,
    In,
    Out,
    InOut,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

internal static class AnimationEasing
{
    /// <summary>Reshapes the fraction of the way from one key to the next (0 to 1).</summary>
    public static float Apply(AnimationEase ease, float u) => ease switch
    {
        AnimationEase.In => u * u,
        AnimationEase.Out => 1f - (1f - u) * (1f - u),
        AnimationEase.InOut => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
        AnimationEase.Step => 0f,
        _ => u,
    };
}
