using Kestrune.Desktop;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The window draws a picture only when it would show something new: counted from the moments the game
/// itself writes for each picture shown (KESTRUNE_FRAME_TIMES), in scripted runs of 1/60 s frames.
/// </summary>
public sealed class WindowPictureTests
{
    private const string Returning = """{"version":1,"ints":{"StartMenu":1,"GamesPlayed":38,"HighScore":61,"Coins":12450},"strings":{"Username":"Ada"}}""";

    // A player who never fired: the main menu's gun turns all the time, to show how a shot lifts it.
    private const string Newcomer = """{"version":1,"ints":{"StartMenu":1},"strings":{"Username":"Ada"}}""";

    [WindowFact]
    public void A_screen_where_nothing_moves_is_not_drawn_again_and_one_that_moves_is_drawn_every_frame()
    {
        // The settings' panel is in place well within the second after its click, and nothing on it moves.
        var still = Pictures(Returning, "--seconds", "4", "--click", "Menu Canvas/Main Menu/Buttons/Settings@1");
        var moving = Pictures(Newcomer, "--seconds", "4");

        // 240 frames each: the first second's and the panel's, then one a second of the clock at most.
        Assert.InRange(still, 1, 120);
        Assert.InRange(moving, 230, 241);
    }

    [WindowFact]
    public void A_paused_run_draws_fewer_pictures_than_it_has_frames()
    {
        var paused = Pictures(Returning, "--seconds", "6", "--click", "Menu Canvas/Main Menu/Buttons/Play@1", "--press", "escape@2");
        // 360 frames; from the fourth of its six seconds on, the pause shows at most 20 pictures a second of the clock,
        // and a scripted run plays far faster than the clock when it draws so little.
        Assert.InRange(paused, 1, 300);
    }

    private static int Pictures(string save, params string[] args)
    {
        using var data = new TempFolder();
        data.Write("prefs.json", save);
        var times = data.File("frames.txt");
        var (code, _, error) = Executable.RunUnderXvfbWith(WindowFactAttribute.XvfbRun!,
            new Dictionary<string, string?> { ["KESTRUNE_FRAME_TIMES"] = times, ["KESTRUNE_ADS_ENABLED"] = "false" },
            ["--data-dir", data.Path, .. args]);
        Assert.True(code == 0, $"exit code {code}: {error}");
        var lines = File.ReadAllLines(times);
        Assert.Equal(System.Diagnostics.Stopwatch.Frequency.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[0]);
        var moments = lines.Skip(1).Select(long.Parse).ToList();
        Assert.Equal(moments.Order(), moments);
        return moments.Count;
    }
}
