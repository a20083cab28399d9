using System.Diagnostics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Runs the game in a desktop window, on the thread that calls it, until the window closes or the run is finished.</summary>
public static class WindowRunner
{
    /// <summary>
    /// The design resolution: the game's coordinate space, and the size of the picture a screenshot writes.
    /// The window draws the picture at the size it shows it at.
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
        string? settingsLine = null;
        var settings = automation || settingsFile is null ? new WindowSettings() : LoadSettings(settingsFile, out settingsLine);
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
            window.Open();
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
            if (settingsLine is not null)
                host.Log.Line(settingsLine);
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
            // Scripted runs are not paced: they go as fast as they can.
            var pacer = automation ? null : new FramePacer(DesktopWindow.RefreshRate);
            Loop(host, new Screen(window, input, renderer, icon, pacer, new DrawSchedule(pacer?.Period ?? AutomationFrame)), automation);
            X11ErrorGuard.ConnectionLost = null;
            var saved = host.Shutdown();
            if (!WriteScreenshots(options, host, window, renderer))
                return 1;
            return saved ? 0 : 1;
        }
        finally
        {
            FrameTimes.Write();
            renderer?.Dispose();
            audio?.Dispose();
            if (!automation && settingsFile is not null)
            {
                // A window destroyed from outside keeps the place it had last.
                if (!X11ErrorGuard.WindowGone && !window.Fullscreen && !window.Minimized)
                    window.ReadPlace();
                SaveSettings(window.Placement, settingsFile);
            }
            window.Close();
        }
    }

    private static void Loop(GameHost host, Screen screen, bool automation)
    {
        var clock = Stopwatch.StartNew();
        var shown = Stopwatch.StartNew();
        var settled = false;
        var frameLength = AutomationFrame;
        var view = new ReplayView(realTime: !automation, bindings: screen.Window.Bindings);
        while (!host.Finished && !screen.Window.ShouldClose)
        {
            if (host.Player is null)
                host.Frame(frameLength);
            else if (view.StopPressed())
                host.RequestQuit();
            else
                view.PlayFrames(host);
            Show(host, screen, host.Player is null ? null : view);
            if (!settled && shown.Elapsed >= SettledMemory.After)
            {
                settled = true;
                SettledMemory.GiveBack();
            }
            if (host.BestRun?.TakeRequest() == true)
            {
                Watch(host, screen, automation);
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

    /// <summary>
    /// The window settings kept in the data folder. A file that cannot be read as settings is moved aside, as a
    /// damaged save is, so the defaults written at the end do not replace what the player may want back.
    /// </summary>
    /// <param name="line">What the log is to say of a damaged file; null when there was none.</param>
    private static WindowSettings LoadSettings(string file, out string? line)
    {
        var settings = WindowSettings.Load(file, out var damage);
        line = null;
        if (damage is null)
            return settings;
        try
        {
            var aside = DamagedFile.SetAside(file, DateTime.UtcNow);
            line = $"Window settings file {file} is corrupt ({damage}); moved it to {aside} and started with the default window, volume and keys";
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            line = $"Window settings file {file} is corrupt ({damage}) and could not be moved aside ({error.Message}); started with the default window, volume and keys";
        }
        return settings;
    }

    /// <summary>The text painter for the font, and the renderer drawing with it (which frees the font with itself).</summary>
    private static (TextPainter Painter, RaylibRenderer Renderer) Drawing((Font Font, bool BuiltIn) font)
    {
        var painter = new TextPainter(font.Font, font.BuiltIn);
        return (painter, new RaylibRenderer(painter, PictureWidth, PictureHeight));
    }

    /// <summary>
    /// The menu's best run, played in this window by a second host until it ends or the player stops it; the
    /// live host runs no frame meanwhile and carries on as the player left it.
    /// </summary>
    private static void Watch(GameHost live, Screen screen, bool automation)
    {
        // When it cannot be played the menu says why from its next frame on.
        using var watched = WatchedRun.Start(live);
        if (watched is null)
            return;
        live.Log.Line("Watching the best run");
        var view = new ReplayView(realTime: !automation, watched, screen.Window.Bindings);
        while (!watched.Done && !live.Finished && !screen.Window.ShouldClose && !view.StopPressed())
        {
            view.PlayFrames(watched.Host);
            Show(watched.Host, screen, view);
        }
        live.Log.Line("Back from the best run");
        screen.Input.HoldBack();
    }

    /// <summary>
    /// The frame on screen, when it shows something new and the screen's pace allows (see <see cref="DrawSchedule"/>),
    /// then the rest of the frame's time waited out (scripted runs go as fast as they can).
    /// </summary>
    private static void Show(GameHost host, Screen screen, ReplayView? view)
    {
        var (window, renderer, engine) = (screen.Window, screen.Renderer, host.Engine);
        window.Update(screen.Input.TakeFullscreenToggle());
        screen.Icon.Update();
        var now = screen.Pacer?.Now ?? screen.Clock.Elapsed.TotalSeconds;
        // The last picture of the old scene (its fade cover) stays up until the new one has had its first frame.
        var drawn = false;
        if (!window.Minimized && !engine.SceneLoadedThisFrame)
        {
            var changed = renderer.Changed(engine, window.PictureArea, view);
            var calm = view is null && (engine.Paused || !window.Focused || engine.Services.AdScreen?.Covering == true);
            if (screen.Schedule.ShouldDraw(changed, calm, screen.Input.Heard, now))
            {
                window.Present(renderer, engine, view, screen.Pacer);
                screen.Schedule.Drawn(now);
                FrameTimes.Shown();
                drawn = true;
                StartupTimes.Mark("first frame");
                StartupTimes.Write();
            }
        }
        if (!drawn)
        {
            DesktopWindow.Skip();
            screen.Pacer?.Skipped();
        }
        if (screen.Pacer is { } pacer)
            pacer.Wait();
        else if (window.Minimized)
            Raylib.WaitTime(AutomationFrame);
    }

    /// <summary>
    /// The pictures asked for at the end: the game picture, then the window as shown at each size asked for,
    /// drawn again after each resize. False when one cannot be written; the error stream says why.
    /// </summary>
    private static bool WriteScreenshots(HostOptions options, GameHost host, DesktopWindow window, RaylibRenderer renderer)
    {
        if (options.ScreenshotFile is null && options.WindowScreenshots.Count == 0)
            return true;
        // NOTE: after a scene load the window still shows the old scene's last picture, which is gone by now:
        // these show the new scene as it was built, before its first frame.
        var view = host.Player is null ? null : new ReplayView(realTime: false);
        if (!WriteShot(options.ScreenshotFile, file => Screenshot.Write(renderer.DrawToTexture(host.Engine, PictureWidth, PictureHeight, view), file)))
            return false;
        foreach (var shot in options.WindowScreenshots)
        {
            if (shot.Size is { } size)
                window.Resize(size.Width, size.Height);
            if (!WriteShot(shot.File, file => window.WriteShot(renderer, host.Engine, view, file)))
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

    /// <summary>What the loop shows the game on, and with.</summary>
    private sealed record Screen(DesktopWindow Window, RaylibInput Input, RaylibRenderer Renderer, WindowIcon Icon, FramePacer? Pacer, DrawSchedule Schedule)
    {
        public Stopwatch Clock { get; } = Stopwatch.StartNew();
    }
}
