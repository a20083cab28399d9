namespace Kestrune.Platform;

public interface IClock
{
    /// <summary>Monotonic seconds since the clock started; unaffected by wall-clock changes.</summary>
    double RealSeconds { get; }

    DateTime UtcNow { get; }
}
