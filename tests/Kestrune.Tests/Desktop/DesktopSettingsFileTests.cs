/*
 * Saves and loads WindowSettings in a temporary folder, first as a round trip and then from JSON
 * written by hand with values that can't be used. Load is expected to return usable settings in
 * each of these cases instead of throwing: a level is moved into range, while bindings are taken
 * whole or replaced whole by the defaults.
 */
using Kestrune.Desktop;
using Kestrune.Platform;

namespace Kestrune.Tests.Desktop;

/// <summary>The sound's level and the key bindings kept in window.json beside the window's placement, and read back safely.</summary>
public sealed class DesktopSettingsFileTests
{
    [Fact]
    public void The_level_and_the_bindings_survive_a_restart()
    {
        using var folder = new TempFolder();
        var file = folder.File(WindowSettings.FileName);
        var bound = KeyBindings.Default with { ShotKey = "x", ShotButton = PadButtons.Left, BackKey = "q", BackButton = PadButtons.Top };
        new WindowSettings { Volume = 30, Bindings = bound }.Save(file);
        var loaded = WindowSettings.Load(file);
        Assert.Equal(30, loaded.Volume);
        // The loaded bindings are a different object, so this relies on KeyBindings comparing by
        // value.
        Assert.Equal(bound, loaded.Bindings);
    }

    /// <summary>
    /// 55 moves up to 60, while the 30 saved above comes back unchanged. Numbers beyond the ends
    /// stop at 0 and 100, and a level that is no number at all gives 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "volume": 55 }""", 60)]
    [InlineData("""{ "volume": 400 }""", 100)]
    [InlineData("""{ "volume": -3 }""", 0)]
    [InlineData("""{ "volume": "loud" }""", 100)]
    public void A_level_out_of_its_steps_is_brought_to_the_nearest(string json, int volume)
    {
        using var folder = new TempFolder();
        Assert.Equal(volume, WindowSettings.Load(folder.Write(WindowSettings.FileName, json)).Volume);
    }

    /// <summary>
    /// Nothing is merged: "x" alone is a good key, yet with the other three parts missing it is
    /// dropped along with them.
    /// </summary>
    [Theory]
    // A name no key has, a pad button for a key, two actions on one key, the menus' own key, a part missing.
    [InlineData("""{ "keys": { "shotKey": "nokey", "shotButton": "padbottom", "backKey": "escape", "backButton": "padright" } }""")]
    [InlineData("""{ "keys": { "shotKey": "padleft", "shotButton": "padbottom", "backKey": "escape", "backButton": "padright" } }""")]
    [InlineData("""{ "keys": { "shotKey": "x", "shotButton": "padbottom", "backKey": "x", "backButton": "padright" } }""")]
    [InlineData("""{ "keys": { "shotKey": "enter", "shotButton": "padbottom", "backKey": "escape", "backButton": "padright" } }""")]
    [InlineData("""{ "keys": { "shotKey": "x" } }""")]
    [InlineData("""{ "keys": [1] }""")]
    public void Bindings_that_would_leave_no_way_to_shoot_or_go_back_give_the_defaults(string json)
    {
        using var folder = new TempFolder();
        // Write returns the path of the file it made, which goes straight to Load.
        var loaded = WindowSettings.Load(folder.Write(WindowSettings.FileName, json));
        Assert.Equal(KeyBindings.Default, loaded.Bindings);
    }
}
