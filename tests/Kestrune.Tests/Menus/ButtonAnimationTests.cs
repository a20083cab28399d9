/*
 * Checks that buttons shrink while held and return to full size, first in how each is wired, then
 * by holding one with pointer or key and sampling its scale. The samples depend on the stepped
 * time: one must fall inside the 0.3-second hold, the next well after the release.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The give of a button under the finger or its key, on every button of the game.</summary>
public sealed class ButtonAnimationTests
{
    private const string Settings = "Menu Canvas/Main Menu/Buttons/Settings";
    private const string Next = "Menu Canvas/Main Menu/Carousel/Next";

    [Fact]
    public void Every_button_of_the_game_shrinks_as_it_goes_down_and_grows_as_it_comes_up()
    {
        using var game = new TestGame();
        var buttons = game.Scene.FindAll<Button>().ToList();
        // Assert.All passes on an empty list, so this count keeps a failed search from looking
        // like success.
        Assert.True(buttons.Count > 25);
        Assert.All(buttons, button =>
        {
            Assert.NotNull(button.GetComponent<ButtonAnimation>());
            Assert.Equal(["Shrink"], button.OnDown.Select(b => b.Method));
            Assert.Equal(["Grow"], button.OnUp.Select(b => b.Method));
            Assert.Contains(button.GameObject.GetComponents<Kestrune.Platform.Animation>(), a => a.Clips.Exists(c => c.Name == "ButtonShrink") && a.Clips.Exists(c => c.Name == "ButtonGrow"));
        });
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("enter")]
    [InlineData("space")]
    public void A_held_button_stays_small_and_springs_back_once_let_go(string how)
    {
        using var game = new TestGame();
        game.ShowGun(0);
        var button = game.Find(Next);
        if (how == "pointer")
            game.Input.Touch(Next, game.Now, game.Now + 0.3);
        else
        {
            // Keys act on the focused button, so the focus is set before the key goes down.
            game.Engine.Focus.SetFocus(button.GetRequiredComponent<Button>());
            game.Input.Hold(how, game.Now, game.Now + 0.3);
            game.Input.Press(how, game.Now);
        }
        // At 0.2 seconds the hold of 0.3 still lasts; the next step ends at 0.7, which is 0.4
        // after the release.
        game.StepSeconds(0.2);
        Assert.InRange(button.Transform.LocalScale.X, 0.9f, 0.94f);

        game.StepSeconds(0.5);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_button_that_closed_its_own_screen_is_its_own_size_when_the_screen_opens_again()
    {
        using var game = new TestGame();
        game.ShowGun(0);
        game.Input.Click(Settings, game.Now);
        game.StepSeconds(0.6);
        const string Back = "Menu Canvas/Settings/Screen/Panel/Back";
        var back = game.Find(Back);
        // Held down long enough to shrink; the release closes the screen before the button can grow back.
        game.Input.Touch(Back, game.Now, game.Now + 0.3);
        game.StepSeconds(0.2);
        Assert.True(back.Transform.LocalScale.X < 0.95f);
        // Reaches 0.8 seconds, past the release at 0.3 that closes the screen. The scale is
        // checked after reopening, when it must be 1 to three decimals.
        game.StepSeconds(0.6);
        Assert.False(back.ActiveInHierarchy);
        game.Input.Click(Settings, game.Now);
        game.Step(2);
        Assert.Equal(1f, back.Transform.LocalScale.X, 3);
    }
}
