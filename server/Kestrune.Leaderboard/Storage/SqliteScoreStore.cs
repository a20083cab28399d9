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
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly ConcurrentBag<Reader> _readers = [];
    private SqliteConnection? _writer;
    private SqliteCommand? _upsert;

    public SqliteScoreStore(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Pooling off: this class keeps its own connections open for the life of the service.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();
    }

    public async Task InitialiseAsync(CancellationToken token)
    {
        _writer = await OpenAsync(token);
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
                """;
            await setup.ExecuteNonQueryAsync(token);
        }
        _upsert = _writer.CreateCommand();
        _upsert.CommandText = """
            INSERT INTO scores (name, score, achieved) VALUES ($name, $score, $achieved)
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved
            WHERE excluded.score > scores.score
            """;
        _upsert.Parameters.Add("$name", SqliteType.Text);
        _upsert.Parameters.Add("$score", SqliteType.Integer);
        _upsert.Parameters.Add("$achieved", SqliteType.Integer);
        _upsert.Prepare();
    }

    public async Task<bool> AddAsync(string name, int score, CancellationToken token)
    {
        await _writeLock.WaitAsync(token);
        try
        {
            var upsert = _upsert ?? throw new InvalidOperationException("The store is not initialised");
            upsert.Parameters[0].Value = name;
            upsert.Parameters[1].Value = score;
            upsert.Parameters[2].Value = DateTime.UtcNow.Ticks;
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

    public async Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token)
    {
        if (!_readers.TryTake(out var reader))
        {
            try
            {
                reader = await Reader.OpenAsync(this, token);
            }
            catch (SqliteException ex) when (SqliteFaults.IsUnavailable(ex))
            {
                throw SqliteFaults.Unavailable(ex);
            }
        }
        try
        {
            reader.Top.Parameters[0].Value = count;
            var records = new List<ScoreRecord>(Math.Min(count, 1024));
            await using var rows = await reader.Top.ExecuteReaderAsync(token);
            while (await rows.ReadAsync(token))
                records.Add(new ScoreRecord(rows.GetString(0), rows.GetInt32(1)));
            _readers.Add(reader);
            return records;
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

    public async ValueTask DisposeAsync()
    {
        while (_readers.TryTake(out var reader))
            await reader.DisposeAsync();
        if (_upsert is not null)
            await _upsert.DisposeAsync();
        if (_writer is not null)
            await _writer.DisposeAsync();
        _writeLock.Dispose();
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken token)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(token);
        await using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;";
        await pragmas.ExecuteNonQueryAsync(token);
        return connection;
    }

    private sealed class Reader(SqliteConnection connection, SqliteCommand top) : IAsyncDisposable
    {
        public SqliteCommand Top { get; } = top;

        public static async Task<Reader> OpenAsync(SqliteScoreStore store, CancellationToken token)
        {
            var connection = await store.OpenAsync(token);
            var top = connection.CreateCommand();
            top.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, achieved, name LIMIT $count";
            top.Parameters.Add("$count", SqliteType.Integer);
            top.Prepare();
            return new Reader(connection, top);
        }

        public async ValueTask DisposeAsync()
        {
            await Top.DisposeAsync();
            await connection.DisposeAsync();
        }
    }
}
