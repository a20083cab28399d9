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
        Action<HostOptions>? configure = null, bool start = true, IWebClient? web = null, IAdService? ads = null, IDisplayOptions? display = null,
        IInputSource? input = null)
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
        Host = GameHost.Create(options, GameAssembly.Assembly, new HostBackend { Display = display, Input = input }, clock: Clock, web: web ?? Web, ads: ads, freshProgram: true, moreComponents: typeof(TestGame).Assembly);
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

    public const string NameEntry = "Menu Canvas/Start Menu";
    public const string NameOk = MenuDriver.NameOk;
    public const string PlayButton = MenuDriver.PlayButton;

    /// <summary>
    /// Starts a run with the given gun the way a player would: confirms the name entry if it shows, steps
    /// the carousel to the gun with the arrow keys, presses play, and returns once the gun is in the course.
    /// The gun must be owned.
    /// </summary>
    public void StartRun(int gun = 0)
    {
        ShowGun(gun);
        if (GunUI.isBuyable)
            throw new InvalidOperationException($"gun {gun} is not owned: buy it first (store GunBought{gun} = 1 before the start)");
        Coroutines.gun = null;
        Input.Click(PlayButton, Now);
        StepUntil(() => Coroutines.gun is { ActiveInHierarchy: true }, 2, "the gun to enter the course");
        // One frame more, so the gun has had its first frame (its push upward) as a player would see it.
        Step();
    }

    /// <summary>
    /// Brings the menu up as a player finds it (the name entry confirmed if it shows) and steps the
    /// carousel to the gun with the arrow keys, until it rests there.
    /// </summary>
    public void ShowGun(int gun)
    {
        if (Scene.Find(NameEntry) is { ActiveInHierarchy: true })
        {
            Input.Click(NameOk, Now);
            StepUntil(() => Scene.Find(NameEntry) is not { ActiveInHierarchy: true }, 2, "the name entry to close");
        }
        // The menu buttons fly in after a name is chosen, and the carousel is built on its first frame.
        StepUntil(() => ScrollSnap.guns.Length > 0 && !Scene.Find(PlayButton)!.GetComponent<Kestrune.Platform.Animation>()!.IsPlaying()
            && !Scene.Find("Menu Canvas/Main Menu")!.GetComponent<Kestrune.Platform.Animation>()!.IsPlaying(), 2, "the menu to settle");
        if (gun < 0 || gun >= ScrollSnap.guns.Length)
            throw new ArgumentOutOfRangeException(nameof(gun), gun, $"the carousel has {ScrollSnap.guns.Length} guns");
        var snap = Carousel;
        for (var presses = 0; MainMenu.gunNumber != gun || snap.LerpH; presses++)
        {
            if (presses > 4 * ScrollSnap.guns.Length)
                throw new InvalidOperationException($"the carousel did not reach gun {gun} (it shows gun {MainMenu.gunNumber})");
            if (!snap.LerpH)
                Input.Press(MainMenu.gunNumber < gun ? "right" : "left", Now);
            StepUntil(() => !snap.LerpH, 3, "the carousel to stop", afterFirst: true);
        }
    }

    public ScrollSnap Carousel => Scene.FindAll<ScrollSnap>().Single();

    /// <summary>Steps frames until the condition holds, at most the given game time.</summary>
    public void StepUntil(Func<bool> done, double seconds, string what, bool afterFirst = false)
    {
        var end = Now + seconds;
        if (afterFirst)
            Step();
        while (!done())
        {
            if (Now >= end)
                throw new TimeoutException($"waited {seconds} s for {what}");
            Step();
        }
    }

    /// <summary>Holds the camera at a height, then drops the run's gun into the death area just below the view.</summary>
    public void DieAt(float height)
    {
        var camera = Find("Main Camera");
        camera.GetRequiredComponent<CameraMovement>().Enabled = false;
        camera.Transform.Position = new System.Numerics.Vector3(0, height, -1);
        Step();
        var gun = Scene.FindWithTag("Gun")!;
        gun.GetChild(0).Transform.Position = new System.Numerics.Vector3(0, height - 5.9f, 0);
        gun.GetChild(1).Transform.Position = new System.Numerics.Vector3(-5.5f, height - 5.9f, 0);
        Step(2);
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
