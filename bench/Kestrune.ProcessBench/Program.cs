using System.Diagnostics;
using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// Figures of the real executable as a player runs it, read from outside the process: the CPU time of each
/// of its threads while it idles in the menu, or (--start RUNS) the time from its start to its first frame
/// on screen, step by step. Needs a display (run it under xvfb-run) and a Release build of
/// the game.
/// </summary>
internal static class ProcessBench
{
    private static int Main(string[] args)
    {
        if (args is [PlainWindow.Mode])
            return PlainWindow.Run();
        var settle = 5.0;
        var sample = 10.0;
        string? exe = null;
        int? starts = null;
        int? sideBySide = null;
        var loaded = 60.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--settle" when i + 1 < args.Length:
                    settle = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seconds" when i + 1 < args.Length:
                    sample = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--start" when i + 1 < args.Length:
                    starts = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--side-by-side" when i + 1 < args.Length:
                    sideBySide = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--loaded-seconds" when i + 1 < args.Length:
                    loaded = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--exe" when i + 1 < args.Length:
                    exe = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Kestrune.ProcessBench [--exe PATH] [--settle S] [--seconds S] | [--start RUNS] | [--side-by-side ROUNDS [--loaded-seconds S]]");
                    return 2;
            }
        }
        exe ??= GameExecutable.Find();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("Kestrune.ProcessBench: no game executable; build it with dotnet build -c Release, or pass --exe");
            return 2;
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Kestrune.ProcessBench: reads /proc, so it runs on Linux only");
            return 2;
        }
        Console.WriteLine($"executable: {exe}");
        if (sideBySide is { } rounds)
            return SideBySide.Run(exe, Math.Max(rounds, 1), loaded);
        return starts is { } runs ? StartupRuns.Run(exe, Math.Max(runs, 1)) : IdleThreads.Run(exe, settle, sample);
    }
}
