namespace Kestrune.Platform;

public sealed class ManualClock : IClock
{
    public static readonly DateTime DefaultStart = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public ManualClock(DateTime? utcStart = null)
    {
        UtcNow = utcStart ?? DefaultStart;
    }

    public double RealSeconds { get; set; }

    public DateTime UtcNow { get; set; }

    public void Advance(double seconds)
    {
        // Real time is monotonic; letting tests rewind it would hide bugs that cannot happen in the game.
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Must be a finite, non-negative number of seconds.");
        RealSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}
