using System.Diagnostics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Runs the game in a desktop window, on the thread that calls it, until the window closes or the run is finished.</summary>
public static class WindowRunner
{
    /// <summary>
    /// The game picture's size. The full reference resolution keeps text and edges sharp at any window size
    /// (downscaling to the default window doubles as smoothing), and software OpenGL still draws it well
    /// within a frame.
    /// </summary>
    public const int PictureWidth = 1080;
    public const int PictureHeight = 1920;

    private const float AutomationFrame = 1f / 60f;

    /// <returns>0 on a normal end; 1 when no window can be opened or the screenshot or snapshot cannot be written.</returns>
    /// <exception cref="ContentException">A content file is wrong; the window is closed before this leaves.</exception>
    /// <exception cref="UsageException">The scene asked for does not exist; the window is closed before this leaves.</exception>
    public static int Run(HostOptions options, QuitSignals signals)
    {
        // Before the other threads call into the window library, so none of them prints its informational lines.
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Kestrune: {problem}; --headless runs without a window");
            return 1;
        }
        // The content is read and checked while the window opens, which is mostly waiting on the display.
        var content = ContentPreload.Start(options.ContentDir, GameAssembly.Assembly);
        // The class-wide fields' values at program start are put on record, for a replay watched from the menu
        // to start from; it takes some reflection, done while the window opens.
        var programStart = Task.Run(() => ProgramState.ResetStatics(GameAssembly.Assembly));
        var preparedFont = PreparedFont.Start(() => ChosenFont(options));
        // The mouse button's presses are counted through the window library's insides, found in its file meanwhile.
        var mouseLookup = Task.Run(MouseButtonEvents.Prepare);
        JitWarmup.Start([typeof(WindowRunner).Assembly, GameAssembly.Assembly], [typeof(Engine).Assembly]);
        // Scripted runs are reproducible: fixed frame lengths, and the player's window placement neither used nor changed.
        var automation = options.Seconds is not null || options.Frames is not null || options.ScreenshotFile is not null || options.WindowScreenshots.Count > 0;
        // Without a data folder the game still plays; the host says so, and the placement is simply not kept.
        var dataDir = UserDataFolder.TryResolve(options.DataDir, out _);
        var settingsFile = dataDir is null ? null : Path.Combine(dataDir, WindowSettings.FileName);
        var settings = automation || settingsFile is null ? new WindowSettings() : WindowSettings.Load(settingsFile);
        if (options.WindowSize is { } size)
            settings = settings with { Width = size.Width, Height = size.Height };
        // The sound device and the host need no window: they are made on another thread while it opens.
        var window = new DesktopWindow(settings, PictureWidth, PictureHeight);
        var input = new RaylibInput(new RaylibWindowInput(), window.TryToPointer);
        var starting = HostStart.Begin(options.ContentDir, () => new RaylibAudioOutput(), audio =>
        {
            // The starting values go on record before the host can change any of them.
            programStart.Wait();
            return GameHost.Create(options, GameAssembly.Assembly, new HostBackend
            {
                Audio = audio, Input = input, Clipboard = new RaylibClipboard(), Screen = new FixedScreen(PictureWidth, PictureHeight), Display = window, Content = content,
            });
        });

        var mouseLine = "";
        try
        {
            window.Open(limitFrameRate: !automation);
            StartupTimes.Mark("window");
            mouseLookup.Wait();
            mouseLine = MouseButtonEvents.Install();
        }
        catch (InvalidOperationException error)
        {
            starting.Abandon();
            Console.Error.WriteLine($"Kestrune: {error.Message}");
            return 1;
        }

        RaylibAudioOutput? audio = null;
        RaylibRenderer? renderer = null;
        try
        {
            // The font's texture and the game picture need the window, not the host: made while it may still be on its way.
            preparedFont.Wait();
            var prepared = preparedFont.Result;
            var fontLines = new List<string>();
            (var painter, renderer) = Drawing(FontLibrary.Make(prepared, prepared.Chosen, fontLines));
            StartupTimes.Mark("fonts and renderer");
            (var made, audio) = starting.Finish();
            using var host = made;
            StartupTimes.Mark("host and sound device (what was left to wait)");
            signals.Attach(host.RequestQuit);
            if (!audio.Ready)
                host.Log.Line($"Running silent: {audio.Silence ?? "no sound device"}");
            if (host.Engine.Settings.Get(FontLibrary.SettingKey) != prepared.Chosen)
            {
                // The settings changed between the two reads: the font they name now is the one to use.
                renderer.Dispose();
                renderer = null;
                fontLines.Clear();
                (painter, renderer) = Drawing(FontLibrary.Make(prepared, host.Engine.Settings.Get(FontLibrary.SettingKey), fontLines));
            }
            fontLines.ForEach(host.Log.Line);
            host.Log.Line(mouseLine);
            host.Engine.TextMeasure = painter;
            var icon = new WindowIcon(host.Engine.Content);
            StartupTimes.Mark("icon");
            host.Start();
            var started = DateTime.UtcNow;
            StartupTimes.Mark("content and sounds", started - host.FirstSceneTime);
            StartupTimes.Mark("first scene", started);
            X11ErrorGuard.ConnectionLost = () =>
            {
                // No window call may run now: the store and the placement are written, nothing is drawn.
                host.Shutdown();
                if (!automation && settingsFile is not null)
                    SaveSettings(window.Placement, settingsFile);
            };
            Loop(host, window, input, renderer, icon, automation);
            X11ErrorGuard.ConnectionLost = null;
            var saved = host.Shutdown();
            if (!WriteScreenshots(options, host, window, renderer))
                return 1;
            return saved ? 0 : 1;
        }
        finally
        {
            renderer?.Dispose();
            audio?.Dispose();
            if (!automation && settingsFile is not null)
                SaveSettings(window.Placement, settingsFile);
            window.Close();
        }
    }

    private static void Loop(GameHost host, DesktopWindow window, RaylibInput input, RaylibRenderer renderer, WindowIcon icon, bool automation)
    {
        var clock = Stopwatch.StartNew();
        var shown = Stopwatch.StartNew();
        var settled = false;
        var frameLength = AutomationFrame;
        var view = new ReplayView(realTime: !automation);
        while (!host.Finished && !window.ShouldClose)
        {
            if (host.Player is null)
                host.Frame(frameLength);
            else if (view.StopPressed())
                host.RequestQuit();
            else
                view.PlayFrames(host);
            Show(host, window, input, renderer, icon, host.Player is null ? null : view);
            if (!settled && shown.Elapsed >= SettledMemory.After)
            {
                settled = true;
                SettledMemory.GiveBack();
            }
            if (host.BestRun?.TakeRequest() == true)
            {
                Watch(host, window, input, renderer, icon, automation);
                // The time spent watching is not the live game's: its next frame is an ordinary one.
                clock.Restart();
                frameLength = AutomationFrame;
                continue;
            }
            // The engine cuts long frames itself, so a stall or a drag of the window does not become a jump.
            frameLength = automation ? AutomationFrame : (float)clock.Elapsed.TotalSeconds;
            clock.Restart();
        }
    }

    /// <summary>The text painter for the font, and the renderer drawing with it (which frees the font with itself).</summary>
    private static (TextPainter Painter, RaylibRenderer Renderer) Drawing((Font Font, bool BuiltIn) font)
    {
        var painter = new TextPainter(font.Font, font.BuiltIn);
        return (painter, new RaylibRenderer(PictureWidth, PictureHeight, painter));
    }

    /// <summary>
    /// The menu's best run, played in this window by a second host until it ends or the player stops it; the
    /// live host runs no frame meanwhile and carries on as the player left it.
    /// </summary>
    private static void Watch(GameHost live, DesktopWindow window, RaylibInput input, RaylibRenderer renderer, WindowIcon icon, bool automation)
    {
        // When it cannot be played the menu says why from its next frame on.
        using var watched = WatchedRun.Start(live);
        if (watched is null)
            return;
        live.Log.Line("Watching the best run");
        var view = new ReplayView(realTime: !automation, watched);
        while (!watched.Done && !live.Finished && !window.ShouldClose && !view.StopPressed())
        {
            view.PlayFrames(watched.Host);
            Show(watched.Host, window, input, renderer, icon, view);
        }
        live.Log.Line("Back from the best run");
        input.HoldBack();
    }

    private static void Show(GameHost host, DesktopWindow window, RaylibInput input, RaylibRenderer renderer, WindowIcon icon, ReplayView? view)
    {
        window.Update(input.TakeFullscreenToggle());
        icon.Update();
        if (window.Minimized)
        {
            DesktopWindow.Idle(AutomationFrame);
            return;
        }
        // The last picture of the old scene (its fade cover) stays up until the new one has had its first frame.
        if (!host.Engine.SceneLoadedThisFrame)
            renderer.Render(host.Engine);
        view?.DrawMark(renderer.Target, renderer.TextFont);
        window.Present(renderer.Target.Texture, renderer.Backdrop);
        StartupTimes.Mark("first frame");
        StartupTimes.Write();
    }

    /// <summary>
    /// The pictures asked for at the end: the game picture, then the window as shown at each size asked for,
    /// drawn again after each resize. False when one cannot be written; the error stream says why.
    /// </summary>
    private static bool WriteScreenshots(HostOptions options, GameHost host, DesktopWindow window, RaylibRenderer renderer)
    {
        if (options.ScreenshotFile is null && options.WindowScreenshots.Count == 0)
            return true;
        void Draw()
        {
            // What the window last showed: after a scene load, still the old scene's last picture.
            if (!host.Engine.SceneLoadedThisFrame)
                renderer.Render(host.Engine);
            if (host.Player is not null)
                new ReplayView(realTime: false).DrawMark(renderer.Target, renderer.TextFont);
        }
        Draw();
        if (!WriteShot(options.ScreenshotFile, file => Screenshot.Write(renderer.Target, file)))
            return false;
        foreach (var shot in options.WindowScreenshots)
        {
            if (shot.Size is { } size)
            {
                window.Resize(size.Width, size.Height);
                Draw();
            }
            if (!WriteShot(shot.File, file => window.WriteShot(renderer.Target.Texture, renderer.Backdrop, file)))
                return false;
        }
        return true;
    }

    /// <returns>False when the file was asked for and cannot be written; the error stream says why.</returns>
    private static bool WriteShot(string? file, Action<string> write)
    {
        if (file is null)
            return true;
        try
        {
            write(file);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrune: cannot write the screenshot {file}: {error.Message}");
            return false;
        }
    }

    // The settings as the host will read them; a file it will refuse costs nothing here, the host says why.
    private static string ChosenFont(HostOptions options)
    {
        try
        {
            return GameSettings.Load(Path.Combine(options.ContentDir, GameHost.SettingsFile), options.EnvironmentVariables).Get(FontLibrary.SettingKey);
        }
        catch (InvalidDataException)
        {
            return "";
        }
    }

    private static void SaveSettings(WindowSettings placement, string file)
    {
        try
        {
            placement.Save(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrune: cannot save the window placement to {file}: {error.Message}");
        }
    }
}
