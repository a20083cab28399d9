/*
 * Opens the achievements screen of a full game over a store filled in advance, and checks which
 * awards show as reached and what progress a press displays. Game fills the store and starts the
 * host, Open clicks through from the main menu, and Look, Progress and PressAward find an award's
 * parts by child position. Awards are numbered from 1 in the tests, while the Awards table and the
 * child lists count from 0. The marks are settled when the screen is first shown; the progress
 * text is filled by a press.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Progress;

/// <summary>The achievements screen in the game scene, read from a prepared store.</summary>
public sealed class AchievementTests
{
    private const string Menu = "Menu Canvas/Achievements/Menu";
    private const string OpenButton = "Menu Canvas/Main Menu/Buttons/Achievements";

    /// <summary>The thirty awards: the measure's key (the best score is kept under "HighScore") and the threshold.</summary>
    private static readonly (string Key, int Threshold)[] Awards =
    [
        ("HighScore", 100), ("HighScore", 250), ("HighScore", 500),
        ("ShootTimes", 500), ("ShootTimes", 2000), ("ShootTimes", 5000),
        ("GamesPlayed", 10), ("GamesPlayed", 50), ("GamesPlayed", 150),
        ("VerticalShots", 10), ("VerticalShots", 100), ("VerticalShots", 500),
        ("RunOutAmmo", 10), ("RunOutAmmo", 25), ("RunOutAmmo", 100),
        ("CollectCoins", 1000), ("CollectCoins", 2500), ("CollectCoins", 5000),
        ("OneSessionCoins", 10), ("OneSessionCoins", 25), ("OneSessionCoins", 50),
        ("CollectGifts", 10), ("CollectGifts", 25), ("CollectGifts", 50),
        ("CollectSpeed", 50), ("CollectSpeed", 250), ("CollectSpeed", 500),
        ("CollectBullets", 50), ("CollectBullets", 250), ("CollectBullets", 500),
    ];

    /// <summary>
    /// The values go into the store before the host starts, so the scene already finds them when it
    /// loads.
    /// </summary>
    private static TestGame Game(Dictionary<string, int> store)
    {
        var game = new TestGame(start: false);
        foreach (var (key, value) in store)
            game.Engine.Store.Set(new IntKey(key), value);
        game.Host.Start();
        game.ShowGun(0);
        return game;
    }

    /// <summary>
    /// Works only while the main menu is showing, since it clicks the button there; the assertion
    /// stops a test early if the screen did not open.
    /// </summary>
    private static void Open(TestGame game)
    {
        game.Input.Click(OpenButton, game.Now);
        game.Step(2);
        Assert.True(game.Find(Menu).ActiveInHierarchy);
    }

    /// <summary>
    /// The list holds two marks per award after a first child of its own, pending before reached:
    /// award 1 uses children 1 and 2, award 30 uses 59 and 60.
    /// </summary>
    private static GameObject Look(TestGame game, int award, bool reached) => game.Find(Menu + "/List").GetChild(2 * award - (reached ? 0 : 1));

    private static string Progress(TestGame game, int award) => game.Find(Menu + "/Awards").GetChild(award - 1).GetChild(2).GetRequiredComponent<Text>().Value;

    /// <summary>
    /// Clicks the button component directly, so an award can be pressed without regard to the
    /// pointer or the focus.
    /// </summary>
    private static void PressAward(TestGame game, int award)
    {
        game.Find(Menu + "/Awards").GetChild(award - 1).GetRequiredComponent<Button>().Click(game.Engine);
        game.Step();
    }

    /// <summary>Every measure one below, at or one above the threshold of its first, second or third award.</summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void Each_award_is_reached_from_its_threshold_on_and_shows_its_measure_over_its_threshold(int step, int offset)
    {
        var store = new Dictionary<string, int>();
        // Three awards in a row share a key, so one value per group sets all ten measures. With
        // step 1 and offset -1, HighScore becomes 249: award 1 is reached, awards 2 and 3 are
        // pending.
        for (var first = 0; first < Awards.Length; first += 3)
            store[Awards[first].Key] = Awards[first + step].Threshold + offset;
        using var game = Game(store);
        Open(game);
        for (var award = 1; award <= 30; award++)
        {
            var (key, threshold) = Awards[award - 1];
            var measure = store[key];
            var reached = measure >= threshold;
            Assert.True(Look(game, award, reached).ActiveSelf, $"award {award} with {measure} of {threshold} shows as {(reached ? "reached" : "pending")}");
            // Checks the opposite mark too, because both marks are separate objects and could be
            // active together.
            Assert.False(Look(game, award, !reached).ActiveSelf);
            // The press has to come before Progress is read, as it is what writes the text.
            PressAward(game, award);
            Assert.Equal($"{measure}/{threshold}", Progress(game, award));
        }
        // Child 0 belongs to no award and must stay active whichever marks are shown.
        Assert.True(game.Find(Menu + "/List").GetChild(0).ActiveSelf);
    }

    [Fact]
    public void With_nothing_stored_every_award_is_pending_and_a_press_shows_zero_of_its_threshold_and_nothing_is_saved()
    {
        using var game = Game([]);
        // Taken after the start, so anything the game stores while starting is not counted against
        // the screen.
        var saved = game.Engine.Store.Entries.ToArray();
        Open(game);
        for (var award = 1; award <= 30; award++)
        {
            Assert.True(Look(game, award, reached: false).ActiveSelf);
            Assert.False(Look(game, award, reached: true).ActiveSelf);
        }
        game.Input.Click(Menu + "/Awards/Award 6", game.Now);
        game.Step(2);
        Assert.Equal("0/5000", Progress(game, 6));
        // Nothing is kept for the awards themselves.
        Assert.Equal(saved, game.Engine.Store.Entries);
    }

    [Fact]
    public void Marks_stay_as_first_shown_in_a_scene_while_progress_reads_the_moment_of_the_press()
    {
        // One short of the 500 that award 4 asks for, so its mark is first shown as pending.
        using var game = Game(new() { ["ShootTimes"] = 499 });
        Open(game);
        game.Engine.Store.Set(Keys.ShootTimes, 6120);
        game.Input.Press("escape", game.Now);
        game.Step(2);
        Assert.False(game.Find(Menu).ActiveInHierarchy);
        // The static field is 1 with the main menu in front and 2 while the achievements are open,
        // as the keyboard test checks.
        Assert.Equal(1, MainMenu.escape);

        Open(game);
        // The store now holds 6120, well over 500, yet the mark keeps its first state because the
        // scene was not loaded again.
        Assert.True(Look(game, 4, reached: false).ActiveSelf);
        Assert.False(Look(game, 4, reached: true).ActiveSelf);
        PressAward(game, 4);
        Assert.Equal("6120/500", Progress(game, 4));
    }

    [Fact]
    public void Keys_alone_reach_an_award_show_its_progress_and_close_the_screen()
    {
        // 12 games lie between the thresholds of award 7 (10) and award 8 (50), so one is reached
        // and its neighbour is not.
        using var game = Game(new() { ["GamesPlayed"] = 12 });
        void Press(string key)
        {
            game.Input.Press(key, game.Now);
            game.Step(2);
        }
        // Left and right turn the carousel in the main menu; Tab steps along the buttons.
        Press("down");
        Press("down");
        Press("tab");
        Assert.Same(game.Find(OpenButton), game.Engine.Focus.Focused?.GameObject);
        Press("enter");
        Assert.True(game.Find(Menu).ActiveInHierarchy);
        Assert.Equal(2, MainMenu.escape);
        // From award 1, two rows down is award 7, the first runs award; right is award 8.
        Press("down");
        Press("down");
        Press("right");
        // The awards stand three to a row, so two rows down adds 6 to the number and one step
        // right adds 1.
        Assert.Same(game.Find(Menu + "/Awards/Award 8"), game.Engine.Focus.Focused?.GameObject);
        Press("enter");
        Assert.Equal("12/50", Progress(game, 8));
        Assert.True(Look(game, 7, reached: true).ActiveSelf);
        Press("escape");
        Assert.False(game.Find(Menu).ActiveInHierarchy);
        // Closing gives the focus back to the button that opened the screen, so the keys can go on
        // from there.
        Assert.Same(game.Find(OpenButton), game.Engine.Focus.Focused?.GameObject);
    }
}
