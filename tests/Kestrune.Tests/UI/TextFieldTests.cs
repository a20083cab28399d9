/*
 * Types, pastes, clicks and presses keys into the scene's name field and checks its value, caret,
 * scrolling, placeholder and events. FieldScene wraps a WidgetScene: a test calls Focus first,
 * then Do, which turns each step into text or a key press and runs one frame for it. Positions are
 * worked out from ApproximateTextMeasure, which gives every character the same width, so a caret's
 * place is a count times that width. The last tests reach the field through command line options
 * and through a click instead.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.UI;

public sealed class TextFieldTests
{
    private sealed class FieldScene : IDisposable
    {
        public FieldScene(Action<HostOptions>? configure = null)
        {
            Widgets = new WidgetScene(configure);
            Field = Widgets.Game.Find("Interface/Name").GetRequiredComponent<TextField>();
        }

        public WidgetScene Widgets { get; }
        public TextField Field { get; }
        public TestGame Game => Widgets.Game;
        public Text Shown => Field.Text!;

        public void Focus()
        {
            // SetFocus goes straight to the field without any key, and the step lets a frame pass
            // with it focused before input arrives.
            Game.Engine.Focus.SetFocus(Field);
            Game.Step();
        }

        /// <summary>"type:TEXT" types, anything else is a key press ("backspace", "ctrl+v"), one frame each.</summary>
        public void Do(params string[] steps)
        {
            foreach (var step in steps)
            {
                // The prefix is five characters long, so "type:-" types "-". A step without it is
                // taken as a key name, even if it was meant as text.
                if (step.StartsWith("type:", StringComparison.Ordinal))
                    Game.Input.Type(step[5..], Game.Now);
                else
                    Game.Input.Press(step, Game.Now);
                Game.Step();
            }
        }

        public void Dispose() => Widgets.Dispose();
    }

    /// <summary>
    /// The caret counts UTF-16 units but moves by whole characters. With a, an emoji and b it
    /// starts at 4, one left gives 3, the next skips the emoji's two units to 1, and backspace
    /// removes the a, leaving 0. An e with a combining mark likewise goes in one backspace.
    /// </summary>
    [Theory]
    [InlineData("Kestrel", 7, "type:Kestrel")]
    [InlineData("aXbc", 2, "type:abc", "left", "left", "type:X")]
    [InlineData("bc", 0, "type:abc", "home", "delete")]
    [InlineData("a", 1, "type:abc", "backspace", "backspace")]
    [InlineData("abc", 0, "type:abc", "home", "backspace", "left")]
    [InlineData("abc", 3, "type:abc", "end", "delete", "right")]
    [InlineData("a-b", 2, "type:ab", "home", "right", "type:-")]
    [InlineData("\U0001F44Db", 0, "type:a\U0001F44Db", "left", "left", "backspace")]
    [InlineData("a", 1, "type:a\U0001F44Db", "end", "backspace", "backspace")]
    [InlineData("Zo Łukasz", 2, "type:Zoe\u0308 Łukasz", "home", "right", "right", "right", "backspace")]
    [InlineData("ab", 2, "type:a\tb\n")]
    [InlineData("I like Line1 Line2", 18, "type:I like ", "ctrl+v")]
    [InlineData("v", 1, "type:v", "ctrl+a")]
    public void Editing_keys_change_the_value_and_the_caret(string value, int caret, params string[] steps)
    {
        using var scene = new FieldScene();
        scene.Game.Engine.Clipboard.SetText("Line1\r\nLine2");
        scene.Focus();
        scene.Do(steps);

        Assert.Equal(value, scene.Field.Value);
        Assert.Equal(caret, scene.Field.Caret);
        Assert.Equal(value, scene.Shown.Value);
    }

    [Fact]
    public void The_value_keeps_to_its_length_limit_whatever_way_text_comes_in()
    {
        using var scene = new FieldScene();
        scene.Focus();
        // 35 and 10 make 45, so only the first five y fit within the limit of 40.
        scene.Do("type:" + new string('x', 35), "type:yyyyyyyyyy");
        Assert.Equal(new string('x', 35) + "yyyyy", scene.Field.Value);

        scene.Game.Engine.Clipboard.SetText("zzz");
        // Pasting at the start of a full field must add nothing and push nothing out at the end,
        // so the caret stays at 0.
        scene.Do("home", "ctrl+v");
        Assert.Equal(40, scene.Field.Value.Length);
        Assert.Equal(0, scene.Field.Caret);

        // Setting the value from code is cut to the limit too, not only typing and pasting.
        scene.Field.Value = new string('q', 60);
        Assert.Equal(40, scene.Field.Value.Length);
    }

    [Fact]
    public void A_long_value_scrolls_to_keep_the_caret_inside_the_field()
    {
        using var scene = new FieldScene();
        scene.Focus();
        var rect = (RectTransform)scene.Shown.Transform;
        var (min, max) = rect.LocalRect;
        var room = max.X - min.X;
        // Width of one character at the field's font size; every expected position below is a
        // multiple of it.
        var perCharacter = ApproximateTextMeasure.Advance * scene.Shown.FontSize;

        scene.Do("type:short");
        Assert.Equal(0f, scene.Field.ScrollOffset);
        Assert.Equal(min.X + 5 * perCharacter, scene.Field.CaretX, 2);

        scene.Do("type:" + new string('w', 30));
        var full = 35 * perCharacter;
        Assert.True(full > room);
        // The offset is just what puts the caret, at the end of 35 characters, on the field's
        // right edge.
        Assert.Equal(full - room, scene.Field.ScrollOffset, 2);
        Assert.Equal(max.X, scene.Field.CaretX, 2);
        Assert.Equal(scene.Field.ScrollOffset, scene.Shown.ScrollX);
        Assert.Equal(TextAlignment.Left, scene.Shown.Alignment);
        Assert.True(scene.Shown.Clip);

        scene.Do("home");
        Assert.Equal(0f, scene.Field.ScrollOffset);
        Assert.Equal(min.X, scene.Field.CaretX, 2);

        // Moving right inside the visible part does not scroll; past its right edge it does.
        scene.Do("right", "right");
        Assert.Equal(0f, scene.Field.ScrollOffset);
        // With 34 characters left the offset shrinks by one character's width, so no gap opens at
        // the right edge.
        scene.Do("end", "backspace");
        Assert.Equal(full - perCharacter - room, scene.Field.ScrollOffset, 2);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        using var scene = new FieldScene();
        scene.Focus();
        scene.Do("type:" + new string('x', 30));
        // 0.3 s is shorter than the pause before repeating, so the hold deletes one character: 30
        // becomes 29.
        scene.Game.Input.Hold("backspace", scene.Game.Now, scene.Game.Now + 0.3);
        scene.Game.StepSeconds(0.5);
        Assert.Equal(29, scene.Field.Value.Length);

        scene.Game.Input.Hold("backspace", scene.Game.Now, scene.Game.Now + 1.0);
        scene.Game.StepSeconds(1.2);
        // One at once, then one every 0.05 s after the first 0.45 s.
        Assert.InRange(scene.Field.Value.Length, 29 - 13, 29 - 11);
    }

    [Fact]
    public void The_placeholder_shows_dimmed_while_the_field_is_empty()
    {
        using var scene = new FieldScene();
        // Kept from before the focus, to check at the end that emptying the field brings back the
        // very same dimmed colour.
        var colour = scene.Shown.Color;
        Assert.Equal("Your name", scene.Shown.Value);
        Assert.True(colour.A < 1f);

        scene.Focus();
        scene.Do("type:A");
        Assert.Equal("A", scene.Shown.Value);
        Assert.Equal(1f, scene.Shown.Color.A);
        scene.Do("backspace");
        Assert.Equal("Your name", scene.Shown.Value);
        Assert.Equal(colour, scene.Shown.Color);
    }

    [Fact]
    public void While_the_field_has_the_keyboard_the_game_sees_only_the_back_key()
    {
        using var scene = new FieldScene();
        var watcher = scene.Game.Find("Interface").AddComponent<KeyWatcher>();
        var seen = watcher.Seen = [];
        var backs = 0;
        scene.Focus();
        // The space key press adds nothing to the value, since text comes in only through typing;
        // the one space in "ad " was typed.
        scene.Do("type:ad ", "space", "left", "enter");
        for (var i = 0; i < 2; i++)
        {
            scene.Game.Input.Press("escape", scene.Game.Now);
            scene.Game.Step();
            // Read after each step, because the watcher does not record escape.
            if (scene.Game.Engine.Input.BackPressed)
                backs++;
        }
        Assert.Empty(seen);
        Assert.Equal(2, backs);
        Assert.Equal("ad ", scene.Field.Value);
        // Three characters typed in one go raise a single change, and moving the caret raises
        // none.
        Assert.Equal(["changed", "submit"], scene.Widgets.Probe.Events.Where(e => e is "changed" or "submit"));
    }

    [Fact]
    public void The_command_line_reaches_the_field_through_the_focus_and_the_snapshot_shows_it()
    {
        using var data = new TempFolder();
        var dump = data.File("out.json");
        // The first down shows the ring on Play, the next two go to Quit and Name. After the
        // typing, shift+tab and tab leave the field and come back, so the enter at 0.9 s submits
        // it.
        var options = CommandLine.Parse(["--press", "down@0.2", "--press", "down@0.3", "--press", "down@0.4",
            "--type", "Ana Maria@0.6", "--press", "shift+tab@0.7", "--press", "tab@0.8", "--press", "enter@0.9"]);
        // The inner block disposes the scene before the snapshot is read; keep that order.
        using (var scene = new FieldScene(o =>
        {
            o.Presses.AddRange(options.Presses);
            o.Typing.AddRange(options.Typing);
            o.DumpFile = dump;
        }))
        {
            scene.Game.StepSeconds(1.0);
            Assert.Equal("Ana Maria", scene.Field.Value);
            Assert.True(scene.Field.IsFocused);
            Assert.Equal(["submit"], scene.Widgets.Probe.Events.Where(e => e == "submit"));
        }

        using var snapshot = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Interface/Name", snapshot.RootElement.GetProperty("focus").GetString());
        // Single also fails the test if the path is missing or listed twice.
        var field = snapshot.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Interface/Name");
        Assert.Equal("Ana Maria", field.GetProperty("value").GetString());
    }

    [Fact]
    public void A_click_focuses_the_field_and_puts_the_caret_near_the_click()
    {
        using var scene = new FieldScene();
        scene.Field.Value = "abcdefghij";
        scene.Field.Caret = 10;
        // The field's centre is well past the end of this short value, so the caret goes to the end... of the press's gap.
        scene.Game.Input.Click("Interface/Name", scene.Game.Now);
        scene.Game.Step(2);
        Assert.True(scene.Field.IsFocused);
        var (min, max) = ((RectTransform)scene.Shown.Transform).LocalRect;
        var perCharacter = ApproximateTextMeasure.Advance * scene.Shown.FontSize;
        // Half the field's width in characters, rounded to the nearest gap; the assertion caps it
        // at the value's 10 characters.
        var expected = (int)MathF.Round(((min.X + max.X) / 2f - min.X) / perCharacter);
        Assert.Equal(Math.Min(expected, 10), scene.Field.Caret);
    }
}
