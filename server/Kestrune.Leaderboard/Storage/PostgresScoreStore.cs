/*
 * Keeps best scores, verified scores, blocked names and a moderation counter in PostgreSQL, each
 * in a table of its own. InitialiseAsync has to succeed first, since the other calls rely on the
 * tables and on the one counter row it seeds. Reads and score writes are single statements on
 * pooled connections, while removing, blocking and unblocking run through WriteAsync as one
 * transaction that also moves the counter. Apart from InitialiseAsync, whose raw exceptions
 * StartupFault.OfStorage sorts, database work passes through GuardAsync, so callers see a
 * saturated or absent server as StoreUnavailableException.
 */
using Npgsql;
using NpgsqlTypes;

namespace Kestrune.Leaderboard.Storage;

/// <summary>
/// The table in a PostgreSQL database, for operators who run several instances of the service. The connection
/// string carries the pool's size and how long a request waits for a connection (see LeaderboardOptions).
/// </summary>
public sealed class PostgresScoreStore(string connectionString) : IScoreStore
{
    /// <summary>
    /// CREATE TABLE IF NOT EXISTS is not atomic between sessions: the loser of a race can get a
    /// duplicate key from the system catalogue or a duplicate table, so both codes count as a lost
    /// race.
    /// </summary>
    private const string UniqueViolation = "23505";
    private const string DuplicateTable = "42P07";

    /// <summary>
    /// One pool for the store's lifetime. Creating it parses the connection string but opens no
    /// connection, so an unreachable server first shows in InitialiseAsync.
    /// </summary>
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public async Task InitialiseAsync(CancellationToken token)
    {
        // Every statement must stay harmless when repeated, because this runs at each start and
        // again after a lost race. ON CONFLICT DO NOTHING keeps the generation already reached
        // instead of resetting it to 0, and the CHECK holds moderation to a single row.
        const string schema = """
            CREATE TABLE IF NOT EXISTS scores (
                name text NOT NULL PRIMARY KEY,
                score integer NOT NULL,
                achieved bigint NOT NULL
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, achieved, name COLLATE "C");
            CREATE TABLE IF NOT EXISTS blocked (
                key text NOT NULL PRIMARY KEY,
                name text NOT NULL,
                since bigint NOT NULL
            );
            CREATE TABLE IF NOT EXISTS verified (
                name text NOT NULL PRIMARY KEY,
                score integer NOT NULL,
                achieved bigint NOT NULL
            );
            CREATE INDEX IF NOT EXISTS verified_rank ON verified (score DESC, achieved, name COLLATE "C");
            CREATE TABLE IF NOT EXISTS moderation (id integer PRIMARY KEY CHECK (id = 1), generation bigint NOT NULL);
            INSERT INTO moderation (id, generation) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
            """;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var command = _source.CreateCommand(schema);
                await command.ExecuteNonQueryAsync(token);
                return;
            }
            catch (PostgresException ex) when (ex.SqlState is UniqueViolation or DuplicateTable && attempt < 3)
            {
                // Two instances starting together race on IF NOT EXISTS: the other one created that table, and
                // the statements after it did not run here, so run them all again.
            }
        }
    }

    public Task<bool> AddAsync(string name, int score, CancellationToken token) => KeepHigherAsync(Scores, name, score, token);

    /// <summary>
    /// Writes only the verified table, so a name can have a verified score without a row in scores.
    /// </summary>
    public Task<bool> VerifiedAsync(string name, int score, CancellationToken token) => KeepHigherAsync(Verified, name, score, token);

    // The two tables a score is kept in; fixed names, never anything a request says.
    private const string Scores = "scores";
    private const string Verified = "verified";

    /// <summary>The score into the table unless the name is blocked, replacing a lower one; whether it was written.</summary>
    private async Task<bool> KeepHigherAsync(string table, string name, int score, CancellationToken token)
    {
        // A table name cannot be a parameter, hence the interpolation; callers pass only the two
        // constants. One row is affected on an insert or a raise, none when the name is blocked or
        // the score is not higher. With 500 stored, 700 replaces both score and time, while
        // another 500 changes nothing and so keeps its earlier place among ties.
        await using var command = _source.CreateCommand($"""
            INSERT INTO {table} (name, score, achieved) SELECT $1, $2, $3
            WHERE NOT EXISTS (SELECT 1 FROM blocked WHERE key = $4)
            ON CONFLICT (name) DO UPDATE SET score = EXCLUDED.score, achieved = EXCLUDED.achieved
            WHERE EXCLUDED.score > {table}.score
            """);
        // The parameters are positional: the order of these Add calls must match $1 to $4.
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTime.UtcNow.Ticks });
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = BlockedNames.Key(name), NpgsqlDbType = NpgsqlDbType.Text });
        return await GuardAsync(async () => await command.ExecuteNonQueryAsync(token) > 0);
    }

    public async Task<int?> VerifiedScoreAsync(string name, CancellationToken token)
    {
        await using var command = _source.CreateCommand("SELECT score FROM verified WHERE name = $1");
        command.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
        // No row gives a null scalar, which fails the int pattern and becomes null, so a verified
        // score of 0 stays distinct from none.
        return await GuardAsync(async () => await command.ExecuteScalarAsync(token) is int score ? score : (int?)null);
    }

    public Task<IReadOnlyList<ScoreRecord>> TopVerifiedAsync(int count, CancellationToken token) => TopOfAsync(Verified, count, token);

    public Task<int?> RemoveAsync(string name, CancellationToken token) =>
        WriteAsync(async (connection, transaction) =>
        {
            var removed = await DeleteRowAsync(connection, transaction, name, token);
            // The result and the bump follow the scores row alone; removing a name that has none
            // leaves the generation as it was.
            if (removed is not null)
                await BumpGenerationAsync(connection, transaction, token);
            return removed;
        }, token);

    public Task<(bool Newly, int? Removed)> BlockAsync(string name, CancellationToken token) =>
        WriteAsync(async (connection, transaction) =>
        {
            bool newly;
            // Blocking a key again affects no row, so newly is false and the first name and time
            // stay.
            await using (var block = new NpgsqlCommand("INSERT INTO blocked (key, name, since) VALUES ($1, $2, $3) ON CONFLICT (key) DO NOTHING", connection, transaction))
            {
                block.Parameters.Add(new NpgsqlParameter<string> { TypedValue = BlockedNames.Key(name), NpgsqlDbType = NpgsqlDbType.Text });
                block.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
                block.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTime.UtcNow.Ticks });
                newly = await block.ExecuteNonQueryAsync(token) > 0;
            }
            // The block covers each name that shares the key, but this deletes only the rows of
            // exactly this name. The generation moves even when the key was already blocked.
            var removed = await DeleteRowAsync(connection, transaction, name, token);
            await BumpGenerationAsync(connection, transaction, token);
            return (newly, removed);
        }, token);

    public Task<bool> UnblockAsync(string name, CancellationToken token) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Matches by key, so any spelling with the same key lifts the block. Deleted scores do
            // not come back.
            await using var unblock = new NpgsqlCommand("DELETE FROM blocked WHERE key = $1", connection, transaction);
            unblock.Parameters.Add(new NpgsqlParameter<string> { TypedValue = BlockedNames.Key(name), NpgsqlDbType = NpgsqlDbType.Text });
            var was = await unblock.ExecuteNonQueryAsync(token) > 0;
            if (was)
                await BumpGenerationAsync(connection, transaction, token);
            return was;
        }, token);

    public async Task<long> ModerationGenerationAsync(CancellationToken token)
    {
        await using var command = _source.CreateCommand("SELECT generation FROM moderation");
        return await GuardAsync(async () => Convert.ToInt64(await command.ExecuteScalarAsync(token), System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task<(long Generation, IReadOnlyList<BlockedName> Names)> BlockedAsync(CancellationToken token)
    {
        // One statement, so the names and the generation come from one snapshot.
        await using var command = _source.CreateCommand("SELECT m.generation, b.key, b.name FROM moderation m LEFT JOIN blocked b ON true ORDER BY b.since");
        return await GuardAsync(() => StoreRows.BlockedAsync(command, token));
    }

    public async Task<long> CountAsync(CancellationToken token)
    {
        // Counts scores only, not verified. The metrics callback catches just
        // StoreUnavailableException, so it depends on the guard below.
        await using var command = _source.CreateCommand("SELECT count(*) FROM scores");
        return await GuardAsync(async () => Convert.ToInt64(await command.ExecuteScalarAsync(token), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A round trip through the pool: a connection comes free in time and the server answers.</summary>
    public async Task CheckAsync(CancellationToken token)
    {
        await using var command = _source.CreateCommand("SELECT 1");
        await GuardAsync(async () => await command.ExecuteScalarAsync(token));
    }

    public Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token) => TopOfAsync(Scores, count, token);

    private async Task<IReadOnlyList<ScoreRecord>> TopOfAsync(string table, int count, CancellationToken token)
    {
        // COLLATE "C" orders ties by bytes, as SQLite does, whatever the database's locale.
        await using var command = _source.CreateCommand($"SELECT name, score FROM {table} ORDER BY score DESC, achieved, name COLLATE \"C\" LIMIT $1");
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        return await GuardAsync(() => StoreRows.ScoresAsync(command, count, token));
    }

    private static async Task<T> GuardAsync<T>(Func<Task<T>> work)
    {
        try
        {
            // The await must stay inside the try: returning the task directly would let its
            // failure bypass the catch. State 53300, for example, becomes a
            // StoreUnavailableException, while 23505 passes through unchanged.
            return await work();
        }
        catch (NpgsqlException ex) when (PostgresFaults.IsUnavailable(ex))
        {
            throw PostgresFaults.Unavailable(ex);
        }
    }

    /// <summary>
    /// Runs the work in one transaction and commits only after it returns. If it throws, disposing
    /// the uncommitted transaction rolls everything back, so the work must use the connection and
    /// transaction it is handed.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, CancellationToken token) =>
        GuardAsync(async () =>
        {
            await using var connection = await _source.OpenConnectionAsync(token);
            await using var transaction = await connection.BeginTransactionAsync(token);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(token);
            return result;
        });

    /// <summary>
    /// Deletes the verified row as well, so a removed player leaves both rankings, but returns only
    /// the score that RETURNING gives from scores, or null when no row was there.
    /// </summary>
    private static async Task<int?> DeleteRowAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string name, CancellationToken token)
    {
        await using (var unverify = new NpgsqlCommand("DELETE FROM verified WHERE name = $1", connection, transaction))
        {
            unverify.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
            await unverify.ExecuteNonQueryAsync(token);
        }
        await using var delete = new NpgsqlCommand("DELETE FROM scores WHERE name = $1 RETURNING score", connection, transaction);
        delete.Parameters.Add(new NpgsqlParameter<string> { TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
        return await delete.ExecuteScalarAsync(token) is int score ? score : null;
    }

    private static async Task BumpGenerationAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken token)
    {
        // Needs no WHERE, as the table holds one row. Sharing the caller's transaction, the new
        // generation becomes visible together with the change it announces, and the row lock makes
        // concurrent bumps wait, so none is lost.
        await using var bump = new NpgsqlCommand("UPDATE moderation SET generation = generation + 1", connection, transaction);
        await bump.ExecuteNonQueryAsync(token);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
