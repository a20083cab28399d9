/*
 * Runs small scenes through a real game to check loading, extending and saving. The fixture holds
 * the content folder with one scene, Test, whose object A carries a Probe, and each test starts
 * its own game on it. What happened is read from Probe.Calls, a static list that outlives games,
 * so the constructor empties it before each test.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Core;

public sealed class SceneLoadTests : IDisposable
{
    private readonly SceneFixture _fixture = new("""
        { "objects": [ { "name": "A", "components": [ { "type": "Probe", "label": "a" } ] } ] }
        """);

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one; without it the
    /// counts of "a:create" would include earlier tests.
    /// </summary>
    public SceneLoadTests() => Probe.Clear();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Loading_a_scene_rebuilds_every_object_at_the_end_of_the_frame_and_keeps_class_wide_fields()
    {
        using var game = _fixture.Start();
        var before = game.Find("A");
        // The handle is kept to see that a sequence still waiting ends together with its object.
        var waiting = before.StartSequence(nameof(Probe.WaitOneSecond));
        // A mark in a static field, which must still be there after the reload.
        Probe.Calls.Add("kept");

        game.Engine.LoadScene("Test");
        // LoadScene only asks for the load: the old object stays in place until the step below
        // reaches the end of its frame.
        Assert.Same(before, game.Find("A"));
        game.Step();

        var after = game.Find("A");
        Assert.NotSame(before, after);
        Assert.True(before.IsDestroyed);
        Assert.False(waiting.IsRunning);
        Assert.Contains("kept", Probe.Calls);
        // One from the start of the game and one from the reload.
        Assert.Equal(2, Probe.Calls.Count(c => c == "a:create"));
        Assert.Contains("a:destroy", Probe.Calls);
    }

    [Fact]
    public void A_scene_that_extends_another_holds_its_objects_first_and_its_own_can_refer_to_them()
    {
        // Written before the game is made, since the game starts in this scene.
        _fixture.Content.Write("Scenes/More.json", """
            { "extends": "Test", "objects": [ { "name": "B", "components": [ { "type": "Probe", "label": "b", "target": { "ref": "A" } } ] } ] }
            """);
        using var game = new TestGame("More", contentDir: _fixture.Content.Path);

        Assert.Equal(["A", "B"], game.Scene.Roots.Select(r => r.Name));
        Assert.Same(game.Find("A"), game.Find("B").GetRequiredComponent<Probe>().target);
        // Creation follows the order of the objects, the extended scene's first.
        Assert.Equal(["a:create", "b:create"], Probe.Calls.Where(c => c.EndsWith(":create", StringComparison.Ordinal)));
    }

    [Fact]
    public void Saved_values_survive_a_restart_of_the_program()
    {
        using var data = new TempFolder();
        // The block closes the first game before the second starts on the same folder; no save is
        // called for, so the values must be on disk by then.
        using (var first = _fixture.Start(data.Path))
        {
            first.Engine.Store.SetInt("ShootTimes", 41);
            first.Engine.Store.SetString("Username", "ada");
        }
        using var second = _fixture.Start(data.Path);
        Assert.Equal(41, second.Engine.Store.GetInt("ShootTimes"));
        Assert.Equal("ada", second.Engine.Store.GetString("Username"));
    }

    [Fact]
    public void A_corrupt_save_is_set_aside_and_the_game_starts_with_defaults()
    {
        using var data = new TempFolder();
        // JSON cut off in the middle, as a write that was interrupted would leave it.
        data.Write(UserDataFolder.Preferences, "{ \"ints\": { \"Coins\": ");
        using var game = _fixture.Start(data.Path);

        Assert.Equal(0, game.Engine.Store.GetInt("Coins"));
        var aside = Directory.GetFiles(data.Path, "prefs.corrupt-*");
        Assert.Single(aside);
        // The broken text is kept unchanged under the new name, so nothing the player had is lost.
        Assert.Equal("{ \"ints\": { \"Coins\": ", File.ReadAllText(aside[0]));
        Assert.Contains(game.Log.Lines, l => l.Contains("corrupt", StringComparison.OrdinalIgnoreCase));
    }
}
