/*
 * Checks that a recorded session plays back to exactly the state it ended in, and that files which
 * cannot do so are refused. RecordRun plays a seeded game with a shooting bot and returns the
 * final snapshot with the replay's bytes; PlayBack runs such a file headless and returns its own
 * snapshot, and the two texts must be equal. Other replay tests share these helpers. The rest
 * covers long sessions, uneven frames, the player's folder, damaged files and the command line.
 */
using System.Text;
using Kestrune.Platform;

namespace Kestrune.Tests;

public sealed class ReplayTests
{
    /// <summary>
    /// In seconds of game time, so a slow machine does not shorten it.
    /// </summary>
    private const double LongestRun = 120;

    /// <summary>Plays one run as a player would (menu, carousel, play, the bot's shots) until it ends; returns the final snapshot and the replay.</summary>
    /// <remarks><paramref name="beforeTheRun"/> plays the menus first; <paramref name="display"/> is the session's window, if it has one.</remarks>
    internal static (string Snapshot, byte[] Replay, int Score) RecordRun(ulong seed, Func<int, float>? frameLength = null, string? dataDir = null,
        IDisplayOptions? display = null, Action<TestGame>? beforeTheRun = null, string shotKey = "space")
    {
        var shooter = new ShooterInput(key: shotKey);
        using var game = new TestGame(seed: seed, input: shooter, dataDir: dataDir, display: display);
        var recorder = game.Engine.Recorder!;
        beforeTheRun?.Invoke(game);
        game.StartRun();
        // The bot starts only once the run has, so its shots do not mix with the input of the
        // menus.
        shooter.Active = true;
        var end = game.Now + LongestRun;
        for (var frame = 0; recorder.RunsEnded == 0; frame++)
        {
            // Keeps a run that never ends from hanging the test, and names the seed needed to
            // repeat it.
            Assert.True(game.Now < end, $"the run of seed {seed} did not end within {LongestRun} s");
            game.Host.Frame(frameLength?.Invoke(frame) ?? 1f / 60f);
        }
        // Taken before the shutdown, on the very frame that ended the run, because playback stops
        // at that state. The file is read only after the shutdown.
        var snapshot = Snapshot(game.Engine);
        game.Host.Shutdown();
        return (snapshot, File.ReadAllBytes(recorder.LastRunPath), recorder.BestScore);
    }

    /// <summary>
    /// Plays the file to its end and returns the final state, to be compared with the snapshot from
    /// RecordRun. A replay must get the ad service that shows nothing, and the player must have
    /// used up its frames.
    /// </summary>
    internal static string PlayBack(string file, string? dataDir = null, TestGame? observer = null, IDisplayOptions? display = null)
    {
        using var game = new TestGame(dataDir: dataDir, configure: options => options.ReplayFile = file, display: display);
        Assert.IsType<NoAdService>(game.Engine.Ads);
        game.Host.RunHeadless();
        Assert.True(game.Host.Player!.Done);
        return Snapshot(game.Engine);
    }

    /// <summary>
    /// Turns the engine's state into JSON text, so two states can be compared as strings and a
    /// difference shows up in the failure message. The file is temporary and goes with its folder.
    /// </summary>
    internal static string Snapshot(Engine engine)
    {
        using var folder = new TempFolder();
        var file = folder.File("snapshot.json");
        SnapshotWriter.Write(engine, file);
        return File.ReadAllText(file);
    }

    [Fact]
    public void Seeded_runs_replayed_headless_end_in_the_same_state()
    {
        using var folder = new TempFolder();
        var scores = new List<int>();
        // The seeds are fixed, so a failure comes back on the next run of the test.
        for (ulong seed = 1; seed <= 50; seed++)
        {
            var (expected, replay, score) = RecordRun(seed);
            scores.Add(score);
            var file = folder.File($"run{seed}.replay");
            File.WriteAllBytes(file, replay);
            Assert.Equal(expected, PlayBack(file));
        }
        // The bot must really climb, or equal snapshots would prove little.
        Assert.True(scores.Max() >= 10 && scores.Distinct().Count() > 5, $"scores: {string.Join(", ", scores)}");
    }

    [Fact]
    public void Every_run_of_a_long_session_is_written_as_it_ended_and_replays_to_its_own_end()
    {
        using var folder = new TempFolder();
        var shooter = new ShooterInput();
        var runs = new List<(string Snapshot, byte[] Replay, int Frames)>();
        using (var game = new TestGame(seed: 9, input: shooter))
        {
            var recorder = game.Engine.Recorder!;
            for (var run = 1; run <= 3; run++)
            {
                // Later runs begin from the dead menu of the one before, so the session has to
                // return to the main menu first.
                if (run > 1)
                {
                    game.Input.Click("Menus/Dead Menu/Panel/Continue", game.Now + 0.1);
                    game.StepUntil(() => game.Scene.Find("Menu Canvas/Main Menu") is { ActiveInHierarchy: true }, 3, "the main menu after continuing");
                }
                game.StartRun();
                shooter.Active = true;
                game.StepUntil(() => recorder.RunsEnded == run, LongestRun, $"run {run} to end");
                // Stops the shots before the menus are used again.
                shooter.Active = false;
                // Read back while the session goes on, as soon as the writer is done with it.
                recorder.WaitForWrites();
                // All three are taken on the frame the run ended, before the session steps on. The
                // frame count covers the session from its start, not just this run.
                runs.Add((Snapshot(game.Engine), File.ReadAllBytes(recorder.LastRunPath), recorder.FrameCount));
                // Frames after the end must not find their way into the replay already written;
                // they belong to the next one.
                game.Step(30);
            }
            game.Host.Shutdown();
        }
        for (var i = 0; i < runs.Count; i++)
        {
            var (expected, bytes, frames) = runs[i];
            var file = folder.File($"run{i + 1}.replay");
            File.WriteAllBytes(file, bytes);
            var replay = Replay.FromBytes(bytes, file);
            Assert.Equal(frames, replay.Frames.Count);
            // The frames encoded one by one as they came are the bytes the whole session encodes to at once.
            Assert.Equal(bytes, replay.ToBytes());
            // Each replay holds the whole session up to its run's end, so the second run must
            // start after the frame at which the first ended.
            if (i > 0)
                Assert.True(replay.RunStartFrame > runs[i - 1].Frames, $"run {i + 1} starts at frame {replay.RunStartFrame}");
            Assert.Equal(expected, PlayBack(file));
        }
    }

    [Fact]
    public void Uneven_frame_lengths_replay_to_the_same_score()
    {
        float[] lengths = [1f / 144f, 1f / 30f, 0.0131f, 1f / 60f, 0.047f, 0.0069f, 0.21f];
        // The seven lengths repeat in turn, so frame 7 is 1/144 s again. Playback must use the
        // recorded lengths, since a steady rate would move things differently.
        var (expected, replay, score) = RecordRun(5, frame => lengths[frame % lengths.Length]);
        using var folder = new TempFolder();
        var file = folder.File("uneven.replay");
        File.WriteAllBytes(file, replay);
        Assert.Equal(score, Replay.FromBytes(replay, file).Score);
        Assert.Equal(expected, PlayBack(file));
    }

    [Fact]
    public void A_replay_leaves_the_players_folder_untouched()
    {
        using var player = new TempFolder();
        var (_, replay, _) = RecordRun(3, dataDir: player.Path);
        // Kept outside the player's folder, where it would show up in the listing. The random part
        // of the name keeps parallel test runs apart.
        var replayFile = Path.Combine(Path.GetTempPath(), $"kestrune-replay-{Guid.NewGuid():N}.replay");
        File.WriteAllBytes(replayFile, replay);
        try
        {
            var before = Listing(player.Path);
            using (var game = new TestGame(dataDir: player.Path, configure: options => options.ReplayFile = replayFile))
            {
                // The folder was passed in above, yet a replay takes none: nothing is stored,
                // recorded or requested from the web.
                Assert.Null(game.Host.DataDir);
                Assert.Null(game.Engine.Store.FilePath);
                Assert.Null(game.Engine.Recorder);
                game.Host.RunHeadless();
                Assert.Empty(game.Web.Requests);
            }
            Assert.Equal(before, Listing(player.Path));
        }
        finally
        {
            File.Delete(replayFile);
        }
    }

    /// <summary>
    /// One line per file with its name and SHA-256, in ordinal order, so an added, removed, renamed
    /// or altered file changes the text. Subfolders are not looked into.
    /// </summary>
    internal static string Listing(string folder) => string.Join("\n", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
        .Select(file => $"{Path.GetFileName(file)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)))}"));

    /// <summary>
    /// Each row pairs a kind, which the test turns into a file, with a part of the message it must
    /// give.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "cut short (truncated)" },
        { "foreign", "is not a Kestrune replay" },
        { "other version", "was recorded by Kestrune 0.0.1" },
        { "other content", "was recorded with other content" },
        { "empty", "is not a Kestrune replay" },
        { "missing", "does not exist" },
        { "folder", "is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_played_exactly_is_refused_with_its_reason(string kind, string message)
    {
        using var folder = new TempFolder();
        var good = Replay.FromBytes(RecordRun(2).Replay, "good");
        // The kinds "empty", "missing" and "folder" fall through to no bytes; only "empty" writes
        // them.
        byte[] bytes = kind switch
        {
            "truncated" => good.ToBytes()[..^40],
            "foreign" => Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{}}"),
            "other version" => Copy(good, version: "0.0.1").ToBytes(),
            "other content" => Copy(good, content: "0123456789abcdef").ToBytes(),
            _ => [],
        };
        var file = folder.File("bad.replay");
        if (kind == "folder")
            Directory.CreateDirectory(file);
        else if (kind != "missing")
            File.WriteAllBytes(file, bytes);
        // The refusal comes while the game is being built, before any frame is played.
        var error = Assert.Throws<UsageException>(() => new TestGame(configure: options => options.ReplayFile = file));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("--replay: ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// Copies a replay with another game or content version, leaving the rest playable, so the
    /// version alone can cause the refusal. Display is not carried over.
    /// </summary>
    internal static Replay Copy(Replay replay, string? version = null, string? content = null) => new()
    {
        GameVersionText = version ?? replay.GameVersionText,
        ContentVersionText = content ?? replay.ContentVersionText,
        Seed = replay.Seed, Scene = replay.Scene, Save = replay.Save, RunStartFrame = replay.RunStartFrame,
        Score = replay.Score, Frames = replay.Frames,
    };

    [Fact]
    public void A_corrupt_best_run_is_set_aside_and_replaced_by_the_next_run()
    {
        using var player = new TempFolder();
        File.WriteAllText(player.File(ReplayRecorder.BestRunFile), "not a replay");
        var (_, replay, _) = RecordRun(4, dataDir: player.Path);
        // Exactly one file may be set aside, and its old text must be intact, so nothing of the
        // player's is lost.
        var aside = Assert.Single(Directory.GetFiles(player.Path, "best-run.corrupt-*.replay"));
        Assert.Equal("not a replay", File.ReadAllText(aside));
        Assert.Equal(replay, File.ReadAllBytes(player.File(ReplayRecorder.BestRunFile)));
    }

    [Fact]
    public void The_replay_option_is_refused_in_one_line_with_exit_code_2()
    {
        using var folder = new TempFolder();
        var file = folder.File("x.replay");
        File.WriteAllText(file, "hello");
        var (code, _, error) = Executable.Run("--headless", "--replay", file);
        Assert.Equal(2, code);
        // Comparing the whole text proves that nothing else, such as a stack trace, is printed;
        // Trim only drops the line end.
        Assert.Equal($"Kestrune: --replay: {file} is not a Kestrune replay", error.Trim());
    }
}
