using Kestrune.Platform;

namespace Kestrune.Tests;

/// <summary>
/// The game started headless as a fresh program: the repository's content (or a test's own),
/// a temporary user data folder, a manual clock, a fake web (unless a test hands in a real one) and a fixed frame length.
/// </summary>
public sealed class TestGame : IDisposable
{
    private readonly TempFolder? _ownData;

    public TestGame(string? scene = null, ulong seed = 1, string? dataDir = null, string? contentDir = null,
        Action<HostOptions>? configure = null, bool start = true, IWebClient? web = null)
    {
        if (dataDir is null)
        {
            _ownData = new TempFolder();
            dataDir = _ownData.Path;
        }
        var options = new HostOptions { Headless = true, Scene = scene, Seed = seed, DataDir = dataDir, ContentDir = contentDir ?? RepositoryContent };
        configure?.Invoke(options);
        Web = new FakeWebClient();
        Clock = new ManualClock();
        Host = GameHost.Create(options, GameAssembly.Assembly, clock: Clock, web: web ?? Web, freshProgram: true, moreComponents: typeof(TestGame).Assembly);
        Engine.ThrowOnHandlerError = true;
        if (start)
            Host.Start();
    }

    public static string RepositoryContent { get; } = FindContent();

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Host.Engine.Scene;
    public ScriptedInput Input => Host.Script;
    public FakeWebClient Web { get; }
    public ManualClock Clock { get; }
    public MemoryLog Log => Host.Log;
    public string DataDir => Host.DataDir!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public double Now => Engine.Time.GameTime;

    /// <summary>Starts a run with the given gun the way a player would, and returns once the gun is in the course.</summary>
    public void StartRun(int gun = 0)
    {
        MainMenu.gunNumber = gun;
        Step();
    }

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public void Dispose()
    {
        Host.Dispose();
        _ownData?.Dispose();
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Scenes")) && System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Kestrune.slnx")))
                return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}
