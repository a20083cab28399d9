/*
 * Types into the name field with queued key events and checks the name that ends up in the store
 * and in MainMenu.username. Most tests go through Enter, which opens the entry, plays a script,
 * confirms and returns the stored name. The cases cover caret editing, pasting, characters the
 * field drops, the length limit and where the keyboard focus goes afterwards.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Menus;

/// <summary>The first launch's name entry, typed into as a player would.</summary>
public sealed class NameEntryTests
{
    private const string Field = "Menu Canvas/Start Menu/Panel/Field";

    /// <summary>Plays a script of "type:TEXT" and key names, a frame apart, then Enter.</summary>
    private static string Enter(TestGame game, params string[] script)
    {
        // The entry must be showing and focused before the first key, or the typing would have
        // nowhere to go.
        game.Step(2);
        foreach (var step in script)
        {
            if (step.StartsWith("type:", StringComparison.Ordinal))
                game.Input.Type(step[5..], game.Now);
            else
                game.Input.Press(step, game.Now);
            // Lets each step take effect before the next, as caret moves and edits depend on their
            // order.
            game.Step(2);
        }
        game.Input.Press("enter", game.Now);
        game.StepSeconds(0.5);
        return game.Engine.Store.Get(Keys.Username);
    }

    /// <summary>
    /// In "Aa", left, "d" the caret sits between the letters, giving "Ada"; a backspace in an empty
    /// field does nothing. Spaces around a name are kept, yet a name of nothing but invisible
    /// characters and spaces is stored empty.
    /// </summary>
    [Theory]
    [InlineData("Ada", "type:Ada")]
    [InlineData("Ada", "type:Adx", "backspace", "type:a")]
    [InlineData("Ada", "type:Aa", "left", "type:d")]
    [InlineData("Ada", "type:da", "home", "type:A")]
    [InlineData("Ada", "type:Ad", "home", "end", "type:a")]
    [InlineData("Ada", "type:Axda", "home", "right", "delete")]
    [InlineData("Zoë 李", "type:Zoë 李")]
    [InlineData("", "type:Ab", "backspace", "backspace", "backspace")]
    [InlineData(" Ada ", "type: Ada ")]
    [InlineData("AdaLovelace", "type:Ada|Lovelace")]
    [InlineData("Ada", "type:\u202eAda\u2066\u200f")]
    [InlineData("AB", "type:A\u2028B\u2029")]
    [InlineData("", "type:\u200b")]
    [InlineData("", "type:\ufeff\u200b ")]
    [InlineData("👩‍💻", "type:👩‍💻")]
    public void The_name_field_edits_at_its_caret_and_Enter_keeps_the_name_as_typed(string stored, params string[] script)
    {
        using var game = new TestGame();
        Assert.Equal(stored, Enter(game, script));
        Assert.Equal(stored, MainMenu.username);
        Assert.False(game.Find(TestGame.NameEntry).ActiveInHierarchy);
        Assert.Equal(1, MainMenu.escape);
    }

    [Fact]
    public void Ctrl_V_pastes_at_the_caret()
    {
        using var game = new TestGame();
        game.Engine.Clipboard.SetText("da");
        Assert.Equal("Ada", Enter(game, "type:A", "ctrl+v"));
    }

    [Fact]
    public void Every_name_the_field_takes_is_one_the_table_takes()
    {
        using var game = new TestGame();
        // The bar and the direction mark are dropped and the line break becomes one space, giving
        // "abc d".
        game.Engine.Clipboard.SetText("a|b\u202ec\r\nd");
        Assert.Equal("abc d", Enter(game, "ctrl+v"));
        Assert.Null(PlayerNameRule.Problem(MainMenu.username!));
    }

    [Fact]
    public void A_long_name_scrolls_inside_the_field_and_stops_at_what_the_leaderboard_keeps()
    {
        using var game = new TestGame();
        // Six times 12 characters less the trailing space is 71, well over the 32 that are kept.
        var name = string.Concat(Enumerable.Repeat("Bartholomew ", 6)).TrimEnd();
        game.Step(2);
        game.Input.Type(name, game.Now);
        game.Step(2);
        var text = game.Find(Field + "/Text").GetRequiredComponent<Text>();
        Assert.True(text.Clip);
        Assert.True(text.ScrollX > 0f);
        game.Input.Press("enter", game.Now);
        game.StepSeconds(0.5);
        Assert.Equal(name[..32], game.Engine.Store.Get(Keys.Username));
    }

    [Fact]
    public void The_keys_reach_the_field_as_soon_as_the_entry_shows_and_the_play_button_after_it()
    {
        using var game = new TestGame();
        game.Step();
        Assert.Equal(game.Find(Field).GetRequiredComponent<TextField>(), game.Engine.Focus.Focused);
        Enter(game, "type:Ada");
        // Closing the entry hands the focus to play, so the next Enter starts a run without the
        // mouse.
        Assert.Equal(game.Find(TestGame.PlayButton).GetRequiredComponent<Button>(), game.Engine.Focus.Focused);
        game.Input.Press("enter", game.Now);
        game.StepSeconds(0.5);
        Assert.NotNull(Coroutines.gun);
    }
}
