/*
 * Keeps scores, verified scores and blocked names in SQLite tables. InitialiseAsync must finish
 * before the other calls: it opens the one writer connection, creates the tables and prepares the
 * upsert. AddAsync and WriteAsync take turns on that connection through _writeLock, while
 * ReadAsync borrows a Reader from _readers and gives it back. CheckAsync goes round both with a
 * connection of its own. On these four paths a fault that SqliteFaults counts as unavailable
 * leaves as StoreUnavailableException, and others pass unchanged. DisposeAsync closes the pooled
 * readers first and the writer after them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kestrune.Leaderboard.Storage;

/// <summary>
/// The table in one SQLite file. One writer connection behind a lock (SQLite takes one writer at a
/// time anyway, and queueing here is cheaper than its busy retries); readers share a small pool and,
/// in WAL mode, never wait for the writer.
/// </summary>
public sealed class SqliteScoreStore : IScoreStore
{
    private readonly string _connectionString;
    private readonly string _checkConnectionString;
    /// <summary>
    /// Guards _writer and _upsert between InitialiseAsync and DisposeAsync. One holder at a time
    /// also means AddAsync does not meet an open transaction on the connection, where the driver
    /// would refuse its command for having no Transaction set.
    /// </summary>
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    /// <summary>
    /// Holds idle readers only: one in use is out of the bag, so no two queries share a connection
    /// or the parameter of its Top command.
    /// </summary>
    private readonly ConcurrentBag<Reader> _readers = [];
    /// <summary>
    /// Null until InitialiseAsync sets it; WriteAsync and LimitPagesAsync turn that null into an
    /// InvalidOperationException.
    /// </summary>
    private SqliteConnection? _writer;
    private SqliteCommand? _upsert;

    public SqliteScoreStore(string file)
    {
        // The path must include a folder, since CreateDirectory does not accept an empty one.
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Pooling off: this class keeps its own connections open for the life of the service.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
        // ReadWrite, unlike the default mode, does not create a missing file, so CheckAsync fails
        // to open it instead of quietly making an empty database.
        _checkConnectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadWrite }.ToString();
    }

    public async Task InitialiseAsync(CancellationToken token)
    {
        _writer = await OpenAsync(_connectionString, token);
        // These statements leave existing rows as they are, so they can run at each start: INSERT
        // OR IGNORE keeps the generation already reached, and 0 is only for a new file. The rank
        // indexes hold their columns in the order the top queries sort by, so those queries can
        // walk an index and stop at their limit instead of sorting the table.
        await using (var setup = _writer.CreateCommand())
        {
            // NORMAL in WAL mode: a power cut can lose the last moments of scores, never the file.
            setup.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS scores (
                    name TEXT NOT NULL PRIMARY KEY,
                    score INTEGER NOT NULL,
                    achieved INTEGER NOT NULL
                ) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, achieved, name);
                CREATE TABLE IF NOT EXISTS blocked (
                    key TEXT NOT NULL PRIMARY KEY,
                    name TEXT NOT NULL,
                    since INTEGER NOT NULL
                ) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS verified (
                    name TEXT NOT NULL PRIMARY KEY,
                    score INTEGER NOT NULL,
                    achieved INTEGER NOT NULL
                ) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS verified_rank ON verified (score DESC, achieved, name);
                CREATE TABLE IF NOT EXISTS moderation (id INTEGER PRIMARY KEY CHECK (id = 1), generation INTEGER NOT NULL);
                INSERT OR IGNORE INTO moderation (id, generation) VALUES (1, 0);
                CREATE TABLE IF NOT EXISTS health (id INTEGER PRIMARY KEY CHECK (id = 1), checked INTEGER NOT NULL);
                """;
            await setup.ExecuteNonQueryAsync(token);
        }
        _upsert = _writer.CreateCommand();
        // WHERE before ON CONFLICT also keeps SQLite from reading the conflict clause as part of the SELECT.
        _upsert.CommandText = """
            INSERT INTO scores (name, score, achieved) SELECT $name, $score, $achieved
            WHERE NOT EXISTS (SELECT 1 FROM blocked WHERE key = $key)
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved
            WHERE excluded.score > scores.score
            """;
        // AddAsync fills these by position, so their order here (name, score, achieved, key) must
        // match its indexes 0 to 3.
        _upsert.Parameters.Add("$name", SqliteType.Text);
        _upsert.Parameters.Add("$score", SqliteType.Integer);
        _upsert.Parameters.Add("$achieved", SqliteType.Integer);
        _upsert.Parameters.Add("$key", SqliteType.Text);
        // Compiling needs the scores and blocked tables to exist, so this has to follow the setup
        // batch.
        _upsert.Prepare();
    }

    /// <summary>
    /// True only when a row was inserted or raised. With 500 stored, 600 replaces it and gives
    /// true; 400 or another 500 changes no row, gives false and leaves the earlier achieved time
    /// standing. A blocked name also gives false, because the SELECT then yields no row to insert.
    /// </summary>
    public async Task<bool> AddAsync(string name, int score, CancellationToken token)
    {
        // Waits outside the try: a cancelled wait has not taken the lock, and the finally must not
        // release what was not taken.
        await _writeLock.WaitAsync(token);
        try
        {
            var upsert = _upsert ?? throw new InvalidOperationException("The store is not initialised");
            upsert.Parameters[0].Value = name;
            upsert.Parameters[1].Value = score;
            // UTC ticks, so that among equal scores the smaller value is the earlier one and ranks
            // higher in the top queries.
            upsert.Parameters[2].Value = DateTime.UtcNow.Ticks;
            upsert.Parameters[3].Value = BlockedNames.Key(name);
            return await upsert.ExecuteNonQueryAsync(token) > 0;
        }
        catch (SqliteException ex) when (SqliteFaults.IsUnavailable(ex))
        {
            throw SqliteFaults.Unavailable(ex);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Follows the same rule as AddAsync on the verified table: only a higher score for a name that
    /// is not blocked changes a row and gives true. It does not touch the scores table.
    /// </summary>
    public Task<bool> VerifiedAsync(string name, int score, CancellationToken token) =>
        WriteAsync(async transaction =>
        {
            await using var upsert = Command(transaction, """
                INSERT INTO verified (name, score, achieved) SELECT $name, $score, $achieved
                WHERE NOT EXISTS (SELECT 1 FROM blocked WHERE key = $key)
                ON CONFLICT (name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved
                WHERE excluded.score > verified.score
                """);
            upsert.Parameters.AddWithValue("$name", name);
            upsert.Parameters.AddWithValue("$score", score);
            upsert.Parameters.AddWithValue("$achieved", DateTime.UtcNow.Ticks);
            upsert.Parameters.AddWithValue("$key", BlockedNames.Key(name));
            return await upsert.ExecuteNonQueryAsync(token) > 0;
        }, token);

    public Task<int?> VerifiedScoreAsync(string name, CancellationToken token) =>
        ReadAsync(async reader =>
        {
            await using var command = reader.Connection.CreateCommand();
            command.CommandText = "SELECT score FROM verified WHERE name = $name";
            command.Parameters.AddWithValue("$name", name);
            // No row makes the scalar null, which keeps an unknown name apart from a stored score
            // of 0. SQLite integers arrive as long, so the value is converted, and one outside the
            // int range would throw.
            return await command.ExecuteScalarAsync(token) is { } score ? Convert.ToInt32(score, CultureInfo.InvariantCulture) : (int?)null;
        }, token);

    public Task<IReadOnlyList<ScoreRecord>> TopVerifiedAsync(int count, CancellationToken token) =>
        ReadAsync<IReadOnlyList<ScoreRecord>>(async reader =>
        {
            await using var command = reader.Connection.CreateCommand();
            command.CommandText = "SELECT name, score FROM verified ORDER BY score DESC, achieved, name LIMIT $count";
            command.Parameters.AddWithValue("$count", count);
            return await StoreRows.ScoresAsync(command, count, token);
        }, token);

    /// <summary>
    /// Gives the score taken out of the scores table, or null when it had no such row. Removing a
    /// name that held 700 returns 700 and moves the generation from, say, 4 to 5; a null result
    /// leaves it at 4. The name is not blocked, so a later add can bring it back.
    /// </summary>
    public Task<int?> RemoveAsync(string name, CancellationToken token) =>
        WriteAsync(async transaction =>
        {
            var removed = await DeleteRowAsync(transaction, name, token);
            if (removed is not null)
                await BumpGenerationAsync(transaction, token);
            return removed;
        }, token);

    /// <summary>
    /// The block, the removal and the new generation commit together, so no add on the writer can
    /// slip in between them; later adds find the key and insert nothing. Blocking the same key
    /// again keeps the first name and time and gives Newly false, but still deletes rows and raises
    /// the generation.
    /// </summary>
    public Task<(bool Newly, int? Removed)> BlockAsync(string name, CancellationToken token) =>
        WriteAsync(async transaction =>
        {
            bool newly;
            await using (var block = Command(transaction, "INSERT INTO blocked (key, name, since) VALUES ($key, $name, $since) ON CONFLICT (key) DO NOTHING"))
            {
                block.Parameters.AddWithValue("$key", BlockedNames.Key(name));
                block.Parameters.AddWithValue("$name", name);
                block.Parameters.AddWithValue("$since", DateTime.UtcNow.Ticks);
                newly = await block.ExecuteNonQueryAsync(token) > 0;
            }
            var removed = await DeleteRowAsync(transaction, name, token);
            await BumpGenerationAsync(transaction, token);
            return (newly, removed);
        }, token);

    /// <summary>
    /// Lifts the block by key and raises the generation only if there was one. Scores deleted by
    /// BlockAsync do not come back; the name has to earn a new row.
    /// </summary>
    public Task<bool> UnblockAsync(string name, CancellationToken token) =>
        WriteAsync(async transaction =>
        {
            await using var unblock = Command(transaction, "DELETE FROM blocked WHERE key = $key");
            unblock.Parameters.AddWithValue("$key", BlockedNames.Key(name));
            var was = await unblock.ExecuteNonQueryAsync(token) > 0;
            if (was)
                await BumpGenerationAsync(transaction, token);
            return was;
        }, token);

    public Task<long> ModerationGenerationAsync(CancellationToken token) =>
        ReadAsync(async reader =>
        {
            await using var command = reader.Connection.CreateCommand();
            command.CommandText = "SELECT generation FROM moderation";
            // The moderation table holds one row, put there by InitialiseAsync and limited to id
            // 1, so the scalar is that row's generation.
            return Convert.ToInt64(await command.ExecuteScalarAsync(token), CultureInfo.InvariantCulture);
        }, token);

    public Task<(long Generation, IReadOnlyList<BlockedName> Names)> BlockedAsync(CancellationToken token) =>
        ReadAsync(async reader =>
        {
            // The join has no ON condition, so the single moderation row is paired with each
            // blocked row. With three names blocked that makes three rows with the same
            // generation; with none, LEFT JOIN still gives one row with a null key, and the
            // generation is not lost.
            await using var command = reader.Connection.CreateCommand();
            // One statement, so the names and the generation come from one snapshot.
            command.CommandText = "SELECT m.generation, b.key, b.name FROM moderation m LEFT JOIN blocked b ORDER BY b.since";
            return await StoreRows.BlockedAsync(command, token);
        }, token);

    public Task<long> CountAsync(CancellationToken token) =>
        ReadAsync(async reader =>
        {
            await using var command = reader.Connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM scores";
            return Convert.ToInt64(await command.ExecuteScalarAsync(token), CultureInfo.InvariantCulture);
        }, token);

    /// <summary>
    /// A write through a connection of its own that must find the file where it was: a file deleted or moved
    /// under the service still takes the writer's adds, and loses them all at the next start.
    /// </summary>
    public async Task CheckAsync(CancellationToken token)
    {
        try
        {
            // Does not take _writeLock, so it competes with the writer for SQLite's own lock.
            // BEGIN IMMEDIATE asks for that lock at once, and the insert then makes a real change
            // to the one health row, which a read would not test. If a statement fails, disposing
            // the connection rolls back what was open.
            await using var connection = new SqliteConnection(_checkConnectionString);
            await connection.OpenAsync(token);
            await using var command = connection.CreateCommand();
            // The driver retries a busy file for the command's timeout. NOTE: no PRAGMA in this batch: after a
            // statement that returns a row, the driver lets a later statement's error go unreported.
            command.CommandTimeout = 1;
            command.CommandText = """
                BEGIN IMMEDIATE;
                INSERT INTO health (id, checked) VALUES (1, $now) ON CONFLICT (id) DO UPDATE SET checked = excluded.checked;
                COMMIT;
                """;
            command.Parameters.AddWithValue("$now", DateTime.UtcNow.Ticks);
            await command.ExecuteNonQueryAsync(token);
        }
        catch (SqliteException ex) when (SqliteFaults.IsUnavailable(ex))
        {
            throw SqliteFaults.Unavailable(ex);
        }
    }

    public Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token) =>
        ReadAsync<IReadOnlyList<ScoreRecord>>(async reader =>
        {
            // Top was prepared when the reader was opened, so only the limit changes from call to
            // call.
            reader.Top.Parameters[0].Value = count;
            return await StoreRows.ScoresAsync(reader.Top, count, token);
        }, token);

    /// <summary>
    /// Caps the file at <paramref name="pages"/> pages (SQLite's max_page_count; below the file's size, where it
    /// is now), or lifts the cap with null: a full disk without filling one, for the tests.
    /// </summary>
    public async Task LimitPagesAsync(long? pages, CancellationToken token)
    {
        await _writeLock.WaitAsync(token);
        try
        {
            var writer = _writer ?? throw new InvalidOperationException("The store is not initialised");
            await using var command = writer.CreateCommand();
            command.CommandText = pages is null ? "PRAGMA max_page_count = 4294967294" : "PRAGMA max_page_count = " + pages.Value.ToString(CultureInfo.InvariantCulture);
            await command.ExecuteNonQueryAsync(token);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>
    /// Expects reads and writes to have ended, as it does not take the lock and closes only the
    /// readers that are back in the pool. They close before the checkpoint because a reader still
    /// using the log would keep it from being truncated.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        while (_readers.TryTake(out var reader))
            await reader.DisposeAsync();
        if (_upsert is not null)
            await _upsert.DisposeAsync();
        if (_writer is not null)
        {
            await CheckpointAsync(_writer);
            await _writer.DisposeAsync();
        }
        _writeLock.Dispose();
    }

    // The last connection to close folds the log into the file by itself, but not while another program (a
    // backup, the sqlite3 shell) holds the file open; then the log would stay, as large as it had grown.
    private static async Task CheckpointAsync(SqliteConnection writer)
    {
        try
        {
            await using var checkpoint = writer.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            await checkpoint.ExecuteNonQueryAsync();
        }
        catch (SqliteException)
        {
            // The log stays and is read at the next start: nothing in it is lost.
        }
    }

    /// <summary>One transaction on the writer, behind the same lock as the adds.</summary>
    private async Task<T> WriteAsync<T>(Func<SqliteTransaction, Task<T>> work, CancellationToken token)
    {
        // Taken before the try, as in AddAsync, so that a cancelled wait releases nothing.
        await _writeLock.WaitAsync(token);
        try
        {
            var writer = _writer ?? throw new InvalidOperationException("The store is not initialised");
            // If the work or the commit throws, disposal rolls the transaction back, so the steps
            // of one call are stored together or not at all. The result is handed out only after
            // the commit has succeeded.
            await using var transaction = (SqliteTransaction)await writer.BeginTransactionAsync(token);
            var result = await work(transaction);
            await transaction.CommitAsync(token);
            return result;
        }
        catch (SqliteException ex) when (SqliteFaults.IsUnavailable(ex))
        {
            throw SqliteFaults.Unavailable(ex);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>A query on a connection of the readers' pool, which goes back to the pool unless the query failed.</summary>
    private async Task<T> ReadAsync<T>(Func<Reader, Task<T>> work, CancellationToken token)
    {
        Reader reader;
        try
        {
            // Does not wait for a reader: when the bag is empty a new connection is opened. The
            // pool therefore grows to the largest number of reads that ran at once, and keeps them
            // until disposal or a failed query.
            reader = _readers.TryTake(out var pooled) ? pooled : await Reader.OpenAsync(this, token);
        }
        catch (SqliteException ex) when (SqliteFaults.IsUnavailable(ex))
        {
            throw SqliteFaults.Unavailable(ex);
        }
        try
        {
            var result = await work(reader);
            // Given back only once the work is complete, so the work must have read its rows to
            // the end and must not keep the reader. StoreRows fits this by returning filled lists.
            _readers.Add(reader);
            return result;
        }
        catch (Exception ex)
        {
            // A reader that failed mid-query may be in any state; open a fresh one next time.
            await reader.DisposeAsync();
            if (ex is SqliteException sqlite && SqliteFaults.IsUnavailable(sqlite))
                throw SqliteFaults.Unavailable(sqlite);
            throw;
        }
    }

    private static SqliteCommand Command(SqliteTransaction transaction, string text)
    {
        // The driver refuses a command on a connection with an open transaction unless the command
        // names that transaction, so statements run inside WriteAsync are made here.
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        return command;
    }

    private static async Task<int?> DeleteRowAsync(SqliteTransaction transaction, string name, CancellationToken token)
    {
        // Both tables lose the name within the caller's transaction, but only the scores row
        // decides the result: RETURNING hands back the deleted score, and no row gives null.
        await using (var unverify = Command(transaction, "DELETE FROM verified WHERE name = $name"))
        {
            unverify.Parameters.AddWithValue("$name", name);
            await unverify.ExecuteNonQueryAsync(token);
        }
        await using var delete = Command(transaction, "DELETE FROM scores WHERE name = $name RETURNING score");
        delete.Parameters.AddWithValue("$name", name);
        var score = await delete.ExecuteScalarAsync(token);
        return score is null ? null : Convert.ToInt32(score, CultureInfo.InvariantCulture);
    }

    private static async Task BumpGenerationAsync(SqliteTransaction transaction, CancellationToken token)
    {
        await using var bump = Command(transaction, "UPDATE moderation SET generation = generation + 1");
        await bump.ExecuteNonQueryAsync(token);
    }

    private static async Task<SqliteConnection> OpenAsync(string connectionString, CancellationToken token)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(token);
        await using var pragmas = connection.CreateCommand();
        // Both settings last only as long as the connection and are not stored in the file, unlike
        // WAL mode, so the writer and each reader set them again. The timeout is in milliseconds:
        // up to 5 seconds of waiting for a lock held elsewhere.
        pragmas.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;";
        await pragmas.ExecuteNonQueryAsync(token);
        return connection;
    }

    private sealed class Reader(SqliteConnection connection, SqliteCommand top) : IAsyncDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public SqliteCommand Top { get; } = top;

        public static async Task<Reader> OpenAsync(SqliteScoreStore store, CancellationToken token)
        {
            // Needs the scores table to exist, since Prepare compiles the query against it; hence
            // the first read has to come after InitialiseAsync.
            var connection = await SqliteScoreStore.OpenAsync(store._connectionString, token);
            var top = connection.CreateCommand();
            top.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, achieved, name LIMIT $count";
            top.Parameters.Add("$count", SqliteType.Integer);
            top.Prepare();
            return new Reader(connection, top);
        }

        public async ValueTask DisposeAsync()
        {
            // The command goes first because its prepared statement belongs to the connection.
            await Top.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }
}
