namespace Kestrune.Platform;

/// <summary>
/// The best run watched from the menu: a second host in the same program, started as a fresh program from
/// the recorded save, and afterwards the first host given back as the player left it. The first host runs
/// no frame meanwhile, so its scene, save, recording and time simply wait.
/// </summary>
/// <remarks>
/// Class-wide fields are the program's and both hosts use them: the watched run starts them from their
/// values at program start, and ending it puts back the values the player's game had.
/// </remarks>
public sealed class WatchedRun : IDisposable
{
    private readonly GameHost _live;
    private readonly ProgramState.Saved _liveState;
    private readonly float _liveVolume;
    private bool _ended;

    private WatchedRun(GameHost live, ProgramState.Saved liveState, GameHost host, AudioGate sound)
    {
        _live = live;
        Sound = sound;
        _liveState = liveState;
        _liveVolume = live.Engine.Audio.Volume;
        Host = host;
    }

    /// <summary>The host playing the recorded run; its frames take the recorded lengths (<see cref="GameHost.FrameLengthFor"/>).</summary>
    public GameHost Host { get; }

    /// <summary>The watched game's sound, which the window shuts while it skips to the run.</summary>
    public AudioGate Sound { get; }

    /// <summary>The frames before the run began (the menus, earlier runs of the session) are still to play.</summary>
    public bool BeforeTheRun => Host.Player is { } player && player.Played < player.Replay.RunStartFrame;

    /// <summary>
    /// What plays now need not be watched: the frames before the run, or a pause in it, where the recorded
    /// panel would only sit on the screen for as long as the player left it there.
    /// </summary>
    public bool Skippable => BeforeTheRun || Host.Engine.Paused;

    /// <summary>
    /// Starts watching the best run the live host's menu offers. Null when it cannot be played after all:
    /// the menu then says why, and nothing else has changed.
    /// </summary>
    public static WatchedRun? Start(GameHost live)
    {
        if (live.BestRun is not { } shelf)
            return null;
        // A run that just ended may still be on its way to the disk.
        live.Engine.Recorder?.WaitForWrites();
        Replay replay;
        try
        {
            // The files as they are now, since the watched game reads them again.
            replay = ReplayPlayer.Load(shelf.FilePath, ContentVersion.Now(live.Engine.Content.Root));
        }
        catch (ReplayException error)
        {
            shelf.Refused(error);
            return null;
        }
        var liveState = ProgramState.Capture(live.Assemblies);
        var services = live.Engine.Services;
        // The watched game may open the settings and press their buttons: the window's size, mode and the
        // clipboard stay the player's. A recording that has its display plays against that one; an older
        // file, which does not say, sees the rows as they are in this window.
        var display = new MemoryDisplayOptions(services.Display.HasWindow) { Sizes = services.Display.Sizes };
        display.Fullscreen = services.Display.Fullscreen;
        display.VerticalSync = services.Display.VerticalSync;
        display.Size = services.Display.Size;
        display.WindowSize = services.Display.WindowSize;
        // The watched game is heard at the player's level, not at the one its recording had.
        display.Volume = services.Display.Volume;
        var sound = new AudioGate(services.Audio);
        var backend = new HostBackend { Audio = sound, Screen = services.Screen, Display = display, Clipboard = new MemoryClipboard(),
            // The content was checked to be the same, so its sounds are too; loaded again they would pile up on the device.
            SoundsOf = live.Engine.Content };
        var options = new HostOptions
        {
            Headless = live.Options.Headless, ContentDir = live.Options.ContentDir, ReplayFile = shelf.FilePath,
            EchoLog = live.Options.EchoLog, EnvironmentVariables = live.Options.EnvironmentVariables,
            HeadlessFrameLength = live.Options.HeadlessFrameLength,
        };
        GameHost? host = null;
        try
        {
            host = GameHost.CreateReplay(replay, options, live.Assemblies, backend, live.Clock);
            host.Engine.TextMeasure = live.Engine.TextMeasure;
            host.Engine.ThrowOnHandlerError = live.Engine.ThrowOnHandlerError;
            host.Start();
        }
        catch (ContentException error)
        {
            // The files changed on the disk since the game started: the live game keeps the ones it read.
            host?.Dispose();
            GiveBack(live, liveState, live.Engine.Audio.Volume);
            shelf.Refused(new ReplayException($"a content file is wrong now: {error.Message}", ReplayProblem.OtherContent));
            return null;
        }
        return new WatchedRun(live, liveState, host, sound);
    }

    /// <summary>Whether the recorded run has played to its end (where the run ended).</summary>
    public bool Done => Host.Finished;

    /// <summary>Ends the watched run (at its end or stopped) and gives the player's game back.</summary>
    public void Dispose()
    {
        if (_ended)
            return;
        _ended = true;
        Host.Dispose();
        GiveBack(_live, _liveState, _liveVolume);
    }

    private static void GiveBack(GameHost live, ProgramState.Saved state, float volume)
    {
        ProgramState.Restore(state);
        live.Engine.MakeCurrent();
        // The recorded save may have had another volume; the player's is theirs.
        live.Engine.Audio.Volume = volume;
    }
}
