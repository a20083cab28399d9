namespace Kestrune.Platform;

/// <summary>One recorded analytics event. <see cref="Kind"/> is "init", "design" or "progression".</summary>
public sealed record AnalyticsEvent(
    DateTime Time,
    string Kind,
    string Name,
    float? Value = null,
    ProgressionStatus? Status = null,
    int? Score = null)
{
    public const string InitKind = "init";
    public const string DesignKind = "design";
    public const string ProgressionKind = "progression";
}
