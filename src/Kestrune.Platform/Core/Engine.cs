namespace Kestrune.Platform;

/// <summary>
/// Runs the game: owns the scene, the frame loop and the services behaviours reach through it.
/// One engine runs per program; <see cref="Current"/> serves the game's class-wide operations.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;
    private string? _pendingScene;
    private bool _eraseBeforeLoad;

    public Engine(ContentStore content, EngineServices services, ulong seed = 1)
    {
        Content = content;
        Services = services;
        Random = new RandomSource(seed);
        EffectsRandom = new RandomSource(seed ^ 0x5EED_EFFEC7UL);
        MainThread = new MainThreadQueue(services.Log);
        Sequences = new SequenceScheduler(this);
        Input = new InputState(services.Input);
        Audio = new AudioSystem(services.Audio);
        Focus = new FocusNavigator(this);
        Scene = new Scene(this);
        _current = this;
    }

    /// <summary>The running engine, for operations that are called without an object at hand.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running");

    public ContentStore Content { get; }
    public EngineServices Services { get; }
    public Scene Scene { get; }
    public GameClock Time { get; } = new();
    public RandomSource Random { get; }

    /// <summary>For looks only (particles, pitch variation), so effects never change what the game draws.</summary>
    public RandomSource EffectsRandom { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }

    /// <summary>Widths of drawn text; the window puts its font's measure here once the font is loaded.</summary>
    public ITextMeasure TextMeasure { get; set; } = new ApproximateTextMeasure();

    /// <summary>Which interface element the keyboard and gamepad work on.</summary>
    public FocusNavigator Focus { get; }
    public MainThreadQueue MainThread { get; }

    public ILog Log => Services.Log;
    public PreferencesStore Store => Services.Store;
    public IWebClient Web => Services.Web;
    public IDevice Device => Services.Device;
    public IAnalytics Analytics => Services.Analytics;
    public GameSettings Settings => Services.Settings;
    public IScreen Screen => Services.Screen;
    public IClipboard Clipboard => Services.Clipboard;
    public IAdService Ads => Services.Ads;
    public IDisplayOptions Display => Services.Display;

    internal SequenceScheduler Sequences { get; }

    /// <summary>Keeps every frame's input for the run's replay; null when nothing is recorded (a replay, a test).</summary>
    public ReplayRecorder? Recorder { get; set; }

    /// <summary>
    /// The last run that ended: the frame it ended in (counted from 1) and its score. A replay's snapshot shows
    /// it, so whoever plays a recording back can tell that it ends where a run ended, with the score it claims.
    /// </summary>
    public (long Frame, int Score)? LastRunEnd { get; private set; }

    /// <summary>The game's run ended in the frame now running, with this score: on record, and in the recording.</summary>
    public void RunEnded(int score)
    {
        LastRunEnd = (Time.FrameCount, score);
        Recorder?.RunEnded(score);
    }

    /// <summary>The best run the menu can offer to watch; null when there is none to offer (a replay, a test).</summary>
    public BestRunShelf? BestRun { get; set; }

    /// <summary>
    /// The game says it is paused, waiting on the player (its pause menu is up). Frames run as ever; a best run
    /// watched from the menu goes through such stretches in a blink, as nothing moves in them. A scene load ends it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Handler failures are logged and the game goes on; tests set this to fail at the first one.</summary>
    public bool ThrowOnHandlerError { get; set; }

    public int HandlerErrors { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The frame just run ended by loading a scene: the new scene has not had its first frame yet (its coin
    /// count, best score and course are still the design's), so a picture of it would show one empty frame.
    /// </summary>
    public bool SceneLoadedThisFrame { get; private set; }

    /// <summary>
    /// One frame. NOTE: the order is what behaviours rely on; keep it in this one method.
    /// </summary>
    public void Frame(float frameLength)
    {
        Time.BeginFrame(frameLength);
        SceneLoadedThisFrame = false;
        Input.BeginFrame(this);                       // 1. an ad on screen takes the input first; else held keys, press edges, pointer presses and drags,
        Focus.Update(Input);                          //    focus keys (consumed before the game sees them)
        Scene.UpdateWidgets(Time.FrameLength);        //    layouts place children, scroll views coast
        Scene.Physics.RunSteps(Time.FrameLength);     // 2. fixed steps; contacts after each step
        Scene.RunFirstFrameHandlers();                // 3. first frames, then every frame
        Scene.RunFrameHandlers();
        MainThread.Drain();                           // 4. work handed over from other threads
        Sequences.ResumeDue();                        // 5. sequences whose wait is over
        Scene.RunAfterFrameHandlers();                // 6. camera follow, then clips and their events
        Scene.AdvanceAnimations(Time.FrameLength);
        Scene.FlushDestroyed();                       // 7. end-of-frame destruction, scene change
        if (_pendingScene is not null)
        {
            if (_eraseBeforeLoad)
                EraseAll();
            LoadSceneNow(_pendingScene);
            SceneLoadedThisFrame = true;
        }
        Store.Tick();
    }

    /// <summary>Replaces the scene at the end of the current frame; class-wide fields keep their values.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>
    /// Erases everything kept for the player (every saved key, the recorded runs) and replaces the scene, both
    /// at the end of the current frame: the erase comes last, so nothing that runs later in this frame can
    /// write an old value back into the new start.
    /// </summary>
    public void EraseAllAndLoadScene(string name)
    {
        _eraseBeforeLoad = true;
        LoadScene(name);
    }

    /// <summary>Builds the named scene at once: used at start-up and at the end of a frame.</summary>
    public void LoadSceneNow(string name)
    {
        _pendingScene = null;
        Paused = false;
        var definition = Content.Scene(name);
        // Queued, not awaited: the writer thread saves while the new scene builds.
        Store.Flush();
        Scene.Physics.Gravity = definition.Gravity;
        Scene.Build(name, definition.Roots);
    }

    private void EraseAll()
    {
        _eraseBeforeLoad = false;
        Store.DeleteAll();
        Recorder?.ForgetRuns();
    }

    /// <summary>Ends the program after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Makes this engine the running one again, after another (a replay watched from the menu) ran in between.</summary>
    public void MakeCurrent() => _current = this;

    internal void ReportError(string where, Exception error)
    {
        HandlerErrors++;
        Log.Line($"Error in {where}: {error.GetType().Name}: {error.Message}");
        if (ThrowOnHandlerError)
            throw new HandlerException($"{where} failed: {error.Message}", error);
    }

    public void Dispose()
    {
        Scene.Clear();
        Store.FlushAndWait();
        if (_current == this)
            _current = null;
    }
}

public sealed class HandlerException(string message, Exception inner) : Exception(message, inner);
