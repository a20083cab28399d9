using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>
/// A replay plays as its session did whether the host has a window or not: the settings show their window rows
/// only with one, so the focus order a player moved through, and what a press there did, hang on it. What the
/// clipboard gave a paste is not input either, and is played again as it was.
/// </summary>
public sealed class ReplayDisplayTests
{
    private const string Screen = "Menu Canvas/Settings/Screen";

    /// <summary>Opens the settings, moves the focus down through the rows with the keys, presses there, and goes back to the menu.</summary>
    private static void ThroughTheSettings(TestGame game, Action? opened = null)
    {
        game.ShowGun(0);
        game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
        game.Step(2);
        Assert.True(game.Find(Screen).ActiveInHierarchy);
        opened?.Invoke();
        for (var i = 0; i < 3; i++)
            game.Input.Press("down", game.Now + 0.1 * i);
        game.Input.Press("enter", game.Now + 0.35);
        game.StepSeconds(0.5);
        game.Input.Press("escape", game.Now);
        game.StepSeconds(0.6);
        Assert.False(game.Find(Screen).ActiveInHierarchy);
    }

    private static string WindowRows(TestGame game) => string.Join(" / ", ((string[])["Fullscreen", "Vertical Sync", "Size"])
        .Select(row => Menus.SettingsTests.Row(game, Screen + "/Panel/Window/" + row)));

    public static TheoryData<bool, bool> Hosts => new()
    {
        // Recorded with a window, played without one, and the other way round; then each on its own kind.
        { true, false },
        { false, true },
        { true, true },
        { false, false },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void A_session_through_the_settings_replays_to_the_same_end_with_or_without_a_window(bool recordedWindow, bool hostWindow)
    {
        var recorded = new MemoryDisplayOptions(recordedWindow) { Sizes = [(360, 640), (450, 800), (540, 960)] };
        var (expected, bytes, _) = ReplayTests.RecordRun(6, display: recorded, beforeTheRun: game => ThroughTheSettings(game));
        using var folder = new TempFolder();
        var file = folder.File("settings.replay");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(recordedWindow, Replay.FromBytes(bytes, file).Display!.HasWindow);

        var host = new MemoryDisplayOptions(hostWindow);
        Assert.Equal(expected, ReplayTests.PlayBack(file, display: host));
        // The replay's presses went to the recorded window's stand-in, not to the host's.
        Assert.False(host.Fullscreen);
        Assert.True(host.VerticalSync);
        Assert.Equal(0, host.Size);
    }

    [Theory]
    [InlineData(true, "FULLSCREEN: ON / VERTICAL SYNC: ON / WINDOW: FULLSCREEN")]
    [InlineData(false, "FULLSCREEN: OFF / VERTICAL SYNC: ON / WINDOW: 1280 x 500")]
    public void A_window_changed_from_outside_the_game_shows_in_the_replay_as_it_did(bool fullscreen, string rows)
    {
        var recorded = new MemoryDisplayOptions(true) { Sizes = [(360, 640), (450, 800), (540, 960)] };
        var (seenAt, seen) = (0L, "");
        var (expected, bytes, _) = ReplayTests.RecordRun(6, display: recorded, beforeTheRun: game =>
        {
            // The player drags the window to another size, then to one of no offered size, then (maybe)
            // switches to fullscreen with the window's own key.
            game.Step(5);
            recorded.Size = 2;
            game.Step(5);
            recorded.WindowSize = (1280, 500);
            game.Step(5);
            recorded.Fullscreen = fullscreen;
            game.Step();
            ThroughTheSettings(game, () => (seenAt, seen) = (game.Engine.Time.FrameCount, WindowRows(game)));
        });
        Assert.Equal(rows, seen);
        using var folder = new TempFolder();
        var file = folder.File("outside.replay");
        File.WriteAllBytes(file, bytes);
        Assert.Equal(bytes, Replay.FromBytes(bytes, file).ToBytes());

        using var replay = new TestGame(configure: options => options.ReplayFile = file);
        while (replay.Engine.Time.FrameCount < seenAt)
            replay.Step();
        Assert.Equal(seen, WindowRows(replay));
        replay.Host.RunHeadless();
        Assert.Equal(expected, ReplayTests.Snapshot(replay.Engine));
    }

    [Fact]
    public void A_name_pasted_at_the_first_launch_is_pasted_again_in_the_replay()
    {
        var (expected, bytes, _) = ReplayTests.RecordRun(4, beforeTheRun: game =>
        {
            game.Step(2);
            game.Input.Type("A", game.Now);
            game.Step(2);
            game.Engine.Clipboard.SetText("da");
            game.Input.Press("ctrl+v", game.Now);
            game.Step(2);
            game.Input.Press("enter", game.Now);
            game.StepSeconds(0.5);
            Assert.Equal("Ada", game.Engine.Store.Get(Keys.Username));
            // Copied over before the run: the replay must give what the paste got, not what is there now.
            game.Engine.Clipboard.SetText("something else");
        });
        using var folder = new TempFolder();
        var file = folder.File("pasted.replay");
        File.WriteAllBytes(file, bytes);
        Assert.Contains("Ada", expected, StringComparison.Ordinal);
        Assert.Equal(expected, ReplayTests.PlayBack(file));
        Assert.Equal(bytes, Replay.FromBytes(bytes, file).ToBytes());
    }

    [Fact]
    public void The_stand_in_takes_the_settings_buttons_as_the_window_does()
    {
        var recorded = new RecordedDisplay { HasWindow = true, Fullscreen = true, VerticalSync = true, Sizes = [(360, 640), (450, 800)], Size = 1 };
        var display = recorded.StandIn();
        Assert.True(display.HasWindow);
        Assert.True(display.Fullscreen);
        // A size chosen while fullscreen gives the window that size, out of fullscreen.
        display.Size = 0;
        Assert.False(display.Fullscreen);
        Assert.Equal(0, display.Size);
        display.Size = 7;
        Assert.Equal(1, display.Size);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_file_of_an_older_format_plays_with_the_hosts_display(int format)
    {
        var (expected, bytes, _) = ReplayTests.RecordRun(8);
        // The run's frames carry no best run state or typed text, so format 1's frames read as format 2's.
        var older = Replay.FromBytes(bytes, "current").ToBytes(2);
        older[8] = (byte)format;
        using var folder = new TempFolder();
        var file = folder.File("older.replay");
        File.WriteAllBytes(file, older);
        Assert.Null(Replay.FromBytes(older, file).Display);
        Assert.Equal(expected, ReplayTests.PlayBack(file));
    }

    [Fact]
    public void A_display_record_that_is_not_ours_is_refused_as_damaged()
    {
        var good = Replay.FromBytes(ReplayTests.RecordRun(2).Replay, "good");
        var bytes = new Replay
        {
            GameVersionText = good.GameVersionText, ContentVersionText = good.ContentVersionText, Seed = good.Seed, Scene = good.Scene,
            Display = new RecordedDisplay { HasWindow = true, Sizes = [(450, 800)], Size = 3 },
            Save = good.Save, RunStartFrame = good.RunStartFrame, Score = good.Score, Frames = good.Frames,
        }.ToBytes();
        var error = Assert.Throws<ReplayException>(() => Replay.FromBytes(bytes, "odd.replay"));
        Assert.Contains("damaged (window size 3 of 1)", error.Message, StringComparison.Ordinal);
    }
}
