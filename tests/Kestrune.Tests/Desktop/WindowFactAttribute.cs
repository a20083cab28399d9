namespace Kestrune.Tests.Desktop;

/// <summary>A test that opens the game's window under a virtual X server; skipped, saying why, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbRun is null)
            Skip = "xvfb-run is not installed (Debian: apt-get install xvfb xauth), so the window cannot be opened here";
    }

    public static string? XvfbRun { get; } = Find();

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "xvfb-run"))
            .FirstOrDefault(File.Exists);
    }
}
