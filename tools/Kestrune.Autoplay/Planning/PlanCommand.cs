/*
 * Plays a series of seeded runs of one gun at one player level and prints the spread of the
 * results. Run reads the arguments, makes a new PlanningBot for each seed, collects the PlannedRun
 * each one returns and, if asked, writes it to a CSV file that PlannedRun.FromCsv can read back.
 * Summary turns the collected runs into the closing lines on standard output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Autoplay;

/// <summary>
/// The planning bot's command: plays seeded runs of one gun at one player level and prints their spread,
/// with a progress line a run on the error stream. Usage: Autoplay --plan LEVEL GUN RUNS [--csv FILE] [--longest SECONDS] [--wide]
/// </summary>
internal static class PlanCommand
{
    /// <summary>
    /// In seconds of game time, not of waiting: the bot turns it into a number of frames and marks
    /// a run still going then as capped.
    /// </summary>
    public const double DefaultLongest = 240;

    /// <summary>
    /// Returns 2 when an argument is missing and 0 after the runs. An unknown level or a malformed
    /// number throws before any file is opened.
    /// </summary>
    public static int Run(string[] args, string content)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Autoplay --plan perfect|good|beginner GUN RUNS [--csv FILE] [--longest SECONDS] [--first SEED] [--wide]");
            return 2;
        }
        var level = PlayerLevel.Parse(args[0]);
        var gun = int.Parse(args[1], CultureInfo.InvariantCulture);
        var runs = int.Parse(args[2], CultureInfo.InvariantCulture);
        var csv = Option(args, "--csv");
        var longest = Option(args, "--longest") is { } l ? double.Parse(l, CultureInfo.InvariantCulture) : DefaultLongest;
        var first = Option(args, "--first") is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : 1;
        var wide = args.Contains("--wide");
        // The process id keeps commands running side by side out of each other's folder, which is
        // deleted at the end.
        var scratch = Path.Combine(ScratchRoot(), "kestrune-plan-" + Environment.ProcessId);
        var results = new List<PlannedRun>();
        var clock = Stopwatch.StartNew();
        // An existing file of that name is overwritten, not added to.
        using var csvOut = csv is null ? null : new StreamWriter(csv);
        csvOut?.WriteLine(PlannedRun.Header);
        try
        {
            // Seeds count up from the first one: 20 runs from seed 21 play 21 to 40, so a long
            // series can be split over several calls.
            for (var seed = first; seed < first + runs; seed++)
            {
                // A bot serves one run only, as its constructor starts the live session and Play
                // disposes it.
                var bot = new PlanningBot((ulong)seed, gun, level, content, scratch, wide);
                var run = bot.Play(seed, longest);
                results.Add(run);
                csvOut?.WriteLine(run.ToCsv());
                // Flushed after each run, so finished runs are on disk if a later one fails or the
                // command is stopped.
                csvOut?.Flush();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"progress {level.Name}{(wide ? " wide" : "")} gun {gun}: run {results.Count}/{runs} seed {seed} score {run.Score} {run.Seconds:0.0} s, {bot.Planner.Copies} copies, {clock.Elapsed.TotalSeconds:0} s so far"));
            }
        }
        finally
        {
            // Runs after a failure too. The check is needed because deleting a folder that was
            // never made would throw.
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} runs with gun {gun}, planning bot{(wide ? " (wide search)" : "")}, {level}"));
        foreach (var line in Summary(results))
            Console.WriteLine(line);
        return 0;
    }

    public static IEnumerable<string> Summary(IReadOnlyList<PlannedRun> results)
    {
        yield return new Spread(results.Select(r => (double)r.Score)).Line("score");
        yield return new Spread(results.Select(r => r.Seconds)).Line("run length (s)");
        yield return new Spread(results.Select(r => (double)r.Coins)).Line("coins");
        yield return new Spread(results.Select(r => (double)r.Ammo)).Line("ammunition pickups");
        yield return new Spread(results.Select(r => (double)r.Boosters)).Line("boosters");
        yield return new Spread(results.Select(r => (double)r.Shots)).Line("shots");
        yield return string.Create(CultureInfo.InvariantCulture, $"runs that reached the reward offer (score 100 or more): {results.Count(r => r.Score >= 100)}");
        if (results.Count(r => r.Capped) is > 0 and var capped)
            yield return string.Create(CultureInfo.InvariantCulture, $"runs still going at the time limit (counted as they stood): {capped}");
    }

    /// <summary>
    /// The argument after the name, or null if the name is absent or comes last: with "--first 21"
    /// it returns "21", with a closing "--first" null, and the caller's default holds.
    /// </summary>
    public static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The copies' saves live in memory where the machine offers it: each copy writes one.</summary>
    private static string ScratchRoot() => Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
}
