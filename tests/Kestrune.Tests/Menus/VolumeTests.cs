using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The settings' volume slider: its level reaches the sound output, under the sound switch, by every device.</summary>
public sealed class VolumeTests
{
    private const string Volume = "Menu Canvas/Settings/Screen/Panel/Volume";

    private static TestGame OpenSettings(IDisplayOptions display)
    {
        var game = new TestGame(display: display);
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        return game;
    }

    private static float Heard(TestGame game) => ((SilentAudioOutput)game.Engine.Services.Audio).MasterVolume;

    private static string Shown(TestGame game) => game.Find(Volume + "/Value/Text").GetRequiredComponent<Text>().Value;

    /// <summary>The pad's D-pad reaches the game as the arrow keys, so the keyboard's case is the pad's too; its press button is tried below.</summary>
    public enum Device { Keyboard, Mouse }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Mouse)]
    public void Three_steps_down_play_every_sound_at_70_percent_and_the_switch_still_mutes(Device device)
    {
        var display = new MemoryDisplayOptions();
        using var game = OpenSettings(display);
        Assert.Equal(1f, Heard(game));
        // The focus starts on sound (the first press after the click shows it), and one step down is the slider.
        if (device != Device.Mouse)
        {
            game.Input.Press("down", game.Now);
            game.Input.Press("down", game.Now + 0.1);
            game.Step(12);
            Assert.Equal(game.Find(Volume).GetComponent<Selectable>(), game.Engine.Focus.Focused);
        }
        for (var i = 0; i < 3; i++)
        {
            switch (device)
            {
                case Device.Keyboard: game.Input.Press("left", game.Now); break;
                case Device.Mouse: game.Input.Click(Volume + "/Quieter", game.Now); break;
            }
            game.Step(2);
        }
        Assert.Equal(70, display.Volume);
        Assert.Equal("70%", Shown(game));
        Assert.Equal(0.7f, Heard(game), 4);
        // The focus stayed on the slider: its Left and Right are its own.
        if (device != Device.Mouse)
            Assert.Equal(game.Find(Volume).GetComponent<Selectable>(), game.Engine.Focus.Focused);

        var settings = game.Scene.FindAll<SettingsMenu>().Single();
        settings.Sounds();
        Assert.Equal(0f, Heard(game));
        settings.Sounds();
        Assert.Equal(0.7f, Heard(game), 4);
        Assert.Equal(0, game.Engine.Store.Get(Keys.Volume));
    }

    [Fact]
    public void A_press_of_the_row_steps_up_and_after_100_percent_starts_from_silence()
    {
        var display = new MemoryDisplayOptions { Volume = 90 };
        using var game = OpenSettings(display);
        game.Engine.Focus.SetFocus(game.Find(Volume));
        game.Input.Press(PadButtons.Bottom, game.Now);
        game.Input.Press("enter", game.Now + 0.1);
        game.StepSeconds(0.3);
        Assert.Equal(0, display.Volume);
        Assert.Equal(0f, Heard(game));
        game.Input.Click(Volume + "/Louder", game.Now);
        game.Step(2);
        Assert.Equal(10, display.Volume);
    }

    [Fact]
    public void The_level_applies_at_start_up_from_the_desktop_settings_and_the_restore_leaves_it()
    {
        using var game = new TestGame(display: new MemoryDisplayOptions { Volume = 40 });
        game.Step(2);
        Assert.Equal(0.4f, Heard(game), 4);
        game.Engine.EraseAllAndLoadScene(Coroutines.GameScene);
        game.Step(3);
        Assert.Equal(40, game.Engine.Display.Volume);
        Assert.Equal(0.4f, Heard(game), 4);
    }
}
