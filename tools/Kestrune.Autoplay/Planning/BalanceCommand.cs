/*
 * Splits the requested runs into jobs of up to ten seeds for each level and gun, and starts this
 * same program again with --plan for each job. Run queues all jobs at once, lets a semaphore hold
 * them to the number of workers, and counts progress from the lines Child passes on from each
 * process's error stream. Each job has its own CSV under the runs folder. Only when all have
 * succeeded does BalanceReport.Write turn the output folder into the page.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Autoplay;

/// <summary>
/// Measures every gun at every player level with the planning bot, in child processes of this tool (the
/// game's class-wide state allows one game a process), then writes the balance page's table and plots.
/// Usage: Autoplay --balance [RUNS] [--workers N] [--longest SECONDS] [--out DIR] [--levels a,b] [--guns 0,1] [--wide] [--report-only]
/// </summary>
internal static class BalanceCommand
{
    /// <summary>
    /// Largest number of runs in a job, and the step between first seeds: 25 runs give (25 + 9) /
    /// 10 = 3 jobs, from seeds 1, 11 and 21, with 10, 10 and 5 runs.
    /// </summary>
    private const int Chunk = 10;

    public static int Run(string[] args, string content)
    {
        // The run count is read only as the first argument; if an option comes first, it is 100.
        var runs = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var workers = PlanCommand.Option(args, "--workers") is { } w ? int.Parse(w, CultureInfo.InvariantCulture) : 3;
        var longest = PlanCommand.Option(args, "--longest") ?? PlanCommand.DefaultLongest.ToString(CultureInfo.InvariantCulture);
        var output = PlanCommand.Option(args, "--out") ?? Path.Combine(Path.GetDirectoryName(content)!, "docs", "balance");
        var levels = (PlanCommand.Option(args, "--levels") ?? "perfect,good,beginner").Split(',').Select(PlayerLevel.Parse).ToList();
        var guns = (PlanCommand.Option(args, "--guns") ?? "0,1,2,3,4").Split(',').Select(g => int.Parse(g, CultureInfo.InvariantCulture)).ToList();
        var wide = args.Contains("--wide");
        var label = wide ? "+wide" : "";
        // Comes after the parsing above, so a malformed gun number still throws here, but no child
        // is started.
        if (args.Contains("--report-only"))
            return BalanceReport.Write(output, content);
        var runsDir = Path.Combine(output, "runs");
        Directory.CreateDirectory(runsDir);
        // The longest jobs first, so the last minutes are not one worker on its own.
        var jobs = (from level in levels from gun in guns from first in Enumerable.Range(0, (runs + Chunk - 1) / Chunk)
                    select (Level: level, Gun: gun, First: 1 + first * Chunk, Count: Math.Min(Chunk, runs - first * Chunk)))
            .OrderBy(j => j.Level.ReactionFrames).ThenBy(j => j.First).ToList();
        var total = jobs.Sum(j => j.Count);
        var done = 0;
        var clock = Stopwatch.StartNew();
        var gate = new SemaphoreSlim(workers);
        var sync = new object();
        // ToArray starts every task at once; those beyond the worker count wait at the gate.
        var tasks = jobs.Select(async job =>
        {
            await gate.WaitAsync();
            try
            {
                // The name holds level, gun and first seed, so no two jobs share a file, and wide
                // runs do not overwrite ordinary ones.
                var csv = Path.Combine(runsDir, string.Create(CultureInfo.InvariantCulture, $"{job.Level.Name}{label}-{job.Gun}-{job.First:000}.csv"));
                var exit = await Child(["--plan", job.Level.Name, job.Gun.ToString(CultureInfo.InvariantCulture), job.Count.ToString(CultureInfo.InvariantCulture),
                    "--first", job.First.ToString(CultureInfo.InvariantCulture), "--longest", longest, "--csv", csv, .. (wide ? new[] { "--wide" } : [])], line =>
                {
                    // Other error output is dropped, so a failed child shows only through its exit
                    // code.
                    if (!line.StartsWith("progress", StringComparison.Ordinal))
                        return;
                    // Lines arrive on different threads from several children; the lock keeps the
                    // count and the printed line in step.
                    lock (sync)
                    {
                        done++;
                        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"[{done}/{total} runs, {clock.Elapsed.TotalMinutes:0.0} min] {line["progress ".Length..]}"));
                    }
                });
                // The slot is still released, so the remaining jobs run on. WaitAll throws once
                // all have ended, and no report is written.
                if (exit != 0)
                    throw new InvalidOperationException($"the run of {job.Level.Name} gun {job.Gun} from seed {job.First} failed ({exit})");
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();
        Task.WaitAll(tasks);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total} runs in {clock.Elapsed.TotalMinutes:0.0} min with {workers} workers"));
        return BalanceReport.Write(output, content);
    }

    private static async Task<int> Child(string[] args, Action<string> onLine)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the tool's own assembly named first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(BalanceCommand).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        // Attached before reading begins, so no line is missed; null data marks the end of the
        // stream.
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                onLine(line);
        };
        child.BeginErrorReadLine();
        // The text is thrown away, but it must be read, or a child that fills the pipe would block
        // and never exit.
        await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        return child.ExitCode;
    }
}
