using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>A program to measure: its file, its arguments, and for the game the save its data folder starts with.</summary>
internal sealed record Contestant(string Name, string File, IReadOnlyList<string> Arguments, string? Save = null, bool DataFolder = false);

/// <summary>What one stretch of a program's life cost and showed.</summary>
/// <param name="Cores">CPU time of the whole process (every thread, those that ended too) per second of the stretch.</param>
/// <param name="Intervals">Milliseconds between the pictures shown in the stretch.</param>
internal sealed record Measured(double Cores, double MainCores, double RasteriserCores, int Pictures, double Seconds, IReadOnlyList<double> Intervals)
{
    /// <summary>Not a number when the program wrote no moments (a build from before it could).</summary>
    public double PicturesPerSecond => Pictures >= 0 ? Pictures / Seconds : double.NaN;

    /// <summary>Milliseconds of CPU time per picture shown; infinite when none was, not a number when unknown.</summary>
    public double CpuPerPicture => Pictures > 0 ? 1000 * Cores * Seconds / Pictures : Pictures == 0 ? double.PositiveInfinity : double.NaN;
}

/// <summary>
/// Starts a program with a fresh data folder, lets it settle, measures it from outside over a stretch of
/// time, and ends it with a terminate signal, as a desktop does. CPU time comes from /proc/PID/stat (fields
/// 14 and 15, which sum every thread the process has had) and per thread from /proc/PID/task; the pictures
/// from the moments the program itself wrote to KESTRUNE_FRAME_TIMES, on the monotonic clock both read.
/// </summary>
internal static class Sample
{
    public const string FrameTimesVariable = "KESTRUNE_FRAME_TIMES";

    private const double TicksPerSecond = 100.0;

    /// <param name="beforeSample">Called just before the stretch begins (a load started), and its result disposed of just after it.</param>
    public static Measured Take(Contestant who, double settle, double seconds, Func<IDisposable>? beforeSample = null)
    {
        var data = Directory.CreateTempSubdirectory("kestrune-bench-");
        try
        {
            var times = Path.Combine(data.FullName, "frames.txt");
            var start = new ProcessStartInfo(who.File) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in who.Arguments)
                start.ArgumentList.Add(argument);
            if (who.DataFolder)
            {
                var folder = Path.Combine(data.FullName, "data");
                Directory.CreateDirectory(folder);
                if (who.Save is { } save)
                    File.WriteAllText(Path.Combine(folder, "prefs.json"), save);
                start.ArgumentList.Add("--data-dir");
                start.ArgumentList.Add(folder);
            }
            start.Environment[FrameTimesVariable] = times;
            using var program = Process.Start(start)!;
            var log = new List<string>();
            program.OutputDataReceived += (_, line) => { if (line.Data is { } text) lock (log) log.Add(text); };
            program.ErrorDataReceived += (_, line) => { if (line.Data is { } text) lock (log) log.Add(text); };
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(settle));
                using var load = beforeSample?.Invoke();
                var (before, threadsBefore, from) = (ProcessSeconds(program.Id), ThreadTimes.Read(program.Id), Stopwatch.GetTimestamp());
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var (after, threadsAfter, to) = (ProcessSeconds(program.Id), ThreadTimes.Read(program.Id), Stopwatch.GetTimestamp());
                if (program.HasExited || before is null || after is null)
                    throw new InvalidOperationException($"{who.Name} ended before the sample did (exit {(program.HasExited ? program.ExitCode : -1)}): {string.Join(" / ", log)}");
                var wall = Stopwatch.GetElapsedTime(from, to).TotalSeconds;
                double Used(Func<string, bool> which, Func<int, bool>? id = null) => threadsAfter
                    .Where(pair => which(pair.Value.Name) && (id is null || id(pair.Key)))
                    .Sum(pair => pair.Value.Seconds - (threadsBefore.TryGetValue(pair.Key, out var was) ? was.Seconds : 0)) / wall;
                var main = Used(_ => true, tid => tid == program.Id);
                var rasteriser = Used(name => name.StartsWith("llvmpipe", StringComparison.Ordinal));
                Stop(program);
                var shown = Shown(times, from, to);
                var intervals = new List<double>();
                for (var i = 1; i < (shown?.Count ?? 0); i++)
                    intervals.Add(1000.0 * (shown![i] - shown[i - 1]) / Stopwatch.Frequency);
                return new Measured((after.Value - before.Value) / wall, main, rasteriser, shown?.Count ?? -1, wall, intervals);
            }
            finally
            {
                Stop(program);
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static void Stop(Process program)
    {
        if (program.HasExited)
            return;
        // The game treats a terminate signal as closing its window; the plain window stops its loop.
        Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!program.WaitForExit(10_000))
            program.Kill();
        program.WaitForExit();
    }

    /// <summary>The process's CPU time so far, every thread's, those that have ended included; null once it is gone.</summary>
    private static double? ProcessSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (Exception error) when (error is IOException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The moments of the pictures shown between the two, from the file the program wrote as it ended; null when it wrote none.</summary>
    private static List<long>? Shown(string file, long from, long to)
    {
        if (!File.Exists(file))
            return null;
        var lines = File.ReadAllLines(file);
        var frequency = long.Parse(lines[0], CultureInfo.InvariantCulture);
        if (frequency != Stopwatch.Frequency)
            throw new InvalidOperationException($"the frame times are on another clock ({frequency} ticks a second, here {Stopwatch.Frequency})");
        return [.. lines.Skip(1).Select(line => long.Parse(line, CultureInfo.InvariantCulture)).Where(at => at >= from && at <= to)];
    }
}
