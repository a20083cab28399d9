/*
 * Plays the real game scene through TestGame: a test queues input at a game time, steps frames
 * until it has been handled, then reads scene objects, the key store, analytics events and static
 * fields such as MainMenu.escape and Coroutines.gun. Queued input has no effect until frames are
 * stepped. The static fields belong to the process, not to one TestGame, so a test reads them
 * after its own game has started. Restart tests run two games in turn over one data folder, so
 * only what the first one stored reaches the second.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The game scene's main menu: first and returning launches, and the three ways play can go.</summary>
public sealed class MainMenuTests
{
    private const string MainMenuPath = "Menu Canvas/Main Menu";

    /// <summary>
    /// The cast throws if the engine is set up with any other analytics service, so these tests
    /// depend on TestGame using the file one.
    /// </summary>
    private static IReadOnlyList<AnalyticsEvent> Events(TestGame game) => ((FileAnalytics)game.Engine.Analytics).Events;

    private static int Count(TestGame game, string name) => Events(game).Count(e => e.Name == name);

    private static Kestrune.Platform.Animation AnimationAt(TestGame game, string path) =>
        game.Find(path).GetRequiredComponent<Kestrune.Platform.Animation>();

    [Fact]
    public void A_first_launch_asks_for_a_name_and_a_restart_lands_on_the_menu_with_it()
    {
        // Declared before both games, so it is disposed after them: using declarations are
        // released in reverse order.
        using var data = new TempFolder();
        // The block closes the first game before the second opens the same folder, as a real
        // restart would.
        using (var first = new TestGame(dataDir: data.Path))
        {
            first.Step();
            Assert.Equal(1, Count(first, "FirstTimeLaunch"));
            // The value follows the screen: 0 here at the name entry, 1 on the menu and 3 during a
            // run.
            Assert.Equal(0, MainMenu.escape);
            Assert.True(first.Find(TestGame.NameEntry).ActiveInHierarchy);
            Assert.True(first.Find("Menu Canvas/Fade").GetRequiredComponent<Image>().Enabled);
            // Stored at once, before any name: a player who quits now is a returning player next time.
            Assert.Equal(1, first.Engine.Store.Get(Keys.StartMenu));
            // Checks that the key is absent, which differs from a stored empty name.
            Assert.False(first.Engine.Store.HasKey(Keys.Username.Name));

            // Sets the text component directly, so this test covers the OK button alone; typing
            // through the keyboard is covered by NameEntryTests.
            first.Find("Menu Canvas/Start Menu/Panel/Field/Text").GetRequiredComponent<Text>().Value = "Ada";
            first.Input.Click(TestGame.NameOk, first.Now);
            first.StepSeconds(0.5);
            Assert.False(first.Find(TestGame.NameEntry).ActiveInHierarchy);
            Assert.Equal("Ada", MainMenu.username);
            Assert.Equal(1, MainMenu.escape);
        }

        using var second = new TestGame(dataDir: data.Path);
        second.Step();
        Assert.Equal(0, Count(second, "FirstTimeLaunch"));
        Assert.Equal(1, MainMenu.escape);
        Assert.Equal("Ada", MainMenu.username);
        Assert.False(second.Find(TestGame.NameEntry).ActiveInHierarchy);
        // A returning player gets the fade at once, in the first frame, because no name entry
        // holds the menu back.
        Assert.True(AnimationAt(second, "Menu Canvas/Fade").IsPlaying("FadeOut"));
    }

    [Fact]
    public void A_player_who_quits_at_the_name_entry_returns_with_an_empty_name_and_no_entry()
    {
        using var data = new TempFolder();
        // Three frames are enough to store the launch mark but no name, which is the state the
        // second game has to cope with.
        using (var first = new TestGame(dataDir: data.Path))
            first.Step(3);
        using var second = new TestGame(dataDir: data.Path);
        second.Step();
        // The missing name reads as an empty string, not null.
        Assert.Equal("", MainMenu.username);
        Assert.False(second.Find(TestGame.NameEntry).ActiveInHierarchy);
        Assert.True(second.Find(TestGame.PlayButton).ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_load_clears_the_challenge_flags(bool afterARun)
    {
        // Sets the static flags before the game loads its scene, as if left over from earlier
        // play; start: false holds the load back until Host.Start.
        ChallengeMenu.challengeMode = true;
        Array.Fill(ChallengeMenu.challengeActive, true);
        using var game = new TestGame(start: false);
        if (afterARun)
        {
            game.Host.Start();
            game.StartRun();
            // The first load has already cleared the flags, so they are set again to give the
            // reload something to clear.
            ChallengeMenu.challengeMode = true;
            Array.Fill(ChallengeMenu.challengeActive, true);
            game.Engine.LoadSceneNow("Kestrune");
        }
        else
            game.Host.Start();
        Assert.False(ChallengeMenu.challengeMode);
        // Compares length and contents: exactly six entries, each false.
        Assert.Equal(new bool[6], ChallengeMenu.challengeActive);
    }

    [Fact]
    public void Play_with_an_owned_gun_fades_to_a_run_with_that_gun_after_a_quarter_second()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        game.Input.Click(TestGame.PlayButton, game.Now);
        // One frame handles the click, so the time taken next is that of the press itself.
        game.Step();
        var pressedAt = game.Now;
        var guns = ScrollSnap.guns;
        // During the quarter second the chosen gun somersaults and the others shrink, while the
        // game interface is still off.
        Assert.True(AnimationAt(game, guns[0].Path).IsPlaying("Somersault"));
        Assert.All(guns.Skip(1), g => Assert.True(AnimationAt(game, g.Path).IsPlaying("FullyShrink")));
        Assert.False(game.Find("Game Interface").ActiveSelf);

        game.StepUntil(() => game.Find("Game Interface").ActiveSelf, 1, "the game interface");
        // The 0.25 s delay gets 0.02 s of slack either way, since game time moves a frame at a
        // time.
        Assert.InRange(game.Now - pressedAt, 0.23, 0.27);
        var gun = Coroutines.gun;
        Assert.NotNull(gun);
        Assert.True(gun.ActiveInHierarchy);
        Assert.Equal("Pistol", gun.Name);
        Assert.False(game.Find("Menu Canvas").ActiveSelf);
        Assert.True(game.Find("Main Camera").GetRequiredComponent<CameraMovement>().Enabled);
        Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));
        Assert.Equal(3, MainMenu.escape);
        Assert.Equal(1, Count(game, "StartNewGame"));
        Assert.Single(Events(game), e => e is { Name: "NewGame", Status: ProgressionStatus.Start });
    }

    /// <summary>The shotgun (gun 2) costs 500 in the content.</summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void Play_on_a_gun_not_owned_buys_it_when_the_wallet_allows_and_never_starts_a_run(int coins, bool buys)
    {
        // The coins must be in the store before Host.Start, so that the game starts up with them.
        using var game = new TestGame(start: false);
        game.Engine.Store.Set(Keys.Coins, coins);
        game.Host.Start();
        game.ShowGun(2);
        Assert.Equal(500, Data.gunsMenu[2].GetRequiredComponent<GunUI>().price);
        Assert.True(GunUI.isBuyable);
        Assert.True(game.Find(TestGame.PlayButton + "/Price").ActiveSelf);
        Assert.Equal("500", game.Find(TestGame.PlayButton + "/Price").GetRequiredComponent<Text>().Value);

        // The same button buys or plays, depending on GunUI.isBuyable, which is true here because
        // gun 2 is not owned.
        game.Input.Click(TestGame.PlayButton, game.Now);
        game.StepSeconds(1);

        // With 500 coins the price leaves 500 - 500 = 0; with 499 the purchase is refused and all
        // 499 stay. Wallet, store and display must agree.
        Assert.Equal(buys ? 0 : 499, Wallet.coins);
        Assert.Equal(buys ? 0 : 499, game.Engine.Store.Get(Keys.Coins));
        Assert.Equal(buys ? "0" : "499", game.Find("Hud/Wallet/Coin Display").GetRequiredComponent<Text>().Value);
        Assert.Equal(buys ? 1 : 0, game.Engine.Store.Get(Keys.GunBought(2)));
        Assert.Equal(!buys, GunUI.isBuyable);
        Assert.Equal(buys, game.Find(TestGame.PlayButton + "/Label").ActiveSelf);
        // When nothing was bought, CurrentClip may be null; the comparison is then false, which is
        // what buys expects.
        Assert.Equal(buys, AnimationAt(game, TestGame.PlayButton).CurrentClip?.Name == "BuyToPlay");
        Assert.Null(game.Scene.FindWithTag("Gun"));
        Assert.True(game.Find("Menu Canvas").ActiveSelf);
        Assert.Equal(0, game.Engine.Store.Get(Keys.GamesPlayed));
        // Both events record the press of play, not a run: they are logged even here, where
        // GamesPlayed stays 0 and no gun enters the scene.
        Assert.Equal(1, Count(game, "StartNewGame"));
        Assert.Single(Events(game), e => e is { Name: "NewGame", Status: ProgressionStatus.Start });
    }

    [Fact]
    public void A_bought_gun_stays_bought_after_a_restart_and_plays()
    {
        using var data = new TempFolder();
        using (var first = new TestGame(dataDir: data.Path, start: false))
        {
            // 700 coins less the price of 500 leave the 200 that the second game must read back.
            first.Engine.Store.Set(Keys.Coins, 700);
            first.Host.Start();
            first.ShowGun(2);
            first.Input.Click(TestGame.PlayButton, first.Now);
            first.StepSeconds(0.5);
        }
        using var second = new TestGame(dataDir: data.Path);
        second.ShowGun(2);
        Assert.False(GunUI.isBuyable);
        Assert.True(second.Find(TestGame.PlayButton + "/Label").ActiveSelf);
        Assert.Equal(200, Wallet.coins);
        second.StartRun(2);
        Assert.Equal("Shotgun", Coroutines.gun!.Name);
    }

    /// <summary>
    /// The window's own chords (fullscreen, close) as a script or a player presses them; the "let go" rows
    /// release Alt while Enter is still down. Enter alone afterwards shows the focus was there to press all along.
    /// </summary>
    [Theory]
    [InlineData("menu", "alt+enter")]
    [InlineData("menu", "ctrl+alt+enter")]
    [InlineData("menu", "f11")]
    [InlineData("menu", "alt+f4")]
    [InlineData("menu", "alt let go before enter")]
    [InlineData("name", "alt+enter")]
    [InlineData("name", "alt let go before enter")]
    public void A_key_combination_the_window_takes_presses_no_button_and_enter_alone_still_does(string screen, string chord)
    {
        using var game = new TestGame();
        if (screen == "menu")
            game.ShowGun(0);
        else
        {
            // Leaves the name entry open with text in it, so an Enter that got through would
            // visibly close it.
            game.Step();
            game.Input.Type("Ada", game.Now);
            game.Step();
        }
        if (chord == "alt let go before enter")
        {
            // Alt is down from 0 to 0.05 s and Enter from 0.03 to 0.4 s. Enter goes down as part
            // of the chord, and its remaining 0.35 s without Alt must not count as a new press.
            game.Input.Hold("alt", game.Now, game.Now + 0.05);
            game.Input.Hold("enter", game.Now + 0.03, game.Now + 0.4);
        }
        else
            game.Input.Press(chord, game.Now);
        // One second outlasts the 0.4 s hold, so the Enter pressed further down is a fresh press.
        game.StepSeconds(1);
        // One check serves both screens: the entry must still be open on "name" and closed on
        // "menu".
        Assert.Equal(screen == "name", game.Find(TestGame.NameEntry).ActiveSelf);
        Assert.False(game.Find("Game Interface").ActiveSelf);
        Assert.Equal(0, game.Engine.Store.Get(Keys.GamesPlayed));

        game.Input.Press("enter", game.Now);
        game.StepSeconds(1);
        if (screen == "menu")
            Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));
        else
            Assert.Equal("Ada", MainMenu.username);
    }

    [Fact]
    public void A_double_click_on_play_starts_one_run_with_one_gun()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        game.Input.Click(TestGame.PlayButton, game.Now);
        // 0.1 s falls within the quarter second before the run starts, while the menu is still up
        // to receive a second click.
        game.Input.Click(TestGame.PlayButton, game.Now + 0.1);
        game.StepSeconds(1);
        // Inactive copies count too: a second start would leave its gun waiting, switched off, in the scene.
        Assert.Single(game.Scene.Roots, r => r.CompareTag("Gun"));
        Assert.Equal(1, game.Engine.Store.Get(Keys.GamesPlayed));
    }

    [Fact]
    public void A_press_of_play_in_the_first_frame_after_a_run_starts_the_next_run()
    {
        using var game = new TestGame();
        game.StartRun();
        game.Engine.LoadSceneNow("Kestrune");
        // The press lands before the new carousel has built its guns.
        game.Input.Click(TestGame.PlayButton, game.Now);
        game.StepSeconds(1);
        Assert.True(Coroutines.gun is { ActiveInHierarchy: true });
        // One run from StartRun and one from the early press make 2, so the press was kept and not
        // lost.
        Assert.Equal(2, game.Engine.Store.Get(Keys.GamesPlayed));
    }

    [Fact]
    public void The_snapshot_tells_the_menu_from_a_run()
    {
        using var game = new TestGame();
        using var folder = new TempFolder();
        var file = System.IO.Path.Combine(folder.Path, "snap.json");
        // Writes a new snapshot on each call, so every answer reflects the game at that moment.
        bool Showing(string panel)
        {
            SnapshotWriter.Write(game.Engine, file);
            using var json = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(file));
            return json.RootElement.GetProperty("panels").GetProperty(panel).GetBoolean();
        }

        game.Step();
        Assert.True(Showing(TestGame.NameEntry));
        game.StartRun();
        Assert.False(Showing(MainMenuPath));
        Assert.True(Showing("Game Interface"));
    }
}
