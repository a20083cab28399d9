using Kestrune.Leaderboard.Storage;

namespace Kestrune.Leaderboard;

/// <summary>
/// Carries out a removal, a block or an unblock: the store first, then everything this instance keeps of
/// the table in memory, then one line in the log naming the change and who asked, never a code.
/// </summary>
public sealed class Moderation(IScoreStore store, TableCache table, KnownScores known, BlockedNames blocked, ServiceMetrics metrics,
    AccessCodes codes, ILogger<Moderation> logger)
{
    public AccessCodes Codes => codes;

    public async Task<int?> RemoveAsync(string name, HttpContext context, CancellationToken token)
    {
        var removed = await store.RemoveAsync(name, token);
        Forget(name);
        metrics.Moderated("remove");
        if (removed is { } score)
            logger.LogInformation("Moderation: removed {Name} ({Score}) from the table, asked from {Client}", name, score, Client(context));
        else
            logger.LogInformation("Moderation: asked to remove {Name}, who is not in the table, from {Client}", name, Client(context));
        return removed;
    }

    public async Task<(bool Newly, int? Removed)> BlockAsync(string name, HttpContext context, CancellationToken token)
    {
        var (newly, removed) = await store.BlockAsync(name, token);
        blocked.Add(BlockedNames.Key(name));
        Forget(name);
        metrics.Moderated("block");
        metrics.Blocked.Set(blocked.Keys.Count);
        logger.LogInformation("Moderation: blocked {Name}{Already}{Removed}, asked from {Client}", name,
            newly ? "" : " (blocked already)", removed is { } score ? $" and removed its row ({score})" : "", Client(context));
        return (newly, removed);
    }

    public async Task<bool> UnblockAsync(string name, HttpContext context, CancellationToken token)
    {
        var was = await store.UnblockAsync(name, token);
        blocked.Remove(BlockedNames.Key(name));
        metrics.Moderated("unblock");
        metrics.Blocked.Set(blocked.Keys.Count);
        logger.LogInformation("Moderation: unblocked {Name}{Was}, asked from {Client}", name, was ? "" : " (it was not blocked)", Client(context));
        return was;
    }

    private void Forget(string name)
    {
        // Both must hear of it: the table would show the row, and the bound would skip the player's next add.
        known.Forget(name);
        table.Changed();
    }

    private static string Client(HttpContext context) => LeaderboardApp.ClientAddress(context);
}
