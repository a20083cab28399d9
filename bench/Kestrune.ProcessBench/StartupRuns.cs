using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// Starts the game and the plain window in turns, each many times with a fresh data folder and for a few
/// frames, after one start of each that is not counted (it fills the page cache). Both write the moment their
/// first frame was on screen (KESTRUNE_STARTUP_TIMES); the game writes when each of its start-up steps ended
/// too. Reports the game's steps (median and worst), both whole times from the process start to the first
/// frame on screen, and their ratio. Targets: the game at most 0.5 s, and at most 1.3 times the plain window.
/// </summary>
internal static class StartupRuns
{
    private const double TargetMs = 500;
    private const double TargetRatio = 1.3;

    public static int Run(string exe, string? plain, int runs)
    {
        var steps = new List<string>();
        var durations = new Dictionary<string, List<double>>();
        var totals = new List<double>();
        var plainTotals = new List<double>();
        for (var run = -1; run < runs; run++)
        {
            if (Start(exe, run, game: true) is not { } marks)
                return 1;
            if (plain is not null)
            {
                if (Start(plain, run, game: false) is not { } plainMarks)
                    return 1;
                if (run >= 0)
                    plainTotals.Add(plainMarks[^1].Ms);
            }
            if (run < 0)
                continue;
            var previous = 0.0;
            foreach (var (step, ms) in marks)
            {
                if (!durations.TryGetValue(step, out var list))
                {
                    durations[step] = list = [];
                    steps.Add(step);
                }
                list.Add(ms - previous);
                previous = ms;
            }
            totals.Add(previous);
        }
        Console.WriteLine($"start-up, {runs} runs of each with a fresh data folder, in turns after one uncounted start of each (ms from the end of the step before):");
        foreach (var step in steps)
            Console.WriteLine($"  {step,-46} median {Median.Of(durations[step]),7:F1}  worst {durations[step].Max(),7:F1}");
        var median = Median.Of(totals);
        Console.WriteLine($"process start to first frame on screen: median {median:F0} ms, worst {totals.Max():F0} ms (target at most {TargetMs:F0} ms): {(median <= TargetMs ? "met" : "NOT met")}");
        if (plainTotals.Count > 0)
        {
            var plainMedian = Median.Of(plainTotals);
            var ratio = median / plainMedian;
            Console.WriteLine($"plain window, process start to first frame: median {plainMedian:F0} ms, worst {plainTotals.Max():F0} ms");
            Console.WriteLine($"start to first frame, game / plain window: {ratio:F2} (target at most {TargetRatio:F1}): {(ratio <= TargetRatio ? "met" : "NOT met")}");
        }
        return 0;
    }

    /// <summary>Each step the executable wrote and when it ended, in ms from the moment it was started; null when the run failed.</summary>
    private static List<(string Step, double Ms)>? Start(string exe, int run, bool game)
    {
        var data = Directory.CreateTempSubdirectory("kestrune-bench-");
        var times = Path.Combine(data.FullName, "startup.txt");
        try
        {
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add("3");
            if (game)
            {
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(Path.Combine(data.FullName, "data"));
            }
            start.Environment["KESTRUNE_STARTUP_TIMES"] = times;
            var launched = DateTime.UtcNow;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            output.Wait();
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(times))
            {
                Console.Error.WriteLine($"{Path.GetFileName(exe)}, run {run + 1}: exit {process.ExitCode}, no start-up times: {error.Trim()}");
                return null;
            }
            return [.. File.ReadAllLines(times).Select(line =>
            {
                var space = line.LastIndexOf(' ');
                var at = new DateTime(long.Parse(line[(space + 1)..], CultureInfo.InvariantCulture), DateTimeKind.Utc);
                return (line[..space], (at - launched).TotalMilliseconds);
            })];
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
