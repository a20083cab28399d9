/*
 * Drives the controls screen through clicks and key presses, and checks the bindings it stores,
 * the texts it shows and what the keys then do in a run. OpenControls brings a new game to the
 * screen, and Rebind presses a row, makes sure it is waiting and then sends the new key. A test
 * passes in its own MemoryDisplayOptions when it wants to read the resulting Bindings. The last
 * test looks at the menu's help lines, whose wording depends on the connected pad.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The controls screen of the settings: the shot and the back key rebound on the keyboard and the pad, refused where another holds the key.</summary>
public sealed class ControlsTests
{
    private const string Controls = "Menu Canvas/Settings/Controls";
    private const string Note = Controls + "/Panel/Note";

    private static string Text(TestGame game, string path) => game.Find(path).GetRequiredComponent<Text>().Value;

    private static string Value(TestGame game, string row) => Text(game, Controls + "/Panel/" + row + "/Value/Text");

    /// <summary>
    /// Hands the running game to the caller, who disposes it. The asserts make sure that the
    /// controls have taken the place of the settings screen, so a later failure is about the
    /// controls themselves.
    /// </summary>
    internal static TestGame OpenControls(IDisplayOptions? display = null)
    {
        var game = new TestGame(display: display ?? new MemoryDisplayOptions());
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        game.Input.Click("Menu Canvas/Settings/Screen/Panel/Controls", game.Now);
        game.Step(2);
        Assert.True(game.Find(Controls).ActiveInHierarchy);
        Assert.False(game.Find("Menu Canvas/Settings/Screen").ActiveSelf);
        return game;
    }

    /// <summary>Presses the row the way the device does (a click, or Enter on the focused row), then the new key.</summary>
    private static void Rebind(TestGame game, string row, string key, bool byMouse = true)
    {
        if (byMouse)
            game.Input.Click(Controls + "/Panel/" + row, game.Now);
        else
        {
            // Puts the focus straight on the row, so the test does not depend on how the arrows
            // travel through the panel.
            game.Engine.Focus.SetFocus(game.Find(Controls + "/Panel/" + row));
            game.Input.Press("enter", game.Now);
        }
        game.Step(2);
        // The row must be waiting before the key is sent; otherwise the key would act as an
        // ordinary press.
        Assert.StartsWith("PRESS A ", Value(game, row), StringComparison.Ordinal);
        game.Input.Press(key, game.Now);
        game.Step(2);
    }

    [Fact]
    public void A_rebound_shot_key_fires_the_gun_and_space_no_longer_does()
    {
        var display = new MemoryDisplayOptions();
        using var game = OpenControls(display);
        Rebind(game, "Shot Key", "x", byMouse: false);
        Assert.Equal("X", Value(game, "Shot Key"));
        Assert.Equal("x", display.Bindings.ShotKey);
        Assert.Equal(ControlsMenu.Help, Text(game, Note));
        // The key went to the binding alone: the screen is still open, nothing else pressed.
        Assert.True(game.Find(Controls).ActiveInHierarchy);

        // Leaves the controls by the back key, which still has its default, before the run is
        // started.
        game.Input.Press("escape", game.Now);
        game.Step(2);
        game.StartRun();
        // The run's hint names the key as bound.
        Assert.StartsWith("X, click or tap to shoot", Text(game, "Game Interface/Controls Hint"), StringComparison.Ordinal);
        // Counted once the run has begun, so only shots from here on are compared.
        var shots = game.Engine.Store.Get(Keys.ShootTimes);
        game.Input.Hold("space", game.Now, game.Now + 0.3);
        game.StepSeconds(0.4);
        Assert.Equal(shots, game.Engine.Store.Get(Keys.ShootTimes));
        game.Input.Press("x", game.Now);
        game.StepSeconds(0.1);
        Assert.Equal(shots + 1, game.Engine.Store.Get(Keys.ShootTimes));
    }

    /// <summary>
    /// The refusals have two grounds: the key belongs to the other action, or it is one the menus
    /// need, such as Enter and the arrows. Start is refused as a BACK key although the Back
    /// Button's own default is B.
    /// </summary>
    [Theory]
    [InlineData("Shot Key", "escape", "Escape is the BACK key already")]
    [InlineData("Back Key", "space", "Space is the SHOT key already")]
    [InlineData("Back Key", "enter", "Enter presses buttons")]
    [InlineData("Back Key", "up", "Up moves the focus")]
    [InlineData("Shot Button", PadButtons.Right, "B is the BACK key already")]
    [InlineData("Back Button", PadButtons.Bottom, "A is the SHOT key already")]
    [InlineData("Shot Button", PadButtons.Start, "Start is the BACK key already")]
    public void A_key_another_action_holds_is_refused_with_a_line_naming_it(string row, string key, string line)
    {
        var display = new MemoryDisplayOptions();
        using var game = OpenControls(display);
        Rebind(game, row, key);
        Assert.Equal(line, Text(game, Note));
        // Same and not Equal: a refusal must leave the default object itself in place, without
        // storing a copy of it.
        Assert.Same(KeyBindings.Default, display.Bindings);
        // Refused, the key did nothing else either: Escape did not close the screen, up did not move the focus.
        Assert.True(game.Find(Controls).ActiveInHierarchy);
        // 2 is the value while a screen lies over the main menu; a step back would have changed
        // it.
        Assert.Equal(2, MainMenu.escape);
    }

    [Fact]
    public void A_pad_button_bound_to_back_pauses_the_run_and_the_default_row_puts_the_old_one_back()
    {
        var display = new MemoryDisplayOptions();
        using var game = OpenControls(display);
        Rebind(game, "Back Button", PadButtons.Left);
        // This X is the label of the pad's left face button, not the X of the keyboard.
        Assert.Equal("X", Value(game, "Back Button"));

        // The new binding already works in the menu, where it closes the settings.
        game.Input.Press(PadButtons.Left, game.Now);
        game.Step(2);
        Assert.False(game.Find("Menu Canvas/Settings").ActiveSelf);
        game.StartRun();
        game.StepSeconds(0.2);
        // The old back button comes first and must do nothing; only then is the new one tried, so
        // the pause can be put down to it.
        game.Input.Press(PadButtons.Right, game.Now);
        game.StepSeconds(0.2);
        Assert.False(game.Find(PauseMenuTests.PauseMenuPath).ActiveSelf);
        game.Input.Press(PadButtons.Left, game.Now);
        game.StepSeconds(0.2);
        Assert.True(game.Find(PauseMenuTests.PauseMenuPath).ActiveSelf);
        Assert.Equal(0, MainMenu.escape);

        // Changes the shot key on top of the pad's back button, so the default row has two
        // bindings to put back at once.
        game.Engine.Display.Bindings = display.Bindings with { ShotKey = "q" };
        var menu = game.Scene.FindAll<ControlsMenu>().Single();
        menu.DefaultKeys();
        Assert.Equal(KeyBindings.Default, display.Bindings);
    }

    [Fact]
    public void A_click_elsewhere_gives_up_waiting_and_keeps_the_binding()
    {
        var display = new MemoryDisplayOptions();
        using var game = OpenControls(display);
        game.Input.Click(Controls + "/Panel/Shot Key", game.Now);
        game.Step(2);
        Assert.Equal(ControlsMenu.WaitKey, Value(game, "Shot Key"));
        // The note is not a row, so the click picks no new row and only ends the waiting.
        game.Input.Click(Note, game.Now);
        game.Step(2);
        Assert.Equal("SPACE", Value(game, "Shot Key"));
        // Sent after the waiting has ended, when the key must no longer be taken as a binding.
        game.Input.Press("x", game.Now);
        game.Step(2);
        Assert.Same(KeyBindings.Default, display.Bindings);
    }

    /// <summary>
    /// Reports a pad of the given style and presses nothing; the Escape of the test still comes
    /// from game.Input.
    /// </summary>
    private sealed class PadConnected(PadStyle style) : IInputSource
    {
        public void Poll(InputFrame frame, Engine engine) => frame.PadStyle = style;
    }

    [Theory]
    [InlineData(PadStyle.None, "Enter or click PLAY", "Press Escape again to exit")]
    [InlineData(PadStyle.PlayStation, "Enter, Cross or click PLAY", "Press Escape or Circle again to exit")]
    [InlineData(PadStyle.Lettered, "Enter, A or click PLAY", "Press Escape or B again to exit")]
    public void The_menus_help_lines_name_the_pads_buttons_as_it_labels_them(PadStyle pad, string help, string exit)
    {
        using var game = new TestGame(input: new PadConnected(pad));
        game.ShowGun(0);
        Assert.Contains(help, Text(game, "Menu Canvas/Main Menu/Buttons/Hint"), StringComparison.Ordinal);
        // The first Escape only brings up the exit hint, whose text is what the test reads.
        game.Input.Press("escape", game.Now);
        game.Step(2);
        Assert.Equal(exit, Text(game, "Hud/Exit Hint/Label"));
    }
}
