/*
 * Records real runs into temporary player folders, opens a game on such a folder and checks what
 * the main menu's watch button makes of the best run there. The usual path is a recorded run, a
 * TestGame on the same folder, a press that makes BestRun.TakeRequest return true, then
 * WatchedRun.Start, which gives a second game to drive frame by frame or null when the file is
 * refused. The menu's game and the watched one share static state (Engine.Current, Score, Wallet,
 * ScrollSnap), so the watched game has to be disposed before the menu's game is checked or stepped
 * again. The last test leaves the menu out and only reads replay bytes.
 */
using Kestrune.Platform;

namespace Kestrune.Tests;

public sealed class WatchBestRunTests
{
    private const string WatchButton = "Menu Canvas/Main Menu/Buttons/Watch";
    private const string Notice = "Menu Canvas/Main Menu/Buttons/Notice";
    private const string Hint = "Menu Canvas/Main Menu/Buttons/Hint";

    /// <summary>
    /// The notice column is a fragment of the expected text, and its length also decides whether
    /// the notice or the hint should be visible.
    /// </summary>
    public static TheoryData<string, bool, string> Shelves => new()
    {
        { "none", false, "" },
        { "playable", true, "" },
        { "damaged", false, "damaged; it has been set aside" },
        { "other version", false, "recorded by another version" },
    };

    /// <summary>
    /// The file is put in its state before the game is created, so the button shows what the game
    /// found at its start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shelves))]
    public void The_button_can_be_pressed_only_while_there_is_a_best_run_to_watch(string shelf, bool watchable, string notice)
    {
        using var player = new TempFolder();
        var best = player.File(ReplayRecorder.BestRunFile);
        if (shelf != "none")
        {
            // RecordRun already leaves a best run in the folder; the write below replaces it, with
            // the same bytes for the playable shelf.
            var recorded = ReplayTests.RecordRun(6, dataDir: player.Path).Replay;
            // Damage is a cut of the last 30 bytes, so 1000 bytes would become 970. The other
            // version stays a well-formed replay and only names a different version, which is why
            // it is refused without being set aside.
            File.WriteAllBytes(best, shelf switch
            {
                "damaged" => recorded[..^30],
                "other version" => ReplayTests.Copy(Replay.FromBytes(recorded, "best"), version: "0.0.1").ToBytes(),
                _ => recorded,
            });
        }
        using var game = new TestGame(dataDir: player.Path);
        game.ShowGun(0);

        var button = game.Find(WatchButton).GetRequiredComponent<Button>();
        Assert.Equal(watchable, button.Interactable);
        Assert.Equal("WATCH BEST RUN", game.Find(WatchButton + "/Label").GetRequiredComponent<Text>().Value);
        Assert.Equal(notice.Length > 0, game.Find(Notice).ActiveInHierarchy);
        Assert.Equal(notice.Length == 0, game.Find(Hint).ActiveInHierarchy);
        Assert.Contains(notice, game.Find(Notice).GetRequiredComponent<Text>().Value, StringComparison.Ordinal);
        // Two booleans are compared: the damaged shelf needs exactly one set-aside file, and the
        // other shelves must not have exactly one.
        Assert.Equal(shelf == "damaged", Directory.GetFiles(player.Path, "best-run.corrupt-*.replay").Length == 1);
        // A click on a button that cannot be pressed asks for nothing.
        game.Input.Click(WatchButton, game.Now);
        game.Step(2);
        // The playable shelf gets the same click and must yield a request, which shows that the
        // click does reach the button.
        Assert.Equal(watchable, game.Host.BestRun!.TakeRequest());
    }

    /// <summary>
    /// Any value but "click" is passed on as the name of the key to press once the button has the
    /// focus.
    /// </summary>
    public static TheoryData<string> Presses => new() { "click", "enter", "space" };

    /// <summary>
    /// Watches the best run from the menu (by mouse, keyboard, or the pad's press button, which arrives as
    /// space), then plays a run in the same session: the menu comes back as it was, nothing the player owns
    /// changed, and the session's own recording still replays to the run's exact end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public void Watching_from_the_menu_changes_nothing_and_the_session_still_replays_exactly(string press)
    {
        using var player = new TempFolder();
        var (_, best, bestScore) = ReplayTests.RecordRun(7, dataDir: player.Path);
        // Stays inactive until the session's own run, because a held space in the menu would press
        // the focused button.
        var shooter = new ShooterInput();
        using var game = new TestGame(seed: 11, dataDir: player.Path, input: shooter);
        game.ShowGun(0);
        var button = game.Find(WatchButton).GetRequiredComponent<Button>();
        if (press == "click")
            game.Input.Click(WatchButton, game.Now);
        else
        {
            // Tab moves the focus until it lands on the button; the limit of 20 turns a focus that
            // never arrives into a failure instead of an endless loop.
            for (var tabs = 0; game.Engine.Focus.Focused != button; tabs++)
            {
                Assert.True(tabs < 20, "Tab never reached the watch button");
                game.Input.Press("tab", game.Now);
                game.Step();
            }
            game.Input.Press(press, game.Now);
        }
        game.StepUntil(() => game.Host.BestRun!.TakeRequest(), 1, "the press to ask for the best run");

        // Pending store writes must reach the disk before the folder is listed, or a late one
        // would look like a change made by watching.
        game.Engine.Store.FlushAndWait();
        var menu = ReplayTests.Snapshot(game.Engine);
        var folder = ReplayTests.Listing(player.Path);
        // Statics the watched game could overwrite. The guns reference is kept too, to see that
        // the watched game uses another object and that this one comes back.
        var state = (Wallet.coins, MainMenu.gunNumber, MainMenu.escape, MainMenu.username, ScrollSnap.guns, Coroutines.gun);
        using (var watched = WatchedRun.Start(game.Host))
        {
            Assert.NotNull(watched);
            Assert.Null(watched.Host.Engine.Recorder);
            // Its own content, with the sounds the device already holds.
            Assert.NotSame(game.Engine.Content, watched.Host.Engine.Content);
            Assert.Same(game.Engine.Content.Sound("Sounds/UI/CoinBlast"), watched.Host.Engine.Content.Sound("Sounds/UI/CoinBlast"));
            // Start makes the watched engine the current one; leaving the using block has to hand
            // that back.
            Assert.Same(watched.Host.Engine, Engine.Current);
            // The menus before the run come first; the window goes through them without showing them.
            Assert.True(watched.BeforeTheRun);
            while (!watched.Done)
                watched.Host.Frame(watched.Host.FrameLengthFor(0f));
            Assert.False(watched.BeforeTheRun);
            // Score.highScore is static, so it is read while the watched game is still open.
            Assert.Equal(bestScore, Score.highScore);
            Assert.NotSame(state.guns, ScrollSnap.guns);
        }
        Assert.Same(game.Engine, Engine.Current);
        Assert.Equal(state, (Wallet.coins, MainMenu.gunNumber, MainMenu.escape, MainMenu.username, ScrollSnap.guns, Coroutines.gun));
        game.Engine.Store.FlushAndWait();
        Assert.Equal(menu, ReplayTests.Snapshot(game.Engine));
        Assert.Equal(folder, ReplayTests.Listing(player.Path));
        Assert.Equal(best, File.ReadAllBytes(player.File(ReplayRecorder.BestRunFile)));

        // The press reached the recording as input, so a replay of this session presses the button too, and goes on.
        var recorder = game.Engine.Recorder!;
        game.StartRun();
        shooter.Active = true;
        game.StepUntil(() => recorder.RunsEnded == 1, 120, "the run to end");
        // Taken before the shutdown, while the engine still holds the end of the run that the
        // playback must reach.
        var expected = ReplayTests.Snapshot(game.Engine);
        game.Host.Shutdown();
        // The playback gets its copy in a separate folder, away from the player's save and best
        // run.
        using var copies = new TempFolder();
        var file = copies.File("session.replay");
        File.Copy(recorder.LastRunPath, file);
        Assert.Equal(expected, ReplayTests.PlayBack(file));
    }

    /// <summary>
    /// A best run the player paused in for a while, by each way there is to pause: watched, the frames with the
    /// pause menu up are the ones the window may skip through, and the run still ends as it was recorded.
    /// </summary>
    [Theory]
    [InlineData(Menus.PauseMenuTests.Way.Button)]
    [InlineData(Menus.PauseMenuTests.Way.BackKey)]
    [InlineData(Menus.PauseMenuTests.Way.FocusLoss)]
    public void The_pauses_of_a_watched_run_are_skipped_and_it_still_ends_as_recorded(Menus.PauseMenuTests.Way way)
    {
        const string pauseMenu = Menus.PauseMenuTests.PauseMenuPath;
        using var player = new TempFolder();
        // Declared outside the block because the recording game must be disposed before the second
        // game opens the same folder, and both values are compared after that.
        int paused, score;
        var shooter = new ShooterInput();
        using (var recording = new TestGame(seed: 5, dataDir: player.Path, input: shooter))
        {
            var recorder = recording.Engine.Recorder!;
            recording.StartRun();
            shooter.Active = true;
            recording.StepSeconds(0.6);
            // Its space would press the pause menu's focused button.
            shooter.Active = false;
            Menus.PauseMenuTests.PauseBy(recording, way);
            var from = recording.Engine.Time.FrameCount;
            recording.StepSeconds(20);
            recording.Input.Click(pauseMenu + "/Panel/Resume", recording.Now);
            recording.StepUntil(() => !recording.Find(pauseMenu).ActiveSelf, 1, "the resume");
            // Counts the frames with the menu up: first up in frame 100 and gone in frame 1310
            // gives 1210, frames 100 to 1309.
            paused = (int)(recording.Engine.Time.FrameCount - from);
            shooter.Active = true;
            recording.StepUntil(() => recorder.RunsEnded == 1, 120, "the run to end");
            score = recorder.BestScore;
        }

        using var game = new TestGame(dataDir: player.Path);
        game.ShowGun(0);
        game.Input.Click(WatchButton, game.Now);
        game.StepUntil(() => game.Host.BestRun!.TakeRequest(), 1, "the press to ask for the best run");
        using var watched = WatchedRun.Start(game.Host);
        Assert.NotNull(watched);
        var (skipped, shown) = (0, 0);
        while (!watched.Done)
        {
            // Read before the frame is played, since it speaks of the coming frame. With the menu
            // up in frames 100 to 1309 it is true ahead of frames 101 to 1310, again 1210, so both
            // counts must match the recorded pause. BeforeTheRun is ruled out to keep the menus
            // ahead of the run from counting as pauses.
            var skippable = watched.Skippable && !watched.BeforeTheRun;
            watched.Host.Frame(watched.Host.FrameLengthFor(0f));
            skipped += skippable ? 1 : 0;
            var pausedNow = watched.Host.Engine.Scene.Find(pauseMenu)!.ActiveSelf;
            shown += pausedNow ? 1 : 0;
            // What comes next is skipped exactly while the recorded pause menu is up.
            Assert.Equal(pausedNow, watched.Skippable && !watched.BeforeTheRun);
        }
        Assert.Equal(paused, shown);
        Assert.Equal(paused, skipped);
        Assert.Equal(score, Score.highScore);
    }

    /// <summary>
    /// The game starts with a playable file, so the button can still be pressed and the damage is
    /// only met when WatchedRun.Start reads the file.
    /// </summary>
    [Fact]
    public void A_best_run_damaged_after_the_start_gives_the_menu_a_notice_and_is_set_aside()
    {
        using var player = new TempFolder();
        ReplayTests.RecordRun(8, dataDir: player.Path);
        using var game = new TestGame(dataDir: player.Path);
        game.ShowGun(0);
        File.WriteAllText(player.File(ReplayRecorder.BestRunFile), "not a replay at all");
        game.Input.Click(WatchButton, game.Now);
        game.StepUntil(() => game.Host.BestRun!.TakeRequest(), 1, "the press to ask for the best run");

        Assert.Null(WatchedRun.Start(game.Host));
        // A refused start must leave the menu's engine as the current one.
        Assert.Same(game.Engine, Engine.Current);
        // The menu takes up the refusal in its next frame, so the button and notice are checked
        // after a step.
        game.Step();
        Assert.False(game.Find(WatchButton).GetRequiredComponent<Button>().Interactable);
        Assert.True(game.Find(Notice).ActiveInHierarchy);
        Assert.Equal("The best run's file was damaged; it has been set aside", game.Find(Notice).GetRequiredComponent<Text>().Value);
        Assert.False(game.Find(Hint).ActiveInHierarchy);
        Assert.Single(Directory.GetFiles(player.Path, "best-run.corrupt-*.replay"));
        Assert.Contains(game.Log.Lines, line => line.Contains("The best run's replay is corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Content_changed_on_the_disk_while_the_game_runs_refuses_the_watch_and_keeps_the_file()
    {
        using var player = new TempFolder();
        var (_, best, _) = ReplayTests.RecordRun(10, dataDir: player.Path);
        // The game runs on its own copy of the content, so the change made below does not touch
        // the repository's files.
        using var content = new TempFolder();
        foreach (var file in Directory.GetFiles(TestGame.RepositoryContent, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so each file is found under the same content
            // name in the copy.
            var copy = Path.Combine(content.Path, Path.GetRelativePath(TestGame.RepositoryContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        using var game = new TestGame(dataDir: player.Path, contentDir: content.Path);
        game.ShowGun(0);
        // Pressable while the content still matches, which ties the later refusal to the one line
        // break appended below.
        Assert.True(game.Find(WatchButton).GetRequiredComponent<Button>().Interactable);
        // The watched game would read the changed files, which the run was not recorded with.
        File.AppendAllText(Path.Combine(content.Path, GameHost.SettingsFile), "\n");
        game.Input.Click(WatchButton, game.Now);
        game.StepUntil(() => game.Host.BestRun!.TakeRequest(), 1, "the press to ask for the best run");

        Assert.Null(WatchedRun.Start(game.Host));
        game.Step();
        Assert.False(game.Find(WatchButton).GetRequiredComponent<Button>().Interactable);
        Assert.Equal("The best run was recorded with other game files", game.Find(Notice).GetRequiredComponent<Text>().Value);
        // Unlike a damaged file, this one is intact and only fits other content, so it must stay
        // in place byte for byte.
        Assert.Equal(best, File.ReadAllBytes(player.File(ReplayRecorder.BestRunFile)));
    }

    /// <summary>
    /// Builds the earlier format from a fresh recording, so no stored sample file is needed.
    /// </summary>
    [Fact]
    public void A_replay_of_the_earlier_format_still_reads()
    {
        var (_, bytes, score) = ReplayTests.RecordRun(9);
        var current = Replay.FromBytes(bytes, "current");
        // The run's frames change neither the best run's state nor typed text, so only the format byte differs.
        var older = current.ToBytes(2);
        // The format number sits in the ninth byte; with 1 there, FromBytes has to read the rest
        // by the earlier format's rules.
        older[8] = 1;
        var read = Replay.FromBytes(older, "older");
        // An equal score and frame count show that the reader kept in step with the bytes after
        // the changed format number.
        Assert.Equal(score, read.Score);
        Assert.Equal(current.Frames.Count, read.Frames.Count);
        Assert.All(read.Frames, frame => Assert.False(frame.BestRunWatchable));
    }
}
