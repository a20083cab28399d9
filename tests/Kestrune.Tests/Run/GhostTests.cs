using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Run;

/// <summary>The best run's gun racing the player's as a ghost: played aside from its recording, drawn and nothing else.</summary>
public sealed class GhostTests
{
    private const string GhostRow = "Menu Canvas/Settings/Screen/Panel/Ghost";

    /// <summary>The gun's two bodies as drawn after each frame it could move in, from its first in the course to the run's end.</summary>
    private sealed record Flight(List<(Vector2 Right, float Angle, Vector2 Left)> Frames, int Score);

    /// <summary>Plays a first run with the bot's shots into the player's folder, noting where its gun was drawn.</summary>
    private static Flight FirstRun(string folder, ulong seed)
    {
        var shooter = new ShooterInput();
        var watcher = new FlightWatcher(shooter);
        using var game = new TestGame(seed: seed, dataDir: folder, input: watcher);
        var recorder = game.Engine.Recorder!;
        game.ShowGun(0);
        watcher.Watching = true;
        game.StartRun();
        shooter.Active = true;
        while (recorder.RunsEnded == 0)
        {
            Assert.True(game.Now < 200, "the first run did not end");
            game.Step();
        }
        // The frame the run ended in is heard of at the start of the next.
        game.Step();
        game.Host.Shutdown();
        return new Flight(watcher.Frames, recorder.BestScore);
    }

    /// <summary>Notes where the gun was drawn in the frame before, as each frame begins (nothing changes in between).</summary>
    private sealed class FlightWatcher(ShooterInput shooter) : IInputSource
    {
        public bool Watching { get; set; }
        public List<(Vector2 Right, float Angle, Vector2 Left)> Frames { get; } = [];
        private bool _ended;

        public void Poll(InputFrame frame, Engine engine)
        {
            if (Watching && !_ended && Coroutines.gun is { ActiveInHierarchy: true } && Gun.gunRight is { } right && Gun.gunLeft is { } left)
            {
                if (right.Simulated)
                {
                    var (at, angle) = engine.Scene.DrawnPose(right.Transform);
                    Frames.Add((at, angle, engine.Scene.DrawnPose(left.Transform).Position));
                }
                _ended = engine.Recorder!.RunsEnded > 0;
            }
            shooter.Poll(frame, engine);
        }
    }

    private static IEnumerable<WorldPicture> Shown(TestGame game) => game.Scene.Pictures.Where(picture => picture.Visible);

    /// <summary>The menu has had its first frames, and the best run played aside to its end (it is played a slice a frame).</summary>
    private static void PlayedAside(TestGame game)
    {
        game.ShowGun(0);
        var aside = Ghost.best?.Playing;
        Assert.NotNull(aside);
        aside.Finish();
        Assert.Null(aside.Problem);
        game.Step();
        Assert.True(Ghost.best?.Complete);
    }

    /// <remarks>
    /// Late, the recording played a frame at a time and so not yet at its run when the gun moves, the ghost
    /// shows from the frame the rest of it is played in, in step with the run from there.
    /// </remarks>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_run_with_the_same_gun_shows_the_first_runs_gun_frame_by_frame_then_marks_where_it_ended(bool readyBeforePlay)
    {
        using var player = new TempFolder();
        var first = FirstRun(player.Path, seed: 13);
        Assert.True(first.Frames.Count > 300, $"the first run is too short to race: {first.Frames.Count} frames, score {first.Score}");

        // Another seed and no shots: the player's gun goes its own way, the ghost goes the first run's.
        using var game = new TestGame(seed: 12, dataDir: player.Path, configure: options => options.AsideSlice = readyBeforePlay ? options.AsideSlice : TimeSpan.Zero);
        if (readyBeforePlay)
            PlayedAside(game);
        else
            game.ShowGun(0);
        game.Input.Click(TestGame.PlayButton, game.Now);
        var raced = 0;
        while (Coroutines.gun is not { ActiveInHierarchy: true } || Gun.gunRight is not { Simulated: true })
            game.Step();
        var late = 0;
        while (raced < first.Frames.Count)
        {
            if (!readyBeforePlay && raced == 40)
                Ghost.best!.Playing!.Finish();
            var drawn = Shown(game).ToList();
            if (!readyBeforePlay && drawn.Count == 0 && late == raced)
                late++;
            else
                Assert.Equal(2, drawn.Count);
            if (drawn.Count == 0)
            {
                raced++;
                Gun.gunRight!.Transform.Position = new Vector3(0f, game.Find("Main Camera").Transform.Position.Y, 0f);
                game.Step();
                continue;
            }
            var (right, angle, left) = first.Frames[raced];
            Assert.Equal(right, drawn[0].Position);
            Assert.Equal(angle, drawn[0].Rotation);
            Assert.Equal(left, drawn[1].Position);
            // Translucent, and under the player's gun.
            Assert.InRange(drawn[0].Color.A, 0.2f, 0.7f);
            Assert.True(drawn[0].SortingOrder < Gun.gunRight!.GetComponent<SpriteRenderer>()!.SortingOrder);
            raced++;
            // Held up, the player's gun would die before the first run's; the ghost does not care.
            Gun.gunRight.Transform.Position = new Vector3(0f, game.Find("Main Camera").Transform.Position.Y, 0f);
            game.Step();
        }
        Assert.Equal(readyBeforePlay ? 0 : 41, late);
        var mark = Assert.Single(Shown(game));
        Assert.Equal(first.Frames[^1].Right.Y, mark.Position.Y);
        Assert.Equal("Sprites/UI/GhostMark", mark.Sprite!.Path);
    }

    /// <summary>A run that sets the best score in this session is the ghost of the next, played from the session's own recording.</summary>
    [Fact]
    public void A_best_run_of_this_session_races_its_next_run()
    {
        var shooter = new ShooterInput();
        var watcher = new FlightWatcher(shooter);
        using var game = new TestGame(seed: 13, input: watcher);
        var recorder = game.Engine.Recorder!;
        game.ShowGun(0);
        Assert.Null(Ghost.best);
        watcher.Watching = true;
        game.StartRun();
        shooter.Active = true;
        game.StepUntil(() => recorder.RunsEnded == 1, 200, "the first run to end");
        game.Step();
        shooter.Active = false;
        // The menu after a run takes presses once it has shown for a moment.
        game.Step(40);
        game.Input.Click("Menus/Dead Menu/Panel/Continue", game.Now + 0.1);
        game.StepUntil(() => game.Scene.Find("Menu Canvas/Main Menu") is { ActiveInHierarchy: true }, 3, "the main menu after continuing");
        Assert.Equal(recorder.BestScore, Ghost.best?.BestScore);
        Ghost.best!.Playing!.Finish();
        game.ShowGun(0);

        // The last run's gun, destroyed with its scene, is no sign of the next one.
        Coroutines.gun = null;
        game.Input.Click(TestGame.PlayButton, game.Now);
        game.StepUntil(() => Coroutines.gun is { ActiveInHierarchy: true } && Gun.gunRight is { Simulated: true }, 2, "the gun to move");
        for (var frame = 0; frame < 120; frame++)
        {
            var drawn = Shown(game).ToList();
            Assert.Equal(2, drawn.Count);
            Assert.Equal(watcher.Frames[frame].Right, drawn[0].Position);
            Assert.Equal(watcher.Frames[frame].Angle, drawn[0].Rotation);
            game.Step();
        }
    }

    public static TheoryData<string, bool> Switches => new()
    {
        // A save from before the ghost has no key for it: the ghost shows.
        { "a save without the key", true },
        { "switched off in the settings", false },
        { "switched off with the keyboard", false },
        { "switched off and on again", true },
        { "another gun", false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_ghost_shows_in_a_run_with_the_best_runs_gun_while_its_switch_is_on(string how, bool shown)
    {
        using var player = new TempFolder();
        FirstRun(player.Path, seed: 7);
        using var game = new TestGame(seed: 3, dataDir: player.Path, start: false);
        Assert.False(game.Engine.Store.HasKey(Keys.Ghost.Name));
        if (how == "another gun")
            game.Engine.Store.Set(Keys.GunBought(1), 1);
        game.Host.Start();
        game.ShowGun(0);
        if (how.StartsWith("switched", StringComparison.Ordinal))
        {
            game.Input.Click("Menu Canvas/Main Menu/Buttons/Settings", game.Now);
            game.Step(2);
            Assert.Equal("BEST RUN GHOST: ON", Menus.SettingsTests.Row(game, GhostRow));
            var presses = how.EndsWith("again", StringComparison.Ordinal) ? 2 : 1;
            for (var i = 0; i < presses; i++)
            {
                if (how.EndsWith("keyboard", StringComparison.Ordinal))
                {
                    // Down the rows to the ghost's, then Enter.
                    for (var row = 0; game.Engine.Focus.Focused?.GameObject.Path != GhostRow; row++)
                    {
                        Assert.True(row < 4, "the arrow keys did not reach the ghost's row");
                        game.Input.Press("down", game.Now);
                        game.Step(2);
                    }
                    game.Input.Press("enter", game.Now);
                }
                else
                    game.Input.Click(GhostRow, game.Now);
                game.Step(2);
            }
            Assert.Equal(shown ? "BEST RUN GHOST: ON" : "BEST RUN GHOST: OFF", Menus.SettingsTests.Row(game, GhostRow));
            Assert.Equal(shown ? 0 : 1, game.Engine.Store.Get(Keys.Ghost));
            game.Input.Click("Menu Canvas/Settings/Screen/Panel/Back", game.Now);
            game.StepSeconds(1);
        }
        Ghost.best?.Playing?.Finish();
        game.StartRun(how == "another gun" ? 1 : 0);
        game.StepSeconds(1);
        Assert.Equal(shown ? 2 : 0, Shown(game).Count());
    }

    /// <summary>
    /// A best run whose file is damaged after the game started reading it cannot be raced: the run starts without
    /// a ghost, the file is set aside and the menu says why, as it does for watching.
    /// </summary>
    [Fact]
    public void A_best_run_damaged_on_the_disk_gives_no_ghost_and_the_menu_says_why()
    {
        using var player = new TempFolder();
        FirstRun(player.Path, seed: 7);
        var best = player.File(ReplayRecorder.BestRunFile);
        using var game = new TestGame(seed: 3, dataDir: player.Path, start: false);
        // Damaged before the first frame asks for it, after the start found it playable.
        game.Host.Start();
        File.WriteAllBytes(best, File.ReadAllBytes(best)[..^20]);
        game.ShowGun(0);
        game.Host.BestRun!.Aside?.Finish();
        // Given up after a frame; the menu hears of it with the next.
        game.Step(2);
        Assert.Equal("The best run's file was damaged; it has been set aside", game.Find("Menu Canvas/Main Menu/Buttons/Notice").GetRequiredComponent<Text>().Value);
        Assert.Single(Directory.GetFiles(player.Path, "best-run.corrupt-*.replay"));
        game.StartRun();
        game.StepSeconds(1);
        Assert.Empty(Shown(game));
    }

    /// <summary>Keeps the ghost switched off from behind the game's back, leaving the save as it is.</summary>
    private sealed class NoGhost(IInputSource inner) : IInputSource
    {
        public void Poll(InputFrame frame, Engine engine)
        {
            SettingsMenu.ghost = 0;
            inner.Poll(frame, engine);
        }
    }

    /// <summary>
    /// The same session twice from the same save and best run, once racing the ghost and once without it: the
    /// same end, the same save, the same recording; and the recording with the ghost plays back to that end too.
    /// </summary>
    [Fact]
    public void A_run_with_the_ghost_ends_records_and_replays_as_the_same_run_without_it()
    {
        using var withGhost = new TempFolder();
        using var without = new TempFolder();
        FirstRun(withGhost.Path, seed: 7);
        foreach (var file in Directory.GetFiles(withGhost.Path))
            File.Copy(file, System.IO.Path.Combine(without.Path, System.IO.Path.GetFileName(file)));

        (string Snapshot, byte[] Replay, int GhostFrames) Session(string folder, bool ghost)
        {
            var shooter = new ShooterInput();
            using var game = new TestGame(seed: 5, dataDir: folder, input: ghost ? shooter : new NoGhost(shooter));
            var recorder = game.Engine.Recorder!;
            game.ShowGun(0);
            // Played a slice a frame from the menu on, and whatever is left of it during the run.
            Ghost.best?.Playing?.Advance(TimeSpan.FromMilliseconds(1));
            game.StartRun();
            shooter.Active = true;
            var ghostFrames = 0;
            while (recorder.RunsEnded == 0)
            {
                Assert.True(game.Now < 200, "the run did not end");
                game.Step();
                ghostFrames += Shown(game).Any() ? 1 : 0;
            }
            var snapshot = ReplayTests.Snapshot(game.Engine);
            game.Host.Shutdown();
            return (snapshot, File.ReadAllBytes(recorder.LastRunPath), ghostFrames);
        }

        var raced = Session(withGhost.Path, ghost: true);
        var alone = Session(without.Path, ghost: false);
        Assert.True(raced.GhostFrames > 60, $"the ghost showed in {raced.GhostFrames} frames");
        Assert.Equal(0, alone.GhostFrames);
        Assert.Equal(alone.Snapshot, raced.Snapshot);
        Assert.Equal(alone.Replay, raced.Replay);
        Assert.Equal(ReplayTests.Listing(without.Path), ReplayTests.Listing(withGhost.Path));
        using var copies = new TempFolder();
        var replay = copies.File("raced.replay");
        File.WriteAllBytes(replay, raced.Replay);
        Assert.Equal(raced.Snapshot, ReplayTests.PlayBack(replay));
    }
}
