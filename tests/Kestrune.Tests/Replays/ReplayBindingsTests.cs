/*
 * Checks which display settings a replay takes from its recording and which stay with the person
 * watching. Each test records a run under one set of options, then plays it under another and
 * compares the final snapshots or the sound level. Recording and playback go through the helpers
 * of ReplayTests, except for the volume test, which watches a run from inside a live game.
 */
using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>A recording fires its shots by the keys its session had bound, however the player who watches it has bound them.</summary>
public sealed class ReplayBindingsTests
{
    public static TheoryData<string> WatchersShotKeys => new() { "space", "k" };

    [Theory]
    [MemberData(nameof(WatchersShotKeys))]
    public void A_run_shot_with_a_rebound_key_replays_to_the_same_end_whatever_the_watcher_binds(string watchersKey)
    {
        var recordedBindings = KeyBindings.Default with { ShotKey = "x", BackKey = "q" };
        // The bot must press the same key the session has bound, or none of its shots would fire.
        var (expected, bytes, score) = ReplayTests.RecordRun(3, display: new MemoryDisplayOptions { Bindings = recordedBindings, Volume = 60 },
            shotKey: "x");
        // Without a climb, a playback that ignored every shot could still match the snapshot.
        Assert.True(score > 0, "the run shot with x climbed");
        var replay = Replay.FromBytes(bytes, "bound");
        Assert.Equal(recordedBindings, replay.Display!.Bindings);
        Assert.Equal(60, replay.Display.Volume);

        using var folder = new TempFolder();
        var file = folder.File("bound.replay");
        File.WriteAllBytes(file, bytes);
        var watcher = new MemoryDisplayOptions { Bindings = KeyBindings.Default with { ShotKey = watchersKey } };
        Assert.Equal(expected, ReplayTests.PlayBack(file, display: watcher));
        // The watcher's own bindings are theirs still.
        Assert.Equal(watchersKey, watcher.Bindings.ShotKey);
    }

    [Fact]
    public void A_file_from_before_the_bindings_plays_with_the_default_keys_whatever_the_watcher_binds()
    {
        var (expected, bytes, _) = ReplayTests.RecordRun(4);
        // Writes the same run again as format 3, which does not carry the bindings, so reading it
        // back gives the defaults. The run was shot with space, so it still plays to the same end.
        var older = Replay.FromBytes(bytes, "current").ToBytes(3);
        using var folder = new TempFolder();
        var file = folder.File("older.replay");
        File.WriteAllBytes(file, older);
        Assert.Equal(KeyBindings.Default, Replay.FromBytes(older, file).Display!.Bindings);
        var watcher = new MemoryDisplayOptions { Bindings = KeyBindings.Default with { ShotKey = "k" } };
        Assert.Equal(expected, ReplayTests.PlayBack(file, display: watcher));
    }

    [Fact]
    public void A_best_run_recorded_at_full_level_is_heard_at_the_watchers_level_and_leaves_it_so()
    {
        using var player = new TempFolder();
        // Recording into the player's folder leaves a best run there for the watching game below
        // to find.
        ReplayTests.RecordRun(5, dataDir: player.Path, display: new MemoryDisplayOptions { Volume = 100 });
        using var game = new TestGame(dataDir: player.Path, display: new MemoryDisplayOptions { Volume = 30 });
        game.ShowGun(0);
        var output = (SilentAudioOutput)game.Engine.Services.Audio;
        Assert.Equal(0.3f, output.MasterVolume, 4);
        using (var watched = WatchedRun.Start(game.Host))
        {
            Assert.NotNull(watched);
            // Stops after 600 frames even if the run is longer, as the level only has to hold
            // while it plays.
            for (var frame = 0; frame < 600 && !watched.Done; frame++)
            {
                watched.Host.Frame(watched.Host.FrameLengthFor(0f));
                Assert.Equal(0.3f, output.MasterVolume, 4);
            }
            // What its settings would show is still the level its player had.
            Assert.Equal(100, watched.Host.Engine.Display.Volume);
        }
        // Checked again once the watched run is disposed, so that closing it cannot leave the
        // recorded level behind.
        Assert.Equal(0.3f, output.MasterVolume, 4);
        Assert.Equal(0.3f, game.Engine.Audio.Level, 4);
    }
}
