using System.Reflection;

namespace Kestrune.Platform;

/// <summary>What a window backend hands the host: how the player is heard, seen and listened to.</summary>
public sealed class HostBackend
{
    public IAudioOutput? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public IScreen? Screen { get; init; }
    public IClipboard? Clipboard { get; init; }
    public IDisplayOptions? Display { get; init; }
    /// <summary>The content, already being read on another thread; the host reads it itself when this is null.</summary>
    public ContentPreload? Content { get; init; }

    /// <summary>A store of the same content whose sounds the host's own store uses (a replay watched from the menu).</summary>
    internal ContentStore? SoundsOf { get; init; }

    /// <summary>
    /// The live game's own store, read and checked already, for a second host that only plays a recording made
    /// with that content (the best run played aside): templates are copied, never changed, so both can use it.
    /// </summary>
    internal ContentStore? SharedContent { get; init; }
}

/// <summary>
/// Starts the game: the user data folder, services, content and engine, the first scene, and the
/// automation script. The desktop executable and the tests both start the game through it.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string FirstScene = "Kestrune";
    public const string DemoScene = "Demo";

    /// <summary>The build settings file beside the content, as messages name it.</summary>
    public const string SettingsFile = "settings.json";

    private readonly FileLog _fileLog;
    private readonly HttpWebClient? _http;
    private readonly HouseAdService? _houseAds;
    private readonly ContentPreload? _preloaded;
    private readonly bool _sharedContent;
    private volatile bool _quitFromOutside;
    private bool _started;
    private bool _shutDown;

    private GameHost(HostOptions options, Assembly[] assemblies, HostBackend backend, IClock? clock, IWebClient? web, IAdService? ads, Replay? given = null)
    {
        Options = options;
        Assemblies = assemblies;
        var content = backend.SharedContent ?? backend.Content?.Take(options.ContentDir, assemblies);
        _sharedContent = backend.SharedContent is not null;
        if (content is not null && !_sharedContent)
            _preloaded = backend.Content;
        content ??= new ContentStore(options.ContentDir, assemblies);
        if (backend.SoundsOf is { } sounds)
            content.ShareSoundsOf(sounds);
        var replay = given;
        if (given is not null)
            Player = new ReplayPlayer(given);
        else if (options.ReplayFile is { } replayFile)
        {
            // Before anything else: a replay that cannot be played exactly is refused, not played wrongly.
            try
            {
                replay = ReplayPlayer.Load(replayFile, ContentVersion.Of(content.Root));
            }
            catch (ReplayException error)
            {
                throw new UsageException($"--replay: {error.Message}");
            }
            Player = new ReplayPlayer(replay);
        }
        // A replay owns nothing: no folder, so no save, log, analytics or recording is written.
        string? folderProblem = null;
        DataDir = replay is null ? UserDataFolder.TryResolve(options.DataDir, out folderProblem) : null;
        _fileLog = new FileLog(DataDir is null ? null : Path.Combine(DataDir, UserDataFolder.Log), options.EchoLog ? null : TextWriter.Null);
        Log = new MemoryLog(_fileLog);
        if (folderProblem is not null)
        {
            // Progress made now will be gone when the game closes: the player must hear of it, not only the log.
            var line = $"Playing without saving: {folderProblem}";
            Log.Line(line);
            Console.Error.WriteLine("Kestrune: " + line);
        }
        Clock = clock ?? new SystemClock();
        Script = new ScriptedInput(options);
        if (replay is not null)
            web = new FakeWebClient();
        else if (web is null)
            web = _http = new HttpWebClient();
        var settings = GameSettings.Load(Path.Combine(content.Root, SettingsFile), options.EnvironmentVariables,
            (line, problem) => new ContentException("content/" + SettingsFile, line > 0 ? $"{line}" : "", problem));
        var store = DataDir is null
            ? PreferencesStore.InMemory(Log, Clock)
            : new PreferencesStore(Path.Combine(DataDir, UserDataFolder.Preferences), Log, Clock);
        if (replay is not null)
            ads = new NoAdService();
        else if (ads is null)
        {
            var adSettings = AdSettings.From(settings, Log);
            // Content of a test may hold no house ads: then nothing ever fills. The save says what the player
            // has already, whose ads are left out.
            ads = !adSettings.Enabled ? new NoAdService()
                : _houseAds = new HouseAdService(adSettings, content.Exists(HouseAds.Path) ? content.Asset<HouseAds>(HouseAds.Path) : new HouseAds(), Clock, Log, store);
        }
        var abis = settings.Get("device.supportedAbis").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (replay is not null)
            store.Restore(replay.Save);
        var seed = replay?.Seed ?? options.Seed ?? (ulong)Clock.UtcNow.Ticks;
        ReplayRecorder? recorder = null;
        if (replay is null && DataDir is not null && options.RecordReplays)
        {
            // The save as it was read, before this session changes anything: the replay starts from it.
            recorder = new ReplayRecorder(DataDir, Log, Clock, ContentVersion.Of(content.Root), seed, options.Scene, store.Entries);
            BestRun = new BestRunShelf(recorder);
        }
        IInputSource input = Player ?? LiveInput(backend.Input, Script, BestRun);
        var services = new EngineServices
        {
            Log = Log,
            Clock = Clock,
            Store = store,
            Web = web,
            Device = new DesktopDevice(Log, Clock, abis),
            Analytics = new FileAnalytics(DataDir is null ? null : Path.Combine(DataDir, UserDataFolder.Analytics), Log, Clock),
            Settings = settings,
            Audio = backend.Audio ?? new SilentAudioOutput(),
            Input = input,
            Screen = backend.Screen ?? new FixedScreen(1080, 1920),
            // A paste is heard from the clipboard, not the input: a recording keeps what it gave, and a replay gives that again.
            Clipboard = Player is not null ? new ReplayClipboard(Player)
                : recorder is not null ? new RecordingClipboard(backend.Clipboard ?? new MemoryClipboard(), recorder)
                : backend.Clipboard ?? new MemoryClipboard(),
            Ads = ads,
            AdScreen = (ads as HouseAdService)?.Screen,
            // A replay's screens see the display its session had, whatever this host has (older files do not say).
            Display = replay is null ? backend.Display ?? new MemoryDisplayOptions()
                : replay.Display?.StandIn() ?? new UnboundDisplay(backend.Display ?? new MemoryDisplayOptions()),
        };
        Engine = new Engine(content, services, seed) { Recorder = recorder, BestRun = BestRun };
        if (replay is not null)
            Engine.Audio.HoldLevel((backend.Display?.Volume ?? VolumeLevel.Full) / (float)VolumeLevel.Full);
        if (BestRun is not null)
            BestRun.Live = this;
        if (services.Store.FilePath is { } save && !services.Store.Saving)
            Console.Error.WriteLine($"Kestrune: playing without saving: the save {save} cannot be used and is left as it is (the log says why)");
    }

    /// <summary>What the game hears when it is not a replay: the player's devices, the script, the best run's state.</summary>
    private static IInputSource LiveInput(IInputSource? devices, ScriptedInput script, BestRunShelf? bestRun)
    {
        if (devices is null && bestRun is null)
            return script;
        var sources = new List<IInputSource>(3);
        if (devices is not null)
            sources.Add(devices);
        sources.Add(script);
        if (bestRun is not null)
            sources.Add(bestRun);
        return new CombinedInput([.. sources]);
    }

    /// <summary>The best run the menu offers to watch; null in a replay and wherever nothing is recorded.</summary>
    public BestRunShelf? BestRun { get; }

    /// <summary>The game's assemblies, whose class-wide fields are the program's state.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The recorded run being played, when the program was started with one.</summary>
    public ReplayPlayer? Player { get; }

    /// <summary>The length the next frame gets: the recorded one in a replay, else the one asked for.</summary>
    public float FrameLengthFor(float wanted) => Player is { Done: false } player ? player.NextLength : wanted;

    public HostOptions Options { get; }
    /// <summary>Where the save, the log and the analytics go; null when no folder could be made (nothing is saved).</summary>
    public string? DataDir { get; }
    public MemoryLog Log { get; }
    public IClock Clock { get; }
    public ScriptedInput Script { get; }
    public Engine Engine { get; }

    /// <summary>
    /// Builds a host; with <paramref name="freshProgram"/> the game's class-wide fields start over as
    /// if the program had just been launched (what tests want).
    /// </summary>
    public static GameHost Create(HostOptions options, Assembly game, HostBackend? backend = null,
        IClock? clock = null, IWebClient? web = null, IAdService? ads = null, bool freshProgram = false, params Assembly[] moreComponents)
    {
        Assembly[] assemblies = [game, .. moreComponents];
        if (freshProgram)
        {
            foreach (var assembly in assemblies)
                ProgramState.ResetStatics(assembly);
        }
        return new GameHost(options, assemblies, backend ?? new HostBackend(), clock, web, ads);
    }

    /// <summary>
    /// Builds a host that plays a replay already read and checked, as a fresh program beside the one that
    /// read it (the menu's best run): the content is read again, so nothing the replay does reaches the other's.
    /// </summary>
    public static GameHost CreateReplay(Replay replay, HostOptions options, IReadOnlyList<Assembly> assemblies, HostBackend backend, IClock? clock = null)
    {
        foreach (var assembly in assemblies)
            ProgramState.ResetStatics(assembly);
        return new GameHost(options, [.. assemblies], backend, clock, null, null, replay);
    }

    /// <summary>Checks every content file, then opens the first scene: the one asked for, the game's, or the demo.</summary>
    /// <exception cref="UsageException">The scene asked for does not exist.</exception>
    /// <exception cref="ContentException">A content file is wrong.</exception>
    public void Start()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if ((Player is { } replayed ? replayed.Replay.Scene : Options.Scene) is { Length: > 0 } named)
            CheckSceneName(named);
        if (_preloaded is not null)
            _preloaded.ThrowIfBroken();
        else if (!_sharedContent)
            Engine.Content.LoadEverything();
        ContentTime = clock.Elapsed;
        var asked = Player is { } player ? (player.Replay.Scene.Length > 0 ? player.Replay.Scene : null) : Options.Scene;
        var scene = asked ?? (Engine.Content.Exists("Scenes/" + FirstScene) ? FirstScene : DemoScene);
        Log.Line($"Opening scene '{scene}'");
        // Here, not at construction: a window is open by now and can be asked.
        Engine.Recorder?.DisplayAtStart(Engine.Display);
        // The save says which version wrote it last, for whoever has to read an old one.
        Engine.Store.SetStringQuietly(GameVersion.SaveKey, GameVersion.Text);
        Engine.LoadSceneNow(scene);
        FirstSceneTime = clock.Elapsed - ContentTime;
        _started = true;
    }

    /// <summary>How long <see cref="Start"/> took to read and check the content, for the start-up figures.</summary>
    public TimeSpan ContentTime { get; private set; }

    /// <summary>How long <see cref="Start"/> took to build the first scene, its creation handlers included.</summary>
    public TimeSpan FirstSceneTime { get; private set; }

    /// <summary>True once the requested frames or seconds have run, or the game (or a signal) asked to end.</summary>
    public bool Finished =>
        _quitFromOutside
        || Engine.QuitRequested
        || Player is { Done: true }
        || (Options.Frames is { } frames && Engine.Time.FrameCount >= frames)
        || (Options.Seconds is { } seconds && Engine.Time.GameTime + 1e-9 >= seconds);

    /// <summary>Ends the run at the next frame boundary, as a window close would; safe from any thread.</summary>
    public void RequestQuit() => _quitFromOutside = true;

    /// <summary>One frame, then a slice of the best run played aside, if one plays.</summary>
    public void Frame(float frameLength)
    {
        Engine.Frame(frameLength);
        BestRun?.AdvanceAside(Options.AsideSlice);
    }

    /// <summary>Runs frames of the fixed headless length until the run is finished.</summary>
    public void RunHeadless()
    {
        while (!Finished)
            Frame(FrameLengthFor(Options.HeadlessFrameLength));
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Frame(FrameLengthFor(Options.HeadlessFrameLength));
    }

    public void StepSeconds(double seconds)
    {
        var end = Engine.Time.GameTime + seconds - 1e-9;
        while (Engine.Time.GameTime < end)
            Frame(Options.HeadlessFrameLength);
    }

    /// <summary>
    /// Saves the store, then writes the snapshot if one was asked for. Returns false, having said why on the
    /// error stream, when the snapshot cannot be written.
    /// </summary>
    // NOTE: the save comes first, so nothing that fails later at exit can cost the run's progress.
    public bool Shutdown()
    {
        if (_shutDown)
            return true;
        _shutDown = true;
        // Again, since a restore during the run erased every key.
        Engine.Store.SetStringQuietly(GameVersion.SaveKey, GameVersion.Text);
        Engine.Store.FlushAndWait();
        Engine.Recorder?.WaitForWrites();
        // A lost display ends the process straight after this: the analytics lines must be in their file by then.
        (Engine.Analytics as FileAnalytics)?.Flush();
        if (Options.DumpFile is not { } dump)
            return true;
        try
        {
            SnapshotWriter.Write(Engine, dump);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var line = $"cannot write the snapshot {dump}: {error.Message}";
            Log.Line(line);
            Console.Error.WriteLine("Kestrune: " + line);
            return false;
        }
    }

    /// <summary>Shuts down a run that started, if that has not happened yet, then closes the scene, the store and the files.</summary>
    public void Dispose()
    {
        // A run that never started has no snapshot to give: an empty one would pass for a result.
        if (_started)
            Shutdown();
        BestRun?.StopAside();
        // The ad service's thread goes first, so no notice reaches an engine that is shutting down.
        _houseAds?.Dispose();
        Engine.Dispose();
        Engine.Store.Dispose();
        Engine.Recorder?.Dispose();
        // Before the log closes: a line the analytics file could not take is logged by its writer.
        (Engine.Analytics as IDisposable)?.Dispose();
        _http?.Dispose();
        _fileLog.Dispose();
    }

    private void CheckSceneName(string name)
    {
        var path = "Scenes/" + name;
        // A wrong --scene is a wrong option value, like any other.
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new UsageException($"--scene {name}: a scene is named by its path inside content/Scenes, which cannot lead outside it");
        if (!Engine.Content.Exists(path))
            throw new UsageException($"--scene {name}: there is no such scene (content/{path}{ContentStore.Extension})");
    }
}
