using System.Diagnostics;

namespace Kestrune.Desktop;

/// <summary>
/// Paces the window's loop at the display's refresh rate (60 a second where the display does not say, as a
/// virtual one does not): each turn of the loop sleeps until its share of the second is over, the turns
/// keeping to the rate on average however the sleeps round. Where vertical sync is honoured, showing a
/// picture already waited for the screen and the turn sleeps no more, so a screen that refreshes a little
/// faster than the whole number it reports still gets every picture; where it is not, this is all that keeps
/// the loop from drawing faster than any screen shows. It sleeps without spinning at the end, as the window
/// library's own frame cap does: a turn a millisecond early shows no difference without vertical sync.
/// </summary>
internal sealed class FramePacer(int refreshRate)
{
    public const int UnknownRate = 60;

    // A turn this close to its end sleeps no more: the screen's own pace held it, or a frame was slow.
    private const double Slack = 0.1;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    /// <summary>One turn's share of a second.</summary>
    public double Period { get; } = 1.0 / (refreshRate > 0 ? refreshRate : UnknownRate);

    /// <summary>Seconds since the pacer was made.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Sleeps until the turn that began when this was last called is over.</summary>
    public void Wait()
    {
        var rest = _due - Now;
        if (rest > Slack * Period)
        {
            // Whole milliseconds, rounded down: the next turn is due a period after this one was, not after the wake.
            Thread.Sleep((int)(rest * 1000));
            _due += Period;
        }
        else
        {
            // Late or held by the screen: the next turn is due a period from now, with no burst to catch up.
            _due = Now + Period;
        }
    }
}
