using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The window loop's pace on a clock of the test's own: each turn the game's frame and drawing take their time,
/// the swap its own (a copy, or a wait for the screen's next refresh where vertical sync is honoured).
/// </summary>
public sealed class FramePacerTests
{
    private const double Period = 1 / 60.0;

    private sealed class Clock
    {
        public double Now;

        // A real sleep ends a little after it was asked to.
        public void Sleep(int milliseconds) => Now += milliseconds / 1000.0 + 0.0002;
    }

    /// <summary>Runs the turns and returns when each picture went on screen and when each turn began.</summary>
    private static (List<double> Shown, List<double> Began) Run(FramePacer pacer, Clock clock, int turns, Func<int, double> drawing, Func<double, double> swapEnds)
    {
        var shown = new List<double>();
        var began = new List<double>();
        for (var turn = 0; turn < turns; turn++)
        {
            pacer.Wait();
            began.Add(clock.Now);
            clock.Now += drawing(turn);
            pacer.BeforeSwap();
            clock.Now = swapEnds(clock.Now);
            pacer.Shown();
            shown.Add(clock.Now);
        }
        return (shown, began);
    }

    private static List<double> Intervals(List<double> moments, int from) =>
        [.. moments.Skip(from).Zip(moments.Skip(from + 1), (a, b) => b - a)];

    [Fact]
    public void Without_vertical_sync_each_picture_goes_on_screen_a_period_after_the_last_and_its_turn_begins_just_before()
    {
        var clock = new Clock();
        var pacer = new FramePacer(60, () => clock.Now, clock.Sleep);
        // Drawing takes 3 ms, but one turn in ten twice that; the swap copies for half a millisecond.
        var (shown, began) = Run(pacer, clock, 240, turn => turn % 10 == 0 ? 0.006 : 0.003, end => end + 0.0005);

        Assert.False(pacer.DisplayPaced);
        var intervals = Intervals(shown, 60);
        Assert.All(intervals, interval => Assert.InRange(interval, Period - 0.0015, Period + 0.0015));
        Assert.InRange(intervals.Average(), Period - 0.0002, Period + 0.0002);
        // The input a turn reads is shown within a few milliseconds: the longest drawing, a margin, the rounding of a sleep.
        Assert.All(shown.Skip(60).Zip(began.Skip(60), (on, start) => on - start), latency => Assert.InRange(latency, 0.003, 0.0095));
    }

    [Fact]
    public void A_picture_drawn_late_sets_the_pace_from_its_own_moment_with_no_burst_after_it()
    {
        var clock = new Clock();
        var pacer = new FramePacer(60, () => clock.Now, clock.Sleep);
        var (shown, _) = Run(pacer, clock, 120, turn => turn == 80 ? 0.030 : 0.003, end => end + 0.0005);

        var late = shown[80] - shown[79];
        Assert.True(late > 0.030, $"the late picture came {late * 1000:F1} ms after the one before");
        Assert.All(Intervals(shown, 80), interval => Assert.True(interval >= Period - 0.0015, $"an interval of {interval * 1000:F1} ms after the late picture"));
    }

    [Fact]
    public void Where_the_screen_holds_each_swap_for_its_refresh_it_sets_the_pace_even_above_the_rate_it_reports()
    {
        var clock = new Clock();
        // The monitor says 60 but refreshes 75 times a second: every picture must still be shown.
        var pacer = new FramePacer(60, () => clock.Now, clock.Sleep);
        const double refresh = 1 / 75.0;
        var (shown, _) = Run(pacer, clock, 300, _ => 0.003, end => Math.Ceiling(end / refresh + 1e-9) * refresh);

        Assert.True(pacer.DisplayPaced);
        Assert.All(Intervals(shown, 150), interval => Assert.InRange(interval, refresh - 1e-6, refresh + 1e-6));
    }

    [Fact]
    public void Turns_that_show_nothing_keep_the_rate()
    {
        var clock = new Clock();
        var pacer = new FramePacer(60, () => clock.Now, clock.Sleep);
        var began = new List<double>();
        for (var turn = 0; turn < 120; turn++)
        {
            pacer.Wait();
            began.Add(clock.Now);
            clock.Now += 0.0004;
            pacer.Skipped();
        }
        var intervals = Intervals(began, 10);
        Assert.All(intervals, interval => Assert.InRange(interval, Period - 0.0015, Period + 0.0015));
        Assert.InRange(intervals.Average(), Period - 0.0002, Period + 0.0002);
    }

    [Fact]
    public void A_display_that_reports_no_rate_is_paced_at_sixty()
    {
        Assert.Equal(1 / 60.0, new FramePacer(0).Period, 9);
        Assert.Equal(1 / 144.0, new FramePacer(144).Period, 9);
    }
}
