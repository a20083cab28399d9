/*
 * Runs the real executable headless for four seconds with timed input, then judges the run by its
 * exit code and the JSON it dumps at the end.
 */
using System.Text.Json;

namespace Kestrune.Tests.Menus;

/// <summary>The executable driven through the menus from its command line, as a script outside the game would.</summary>
public sealed class MenuScriptTests
{
    [Fact]
    public void Typing_a_name_choosing_a_gun_and_clicking_play_from_the_command_line_starts_a_run()
    {
        using var data = new TempFolder();
        var dump = Path.Combine(data.Path, "out.json");
        // Each input is an action and its second: the name is typed at 0.3 and confirmed at 0.5,
        // right and left move away from the first gun and back, and play is clicked at 2.5,
        // leaving 1.5 seconds for the run to open.
        var (code, _, error) = Executable.Run("--headless", "--data-dir", data.Path, "--seconds", "4",
            "--type", "Ada@0.3", "--press", "enter@0.5", "--press", "right@1.2", "--press", "left@1.8",
            "--click", TestGame.PlayButton + "@2.5", "--dump", dump);
        // The error output becomes the failure message.
        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var panels = json.RootElement.GetProperty("panels");
        Assert.True(panels.GetProperty("Game Interface").GetBoolean());
        Assert.False(panels.GetProperty("Menu Canvas").GetBoolean());
        var store = json.RootElement.GetProperty("store");
        Assert.Equal("Ada", store.GetProperty("Username").GetString());
        Assert.Equal(1, store.GetProperty("GamesPlayed").GetInt32());
    }
}
