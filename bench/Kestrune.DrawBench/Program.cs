using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Kestrune;
using Kestrune.Desktop;
using Kestrune.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Kestrune.DrawBench;

/// <summary>
/// Drawing figures in a real window: one frame of the demo scene (or the game scene mid-run) through the
/// engine's renderer, against a plain Raylib loop that draws the same shapes, texts and images as that
/// frame, each with Raylib's own call, into a picture of the same size and shows it the same way.
/// Targets: the engine's frame at most 1.5 times the plain loop's, its drawing thread's CPU time 1.2 times.
/// </summary>
internal static unsafe class DrawBench
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const int PictureWidth = WindowRunner.PictureWidth;
    private const int PictureHeight = WindowRunner.PictureHeight;
    private const float FrameLength = 1f / 60f;
    private const float Target = 1.5f;

    // The two loops take turns in blocks, so a slower stretch of the machine weighs on both alike.
    private const int Block = 100;

    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlSamples = 0x80A9;

    private static readonly RayColor Margin = new((byte)8, (byte)10, (byte)14, (byte)255);

    private static delegate* unmanaged<void> _glFinish;

    private static int Main(string[] args)
    {
        var warmup = 300;
        var frames = 2000;
        string? shots = null;
        var game = false;
        var ghost = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = Math.Max(Block, int.Parse(args[++i], CultureInfo.InvariantCulture) / Block * Block);
                    break;
                case "--warmup" when i + 1 < args.Length:
                    warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--game":
                    game = true;
                    break;
                case "--ghost":
                    ghost = game = true;
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Kestrune.DrawBench [--game] [--ghost] [--frames N] [--warmup N] [--screenshots DIR]");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window flags, less vertical sync, so each loop runs as fast as it can.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Kestrune draw benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kestrune.DrawBench: cannot open a window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var gl = LoadGl();

        var repository = FindRepository();
        var data = Path.Combine(Path.GetTempPath(), "kestrune-drawbench-" + Environment.ProcessId);
        var options = new HostOptions { Scene = game ? null : GameHost.DemoScene, Seed = 1, DataDir = data, ContentDir = Path.Combine(repository, "content"), EchoLog = false };
        var backend = new HostBackend { Screen = new FixedScreen(PictureWidth, PictureHeight) };
        var host = GameHost.Create(options, GameAssembly.Assembly, backend, freshProgram: game);
        var (font, builtIn) = FontLibrary.Load(host.Engine.Settings, host.Log);
        var renderer = new RaylibRenderer(new TextPainter(font, builtIn), PictureWidth, PictureHeight);
        host.Engine.TextMeasure = new TextPainter(font, builtIn);
        host.Start();
        // One step, so the physics has poses to draw between; then the scene stays as it is for the draw-only figures.
        host.Frame(FrameLength);
        if (game)
            IntoRun(host);

        var engineDraw = new Series(frames);
        var enginePicture = new Series(frames);
        var plainDraw = new Series(frames);
        var plainPicture = new Series(frames);
        var presentOnly = new Series(frames);
        var allocated = 0L;

        // The plain loop draws what this frame handed to Raylib, each thing with Raylib's own call.
        var record = new DrawRecord();
        renderer.Record = record;
        renderer.DrawToTexture(host.Engine, PictureWidth, PictureHeight);
        renderer.Record = null;
        var counts = renderer.Counts;
        var plain = new PlainLoop(record, Background(host.Engine), builtIn ? "" : FontFile(host), PictureWidth, PictureHeight);

        var engineThread = new Series(frames);
        var plainThread = new Series(frames);

        void EngineFrame(Series? into, Series? picture)
        {
            var cpu = ThreadCpu();
            var start = Stopwatch.GetTimestamp();
            var shown = renderer.DrawToTexture(host.Engine, PictureWidth, PictureHeight);
            var drawn = Stopwatch.GetTimestamp();
            Present(shown.Texture);
            into?.Add(Stopwatch.GetElapsedTime(start));
            picture?.Add(Stopwatch.GetElapsedTime(start, drawn));
            if (picture is not null)
                engineThread.Add(ThreadCpu() - cpu);
        }

        void PlainFrame(Series? into, Series? picture)
        {
            var cpu = ThreadCpu();
            var start = Stopwatch.GetTimestamp();
            plain.DrawPicture();
            var drawn = Stopwatch.GetTimestamp();
            Present(plain.Target.Texture);
            into?.Add(Stopwatch.GetElapsedTime(start));
            picture?.Add(Stopwatch.GetElapsedTime(start, drawn));
            if (picture is not null)
                plainThread.Add(ThreadCpu() - cpu);
        }

        void PresentFrame(Series? into)
        {
            var start = Stopwatch.GetTimestamp();
            Present(plain.Target.Texture);
            into?.Add(Stopwatch.GetElapsedTime(start));
        }

        for (var i = 0; i < warmup; i++)
        {
            EngineFrame(null, null);
            PlainFrame(null, null);
            PresentFrame(null);
        }
        for (var block = 0; block < frames / Block; block++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Block; i++)
                EngineFrame(engineDraw, enginePicture);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < Block; i++)
                PlainFrame(plainDraw, plainPicture);
            for (var i = 0; i < Block; i++)
                PresentFrame(presentOnly);
        }

        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            Screenshot.Write(renderer.DrawToTexture(host.Engine, PictureWidth, PictureHeight), Path.Combine(shots, "engine.png"));
            plain.DrawPicture();
            Screenshot.Write(plain.Target, Path.Combine(shots, "plain.png"));
        }

        // The best run's ghost: its two pictures beside the player's gun, drawn and hidden in turns of a block each.
        var ghostShown = new Series(frames);
        var ghostHidden = new Series(frames);
        var ghostShownCpu = new Series(frames);
        var ghostHiddenCpu = new Series(frames);
        if (ghost)
        {
            var pictures = GhostPictures(host.Engine);
            for (var block = 0; block < frames / Block; block++)
            {
                foreach (var shown in new[] { block % 2 == 0, block % 2 != 0 })
                {
                    foreach (var picture in pictures)
                        picture.Visible = shown;
                    for (var i = 0; i < Block; i++)
                    {
                        var cpu = ThreadCpu();
                        EngineFrame(shown ? ghostShown : ghostHidden, null);
                        (shown ? ghostShownCpu : ghostHiddenCpu).Add(ThreadCpu() - cpu);
                    }
                }
            }
            foreach (var picture in pictures)
                host.Engine.Scene.Pictures.Remove(picture);
        }

        // The game's own loop from here on: the scene moves (the camera rises, the crate falls), nothing is held.
        // The plain loop takes turns with it again, as the machine may have changed pace since.
        var update = new Series(frames);
        var updateDraw = new Series(frames);
        var drawAfterUpdate = new Series(frames);
        var plainAgain = new Series(frames);
        for (var i = 0; i < warmup; i++)
        {
            host.Frame(FrameLength);
            EngineFrame(null, null);
        }
        for (var block = 0; block < frames / Block; block++)
        {
            for (var i = 0; i < Block; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Frame(FrameLength);
                var updated = Stopwatch.GetTimestamp();
                Present(renderer.DrawToTexture(host.Engine, PictureWidth, PictureHeight).Texture);
                var end = Stopwatch.GetTimestamp();
                update.Add(Stopwatch.GetElapsedTime(start, updated));
                drawAfterUpdate.Add(Stopwatch.GetElapsedTime(updated, end));
                updateDraw.Add(Stopwatch.GetElapsedTime(start, end));
            }
            for (var i = 0; i < Block; i++)
                PlainFrame(plainAgain, null);
        }

        var report = new StringBuilder();
        var ratio = engineDraw.Mean / plainDraw.Mean;
        report.AppendLine("== drawing benchmark ==");
        report.AppendLine(CultureInfo.InvariantCulture, $"window {WindowWidth}x{WindowHeight} (4x MSAA asked, no vsync, no frame cap), picture {PictureWidth}x{PictureHeight} render texture, letterboxed blit");
        report.AppendLine(CultureInfo.InvariantCulture, $"GL: {gl}; {(_glFinish is null ? "no glFinish found: timings end at the buffer swap" : "glFinish after every swap, inside the timed frame")}");
        report.AppendLine(CultureInfo.InvariantCulture, $"CPU: {CpuName()}, {Environment.ProcessorCount} threads; .NET {Environment.Version}");
        report.AppendLine(CultureInfo.InvariantCulture, $"frames: {frames} measured per loop after {warmup} warm-up frames each");
        report.AppendLine(CultureInfo.InvariantCulture, $"{(game ? "game scene mid-run" : "demo")} frame draws: {counts.Rects} rectangles, {counts.RoundedRects} rounded rectangles, {counts.Circles} circles, {counts.Lines} lines, {counts.Polygons} polygons, {counts.Texts} text lines, {counts.Images} images ({counts.OffPicture} shapes left out, wholly outside the picture)");
        report.AppendLine(CultureInfo.InvariantCulture, $"plain loop's Raylib calls: {plain.Calls}");
        report.AppendLine("                                 mean    median   99th  (ms)");
        report.AppendLine(engineDraw.Row("engine, draw only"));
        report.AppendLine(enginePicture.Row("  of which picture (CPU)"));
        report.AppendLine(plainDraw.Row("plain Raylib loop"));
        report.AppendLine(plainPicture.Row("  of which picture (CPU)"));
        report.AppendLine(presentOnly.Row("blit and swap alone"));
        report.AppendLine(CultureInfo.InvariantCulture, $"ratio engine/plain (mean): {ratio:F2}  (median {engineDraw.Median / plainDraw.Median:F2}, 99th {engineDraw.P99 / plainDraw.P99:F2}); target <= {Target:F1}: {(ratio <= Target ? "met" : "NOT met")}");
        report.AppendLine(engineThread.Row("engine, main thread CPU"));
        report.AppendLine(plainThread.Row("plain loop, main thread CPU"));
        var cpuRatio = engineThread.Mean / plainThread.Mean;
        report.AppendLine(CultureInfo.InvariantCulture, $"CPU ratio engine/plain, the drawing thread's own CPU time for the whole frame (mean): {cpuRatio:F2}; target <= 1.2: {(cpuRatio <= 1.2 ? "met" : "NOT met")}");
        report.AppendLine(CultureInfo.InvariantCulture, $"ratio of the picture alone, blit and swap taken off both (mean): {(engineDraw.Mean - presentOnly.Mean) / (plainDraw.Mean - presentOnly.Mean):F2}");
        report.AppendLine(CultureInfo.InvariantCulture, $"engine draw allocates {allocated / (double)frames:F1} bytes per frame");
        if (ghost)
        {
            report.AppendLine(ghostShown.Row("engine, ghost drawn"));
            report.AppendLine(ghostHidden.Row("engine, ghost hidden"));
            report.AppendLine(ghostShownCpu.Row("  main thread CPU, drawn"));
            report.AppendLine(ghostHiddenCpu.Row("  main thread CPU, hidden"));
            report.AppendLine(CultureInfo.InvariantCulture, $"the ghost's share of a drawn frame (mean): {100 * (ghostShown.Mean - ghostHidden.Mean) / ghostHidden.Mean:+0.00;-0.00}%, median {100 * (ghostShown.Median - ghostHidden.Median) / ghostHidden.Median:+0.00;-0.00}%; of the drawing thread's CPU (mean): {100 * (ghostShownCpu.Mean - ghostHiddenCpu.Mean) / ghostHiddenCpu.Mean:+0.00;-0.00}%");
        }
        report.AppendLine("the game's loop, scene moving, plain loop taking turns with it again:");
        report.AppendLine(updateDraw.Row("engine, update+draw"));
        report.AppendLine(update.Row("  of which update"));
        report.AppendLine(drawAfterUpdate.Row("  of which draw"));
        report.AppendLine(plainAgain.Row("plain Raylib loop"));
        report.AppendLine(CultureInfo.InvariantCulture, $"ratio engine update+draw/plain (mean): {updateDraw.Mean / plainAgain.Mean:F2}");
        Console.Write(report);

        plain.Dispose();
        renderer.Dispose();
        host.Dispose();
        Raylib.CloseWindow();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>
    /// Into the middle of a run as a player gets there: the name confirmed, play pressed, two seconds of the
    /// autoplay bot's finger, then the finger held until a shot is in the air, so the picture has the course,
    /// pickups, a projectile and the run's interface.
    /// </summary>
    private static void IntoRun(GameHost host)
    {
        MenuDriver.StartRun(host);
        var engine = host.Engine;
        for (var i = 0; i < 120; i++)
        {
            var angle = Gun.gunRight?.Transform.Rotation ?? 180f;
            FingerInput.isTouching = angle <= 12f || angle >= 348f;
            host.Frame(FrameLength);
        }
        var shots = engine.Store.Get(Keys.ShootTimes);
        FingerInput.isTouching = true;
        for (var i = 0; i < 60 && engine.Store.Get(Keys.ShootTimes) == shots; i++)
            host.Frame(FrameLength);
        FingerInput.isTouching = false;
        // The projectile leaves the muzzle over the next frames.
        for (var i = 0; i < 4; i++)
            host.Frame(FrameLength);
    }

    /// <summary>The ghost's two pictures as it draws them: the run's gun, its tint and order, a little beside the player's.</summary>
    private static WorldPicture[] GhostPictures(Engine engine)
    {
        var design = engine.Scene.FindAll<Ghost>().Single();
        var looks = Gun.gunRight!.GetComponent<SpriteRenderer>()!;
        var pictures = new[] { Gun.gunRight, Gun.gunLeft! }.Select(body => new WorldPicture
        {
            Sprite = looks.Sprite, Size = looks.DrawSize, Color = design.color, SortingOrder = design.sortingOrder,
            Position = new System.Numerics.Vector2(body.Transform.Position.X + 0.8f, body.Transform.Position.Y - 0.4f),
            Rotation = body.Transform.Rotation + 30f,
        }).ToArray();
        foreach (var picture in pictures)
            engine.Scene.Pictures.Add(picture);
        return pictures;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>
    /// The CPU time this thread has used: the renderer's own work, without the software rasteriser's threads
    /// or the time spent waiting on them. Zero where the clock is missing (not Linux), and the figure says so.
    /// </summary>
    private static TimeSpan ThreadCpu()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var time) != 0)
            return TimeSpan.Zero;
        return TimeSpan.FromTicks(time.Seconds * TimeSpan.TicksPerSecond + time.Nanoseconds / 100);
    }

    /// <summary>What the game's window does with the picture every frame; both loops end their frame here.</summary>
    private static void Present(Texture2D picture)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), picture.Width, picture.Height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Margin);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RayColor.White);
        Raylib.EndDrawing();
        // Software OpenGL may still be rasterising after the swap returns; waiting keeps that work inside the frame measured.
        if (_glFinish is not null)
            _glFinish();
    }

    /// <summary>Finds glFinish in the system's OpenGL library (the one the window's context came from) and names the renderer.</summary>
    private static string LoadGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var library))
                continue;
            if (NativeLibrary.TryGetExport(library, "glFinish", out var finish))
                _glFinish = (delegate* unmanaged<void>)finish;
            if (NativeLibrary.TryGetExport(library, "glGetString", out var getString))
            {
                var get = (delegate* unmanaged<uint, byte*>)getString;
                var samples = 0;
                if (NativeLibrary.TryGetExport(library, "glGetIntegerv", out var getInteger))
                    ((delegate* unmanaged<uint, int*, void>)getInteger)(GlSamples, &samples);
                return $"{Marshal.PtrToStringUTF8((nint)get(GlRenderer))}, OpenGL {Marshal.PtrToStringUTF8((nint)get(GlVersion))}, window samples {samples}";
            }
            return name;
        }
        return "unknown";
    }

    /// <summary>The colour the engine clears its picture with.</summary>
    private static RayColor Background(Engine engine)
    {
        var background = engine.Scene.MainCamera is { } camera ? camera.BackgroundColor with { A = 1f } : Kestrune.Platform.Color.Black;
        return VectorPainter.Multiply(background, Kestrune.Platform.Color.White);
    }

    private static string FontFile(GameHost host)
    {
        // The renderer's font loader logged the file it chose.
        var line = host.Log.Lines.LastOrDefault(l => l.StartsWith("Font: ", StringComparison.Ordinal) && File.Exists(l[6..]));
        return line is null ? "" : line[6..];
    }

    private static string CpuName()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                var model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
                if (model is not null)
                    return model[(model.IndexOf(':') + 1)..].Trim();
            }
        }
        catch (IOException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("run the benchmark from inside the repository");
    }

    private sealed class Series(int capacity)
    {
        private readonly double[] _values = new double[capacity];
        private int _count;
        private double[]? _sorted;

        public double Mean => _values.AsSpan(0, _count).ToArray().Average();
        public double Median => Sorted[_count / 2];
        public double P99 => Sorted[Math.Min(_count - 1, (int)(_count * 0.99))];

        private double[] Sorted => _sorted ??= _values.AsSpan(0, _count).ToArray().Order().ToArray();

        public void Add(TimeSpan elapsed) => _values[_count++] = elapsed.TotalMilliseconds;

        public string Row(string name) => string.Create(CultureInfo.InvariantCulture, $"{name,-28} {Mean,8:F3} {Median,8:F3} {P99,8:F3}");
    }
}
