using Kestrune.Platform;

namespace Kestrune;

/// <summary>
/// Plays a session headless the way a player does, through the input alone, so the recordings it leaves in its
/// data folder play back exactly: runs started from the menu one after another, each fired by a simple finger
/// (the shot key held while the barrel points down), until the session has lasted the time asked and a run ends.
/// For the tests and benchmarks that need real recordings of a given length.
/// </summary>
public static class RecordedSession
{
    public const string ContinueButton = "Menus/Dead Menu/Panel/Continue";
    public const string KeepButton = "Menus/Reward Menu/Panel/Keep";

    // The finger: how far from upright the barrel may point for a shot.
    private const float ConeDegrees = 25f;

    /// <summary>
    /// The save of a returning player of that name, for the caller to put in the data folder as
    /// <see cref="UserDataFolder.Preferences"/> before <see cref="Play"/>: the first launch's name entry does not show.
    /// </summary>
    public static string SaveFor(string name) =>
        "{ \"version\": 1, \"ints\": { \"StartMenu\": 1 }, \"floats\": {}, \"strings\": { \"Username\": \"" + name + "\" } }";

    /// <summary>Plays in <paramref name="dataDir"/>, which holds the save of <see cref="SaveFor"/>; returns the last run's score.</summary>
    public static int Play(string dataDir, string contentDir, ulong seed, double seconds)
    {
        var finger = new Finger();
        var options = new HostOptions { Headless = true, EchoLog = false, Seed = seed, DataDir = dataDir, ContentDir = contentDir };
        // What a replay plays with too: no network and no ads, which would otherwise take input at their own moments.
        using var host = GameHost.Create(options, GameAssembly.Assembly, new HostBackend { Input = finger }, web: new FakeWebClient(),
            ads: new NoAdService(), freshProgram: true);
        host.Start();
        var engine = host.Engine;
        while (true)
        {
            MenuDriver.StartRun(host);
            var ended = engine.Recorder!.RunsEnded;
            finger.Active = true;
            while (engine.Recorder.RunsEnded == ended)
                host.Step(1);
            finger.Active = false;
            var score = engine.LastRunEnd!.Value.Score;
            if (engine.Time.GameTime >= seconds)
            {
                host.Shutdown();
                return score;
            }
            // The menus after a run take presses only once they have shown for half a second.
            host.StepSeconds(0.7);
            if (engine.Scene.Find("Menus/Reward Menu") is { ActiveSelf: true })
            {
                host.Script.Click(KeepButton, engine.Time.GameTime);
                host.StepSeconds(1.2);
            }
            if (engine.Scene.Find("Menus/Dead Menu") is { ActiveSelf: true })
            {
                host.Script.Click(ContinueButton, engine.Time.GameTime + 0.6);
                host.StepSeconds(0.7);
            }
            // The restart waits half a second, then loads the scene again.
            host.StepSeconds(1.0);
        }
    }

    private sealed class Finger : IInputSource
    {
        public bool Active { get; set; }

        public void Poll(InputFrame frame, Engine engine)
        {
            if (!Active || Gun.gunRight is not { } body || Gun.ammo <= 0)
                return;
            var angle = body.Transform.Rotation;
            if (angle <= ConeDegrees || angle >= 360f - ConeDegrees)
                frame.HeldKeys.Add("space");
        }
    }
}
