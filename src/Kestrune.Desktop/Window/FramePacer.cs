using System.Diagnostics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Paces the window's loop at the display's refresh rate (60 a second where the display does not say, as a
/// virtual one does not): each turn of the loop waits out what is left of its share. Where vertical sync is
/// honoured, showing a picture already waited for the screen and the turn waits no more, so a screen that
/// refreshes a little faster than the whole number it reports still gets every picture; where it is not, this
/// is all that keeps the loop from drawing faster than any screen shows.
/// </summary>
internal sealed class FramePacer(int refreshRate)
{
    public const int UnknownRate = 60;

    // A turn this close to its share waits no more: the screen's own pace, or a wait too short to be worth it.
    private const double Slack = 0.1;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _turnStart;

    /// <summary>One turn's share of a second.</summary>
    public double Period { get; } = 1.0 / (refreshRate > 0 ? refreshRate : UnknownRate);

    /// <summary>Seconds since the pacer was made.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Waits out the rest of the turn that began when this was last called.</summary>
    public void Wait()
    {
        var rest = Period - (Now - _turnStart);
        if (rest > Slack * Period)
            Raylib.WaitTime(rest);
        _turnStart = Now;
    }
}
