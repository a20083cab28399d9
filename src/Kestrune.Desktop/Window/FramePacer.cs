using System.Diagnostics;

namespace Kestrune.Desktop;

/// <summary>
/// Paces the window's loop at the display's refresh rate (60 a second where the display does not say, as a
/// virtual one does not), and puts each picture on screen when it is due, a period after the last, rather
/// than whenever its drawing happens to end: a turn begins as long before its picture is due as drawing one
/// has lately taken (a few milliseconds), the picture is finished, and the swap waits for its moment. So a
/// machine busy with other work, which makes drawing take longer now and then, moves a picture's moment
/// less, and the player's input is still read a few milliseconds before the picture that answers it.
/// Where vertical sync is honoured, the swap itself waits for the screen: the pacer sees its swaps held
/// and leaves the pace to the display, capped at twice the reported rate, so a screen refreshing faster
/// than the whole number it reports still gets every picture. It sleeps without spinning, as the window
/// library's own frame cap does not: a turn a millisecond early shows no difference.
/// </summary>
internal sealed class FramePacer
{
    public const int UnknownRate = 60;

    // A picture this late, as a share of the period, sets the pace from its own moment, with no burst to catch up.
    private const double Slack = 0.1;

    // Beyond the longest recent drawing, a turn begins this much earlier still.
    private const double Margin = 0.001;

    private const int Recent = 32;

    private readonly Func<double> _clock;
    private readonly Action<int> _sleep;
    private readonly double[] _drawing = new double[Recent];
    private readonly double[] _sorted = new double[Recent];
    private int _drawn;
    private double _due;
    private double _lead;
    private double _turnStart;
    private double _swapStart;
    private double _swapAverage;
    private bool _heldByScreen;

    public FramePacer(int refreshRate)
        : this(refreshRate, SteadyClock(), Thread.Sleep)
    {
    }

    /// <param name="clock">Seconds on a steady clock.</param>
    /// <param name="sleep">Sleeps at least that many milliseconds.</param>
    internal FramePacer(int refreshRate, Func<double> clock, Action<int> sleep)
    {
        Period = 1.0 / (refreshRate > 0 ? refreshRate : UnknownRate);
        _clock = clock;
        _sleep = sleep;
        _lead = Period / 4;
    }

    /// <summary>One turn's share of a second.</summary>
    public double Period { get; }

    /// <summary>Seconds on the pacer's clock.</summary>
    public double Now => _clock();

    /// <summary>Whether the swaps wait for the screen: vertical sync is honoured, and paces the pictures.</summary>
    public bool DisplayPaced { get; private set; }

    /// <summary>The picture is drawn and finished: waits for its moment, unless the screen's own pace will.</summary>
    public void BeforeSwap()
    {
        _drawing[_drawn++ % Recent] = Now - _turnStart;
        var count = Math.Min(_drawn, Recent);
        _drawing.AsSpan(0, count).CopyTo(_sorted);
        _sorted.AsSpan(0, count).Sort();
        // The second longest of the last few: one stall does not hold every picture back.
        _lead = Math.Clamp(_sorted[Math.Max(0, count - 2)] + Margin, Margin, 0.75 * Period);
        if (!DisplayPaced)
            SleepUntil(_due);
        _swapStart = Now;
    }

    /// <summary>The picture is on screen.</summary>
    public void Shown()
    {
        var now = Now;
        _swapAverage += 0.05 * (now - _swapStart - _swapAverage);
        // A swap that only copies the picture takes a fraction of a millisecond, one or two on a busy machine;
        // one held for the screen takes what is left of its refresh. Apart enough that neither flaps.
        DisplayPaced = _swapAverage > (DisplayPaced ? Period / 6 : Period / 4);
        _heldByScreen = DisplayPaced;
        _due = _heldByScreen || now > _due + Slack * Period ? now + Period : _due + Period;
    }

    /// <summary>The turn showed nothing (the screen already shows its picture, or the window is minimised).</summary>
    public void Skipped()
    {
        var now = Now;
        _heldByScreen = false;
        _due = now > _due + Slack * Period ? now + Period : _due + Period;
    }

    /// <summary>Sleeps until the next turn is to begin.</summary>
    public void Wait()
    {
        // After a picture the screen held, the next is begun at once, the screen holding it in turn; half a
        // period from this turn's start at the soonest, in case the swaps were held by something else.
        SleepUntil(_heldByScreen ? _turnStart + Period / 2 : _due - _lead);
        _turnStart = Now;
    }

    private static Func<double> SteadyClock()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }

    private void SleepUntil(double moment)
    {
        var rest = moment - Now;
        // Whole milliseconds, rounded down: the moments are kept, so the rounding does not add up.
        if (rest >= 0.001)
            _sleep((int)(rest * 1000));
    }
}
