using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// When the environment names a file in KESTRUNE_FRAME_TIMES, the moment each picture went on screen
/// (the monotonic clock's ticks, which every process on the machine reads alike) is kept and written there,
/// one a line, when the window closes: a benchmark can tell how many pictures a stretch of time drew and
/// how evenly. Otherwise nothing is kept.
/// </summary>
internal static class FrameTimes
{
    public const string Variable = "KESTRUNE_FRAME_TIMES";

    private static readonly string? File = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } file ? file : null;
    private static long[] _shown = File is null ? [] : new long[1 << 14];
    private static int _count;

    public static void Shown()
    {
        if (File is null)
            return;
        if (_count == _shown.Length)
            Array.Resize(ref _shown, _shown.Length * 2);
        _shown[_count++] = Stopwatch.GetTimestamp();
    }

    /// <summary>Writes the moments, after a line with the clock's ticks a second; a file that cannot be written only costs the figures.</summary>
    public static void Write()
    {
        if (File is null)
            return;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{Stopwatch.Frequency}\n");
        for (var i = 0; i < _count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{_shown[i]}\n");
        try
        {
            System.IO.File.WriteAllText(File, text.ToString());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrune: cannot write the frame times to {File}: {error.Message}");
        }
    }
}
