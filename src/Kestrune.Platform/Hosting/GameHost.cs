using System.Reflection;

namespace Kestrune.Platform;

/// <summary>What a window backend hands the host: how the player is heard, seen and listened to.</summary>
public sealed class HostBackend
{
    public IAudioOutput? Audio { get; init; }
    public IInputSource? Input { get; init; }
    public IScreen? Screen { get; init; }
    public IClipboard? Clipboard { get; init; }
}

/// <summary>
/// Starts the game: the user data folder, services, content and engine, the first scene, and the
/// automation script. The desktop executable and the tests both start the game through it.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string FirstScene = "Kestrune";
    public const string DemoScene = "Demo";

    private readonly FileLog _fileLog;
    private readonly HttpWebClient? _http;

    private GameHost(HostOptions options, Assembly[] assemblies, HostBackend backend, IClock? clock, IWebClient? web)
    {
        Options = options;
        DataDir = UserDataFolder.Resolve(options.DataDir);
        _fileLog = new FileLog(Path.Combine(DataDir, UserDataFolder.Log), options.EchoLog ? null : TextWriter.Null);
        Log = new MemoryLog(_fileLog);
        Clock = clock ?? new SystemClock();
        Script = new ScriptedInput(options);
        var content = new ContentStore(options.ContentDir, assemblies);
        if (web is null)
            web = _http = new HttpWebClient();
        var settings = GameSettings.Load(Path.Combine(options.ContentDir, "settings.json"), Environment.GetEnvironmentVariable);
        var abis = settings.Get("device.supportedAbis").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var services = new EngineServices
        {
            Log = Log,
            Clock = Clock,
            Store = new PreferencesStore(Path.Combine(DataDir, UserDataFolder.Preferences), Log, Clock),
            Web = web,
            Device = new DesktopDevice(Log, Clock, abis),
            Analytics = new FileAnalytics(Path.Combine(DataDir, UserDataFolder.Analytics), Log, Clock),
            Settings = settings,
            Audio = backend.Audio ?? new SilentAudioOutput(),
            Input = backend.Input is null ? Script : new CombinedInput(backend.Input, Script),
            Screen = backend.Screen ?? new FixedScreen(1080, 1920),
            Clipboard = backend.Clipboard ?? new MemoryClipboard(),
        };
        Engine = new Engine(content, services, options.Seed ?? (ulong)Clock.UtcNow.Ticks);
    }

    public HostOptions Options { get; }
    public string DataDir { get; }
    public MemoryLog Log { get; }
    public IClock Clock { get; }
    public ScriptedInput Script { get; }
    public Engine Engine { get; }

    /// <summary>
    /// Builds a host; with <paramref name="freshProgram"/> the game's class-wide fields start over as
    /// if the program had just been launched (what tests want).
    /// </summary>
    public static GameHost Create(HostOptions options, Assembly game, HostBackend? backend = null,
        IClock? clock = null, IWebClient? web = null, bool freshProgram = false, params Assembly[] moreComponents)
    {
        Assembly[] assemblies = [game, .. moreComponents];
        if (freshProgram)
        {
            foreach (var assembly in assemblies)
                ProgramState.ResetStatics(assembly);
        }
        return new GameHost(options, assemblies, backend ?? new HostBackend(), clock, web);
    }

    /// <summary>Checks every content file, then opens the first scene: the one asked for, the game's, or the demo.</summary>
    public void Start()
    {
        Engine.Content.LoadEverything();
        var scene = Options.Scene ?? (Engine.Content.Exists("Scenes/" + FirstScene) ? FirstScene : DemoScene);
        Log.Line($"Opening scene '{scene}'");
        Engine.LoadSceneNow(scene);
    }

    /// <summary>True once the requested frames or seconds have run, or the game asked to end.</summary>
    public bool Finished =>
        Engine.QuitRequested
        || (Options.Frames is { } frames && Engine.Time.FrameCount >= frames)
        || (Options.Seconds is { } seconds && Engine.Time.GameTime + 1e-9 >= seconds);

    public void Frame(float frameLength) => Engine.Frame(frameLength);

    /// <summary>Runs frames of the fixed headless length until the run is finished.</summary>
    public void RunHeadless()
    {
        while (!Finished)
            Engine.Frame(Options.HeadlessFrameLength);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Engine.Frame(Options.HeadlessFrameLength);
    }

    public void StepSeconds(double seconds)
    {
        var end = Engine.Time.GameTime + seconds - 1e-9;
        while (Engine.Time.GameTime < end)
            Engine.Frame(Options.HeadlessFrameLength);
    }

    /// <summary>Writes the snapshot if one was asked for, saves the store and closes files.</summary>
    public void Dispose()
    {
        if (Options.DumpFile is { } dump)
            SnapshotWriter.Write(Engine, dump);
        Engine.Dispose();
        Engine.Store.Dispose();
        _http?.Dispose();
        _fileLog.Dispose();
    }
}
