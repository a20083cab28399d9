using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// The game sitting in its main menu beside the plain window, in turns: each round starts the game with a fresh
/// data folder (its first launch's name typed and confirmed, as a player does), then the plain window, lets each
/// settle, and reads the whole process's resident memory and CPU over the sample. Reports each figure's median
/// over the rounds and the game's ratio to the plain window. Target: resident memory at most 1.3 times.
/// </summary>
internal static class MenuMemory
{
    private const double TargetRatio = 1.3;

    private sealed record Sample(ProcessStatus Status, double Cores);

    public static int Run(string exe, string plain, int rounds, double settle, double sample)
    {
        var game = new List<Sample>();
        var window = new List<Sample>();
        for (var round = 1; round <= rounds; round++)
        {
            if (Measure(exe, ["--type", "Ada@0.3", "--press", "enter@0.5"], settle, sample) is not { } a
                || Measure(plain, [], settle, sample) is not { } b)
                return 1;
            game.Add(a);
            window.Add(b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {round}: game {a.Status.Resident:F1} MiB ({a.Status.Threads} threads, {a.Cores:F2} cores), plain window {b.Status.Resident:F1} MiB ({b.Status.Threads} threads, {b.Cores:F2} cores)"));
        }
        Console.WriteLine($"in the main menu after {settle:F0} s, whole process, median of {rounds} rounds in turns (MiB; CPU in cores over {sample:F0} s):");
        Console.WriteLine($"  {"",-22} {"game",8} {"plain",8} {"ratio",6}");
        Row("resident", s => s.Status.Resident);
        Row("  anonymous", s => s.Status.Anonymous);
        Row("  mapped files", s => s.Status.Files);
        Row("  shared", s => s.Status.Shared);
        Row("threads", s => s.Status.Threads);
        Row("CPU (cores)", s => s.Cores);
        var ratio = Median.Of(game.Select(s => s.Status.Resident)) / Median.Of(window.Select(s => s.Status.Resident));
        Console.WriteLine($"resident memory in the menu, game / plain window: {ratio:F2} (target at most {TargetRatio:F1}): {(ratio <= TargetRatio ? "met" : "NOT met")}");
        return 0;

        void Row(string name, Func<Sample, double> figure)
        {
            var a = Median.Of(game.Select(figure));
            var b = Median.Of(window.Select(figure));
            Console.WriteLine($"  {name,-22} {a,8:F1} {b,8:F1} {a / b,6:F2}");
        }
    }

    private static Sample? Measure(string exe, string[] args, double settle, double sample)
    {
        var data = Directory.CreateTempSubdirectory("kestrune-bench-");
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (args.Length > 0)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data.FullName);
        }
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var before = ThreadTimes.Read(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(sample));
            var after = ThreadTimes.Read(process.Id);
            var wall = clock.Elapsed.TotalSeconds;
            if (process.HasExited || ProcessStatus.Read(process.Id) is not { } status)
            {
                Console.Error.WriteLine($"{Path.GetFileName(exe)} ended early (exit {process.ExitCode})");
                return null;
            }
            var used = after.Sum(pair => pair.Value.Seconds - (before.TryGetValue(pair.Key, out var was) ? was.Seconds : 0));
            return new Sample(status, used / wall);
        }
        finally
        {
            if (!process.HasExited)
            {
                // The game treats a terminate signal as closing its window.
                Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                if (!process.WaitForExit(5000))
                    process.Kill();
            }
            data.Delete(recursive: true);
        }
    }
}
