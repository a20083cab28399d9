namespace Kestrune.Leaderboard.Storage;

/// <summary>
/// The storage cannot take or give scores just now: a full disk, a saturated or absent database. The request
/// is answered 503 and may be tried again; <see cref="Kind"/> groups faults for the log, <see cref="Label"/>
/// names the same group in a metric's label, <see cref="Detail"/> is the storage's own words.
/// </summary>
public sealed class StoreUnavailableException(string kind, string label, string detail, TimeSpan retryAfter, Exception inner)
    : Exception(kind + " (" + detail + ")", inner)
{
    public string Kind { get; } = kind;
    public string Label { get; } = label;
    public string Detail { get; } = detail;
    public TimeSpan RetryAfter { get; } = retryAfter;
}
