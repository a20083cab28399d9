/*
 * Pairs a stopwatch for elapsed seconds with the system's UTC time, which can jump when that clock
 * is set.
 */
using System.Diagnostics;

namespace Kestrune.Platform;

public sealed class SystemClock : IClock
{
    /// <summary>
    /// Starts with the object, so RealSeconds counts from construction.
    /// </summary>
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public double RealSeconds => _stopwatch.Elapsed.TotalSeconds;

    public DateTime UtcNow
    {
        get
        {
#pragma warning disable RS0030 // The one sanctioned wall-clock read: everything else gets time through an IClock.
            return DateTime.UtcNow;
#pragma warning restore RS0030
        }
    }
}
