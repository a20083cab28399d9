
namespace Kestrune.Tests.Desktop;

/// <summary>A window destroyed from outside ends the game as a close does: saved, placement kept, exit code 0.</summary>
public sealed class WindowDestroyedTests
{
    internal static readonly string? Xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    [XdotoolFact]
    public void A_window_destroyed_by_the_window_system_ends_the_game_cleanly() => DestroyFromOutside("windowclose");

    [XdotoolFact]
    public void A_window_whose_client_is_killed_ends_the_game_cleanly() => DestroyFromOutside("windowkill");

    private static void DestroyFromOutside(string how)
    {
        using var data = new TempFolder();
        // The game plays until its window shows, then the window goes from outside.
        var script = $"""
            dotnet '{Executable.Dll}' --data-dir '{data.Path}' & game=$!
            for i in $(seq 100); do w=$({Xdotool} search --name Kestrune 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.2; done
            sleep 2; {Xdotool} {how} "$w"; wait $game
            """;
        var (code, _, error) = Executable.RunScriptUnderXvfb(WindowFactAttribute.XvfbRun!, script, "1366x768x24", 90_000);
        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.True(File.Exists(Path.Combine(data.Path, "window.json")), "the window placement was not saved");
        Assert.Contains("\"StartMenu\"", File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
    }
}

/// <summary>A window test that also drives the window from outside with xdotool; skipped where either is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (WindowFactAttribute.XvfbRun is null || WindowDestroyedTests.Xdotool is null)
            Skip = "needs xvfb-run and xdotool (Debian: apt-get install xvfb xauth xdotool)";
    }
}
