/*
 * Drives the widget scene with scripted keys, touches and clicks and checks where the focus goes,
 * when its ring shows and who receives each key. WidgetScene supplies the game and a probe that
 * lists the widget events, while KeyWatcher, added to an object in the scene, lists the keys that
 * still reach the game. A test queues input at the game's current time and then steps frames,
 * since nothing is handled until a step runs. Comparing the two lists tells a key the interface
 * used from one it let through.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.UI;

public sealed class FocusTests
{
    /// <summary>
    /// Gives the object's own name and not its path, or null when nothing has the focus.
    /// </summary>
    private static string? FocusedName(WidgetScene widgets) => widgets.Game.Engine.Focus.Focused?.Name;

    /// <summary>Presses the keys one frame apart ("shift+tab" holds shift with the tab).</summary>
    private static void Press(WidgetScene widgets, params string[] keys)
    {
        foreach (var key in keys)
        {
            // Each key gets its own frame, so the focus move made by one is finished before the
            // next starts from it.
            widgets.Game.Input.Press(key, widgets.Game.Now);
            widgets.Game.Step();
        }
    }

    [Fact]
    public void The_scope_focuses_its_first_button_when_the_scene_opens_without_showing_the_ring()
    {
        // The scene's constructor has already stepped one frame, so the focus is in place without
        // any input.
        using var widgets = new WidgetScene();
        var focus = widgets.Game.Engine.Focus;
        Assert.Equal("Play", FocusedName(widgets));
        Assert.False(focus.ShowRing);
        Assert.True(widgets.Game.Find("Interface/Buttons/Play").GetRequiredComponent<Button>().IsFocused);

        // The first arrow only shows where the focus is.
        Press(widgets, "right");
        Assert.Equal("Play", FocusedName(widgets));
        Assert.True(focus.ShowRing);
    }

    /// <summary>
    /// Each row starts from Play. Arrows stop at the edge: a third right stays on Settings, and
    /// left stays on Play. Tab goes round: down reaches Quit, then two tabs go to Name and on to
    /// Card 0.
    /// </summary>
    [Theory]
    [InlineData("Shop", "right")]
    [InlineData("Settings", "right", "right")]
    [InlineData("Settings", "right", "right", "right")]
    [InlineData("Quit", "right", "down")]
    [InlineData("Quit", "down")]
    [InlineData("Play", "left")]
    [InlineData("Card 0", "up")]
    [InlineData("Card 1", "up", "right")]
    [InlineData("Shop", "tab")]
    [InlineData("Card 1", "shift+tab")]
    [InlineData("Card 0", "down", "tab", "tab")]
    [InlineData("Name", "shift+tab", "shift+tab", "shift+tab")]
    [InlineData("Name", "down", "down")]
    [InlineData("Quit", "down", "down", "up")]
    public void Arrows_go_to_the_nearest_button_that_way_and_tab_goes_round_in_reading_order(string expected, params string[] keys)
    {
        using var widgets = new WidgetScene();
        // This first arrow is spent on showing the ring, so the row's own keys all count as moves.
        Press(widgets, "down");
        Press(widgets, keys);
        Assert.Equal(expected, FocusedName(widgets));
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_and_the_game_sees_neither()
    {
        using var widgets = new WidgetScene();
        var input = widgets.Game.Engine.Input;
        var play = widgets.Game.Find("Interface/Buttons/Play").GetRequiredComponent<Button>();
        var seen = new List<string>();
        widgets.Game.Find("Interface").AddComponent<KeyWatcher>().Seen = seen;

        // Unlike a first arrow, a first space acts at once: it clicks the button and shows the
        // ring too.
        Press(widgets, "space");
        Assert.Equal(["click Play"], widgets.Probe.Events);
        Assert.True(widgets.Game.Engine.Focus.ShowRing);

        // Held, the key keeps the button pressed-looking; the game never sees it.
        var now = widgets.Game.Now;
        widgets.Game.Input.Hold("enter", now, now + 0.3);
        widgets.Game.Step(5);
        // The second click is already there while enter is still down, so a key clicks on the
        // press and not on the release.
        Assert.Equal(["click Play", "click Play"], widgets.Probe.Events);
        Assert.Equal(ButtonLook.Pressed, play.Look);
        // 0.4 s takes the game past the release at 0.3 s.
        widgets.Game.StepSeconds(0.4);
        // Let go, it looks as at rest: the ring, not a tint, says where the focus is.
        Assert.Equal(ButtonLook.Normal, play.Look);
        Assert.True(play.IsFocused);
        Assert.True(widgets.Game.Engine.Focus.ShowRing);

        Press(widgets, "right", "space");
        Assert.Equal(["click Play", "click Play", "click Shop"], widgets.Probe.Events);
        Assert.Empty(seen);
        // The watcher only reads keys going down; this checks that the held state is hidden as
        // well.
        Assert.False(input.GetKey("space"));
    }

    [Fact]
    public void With_nothing_focused_the_game_keeps_its_keys()
    {
        using var widgets = new WidgetScene();
        var seen = new List<string>();
        widgets.Game.Find("Interface").AddComponent<KeyWatcher>().Seen = seen;
        // The scene opens with Play focused, so without this the space and enter below would click
        // it.
        widgets.Game.Engine.Focus.ClearFocus();

        Press(widgets, "space", "enter");
        Assert.Equal(["space", "enter"], seen);
        Assert.Empty(widgets.Probe.Events);
        Assert.Null(widgets.Game.Engine.Focus.Focused);
    }

    [Fact]
    public void Claimed_keys_stay_with_the_game()
    {
        using var widgets = new WidgetScene();
        var watcher = widgets.Game.Find("Interface").AddComponent<KeyWatcher>();
        // Both names refer to one list, so what the watcher adds later shows up in seen.
        var seen = watcher.Seen = [];
        widgets.Game.Engine.Focus.ClaimKeys(watcher, "left", "right", "space");

        // Down is not claimed, so the focus takes it to show the ring and the watcher never
        // records it. The other three pass to the game and leave the focus on Play.
        Press(widgets, "down", "right", "space", "left");
        Assert.Equal("Play", FocusedName(widgets));
        Assert.Empty(widgets.Probe.Events);
        Assert.Equal(["right", "space", "left"], seen);

        // The claim ends with its owner.
        watcher.Enabled = false;
        // The ring is already showing, so a single right is enough to move from Play to Shop.
        Press(widgets, "right");
        Assert.Equal("Shop", FocusedName(widgets));
    }

    [Fact]
    public void A_claim_with_a_condition_holds_only_while_it_is_true()
    {
        using var widgets = new WidgetScene();
        var watcher = widgets.Game.Find("Interface").AddComponent<KeyWatcher>();
        var seen = watcher.Seen = [];
        var focus = widgets.Game.Engine.Focus;
        // The condition follows the live focus: on Play the arrows belong to the game, on any
        // other element they move the focus.
        focus.ClaimKeysWhile(watcher, () => focus.Focused?.GameObject.Name == "Play", "left", "right");

        Press(widgets, "down", "right");
        Assert.Equal("Play", FocusedName(widgets));
        Assert.Equal(["right"], seen);

        // Off the element the condition names, the keys move the focus again.
        focus.SetFocus(widgets.Game.Find("Interface/Buttons/Shop"), showRing: true);
        Press(widgets, "left");
        Assert.Equal("Play", FocusedName(widgets));
        Assert.Equal(["right"], seen);
    }

    [Fact]
    public void A_panel_opened_over_the_claimant_gets_the_claimed_keys_back_until_it_closes()
    {
        using var widgets = new WidgetScene();
        // The claimant sits on the carousel, beside the dialog, so the dialog is not among the
        // claimant's own children.
        var watcher = widgets.Game.Find("Interface/Carousel").AddComponent<KeyWatcher>();
        var seen = watcher.Seen = [];
        widgets.Game.Engine.Focus.ClaimKeys(watcher, "left", "right");
        Press(widgets, "down");

        var dialog = widgets.Game.Find("Interface/Dialog");
        dialog.SetActive(true);
        widgets.Game.Step();
        // The dialog opens on Yes, so reaching No proves that the claimed key moved the focus.
        Press(widgets, "right");
        Assert.Equal("No", FocusedName(widgets));
        Assert.Empty(seen);

        dialog.SetActive(false);
        widgets.Game.Step();
        Press(widgets, "right");
        Assert.Equal(["right"], seen);
    }

    [Fact]
    public void A_panel_that_ignores_presses_for_a_while_takes_neither_keys_nor_clicks_until_then()
    {
        using var widgets = new WidgetScene();
        var dialog = widgets.Game.Find("Interface/Dialog");
        dialog.GetRequiredComponent<FocusScope>().IgnorePressesFor = 0.5f;
        dialog.SetActive(true);
        widgets.Game.Step();
        Assert.Equal("Yes", FocusedName(widgets));

        Press(widgets, "enter", "space");
        widgets.Game.Input.Click("Interface/Dialog/No", widgets.Game.Now);
        // Down while it still ignores presses and up after: no click either.
        widgets.Game.Input.Touch("Interface/Dialog/No", widgets.Game.Now + 0.1, widgets.Game.Now + 0.7);
        // The 0.8 s run past both the touch's release at 0.7 s and the 0.5 s of ignoring, so the
        // presses after this must click.
        widgets.Game.StepSeconds(0.8);
        Assert.Empty(widgets.Probe.Events);

        // The ignored click still moved the focus to its button.
        Assert.Equal("No", FocusedName(widgets));
        Press(widgets, "enter");
        widgets.Game.Input.Click("Interface/Dialog/Yes", widgets.Game.Now);
        widgets.Game.Step();
        Assert.Equal(["click No", "click Yes"], widgets.Probe.Events);
    }

    [Fact]
    public void A_panel_that_opens_takes_the_focus_keeps_it_inside_and_gives_it_back_when_it_closes()
    {
        using var widgets = new WidgetScene();
        // The focus leaves Play first, so that getting Shop back at the end cannot be mistaken for
        // the scene's usual first button.
        Press(widgets, "down", "right");
        Assert.Equal("Shop", FocusedName(widgets));

        var dialog = widgets.Game.Find("Interface/Dialog");
        dialog.SetActive(true);
        widgets.Game.Step();
        Assert.Equal("Yes", FocusedName(widgets));
        Assert.True(widgets.Game.Engine.Focus.ShowRing);

        Press(widgets, "up", "left", "tab");
        // Tab swaps between the two buttons, so ending on No shows that up and left stayed on Yes:
        // had they led to No, the tab would have gone round to Yes.
        Assert.Equal("No", FocusedName(widgets));
        Assert.Equal(["Yes", "No"], widgets.Game.Engine.Focus.Reachable().Select(r => r.Name));

        dialog.SetActive(false);
        widgets.Game.Step();
        Assert.Equal("Shop", FocusedName(widgets));
    }

    [Fact]
    public void A_press_with_the_pointer_moves_the_focus_there_hides_the_ring_and_shows_the_pressed_look()
    {
        using var widgets = new WidgetScene();
        // Brings the ring up first, so that the touch has something to hide.
        Press(widgets, "down");
        var settings = widgets.Game.Find("Interface/Buttons/Settings").GetRequiredComponent<Button>();
        var now = widgets.Game.Now;
        widgets.Game.Input.Touch("Interface/Buttons/Settings", now, now + 0.2);
        widgets.Game.Step(2);

        Assert.True(settings.IsFocused);
        Assert.False(widgets.Game.Engine.Focus.ShowRing);
        Assert.True(settings.IsHovered);
        Assert.Equal(ButtonLook.Pressed, settings.Look);

        widgets.Game.StepSeconds(0.3);
        Assert.Equal(["click Settings"], widgets.Probe.Events);
        // The pointer still rests over the button after the release, so the look falls back to
        // hovered and not to normal.
        Assert.Equal(ButtonLook.Hovered, settings.Look);
        var play = widgets.Game.Find("Interface/Buttons/Play").GetRequiredComponent<Button>();
        Assert.False(play.IsHovered);
        Assert.Equal(ButtonLook.Normal, play.Look);
    }

    [Fact]
    public void Cards_scrolled_out_of_the_carousel_are_out_of_the_keys_reach()
    {
        using var widgets = new WidgetScene();
        // The viewport spans x 90 to 990. At position 0, card 1 ends at 970 and card 2 starts at
        // 1010, so only the first two are reachable.
        Assert.Equal(["Card 0", "Card 1", "Play", "Shop", "Settings", "Quit", "Name"], widgets.Game.Engine.Focus.Reachable().Select(r => r.Name));
        // Half of the 1200 hidden pixels moves the cards 600 left: card 1 now starts at 110, card
        // 3 ends at 970, and cards 0 and 4 lie outside.
        widgets.View.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(["Card 1", "Card 2", "Card 3", "Play", "Shop", "Settings", "Quit", "Name"], widgets.Game.Engine.Focus.Reachable().Select(r => r.Name));
    }
}

/// <summary>Records the keys the game sees go down, as a game screen reading the keyboard would.</summary>
public sealed class KeyWatcher : Behaviour
{
    /// <summary>
    /// Only these keys are recorded, so an empty Seen says nothing about others such as escape or
    /// backspace.
    /// </summary>
    private static readonly string[] Keys = ["space", "enter", "left", "right", "up", "down", "tab"];

    public List<string> Seen { get; set; } = [];

    protected internal override void OnFrame()
    {
        // Keys that go down in the same frame are added in the order of this array and not in the
        // order pressed; tests that compare order press one key a frame.
        foreach (var key in Keys)
        {
            if (Engine.Input.GetKeyDown(key))
                Seen.Add(key);
        }
    }
}
