/*
 * Launches the game repeatedly, one run after another, and turns the time stamps each run leaves
 * in a text file into durations. Run gathers three collections across the launches: step names in
 * the order first seen, durations by step, and one total per launch, which Median then condenses
 * for the report. A launch that exits with an error or leaves no file ends the measurement with 1
 * before any figures are printed. A missed target is only reported and still returns 0.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// Starts the executable many times, each with a fresh data folder and for a few frames, and reads the moments
/// it wrote for its start-up steps (KESTRUNE_STARTUP_TIMES). Reports each step's median and worst and the whole
/// time from the process start to the first frame on screen. Target: at most 0.5 s.
/// </summary>
internal static class StartupRuns
{
    private const double TargetMs = 500;

    public static int Run(string exe, int runs)
    {
        var steps = new List<string>();
        var durations = new Dictionary<string, List<double>>();
        var totals = new List<double>();
        for (var run = 0; run < runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("kestrune-bench-");
            // The times file sits beside the game's data folder under one temporary root, so a
            // single delete removes both.
            var times = Path.Combine(data.FullName, "startup.txt");
            try
            {
                var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var arg in new[] { "--frames", "3", "--data-dir", Path.Combine(data.FullName, "data") })
                    start.ArgumentList.Add(arg);
                start.Environment["KESTRUNE_STARTUP_TIMES"] = times;
                // Taken before Process.Start, so the first step includes creating the process. It
                // is UTC wall time because the stamps it is compared with come from another
                // process as UTC ticks.
                var launched = DateTime.UtcNow;
                using var game = Process.Start(start)!;
                game.StandardOutput.ReadToEnd();
                var error = game.StandardError.ReadToEnd();
                game.WaitForExit();
                if (game.ExitCode != 0 || !File.Exists(times))
                {
                    Console.Error.WriteLine($"run {run + 1}: exit {game.ExitCode}, no start-up times: {error.Trim()}");
                    return 1;
                }
                var previous = launched;
                foreach (var line in File.ReadAllLines(times))
                {
                    // A line is a step name, a space and a tick count. Splitting at the last space
                    // lets the name itself contain spaces.
                    var space = line.LastIndexOf(' ');
                    var step = line[..space];
                    var at = new DateTime(long.Parse(line[(space + 1)..], CultureInfo.InvariantCulture), DateTimeKind.Utc);
                    if (!durations.TryGetValue(step, out var list))
                    {
                        durations[step] = list = [];
                        steps.Add(step);
                    }
                    // Each step runs from the stamp before it: stamps 120 ms and 200 ms after
                    // launch give steps of 120 and 80, and a total of 200.
                    list.Add((at - previous).TotalMilliseconds);
                    previous = at;
                }
                totals.Add((previous - launched).TotalMilliseconds);
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
        Console.WriteLine($"start-up, {runs} runs of the executable with a fresh data folder (ms from the end of the step before):");
        foreach (var step in steps)
            Console.WriteLine($"  {step,-28} median {Median(durations[step]),7:F1}  worst {durations[step].Max(),7:F1}");
        var median = Median(totals);
        // The median decides whether the target is met; the worst run is shown for information.
        Console.WriteLine($"process start to first frame on screen: median {median:F0} ms, worst {totals.Max():F0} ms (target at most {TargetMs:F0} ms): {(median <= TargetMs ? "met" : "NOT met")}");
        return 0;
    }

    /// <summary>
    /// Needs at least one value. With an even count it takes the upper of the two middle values:
    /// for 4 values, index 2 of the sorted array.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
