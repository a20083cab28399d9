/*
 * Hands --plan and --balance to their commands, and otherwise plays seeds 1 to RUNS and prints the
 * quantiles of the results. Each run gets its own host and data folder, goes through the menus,
 * and then alternates between setting the finger and playing one frame until a menu ends it. The
 * policy reads and writes class-wide state such as Gun.ammo and FingerInput.isTouching, so the
 * runs follow one another and each host is disposed before the next is made.
 */
using System.Globalization;
using Kestrune;
using Kestrune.Platform;

// Plays seeded runs of the real game scene headless with a simple policy and prints how they went:
// the numbers behind tuning the guns and the course. Usage: Autoplay [RUNS] [GUN] [CONE_DEGREES]
// The planning bot has its own commands: Autoplay --plan LEVEL GUN RUNS, and Autoplay --balance (docs/balance.md).
if (args.Length > 0 && args[0] == "--plan")
    return Kestrune.Autoplay.PlanCommand.Run(args[1..], FindContent());
if (args.Length > 0 && args[0] == "--balance")
    return Kestrune.Autoplay.BalanceCommand.Run(args[1..], FindContent());
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
var gun = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
var cone = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 25f;
// Game seconds, not wall time: a run that has reached neither menu by then is cut off and still
// counted in the figures.
const double LongestRun = 600;

var content = FindContent();
// The process id keeps two copies of the tool running at once out of each other's saves.
var work = Path.Combine(Path.GetTempPath(), "kestrune-autoplay-" + Environment.ProcessId);
var results = new List<RunResult>();
for (var seed = 1; seed <= runs; seed++)
    results.Add(PlayOne((ulong)seed));
try
{
    Directory.Delete(work, recursive: true);
}
catch (IOException)
{
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs} runs with gun {gun}, firing whenever the gun is within {cone} degrees of upright"));
Report("score", results.Select(r => (double)r.Score));
Report("run length (s)", results.Select(r => r.Seconds));
Report("coins", results.Select(r => (double)r.Coins));
Report("ammunition pickups", results.Select(r => (double)r.Ammo));
Report("boosters", results.Select(r => (double)r.Boosters));
Report("shots", results.Select(r => (double)r.Shots));
// Counted by score, since a RunResult does not keep which menu ended the run.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"runs that reached the reward offer (score 100 or more): {results.Count(r => r.Score >= 100)}"));
return 0;

RunResult PlayOne(ulong seed)
{
    var options = new HostOptions { Headless = true, EchoLog = false, Seed = seed, DataDir = Path.Combine(work, seed.ToString(CultureInfo.InvariantCulture)), ContentDir = content };
    using var host = GameHost.Create(options, GameAssembly.Assembly, freshProgram: true);
    // The bot owns every gun, so any of them can be measured without first earning it.
    host.Engine.Store.Set(Keys.GunBought(gun), 1);
    host.Start();
    var engine = host.Engine;
    MenuDriver.StartRun(host, gun);
    var started = engine.Time.GameTime;
    var deadMenu = engine.Scene.Find("Menus/Dead Menu")!;
    var rewardMenu = engine.Scene.Find("Menus/Reward Menu")!;
    var camera = engine.Scene.Find("Main Camera")!.Transform;
    var shots = 0;
    while (!deadMenu.ActiveSelf && !rewardMenu.ActiveSelf && engine.Time.GameTime - started < LongestRun)
    {
        // The policy: keep a finger down while the barrel points roughly at the floor.
        var body = Gun.gunRight;
        // With no gun body yet the angle counts as 180, upside down, so a cone under 180 does not
        // fire.
        var angle = body?.Transform.Rotation ?? 180f;
        // Upright lies where the circle wraps, hence two tests: with a cone of 25, angles up to 25
        // and from 335 pass, so 350 fires and 90 does not.
        FingerInput.isTouching = Gun.ammo > 0 && (angle <= cone || angle >= 360f - cone);
        var before = Gun.ammo;
        engine.Frame(1f / 60f);
        // The finger may stay down over many frames, so shots are told by the ammunition dropping
        // across a frame, not by the touch.
        if (Gun.ammo < before)
            shots++;
    }
    FingerInput.isTouching = false;
    var store = engine.Store;
    return new RunResult(Score.ScoreOf(camera.Position.Y), engine.Time.GameTime - started, Wallet.coins - Wallet.startCoins,
        store.Get(Keys.CollectBullets), store.Get(Keys.CollectSpeed), shots);
}

static void Report(string what, IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    // Takes a figure by rank: of 200 runs, the 10% figure is index 20, the 21st smallest.
    double At(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{what,-20} median {At(0.5),7:0.#}  10% {At(0.1),7:0.#}  90% {At(0.9),7:0.#}  max {sorted[^1],7:0.#}  mean {sorted.Average(),7:0.#}"));
}

// Climbs from the folder the program was built into, not the current directory, to the first one
// holding the solution file, and throws when the root is passed without finding it.
static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
            return Path.Combine(dir.FullName, "content");
    }
    throw new DirectoryNotFoundException("run the autoplay tool from inside the repository");
}

internal readonly record struct RunResult(int Score, double Seconds, int Coins, int Ammo, int Boosters, int Shots);
