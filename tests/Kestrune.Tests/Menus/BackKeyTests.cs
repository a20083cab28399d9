/*
 * Drives a game through simulated input and stepped time and checks what the back key does in each
 * state. MainMenu.escape, reached through its type and not through a game, tells the state: 0 in
 * the name entry, 1 in the main menu, 2 with a sub-menu open. Tests start from AtMainMenu, or from
 * a new game for the name entry, and press through Back, which also steps past the press. A second
 * press within three seconds of the hint quits, so the time between presses decides the outcome.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The back key in each of its modes: main menu, sub-menus open, a run, and the modes where it does nothing.</summary>
public sealed class BackKeyTests
{
    private const string Hint = "Hud/Exit Hint";
    private const string LeaderboardButton = "Menu Canvas/Main Menu/Buttons/Leaderboard";
    private const string LeaderboardScreen = "Menu Canvas/Leaderboard/Screen";

    /// <summary>
    /// Reads the events from the engine's analytics, which must be a FileAnalytics or the cast
    /// throws; an event of the same name but another kind is not counted.
    /// </summary>
    private static int Count(TestGame game, string name) =>
        ((FileAnalytics)game.Engine.Analytics).Events.Count(e => e.Name == name && e.Kind == AnalyticsEvent.DesignKind);

    private static Kestrune.Platform.Animation HintClip(TestGame game) => game.Find(Hint).GetRequiredComponent<Kestrune.Platform.Animation>();

    /// <summary>
    /// Hands over a game the caller must dispose. The check on escape makes a failed way to the
    /// menu show up here and not as a wrong back-key result.
    /// </summary>
    private static TestGame AtMainMenu()
    {
        var game = new TestGame();
        game.ShowGun(0);
        Assert.Equal(1, MainMenu.escape);
        return game;
    }

    /// <summary>
    /// The press is set for "after" seconds from now and the game steps 0.05 seconds beyond it, so
    /// there is time to handle it before the method returns. That 0.05 counts when presses are
    /// spaced.
    /// </summary>
    private static void Back(TestGame game, double after = 0)
    {
        game.Input.Press("escape", game.Now + after);
        game.StepSeconds(after + 0.05);
    }

    [Theory]
    [InlineData(2.0, true)]
    [InlineData(4.0, false)]
    public void In_the_main_menu_a_first_press_shows_the_hint_and_a_second_within_three_seconds_quits(double later, bool quits)
    {
        using var game = AtMainMenu();
        Back(game);
        Assert.True(HintClip(game).IsPlaying("ExitFadeIn"));
        game.StepSeconds(0.3);
        Assert.Equal(1f, game.Find(Hint + "/Label").GetRequiredComponent<Text>().Color.A);
        Assert.False(game.Engine.QuitRequested);

        // The first Back used 0.05 seconds and the step 0.3, so taking off 0.35 puts this press
        // "later" seconds after the first: 1.65 more for 2, 3.65 more for 4.
        Back(game, later - 0.35);
        Assert.Equal(quits, game.Engine.QuitRequested);
        Assert.Equal(quits ? 1 : 0, Count(game, "Exit"));
        // Past the three seconds the press counts as a first one again, so the hint fades in anew.
        if (!quits)
            Assert.True(HintClip(game).IsPlaying("ExitFadeIn"));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("click")]
    public void A_run_started_while_the_hint_shows_takes_the_hint_away(string how)
    {
        using var game = AtMainMenu();
        Back(game);
        game.StepSeconds(0.5);
        Assert.Equal(1f, game.Find(Hint + "/Label").GetRequiredComponent<Text>().Color.A);
        if (how == "enter")
            game.Input.Press("enter", game.Now);
        else
            game.Input.Click(TestGame.PlayButton, game.Now);
        game.StepUntil(() => Coroutines.gun is { ActiveInHierarchy: true }, 1, "the run to start");
        // The steps since the hint's press add up to 0.05 + 0.5 + 0.5 seconds plus the start of
        // the run; longer ones could carry the next press out of the hint's three seconds.
        game.StepSeconds(0.5);
        Assert.Equal(0f, game.Find(Hint + "/Label").GetRequiredComponent<Text>().Color.A);
        Assert.Equal(0f, game.Find(Hint).GetRequiredComponent<Image>().Color.A);
        // The back key, still within the hint's three seconds, pauses the run and quits nothing.
        Back(game);
        Assert.True(game.Find("Menus/Pause Menu").ActiveSelf);
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void With_sub_menus_open_it_closes_them_all_and_a_further_press_shows_the_hint()
    {
        using var game = AtMainMenu();
        var canvas = game.Find("Menu Canvas");
        game.Input.Click(LeaderboardButton, game.Now);
        game.Step(2);
        // Offline the screen hands over to its no-internet notice: a sub-menu is open either way.
        Assert.True(game.Find(LeaderboardScreen).ActiveInHierarchy || game.Find("Menu Canvas/Leaderboard/No Internet").ActiveInHierarchy);
        Assert.Equal(2, MainMenu.escape);
        // Every child from index 2 on closes, however many are open; the menu and its fade stay.
        canvas.GetChild(2).SetActive(true);
        Back(game);
        for (var i = 2; i < canvas.ChildCount; i++)
            Assert.False(canvas.GetChild(i).ActiveSelf, canvas.GetChild(i).Name);
        Assert.True(canvas.GetChild(0).ActiveSelf);
        Assert.True(canvas.GetChild(1).ActiveSelf);
        Assert.Equal(1, MainMenu.escape);
        Assert.True(game.Find("Menu Canvas/Main Menu").GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("MainMenuButtonFlyIn"));
        Assert.True(game.Find("Menu Canvas/Fade").GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("FadeOut"));
        // Closing the sub-menus uses up the press; the hint needs the next one.
        Assert.False(HintClip(game).IsPlaying());

        game.StepSeconds(0.5);
        Back(game);
        Assert.True(HintClip(game).IsPlaying("ExitFadeIn"));
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void The_leaderboard_opens_from_the_main_menu_with_the_keyboard_and_closes_on_the_back_key_as_one_press()
    {
        using var game = AtMainMenu();
        // The loop gives up after three presses, and the check after it then fails if the button
        // was not reached.
        var leaderboard = game.Find(LeaderboardButton).GetRequiredComponent<Selectable>();
        // From play, down goes row by row through the buttons under it.
        for (var presses = 0; presses < 3 && game.Engine.Focus.Focused != leaderboard; presses++)
        {
            game.Input.Press("down", game.Now);
            game.Step(2);
        }
        Assert.Equal(leaderboard, game.Engine.Focus.Focused);
        game.Input.Press("enter", game.Now);
        game.Step(2);
        Assert.True(game.Find(LeaderboardScreen).ActiveInHierarchy || game.Find("Menu Canvas/Leaderboard/No Internet").ActiveInHierarchy);
        Assert.Equal(2, MainMenu.escape);

        Back(game);
        Assert.False(game.Find(LeaderboardScreen).ActiveInHierarchy);
        Assert.False(game.Find("Menu Canvas/Leaderboard/No Internet").ActiveInHierarchy);
        Assert.Equal(1, MainMenu.escape);
        // The press that closed the screen is not also the first press of the exit hint.
        Assert.False(HintClip(game).IsPlaying());
        // Comes 0.55 seconds after the closing press: had that one counted for the hint, this
        // would be the second within three seconds and would quit.
        Back(game, 0.5);
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void The_leaderboard_opens_and_closes_with_the_mouse_alone()
    {
        using var game = AtMainMenu();
        game.Input.Click(LeaderboardButton, game.Now);
        game.Step(2);
        // Either the screen or the notice may be open; both have their button at Panel/Close, so
        // the chosen path serves for the rest of the test.
        var open = game.Find(LeaderboardScreen).ActiveInHierarchy ? LeaderboardScreen : "Menu Canvas/Leaderboard/No Internet";
        Assert.True(game.Find(open).ActiveInHierarchy);
        game.Input.Click(open + "/Panel/Close", game.Now);
        game.Step(2);
        Assert.False(game.Find(open).ActiveInHierarchy);
        Assert.Equal(1, MainMenu.escape);
    }

    [Fact]
    public void During_the_name_entry_it_does_nothing()
    {
        using var game = new TestGame();
        game.Step();
        Assert.Equal(0, MainMenu.escape);
        Back(game);
        // Two presses 0.55 seconds apart, which would quit in the main menu.
        Back(game, 0.5);
        Assert.True(game.Find(TestGame.NameEntry).ActiveInHierarchy);
        Assert.False(HintClip(game).IsPlaying());
        Assert.False(game.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("Challenges")]
    [InlineData("Achievements")]
    [InlineData("Leaderboard")]
    [InlineData("Settings")]
    [InlineData("Gift")]
    public void Every_sub_menu_of_the_main_menu_closes_on_one_back_press_without_the_exit_hint(string button)
    {
        using var game = AtMainMenu();
        var canvas = game.Find("Menu Canvas");
        game.Input.Click("Menu Canvas/Main Menu/Buttons/" + button, game.Now);
        game.Step(3);
        Assert.Equal(2, MainMenu.escape);
        // Range takes a start and a count, so with 7 children this looks at indexes 2 to 6 and
        // leaves out the menu and its fade. An active holder is not enough, since one whose
        // children are all off shows nothing.
        Assert.Contains(Enumerable.Range(2, canvas.ChildCount - 2), i => HasShownScreen(canvas.GetChild(i)));

        Back(game);
        Assert.DoesNotContain(Enumerable.Range(2, canvas.ChildCount - 2), i => HasShownScreen(canvas.GetChild(i)));
        Assert.Equal(1, MainMenu.escape);
        Assert.False(HintClip(game).IsPlaying());
    }

    /// <summary>A sub-menu shows a screen: the holder is active and so is one of its children (or it has none).</summary>
    private static bool HasShownScreen(GameObject holder) =>
        holder.ActiveInHierarchy && (holder.ChildCount == 0 || holder.Children.Any(c => c.ActiveSelf && c.GetComponent<Image>() is not null));
}
