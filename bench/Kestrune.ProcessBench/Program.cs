using System.Globalization;

namespace Kestrune.ProcessBench;

/// <summary>
/// Figures of the real executable as a player runs it, read from outside the process, beside a plain window
/// with the game's window flags (bench/Kestrune.PlainWindow) measured in the same run: the CPU time of each of
/// the game's threads while it idles in the menu; or (--memory ROUNDS) both in the menu in turns, their resident
/// memory and CPU; or (--start RUNS) both started in turns, from the process start to the first frame on
/// screen, the game's step by step; or (--side-by-side ROUNDS) both in the menu, a paused run and a running run
/// in turns, the CPU of the whole process and the pictures shown, then the frame intervals with the machine
/// under load, each figure's ratio to the plain window against its goal; or (--archive FILE) a release archive's size. Needs a display (run it
/// under xvfb-run) and Release builds of the game and the plain window, unless --exe and --plain name others.
/// </summary>
internal static class ProcessBench
{
    private const string Usage =
        "usage: Kestrune.ProcessBench [--exe PATH] [--plain PATH] [--settle S] [--seconds S] [--memory ROUNDS | --start RUNS | --side-by-side ROUNDS [--loaded-seconds S]]\n"
        + "       Kestrune.ProcessBench --archive FILE [--plain-archive FILE]";

    private static int Main(string[] args)
    {
        double? settle = null;
        double? sample = null;
        string? exe = null;
        string? plain = null;
        string? archive = null;
        string? plainArchive = null;
        int? starts = null;
        int? sideBySide = null;
        var loaded = 60.0;
        int? memory = null;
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
                case "--memory" when i + 1 < args.Length:
                    memory = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--exe" when i + 1 < args.Length:
                    exe = args[++i];
                    break;
                case "--plain" when i + 1 < args.Length:
                    plain = args[++i];
                    break;
                case "--archive" when i + 1 < args.Length:
                    archive = args[++i];
                    break;
                case "--plain-archive" when i + 1 < args.Length:
                    plainArchive = args[++i];
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (archive is not null)
            return ArchiveSize.Run(archive, plainArchive);
        exe ??= GameExecutable.Find();
        plain ??= PlainWindow.Find();
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine("Kestrune.ProcessBench: no game executable; build it with dotnet build -c Release, or pass --exe");
            return 2;
        }
        if ((memory is not null || starts is not null || sideBySide is not null) && (plain is null || !File.Exists(plain)))
        {
            Console.Error.WriteLine("Kestrune.ProcessBench: no plain window; build it with dotnet build -c Release bench/Kestrune.PlainWindow, or pass --plain");
            return 2;
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Kestrune.ProcessBench: reads /proc, so it runs on Linux only");
            return 2;
        }
        Console.WriteLine($"executable: {exe}");
        if (memory is not null || starts is not null || sideBySide is not null)
            Console.WriteLine($"plain window: {plain}");
        if (sideBySide is { } turns)
            return SideBySide.Run(exe, plain!, Math.Max(turns, 1), loaded);
        if (memory is { } rounds)
            return MenuMemory.Run(exe, plain!, Math.Max(rounds, 1), settle ?? 10, sample ?? 5);
        return starts is { } runs ? StartupRuns.Run(exe, plain!, Math.Max(runs, 1)) : IdleThreads.Run(exe, settle ?? 5, sample ?? 10);
    }
}
