using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kestrune;
using Kestrune.Platform;

/// <summary>
/// What the best run's ghost costs: a best run recorded by the bot's keys, then a second launch on that save
/// started as a player starts a run, its frames paced at 60 a second as the window paces them, with the best
/// run played aside a slice after each frame; then the same runs mid-way with the ghost and without, in turns.
/// </summary>
internal static class GhostFigures
{
    private const float FrameLength = 1f / 60f;
    private const int Turns = 10;
    private const int FramesATurn = 1500;

    public static void Measure(string content, string work, StringBuilder report)
    {
        var folder = Path.Combine(work, "data-ghost");
        var recorded = RecordBest(content, folder);
        report.AppendLine(CultureInfo.InvariantCulture, $"ghost: the best run has {recorded.Frames} frames ({recorded.RunFrames} of them its run), score {recorded.Score}");
        for (var start = 0; start < 3; start++)
            RunStart(content, folder, report, start == 0 ? "first launch" : "again");
        FrameCost(content, folder, report);
    }

    private static (int Frames, int RunFrames, int Score) RecordBest(string content, string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        var keys = new BotKeys();
        using var host = Host(content, folder, keys);
        host.Start();
        MenuDriver.StartRun(host);
        keys.Active = true;
        var recorder = host.Engine.Recorder!;
        var begun = recorder.FrameCount;
        while (recorder.RunsEnded == 0)
            host.Frame(FrameLength);
        host.Shutdown();
        return (recorder.FrameCount, recorder.FrameCount - begun, recorder.BestScore);
    }

    /// <summary>
    /// A returning player's launch: the menu at 60 frames a second, play pressed as soon as it has settled, until
    /// the gun's first frame in the course; the frames with their slices timed, and the slices on their own.
    /// </summary>
    private static void RunStart(string content, string folder, StringBuilder report, string label)
    {
        using var host = Host(content, folder, new BotKeys());
        var engine = host.Engine;
        host.Start();
        var pace = Stopwatch.StartNew();
        var frames = 0;
        var longestFrame = TimeSpan.Zero;
        var readyAt = -1;
        var aside = default(AsideReplay);
        var firstSlice = -1;
        // Each frame with its slice of the best run, as the window's loop runs them.
        void PacedFrame()
        {
            var timer = Stopwatch.StartNew();
            host.Frame(FrameLength);
            var took = timer.Elapsed;
            aside ??= host.BestRun!.Aside;
            if (aside is not null && firstSlice < 0 && aside.Spent > TimeSpan.Zero)
                firstSlice = frames;
            frames++;
            if (aside is { Done: true } && readyAt < 0)
                readyAt = frames;
            if (took > longestFrame)
                longestFrame = took;
            // As the window paces frames: the rest of the 60th of a second waited out.
            var due = TimeSpan.FromSeconds(frames / 60.0);
            if (pace.Elapsed < due)
                Thread.Sleep(due - pace.Elapsed);
        }
        // The menu settles (1.2 s), then play at once, as a player who knows the game presses it.
        for (var i = 0; i < 72; i++)
            PacedFrame();
        var pressedAt = frames;
        host.Script.Click(MenuDriver.PlayButton, engine.Time.GameTime);
        while (Coroutines.gun is not { ActiveInHierarchy: true })
            PacedFrame();
        var movedAt = frames;
        if (aside is null)
        {
            report.AppendLine("ghost: no best run was played aside");
            return;
        }
        aside.Finish();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"ghost run start ({label}): the best run read on its own thread in {firstSlice} frames ({firstSlice * 1000 / 60} ms), played in slices after frames {firstSlice} to {readyAt} (ready {(readyAt >= 0 && readyAt <= movedAt ? "before" : "after")} the gun moved at frame {movedAt}, play pressed at {pressedAt}); " +
            $"on the game's thread {aside.Spent.TotalMilliseconds:F1} ms in all, at most {aside.LongestSlice.TotalMilliseconds:F2} ms after one frame; longest whole frame {longestFrame.TotalMilliseconds:F2} ms");
    }

    /// <summary>Mid-run frames of the same bot runs, with the ghost racing and with it switched off, in turns.</summary>
    private static void FrameCost(string content, string folder, StringBuilder report)
    {
        var times = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
        var shown = 0;
        for (var turn = 0; turn < Turns; turn++)
        {
            foreach (var ghost in new[] { turn % 2 == 0, turn % 2 != 0 })
            {
                var copy = Path.Combine(Path.GetDirectoryName(folder)!, "data-ghost-turn");
                if (Directory.Exists(copy))
                    Directory.Delete(copy, recursive: true);
                Directory.CreateDirectory(copy);
                foreach (var file in Directory.GetFiles(folder))
                    File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
                var keys = new BotKeys();
                using var host = Host(content, copy, keys);
                if (!ghost)
                    host.Engine.Store.Set(Keys.Ghost, 1);
                host.Start();
                host.StepSeconds(0.5);
                host.BestRun!.Aside?.Finish();
                MenuDriver.StartRun(host);
                keys.Active = true;
                var engine = host.Engine;
                var measured = 0;
                var ticks = 0L;
                // The second game's garbage is collected first, in both turns: the figure is the frames' own.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                while (measured < FramesATurn && host.Engine.Recorder!.RunsEnded == 0)
                {
                    var start = Stopwatch.GetTimestamp();
                    engine.Frame(FrameLength);
                    ticks += Stopwatch.GetTimestamp() - start;
                    measured++;
                    if (ghost && engine.Scene.Pictures.Any(p => p.Visible))
                        shown++;
                }
                times[ghost].Add(Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds * 1000 / measured);
            }
        }
        // The first turn of each compiles code: the figures are the later turns'.
        var with = Median(times[true].Skip(1));
        var alone = Median(times[false].Skip(1));
        report.AppendLine(CultureInfo.InvariantCulture,
            $"ghost frame cost, game scene mid-run ({Turns} turns each, up to {FramesATurn} frames, the ghost drawn in {shown} frames): median of the turns' means with the ghost {with:F2} µs a frame, without {alone:F2} µs, {100 * (with - alone) / alone:+0.0;-0.0}% (turns with: {string.Join(", ", times[true].Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))}; without: {string.Join(", ", times[false].Select(t => t.ToString("F1", CultureInfo.InvariantCulture)))})");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static GameHost Host(string content, string folder, BotKeys keys)
    {
        var options = new HostOptions { Headless = true, EchoLog = false, Seed = 3, DataDir = folder, ContentDir = content };
        return GameHost.Create(options, GameAssembly.Assembly, new HostBackend { Input = keys }, clock: new ManualClock(),
            web: new FakeWebClient(), ads: new NoAdService(), freshProgram: true);
    }

    /// <summary>The autoplay bot's finger as the space key, so its shots are input the recording keeps.</summary>
    private sealed class BotKeys : IInputSource
    {
        public bool Active { get; set; }

        public void Poll(InputFrame frame, Engine engine)
        {
            if (!Active || Gun.gunRight is not { } body)
                return;
            var angle = body.Transform.Rotation;
            if (Gun.ammo > 0 && (angle <= 12f || angle >= 348f))
                frame.HeldKeys.Add("space");
        }
    }
}
