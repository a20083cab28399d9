using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>What a button shows a player: lighter and lifted under the mouse, darker and shrunk while held, greyed when it cannot be pressed, and the ring where the keys' focus is.</summary>
public sealed class ButtonLookTests
{
    private const string Buttons = "Menu Canvas/Main Menu/Buttons";

    private static Button ButtonAt(TestGame game, string path) => game.Find(path).GetRequiredComponent<Button>();

    private static Color Shown(TestGame game, string path) =>
        ButtonAt(game, path).Shade(game.Find(path).GetRequiredComponent<Image>().Color);

    private static float Brightness(Color colour) => colour.R + colour.G + colour.B;

    [Fact]
    public void Hover_press_focus_and_disabled_each_look_their_own_way_on_the_main_menus_buttons()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        var settings = ButtonAt(game, Buttons + "/Settings");
        var atRest = Shown(game, Buttons + "/Settings");
        Assert.Equal(ButtonLook.Normal, settings.Look);

        // The mouse comes over it: lighter; moved on to the next button, the hover goes along.
        game.Input.Hover(Buttons + "/Settings", game.Now);
        game.Step(2);
        Assert.Equal(ButtonLook.Hovered, settings.Look);
        var hovered = Shown(game, Buttons + "/Settings");
        Assert.True(Brightness(hovered) > Brightness(atRest) + 0.1f, $"{hovered} is not lighter than {atRest}");
        game.Input.Hover(Buttons + "/Leaderboard", game.Now);
        game.Step(2);
        Assert.Equal(ButtonLook.Normal, settings.Look);
        Assert.Equal(ButtonLook.Hovered, ButtonAt(game, Buttons + "/Leaderboard").Look);

        // The keys' focus moves from PLAY with the arrows: the ring, and the button as at rest, so it is not
        // taken for the one under the mouse.
        game.Input.Press("down", game.Now);
        game.StepSeconds(0.2);
        var focused = Assert.IsType<Button>(game.Engine.Focus.Focused);
        Assert.NotEqual(ButtonAt(game, Buttons + "/Leaderboard"), focused);
        Assert.True(game.Engine.Focus.ShowRing);
        Assert.Equal(ButtonLook.Normal, focused.Look);
        Assert.Equal(ButtonLook.Hovered, ButtonAt(game, Buttons + "/Leaderboard").Look);

        // WATCH BEST RUN with no best run cannot be pressed: greyed and see-through, under the mouse too.
        var watch = ButtonAt(game, Buttons + "/Watch");
        game.Input.Hover(Buttons + "/Watch", game.Now);
        game.Step(2);
        Assert.Equal(ButtonLook.Disabled, watch.Look);
        var disabled = Shown(game, Buttons + "/Watch");
        var watchColour = game.Find(Buttons + "/Watch").GetRequiredComponent<Image>().Color;
        Assert.True(disabled.A < watchColour.A * 0.6f && Brightness(disabled) < Brightness(watchColour));

        // Held down: darker than at rest, and shrinking.
        game.Input.Touch(Buttons + "/Settings", game.Now, game.Now + 0.3);
        game.StepSeconds(0.15);
        Assert.Equal(ButtonLook.Pressed, settings.Look);
        Assert.True(Brightness(Shown(game, Buttons + "/Settings")) < Brightness(atRest) - 0.1f);
        Assert.True(game.Find(Buttons + "/Settings").Transform.LocalScale.X < 0.95f);
    }
}
