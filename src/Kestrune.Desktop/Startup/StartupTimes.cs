using System.Globalization;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// When the environment names a file in KESTRUNE_STARTUP_TIMES, the moments each start-up step ended (UTC
/// ticks, one "step ticks" line each) are written there once the first frame is on screen, so a benchmark
/// starting the executable can tell where the time before the first picture goes. Otherwise nothing is kept.
/// </summary>
internal static class StartupTimes
{
    public const string Variable = "KESTRUNE_STARTUP_TIMES";

    private static readonly string? File = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } file ? file : null;
    private static readonly StringBuilder Lines = new();
    private static bool _written;

    public static void Mark(string step) => Mark(step, DateTime.UtcNow);

    public static void Mark(string step, DateTime at)
    {
        if (File is null || _written)
            return;
        Lines.Append(CultureInfo.InvariantCulture, $"{step} {at.Ticks}\n");
    }

    /// <summary>Writes the marks once; a file that cannot be written only costs the figures.</summary>
    public static void Write()
    {
        if (File is null || _written)
            return;
        _written = true;
        try
        {
            System.IO.File.WriteAllText(File, Lines.ToString());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrune: cannot write the start-up times to {File}: {error.Message}");
        }
    }
}
