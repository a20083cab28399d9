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
        var (expected, bytes, score) = ReplayTests.RecordRun(3, display: new MemoryDisplayOptions { Bindings = recordedBindings, Volume = 60 },
            shotKey: "x");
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
        var older = Replay.FromBytes(bytes, "current").ToBytes(3);
        using var folder = new TempFolder();
        var file = folder.File("older.replay");
        File.WriteAllBytes(file, older);
        Assert.Equal(KeyBindings.Default, Replay.FromBytes(older, file).Display!.Bindings);
        var watcher = new MemoryDisplayOptions { Bindings = KeyBindings.Default with { ShotKey = "k" } };
        Assert.Equal(expected, ReplayTests.PlayBack(file, display: watcher));
    }
}
