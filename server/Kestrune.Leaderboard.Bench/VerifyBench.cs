/*
 * Records two headless play sessions, then measures their checking in three stages that share one
 * scratch folder. RunAsync first times replays one after another through ReplayVerifier, then lets
 * one worker per processor draw replays from a shared counter. Last, QueueAsync starts the service
 * itself, uploads the short recording many times over HTTP and reads the table meanwhile, so that
 * stage goes through the service's own queue and not the verifier made here. A recording that
 * fails to verify in the first two stages, or a table answer of the wrong length, throws and ends
 * the bench instead of entering the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Kestrune;
using Kestrune.Leaderboard;
using Kestrune.Leaderboard.Storage;
using Kestrune.Leaderboard.Verification;
using Kestrune.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Leaderboard.Bench;

/// <summary>
/// Verified scores (--verify): records real sessions of 30 s and 10 min of play with the game headless, then times
/// the service's worker playing each back, the runs verified a second with every processor at it, and the table's
/// answer times while a queue of 1,000 uploads drains. The game build is the one beside the service in the repository.
/// </summary>
internal static class VerifyBench
{
    /// <summary>
    /// Everything is written below folder, which the caller creates and deletes. repeats must be 1
    /// or more, because the median, best and worst are read from the list by index.
    /// </summary>
    public static async Task<int> RunAsync(string folder, int repeats, int queued)
    {
        var content = FindContent();
        var shortRun = Record(folder, content, "short", 30);
        var longRun = Record(folder, content, "long", 600);
        var options = new VerificationOptions { Enabled = true };
        var game = await GameBuild.OpenAsync(GameBuild.FolderOf(options), CancellationToken.None);
        var verifier = new ReplayVerifier(game, options);
        Console.WriteLine($"game {game.Version} (content {game.ContentVersion}) in {game.Folder}; {Environment.ProcessorCount} processors");

        foreach (var (what, run) in new[] { ("a 30 s session", shortRun), ("a 10 min session", longRun) })
        {
            var times = new List<double>();
            for (var i = 0; i < repeats; i++)
                times.Add(await TimeAsync(verifier, folder, run, i));
            // The printed figures rely on this order. The median is the element at Count / 2:
            // index 2 of 5 times, and with 4 times also index 2, the upper of the middle pair.
            times.Sort();
            Console.WriteLine($"verify {what} ({run.Frames:N0} frames, {run.Bytes.Length:N0} bytes, score {run.Score}): median {times[times.Count / 2]:F2} s, best {times[0]:F2} s, worst {times[^1]:F2} s of {repeats}");
        }

        // Every processor at it: as many replays at once as the service runs by default.
        var workers = Environment.ProcessorCount;
        var jobs = workers * 4;
        // Starts at -1 because Interlocked.Increment returns the value after adding, so the first
        // draw gives 0. With 8 processors there are 32 jobs: draws 0 to 31 pass the test, and each
        // worker stops at its first draw of 32 or more. A quick worker simply draws more often.
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < jobs)
                await TimeAsync(verifier, folder, shortRun, 1000 + next);
        })));
        // This clock also covers copying and deleting the replays, which TimeAsync leaves out of
        // the time it returns.
        var rate = jobs / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{jobs} 30 s sessions on {workers} workers: {rate:F1} verified a second, {rate / workers:F2} a second per processor");

        await QueueAsync(folder, shortRun, queued);
        return 0;
    }

    /// <summary>
    /// Bytes and File hold the same replay: TimeAsync copies the file, QueueAsync posts the bytes.
    /// </summary>
    private sealed record Recorded(byte[] Bytes, int Score, int Frames, string File);

    private static Recorded Record(string folder, string content, string name, double seconds)
    {
        var data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        // Written before Play starts. The name saved here is the one TimeAsync hands to the
        // verifier, so the two must stay the same.
        File.WriteAllText(Path.Combine(data, UserDataFolder.Preferences), RecordedSession.SaveFor("Ada"));
        var score = RecordedSession.Play(data, content, seed: 3, seconds);
        // The last run: the session up to the end of a run, as long as asked (the best run may have come earlier).
        var file = Path.Combine(data, ReplayRecorder.LastRunFile);
        var bytes = File.ReadAllBytes(file);
        return new Recorded(bytes, score, Replay.FromBytes(bytes, file).Frames.Count, file);
    }

    private static async Task<double> TimeAsync(ReplayVerifier verifier, string folder, Recorded run, int number)
    {
        // The verifier gets a copy, so the recording stays in place for the next call. Copying and
        // deleting fall outside the clock.
        var copy = Path.Combine(folder, number.ToString(CultureInfo.InvariantCulture) + ".replay");
        File.Copy(run.File, copy, overwrite: true);
        var clock = Stopwatch.StartNew();
        var verdict = await verifier.VerifyAsync(copy, "Ada", run.Score, CancellationToken.None);
        var seconds = clock.Elapsed.TotalSeconds;
        File.Delete(copy);
        // A refused replay may have been played only in part, so its time must not count.
        if (!verdict.Verified)
            throw new InvalidOperationException("a real session did not verify: " + verdict.Reason);
        return seconds;
    }

    /// <summary>The table's answers (1,000 verified lines) with nothing queued, then while 1,000 uploads wait and are played.</summary>
    private static async Task QueueAsync(string folder, Recorded run, int queued)
    {
        // Port 0 lets the system pick a free port, which is why the client's address is read back
        // from the app after StartAsync.
        var app = LeaderboardApp.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            // The queue limit equals the number of uploads, and the rate limits are raised because
            // all requests come from one address.
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Leaderboard:DataFolder"] = Path.Combine(folder, "service"),
                ["Leaderboard:RateLimit:PerSecond"] = "100000000",
                ["Leaderboard:RateLimit:Burst"] = "100000000",
                ["Leaderboard:Verification:Enabled"] = "true",
                ["Leaderboard:Verification:QueueLimit"] = queued.ToString(CultureInfo.InvariantCulture),
            });
            builder.Logging.ClearProviders();
        });
        await LeaderboardApp.InitialiseAsync(app);
        await app.StartAsync();
        var store = app.Services.GetRequiredService<IScoreStore>();
        // Written straight to the store, with scores 1000 to 1999 under different names.
        // ReadsAsync needs these rows: it throws unless an answer has exactly 1,000 line ends.
        for (var i = 0; i < 1000; i++)
            await store.VerifiedAsync("verified" + i.ToString(CultureInfo.InvariantCulture), 1000 + i, CancellationToken.None);
        var queue = app.Services.GetRequiredService<VerificationQueue>();
        using var http = new HttpClient { BaseAddress = new Uri(LeaderboardApp.Addresses(app).Single().TrimEnd('/')), Timeout = TimeSpan.FromSeconds(60) };
        var table = $"/lb/{LeaderboardOptions.DevelopmentPublicCode}/pipe/";

        // done never turns true here, so the five seconds alone end the baseline.
        var idle = await ReadsAsync(http, table, () => false, TimeSpan.FromSeconds(5));
        Report("table reads, nothing queued", idle);

        var clock = Stopwatch.StartNew();
        // One slot for each upload, so the parallel bodies write to different elements and need no
        // lock.
        var answers = new int[queued];
        await Parallel.ForAsync(0, queued, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, token) =>
        {
            // Another player's name: played to the end all the same, and refused at the last check.
            using var body = new ByteArrayContent(run.Bytes);
            body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = await http.PostAsync($"/lb/{LeaderboardOptions.DevelopmentPrivateCode}/replay/player{i}/{run.Score}", body, token);
            answers[i] = (int)response.StatusCode;
        });
        Console.WriteLine($"{queued:N0} uploads of the 30 s session taken in {clock.Elapsed.TotalSeconds:F2} s: {answers.Count(a => a == 202):N0} queued, {answers.Count(a => a != 202):N0} other");
        // Reading starts once the uploads are all answered and stops when Waiting is 0 or ten
        // minutes have passed. The clock still runs from before the first upload, so the printed
        // rate includes the upload time.
        var busy = await ReadsAsync(http, table, () => queue.Waiting == 0, TimeSpan.FromMinutes(10));
        Console.WriteLine($"queue drained {clock.Elapsed.TotalSeconds:F1} s after the first upload ({queued / clock.Elapsed.TotalSeconds:F1} a second)");
        Report("table reads while the queue drains", busy);
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>16 clients reading the table until <paramref name="done"/> or the time is up; the latencies in ms, sorted.</summary>
    private static async Task<double[]> ReadsAsync(HttpClient http, string table, Func<bool> done, TimeSpan most)
    {
        var end = Stopwatch.GetTimestamp() + (long)(most.TotalSeconds * Stopwatch.Frequency);
        // Each reader fills a list of its own; they are merged and sorted only after all have
        // finished, so no lock is needed.
        var readers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<double>();
            // Tested only between reads, so a read under way at the deadline is finished and
            // counted. If done is true from the start the result is empty, which Report prints as
            // NaN.
            while (!done() && Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                var body = await http.GetStringAsync(table);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (body.Count(c => c == '\n') != 1000)
                    throw new InvalidOperationException("a table answer without its 1,000 lines");
            }
            return latencies;
        })).ToArray();
        return (await Task.WhenAll(readers)).SelectMany(l => l).Order().ToArray();
    }

    private static void Report(string what, double[] l)
    {
        // Needs l in ascending order. With 150 reads p50 is index 75 and p99 is index 148, from
        // 148.5 cut down.
        double At(double q) => l.Length == 0 ? double.NaN : l[Math.Min(l.Length - 1, (int)(q * l.Length))];
        Console.WriteLine($"{what}: {l.Length:N0} reads, p50 {At(0.50):F2} ms, p99 {At(0.99):F2} ms, worst {(l.Length == 0 ? double.NaN : l[^1]):F2} ms");
    }

    private static string FindContent()
    {
        // Climbs from the program's own folder to the nearest one holding the solution file;
        // Parent is null above the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder, above " + AppContext.BaseDirectory);
    }
}
