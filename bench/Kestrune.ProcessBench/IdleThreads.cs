/*
 * Measures what an idling game costs by reading its threads' CPU counters twice and comparing the
 * two readings. Run owns the process and its temporary data folder: it starts the game, sleeps,
 * takes two ThreadTimes snapshots around a timed second sleep, passes them to Report, and stops
 * the game and deletes the folder in its finally block. The captured output lives in one list that
 * the stream callbacks fill and this thread reads, so its contents are touched only under its
 * lock. The result is 1 if the game ends while settling, while a missed target still gives 0.
 */
using System.Diagnostics;

namespace Kestrune.ProcessBench;

/// <summary>
/// Starts the game with a fresh data folder, lets it reach its main menu and settle, then reads how much of a
/// core each thread used over the sample. The sound thread names itself "kestrune-audio". Target: under 2% of
/// a core for it.
/// </summary>
internal static class IdleThreads
{
    private const string AudioThread = "kestrune-audio";
    private const double AudioTarget = 2.0;

    public static int Run(string exe, double settle, double sample)
    {
        var data = Directory.CreateTempSubdirectory("kestrune-bench-");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data.FullName);
        using var game = Process.Start(start)!;
        var log = new List<string>();
        // Both redirected streams are drained while the game runs, since a full pipe would block
        // its writes and distort the sample. A null Data marks the end of a stream and is dropped.
        game.OutputDataReceived += (_, line) => { if (line.Data is { } text) lock (log) log.Add(text); };
        game.ErrorDataReceived += (_, line) => { if (line.Data is { } text) lock (log) log.Add(text); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (game.HasExited)
            {
                Console.Error.WriteLine($"the game ended early (exit {game.ExitCode})");
                lock (log) log.ForEach(Console.Error.WriteLine);
                return 1;
            }
            var before = ThreadTimes.Read(game.Id);
            // The elapsed time is measured, not taken from the sample argument, because a sleep
            // can overrun and the percentages divide by it.
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(sample));
            var after = ThreadTimes.Read(game.Id);
            var wall = clock.Elapsed.TotalSeconds;
            return Report(game.Id, before, after, wall, log);
        }
        finally
        {
            if (!game.HasExited)
            {
                // The game treats a terminate signal as closing its window.
                Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!game.WaitForExit(5000))
                    game.Kill();
            }
            data.Delete(recursive: true);
        }
    }

    private static int Report(int pid, Dictionary<int, (string Name, double Seconds)> before,
        Dictionary<int, (string Name, double Seconds)> after, double wall, List<string> log)
    {
        // CPU times are running totals, so the difference counts: 1.2 s before and 1.5 s after
        // over 10 s gives 3%. A thread missing from the first snapshot counts from zero, and one
        // missing from the second drops out.
        var used = after.Select(pair => (Id: pair.Key, pair.Value.Name,
                Percent: 100 * (pair.Value.Seconds - (before.TryGetValue(pair.Key, out var was) ? was.Seconds : 0)) / wall))
            .OrderByDescending(thread => thread.Percent).ToList();
        Console.WriteLine($"idle in the main menu, {wall:F1} s sampled, per thread (% of one core):");
        Console.WriteLine($"  whole process {used.Sum(thread => thread.Percent),6:F1}%  ({used.Count} threads)");
        // On Linux the main thread's id equals the process id.
        Console.WriteLine($"  main thread   {used.Where(thread => thread.Id == pid).Sum(thread => thread.Percent),6:F1}%");
        var rasteriser = used.Where(thread => thread.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).ToList();
        if (rasteriser.Count > 0)
            Console.WriteLine($"  software GL   {rasteriser.Sum(thread => thread.Percent),6:F1}%  ({rasteriser.Count} threads)");
        // The list is already sorted, so these are the four busiest of the threads not summed
        // above.
        foreach (var thread in used.Where(thread => thread.Id != pid && !thread.Name.StartsWith("llvmpipe", StringComparison.Ordinal)).Take(4))
            Console.WriteLine($"  {thread.Name,-13} {thread.Percent,6:F1}%");
        var audio = used.Where(thread => thread.Name == AudioThread).ToList();
        if (audio.Count == 0)
        {
            // Without a sound thread there is nothing to hold to the target, so the game's own log
            // line, if it wrote one, is shown as the reason.
            string? silent;
            lock (log) silent = log.FirstOrDefault(line => line.StartsWith("Running silent", StringComparison.Ordinal));
            Console.WriteLine($"sound thread: none ({silent ?? "the sound device did not start mixing"})");
            return 0;
        }
        var percent = audio.Sum(thread => thread.Percent);
        Console.WriteLine($"sound thread: {percent:F2}% of a core (target under {AudioTarget}%): {(percent < AudioTarget ? "met" : "NOT met")}");
        return 0;
    }
}
