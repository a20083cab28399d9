using System.Diagnostics;
using System.Globalization;
using Kestrune.Leaderboard;
using Kestrune.Leaderboard.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

// With --verify [--repeats N] [--queue N], the verified scores' figures instead (VerifyBench.cs).
if (args.Length > 0 && args[0] == "--verify")
{
    var repeats = args.Length > 2 && args[1] == "--repeats" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
    var queue = Array.IndexOf(args, "--queue") is var at and > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 1000;
    var scratch = Path.Combine(Path.GetTempPath(), "kestrune-verify-bench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(scratch);
    try
    {
        return await Kestrune.Leaderboard.Bench.VerifyBench.RunAsync(scratch, repeats, queue);
    }
    finally
    {
        Directory.Delete(scratch, recursive: true);
    }
}

// Drives the service over loopback: a table of 100,000 players, then the probe, adds and table reads from many
// clients at once, each phase for a fixed time; prints the rate and the latency spread of each, and the reads'
// and adds' rates as a share of the probe's. With --instances N (PostgreSQL only), N services share the table
// and the clients take turns among them.
var players = 100_000;
var seconds = 10.0;
var clients = 32;
var instances = 1;
string? postgres = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--players" when i + 1 < args.Length: players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
        case "--instances" when i + 1 < args.Length: instances = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: [--players N] [--seconds S] [--clients N] [--postgres CONNECTION [--instances N]]");
            return 2;
    }
}
if (instances < 1 || (instances > 1 && postgres is null))
{
    Console.Error.WriteLine("--instances above 1 needs --postgres: instances share a table only on PostgreSQL");
    return 2;
}

var folder = Path.Combine(Path.GetTempPath(), "kestrune-lb-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
try
{
    var apps = new List<WebApplication>();
    for (var i = 0; i < instances; i++)
    {
        var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Leaderboard:DataFolder"] = folder,
                ["Leaderboard:PostgresConnection"] = postgres ?? "",
                // Every client here shares one address; the limit is for the open internet, not for this.
                ["Leaderboard:RateLimit:PerSecond"] = "100000000",
                ["Leaderboard:RateLimit:Burst"] = "100000000",
            });
            builder.Logging.ClearProviders();
        });
        await LeaderboardApp.InitialiseAsync(app);
        await app.StartAsync();
        apps.Add(app);
    }
    var store = apps[0].Services.GetRequiredService<IScoreStore>();

    Console.WriteLine($"storage: {(postgres is null ? "SQLite" : "PostgreSQL")}, {instances} instance(s), {players:N0} players, {clients} clients, {seconds} s a phase, {Environment.ProcessorCount} processors");
    var seed = Stopwatch.StartNew();
    var random = new Random(4);
    for (var i = 0; i < players; i++)
        await store.AddAsync(Name(i), random.Next(0, 1_000_000), CancellationToken.None);
    Console.WriteLine($"table of {players:N0} players built through the store in {seed.Elapsed.TotalSeconds:F1} s");

    // One client object an instance; client number i talks to instance i mod N, so each gets a share of them.
    var https = apps.Select(app => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = new Uri(LeaderboardApp.Addresses(app).Single().TrimEnd('/')),
        Timeout = TimeSpan.FromSeconds(30),
    }).ToArray();
    var add = $"/lb/{LeaderboardOptions.DevelopmentPrivateCode}/add/";
    var table = $"/lb/{LeaderboardOptions.DevelopmentPublicCode}/pipe/";

    // A short warm-up of both, so the first phase does not pay for the JIT and the connections.
    await Phase(https, clients, 1, (r, _) => r.Next(2) == 0 ? add + Name(r.Next(players)) + "/1" : table, validate: false);

    // The smallest answer the service gives, through the same clients: what a read and an add are held against.
    var probes = await Phase(https, clients, seconds, (_, _) => Endpoints.ProbePath, validate: false);
    Report("probe", probes, seconds);
    var adds = await Phase(https, clients, seconds, (r, _) => add + Name(r.Next(players + players / 10)) + "/" + r.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture), validate: false);
    Report("adds", adds, seconds);
    var reads = await Phase(https, clients, seconds, (_, _) => table, validate: true);
    Report("table reads (1,000 lines each)", reads, seconds);
    var mixed = await Phase(https, clients, seconds, (r, _) => r.Next(4) == 0 ? table : add + Name(r.Next(players)) + "/" + r.Next(0, 1_000_000).ToString(CultureInfo.InvariantCulture), validate: false);
    Report("mixed, 3 adds to 1 read", mixed, seconds);

    Console.WriteLine($"table reads / probe: {Ratio(reads, probes):F2} (goal 0.50 or more); adds / probe: {Ratio(adds, probes):F2} (goal 0.33 or more)");

    foreach (var http in https)
        http.Dispose();
    foreach (var app in apps)
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
    return probes.Errors + adds.Errors + reads.Errors + mixed.Errors == 0 ? 0 : 1;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static string Name(int i) => "player" + i.ToString(CultureInfo.InvariantCulture);

static async Task<Result> Phase(HttpClient[] https, int clients, double seconds, Func<Random, int, string> path, bool validate)
{
    var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
    {
        var http = https[worker % https.Length];
        var random = new Random(worker);
        var latencies = new List<double>(1 << 16);
        var errors = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            var start = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(path(random, worker));
            var body = await response.Content.ReadAsStringAsync();
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (!response.IsSuccessStatusCode || (validate && body.Count(c => c == '\n') != 1000))
                errors++;
        }
        return (latencies, errors);
    })).ToArray();
    var results = await Task.WhenAll(workers);
    var all = results.SelectMany(r => r.latencies).Order().ToArray();
    return new Result(all, results.Sum(r => r.errors));
}

static double Ratio(Result part, Result whole) => whole.Latencies.Length == 0 ? double.NaN : (double)part.Latencies.Length / whole.Latencies.Length;

static void Report(string what, Result result, double seconds)
{
    var l = result.Latencies;
    // Takes the element at the truncated index: for 5 latencies, p50 is index 2, the third
    // smallest. An empty phase yields NaN instead of an index error.
    double At(double q) => l.Length == 0 ? double.NaN : l[Math.Min(l.Length - 1, (int)(q * l.Length))];
    Console.WriteLine($"{what}: {l.Length / seconds:N0}/s, latency p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, worst {(l.Length == 0 ? double.NaN : l[^1]):F2} ms, errors {result.Errors}");
}

internal sealed record Result(double[] Latencies, int Errors);
