using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// Starts the game and the plain window in turns, each many times with a fresh data folder and for a few
/// frames, after one start of each that is not counted (it fills the page cache). Both write when each of
/// their start-up steps ended (KESTRUNE_STARTUP_TIMES), the last being their first frame on screen. Reports
/// each step's median and worst, both whole times from the process start to the first frame on screen, and
/// their ratio. Targets: the game at most 0.5 s, and at most 1.3 times the plain window.
/// </summary>
internal static class StartupRuns
{
    private const double TargetMs = 500;
    private const double TargetRatio = 1.3;

    public static int Run(string exe, string plain, int runs)
    {
        var game = new Steps();
        var window = new Steps();
        for (var run = -1; run < runs; run++)
        {
            if (Start(exe, run, isGame: true) is not { } marks || Start(plain, run, isGame: false) is not { } plainMarks)
                return 1;
            if (run < 0)
                continue;
            game.Add(marks);
            window.Add(plainMarks);
        }
        Console.WriteLine($"start-up, {runs} runs of each with a fresh data folder, in turns after one uncounted start of each (ms from the end of the step before):");
        game.Print("game");
        window.Print("plain window");
        var median = Median.Of(game.Totals);
        var plainMedian = Median.Of(window.Totals);
        var ratio = median / plainMedian;
        Console.WriteLine($"process start to first frame on screen: game median {median:F0} ms, worst {game.Totals.Max():F0} ms (target at most {TargetMs:F0} ms): {(median <= TargetMs ? "met" : "NOT met")}");
        Console.WriteLine($"plain window: median {plainMedian:F0} ms, worst {window.Totals.Max():F0} ms");
        Console.WriteLine($"start to first frame, game / plain window: {ratio:F2} (target at most {TargetRatio:F1}): {(ratio <= TargetRatio ? "met" : "NOT met")}");
        return 0;
    }

    private sealed class Steps
    {
        private readonly List<string> _names = [];
        private readonly Dictionary<string, List<double>> _durations = [];

        public List<double> Totals { get; } = [];

        public void Add(List<(string Step, double Ms)> marks)
        {
            var previous = 0.0;
            foreach (var (step, ms) in marks)
            {
                if (!_durations.TryGetValue(step, out var list))
                {
                    _durations[step] = list = [];
                    _names.Add(step);
                }
                list.Add(ms - previous);
                previous = ms;
            }
            Totals.Add(previous);
        }

        public void Print(string what)
        {
            Console.WriteLine($"  {what}:");
            foreach (var step in _names)
                Console.WriteLine($"    {step,-46} median {Median.Of(_durations[step]),7:F1}  worst {_durations[step].Max(),7:F1}");
        }
    }

    /// <summary>Each step the executable wrote and when it ended, in ms from the moment it was started; null when the run failed.</summary>
    private static List<(string Step, double Ms)>? Start(string exe, int run, bool isGame)
    {
        var data = Directory.CreateTempSubdirectory("kestrune-bench-");
        var times = Path.Combine(data.FullName, "startup.txt");
        try
        {
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add("3");
            if (isGame)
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
