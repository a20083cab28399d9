using Npgsql;

namespace Kestrune.Leaderboard.Storage;

/// <summary>Which PostgreSQL errors mean "the database is saturated or away" rather than a fault in this service.</summary>
public static class PostgresFaults
{
    public static bool IsUnavailable(NpgsqlException ex) => Kind(ex) is not null;

    public static StoreUnavailableException Unavailable(NpgsqlException ex)
    {
        var (kind, label) = Kind(ex) ?? throw new ArgumentException("not a storage fault", nameof(ex));
        var detail = ex is PostgresException postgres ? postgres.SqlState + ": " + postgres.MessageText : ex.Message;
        return new StoreUnavailableException(kind, label, detail, TimeSpan.FromSeconds(1), ex);
    }

    private static (string Kind, string Label)? Kind(NpgsqlException ex) => ex switch
    {
        // Every pooled connection stayed busy for the whole wait, or a new one took longer than it to open.
        { InnerException: TimeoutException } => ("no PostgreSQL connection came free within Leaderboard:PostgresWaitSeconds", "postgres_pool_wait"),
        // 53300: the server's max_connections are taken (by other instances or other clients).
        PostgresException { SqlState: "53300" } => ("PostgreSQL has no connection slot left", "postgres_no_slot"),
        PostgresException { SqlState: var state } when state.StartsWith("53", StringComparison.Ordinal) => ("PostgreSQL is out of disk, memory or another resource", "postgres_resources"),
        // Shutting down, starting up, or the connection was cut: class 08 and 57P01-57P03.
        PostgresException { SqlState: var state } when state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("57P", StringComparison.Ordinal) => ("PostgreSQL is not taking connections", "postgres_not_taking"),
        PostgresException => null,
        // Socket and stream failures: the server is down or the network between is.
        { IsTransient: true } => ("PostgreSQL does not answer", "postgres_no_answer"),
        _ => null,
    };
}
