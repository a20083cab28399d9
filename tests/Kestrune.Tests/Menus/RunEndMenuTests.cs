/*
 * Plays runs to their end in a simulated game and checks which menu opens, what it shows, what it
 * pays out and where it leads. RunThatDies seeds the store, starts the host and a run, adds the
 * coins and dies at a height; the score is half that height, and a score of 100 divides the reward
 * offer from the death menu. The tests then queue input at a game time, step the game so the menu
 * can react, and read the result from scene objects, the store, analytics events and the static
 * state of Wallet, MainMenu and Coroutines.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The end of a run: the reward offer for 100 points or more, the death menu, and back to the main menu.</summary>
public sealed class RunEndMenuTests
{
    private const string Offer = "Menus/Reward Menu";
    private const string DeadMenuPath = "Menus/Dead Menu";

    /// <summary>
    /// The cast makes a test fail at once if the engine runs with another analytics implementation,
    /// since the events are read back from this one.
    /// </summary>
    private static IReadOnlyList<AnalyticsEvent> Events(TestGame game) => ((FileAnalytics)game.Engine.Analytics).Events;

    /// <summary>
    /// Matches the exact name and the design kind, so an event of another kind with the same name
    /// is not counted.
    /// </summary>
    private static int Count(TestGame game, string name) => Events(game).Count(e => e.Name == name && e.Kind == AnalyticsEvent.DesignKind);

    private static string TextAt(TestGame game, string path) => game.Find(path).GetRequiredComponent<Text>().Value;

    /// <summary>The menus of a run's end take presses once they have shown for half a second.</summary>
    private const double IgnoresPressesFor = 0.5;

    /// <summary>A run that picked up the coins, ended with the camera at the height.</summary>
    private static TestGame RunThatDies(int coins, float height, int balance = 50, int best = 0, bool online = false, RecordingAdService? ads = null,
        Action<TestGame>? beforeDeath = null)
    {
        // The host is not started yet, because the balance and the best score must be in the store
        // before the game reads them. Without a service of its own the run gets one with no video
        // to show.
        var game = new TestGame(start: false, ads: ads ?? new RecordingAdService { Showable = false });
        if (online)
            game.Web.Respond(Progress.LeaderboardTests.Base + "/probe", "ok");
        // With the default balance of 50, a run with 12 coins should end on 62 if the coins are
        // kept and on 86 if they are tripled.
        game.Engine.Store.Set(Keys.Coins, balance);
        game.Engine.Store.Set(Keys.HighScore, best);
        game.Host.Start();
        game.StartRun();
        Wallet.AddCoins(coins);
        // Runs after the coins are added and before the death, so input queued here belongs to the
        // run's last moments.
        beforeDeath?.Invoke(game);
        game.DieAt(height);
        return game;
    }

    [Fact]
    public void Keep_leaves_the_coins_as_they_are_and_shows_the_death_menu_in_black()
    {
        // A height of 230 gives a score of 115, which is enough for the offer; 12 coins are shown
        // beside their tripled value, 36.
        using var game = RunThatDies(coins: 12, height: 230f);
        Assert.True(game.Find(Offer).ActiveSelf);
        Assert.Equal("12", TextAt(game, Offer + "/Panel/Coins/Value"));
        Assert.Equal("36", TextAt(game, Offer + "/Panel/Tripled/Value"));
        // Offline, and no video is ever ready yet: the video is not offered.
        Assert.False(game.Find(Offer + "/Panel/Watch").ActiveSelf);
        Assert.Equal(game.Find(Offer + "/Panel/Keep").GetComponent<Selectable>(), game.Engine.Focus.Focused);

        // An earlier Enter would be ignored by the menu, so the wait has to come before the press.
        game.StepSeconds(IgnoresPressesFor);
        game.Input.Press("enter", game.Now);
        game.Step(2);
        Assert.Equal(1, Count(game, "ClaimX1"));
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 1), game.Find(DeadMenuPath).GetRequiredComponent<Image>().Color);
        Assert.False(game.Find(Offer + "/Panel").ActiveSelf);
        // 50 coins from the store plus the 12 of the run; the stored balance must agree with the
        // one in memory.
        Assert.Equal(62, Wallet.coins);
        Assert.Equal(62, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal("+12", TextAt(game, DeadMenuPath + "/Panel/Coins"));
        Assert.Equal(1, Count(game, "PlayerDead"));
        // The offer's panel goes at once, but its root object stays active a little longer behind
        // the death menu, so its end is checked only after this wait.
        game.StepSeconds(0.55);
        Assert.False(game.Find(Offer).ActiveSelf);
    }

    [Theory]
    [InlineData(12, true, 50 + 36)]
    [InlineData(12, false, 50 + 12)]
    [InlineData(0, true, 50)]
    public void A_video_watched_to_the_end_triples_the_coins_and_one_closed_early_keeps_them(int coins, bool watched, int balance)
    {
        // The test keeps its own reference to the service, to make the video ready later and to
        // play the part of the ad's callbacks.
        var ads = new RecordingAdService { Showable = false };
        using var game = RunThatDies(coins, height: 230f, online: true, ads: ads);
        Assert.True(Coroutines.isConnected);
        Assert.False(game.Find(Offer + "/Panel/Watch").ActiveSelf);
        // The video becomes ready while the offer shows: its button appears.
        ads.Showable = true;
        game.Step();
        Assert.True(game.Find(Offer + "/Panel/Watch").ActiveSelf);
        game.StepSeconds(IgnoresPressesFor);
        game.Input.Click(Offer + "/Panel/Watch", game.Now);
        // The video is not expected in the same frame as the click; the game gets 0.7 seconds to
        // ask for it.
        game.StepSeconds(0.7);
        Assert.Equal(1, ads.Count("Show RewardedVideo"));
        // A finished video reports its reward first and then its closing; one closed early reports
        // the closing alone, with false. The coins are settled after the closing, so both cases
        // must reach it.
        if (watched)
            ads.RewardedListener!.OnRewardedVideoFinished(1, "coins");
        ads.RewardedListener!.OnRewardedVideoClosed(watched);
        game.Step(2);
        // The event is logged for an early closing too, so it does not tell whether the coins were
        // tripled; the balance does.
        Assert.Equal(1, Count(game, "ClaimX3"));
        Assert.Equal(balance, Wallet.coins);
        Assert.Equal(balance, game.Engine.Store.Get(Keys.Coins));
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        // The label shows what was gained, not the balance: 86 - 50 gives +36, 62 - 50 gives +12,
        // and a run without coins gives +0.
        Assert.Equal("+" + (balance - 50), TextAt(game, DeadMenuPath + "/Panel/Coins"));
        game.StepSeconds(0.5);
        Assert.False(game.Find(Offer).ActiveSelf);
    }

    [Fact]
    public void Offline_the_video_press_does_nothing_and_keep_still_works()
    {
        var ads = new RecordingAdService();
        using var game = RunThatDies(coins: 5, height: 230f, ads: ads);
        Assert.False(Coroutines.isConnected);
        // The handler is called directly because the Watch button is hidden while offline and so
        // cannot be clicked.
        game.Scene.FindAll<RewardMenu>().Single().ClaimX8();
        game.StepSeconds(1);
        Assert.Equal(0, Count(game, "ClaimX3"));
        Assert.Equal(0, ads.Count("Show RewardedVideo"));
        Assert.True(game.Find(Offer + "/Panel").ActiveSelf);
        Assert.False(game.Find(Offer + "/Panel/Watch").ActiveSelf);
        // The ignored video press must not have used up the offer: Keep still pays the 5 coins, 50
        // + 5 = 55.
        game.Input.Click(Offer + "/Panel/Keep", game.Now);
        game.StepSeconds(1);
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        Assert.Equal(55, Wallet.coins);
    }

    /// <summary>
    /// The scores are 99, 60 and 60: 199.9 is cut to 199 and halved without remainder, so it stays
    /// just below the offer. Against a best of 80 the score 60 is no record; against 40 it is.
    /// </summary>
    [Theory]
    [InlineData(199.9f, 0, false)]
    [InlineData(120f, 80, false)]
    [InlineData(120f, 40, true)]
    public void Below_100_the_death_menu_opens_at_once_with_the_score_the_best_and_the_new_best_mark(float height, int best, bool newBest)
    {
        using var game = RunThatDies(coins: 3, height, best: best);
        Assert.False(game.Find(Offer).ActiveSelf);
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        game.Step();
        var score = (int)height / 2;
        Assert.Equal(score.ToString(), TextAt(game, DeadMenuPath + "/Panel/Score"));
        Assert.Equal("BEST SCORE: " + Math.Max(best, score), TextAt(game, DeadMenuPath + "/Panel/Best"));
        // A stored best of 0 is expected to show the mark whatever newBest says, which is why the
        // first row passes false and still expects it.
        Assert.Equal(newBest || best == 0, game.Find(DeadMenuPath + "/Panel/New Best").ActiveSelf);
        Assert.Equal("+3", TextAt(game, DeadMenuPath + "/Panel/Coins"));
        Assert.Equal(1, Count(game, "PlayerDead"));
        Assert.True(game.Find(DeadMenuPath).GetRequiredComponent<Kestrune.Platform.Animation>().IsPlaying("FadeIn"));
    }

    /// <summary>
    /// Presses mashed from the run's last moments on into the menu that its end opens: none that went down
    /// before the menu had shown for half a second leaves it, by key (a pad's press button arrives as space),
    /// by click or held on from the run; the first press after that does.
    /// </summary>
    [Theory]
    [InlineData(60f, "space")]
    [InlineData(60f, "enter")]
    [InlineData(60f, "click")]
    [InlineData(60f, "held")]
    [InlineData(230f, "space")]
    [InlineData(230f, "click")]
    public void The_menu_a_run_ends_on_stays_for_presses_that_came_before_the_player_could_see_it(float height, string how)
    {
        // A height of 200 is a score of 100, the lowest one that brings the offer.
        var offer = height >= 200f;
        var menu = offer ? Offer : DeadMenuPath;
        var button = menu + (offer ? "/Panel/Keep" : "/Panel/Continue");
        // Five presses are queued, 0.02 to 0.42 seconds ahead, so none of them falls after the
        // menu's first half second. The held key stays down for three seconds, well past the wait
        // below.
        using var game = RunThatDies(coins: 3, height, beforeDeath: g =>
        {
            // Mashing from the run's last moment: the gun fires, the menu opens in the middle of it.
            for (var at = 0.0; at < IgnoresPressesFor; at += 0.1)
            {
                if (how == "click")
                    g.Input.Click(button, g.Now + 0.02 + at);
                else if (how != "held")
                    g.Input.Press(how, g.Now + 0.02 + at);
            }
            if (how == "held")
                g.Input.Hold("space", g.Now, g.Now + 3);
        });
        Assert.True(game.Find(menu).ActiveSelf);
        // Waits a second, twice as long as needed for all early presses to be played out and the
        // menu to start listening.
        game.StepSeconds(IgnoresPressesFor + 0.5);
        Assert.True(game.Find(menu).ActiveSelf);
        Assert.Equal(0, Count(game, "ClaimX1"));
        Assert.Null(game.Scene.FindAll<MainMenu>().SingleOrDefault(m => m.GameObject.ActiveInHierarchy));

        // The fresh press uses Enter in the held case, because space is still down from the run
        // and could not go down anew.
        if (how == "click")
            game.Input.Click(button, game.Now);
        else
            game.Input.Press(how == "held" ? "enter" : how, game.Now);
        game.StepSeconds(0.1);
        // The two menus lead to different places: Keep logs its claim, while Continue reloads the
        // scene.
        if (offer)
            Assert.Equal(1, Count(game, "ClaimX1"));
        else
            game.StepUntil(() => game.Engine.SceneLoadedThisFrame, 1, "the scene to reload");
    }

    [Fact]
    public void The_run_end_test_scene_ends_a_run_on_the_reward_offer_and_leads_on_to_the_death_menu()
    {
        using var game = new TestGame("RunEndTest", ads: new RecordingAdService { Showable = false });
        game.StartRun();
        // In this scene the k key ends the run, with 12 coins and a score of 115.
        game.Input.Press("k", game.Now);
        game.StepUntil(() => game.Find(Offer).ActiveSelf, 1, "the reward offer");
        Assert.Equal("12", TextAt(game, Offer + "/Panel/Coins/Value"));
        Assert.Equal("115", TextAt(game, DeadMenuPath + "/Panel/Score"));

        game.StepSeconds(IgnoresPressesFor);
        game.Input.Press("enter", game.Now);
        game.Step(2);
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
    }

    [Fact]
    public void The_death_menu_leads_back_to_the_main_menu_with_the_keyboard_alone_and_a_held_enter_reloads_once()
    {
        using var game = RunThatDies(coins: 0, height: 60f);
        // The value is 0 at the run's end and 1 on the main menu, so it shows whether the back key
        // was left to the death menu.
        Assert.Equal(0, MainMenu.escape);
        game.Input.Press("escape", game.Now);
        game.Step(2);
        Assert.True(game.Find(DeadMenuPath).ActiveSelf);
        Assert.Equal(0, Count(game, "PauseMenu"));

        game.StepSeconds(IgnoresPressesFor);
        // Held for two seconds, while the reload must come within one: Enter is still down when
        // the new scene starts, and must not press anything there.
        game.Input.Hold("enter", game.Now, game.Now + 2);
        game.StepUntil(() => game.Engine.SceneLoadedThisFrame, 1, "the scene to reload");
        // The window keeps the old scene's last picture for this one frame: the new one shows no coins yet.
        Assert.Null(game.Scene.FindWithTag("Gun"));
        game.Step();
        Assert.False(game.Engine.SceneLoadedThisFrame);
        Assert.Equal(Wallet.coins.ToString(), game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Text>().Value);
        var loadedAt = game.Now;
        game.StepSeconds(2);
        Assert.True(game.Find("Menu Canvas/Main Menu").ActiveInHierarchy);
        Assert.Equal(1, MainMenu.escape);
        // One reload: the new scene's objects are the ones found right after it.
        Assert.True(game.Engine.Scene.FindAll<MainMenu>().Single().GameObject.ActiveInHierarchy);
        Assert.True(game.Now - loadedAt > 1.9);
    }
}
