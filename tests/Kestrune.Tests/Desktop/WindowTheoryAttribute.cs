namespace Kestrune.Tests.Desktop;

/// <summary>A table of cases that open the game's window under a virtual X server; skipped, saying why, where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.XvfbRun is null)
            Skip = "xvfb-run is not installed (Debian: apt-get install xvfb xauth), so the window cannot be opened here";
    }
}
