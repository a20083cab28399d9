using System.Data.Common;

namespace Kestrune.Leaderboard.Storage;

/// <summary>The rows both storages read back alike, whichever database driver's reader brings them.</summary>
internal static class StoreRows
{
    /// <summary>The (name, score) rows of a table's query, in the order the query gives them.</summary>
    public static async Task<IReadOnlyList<ScoreRecord>> ScoresAsync(DbCommand command, int count, CancellationToken token)
    {
        var records = new List<ScoreRecord>(Math.Min(count, 1024));
        await using var rows = await command.ExecuteReaderAsync(token);
        while (await rows.ReadAsync(token))
            records.Add(new ScoreRecord(rows.GetString(0), rows.GetInt32(1)));
        return records;
    }

    /// <summary>
    /// The moderation generation and the blocked names from one statement of (generation, key, name) rows, the
    /// generation on every row and a row with no name when nothing is blocked.
    /// </summary>
    public static async Task<(long Generation, IReadOnlyList<BlockedName> Names)> BlockedAsync(DbCommand command, CancellationToken token)
    {
        var names = new List<BlockedName>();
        long generation = 0;
        await using var rows = await command.ExecuteReaderAsync(token);
        while (await rows.ReadAsync(token))
        {
            generation = rows.GetInt64(0);
            if (!rows.IsDBNull(1))
                names.Add(new BlockedName(rows.GetString(1), rows.GetString(2)));
        }
        return (generation, names);
    }
}
