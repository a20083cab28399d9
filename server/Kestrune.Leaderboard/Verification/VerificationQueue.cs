using System.Threading.Channels;
using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard.Verification;

/// <summary>A recording waiting for a worker: whose run it claims to be, with what score, and who sent it.</summary>
public sealed record RecordingJob(string Name, int Score, string File, string Client);

/// <summary>
/// The recordings waiting to be played back, at most <see cref="VerificationOptions.QueueLimit"/>, and the workers
/// that play them, one replay at a time each (one per processor by default). A recording waits on the disk, in the
/// data folder's "verification" folder, not in memory; what is left there at a stop is cleared at the next start.
/// </summary>
public sealed class VerificationQueue(VerificationOptions options, GameBuild game, IScoreStore store, TableCache table, ServiceMetrics metrics,
    ILogger<VerificationQueue> logger, string folder) : BackgroundService
{
    private readonly Channel<RecordingJob> _jobs = Channel.CreateBounded<RecordingJob>(new BoundedChannelOptions(options.QueueLimit)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly ReplayVerifier _verifier = new(game, options);
    private long _next;
    private int _waiting;

    public GameBuild Game => game;

    /// <summary>Recordings taken and not yet played to the end.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>Puts the recording on the disk and in the queue; false, with nothing kept, when the queue is full.</summary>
    public async Task<bool> TryEnqueueAsync(string name, int score, ReadOnlyMemory<byte> recording, string client, CancellationToken token)
    {
        if (Waited(+1) > options.QueueLimit)
        {
            Waited(-1);
            return false;
        }
        var file = Path.Combine(folder, Interlocked.Increment(ref _next).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".replay");
        try
        {
            await File.WriteAllBytesAsync(file, recording, token);
        }
        catch
        {
            Waited(-1);
            throw;
        }
        if (_jobs.Writer.TryWrite(new RecordingJob(name, score, file, client)))
            return true;
        File.Delete(file);
        Waited(-1);
        return false;
    }

    private int Waited(int change)
    {
        var waiting = Interlocked.Add(ref _waiting, change);
        metrics.RecordingsWaiting.Set(waiting);
        return waiting;
    }

    /// <summary>Empties the folder of what a stopped service left there: nobody is waiting for those any more.</summary>
    public static void Clear(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.EnumerateFiles(folder))
            File.Delete(file);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, options.WorkerCount).Select(_ => Task.Run(() => WorkAsync(stoppingToken), CancellationToken.None)));

    private async Task WorkAsync(CancellationToken token)
    {
        try
        {
            await foreach (var job in _jobs.Reader.ReadAllAsync(token))
            {
                try
                {
                    await PlayAsync(job, token);
                }
                finally
                {
                    File.Delete(job.File);
                    Waited(-1);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private async Task PlayAsync(RecordingJob job, CancellationToken token)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Verdict verdict;
        try
        {
            verdict = await _verifier.VerifyAsync(job.File, job.Name, job.Score, token);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception or System.Text.Json.JsonException or KeyNotFoundException or FormatException)
        {
            verdict = new(false, "its replay could not be judged: " + ex.Message);
        }
        metrics.Recording(verdict.Verified ? "verified" : "refused");
        if (!verdict.Verified)
        {
            logger.LogWarning("Recording refused: {Name}'s run of {Score} from {Client}: {Reason} ({Seconds:F2} s)",
                job.Name, job.Score, job.Client, verdict.Reason, clock.Elapsed.TotalSeconds);
            return;
        }
        try
        {
            if (await store.VerifiedAsync(job.Name, job.Score, token))
                table.Added(job.Score);
            logger.LogInformation("Recording verified: {Name}'s run of {Score} from {Client} ({Seconds:F2} s)",
                job.Name, job.Score, job.Client, clock.Elapsed.TotalSeconds);
        }
        catch (StoreUnavailableException fault)
        {
            metrics.StorageFault(fault);
            logger.LogWarning("Recording verified but not stored: {Name}'s run of {Score}: {Fault}", job.Name, job.Score, fault.Message);
        }
    }
}
