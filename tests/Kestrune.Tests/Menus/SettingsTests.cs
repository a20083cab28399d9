/*
 * Drives the settings screen by mouse, keyboard and direct calls, and checks that its switches,
 * window options and restore reach the audio, the store, the display and the labels. OpenSettings
 * gives most tests a game with the screen already open, Row reads a line as the player sees it,
 * and Restore makes the two presses that erase the store. The stored sound and vibration flags run
 * the opposite way to the live values: a stored 1 means switched off. Tests that need saved data
 * fill the store before the host starts, because the game reads it then.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The settings: sound and vibration switches remembered in the store, their faces, and the restore.</summary>
public sealed class SettingsTests
{
    private const string Screen = "Menu Canvas/Settings/Screen";
    private const string Sound = Screen + "/Panel/Sound";
    private const string Vibration = Screen + "/Panel/Vibration";

    /// <summary>
    /// Asks for the whole chain of parents to be active, so a face inside a closed screen does not
    /// count as shown.
    /// </summary>
    private static bool Shows(TestGame game, string path) => game.Find(path).ActiveInHierarchy;

    /// <summary>What a row of the settings reads as to a player: its name, then the switch face it shows or its value ("FULLSCREEN: ON").</summary>
    public static string Row(TestGame game, string path)
    {
        var row = game.Find(path);
        var label = game.Find(path + "/Label").GetRequiredComponent<Text>().Value;
        // A row with neither face active, or with no faces, falls through to its value text, as
        // the size row does with "450 x 800".
        var value = row.Find("On") is { ActiveSelf: true } ? "ON"
            : row.Find("Off") is { ActiveSelf: true } ? "OFF"
            : game.Find(path + "/Value/Text").GetRequiredComponent<Text>().Value;
        // Exactly one face of a switch shows at a time.
        Assert.False(row.Find("On") is { ActiveSelf: true } && row.Find("Off") is { ActiveSelf: true }, $"{path} shows both faces");
        return label + ": " + value;
    }

    /// <summary>
    /// A given data folder lets a second game read what the first one stored; the game belongs to
    /// the caller, who disposes it.
    /// </summary>
    private static TestGame OpenSettings(string? dataDir = null)
    {
        var game = new TestGame(dataDir: dataDir);
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        Assert.True(Shows(game, Screen));
        // 2 stands for the open settings; closing them brings the value back to 1, the main
        // menu's.
        Assert.Equal(2, MainMenu.escape);
        return game;
    }

    [Fact]
    public void A_fresh_installation_has_sound_and_vibration_on_and_each_switch_flips_its_stored_flag()
    {
        using var game = OpenSettings();
        // Nothing is stored yet, so these are the defaults: both switches on.
        Assert.Equal(1f, game.Engine.Audio.Volume);
        Assert.Equal(1, SettingsMenu.vibration);
        Assert.True(Shows(game, Sound + "/On"));
        Assert.False(Shows(game, Sound + "/Off"));
        Assert.True(Shows(game, Vibration + "/On"));

        var store = game.Engine.Store;
        game.Input.Click(Sound, game.Now);
        game.Step(2);
        Assert.Equal(0f, game.Engine.Audio.Volume);
        // The stored flag says muted, so it is 1 when the volume is 0, and goes back to 0 when the
        // sound returns.
        Assert.Equal(1, store.Get(Keys.Volume));
        Assert.True(Shows(game, Sound + "/Off"));
        Assert.False(Shows(game, Sound + "/On"));
        game.Input.Click(Sound, game.Now);
        game.Step(2);
        Assert.Equal(1f, game.Engine.Audio.Volume);
        Assert.Equal(0, store.Get(Keys.Volume));

        // From the keyboard: the focus starts on sound; down past the volume reaches vibration, Enter switches it.
        game.Input.Press("down", game.Now);
        game.Input.Press("down", game.Now + 0.1);
        game.Input.Press("down", game.Now + 0.2);
        game.Step(12);
        Assert.Equal(game.Find(Vibration).GetComponent<Selectable>(), game.Engine.Focus.Focused);
        game.Input.Press("enter", game.Now);
        game.Step(2);
        // The live value and the stored one are opposites here as well: 0 in the field for off, 1
        // in the store.
        Assert.Equal(0, SettingsMenu.vibration);
        Assert.Equal(1, store.Get(Keys.Vibration));
        Assert.True(Shows(game, Vibration + "/Off"));
    }

    [Fact]
    public void A_volume_not_exactly_one_counts_as_muted_and_the_switch_turns_the_sound_on()
    {
        using var game = OpenSettings();
        // Half volume tells the rule apart from a plain flip: the switch compares with exactly 1,
        // so 0.5 is treated as off and becomes 1, not 0.
        game.Engine.Audio.Volume = 0.5f;
        game.Scene.FindAll<SettingsMenu>().Single().Sounds();
        Assert.Equal(1f, game.Engine.Audio.Volume);
        Assert.Equal(0, game.Engine.Store.Get(Keys.Volume));
    }

    [Fact]
    public void The_switches_survive_a_restart_of_the_program()
    {
        using var data = new TempFolder();
        // The first game is disposed before the second one opens the same folder, as when the
        // program is closed and started again.
        using (var first = OpenSettings(data.Path))
        {
            first.Input.Click(Sound, first.Now);
            first.Input.Click(Vibration, first.Now + 0.1);
            first.StepSeconds(0.3);
        }
        using var second = new TestGame(dataDir: data.Path);
        second.Step(2);
        Assert.Equal(0f, second.Engine.Audio.Volume);
        Assert.Equal(0, SettingsMenu.vibration);
        // The settings stay closed in this game, so the faces are read by their own state; they
        // must be right before the screen is ever opened.
        Assert.True(second.Find(Sound + "/Off").ActiveSelf);
        Assert.True(second.Find(Vibration + "/Off").ActiveSelf);
    }

    [Fact]
    public void Restore_erases_every_key_and_reloads_into_the_first_launch()
    {
        // The store is filled before the start so that the game comes up with a past: coins, a
        // bought gun, a best score, a name and the sound muted.
        using var game = new TestGame(start: false);
        var store = game.Engine.Store;
        store.Set(Keys.Coins, 900);
        store.Set(Keys.GunBought(1), 1);
        store.Set(Keys.HighScore, 77);
        store.Set(Keys.Volume, 1);
        store.Set(Keys.Username, "Ada");
        store.Set(Keys.StartMenu, 1);
        game.Host.Start();
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        // Shows that the stored mute was really taken up, so the full volume after the restore is
        // a change and not a leftover default.
        Assert.Equal(0f, game.Engine.Audio.Volume);

        Restore(game);
        // The new scene has written only the first launch's own flag.
        Assert.Equal(["StartMenu"], store.Entries.Select(e => e.Key));
        Assert.True(game.Find(TestGame.NameEntry).ActiveInHierarchy);
        // These fields are static and outlive the scene, so a reload alone would not clear them;
        // each has to be back at its first-launch value.
        Assert.Equal(0, MainMenu.escape);
        Assert.Equal(0, Wallet.coins);
        Assert.Equal(0, Score.highScore);
        Assert.Equal(1f, game.Engine.Audio.Volume);
        Assert.Equal(1, SettingsMenu.vibration);
        Assert.False(game.Find(Screen).ActiveInHierarchy);
    }

    /// <summary>RESTORE pressed twice, as it asks.</summary>
    private static void Restore(TestGame game)
    {
        // The first press turns the note into a question and the second one erases. The steps
        // between let the question appear, and the last three leave time for the reload.
        game.Input.Click(Screen + "/Panel/Restore", game.Now);
        game.Step(2);
        game.Input.Click(Screen + "/Panel/Restore", game.Now);
        game.Step(3);
    }

    [Fact]
    public void Restore_brings_back_the_first_launch_whole_the_gift_the_carousel_and_no_best_run()
    {
        using var player = new TempFolder();
        // Leaves a recorded run in the folder, which makes the Watch button usable before the
        // restore and gives the restore files to delete.
        ReplayTests.RecordRun(6, dataDir: player.Path);
        using var game = new TestGame(dataDir: player.Path, start: false);
        var store = game.Engine.Store;
        store.Set(Keys.Coins, 900);
        store.Set(Keys.GunBought(1), 1);
        // A gift still 600 seconds away, so that the finished timer below can only come from the
        // restore.
        store.Set(Keys.GiftTimer, 600f);
        game.Host.Start();
        game.ShowGun(1);
        // This child of the play button shows while the centred gun is owned, and is hidden when
        // the gun is for sale.
        var playLabel = game.Find(TestGame.PlayButton).GetChild(0);
        var watch = game.Find("Menu Canvas/Main Menu/Buttons/Watch").GetRequiredComponent<Button>();
        Assert.True(playLabel.ActiveSelf);
        Assert.True(watch.Interactable);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);

        Restore(game);
        game.StepSeconds(0.5);
        // The recorder may still be writing; without the wait, the checks for missing files could
        // look too early.
        game.Engine.Recorder!.WaitForWrites();

        Assert.Equal(["StartMenu"], store.Entries.Select(e => e.Key));
        Assert.True(Timer.giftTimer <= 0f);
        Assert.Equal(Timer.gold, game.Find("Menu Canvas/Main Menu/Buttons/Gift").GetRequiredComponent<Image>().Color);
        // The gun centred before is no longer owned: the play button offers it for its price.
        Assert.Equal(1, MainMenu.gunNumber);
        Assert.True(GunUI.isBuyable);
        Assert.False(game.Find(TestGame.PlayButton).GetChild(0).ActiveSelf);
        // Looked up again rather than taken from the variable above, which still refers to the
        // button of the scene before the reload.
        Assert.False(game.Find("Menu Canvas/Main Menu/Buttons/Watch").GetRequiredComponent<Button>().Interactable);
        Assert.False(File.Exists(player.File(ReplayRecorder.BestRunFile)));
        Assert.False(File.Exists(player.File(ReplayRecorder.LastRunFile)));
    }

    [Fact]
    public void Restore_asks_again_and_one_press_erases_nothing()
    {
        using var game = OpenSettings();
        game.Engine.Store.Set(Keys.Coins, 40);
        var note = game.Find(Screen + "/Panel/Restore Note").GetRequiredComponent<Text>();
        // The normal wording is kept, to see later that the question has been withdrawn.
        var erases = note.Value;

        game.Input.Click(Screen + "/Panel/Restore", game.Now);
        game.Step(2);
        Assert.Equal(SettingsMenu.RestoreAsk, note.Value);
        // Just past the time limit for the second press, so the note must have gone back to its
        // normal wording.
        game.StepSeconds(SettingsMenu.RestoreAskSeconds + 0.1);
        Assert.Equal(erases, note.Value);
        // Too late for the second press: this one asks again.
        game.Input.Click(Screen + "/Panel/Restore", game.Now);
        game.Step(3);
        Assert.Equal(SettingsMenu.RestoreAsk, note.Value);
        // Closed and opened again, the question is gone with the screen.
        game.Input.Press("escape", game.Now);
        game.StepSeconds(0.6);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        Assert.Equal(erases, note.Value);
        // After the reopening this is a first press again: the 40 coins stay and the settings
        // remain open instead of giving way to a reload.
        game.Input.Click(Screen + "/Panel/Restore", game.Now);
        game.Step(3);
        Assert.Equal(40, game.Engine.Store.Get(Keys.Coins));
        Assert.True(Shows(game, Screen));
    }

    [Fact]
    public void The_back_key_closes_the_settings_and_their_back_button_does_too()
    {
        using var game = OpenSettings();
        game.Input.Press("escape", game.Now);
        game.Step(2);
        Assert.False(Shows(game, Screen));
        Assert.Equal(1, MainMenu.escape);
        // Gives the closing screen time to go before the main menu's button is clicked again.
        game.StepSeconds(0.6);

        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        Assert.True(Shows(game, Screen));
        game.Input.Click(Screen + "/Panel/Back", game.Now);
        game.Step(2);
        Assert.False(Shows(game, Screen));
        Assert.Equal(1, MainMenu.escape);
    }

    [Fact]
    public void The_window_options_switch_the_window_and_the_restore_leaves_them_alone()
    {
        var display = new MemoryDisplayOptions(hasWindow: true);
        using var game = new TestGame(display: display);
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        var window = Screen + "/Panel/Window";
        Assert.True(Shows(game, window));
        // One click on each row: fullscreen goes on, vertical sync goes off and the size moves to
        // index 1.
        game.Input.Click(window + "/Fullscreen", game.Now);
        game.Input.Click(window + "/Vertical Sync", game.Now + 0.1);
        game.Input.Click(window + "/Size", game.Now + 0.2);
        game.StepSeconds(0.3);
        Assert.True(display.Fullscreen);
        Assert.False(display.VerticalSync);
        Assert.Equal(1, display.Size);
        Assert.Equal("FULLSCREEN: ON", Row(game, window + "/Fullscreen"));
        Assert.Equal("VERTICAL SYNC: OFF", Row(game, window + "/Vertical Sync"));

        // The restore empties the store, but these choices are held by the display options, and
        // must still stand afterwards.
        Restore(game);
        Assert.True(display.Fullscreen);
        Assert.False(display.VerticalSync);
    }

    public static TheoryData<string> Presses => new() { "click", "enter", "space" };

    /// <summary>Dragged from outside to a size of its own, the window's row says that size until the row picks an offered one.</summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void A_window_resized_from_outside_shows_its_real_size_until_an_offered_one_is_chosen(string press)
    {
        var display = new MemoryDisplayOptions(hasWindow: true);
        using var game = new TestGame(display: display);
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        var row = Screen + "/Panel/Window/Size";
        // Reads the row afresh at each call, so the same check can be repeated after every change
        // of the display.
        string Label() => Row(game, row);
        Assert.Equal("WINDOW: 450 x 800", Label());

        // The size changes without the row being used. Fullscreen then hides the figure for a
        // while, and leaving it must bring back 1280 x 500, not an offered size.
        display.WindowSize = (1280, 500);
        game.Step();
        Assert.Equal("WINDOW: 1280 x 500", Label());
        display.Fullscreen = true;
        game.Step();
        Assert.Equal("WINDOW: FULLSCREEN", Label());
        display.Fullscreen = false;
        game.Step();
        Assert.Equal("WINDOW: 1280 x 500", Label());

        if (press == "click")
            game.Input.Click(row, game.Now);
        else
        {
            // Enter from the keyboard; a pad's bottom face button arrives as space.
            game.Engine.Focus.SetFocus(game.Find(row), showRing: true);
            game.Input.Press(press, game.Now);
        }
        game.Step(2);
        // The odd size does not upset the order of the offered ones: the press moves on from 450 x
        // 800 to index 1, 540 x 960.
        Assert.Equal(1, display.Size);
        Assert.Equal((540, 960), display.WindowSize);
        Assert.Equal("WINDOW: 540 x 960", Label());
    }

    [Fact]
    public void Without_a_window_its_options_are_not_shown()
    {
        // This game is created without display options; the settings open as usual and leave the
        // window rows hidden.
        using var game = OpenSettings();
        Assert.False(Shows(game, Screen + "/Panel/Window"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void With_vibration_switched_off_a_shot_vibrates_nothing_and_with_it_on_the_device_gets_it(bool on, int vibrations)
    {
        using var game = OpenSettings();
        // A fresh game starts with vibration on, so one call switches it off; the other case needs
        // no change.
        if (!on)
            game.Scene.FindAll<SettingsMenu>().Single().Vibrations();
        game.Input.Press("escape", game.Now);
        game.StepSeconds(0.6);
        game.StartRun();
        var device = (DesktopDevice)game.Engine.Device;
        // Counted after the run has started, so that vibrations from the menus do not count as the
        // shot's. Space then fires the gun, which adds one with vibration on and none with it off.
        var before = device.Vibrations.Count;
        game.Input.Press("space", game.Now);
        game.StepSeconds(0.1);
        Assert.Equal(before + vibrations, device.Vibrations.Count);
        Assert.Equal(on ? 1 : 0, SettingsMenu.vibration);
    }
}
