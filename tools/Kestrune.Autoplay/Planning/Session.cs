using System.Globalization;
using Kestrune.Platform;

namespace Kestrune.Autoplay;

/// <summary>
/// One seeded game, headless, started through the menus as a player starts it, with the shot key as its
/// only control during the run. Two sessions with the same seed and gun that are given the same holds
/// frame by frame are in the same state: the planner's copies of the game are sessions replayed so.
/// </summary>
/// <remarks>
/// The game's class-wide fields belong to the program, so only one session runs at a time: a session
/// made while another waits starts them fresh, and <see cref="Resume"/> gives the waiting one its own back.
/// Nothing here depends on the wall clock, the network or the ads, so every copy takes the same course.
/// </remarks>
internal sealed class Session : IDisposable
{
    public const float FrameLength = 1f / 60f;

    private readonly BotInput _input;
    private readonly GameObject _deadMenu;
    private readonly GameObject _rewardMenu;
    private readonly Transform _camera;
    private ProgramState.Saved? _parked;

    private Session(GameHost host, int gun, BotInput input)
    {
        _input = input;
        Host = host;
        Gun = gun;
        var scene = host.Engine.Scene;
        _deadMenu = scene.Find("Menus/Dead Menu")!;
        _rewardMenu = scene.Find("Menus/Reward Menu")!;
        _camera = scene.Find("Main Camera")!.Transform;
    }

    public GameHost Host { get; }
    public int Gun { get; }

    /// <summary>Frames played since the press of play.</summary>
    public int Frame { get; private set; }

    public double Seconds => Frame * (double)FrameLength;

    public bool Over => _deadMenu.ActiveSelf || _rewardMenu.ActiveSelf;
    public bool ReachedReward => _rewardMenu.ActiveSelf;
    public float CameraHeight => _camera.Position.Y;
    public int Score => Kestrune.Score.ScoreOf(_camera.Position.Y);
    public int CoinsThisRun => Wallet.coins - Wallet.startCoins;
    public int Store(IntKey key) => Host.Engine.Store.Get(key);

    /// <summary>Builds the game in <paramref name="dataDir"/> (emptied first, so every copy starts from the same save) and starts a run with the gun.</summary>
    public static Session Start(ulong seed, int gun, string content, string dataDir)
    {
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
        var options = new HostOptions { Headless = true, EchoLog = false, Seed = seed, DataDir = dataDir, ContentDir = content, RecordReplays = false };
        var input = new BotInput();
        var host = GameHost.Create(options, GameAssembly.Assembly, new HostBackend { Input = input }, clock: new ManualClock(),
            web: new FakeWebClient(), ads: new NoAdService(), freshProgram: true);
        try
        {
            // The bot owns every gun, so any of them can be measured without first earning it.
            host.Engine.Store.Set(Keys.GunBought(gun), 1);
            host.Start();
            MenuDriver.StartRun(host, gun);
            return new Session(host, gun, input);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Plays one frame with the shot key held or not.</summary>
    public void Step(bool hold)
    {
        _input.Holding = hold;
        Host.Frame(FrameLength);
        Frame++;
    }

    /// <summary>Keeps this game's class-wide state while another session runs.</summary>
    public void Park() => _parked = ProgramState.Capture(Host.Assemblies);

    public void Resume()
    {
        if (_parked is not null)
            ProgramState.Restore(_parked);
        _parked = null;
        Host.Engine.MakeCurrent();
    }

    public void Dispose() => Host.Dispose();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"gun {Gun} frame {Frame} score {Score}");
}
