using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// raylib's lines, written as raylib writes them (the level's name, then the text, on standard output), save
/// its sound lines while the device is being opened: those go to the caller, for the game's one "Running
/// silent" line to say them instead of a line of raylib's beside it.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string SoundPrefix = "AUDIO: ";

    [ThreadStatic]
    private static List<Line>? _kept;

    /// <summary>Call before anything calls into raylib; it writes through here from then on.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&OnLine);

    /// <summary>Runs the action, keeping the sound lines raylib writes on this thread meanwhile instead of writing them.</summary>
    public static IReadOnlyList<Line> KeepingSoundLines(Action action)
    {
        var kept = new List<Line>();
        _kept = kept;
        try
        {
            action();
        }
        finally
        {
            _kept = null;
        }
        return kept;
    }

    /// <summary>Writes a kept line as raylib would have.</summary>
    public static void Write(Line line) => Console.Out.WriteLine($"{Name(line.Level)}: {line.Text}");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* arguments)
    {
        var line = new Line((TraceLogLevel)level, Logging.GetLogMessage((nint)format, (nint)arguments));
        if (_kept is { } kept && line.Text.StartsWith(SoundPrefix, StringComparison.Ordinal))
        {
            kept.Add(line);
            return;
        }
        Write(line);
        // raylib ends the program after a fatal line itself only when no callback is set.
        if (line.Level == TraceLogLevel.Fatal)
            Environment.Exit(1);
    }

    private static string Name(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE",
        TraceLogLevel.Debug => "DEBUG",
        TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING",
        TraceLogLevel.Error => "ERROR",
        TraceLogLevel.Fatal => "FATAL",
        _ => "LOG",
    };

    /// <param name="Text">As raylib formatted it, with its subsystem's name in front ("AUDIO: ...").</param>
    public readonly record struct Line(TraceLogLevel Level, string Text);
}
