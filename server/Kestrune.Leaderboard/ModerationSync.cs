using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>
/// Reads the blocks again whenever the store's moderation generation has moved, at start and then every
/// <see cref="Interval"/> on a shared database: another instance's block or removal reaches this one within
/// it. This instance cannot tell which rows another one took out, so it forgets every score bound it keeps.
/// </summary>
public sealed class ModerationSync(IScoreStore store, BlockedNames blocked, KnownScores known, TableCache table, ServiceMetrics metrics,
    ILogger<ModerationSync> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    public async Task SyncAsync(CancellationToken token)
    {
        if (await store.ModerationGenerationAsync(token) == blocked.Generation)
            return;
        var (generation, names) = await store.BlockedAsync(token);
        blocked.Replace(generation, names.Select(name => name.Key));
        known.ForgetAll();
        table.Changed();
        metrics.Blocked.Set(names.Count);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SyncAsync(stoppingToken);
                }
                catch (StoreUnavailableException)
                {
                    // The requests and the readiness check report the fault; the next tick tries again.
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    logger.LogWarning("Could not read the blocked names again: {Problem}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
