namespace Kestrune.Tests.Desktop;

/// <summary>
/// The game makes no code while it runs. Code made at run time (a dynamic method: emitted IL, reflection's
/// invoke after a member's first call) is freed by the runtime once it is collected, and under Wine that
/// kills the process. The runtime's own summary of what it compiles names such a method "(dynamicClass)";
/// the marshalling stubs of native calls are named so too, but they live as long as the process.
/// </summary>
public sealed class RuntimeCodeTests
{
    // Through the first launch, every sub-menu of the main menu, the carousel, a run with shots and a pause, and
    // the best run watched; screens are closed with their buttons (of the online screens only one close shows).
    private static readonly string[] Session =
    [
        "--seed", "7", "--type", "Ada@0.3", "--press", "enter@0.5",
        "--click", "Menu Canvas/Main Menu/Buttons/Settings@1", "--click", "Menu Canvas/Settings/Screen/Panel/Back@2",
        "--click", "Menu Canvas/Main Menu/Buttons/Achievements@2.5", "--click", "Menu Canvas/Achievements/Menu/Back@3.5",
        "--click", "Menu Canvas/Main Menu/Buttons/Leaderboard@4",
        "--click", "Menu Canvas/Leaderboard/Screen/Panel/Close@6", "--click", "Menu Canvas/Leaderboard/No Internet/Panel/Close@6",
        "--click", "Menu Canvas/Main Menu/Buttons/Gift@6.5",
        "--click", "Menu Canvas/Gift Menu/Screen/Close@7.5", "--click", "Menu Canvas/Gift Menu/No Internet/Panel/Close@7.5",
        "--press", "right@8", "--press", "left@8.5", "--click", "Menu Canvas/Main Menu/Buttons/Play@9",
        "--hold", "space@10-10.3", "--hold", "space@11-11.2",
        "--click", "Game Interface/Pause@11.5", "--click", "Menus/Pause Menu/Panel/Resume@12.5",
        "--hold", "space@13-13.3", "--hold", "space@14-14.3",
        "--click", "Menus/Dead Menu/Panel/Continue@19", "--click", "Menu Canvas/Main Menu/Buttons/Watch@21",
    ];

    [Fact]
    public void A_headless_session_through_the_menus_a_run_and_its_replay_makes_no_code_at_run_time()
    {
        using var folder = new TempFolder();
        var summary = folder.File("jit.txt");
        var run = Executable.RunWith(Diagnostics(summary), ["--headless", "--seconds", "40", "--data-dir", folder.File("data"), .. Session]);

        Assert.True(run.Code == 0, run.Error);
        AssertNoCodeMade(summary);
    }

    [WindowFact]
    public void A_window_session_through_the_menus_a_run_and_its_replay_makes_no_code_at_run_time()
    {
        using var folder = new TempFolder();
        var summary = folder.File("jit.txt");
        var run = Executable.RunUnderXvfbWith(WindowFactAttribute.XvfbRun!, Diagnostics(summary),
            ["--seconds", "24", "--data-dir", folder.File("data"), "--screenshot", folder.File("shot.png"), .. Session]);

        Assert.True(run.Code == 0, run.Error);
        AssertNoCodeMade(summary);
    }

    private static Dictionary<string, string?> Diagnostics(string summary) => new()
    {
        ["DOTNET_JitDisasmSummary"] = "1",
        ["DOTNET_JitStdOutFile"] = summary,
    };

    private static void AssertNoCodeMade(string summary)
    {
        var compiled = File.ReadAllLines(summary);
        // The summary is written at all: the game's own methods are in it (the test build is not compiled ahead of time).
        Assert.Contains(compiled, line => line.Contains("JIT compiled Kestrune.", StringComparison.Ordinal));
        var made = compiled.Where(line => line.Contains("(dynamicClass)", StringComparison.Ordinal) && !line.Contains(":IL_STUB_", StringComparison.Ordinal));
        Assert.Empty(made);
    }
}
