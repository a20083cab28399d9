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
/// Drawing figures in a real window: one frame of the demo scene through the engine's renderer, against a
/// plain Raylib loop that draws as many rectangles, circles, lines and texts into a picture of the same
/// size and shows it the same way. Target: the engine's frame at most 1.5 times the plain loop's.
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
                case "--screenshots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Kestrune.DrawBench [--game] [--frames N] [--warmup N] [--screenshots DIR]");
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
        var renderer = new RaylibRenderer(PictureWidth, PictureHeight, new TextPainter(font, builtIn));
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

        renderer.Render(host.Engine);
        var counts = renderer.Counts;
        var plain = new PlainLoop(counts, builtIn ? "" : FontFile(host));

        var engineThread = new Series(frames);
        var plainThread = new Series(frames);

        void EngineFrame(Series? into, Series? picture)
        {
            var cpu = ThreadCpu();
            var start = Stopwatch.GetTimestamp();
            renderer.Render(host.Engine);
            var drawn = Stopwatch.GetTimestamp();
            Present(renderer.Target.Texture);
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
            renderer.Render(host.Engine);
            Screenshot.Write(renderer.Target, Path.Combine(shots, "engine.png"));
            plain.DrawPicture();
            Screenshot.Write(plain.Target, Path.Combine(shots, "plain.png"));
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
                renderer.Render(host.Engine);
                Present(renderer.Target.Texture);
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
        report.AppendLine(CultureInfo.InvariantCulture, $"{(game ? "game scene mid-run" : "demo")} frame draws: {counts.Rects} rectangles, {counts.RoundedRects} rounded rectangles, {counts.Circles} circles, {counts.Lines} lines, {counts.Polygons} polygons, {counts.Texts} text lines, {counts.Images} images");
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

    /// <summary>
    /// Raylib alone: the demo frame's shapes and texts with Raylib's own calls, placed where the demo's first
    /// frame has them (camera at the origin, 4.89 units up to the top edge), into a render texture of the
    /// picture's size, shown as the game shows its picture.
    /// </summary>
    private sealed class PlainLoop : IDisposable
    {
        private static readonly float PixelsPerUnit = PictureHeight / (2f * 4.888889f);
        private static readonly RayColor Background = Hex(0x0f1a2b);

        private readonly (Rectangle Box, float Rotation, RayColor Color)[] _rects;
        private readonly (Rectangle Box, float Roundness, RayColor Color)[] _rounded;
        private readonly (Vector2 Centre, float Radius, RayColor Color)[] _circles;
        private readonly (Vector2 From, Vector2 To, float Width, RayColor Color)[] _lines;
        private readonly (byte[] Utf8, Vector2 Position, float Size, RayColor Color)[] _texts;
        private readonly Font _font;
        private readonly bool _ownFont;

        public PlainLoop(DrawCounts counts, string fontFile)
        {
            Target = Raylib.LoadRenderTexture(PictureWidth, PictureHeight);
            Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
            if (fontFile.Length > 0 && File.Exists(fontFile))
            {
                _font = Raylib.LoadFontEx(fontFile, FontLibrary.LoadSize, null, 0);
                // The same filtering as the game's text, so both sample the glyphs alike.
                var texture = _font.Texture;
                Raylib.GenTextureMipmaps(&texture);
                _font.Texture = texture;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _ownFont = true;
            }
            else
                _font = Raylib.GetFontDefault();

            // The demo's gate band and its stripe.
            (Rectangle, float, RayColor)[] rects =
            [
                (Centred(0f, -1.5f, 5.5f, 0.3f), 0f, Hex(0x3d405b)),
                (Centred(0f, -1.5f, 5.5f, 0.08f), 0f, Hex(0xe07a5f)),
            ];
            // The crate (its outer and inner boxes) and the drop button.
            (Rectangle, float, RayColor)[] rounded =
            [
                (Box(0.4f, 2.5f, 0.7f, 0.7f), 0.08f / 0.35f, Hex(0x81b29a)),
                (Box(0.4f, 2.5f, 0.56f, 0.56f), 0.05f / 0.28f, Hex(0x5e8f78)),
                (new Rectangle(540 - 210, 1740 - 70, 420, 140), 40f / 70f, Hex(0xe07a5f)),
            ];
            // Four markers of three rings each, up the course.
            var circles = new List<(Vector2, float, RayColor)>();
            foreach (var (x, y) in new[] { (-2f, 7f), (2f, 11f), (-1f, 15f), (1.5f, 19f) })
            {
                circles.Add((Point(x, y), 0.35f * PixelsPerUnit, Hex(0x465a78)));
                circles.Add((Point(x, y), 0.2f * PixelsPerUnit, Hex(0x040914)));
                circles.Add((Point(x, y), 0.1f * PixelsPerUnit, Hex(0x465a78)));
            }
            // The crate's cross, turned with the crate.
            var turn = Matrix3x2.CreateRotation(20f * MathF.PI / 180f) * Matrix3x2.CreateTranslation(0.4f, 2.5f);
            (Vector2, Vector2, float, RayColor)[] lines =
            [
                (Point(Vector2.Transform(new(-0.24f, -0.24f), turn)), Point(Vector2.Transform(new(0.24f, 0.24f), turn)), 0.07f * PixelsPerUnit, Hex(0xf2cc8f)),
                (Point(Vector2.Transform(new(-0.24f, 0.24f), turn)), Point(Vector2.Transform(new(0.24f, -0.24f), turn)), 0.07f * PixelsPerUnit, Hex(0xf2cc8f)),
            ];
            // The title with its shadow, the counter and the button's label.
            (string Value, Vector2 Shift, float Centre, float Size, RayColor Color)[] texts =
            [
                ("KESTRUNE ENGINE DEMO", new Vector2(0.04f, 0.06f) * 64f, 110f, 64f, new RayColor((byte)0, (byte)0, (byte)0, (byte)140)),
                ("KESTRUNE ENGINE DEMO", Vector2.Zero, 110f, 64f, Hex(0xf4f1de)),
                ("GATE 0/0  MARKS 0", Vector2.Zero, 210f, 44f, Hex(0xffc83c)),
                ("DROP", Vector2.Zero, 1740f, 60f, Hex(0xffffff)),
            ];

            _rects = Take(rects, counts.Rects);
            _rounded = Take(rounded, counts.RoundedRects);
            _circles = Take(circles.ToArray(), counts.Circles);
            _lines = Take(lines, counts.Lines + counts.Polygons);
            _texts = Take(texts, counts.Texts).Select(t =>
            {
                var utf8 = Encoding.UTF8.GetBytes(t.Value + "\0");
                Vector2 size;
                fixed (byte* text = utf8)
                    size = Raylib.MeasureTextEx(_font, (sbyte*)text, t.Size, 0f);
                return (utf8, new Vector2(PictureWidth / 2f - size.X / 2f, t.Centre - size.Y / 2f) + t.Shift, t.Size, t.Color);
            }).ToArray();
        }

        public RenderTexture2D Target { get; }

        /// <summary>Draws into the picture only; showing it is the caller's, as for the engine.</summary>
        public void DrawPicture()
        {
            Raylib.BeginTextureMode(Target);
            Raylib.ClearBackground(Background);
            foreach (var (box, rotation, color) in _rects)
                Raylib.DrawRectanglePro(box, new Vector2(box.Width / 2f, box.Height / 2f), rotation, color);
            foreach (var (box, roundness, color) in _rounded)
                Raylib.DrawRectangleRounded(box, roundness, 0, color);
            foreach (var (centre, radius, color) in _circles)
                Raylib.DrawCircleV(centre, radius, color);
            foreach (var (from, to, width, color) in _lines)
                Raylib.DrawLineEx(from, to, width, color);
            foreach (var (utf8, position, size, color) in _texts)
            {
                fixed (byte* text = utf8)
                    Raylib.DrawTextPro(_font, (sbyte*)text, position, Vector2.Zero, 0f, size, 0f, color);
            }
            Raylib.EndTextureMode();
        }

        public void Dispose()
        {
            if (_ownFont)
                Raylib.UnloadFont(_font);
            Raylib.UnloadRenderTexture(Target);
        }

        /// <summary>As many as the engine drew: the demo's own list, repeated if the engine drew more.</summary>
        private static T[] Take<T>(T[] demo, int count) =>
            demo.Length == 0 ? [] : Enumerable.Range(0, count).Select(i => demo[i % demo.Length]).ToArray();

        private static Vector2 Point(float x, float y) => new(PictureWidth / 2f + x * PixelsPerUnit, PictureHeight / 2f - y * PixelsPerUnit);

        private static Vector2 Point(Vector2 world) => Point(world.X, world.Y);

        /// <summary>A world box in picture pixels, placed by its centre (DrawRectanglePro with the origin at half its size).</summary>
        private static Rectangle Centred(float x, float y, float width, float height)
        {
            var centre = Point(x, y);
            return new Rectangle(centre.X, centre.Y, width * PixelsPerUnit, height * PixelsPerUnit);
        }

        /// <summary>A world box in picture pixels, placed by its top left corner.</summary>
        private static Rectangle Box(float x, float y, float width, float height)
        {
            var box = Centred(x, y, width, height);
            return box with { X = box.X - box.Width / 2f, Y = box.Y - box.Height / 2f };
        }

        private static RayColor Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
    }
}
