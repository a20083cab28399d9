using Npgsql;
using NpgsqlTypes;

namespace Kestrune.Leaderboard.Storage;

/// <summary>
/// The table in a PostgreSQL database, for operators who run several instances of the service. The connection
/// string carries the pool's size and how long a request waits for a connection (see LeaderboardOptions).
/// </summary>
public sealed class PostgresScoreStore(string connectionString) : IScoreStore
{
    private const string UniqueViolation = "23505";
    private const string DuplicateTable = "42P07";

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public async Task InitialiseAsync(CancellationToken token)
    {
        const string schema = """
            CREATE TABLE IF NOT EXISTS scores (
                name text NOT NULL PRIMARY KEY,
                score integer NOT NULL,
                achieved bigint NOT NULL
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, achieved, name COLLATE "C");
            """;
        try
        {
            await using var command = _source.CreateCommand(schema);
            await command.ExecuteNonQueryAsync(token);
        }
        catch (PostgresException ex) when (ex.SqlState is UniqueViolation or DuplicateTable)
        {
            // Two instances starting together race on IF NOT EXISTS; the other one created it.
        }
    }

    public async Task<bool> AddAsync(string name, int score, CancellationToken token)
    {
        await using var command = _source.CreateCommand("""
            INSERT INTO scores (name, score, achieved) VALUES ($1, $2, $3)
            ON CONFLICT (name) DO UPDATE SET score = EXCLUDED.score, achieved = EXCLUDED.achieved
            WHERE EXCLUDED.score > scores.score
            """);
        command.Parameters.Add(new NpgsqlParameter<string>{ TypedValue = name, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = score });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = DateTime.UtcNow.Ticks });
        try
        {
            return await command.ExecuteNonQueryAsync(token) > 0;
        }
        catch (NpgsqlException ex) when (PostgresFaults.IsUnavailable(ex))
        {
            throw PostgresFaults.Unavailable(ex);
        }
    }

    public async Task<IReadOnlyList<ScoreRecord>> TopAsync(int count, CancellationToken token)
    {
        // COLLATE "C" orders ties by bytes, as SQLite does, whatever the database's locale.
        await using var command = _source.CreateCommand("SELECT name, score FROM scores ORDER BY score DESC, achieved, name COLLATE \"C\" LIMIT $1");
        command.Parameters.Add(new NpgsqlParameter<int> { TypedValue = count });
        var records = new List<ScoreRecord>(Math.Min(count, 1024));
        try
        {
            await using var rows = await command.ExecuteReaderAsync(token);
            while (await rows.ReadAsync(token))
                records.Add(new ScoreRecord(rows.GetString(0), rows.GetInt32(1)));
        }
        catch (NpgsqlException ex) when (PostgresFaults.IsUnavailable(ex))
        {
            throw PostgresFaults.Unavailable(ex);
        }
        return records;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
